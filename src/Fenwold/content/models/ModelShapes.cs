using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.Rendering;

namespace Fenwold.Content.Models;

/// <summary>Organic shapes the terrarium and its animals are built from, on top of the engine's mesh builder.</summary>
internal static class ModelShapes
{
    /// <summary>
    /// A smooth closed blob: a UV sphere whose radius in each direction is given by shape (a unit direction in,
    /// a radius out), coloured per vertex by paint (direction in, colour out). Smooth normals come from the surface.
    /// </summary>
    public static void Blob(MeshBuilder b, Func<Vector3, float> shape, Func<Vector3, Vector4> paint, int segments = 28, int rings = 18)
    {
        var positions = new Vector3[(rings + 1) * (segments + 1)];
        var colors = new Vector4[positions.Length];
        for (var i = 0; i <= rings; i++)
        {
            var phi = MathF.PI * i / rings;
            for (var j = 0; j <= segments; j++)
            {
                var theta = MathF.Tau * j / segments;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                var k = i * (segments + 1) + j;
                positions[k] = dir * shape(dir);
                colors[k] = paint(dir);
            }
        }
        var tris = new List<int>();
        var stride = segments + 1;
        for (var i = 0; i < rings; i++)
        {
            for (var j = 0; j < segments; j++)
            {
                var a = i * stride + j;
                var bb = a + 1;
                var c = a + stride + 1;
                var d = a + stride;
                // outward winding: (a, c, b) and (a, d, c) face away from the centre for this parametrisation
                if (i != 0) { tris.Add(a); tris.Add(bb); tris.Add(c); }
                if (i != rings - 1) { tris.Add(a); tris.Add(c); tris.Add(d); }
            }
        }
        AddColoredSurface(b, positions, colors, FixWinding(positions, tris));
    }

    /// <summary>An ellipsoid blob of the given radii with one colour.</summary>
    public static void Ellipsoid(MeshBuilder b, Vector3 radii, Vector4 color, int segments = 24, int rings = 16)
    {
        b.Color = color;
        var save = b.Transform;
        b.Transform = Matrix4x4.CreateScale(radii) * save;
        b.AddSphere(1f, segments, rings);
        b.Transform = save;
    }

    /// <summary>
    /// A tube along a polyline, radius per point, closed at both ends with small domes. Colour per point.
    /// Used for the branch, plant stems, legs and toes.
    /// </summary>
    public static void Tube(MeshBuilder b, IReadOnlyList<Vector3> points, IReadOnlyList<float> radii, Func<float, Vector4> paint, int sides = 12)
    {
        var n = points.Count;
        if (n < 2) return;
        var positions = new List<Vector3>();
        var colors = new List<Vector4>();
        var tris = new List<int>();
        // a frame carried along the curve so the rings do not twist
        var tangent0 = Vector3.Normalize(points[1] - points[0]);
        var normal = Vector3.Cross(tangent0, MathF.Abs(tangent0.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        normal = Vector3.Normalize(normal);
        for (var i = 0; i < n; i++)
        {
            var t = i == 0 ? points[1] - points[0] : i == n - 1 ? points[n - 1] - points[n - 2] : points[i + 1] - points[i - 1];
            t = Vector3.Normalize(t);
            normal = Vector3.Normalize(normal - t * Vector3.Dot(normal, t));
            var binormal = Vector3.Cross(t, normal);
            var col = paint(i / (float)(n - 1));
            for (var s = 0; s < sides; s++)
            {
                var a = MathF.Tau * s / sides;
                var d = normal * MathF.Cos(a) + binormal * MathF.Sin(a);
                positions.Add(points[i] + d * radii[i]);
                colors.Add(col);
            }
        }
        for (var i = 0; i < n - 1; i++)
        {
            for (var s = 0; s < sides; s++)
            {
                var a = i * sides + s;
                var bb = i * sides + (s + 1) % sides;
                var c = (i + 1) * sides + (s + 1) % sides;
                var d = (i + 1) * sides + s;
                tris.Add(a); tris.Add(bb); tris.Add(c);
                tris.Add(a); tris.Add(c); tris.Add(d);
            }
        }
        // end caps: a point just beyond each end
        var startTip = positions.Count;
        positions.Add(points[0] - Vector3.Normalize(points[1] - points[0]) * radii[0] * 0.6f);
        colors.Add(paint(0f));
        var endTip = positions.Count;
        positions.Add(points[n - 1] + Vector3.Normalize(points[n - 1] - points[n - 2]) * radii[n - 1] * 0.6f);
        colors.Add(paint(1f));
        for (var s = 0; s < sides; s++)
        {
            tris.Add(startTip); tris.Add(s); tris.Add((s + 1) % sides);
            tris.Add(endTip); tris.Add((n - 1) * sides + (s + 1) % sides); tris.Add((n - 1) * sides + s);
        }
        var pa = positions.ToArray();
        AddColoredSurface(b, pa, colors.ToArray(), FixWindingAround(pa, tris, points));
    }

    /// <summary>
    /// A surface of revolution about +Y through a profile of (radius, height) points, outside first. The
    /// faces point to the side the profile's outside is on at its first point (away from the axis).
    /// </summary>
    public static void Lathe(MeshBuilder b, IReadOnlyList<Vector2> profile, Func<int, Vector4> paint, int segments = 40)
    {
        var rows = profile.Count;
        var positions = new Vector3[rows * (segments + 1)];
        var colors = new Vector4[positions.Length];
        for (var i = 0; i < rows; i++)
        {
            for (var j = 0; j <= segments; j++)
            {
                var a = MathF.Tau * j / segments;
                positions[i * (segments + 1) + j] = new Vector3(MathF.Sin(a) * profile[i].X, profile[i].Y, MathF.Cos(a) * profile[i].X);
                colors[i * (segments + 1) + j] = paint(i);
            }
        }
        var tris = new List<int>();
        for (var i = 0; i + 1 < rows; i++)
        {
            for (var j = 0; j < segments; j++)
            {
                var a = i * (segments + 1) + j;
                var c = a + segments + 1;
                tris.Add(a); tris.Add(a + 1); tris.Add(c + 1);
                tris.Add(a); tris.Add(c + 1); tris.Add(c);
            }
        }
        // orient every face like the first row's, which faces away from the axis
        var p0 = positions[0];
        var face0 = Vector3.Cross(positions[tris[1]] - p0, positions[tris[2]] - p0);
        if (Vector3.Dot(face0, new Vector3(p0.X, 0f, p0.Z)) < 0f)
            for (var i = 0; i < tris.Count; i += 3) (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
        AddColoredSurface(b, positions, colors, tris);
    }

    /// <summary>A leaf: a thin curved blade from base to tip with a width profile, facing up, bending by droop.</summary>
    public static void Leaf(MeshBuilder b, Vector3 basePoint, Vector3 direction, float length, float width, float droop, Vector4 baseColor, Vector4 tipColor, int steps = 10)
    {
        var dir = Vector3.Normalize(new Vector3(direction.X, 0, direction.Z));
        if (dir.LengthSquared() < 1e-6f) dir = Vector3.UnitZ;
        var side = Vector3.Cross(Vector3.UnitY, dir);
        var rise = MathF.Max(direction.Y, 0f);
        var positions = new List<Vector3>();
        var colors = new List<Vector4>();
        for (var i = 0; i <= steps; i++)
        {
            var u = i / (float)steps;
            var w = width * MathF.Sin(MathF.PI * MathF.Min(1f, u * 1.05f)) * (1f - 0.35f * u);
            var along = dir * (length * u);
            var up = Vector3.UnitY * (length * (rise * u - droop * u * u));
            var centre = basePoint + along + up;
            // a shallow fold along the middle rib keeps the blade from looking like paper
            var fold = Vector3.UnitY * (w * 0.25f);
            var col = Vector4.Lerp(baseColor, tipColor, u);
            positions.Add(centre - side * w);
            positions.Add(centre + fold);
            positions.Add(centre + side * w);
            colors.Add(col * new Vector4(0.92f, 0.92f, 0.92f, 1f));
            colors.Add(col);
            colors.Add(col * new Vector4(0.92f, 0.92f, 0.92f, 1f));
        }
        var tris = new List<int>();
        for (var i = 0; i < steps; i++)
        {
            for (var k = 0; k < 2; k++)
            {
                var a = i * 3 + k;
                var bb = a + 1;
                var c = a + 4;
                var d = a + 3;
                tris.Add(a); tris.Add(d); tris.Add(c);
                tris.Add(a); tris.Add(c); tris.Add(bb);
            }
        }
        // both sides: a second set of vertices with flipped normals, wound the other way
        var count = positions.Count;
        var pa = new Vector3[count * 2];
        var ca = new Vector4[count * 2];
        for (var i = 0; i < count; i++)
        {
            pa[i] = pa[i + count] = positions[i];
            ca[i] = ca[i + count] = colors[i];
        }
        var front = FaceNormals(pa, tris, count);
        var normals = new Vector3[count * 2];
        for (var i = 0; i < count; i++)
        {
            normals[i] = front[i];
            normals[i + count] = -front[i];
        }
        var both = new List<int>(tris);
        for (var i = 0; i < tris.Count; i += 3)
        {
            both.Add(tris[i] + count);
            both.Add(tris[i + 2] + count);
            both.Add(tris[i + 1] + count);
        }
        AddColoredSurface(b, pa, ca, both, normals);
    }

    /// <summary>
    /// Adds positions with their own colours (tinted by the builder's colour), placed by the builder's transform.
    /// Without normals they are computed smooth over the surface.
    /// </summary>
    public static void AddColoredSurface(MeshBuilder b, Vector3[] positions, Vector4[] colors, List<int> tris, Vector3[]? normals = null)
    {
        var mesh = normals == null
            ? Mesh.Create("part", positions, tris.ToArray(), colors: colors)
            : Mesh.Create("part", positions, tris.ToArray(), normals, colors);
        b.AddMesh(mesh);
    }

    private static Vector3[] FaceNormals(Vector3[] positions, List<int> tris, int count)
    {
        var n = new Vector3[count];
        for (var i = 0; i + 2 < tris.Count; i += 3)
        {
            var a = positions[tris[i]];
            var face = Vector3.Cross(positions[tris[i + 1]] - a, positions[tris[i + 2]] - a);
            n[tris[i]] += face;
            n[tris[i + 1]] += face;
            n[tris[i + 2]] += face;
        }
        for (var i = 0; i < count; i++)
        {
            var len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        return n;
    }

    // faces of a star-shaped closed surface point away from its centroid
    private static List<int> FixWinding(Vector3[] positions, List<int> tris)
    {
        var centre = Vector3.Zero;
        foreach (var p in positions) centre += p;
        centre /= positions.Length;
        for (var i = 0; i + 2 < tris.Count; i += 3)
        {
            var a = positions[tris[i]];
            var face = Vector3.Cross(positions[tris[i + 1]] - a, positions[tris[i + 2]] - a);
            var mid = (a + positions[tris[i + 1]] + positions[tris[i + 2]]) / 3f;
            if (Vector3.Dot(face, mid - centre) < 0) (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
        }
        return tris;
    }

    // faces of a tube point away from the nearest point of its centre line
    private static List<int> FixWindingAround(Vector3[] positions, List<int> tris, IReadOnlyList<Vector3> line)
    {
        for (var i = 0; i + 2 < tris.Count; i += 3)
        {
            var a = positions[tris[i]];
            var bb = positions[tris[i + 1]];
            var c = positions[tris[i + 2]];
            var face = Vector3.Cross(bb - a, c - a);
            var mid = (a + bb + c) / 3f;
            var near = NearestOnLine(line, mid);
            if (Vector3.Dot(face, mid - near) < 0) (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
        }
        return tris;
    }

    private static Vector3 NearestOnLine(IReadOnlyList<Vector3> line, Vector3 p)
    {
        var best = line[0];
        var bestD = float.MaxValue;
        for (var i = 0; i + 1 < line.Count; i++)
        {
            var a = line[i];
            var ab = line[i + 1] - a;
            var t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-12f), 0f, 1f);
            var q = a + ab * t;
            var d = Vector3.DistanceSquared(p, q);
            if (d < bestD) { bestD = d; best = q; }
        }
        return best;
    }

    /// <summary>Smooth value noise in [-1, 1] over 3D points, deterministic per seed.</summary>
    public static float Noise(Vector3 p, int seed)
    {
        var x0 = (int)MathF.Floor(p.X);
        var y0 = (int)MathF.Floor(p.Y);
        var z0 = (int)MathF.Floor(p.Z);
        var fx = Smooth(p.X - x0);
        var fy = Smooth(p.Y - y0);
        var fz = Smooth(p.Z - z0);
        float Corner(int dx, int dy, int dz) => Hash(x0 + dx, y0 + dy, z0 + dz, seed);
        var x00 = Lerp(Corner(0, 0, 0), Corner(1, 0, 0), fx);
        var x10 = Lerp(Corner(0, 1, 0), Corner(1, 1, 0), fx);
        var x01 = Lerp(Corner(0, 0, 1), Corner(1, 0, 1), fx);
        var x11 = Lerp(Corner(0, 1, 1), Corner(1, 1, 1), fx);
        return Lerp(Lerp(x00, x10, fy), Lerp(x01, x11, fy), fz);
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Hash(int x, int y, int z, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + z * 1274126177 + seed * 144269504);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF * 2f - 1f;
        }
    }

    /// <summary>A named child at a local position, drawn with mesh and material when a mesh is given.</summary>
    internal static Transform Part(Transform parent, string name, Vector3 position, Mesh? mesh, Material material)
    {
        var obj = new GameObject(name) { Layer = parent.GameObject.Layer };
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = position;
        if (mesh != null)
        {
            var r = obj.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
        }
        return obj.Transform;
    }
}
