/*
 * Exercises ray casts, sphere sweeps and layer lookups against colliders placed in a headless
 * world. Tests build shapes through a shared helper, query with a buffer that the test owns, then
 * compare the returned count and the entries below it with distances worked out by hand. Most rays
 * start at the origin and run along +Z, so a shape's z less its half depth is the expected
 * distance. Layer names are registered once, before the tests that use them.
 */
using System.Numerics;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Core;
using Fenwold.Engine.Hosting;
using Fenwold.Engine.Mathematics;
using Fenwold.Engine.Physics;

namespace Fenwold.Engine.Tests.Physics;

public sealed class PhysicsQueryTests
{
    /// <summary>
    /// Layer numbers, which are also bit positions in a mask: layer 8 is selected by 1 &lt;&lt; 8.
    /// </summary>
    private const int UNIT = 8;
    private const int FEED = 9;

    /// <summary>
    /// xUnit makes a new instance for each test, but a static constructor runs once per process,
    /// which suits names held in static state.
    /// </summary>
    static PhysicsQueryTests()
    {
        Layers.Define(UNIT, "Unit");
        Layers.Define(FEED, "Feed");
    }

    private readonly HeadlessHost _host = new();
    private World W => _host.World;
    /// <summary>
    /// Reused by successive queries within a test, so read entries below the latest returned count
    /// and no further.
    /// </summary>
    private readonly RaycastHit[] _hits = new RaycastHit[16];

    /// <summary>
    /// Rotation and scale are nullable because Quaternion.Identity and Vector3.One are not
    /// compile-time constants and cannot be default arguments. The collider is returned so that a
    /// test can adjust or disable it.
    /// </summary>
    private T Shape<T>(string name, Vector3 position, int layer = Layers.DEFAULT, Quaternion? rotation = null, Vector3? scale = null)
        where T : Collider, new()
    {
        var obj = W.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        obj.Transform.LocalScale = scale ?? Vector3.One;
        return obj.AddComponent<T>();
    }

    private static readonly Ray Forward = new(Vector3.Zero, Vector3.UnitZ);

    /// <summary>
    /// The strings are keys into the switch in Build, so a new case needs an entry in both places.
    /// Half extents give the distances: the box scaled to 4 deep reaches 2 towards the ray, 5 - 2 =
    /// 3, and the turned box reaches half its diagonal, 5 - 0.707 = 4.293.
    /// </summary>
    public static TheoryData<string, float, Vector3> RayCases => new()
    {
        // shape, expected distance, expected normal
        { "sphere r0.5 at z5", 4.5f, -Vector3.UnitZ },
        { "sphere r0.5 scaled 2 at z5", 4f, -Vector3.UnitZ },
        { "box 1 at z5", 4.5f, -Vector3.UnitZ },
        { "box 1 turned 45 about y at z5", 5f - MathF.Sqrt(0.5f), Vector3.Normalize(new Vector3(-1, 0, -1)) },
        { "box 1 scaled z4 at z5", 3f, -Vector3.UnitZ },
        { "capsule along z at z5", 4f, -Vector3.UnitZ },
        { "capsule along y at z5", 4.5f, -Vector3.UnitZ },
    };

    /// <summary>
    /// A name without a case builds nothing, and the test then fails on a hit count of 0.
    /// </summary>
    private void Build(string shape)
    {
        var at = new Vector3(0, 0, 5);
        switch (shape)
        {
            case "sphere r0.5 at z5": Shape<SphereCollider>("s", at); break;
            case "sphere r0.5 scaled 2 at z5": Shape<SphereCollider>("s", at, scale: new Vector3(2)); break;
            case "box 1 at z5": Shape<BoxCollider>("b", at); break;
            // With the box moved to +X, the ray passes just to the -X side of the corner, which
            // settles the expected normal as (-1, 0, -1) normalised.
            case "box 1 turned 45 about y at z5":
                // the corner faces the ray; a slight offset keeps the hit off the exact edge
                Shape<BoxCollider>("b", at + new Vector3(0.001f, 0, 0), rotation: Quat.Euler(0, 45, 0)); break;
            case "box 1 scaled z4 at z5": Shape<BoxCollider>("b", at, scale: new Vector3(1, 1, 4)); break;
            // Direction 2 lays the capsule along Z, so its rounded end, 1 from the centre, is met
            // at 4. The default stands along Y and is met at its radius, 4.5.
            case "capsule along z at z5": Shape<CapsuleCollider>("c", at).Direction = 2; break;
            case "capsule along y at z5": Shape<CapsuleCollider>("c", at); break;
        }
    }

    [Theory]
    [MemberData(nameof(RayCases))]
    public void A_ray_meets_each_shape_at_its_surface(string shape, float distance, Vector3 normal)
    {
        Build(shape);
        var n = W.Physics.Raycast(Forward, _hits, Layers.ALL);
        Assert.Equal(1, n);
        Assert.Equal(distance, _hits[0].Distance, 2);
        // The ray runs from the origin along +Z, so the hit point's z equals the distance.
        Assert.Equal(new Vector3(0, 0, distance).Z, _hits[0].Point.Z, 2);
        Assert.True(Vector3.Distance(normal, _hits[0].Normal) < 0.05f, $"normal {_hits[0].Normal}");
    }

    [Fact]
    public void A_ray_misses_shapes_beside_it_and_behind_it()
    {
        // The radius is 0.5 and the centre is 0.6 aside, so the ray passes 0.1 clear of the
        // surface.
        Shape<SphereCollider>("beside", new Vector3(0.6f, 0, 5));
        // Lies on the ray's line but at negative distances, which must not count.
        Shape<BoxCollider>("behind", new Vector3(0, 0, -5));
        Shape<CapsuleCollider>("above", new Vector3(0, 1.6f, 5)); // 2 high: spans y 0.6..2.6
        Assert.Equal(0, W.Physics.Raycast(Forward, _hits, Layers.ALL));
    }

    [Fact]
    public void The_layer_mask_picks_shapes_by_their_objects_layer_read_at_query_time()
    {
        var unit = Shape<SphereCollider>("unit", new Vector3(0, 0, 3), UNIT);
        Shape<SphereCollider>("feed", new Vector3(0, 0, 6), FEED);
        Shape<SphereCollider>("ground", new Vector3(0, 0, 9));

        Assert.Equal(1, W.Physics.Raycast(Forward, _hits, Layers.GetMask("Feed")));
        Assert.Equal("feed", _hits[0].GameObject!.Name);
        Assert.Equal(2, W.Physics.Raycast(Forward, _hits, Layers.GetMask("Unit", "Feed")));
        Assert.Equal(3, W.Physics.Raycast(Forward, _hits, Layers.ALL));
        // An empty mask selects no layer, so it does not stand for all of them.
        Assert.Equal(0, W.Physics.Raycast(Forward, _hits, 0));

        // The collider is already in the world, so this passes if the query reads the object's
        // current layer and not one noted when the collider was added.
        unit.GameObject.Layer = FEED;
        Assert.Equal(2, W.Physics.Raycast(Forward, _hits, Layers.GetMask("Feed")));
    }

    [Fact]
    public void Disabled_shapes_and_shapes_on_inactive_objects_are_never_hit_until_switched_back_on()
    {
        var parent = W.CreateObject("parent");
        var a = Shape<SphereCollider>("a", new Vector3(0, 0, 3));
        var b = Shape<BoxCollider>("b", new Vector3(0, 0, 6));
        // Only the parent is switched off below, so b has to be left out because of its ancestor,
        // while a is left out by its own flag.
        b.Transform.SetParent(parent.Transform);

        a.Enabled = false;
        parent.SetActive(false);
        Assert.Equal(0, W.Physics.Raycast(Forward, _hits, Layers.ALL));
        Assert.Equal(0, W.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, _hits, 100f, Layers.ALL));

        a.Enabled = true;
        parent.SetActive(true);
        Assert.Equal(2, W.Physics.Raycast(Forward, _hits, Layers.ALL));

        // The next query runs without a frame in between, so a destroyed object's shape must drop
        // out at once.
        W.Destroy(a.GameObject);
        Assert.Equal(1, W.Physics.Raycast(Forward, _hits, Layers.ALL));
    }

    [Fact]
    public void Ray_hits_come_in_the_order_found_not_by_distance_and_stop_at_the_buffer_size()
    {
        // Created out of distance order on purpose: the hits below come back as far, near, middle,
        // so a caller that wants the closest must sort them or use RaycastNearest.
        Shape<SphereCollider>("far", new Vector3(0, 0, 9));
        Shape<SphereCollider>("near", new Vector3(0, 0, 3));
        Shape<SphereCollider>("middle", new Vector3(0, 0, 6));

        Assert.Equal(3, W.Physics.Raycast(Forward, _hits, Layers.ALL));
        Assert.Equal(new[] { "far", "near", "middle" }, _hits.Take(3).Select(h => h.GameObject!.Name));

        // Three shapes lie on the ray but there is room for two, so the count is the number of
        // hits written, not the number that exist.
        var two = new RaycastHit[2];
        Assert.Equal(2, W.Physics.Raycast(Forward, two, Layers.ALL));
        Assert.True(W.Physics.RaycastNearest(Forward, out var nearest, Layers.ALL));
        Assert.Equal("near", nearest.GameObject!.Name);
    }

    [Fact]
    public void A_ray_has_no_distance_limit_and_one_starting_inside_a_shape_hits_it_at_zero()
    {
        Shape<BoxCollider>("far away", new Vector3(0, 0, 50_000));
        Assert.Equal(1, W.Physics.Raycast(Forward, _hits, Layers.ALL));
        Assert.Equal(49_999.5f, _hits[0].Distance, 0);

        Shape<SphereCollider>("around", Vector3.Zero);
        Assert.Equal(2, W.Physics.Raycast(Forward, _hits, Layers.ALL));
        // The second shape created fills the second entry. Starting inside the sphere gives 0, not
        // the 0.5 at which the ray would leave it.
        Assert.Equal(0f, _hits[1].Distance);
    }

    /// <summary>
    /// Each row spoils one input; a sweep along (0, 0, 1) with reach 10 would hit the sphere at z
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 10f)]            // no direction
    [InlineData(0f, 0f, 1f, -1f)]            // negative reach
    [InlineData(float.NaN, 0f, 1f, 10f)]     // broken direction
    public void A_query_with_bad_input_meets_nothing(float dx, float dy, float dz, float reach)
    {
        Shape<SphereCollider>("s", new Vector3(0, 0, 3));
        var dir = new Vector3(dx, dy, dz);
        Assert.Equal(0, W.Physics.SphereCast(Vector3.Zero, 0.2f, dir, _hits, reach, Layers.ALL));
        // Raycast takes no reach, so the row with a negative reach is a valid ray that would hit,
        // and it is skipped.
        if (reach >= 0) Assert.Equal(0, W.Physics.Raycast(new Ray(Vector3.Zero, dir), _hits, Layers.ALL));
    }

    [Fact]
    public void A_sphere_sweep_touches_what_a_ray_along_its_centre_would_miss_but_not_beyond_its_reach()
    {
        // At 0.6 to the side, the ray misses a radius of 0.5, but a sweep of radius 0.2 touches
        // because 0.5 + 0.2 = 0.7.
        var s = Shape<SphereCollider>("s", new Vector3(0.6f, 0, 3));
        s.Radius = 0.5f;
        Assert.Equal(0, W.Physics.Raycast(Forward, _hits, Layers.ALL));

        Assert.Equal(1, W.Physics.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, _hits, 10f, Layers.ALL));
        var h = _hits[0];
        // centre at impact is 0.7 from the sphere's centre: z = 3 - sqrt(0.7^2 - 0.6^2)
        Assert.Equal(3f - MathF.Sqrt(0.13f), h.Distance, 3);
        // Distance is how far the moving centre travels, about 2.639 here, while Point is the
        // contact on the shape, so the two lie a sweep radius apart.
        Assert.Equal(0.7f, Vector3.Distance(new Vector3(0, 0, h.Distance), s.WorldCenter), 3);
        Assert.Equal(0.5f, Vector3.Distance(h.Point, s.WorldCenter), 3); // the contact is on the shape's surface

        // Reach 2 ends before the impact at 2.639; in the next line the radii add up to 0.55, less
        // than the 0.6 offset.
        Assert.Equal(0, W.Physics.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, _hits, 2f, Layers.ALL));
        Assert.Equal(0, W.Physics.SphereCast(Vector3.Zero, 0.05f, Vector3.UnitZ, _hits, 10f, Layers.ALL));
    }

    [Fact]
    public void A_sphere_sweep_rounds_box_corners()
    {
        Shape<BoxCollider>("box", new Vector3(0, 0, 5));
        // passes 0.15 beyond the edge in x and y (0.21 from it): inside the box grown square by 0.2, outside the rounded one
        var origin = new Vector3(0.65f, 0.65f, 0);
        Assert.Equal(0, W.Physics.SphereCast(origin, 0.2f, Vector3.UnitZ, _hits, 20f, Layers.ALL));
        // head-on to the front face: stops a radius short of it
        Assert.Equal(1, W.Physics.SphereCast(new Vector3(0.4f, 0, 0), 0.2f, Vector3.UnitZ, _hits, 20f, Layers.ALL));
        // The front face is at 4.5, and 4.5 - 0.2 = 4.3.
        Assert.Equal(4.3f, _hits[0].Distance, 3);
        // 0.1 beside the box: grazes the front edge, later than a face would be met
        Assert.Equal(1, W.Physics.SphereCast(new Vector3(0.6f, 0, 0), 0.2f, Vector3.UnitZ, _hits, 20f, Layers.ALL));
        // The centre passes 0.1 outside the edge, so contact comes sqrt(0.2² - 0.1²) = 0.173
        // before the front plane, at 4.327.
        Assert.Equal(4.5f - MathF.Sqrt(0.03f), _hits[0].Distance, 3);
    }

    [Fact]
    public void A_sphere_sweep_reports_at_most_four_hits_and_counts_shapes_touching_at_the_start()
    {
        for (var i = 0; i < 6; i++) Shape<SphereCollider>("s" + i, new Vector3(0, 0, 1 + i));
        // The buffer has more room than the six spheres need, so the cap on the count comes from
        // the sweep and not from the buffer.
        var big = new RaycastHit[8];
        Assert.Equal(PhysicsWorld.MAX_SWEEP_HITS, W.Physics.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, big, 20f, Layers.ALL));

        // The centres are 0.6 apart and the radii add up to 0.7, so they overlap before the sweep
        // moves. It heads along -Z, away from the row of spheres, so this is the single hit.
        var touching = Shape<SphereCollider>("touching", new Vector3(0, 0.6f, -8));
        Assert.Equal(1, W.Physics.SphereCast(new Vector3(0, 0, -8), 0.2f, -Vector3.UnitZ, _hits, 1f, Layers.ALL));
        Assert.Same(touching, _hits[0].Collider);
        Assert.Equal(0f, _hits[0].Distance);
    }

    [Fact]
    public void A_camera_ray_through_the_screen_centre_hits_what_the_camera_looks_at()
    {
        var cam = W.CreateObject("camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2, -5);
        cam.Transform.LookAt(new Vector3(0, 0.5f, 0));
        Shape<SphereCollider>("target", new Vector3(0, 0.5f, 0), UNIT);

        var ray = cam.ScreenPointToRay(new Vector2(W.Screen.Width / 2f, W.Screen.Height / 2f));
        Assert.Equal(1, W.Physics.Raycast(ray, _hits, Layers.GetMask("Unit")));
        // A ray near the screen's corner leaves at an angle to the view direction and passes wide
        // of the sphere.
        Assert.Equal(0, W.Physics.Raycast(cam.ScreenPointToRay(new Vector2(5, 5)), _hits, Layers.GetMask("Unit")));
    }

    [Fact]
    public void Layers_by_name()
    {
        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal(UNIT, Layers.NameToLayer("Unit"));
        Assert.Equal(-1, Layers.NameToLayer("NoSuchLayer"));
        // The unknown name must be skipped and not shifted by its -1, since C# masks shift counts
        // and 1 << -1 would set bit 31. The result is 256 + 512 = 768.
        Assert.Equal((1 << UNIT) | (1 << FEED), Layers.GetMask("Unit", "NoSuchLayer", "Feed"));
        Assert.Equal("Feed", Layers.LayerToName(FEED));
        // The name already belongs to layer 8, so giving it a second number is refused.
        Assert.Throws<InvalidOperationException>(() => Layers.Define(20, "Unit"));
        // A 32-bit mask has bits 0 to 31, and 1 << 32 wraps round to layer 0's bit.
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.Define(32, "Too far"));
    }
}
