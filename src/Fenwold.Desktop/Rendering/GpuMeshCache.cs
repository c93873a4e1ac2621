/*
 * Turns engine meshes into raylib meshes and hands the same one back for each later request with
 * that mesh id. Get uploads on a miss and stamps the entry with the caller's frame number; Evict
 * compares those stamps with the frame it is given, so both must count on the same clock. A
 * returned mesh holds pointers and GL ids that die with its entry, so ask again rather than keep
 * it past Evict or Dispose.
 */
using Fenwold.Engine.Rendering;
using Raylib_cs;
using EngineMesh = Fenwold.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Fenwold.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes, uploaded on first draw and kept by mesh id (meshes never change). A copy not
/// drawn for a while is unloaded; everything is unloaded before the window closes.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private struct Entry
    {
        public RlMesh Mesh;
        public long LastUsed;
    }

    private readonly Dictionary<int, Entry> _entries = new();
    /// <summary>
    /// Scratch list for Evict, kept between calls so that a sweep needs no new list.
    /// </summary>
    private readonly List<int> _stale = new();

    public int Count => _entries.Count;

    public RlMesh Get(EngineMesh mesh, long frame)
    {
        if (_entries.TryGetValue(mesh.Id, out var e))
        {
            e.LastUsed = frame;
            // Entry is a struct, so e is a copy; without storing it back the new stamp would be
            // lost and Evict would unload a mesh still in use.
            _entries[mesh.Id] = e;
            return e.Mesh;
        }
        var gpu = Upload(mesh);
        _entries[mesh.Id] = new Entry { Mesh = gpu, LastUsed = frame };
        return gpu;
    }

    /// <summary>Unloads copies not drawn in the last <paramref name="unusedFrames"/> frames.</summary>
    public void Evict(long frame, long unusedFrames)
    {
        _stale.Clear();
        // With unusedFrames 60, a mesh last used in frame 100 survives frame 160 and goes in 161.
        foreach (var (id, e) in _entries)
            if (frame - e.LastUsed > unusedFrames) _stale.Add(id);
        for (var i = 0; i < _stale.Count; i++)
        {
            Raylib.UnloadMesh(_entries[_stale[i]].Mesh);
            _entries.Remove(_stale[i]);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadMesh(e.Mesh);
        _entries.Clear();
    }

    /// <summary>
    /// Copies the mesh into raylib-owned memory (UnloadMesh frees it) with GL's winding. Up to 65536
    /// vertices are indexed with 16 bits; larger meshes are sent as plain triangles.
    /// </summary>
    private static RlMesh Upload(EngineMesh mesh)
    {
        var src = mesh.Indices;
        // The highest index of 65536 vertices is 65535, the last a ushort holds; one vertex more
        // and the casts below would wrap to 0.
        var indexed = mesh.VertexCount <= ushort.MaxValue + 1;
        var count = indexed ? mesh.VertexCount : src.Length;
        var m = new RlMesh
        {
            VertexCount = count,
            TriangleCount = mesh.TriangleCount,
            Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(count * 4)),
        };
        if (indexed)
        {
            for (var i = 0; i < count; i++) Write(ref m, i, mesh, i);
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(src.Length * sizeof(ushort)));
            for (var t = 0; t + 2 < src.Length; t += 3)
            {
                var (a, b, c) = GlSpace.GlTriangle(src[t], src[t + 1], src[t + 2]);
                m.Indices[t] = (ushort)a;
                m.Indices[t + 1] = (ushort)b;
                m.Indices[t + 2] = (ushort)c;
            }
        }
        else
        {
            for (var t = 0; t + 2 < src.Length; t += 3)
            {
                // Without indices each corner gets its own vertex, so the winding swap decides
                // which source vertex lands in which slot.
                var (a, b, c) = GlSpace.GlTriangle(src[t], src[t + 1], src[t + 2]);
                Write(ref m, t, mesh, a);
                Write(ref m, t + 1, mesh, b);
                Write(ref m, t + 2, mesh, c);
            }
        }
        // Fills in the GL buffer ids inside m, so m must be returned only after this.
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static void Write(ref RlMesh m, int at, EngineMesh mesh, int from)
    {
        var p = mesh.Vertices[from];
        var n = mesh.Normals[from];
        var uv = mesh.Uvs[from];
        var c = mesh.Colors[from];
        m.Vertices[at * 3] = p.X;
        m.Vertices[at * 3 + 1] = p.Y;
        m.Vertices[at * 3 + 2] = p.Z;
        m.Normals[at * 3] = n.X;
        m.Normals[at * 3 + 1] = n.Y;
        m.Normals[at * 3 + 2] = n.Z;
        m.TexCoords[at * 2] = uv.X;
        m.TexCoords[at * 2 + 1] = uv.Y;
        m.Colors[at * 4] = ToByte(c.X);
        m.Colors[at * 4 + 1] = ToByte(c.Y);
        m.Colors[at * 4 + 2] = ToByte(c.Z);
        m.Colors[at * 4 + 3] = ToByte(c.W);
    }

    /// <summary>
    /// Rounds, then clamps before the cast, which would otherwise wrap: 0.5 gives 128, and 1.5
    /// gives 382, held to 255.
    /// </summary>
    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
