using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;

namespace Fenwold.Engine.Cameras;

/// <summary>
/// A perspective camera. It looks along its transform's +Z with +Y up; screen points are in pixels with the
/// origin at the top left, as input events are. Depth orders cameras that draw to the same target.
/// </summary>
public sealed class Camera : Component
{

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 40f;

    public float NearClip { get; set; } = 0.05f;

    public float FarClip { get; set; } = 100f;

    /// <summary>Cameras with a lower depth draw first.</summary>
    public float Depth { get; set; }

    /// <summary>Layers this camera draws (bit per layer index).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Colour the camera clears to before drawing; null keeps what is there.</summary>
    public Vector4? ClearColor { get; set; } = new Vector4(0.1f, 0.1f, 0.12f, 1f);

    /// <summary>Viewport in screen fractions (0..1, top-left origin).</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);


    public float Aspect
    {
        get
        {
            var s = World.Screen;
            var w = s.Width * Viewport.Width;
            var h = s.Height * Viewport.Height;
            return h <= 0 ? 1f : w / h;
        }
    }

    /// <summary>World to view space (row vectors, as System.Numerics): the camera at the origin looking along +Z.</summary>
    public Matrix4x4 ViewMatrix => Matrix4x4.CreateLookAtLeftHanded(Transform.Position, Transform.Position + Transform.Forward, Transform.Up);

    /// <summary>View to clip space with depth in 0..1.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * Quat.DEG2RAD, aspect, NearClip, FarClip);

    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix(Aspect);

    /// <summary>Screen point in pixels (top-left origin); Z is the distance along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        var s = World.Screen;
        var vp = PixelViewport(s);
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(float.NaN, float.NaN, view.Z);
        var ndcX = clip.X / clip.W;
        var ndcY = clip.Y / clip.W;
        return new Vector3(vp.X + (ndcX * 0.5f + 0.5f) * vp.Width, vp.Y + (0.5f - ndcY * 0.5f) * vp.Height, view.Z);
    }

    /// <summary>The world point at the given screen pixel and view distance (Z).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var forward = Transform.Forward;
        var along = Vector3.Dot(ray.Direction, forward);
        return ray.Origin + ray.Direction * (screen.Z / MathF.Max(along, 1e-6f));
    }

    /// <summary>The ray from the camera through a screen pixel (top-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var s = World.Screen;
        var vp = PixelViewport(s);
        var ndcX = (screen.X - vp.X) / vp.Width * 2f - 1f;
        var ndcY = 1f - (screen.Y - vp.Y) / vp.Height * 2f;
        var tan = MathF.Tan(FieldOfView * Quat.DEG2RAD * 0.5f);
        var local = new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f);
        var dir = Vector3.Normalize(Transform.TransformDirection(local));
        return new Ray(Transform.Position, dir);
    }

    private Rect PixelViewport(Screen s) =>
        new(Viewport.X * s.Width, Viewport.Y * s.Height, Viewport.Width * s.Width, Viewport.Height * s.Height);

    protected internal override void OnEnable() => World.AddCamera(this);

    protected internal override void OnDisable() => GameObject.World?.RemoveCamera(this);
}
