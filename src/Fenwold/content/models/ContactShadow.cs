using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.Rendering;

namespace Fenwold.Content.Models;

/// <summary>
/// A soft dark patch on the floor under a frog, so it stands on the ground rather than floating. It stays on
/// the floor while the frog hops or sits on a perch, shrinking and fading with the height above it.
/// </summary>
public sealed class ContactShadow : Component
{
    /// <summary>Height of the patch above the floor's top, against flicker with the soil.</summary>
    public const float LIFT = 0.006f;

    /// <summary>Height above the floor, world units, at which the patch has faded to nothing.</summary>
    public const float FADE_HEIGHT = 1.6f;

    internal Transform? _frog;
    internal float _restScale = 1f;

    public ContactShadow()
    {
    }

    internal ContactShadow(Transform frog, float restScale)
    {
        _frog = frog;
        _restScale = restScale;
    }

    protected override void LateUpdate()
    {
        if (_frog == null) return;
        var p = _frog.Position;
        var height = MathF.Max(0f, p.Y);
        var k = Math.Clamp(1f - height / FADE_HEIGHT, 0f, 1f);
        Transform.Position = new Vector3(p.X, FLOOR_TOP + LIFT, p.Z);
        // the patch is a child of the frog: undo its scale's growth in height so only the fade shrinks it
        var s = _restScale * (0.45f + 0.55f * k);
        Transform.LocalScale = new Vector3(s, 1f, s);
    }

    // the floor's top in the terrarium's space
    private const float FLOOR_TOP = 0f;

    /// <summary>A soft disc of radius 1 on the XZ plane: dark in the middle, clear at the rim.</summary>
    public static Mesh DiscMesh(int segments = 14)
    {
        segments = Math.Max(6, segments);
        var positions = new List<Vector3> { Vector3.Zero };
        var colors = new List<Vector4> { new(0f, 0f, 0f, 0.5f) };
        var rings = new[] { (0.55f, 0.36f), (1f, 0f) };
        foreach (var (radius, alpha) in rings)
            for (var i = 0; i < segments; i++)
            {
                var a = MathF.Tau * i / segments;
                positions.Add(new Vector3(MathF.Sin(a) * radius, 0f, MathF.Cos(a) * radius));
                colors.Add(new Vector4(0f, 0f, 0f, alpha));
            }
        var tris = new List<int>();
        for (var i = 0; i < segments; i++)
        {
            var n = (i + 1) % segments;
            // clockwise seen from above
            tris.Add(0); tris.Add(1 + i); tris.Add(1 + n);
            var a = 1 + i;
            var b = 1 + n;
            var c = 1 + segments + n;
            var d = 1 + segments + i;
            tris.Add(a); tris.Add(d); tris.Add(c);
            tris.Add(a); tris.Add(c); tris.Add(b);
        }
        var normals = new Vector3[positions.Count];
        Array.Fill(normals, Vector3.UnitY);
        var mesh = Mesh.Create("contact shadow", positions.ToArray(), tris.ToArray(), normals, colors.ToArray());
        return FaceUp(mesh);
    }

    // keep the disc's triangles facing up whatever order the rings were wound in
    private static Mesh FaceUp(Mesh mesh)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices.ToArray();
        for (var i = 0; i < idx.Length; i += 3)
        {
            var face = Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]);
            if (face.Y < 0f) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        }
        return Mesh.Create(mesh.Name, v, idx, mesh.Normals, mesh.Colors);
    }
}
