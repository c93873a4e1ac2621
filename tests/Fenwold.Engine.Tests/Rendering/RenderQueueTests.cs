/*
 * Checks how the render queue and mesh levels decide what is drawn, in which order and with which
 * mesh. Tests put renderers and a camera into a headless world, have the queue collect for the
 * camera or for shadows, then read its lists and load counts. Three spheres of falling detail are
 * shared, and since they are told apart by reference, a test can name the exact level chosen.
 * Collecting again on the same queue replaces the earlier result.
 */
using System.Numerics;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Core;
using Fenwold.Engine.Hosting;
using Fenwold.Engine.Mathematics;
using Fenwold.Engine.Rendering;

namespace Fenwold.Engine.Tests.Rendering;

public sealed class RenderQueueTests
{
    private static readonly Mesh FINE = MeshBuilder.Sphere(0.5f, segments: 24, rings: 16);
    private static readonly Mesh MIDDLE = MeshBuilder.Sphere(0.5f, segments: 12, rings: 8);
    private static readonly Mesh COARSE = MeshBuilder.Sphere(0.5f, segments: 6, rings: 4);
    /// <summary>
    /// Each number is the smallest size in pixels at which that level is used: 200 and up takes
    /// FINE, 50 up to 200 takes MIDDLE, and anything less takes COARSE.
    /// </summary>
    private static readonly MeshLods LODS = new((FINE, 200f), (MIDDLE, 50f), (COARSE, 0f));

    /// <summary>
    /// A size equal to a threshold belongs to the finer level, so 200 gives 0 and 199.9 gives 1.
    /// NaN has to land on the last level.
    /// </summary>
    [Theory]
    [InlineData(1000f, 0)]
    [InlineData(200f, 0)]
    [InlineData(199.9f, 1)]
    [InlineData(50f, 1)]
    [InlineData(49f, 2)]
    [InlineData(0f, 2)]
    [InlineData(float.NaN, 2)]
    public void A_level_is_drawn_from_its_size_on_screen_down_to_the_next(float pixels, int level)
    {
        Assert.Equal(level, LODS.Select(pixels));
    }

    [Fact]
    public void Levels_must_fall_in_size()
    {
        Assert.Throws<ArgumentException>(() => new MeshLods());
        // Equal sizes are refused as well as rising ones, since the second of two equal levels
        // could not be reached.
        Assert.Throws<ArgumentException>(() => new MeshLods((FINE, 50f), (MIDDLE, 50f), (COARSE, 0f)));
        Assert.Throws<ArgumentException>(() => new MeshLods((FINE, 20f), (MIDDLE, 50f), (COARSE, 0f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new MeshLods((FINE, float.NaN), (COARSE, 0f)));
        Assert.Throws<ArgumentNullException>(() => new MeshLods((FINE, 10f), (null!, 0f)));
        // the last level's size is never read
        Assert.Equal(2, new MeshLods((FINE, 10f), (COARSE, 99f)).Count);
    }

    [Fact]
    public void A_renderer_set_to_another_mesh_drops_its_levels()
    {
        var r = new GameObject("part").AddComponent<MeshRenderer>();
        r.Lods = LODS;
        // Setting the levels also sets Mesh, to the finest of them.
        Assert.Same(FINE, r.Mesh);
        r.Mesh = FINE;
        // Assigning the mesh it already has changes nothing; a different one drops the levels.
        Assert.Same(LODS, r.Lods);
        r.Mesh = MIDDLE;
        Assert.Null(r.Lods);
        // With neither levels nor a shadow mesh, the renderer casts its shadow with its own mesh.
        Assert.Same(MIDDLE, r.ShadowCaster);
    }

    [Fact]
    public void The_same_part_is_drawn_coarser_the_farther_it_is()
    {
        var host = new HeadlessHost(width: 540, height: 960);
        var (world, camera) = (host.World, AddCamera(host.World));
        var part = AddRenderer(world, "part", Vector3.Zero, null);
        part.Lods = LODS;
        var queue = new RenderQueue();

        var chosen = new List<Mesh>();
        // The size on screen must come out at 200 or more at distance 5, from 50 up to 200 at
        // distance 20, and below 50 at distance 80.
        foreach (var distance in new[] { 5f, 20f, 80f })
        {
            part.Transform.Position = new Vector3(0f, 0f, distance);
            queue.CollectCamera(world, camera, 960f);
            // Single also proves that the queue was emptied, since it is reused for all three
            // distances.
            chosen.Add(Assert.Single(queue.Opaque).Mesh);
        }
        Assert.Equal([FINE, MIDDLE, COARSE], chosen);

        // twice the scale, twice the pixels: the middle distance gets the fine mesh
        part.Transform.Position = new Vector3(0f, 0f, 20f);
        part.Transform.LocalScale = new Vector3(2f);
        queue.CollectCamera(world, camera, 960f);
        Assert.Same(FINE, queue.Opaque[0].Mesh);
        // a smaller window draws it coarser
        queue.CollectCamera(world, camera, 240f);
        // The doubled scale still applies. A quarter of the height leaves a quarter of the pixels,
        // enough to drop below 200 but not below 50.
        Assert.Same(MIDDLE, queue.Opaque[0].Mesh);
    }

    [Fact]
    public void A_camera_draws_its_layers_opaque_nearest_first_and_see_through_ones_farthest_first_on_both_faces()
    {
        var host = new HeadlessHost();
        var world = host.World;
        var camera = AddCamera(world);
        // An alpha of 0.3 sends these parts to the transparent list; parts with a null material go
        // to the opaque one.
        var glass = new Material(new Vector4(1f, 1f, 1f, 0.3f), "glass");
        var far = AddRenderer(world, "far", new Vector3(0f, 0f, 9f), null);
        var near = AddRenderer(world, "near", new Vector3(0f, 0f, 3f), null);
        var farGlass = AddRenderer(world, "far glass", new Vector3(0f, 0f, 8f), glass);
        var nearGlass = AddRenderer(world, "near glass", new Vector3(0f, 0f, 2f), glass);
        var hidden = AddRenderer(world, "hidden", new Vector3(0f, 0f, 5f), null);
        hidden.GameObject.Layer = 5;
        // Clears bit 5 alone, so the camera skips the hidden part's layer and still draws the
        // default layer.
        camera.CullingMask = ~(1 << 5);

        var queue = new RenderQueue();
        queue.CollectCamera(world, camera, 960f);

        // The far part was created before the near one, so creation order would fail here.
        Assert.Equal([near, far], queue.Opaque.Select(i => i.Renderer));
        Assert.Equal([farGlass, nearGlass], queue.Transparent.Select(i => i.Renderer));
        var (draws, triangles) = queue.LitLoad();
        // Two opaque parts are drawn once each and two glass ones TRANSPARENT_PASSES times each.
        // They all use FINE, so the triangle count is that mesh's count times the draws.
        Assert.Equal(2 + 2 * RenderQueue.TRANSPARENT_PASSES, draws);
        Assert.Equal(FINE.TriangleCount * draws, triangles);
    }

    [Fact]
    public void A_mesh_whose_bounds_hold_the_eye_is_drawn_after_every_other_opaque_one()
    {
        var host = new HeadlessHost();
        var world = host.World;
        var camera = AddCamera(world);
        // Its centre is 1 from the eye, nearer than the others, so sorting by centre alone would
        // draw it first.
        var room = AddRenderer(world, "room", new Vector3(0f, 0f, 1f), null);
        room.Mesh = MeshBuilder.Box(new Vector3(40f, 20f, 40f));
        // a long slab beside the eye: its bounding sphere holds the eye, its box does not
        var slab = AddRenderer(world, "slab", new Vector3(3f, 0f, 2f), null);
        // Spans x 2.5 to 3.5 and z -4 to 8. The bounding sphere's radius is about 6 and the eye is
        // about 3.6 from the centre, so a test by sphere would wrongly take it as holding the eye.
        slab.Mesh = MeshBuilder.Box(new Vector3(1f, 1f, 12f));
        // the same slab turned to run through the eye
        var turned = AddRenderer(world, "turned", new Vector3(0f, 0f, 2f), null);
        turned.Mesh = MeshBuilder.Box(new Vector3(12f, 1f, 1f));
        // The turn swings the long side onto Z, so the slab covers z -4 to 8 around the eye.
        // Ignoring the rotation would leave it at z 1.5 to 2.5, clear of the eye.
        turned.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        var table = AddRenderer(world, "table", new Vector3(0f, 0f, 6f), null);
        var far = AddRenderer(world, "far", new Vector3(0f, 0f, 15f), null);

        var queue = new RenderQueue();
        queue.CollectCamera(world, camera, 960f);

        Assert.Equal([slab, table, far], queue.Opaque.Take(3).Select(i => i.Renderer));
        // The order between these two is left open, so they are sorted by name before comparing.
        Assert.Equal([room, turned], queue.Opaque.Skip(3).Select(i => i.Renderer).OrderBy(r => r.GameObject.Name));
        Assert.All(queue.Opaque.Skip(3), i => Assert.True(i.HoldsEye));
        Assert.All(queue.Opaque.Take(3), i => Assert.False(i.HoldsEye));

        // seen from outside, the room sorts by its centre again
        camera.Transform.Position = new Vector3(0f, 0f, -60f);
        queue.CollectCamera(world, camera, 960f);
        Assert.DoesNotContain(queue.Opaque, i => i.HoldsEye);
        // From z -60 the room's centre is 61 away, just ahead of the two slabs at about 62.
        Assert.Same(room, queue.Opaque[0].Renderer);
    }

    [Fact]
    public void The_shadow_pass_draws_opaque_casters_by_their_shadow_shape_and_frames_only_them()
    {
        var host = new HeadlessHost();
        var world = host.World;
        var proxy = MeshBuilder.Box(new Vector3(1f, 2f, 1f));
        var withProxy = AddRenderer(world, "proxy", new Vector3(4f, 0f, 0f), null);
        withProxy.ShadowMesh = proxy;
        var withLevels = AddRenderer(world, "levels", new Vector3(-4f, 0f, 0f), null);
        withLevels.Lods = LODS;
        var plain = AddRenderer(world, "plain", Vector3.Zero, null);
        // The floor and the glass sit 50 below and above, so including either one in the shadow
        // bounds would show up plainly in the asserts on Y.
        var receiver = AddRenderer(world, "floor", new Vector3(0f, -50f, 0f), null);
        receiver.CastShadows = false;
        AddRenderer(world, "glass", new Vector3(0f, 50f, 0f), new Material(new Vector4(1f, 1f, 1f, 0.5f), "glass"));

        var queue = new RenderQueue();
        queue.CollectShadowCasters(world);

        // ToDictionary throws on a repeated key, so a renderer collected twice would fail here.
        var meshes = queue.ShadowCasters.ToDictionary(i => i.Renderer.GameObject.Name, i => i.Mesh);
        Assert.Equal(3, meshes.Count);
        Assert.Same(proxy, meshes["proxy"]);
        // A part with levels casts its shadow with the coarsest one, whatever its size on screen.
        Assert.Same(COARSE, meshes["levels"]);
        Assert.Same(FINE, meshes["plain"]);
        // the coarse sphere is a little narrower than the fine one
        Assert.Equal(new Vector3(-4f + COARSE.BoundsMin.X, -1f, -0.5f), queue.ShadowBoundsMin);
        // The proxy sets all three: x is 4 + 0.5, y is half its height of 2, and z is 0.5. Its own
        // FINE mesh would have given a y of 0.5.
        Assert.Equal(new Vector3(4.5f, 1f, 0.5f), queue.ShadowBoundsMax);
        Assert.Equal((3, proxy.TriangleCount + COARSE.TriangleCount + FINE.TriangleCount), queue.ShadowLoad());
    }

    /// <summary>
    /// The camera stays at the origin looking along +Z, which is why parts are placed at positive
    /// z. The fixed field of view keeps sizes on screen repeatable.
    /// </summary>
    private static Camera AddCamera(World world)
    {
        var camera = world.CreateObject("camera").AddComponent<Camera>();
        camera.FieldOfView = 40f;
        return camera;
    }

    /// <summary>
    /// Starts with FINE; tests that need other geometry replace Mesh or set Lods afterwards.
    /// </summary>
    private static MeshRenderer AddRenderer(World world, string name, Vector3 position, Material? material)
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = FINE;
        r.Material = material;
        return r;
    }
}
