using System.Numerics;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;

namespace Fenwold.Engine.Rendering;

/// <summary>
/// What a backend submits for one frame of the render description: the shadow casters with the bounds they
/// cover, and for a camera the opaque draws nearest first and the see-through ones farthest first, each
/// with its level of detail chosen by its height on screen. Reused from frame to frame; allocates nothing
/// once its lists have grown. Counting what it holds is counting what the GPU is given.
/// </summary>
public sealed class RenderQueue
{
    /// <summary>See-through meshes are drawn twice: inside faces, then outside ones.</summary>
    public const int TRANSPARENT_PASSES = 2;

    private static readonly Material s_defaultMaterial = new(new Vector4(0.8f, 0.8f, 0.8f, 1f), "default");
    private static readonly Comparison<RenderItem> s_nearFirst = static (a, b) => a.SortKey.CompareTo(b.SortKey);
    private static readonly Comparison<RenderItem> s_farFirst = static (a, b) => b.SortKey.CompareTo(a.SortKey);

    private readonly List<RenderItem> _shadow = new();
    private readonly List<RenderItem> _opaque = new();
    private readonly List<RenderItem> _transparent = new();

    public IReadOnlyList<RenderItem> ShadowCasters => _shadow;
    public IReadOnlyList<RenderItem> Opaque => _opaque;
    public IReadOnlyList<RenderItem> Transparent => _transparent;

    /// <summary>World bounds of the shadow casters' meshes (empty when there are none).</summary>
    public Vector3 ShadowBoundsMin { get; private set; }
    public Vector3 ShadowBoundsMax { get; private set; }

    /// <summary>The material a renderer without one is drawn with.</summary>
    public static Material MaterialOf(MeshRenderer r) => r.Material ?? s_defaultMaterial;

    /// <summary>Every opaque renderer that casts shadows, with its shadow shape.</summary>
    public void CollectShadowCasters(World world)
    {
        _shadow.Clear();
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var renderers = world.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.CastShadows || MaterialOf(r).IsTransparent) continue;
            var mesh = r.ShadowCaster;
            if (mesh == null || mesh.TriangleCount == 0) continue;
            Encapsulate(mesh, r.Transform.LocalToWorld, ref min, ref max);
            _shadow.Add(new RenderItem(r, mesh, 0f));
        }
        ShadowBoundsMin = _shadow.Count > 0 ? min : Vector3.Zero;
        ShadowBoundsMax = _shadow.Count > 0 ? max : Vector3.Zero;
    }

    /// <summary>What a camera draws into a viewport this many pixels tall.</summary>
    public void CollectCamera(World world, Camera camera, float viewportPixelHeight)
    {
        _opaque.Clear();
        _transparent.Clear();
        var mask = camera.CullingMask;
        var eye = camera.Transform.Position;
        // pixels per world unit at distance 1 from the eye
        var pixelsAtOne = viewportPixelHeight / (2f * MathF.Tan(camera.FieldOfView * 0.5f * Quat.DEG2RAD));
        var renderers = world.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh == null || (mask & (1 << r.GameObject.Layer)) == 0) continue;
            var toWorld = r.Transform.LocalToWorld;
            var distanceSquared = Vector3.DistanceSquared(Vector3.Transform(mesh.BoundsCenter, toWorld), eye);
            if (r.Lods is { } lods)
                mesh = lods[lods.Select(ScreenPixels(mesh, toWorld, distanceSquared, pixelsAtOne, camera.NearClip))];
            if (mesh.TriangleCount == 0) continue;
            var holdsEye = HoldsPoint(r.Mesh!, toWorld, eye, distanceSquared);
            (MaterialOf(r).IsTransparent ? _transparent : _opaque).Add(new RenderItem(r, mesh, distanceSquared, holdsEye));
        }
        // near ones first: what they hide fails the depth test before its pixels are shaded. A mesh around the
        // eye (the room's walls) is near by its centre but lies behind everything else: last
        _opaque.Sort(s_nearFirst);
        _transparent.Sort(s_farFirst);
    }

    /// <summary>Whether a point lies inside a mesh's bounds placed by a transform.</summary>
    public static bool HoldsPoint(Mesh mesh, in Matrix4x4 toWorld, Vector3 point, float centreDistanceSquared)
    {
        // most meshes are far from the point for their size: the bounding sphere settles it without an inverse
        var scale = MathF.Max(
            new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).LengthSquared(), MathF.Max(
            new Vector3(toWorld.M21, toWorld.M22, toWorld.M23).LengthSquared(),
            new Vector3(toWorld.M31, toWorld.M32, toWorld.M33).LengthSquared()));
        if (centreDistanceSquared > mesh.BoundsExtents.LengthSquared() * scale) return false;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        var p = Vector3.Transform(point, toLocal);
        var lo = mesh.BoundsMin;
        var hi = mesh.BoundsMax;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }

    /// <summary>Draws and triangles of the shadow pass as collected.</summary>
    public (int draws, int triangles) ShadowLoad() => Load(_shadow, 1);

    /// <summary>Draws and triangles of the camera's lit pass as collected, both faces of see-through meshes counted.</summary>
    public (int draws, int triangles) LitLoad()
    {
        var (d0, t0) = Load(_opaque, 1);
        var (d1, t1) = Load(_transparent, TRANSPARENT_PASSES);
        return (d0 + d1, t0 + t1);
    }

    /// <summary>Height on screen, in pixels, of the sphere around a mesh's bounds.</summary>
    public static float ScreenPixels(Mesh mesh, in Matrix4x4 toWorld, float distanceSquared, float pixelsAtOne, float nearClip)
    {
        var scale = MathF.Sqrt(MathF.Max(
            new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).LengthSquared(), MathF.Max(
            new Vector3(toWorld.M21, toWorld.M22, toWorld.M23).LengthSquared(),
            new Vector3(toWorld.M31, toWorld.M32, toWorld.M33).LengthSquared())));
        var radius = mesh.BoundsExtents.Length() * scale;
        var distance = MathF.Max(MathF.Sqrt(distanceSquared), MathF.Max(nearClip, 1e-4f));
        return 2f * radius / distance * pixelsAtOne;
    }

    private static (int draws, int triangles) Load(List<RenderItem> items, int passes)
    {
        var triangles = 0;
        for (var i = 0; i < items.Count; i++) triangles += items[i].Mesh.TriangleCount;
        return (items.Count * passes, triangles * passes);
    }

    /// <summary>Grows world bounds by a mesh's bounds placed by a transform.</summary>
    public static void Encapsulate(Mesh mesh, in Matrix4x4 localToWorld, ref Vector3 min, ref Vector3 max)
    {
        var lo = mesh.BoundsMin;
        var hi = mesh.BoundsMax;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var p = Vector3.Transform(corner, localToWorld);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
    }
}
