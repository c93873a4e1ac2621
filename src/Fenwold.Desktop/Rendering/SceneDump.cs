using System.Numerics;
using System.Text;

namespace Fenwold.Desktop.Rendering;

// This file is also compiled into bench/Fenwold.BareRaylib, which reads the dump without the game or the
// engine: it uses nothing beyond the base library.

/// <summary>A mesh as the GPU is given it: triangles already wound for OpenGL, colours as bytes.</summary>
internal sealed record DumpMesh(string Name, float[] Positions, float[] Normals, float[] Uvs, byte[] Colors, int[] Indices)
{
    public int VertexCount => Positions.Length / 3;
    public int TriangleCount => Indices.Length / 3;
}

/// <summary>Decoded RGBA8 pixels, top row first.</summary>
internal sealed record DumpTexture(string Path, int Width, int Height, byte[] Pixels);

/// <summary>
/// One draw with the values the lit shader gets for it. <see cref="Texture"/> is -1 for none (drawn with
/// white); <see cref="Level"/> is the level of detail chosen, 0 when the renderer has only one mesh.
/// </summary>
internal readonly record struct DumpDraw(
    int Mesh, int Texture, int Level, Vector4 BaseColor, Vector3 Emissive, float Shininess, float SpecularScale,
    bool ReceiveShadows, Matrix4x4 Model);

/// <summary>
/// A camera's pass: the GL viewport (bottom-left origin), the clear of its own area (scissor from the top
/// left, as raylib takes it), view and GL projection, and its draws in the order they were submitted.
/// </summary>
internal sealed record DumpCamera(
    (int X, int Y, int Width, int Height) Viewport, Vector4? ClearColor, (int X, int Y, int Width, int Height) Scissor,
    Matrix4x4 View, Matrix4x4 Projection, Vector3 ViewPosition, DumpDraw[] Opaque, DumpDraw[] Transparent);

/// <summary>The lights as the lit shader takes them: colours linear and already times their intensity.</summary>
internal readonly record struct DumpLighting(
    Vector3 AmbientSky, Vector3 AmbientGround, Vector3 LightDirection, Vector3 KeyLight, float ShadowStrength,
    bool ShadowsOn, Matrix4x4 LightView, Matrix4x4 LightProjection, float ShadowDepthRange);

/// <summary>
/// One frame of the scene renderer written out: every mesh and texture it drew, the shadow casters, the
/// cameras with their draws and the lights. Matrices are in the form raylib's calls take (column vectors);
/// a bare raylib program can draw the same frame from it and nothing else. Little-endian, versioned.
/// </summary>
internal sealed record SceneDump(
    int Width, int Height, DumpLighting Lighting, DumpMesh[] Meshes, DumpTexture[] Textures,
    (int Mesh, Matrix4x4 Model)[] ShadowCasters, DumpCamera[] Cameras)
{
    private const uint MAGIC = 0x44535746; // "FWSD"
    private const int VERSION = 1;

    /// <summary>"M meshes, T textures, lit D draws (N triangles), shadow D draws (N triangles)", see-through faces counted twice.</summary>
    public string Describe()
    {
        long lit = 0, shadow = 0;
        var draws = 0;
        foreach (var c in Cameras)
        {
            foreach (var d in c.Opaque) lit += Meshes[d.Mesh].TriangleCount;
            foreach (var d in c.Transparent) lit += 2 * Meshes[d.Mesh].TriangleCount;
            draws += c.Opaque.Length + 2 * c.Transparent.Length;
        }
        foreach (var (mesh, _) in ShadowCasters) shadow += Meshes[mesh].TriangleCount;
        return $"{Meshes.Length} meshes, {Textures.Length} textures, lit {draws} draws ({lit} triangles), shadow {ShadowCasters.Length} draws ({shadow} triangles)";
    }

    public void Write(Stream stream)
    {
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(MAGIC);
        w.Write(VERSION);
        w.Write(Width);
        w.Write(Height);
        var l = Lighting;
        Write(w, l.AmbientSky);
        Write(w, l.AmbientGround);
        Write(w, l.LightDirection);
        Write(w, l.KeyLight);
        w.Write(l.ShadowStrength);
        w.Write(l.ShadowsOn);
        Write(w, l.LightView);
        Write(w, l.LightProjection);
        w.Write(l.ShadowDepthRange);

        w.Write(Meshes.Length);
        foreach (var m in Meshes)
        {
            w.Write(m.Name);
            w.Write(m.VertexCount);
            w.Write(m.Indices.Length);
            Write(w, m.Positions);
            Write(w, m.Normals);
            Write(w, m.Uvs);
            w.Write(m.Colors);
            foreach (var i in m.Indices) w.Write(i);
        }
        w.Write(Textures.Length);
        foreach (var t in Textures)
        {
            w.Write(t.Path);
            w.Write(t.Width);
            w.Write(t.Height);
            w.Write(t.Pixels);
        }
        w.Write(ShadowCasters.Length);
        foreach (var (mesh, model) in ShadowCasters)
        {
            w.Write(mesh);
            Write(w, model);
        }
        w.Write(Cameras.Length);
        foreach (var c in Cameras)
        {
            Write(w, c.Viewport);
            w.Write(c.ClearColor.HasValue);
            Write(w, c.ClearColor ?? Vector4.Zero);
            Write(w, c.Scissor);
            Write(w, c.View);
            Write(w, c.Projection);
            Write(w, c.ViewPosition);
            Write(w, c.Opaque);
            Write(w, c.Transparent);
        }
    }

    /// <summary>Reads a dump; anything malformed or cut short is an <see cref="InvalidDataException"/>.</summary>
    public static SceneDump Read(Stream stream)
    {
        using var r = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        try
        {
            if (r.ReadUInt32() != MAGIC) throw new InvalidDataException("not a scene dump");
            var version = r.ReadInt32();
            if (version != VERSION) throw new InvalidDataException($"scene dump version {version}, this reads {VERSION}");
            var width = r.ReadInt32();
            var height = r.ReadInt32();
            var lighting = new DumpLighting(ReadVector3(r), ReadVector3(r), ReadVector3(r), ReadVector3(r), r.ReadSingle(),
                r.ReadBoolean(), ReadMatrix(r), ReadMatrix(r), r.ReadSingle());

            var meshes = new DumpMesh[Count(r, 9)];
            for (var i = 0; i < meshes.Length; i++)
            {
                var name = r.ReadString();
                var vertices = Count(r, 36);
                var indices = Count(r, 4);
                var mesh = new DumpMesh(name, ReadFloats(r, vertices * 3), ReadFloats(r, vertices * 3), ReadFloats(r, vertices * 2),
                    ReadBytes(r, vertices * 4), new int[indices]);
                if (indices % 3 != 0) throw new InvalidDataException($"mesh {i}: {indices} indices are not whole triangles");
                for (var k = 0; k < indices; k++)
                {
                    var index = r.ReadInt32();
                    if ((uint)index >= (uint)vertices) throw new InvalidDataException($"mesh {i}: index {index} outside its {vertices} vertices");
                    mesh.Indices[k] = index;
                }
                meshes[i] = mesh;
            }
            var textures = new DumpTexture[Count(r, 12)];
            for (var i = 0; i < textures.Length; i++)
            {
                var path = r.ReadString();
                var w = r.ReadInt32();
                var h = r.ReadInt32();
                if (w <= 0 || h <= 0 || (long)w * h * 4 > r.BaseStream.Length) throw new InvalidDataException($"texture {path}: size {w}x{h}");
                textures[i] = new DumpTexture(path, w, h, ReadBytes(r, w * h * 4));
            }
            var casters = new (int, Matrix4x4)[Count(r, 68)];
            for (var i = 0; i < casters.Length; i++) casters[i] = (Index(r.ReadInt32(), meshes.Length, "mesh"), ReadMatrix(r));
            var cameras = new DumpCamera[Count(r, 100)];
            for (var i = 0; i < cameras.Length; i++)
            {
                var viewport = ReadRect(r);
                var hasClear = r.ReadBoolean();
                var clear = ReadVector4(r);
                cameras[i] = new DumpCamera(viewport, hasClear ? clear : null, ReadRect(r), ReadMatrix(r), ReadMatrix(r), ReadVector3(r),
                    ReadDraws(r, meshes.Length, textures.Length), ReadDraws(r, meshes.Length, textures.Length));
            }
            return new SceneDump(width, height, lighting, meshes, textures, casters, cameras);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the scene dump ends early");
        }
    }

    private static void Write(BinaryWriter w, DumpDraw[] draws)
    {
        w.Write(draws.Length);
        foreach (var d in draws)
        {
            w.Write(d.Mesh);
            w.Write(d.Texture);
            w.Write(d.Level);
            Write(w, d.BaseColor);
            Write(w, d.Emissive);
            w.Write(d.Shininess);
            w.Write(d.SpecularScale);
            w.Write(d.ReceiveShadows);
            Write(w, d.Model);
        }
    }

    private static DumpDraw[] ReadDraws(BinaryReader r, int meshes, int textures)
    {
        var draws = new DumpDraw[Count(r, 110)];
        for (var i = 0; i < draws.Length; i++)
        {
            var mesh = Index(r.ReadInt32(), meshes, "mesh");
            var texture = r.ReadInt32();
            if (texture != -1) Index(texture, textures, "texture");
            draws[i] = new DumpDraw(mesh, texture, r.ReadInt32(), ReadVector4(r), ReadVector3(r), r.ReadSingle(), r.ReadSingle(),
                r.ReadBoolean(), ReadMatrix(r));
        }
        return draws;
    }

    // a count is checked against what the stream can still hold, so a damaged file cannot ask for gigabytes
    private static int Count(BinaryReader r, int bytesEach)
    {
        var n = r.ReadInt32();
        if (n < 0 || (long)n * bytesEach > r.BaseStream.Length - r.BaseStream.Position)
            throw new InvalidDataException($"a count of {n} does not fit in the scene dump");
        return n;
    }

    private static int Index(int index, int count, string what) =>
        (uint)index < (uint)count ? index : throw new InvalidDataException($"{what} {index} of {count}");

    private static void Write(BinaryWriter w, float[] values)
    {
        foreach (var v in values) w.Write(v);
    }

    private static float[] ReadFloats(BinaryReader r, int count)
    {
        var a = new float[count];
        for (var i = 0; i < count; i++) a[i] = r.ReadSingle();
        return a;
    }

    private static byte[] ReadBytes(BinaryReader r, int count)
    {
        var a = r.ReadBytes(count);
        return a.Length == count ? a : throw new EndOfStreamException();
    }

    private static void Write(BinaryWriter w, (int X, int Y, int Width, int Height) rect)
    {
        w.Write(rect.X);
        w.Write(rect.Y);
        w.Write(rect.Width);
        w.Write(rect.Height);
    }

    private static (int, int, int, int) ReadRect(BinaryReader r) => (r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());

    private static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static void Write(BinaryWriter w, Vector4 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
        w.Write(v.W);
    }

    private static Vector3 ReadVector3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static Vector4 ReadVector4(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static void Write(BinaryWriter w, Matrix4x4 m)
    {
        for (var row = 0; row < 4; row++)
            for (var column = 0; column < 4; column++) w.Write(m[row, column]);
    }

    private static Matrix4x4 ReadMatrix(BinaryReader r)
    {
        var m = new Matrix4x4();
        for (var row = 0; row < 4; row++)
            for (var column = 0; column < 4; column++) m[row, column] = r.ReadSingle();
        return m;
    }
}
