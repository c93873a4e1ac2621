using System.Numerics;
using System.Threading;

namespace Fenwold.Engine.Rendering;

/// <summary>
/// Triangle geometry: positions, normals, vertex colours (RGBA 0..1), texture coordinates and indices.
/// Immutable once built, so a backend can upload it once and cache the GPU copy by <see cref="Id"/>.
/// Triangles wind clockwise seen from their front; Cross(b - a, c - a) points out of the front.
/// </summary>
public sealed class Mesh
{
    private static int s_nextId;

    private readonly Vector3[] _vertices;
    private readonly Vector3[] _normals;
    private readonly Vector4[] _colors;
    private readonly Vector2[] _uvs;
    private readonly int[] _indices;

    private Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector4[] colors, Vector2[] uvs, int[] indices)
    {
        Id = Interlocked.Increment(ref s_nextId);
        Name = name;
        _vertices = vertices;
        _normals = normals;
        _colors = colors;
        _uvs = uvs;
        _indices = indices;
        if (vertices.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    /// <summary>Unique for the life of the process; never reused.</summary>
    public int Id { get; }

    public string Name { get; }

    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<Vector4> Colors => _colors;
    public ReadOnlySpan<Vector2> Uvs => _uvs;
    public ReadOnlySpan<int> Indices => _indices;

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _indices.Length / 3;

    /// <summary>Axis-aligned bounds in the mesh's own space.</summary>
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
    public Vector3 BoundsExtents => (BoundsMax - BoundsMin) * 0.5f;

    /// <summary>
    /// A mesh from raw data, copied. Missing normals are computed smooth (see <see cref="MeshBuilder.AddSurface"/>),
    /// missing colours are white, missing texture coordinates zero.
    /// </summary>
    public static Mesh Create(string name, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices,
        ReadOnlySpan<Vector3> normals = default, ReadOnlySpan<Vector4> colors = default, ReadOnlySpan<Vector2> uvs = default)
    {
        Validate(vertices.Length, indices, normals.Length, colors.Length, uvs.Length);
        var n = normals.Length == 0 ? MeshBuilder.SmoothNormals(vertices, indices) : normals.ToArray();
        var c = colors.Length == 0 ? Filled(vertices.Length, Vector4.One) : colors.ToArray();
        var t = uvs.Length == 0 ? new Vector2[vertices.Length] : uvs.ToArray();
        return new Mesh(name, vertices.ToArray(), n, c, t, indices.ToArray());
    }

    /// <summary>Takes ownership of arrays already checked by the builder.</summary>
    internal static Mesh Adopt(string name, Vector3[] vertices, Vector3[] normals, Vector4[] colors, Vector2[] uvs, int[] indices) =>
        new(name, vertices, normals, colors, uvs, indices);

    private static void Validate(int vertexCount, ReadOnlySpan<int> indices, int normalCount, int colorCount, int uvCount)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException($"index count {indices.Length} is not a multiple of 3", nameof(indices));
        for (var i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertexCount)
                throw new ArgumentException($"index {indices[i]} at {i} is outside the {vertexCount} vertices", nameof(indices));
        if (normalCount != 0 && normalCount != vertexCount) throw new ArgumentException("one normal per vertex, or none", "normals");
        if (colorCount != 0 && colorCount != vertexCount) throw new ArgumentException("one colour per vertex, or none", "colors");
        if (uvCount != 0 && uvCount != vertexCount) throw new ArgumentException("one texture coordinate per vertex, or none", "uvs");
    }

    private static T[] Filled<T>(int count, T value)
    {
        var a = new T[count];
        Array.Fill(a, value);
        return a;
    }
}
