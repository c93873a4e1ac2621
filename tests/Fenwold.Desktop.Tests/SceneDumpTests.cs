using System.Numerics;
using Fenwold.Desktop.Rendering;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Core;
using Fenwold.Engine.Hosting;
using Fenwold.Engine.Mathematics;
using Fenwold.Engine.Rendering;

namespace Fenwold.Desktop.Tests;

/// <summary>
/// The scene dump the bare raylib baseline draws: written from a headless world, it must hold what the
/// renderer's queue submits, and read back to the same frame.
/// </summary>
public sealed class SceneDumpTests
{
    private static readonly Mesh FINE = MeshBuilder.Sphere(0.5f, segments: 24, rings: 16);
    private static readonly Mesh COARSE = MeshBuilder.Sphere(0.5f, segments: 6, rings: 4);
    private static readonly Mesh BOX = MeshBuilder.Box(new Vector3(4f, 0.2f, 4f));

    private const string SKIN = "textures/skin.jpg";

    /// <summary>
    /// A floor, two frogs' worth of one mesh with levels (one near, one far), a see-through pane, a skin and
    /// a texture path that does not decode, under a key light and an ambient fill.
    /// </summary>
    private static (HeadlessHost host, MeshRenderer near, MeshRenderer far, MeshRenderer pane) Scene()
    {
        var host = new HeadlessHost(width: 540, height: 960);
        var world = host.World;
        var camera = world.CreateObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 2f, -6f);
        camera.Transform.Rotation = Quat.Euler(15f, 0f, 0f);
        var sun = world.CreateObject("sun").AddComponent<Light>();
        sun.Transform.Rotation = Quat.Euler(50f, 30f, 0f);
        sun.Color = new Vector3(1f, 0.9f, 0.8f);
        sun.Intensity = 1.2f;
        var fill = world.CreateObject("fill").AddComponent<Light>();
        fill.Kind = LightKind.Ambient;
        fill.Color = new Vector3(0.5f, 0.6f, 0.7f);
        fill.GroundColor = new Vector3(0.3f, 0.2f, 0.1f);
        // a 4x4 red and blue skin
        var pixels = new byte[4 * 4 * 3];
        for (var i = 0; i < 16; i++) (pixels[i * 3], pixels[i * 3 + 2]) = i < 8 ? ((byte)220, (byte)0) : ((byte)0, (byte)220);
        var skin = JpegEncoder.Encode(new RgbImage(4, 4, pixels), 100);
        world.Resources.RegisterBytes(SKIN, () => skin);
        world.Resources.RegisterBytes("textures/broken.png", () => [1, 2, 3]);

        Renderer(world, "floor", BOX, new Vector3(0f, -0.6f, 0f), new Material(new Vector4(0.5f, 0.4f, 0.3f, 1f)) { Texture = "textures/broken.png" });
        var lods = new MeshLods((FINE, 100f), (COARSE, 0f));
        var near = Renderer(world, "near", null, new Vector3(-1f, 0f, 0f), new Material(Vector4.One) { Texture = SKIN, Gloss = 0.8f });
        near.Lods = lods;
        var far = Renderer(world, "far", null, new Vector3(1f, 0f, 40f), new Material(Vector4.One) { Texture = SKIN });
        far.Lods = lods;
        var pane = Renderer(world, "pane", BOX, new Vector3(0f, 0f, -2f), new Material(new Vector4(0.9f, 0.95f, 1f, 0.2f)));
        pane.Transform.LocalScale = new Vector3(1f, 5f, 0.05f);
        host.RunFrame();
        return (host, near, far, pane);
    }

    private static MeshRenderer Renderer(World world, string name, Mesh? mesh, Vector3 position, Material material)
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = position;
        var r = obj.AddComponent<MeshRenderer>();
        if (mesh != null) r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    private static SceneDump RoundTrip(SceneDump dump, out byte[] bytes)
    {
        using var stream = new MemoryStream();
        dump.Write(stream);
        bytes = stream.ToArray();
        return SceneDump.Read(new MemoryStream(bytes));
    }

    [Fact]
    public void A_dump_holds_what_the_render_queue_submits_and_reads_back_the_same()
    {
        var (host, near, far, pane) = Scene();
        var world = host.World;
        var queue = new RenderQueue();
        queue.CollectShadowCasters(world);
        queue.CollectCamera(world, world.Cameras[0], 960f);

        var dump = RoundTrip(SceneDumpCapture.Capture(world, 540, 960), out var bytes);

        // the same draws in the same order, each at its own place
        var camera = Assert.Single(dump.Cameras);
        Assert.Equal(queue.Opaque.Count, camera.Opaque.Length);
        Assert.Equal(queue.ShadowCasters.Count, dump.ShadowCasters.Length);
        for (var i = 0; i < camera.Opaque.Length; i++)
        {
            Assert.Equal(GlSpace.ForRaylib(queue.Opaque[i].Renderer.Transform.LocalToWorld), camera.Opaque[i].Model);
            Assert.Equal(queue.Opaque[i].Mesh.TriangleCount, dump.Meshes[camera.Opaque[i].Mesh].TriangleCount);
        }
        for (var i = 0; i < dump.ShadowCasters.Length; i++)
            Assert.Equal(GlSpace.ForRaylib(queue.ShadowCasters[i].Renderer.Transform.LocalToWorld), dump.ShadowCasters[i].Model);
        var glass = Assert.Single(camera.Transparent);
        Assert.Equal(GlSpace.ForRaylib(pane.Transform.LocalToWorld), glass.Model);
        Assert.Equal(0.2f, glass.BaseColor.W);

        // the near frog drawn fine, the far one coarse; the floor, both levels and the pane's box once each
        var nearDraw = camera.Opaque.Single(d => d.Model == GlSpace.ForRaylib(near.Transform.LocalToWorld));
        var farDraw = camera.Opaque.Single(d => d.Model == GlSpace.ForRaylib(far.Transform.LocalToWorld));
        Assert.Equal((0, 1), (nearDraw.Level, farDraw.Level));
        Assert.Equal((FINE.TriangleCount, COARSE.TriangleCount), (dump.Meshes[nearDraw.Mesh].TriangleCount, dump.Meshes[farDraw.Mesh].TriangleCount));
        Assert.Equal(3, dump.Meshes.Length);
        Assert.True(nearDraw.Shininess > farDraw.Shininess, "the glossier material has the tighter highlight");

        // the skin decoded once, the path that does not decode drawn white
        var texture = Assert.Single(dump.Textures);
        Assert.Equal((SKIN, 4, 4), (texture.Path, texture.Width, texture.Height));
        Assert.InRange(texture.Pixels[0], 180, 255);
        Assert.InRange(texture.Pixels[2], 0, 60);
        Assert.InRange(texture.Pixels[^2], 180, 255);
        Assert.Equal((0, 0), (nearDraw.Texture, farDraw.Texture));
        Assert.Equal(-1, camera.Opaque.Single(d => d.Mesh != nearDraw.Mesh && d.Mesh != farDraw.Mesh).Texture);

        // triangles wound for OpenGL, as the renderer uploads them
        var box = dump.Meshes[glass.Mesh];
        var src = BOX.Indices;
        Assert.Equal(GlSpace.GlTriangle(src[0], src[1], src[2]), (box.Indices[0], box.Indices[1], box.Indices[2]));
        Assert.Equal(BOX.VertexCount, box.VertexCount);
        Assert.Equal(BOX.Vertices[5].Y, box.Positions[5 * 3 + 1]);

        Assert.True(dump.Lighting.ShadowsOn);
        Assert.Equal(world.KeyLight!.Direction, dump.Lighting.LightDirection);
        Assert.True(dump.Lighting.AmbientSky.Z > dump.Lighting.AmbientGround.Z, "the fill is bluer from above");

        // what was read writes the same bytes again
        RoundTrip(dump, out var again);
        Assert.Equal(bytes, again);
    }

    [Fact]
    public void A_damaged_dump_is_refused_with_a_reason()
    {
        var (host, _, _, _) = Scene();
        using var stream = new MemoryStream();
        SceneDumpCapture.Capture(host.World, 540, 960).Write(stream);
        var bytes = stream.ToArray();

        // cut anywhere: in the header, inside a mesh, just before the end
        foreach (var length in new[] { 0, 6, 200, bytes.Length / 2, bytes.Length - 1 })
            Assert.Throws<InvalidDataException>(() => SceneDump.Read(new MemoryStream(bytes[..length])));
        var wrongMagic = (byte[])bytes.Clone();
        wrongMagic[0] ^= 0xFF;
        Assert.Contains("not a scene dump", Assert.Throws<InvalidDataException>(() => SceneDump.Read(new MemoryStream(wrongMagic))).Message);
        var newer = (byte[])bytes.Clone();
        newer[4] = 9;
        Assert.Contains("version 9", Assert.Throws<InvalidDataException>(() => SceneDump.Read(new MemoryStream(newer))).Message);
        // a mesh count far beyond what the file can hold, where the meshes begin (after the lights)
        Assert.Equal(3, BitConverter.ToInt32(bytes, MESHES_AT));
        var huge = (byte[])bytes.Clone();
        BitConverter.GetBytes(int.MaxValue).CopyTo(huge, MESHES_AT);
        Assert.Throws<InvalidDataException>(() => SceneDump.Read(new MemoryStream(huge)));
    }

    // magic, version, size; four vectors, strength, flag, two matrices, depth range
    private const int MESHES_AT = 4 + 4 + 8 + 4 * 12 + 4 + 1 + 2 * 64 + 4;

    [Theory]
    [InlineData(null, null, false, 0L)]
    [InlineData("/tmp/scene.bin", null, true, SceneDumpRequest.DEFAULT_FRAME)]
    [InlineData("/tmp/scene.bin", " 120 ", true, 120L)]
    [InlineData("/tmp/scene.bin", "0", false, -1L)]
    [InlineData("/tmp/scene.bin", "soon", false, -1L)]
    public void The_dump_switch_names_a_file_and_optionally_a_frame(string? path, string? frame, bool dumps, long at)
    {
        var env = new Dictionary<string, string?> { [SceneDumpRequest.VARIABLE] = path, [SceneDumpRequest.FRAME_VARIABLE] = frame };
        var options = LaunchOptions.Read(name => env.GetValueOrDefault(name), out var error, drawsInSoftware: false);
        if (at < 0)
        {
            Assert.Null(options);
            Assert.StartsWith("Fenwold: " + SceneDumpRequest.FRAME_VARIABLE, error);
            return;
        }
        Assert.Equal(dumps, options!.SceneDump != null);
        if (dumps) Assert.Equal((path, at), (options.SceneDump!.Path, options.SceneDump.Frame));
    }
}
