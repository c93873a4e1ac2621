using System.Numerics;
using Fenwold.Engine.Mathematics;
using Fenwold.Engine.Rendering;

namespace Fenwold.Content.Models;

/// <summary>
/// The skin of one frog kind as one smooth closed surface: a body and a head blended into each other, seen
/// from a centre inside both, so every direction meets the skin once. The surface is laid out as a grid of
/// directions (rings from the back down to the belly, segments around), which is also the layout of the
/// kind's skin texture: a texel and a vertex of the same direction are the same point of the skin.
/// All in the body part's space, model units.
/// </summary>
internal sealed class FrogShape
{
    public readonly FrogModels.Look Look;
    public readonly Vector3 Centre;
    public readonly Vector3 BodyCentre;
    public readonly Vector3 BodyRadii;
    public readonly Quaternion BodyTilt;
    public readonly Vector3 HeadCentre;
    public readonly Vector3 HeadRadii;
    public readonly float BellyFlat;

    private readonly Quaternion _bodyUntilt;
    private readonly float _blend;

    public FrogShape(FrogModels.Look look)
    {
        Look = look;
        BodyCentre = new Vector3(0f, 0f, -0.12f * look.Length);
        BodyRadii = new Vector3(0.9f * look.Width, 0.6f * look.Height, 0.92f * look.Length);
        BodyTilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -18f * Quat.DEG2RAD);
        _bodyUntilt = Quaternion.Conjugate(BodyTilt);
        HeadCentre = new Vector3(0f, 0.26f * look.Height, 0.7f * look.Length + 0.12f * (look.HeadLength - 1f));
        HeadRadii = new Vector3(0.8f * look.HeadWidth, 0.45f * look.Height * look.HeadHeight, 0.6f * look.HeadLength);
        Centre = new Vector3(0f, 0.12f * look.Height, 0.3f * look.Length);
        BellyFlat = -0.54f * look.Height;
        _blend = 0.28f;
    }

    /// <summary>The direction of grid row i of rings and column j of segments (row 0 on top of the back, column 0 forward).</summary>
    public static Vector3 Direction(float v, float u)
    {
        var phi = MathF.PI * v;
        var theta = MathF.Tau * u;
        return new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
    }

    /// <summary>Distance from the centre to the skin along a unit direction.</summary>
    public float Radius(Vector3 d)
    {
        var body = Far(Vector3.Transform(Centre - BodyCentre, _bodyUntilt), Vector3.Transform(d, _bodyUntilt), BodyRadii);
        var head = Far(Centre - HeadCentre, d, HeadRadii);
        var r = SmoothMax(body, head, _blend);

        if (Look.Glands)
        {
            // the toad's poison glands: long swellings behind the eyes
            foreach (var s in Sides)
            {
                var g = Vector3.Normalize(HeadCentre + new Vector3(0.55f * HeadRadii.X * s, 0.55f * HeadRadii.Y, -0.55f * HeadRadii.Z) - Centre);
                r += 0.1f * Bump(Vector3.Dot(d, g), 0.93f);
            }
        }

        // a flatter belly to sit on
        var y = Centre.Y + d.Y * r;
        if (y < BellyFlat && d.Y < -1e-3f)
        {
            var flattened = BellyFlat + (y - BellyFlat) * 0.5f;
            r = (flattened - Centre.Y) / d.Y;
        }
        return r;
    }

    public Vector3 Point(Vector3 d) => Centre + d * Radius(d);

    public static readonly float[] Sides = { -1f, 1f };

    /// <summary>Where an eye sits on the head, in the head part's space (the head part's pivot is the head centre).</summary>
    public Vector3 EyeLocal(float side)
    {
        var d = Vector3.Normalize(new Vector3(0.62f * side * Look.EyeSpread, 0.72f, 0.3f));
        return new Vector3(d.X * HeadRadii.X, d.Y * HeadRadii.Y, d.Z * HeadRadii.Z) * 0.97f;
    }

    // the far intersection of a ray from inside an axis-aligned ellipsoid at the origin with its surface
    private static float Far(Vector3 origin, Vector3 dir, Vector3 radii)
    {
        var o = origin / radii;
        var d = dir / radii;
        var a = Vector3.Dot(d, d);
        var b = 2f * Vector3.Dot(o, d);
        var c = Vector3.Dot(o, o) - 1f;
        var disc = MathF.Max(0f, b * b - 4f * a * c);
        return MathF.Max(0.01f, (-b + MathF.Sqrt(disc)) / (2f * a));
    }

    private static float SmoothMax(float a, float b, float k)
    {
        var h = Math.Clamp(0.5f + 0.5f * (a - b) / k, 0f, 1f);
        return b + (a - b) * h + k * h * (1f - h);
    }

    /// <summary>1 where cosine is 1, falling smoothly to 0 at the cosine given.</summary>
    private static float Bump(float cosine, float edge)
    {
        var x = Math.Clamp((cosine - edge) / (1f - edge), 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>The skin as a mesh of segments × rings, with texture coordinates into the kind's skin texture.</summary>
    public Mesh BuildMesh(int segments, int rings, string name)
    {
        var positions = new Vector3[(rings + 1) * (segments + 1)];
        var uvs = new Vector2[positions.Length];
        for (var i = 0; i <= rings; i++)
        {
            for (var j = 0; j <= segments; j++)
            {
                var u = j / (float)segments;
                var v = i / (float)rings;
                var k = i * (segments + 1) + j;
                positions[k] = Point(Direction(v, u));
                uvs[k] = new Vector2(u, v);
            }
        }
        var tris = new List<int>();
        var stride = segments + 1;
        for (var i = 0; i < rings; i++)
        {
            for (var j = 0; j < segments; j++)
            {
                var a = i * stride + j;
                var c = a + stride + 1;
                var d = a + stride;
                if (i != 0) { tris.Add(a); tris.Add(a + 1); tris.Add(c); }
                if (i != rings - 1) { tris.Add(a); tris.Add(c); tris.Add(d); }
            }
        }
        // outward: every face's normal points away from the centre
        for (var t = 0; t < tris.Count; t += 3)
        {
            var p0 = positions[tris[t]];
            var face = Vector3.Cross(positions[tris[t + 1]] - p0, positions[tris[t + 2]] - p0);
            if (Vector3.Dot(face, p0 - Centre) < 0f) (tris[t + 1], tris[t + 2]) = (tris[t + 2], tris[t + 1]);
        }
        var colors = new Vector4[positions.Length];
        Array.Fill(colors, Vector4.One);
        var normals = SmoothNormals(positions, tris);
        // the seam column and its copy must share one normal, or a line shows down the back
        for (var i = 0; i <= rings; i++)
        {
            var a = i * stride;
            var b = a + segments;
            var n = Vector3.Normalize(normals[a] + normals[b]);
            if (float.IsFinite(n.X)) normals[a] = normals[b] = n;
        }
        // the poles: every copy of the pole vertex gets the pole's true normal
        for (var row = 0; row <= rings; row += rings)
        {
            var sum = Vector3.Zero;
            for (var j = 0; j <= segments; j++) sum += normals[row * stride + j];
            var n = Vector3.Normalize(sum);
            for (var j = 0; j <= segments; j++) normals[row * stride + j] = n;
        }
        return Mesh.Create(name, positions, tris.ToArray(), normals, colors, uvs);
    }

    private static Vector3[] SmoothNormals(Vector3[] positions, List<int> tris)
    {
        var n = new Vector3[positions.Length];
        for (var t = 0; t < tris.Count; t += 3)
        {
            var a = positions[tris[t]];
            var face = Vector3.Cross(positions[tris[t + 1]] - a, positions[tris[t + 2]] - a);
            n[tris[t]] += face;
            n[tris[t + 1]] += face;
            n[tris[t + 2]] += face;
        }
        for (var i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }
}
