using System.Numerics;

namespace Fenwold.Engine.Rendering;

/// <summary>
/// Builds a <see cref="Mesh"/> from parts. Each part is placed by the current <see cref="Transform"/> and
/// coloured with the current <see cref="Color"/>, so a model of several shapes becomes one mesh (one draw).
/// Primitives are centred on the origin with +Y up and carry smooth normals; their triangles always face
/// along their normals, also under a mirroring transform.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector4> _colors = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();
    private Matrix4x4 _transform = Matrix4x4.Identity;
    private Matrix4x4 _normalMatrix = Matrix4x4.Identity;
    private bool _mirrors;

    /// <summary>Colour given to the vertices added from now on (RGBA, 0..1).</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Placement of the parts added from now on (System.Numerics row-vector convention).</summary>
    public Matrix4x4 Transform
    {
        get => _transform;
        set
        {
            _transform = value;
            // normals go through the inverse transpose, so non-uniform scale keeps them perpendicular
            _normalMatrix = Matrix4x4.Invert(value, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            var m = value;
            var det3 = m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);
            _mirrors = det3 < 0;
        }
    }

    public int VertexCount => _positions.Count;

    public int TriangleCount => _indices.Count / 3;

    public MeshBuilder WithColor(Vector4 color)
    {
        Color = color;
        return this;
    }

    public MeshBuilder WithColor(float r, float g, float b, float a = 1f) => WithColor(new Vector4(r, g, b, a));

    /// <summary>Places the next parts: scaled, then rotated, then moved.</summary>
    public MeshBuilder At(Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
    {
        Transform = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position);
        return this;
    }

    public MeshBuilder ResetTransform()
    {
        Transform = Matrix4x4.Identity;
        return this;
    }

    /// <summary>Adds one vertex (placed by the current transform, coloured by the current colour); returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv = default) => AddVertex(position, normal, Color, uv);

    public int AddVertex(Vector3 position, Vector3 normal, Vector4 color, Vector2 uv = default)
    {
        _positions.Add(Vector3.Transform(position, _transform));
        var n = Vector3.TransformNormal(normal, _normalMatrix);
        var len = n.Length();
        _normals.Add(len > 1e-12f ? n / len : Vector3.UnitY);
        _colors.Add(color);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle of vertices already added, as given (clockwise seen from the front).</summary>
    public MeshBuilder AddTriangle(int a, int b, int c)
    {
        var count = _positions.Count;
        if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(a), $"triangle ({a}, {b}, {c}) refers past the {count} vertices");
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
        return this;
    }

    /// <summary>A primitive's triangle, wound so that it faces the way its vertex normals point.</summary>
    private void Facing(int a, int b, int c)
    {
        var pa = _positions[a];
        var face = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
        var n = _normals[a] + _normals[b] + _normals[c];
        if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    private void Quad(int a, int b, int c, int d)
    {
        Facing(a, b, c);
        Facing(a, c, d);
    }

    /// <summary>A UV sphere.</summary>
    public MeshBuilder AddSphere(float radius, int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var first = _positions.Count;
        for (var i = 0; i <= rings; i++)
        {
            var phi = MathF.PI * i / rings;
            for (var j = 0; j <= segments; j++)
            {
                var theta = MathF.Tau * j / segments;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                AddVertex(dir * radius, dir, new Vector2(j / (float)segments, i / (float)rings));
            }
        }
        Grid(first, rings, segments, skipDegenerate: true);
        return this;
    }

    /// <summary>A box with flat faces.</summary>
    public MeshBuilder AddBox(Vector3 size)
    {
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // two axes spanning the face
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * h;
            var hu = u * h;
            var hv = v * h;
            var a = AddVertex(c - hu - hv, n, new Vector2(0, 0));
            var b = AddVertex(c + hu - hv, n, new Vector2(1, 0));
            var d = AddVertex(c + hu + hv, n, new Vector2(1, 1));
            var e = AddVertex(c - hu + hv, n, new Vector2(0, 1));
            Quad(a, b, d, e);
        }
        return this;
    }

    public MeshBuilder AddBox(float x, float y, float z) => AddBox(new Vector3(x, y, z));

    /// <summary>A cylinder along Y with flat caps.</summary>
    public MeshBuilder AddCylinder(float radius, float height, int segments = 24, bool caps = true) =>
        AddFrustum(radius, radius, height, segments, caps);

    /// <summary>A cylinder that narrows from the bottom radius to the top radius (a truncated cone).</summary>
    public MeshBuilder AddFrustum(float bottomRadius, float topRadius, float height, int segments = 24, bool caps = true)
    {
        segments = Math.Max(3, segments);
        var hh = height * 0.5f;
        var first = _positions.Count;
        // the side's normal leans by the slope between the two radii
        var slope = height > 1e-9f ? (bottomRadius - topRadius) / height : 0f;
        for (var i = 0; i <= 1; i++)
        {
            var y = i == 0 ? hh : -hh;
            var r = i == 0 ? topRadius : bottomRadius;
            for (var j = 0; j <= segments; j++)
            {
                var theta = MathF.Tau * j / segments;
                var d = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
                AddVertex(d * r + new Vector3(0, y, 0), Vector3.Normalize(d + new Vector3(0, slope, 0)), new Vector2(j / (float)segments, i));
            }
        }
        Grid(first, 1, segments, skipDegenerate: true);
        if (caps)
        {
            if (topRadius > 0) Cap(topRadius, hh, Vector3.UnitY, segments);
            if (bottomRadius > 0) Cap(bottomRadius, -hh, -Vector3.UnitY, segments);
        }
        return this;
    }

    /// <summary>A cone along Y: the base at -height/2, the tip at +height/2.</summary>
    public MeshBuilder AddCone(float radius, float height, int segments = 24, bool cap = true)
    {
        segments = Math.Max(3, segments);
        var hh = height * 0.5f;
        var slope = height > 1e-9f ? radius / height : 0f;
        for (var j = 0; j < segments; j++)
        {
            var t0 = MathF.Tau * j / segments;
            var t1 = MathF.Tau * (j + 1) / segments;
            var tm = (t0 + t1) * 0.5f;
            var d0 = new Vector3(MathF.Sin(t0), 0, MathF.Cos(t0));
            var d1 = new Vector3(MathF.Sin(t1), 0, MathF.Cos(t1));
            var dm = new Vector3(MathF.Sin(tm), 0, MathF.Cos(tm));
            // one tip per face, with the normal of the face's middle, so the side shades smoothly
            var a = AddVertex(d0 * radius - new Vector3(0, hh, 0), Vector3.Normalize(d0 + new Vector3(0, slope, 0)), new Vector2(j / (float)segments, 1));
            var b = AddVertex(d1 * radius - new Vector3(0, hh, 0), Vector3.Normalize(d1 + new Vector3(0, slope, 0)), new Vector2((j + 1) / (float)segments, 1));
            var c = AddVertex(new Vector3(0, hh, 0), Vector3.Normalize(dm + new Vector3(0, slope, 0)), new Vector2((j + 0.5f) / segments, 0));
            Facing(a, b, c);
        }
        if (cap && radius > 0) Cap(radius, -hh, -Vector3.UnitY, segments);
        return this;
    }

    /// <summary>A capsule along Y; height is the whole length, tips included (at least the diameter).</summary>
    public MeshBuilder AddCapsule(float radius, float height, int segments = 24, int ringsPerCap = 8)
    {
        segments = Math.Max(3, segments);
        ringsPerCap = Math.Max(1, ringsPerCap);
        var half = MathF.Max(0f, height * 0.5f - radius);
        var first = _positions.Count;
        var rows = ringsPerCap * 2 + 1;
        for (var i = 0; i <= rows; i++)
        {
            // the equator appears twice: once at the top of the straight part, once at its bottom
            var top = i <= ringsPerCap;
            var ring = top ? i : i - 1;
            var phi = MathF.PI * 0.5f * ring / ringsPerCap;
            var offset = top ? half : -half;
            for (var j = 0; j <= segments; j++)
            {
                var theta = MathF.Tau * j / segments;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                var p = dir * radius + new Vector3(0, offset, 0);
                AddVertex(p, dir, new Vector2(j / (float)segments, i / (float)rows));
            }
        }
        Grid(first, rows, segments, skipDegenerate: true);
        return this;
    }

    /// <summary>A flat rectangle in the XZ plane facing +Y, split into subdivisions² cells.</summary>
    public MeshBuilder AddPlane(Vector2 size, int subdivisions = 1)
    {
        subdivisions = Math.Max(1, subdivisions);
        var first = _positions.Count;
        for (var i = 0; i <= subdivisions; i++)
        {
            var v = i / (float)subdivisions;
            for (var j = 0; j <= subdivisions; j++)
            {
                var u = j / (float)subdivisions;
                AddVertex(new Vector3((u - 0.5f) * size.X, 0, (0.5f - v) * size.Y), Vector3.UnitY, new Vector2(u, v));
            }
        }
        Grid(first, subdivisions, subdivisions, skipDegenerate: false);
        return this;
    }

    /// <summary>
    /// Custom geometry: triangles over the given positions (clockwise seen from the front), with smooth
    /// normals averaged over the faces that meet at each position.
    /// </summary>
    public MeshBuilder AddSurface(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> triangles)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException($"index count {triangles.Length} is not a multiple of 3", nameof(triangles));
        for (var i = 0; i < triangles.Length; i++)
            if ((uint)triangles[i] >= (uint)positions.Length)
                throw new ArgumentException($"index {triangles[i]} at {i} is outside the {positions.Length} positions", nameof(triangles));
        var normals = SmoothNormals(positions, triangles);
        var first = _positions.Count;
        for (var i = 0; i < positions.Length; i++) AddVertex(positions[i], normals[i]);
        AddIndices(triangles, first);
        return this;
    }

    /// <summary>Copies a mesh in, placed by the current transform; its colours are tinted by the current colour.</summary>
    public MeshBuilder AddMesh(Mesh mesh)
    {
        var first = _positions.Count;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var c = mesh.Colors;
        var t = mesh.Uvs;
        for (var i = 0; i < v.Length; i++) AddVertex(v[i], n[i], c[i] * Color, t[i]);
        AddIndices(mesh.Indices, first);
        return this;
    }

    private void AddIndices(ReadOnlySpan<int> triangles, int first)
    {
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            var a = first + triangles[i];
            var b = first + triangles[i + 1];
            var c = first + triangles[i + 2];
            if (_mirrors) (b, c) = (c, b);
            _indices.Add(a);
            _indices.Add(b);
            _indices.Add(c);
        }
    }

    public Mesh Build(string name = "mesh") =>
        Mesh.Adopt(name, _positions.ToArray(), _normals.ToArray(), _colors.ToArray(), _uvs.ToArray(), _indices.ToArray());

    /// <summary>Triangles over a (rows+1) × (columns+1) block of vertices added row by row.</summary>
    private void Grid(int first, int rows, int columns, bool skipDegenerate)
    {
        var stride = columns + 1;
        for (var i = 0; i < rows; i++)
        {
            for (var j = 0; j < columns; j++)
            {
                var a = first + i * stride + j;
                var b = a + 1;
                var c = a + stride + 1;
                var d = a + stride;
                if (skipDegenerate)
                {
                    // at a pole two corners of the cell meet; keep only the triangle with area
                    if (!Degenerate(a, b, c)) Facing(a, b, c);
                    if (!Degenerate(a, c, d)) Facing(a, c, d);
                }
                else Quad(a, b, c, d);
            }
        }
    }

    private bool Degenerate(int a, int b, int c)
    {
        var pa = _positions[a];
        return Vector3.Cross(_positions[b] - pa, _positions[c] - pa).LengthSquared() < 1e-14f;
    }

    private void Cap(float radius, float y, Vector3 normal, int segments)
    {
        var centre = AddVertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        var first = _positions.Count;
        for (var j = 0; j <= segments; j++)
        {
            var theta = MathF.Tau * j / segments;
            var d = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
            AddVertex(d * radius + new Vector3(0, y, 0), normal, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
        }
        for (var j = 0; j < segments; j++) Facing(centre, first + j, first + j + 1);
    }

    /// <summary>
    /// Area-weighted face normals summed at each vertex; vertices at the same position share the sum, so a
    /// seam (duplicated for colours or UVs) shades smoothly.
    /// </summary>
    internal static Vector3[] SmoothNormals(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> triangles)
    {
        var sums = new Dictionary<Vector3, Vector3>();
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            var a = positions[triangles[i]];
            var b = positions[triangles[i + 1]];
            var c = positions[triangles[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            Accumulate(sums, a, face);
            Accumulate(sums, b, face);
            Accumulate(sums, c, face);
        }
        var normals = new Vector3[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            var s = sums.TryGetValue(positions[i], out var v) ? v : Vector3.Zero;
            var len = s.Length();
            normals[i] = len > 1e-12f ? s / len : Vector3.UnitY;
        }
        return normals;
    }

    private static void Accumulate(Dictionary<Vector3, Vector3> sums, Vector3 key, Vector3 face)
    {
        sums.TryGetValue(key, out var s);
        sums[key] = s + face;
    }

    // one-part shortcuts

    public static Mesh Sphere(float radius, Vector4? color = null, int segments = 24, int rings = 16) =>
        new MeshBuilder { Color = color ?? Vector4.One }.AddSphere(radius, segments, rings).Build("sphere");

    public static Mesh Box(Vector3 size, Vector4? color = null) =>
        new MeshBuilder { Color = color ?? Vector4.One }.AddBox(size).Build("box");

    public static Mesh Cylinder(float radius, float height, Vector4? color = null, int segments = 24) =>
        new MeshBuilder { Color = color ?? Vector4.One }.AddCylinder(radius, height, segments).Build("cylinder");

    public static Mesh Capsule(float radius, float height, Vector4? color = null, int segments = 24) =>
        new MeshBuilder { Color = color ?? Vector4.One }.AddCapsule(radius, height, segments).Build("capsule");

    public static Mesh Cone(float radius, float height, Vector4? color = null, int segments = 24) =>
        new MeshBuilder { Color = color ?? Vector4.One }.AddCone(radius, height, segments).Build("cone");

    public static Mesh Plane(Vector2 size, Vector4? color = null, int subdivisions = 1) =>
        new MeshBuilder { Color = color ?? Vector4.One }.AddPlane(size, subdivisions).Build("plane");
}
