/*
 * Checks how a CameraBrain moves one real camera to match the virtual camera that is live. Each
 * test places a real camera and some virtual ones in a headless world, changes priorities or
 * settings, runs frames and reads the real camera's transform. Changes take effect when a frame
 * runs, so RunFrame must come between a change and its check. Covered are the choice by priority,
 * blending, the live event, and the placing done by the following and free-look cameras.
 */
using System.Numerics;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Core;
using Fenwold.Engine.Hosting;

namespace Fenwold.Engine.Tests.Cameras;

public sealed class VirtualCameraTests
{
    /// <summary>
    /// Each frame is a tenth of a second, so a blend of one second takes ten frames.
    /// </summary>
    private readonly HeadlessHost _host = new(frameSeconds: 0.1f);
    private World W => _host.World;

    /// <summary>
    /// The brain drives the camera on its own object, so both go on the same one. With the default
    /// blend of 0 a switch is complete in the frame that makes it.
    /// </summary>
    private (Camera camera, CameraBrain brain) RealCamera(float blend = 0f)
    {
        var obj = W.CreateObject("main camera");
        var camera = obj.AddComponent<Camera>();
        var brain = obj.AddComponent<CameraBrain>();
        brain.BlendTime = blend;
        return (camera, brain);
    }

    /// <summary>
    /// Sets no target to follow or look at, so the camera stays where it is put and the real
    /// camera's position tells which one is live.
    /// </summary>
    private VirtualCamera Fixed(string name, Vector3 position, int priority, float fov = 40f)
    {
        var v = W.CreateObject(name).AddComponent<VirtualCamera>();
        v.Transform.Position = position;
        v.Priority = priority;
        v.FieldOfView = fov;
        return v;
    }

    [Fact]
    public void The_real_camera_takes_the_highest_priority_and_the_latest_enabled_among_equals()
    {
        var (camera, brain) = RealCamera();
        var a = Fixed("a", new Vector3(1, 0, 0), 10, 30f);
        var b = Fixed("b", new Vector3(2, 0, 0), 5);
        _host.RunFrame();
        Assert.Same(a, brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(1, 0, 0), camera.Transform.Position);
        Assert.Equal(30f, camera.FieldOfView);

        b.Priority = 1000;
        _host.RunFrame();
        Assert.Same(b, brain.ActiveVirtualCamera);
        // IsLive has to move with the choice, so the camera that lost is checked as well as the
        // one that won.
        Assert.True(b.IsLive);
        Assert.False(a.IsLive);

        var c = Fixed("c", new Vector3(3, 0, 0), 1000); // same priority, enabled later
        _host.RunFrame();
        Assert.Same(c, brain.ActiveVirtualCamera);

        // Disabling the live camera hands over to the next best, here b, which shares its priority
        // of 1000.
        c.Enabled = false;
        _host.RunFrame();
        Assert.Same(b, brain.ActiveVirtualCamera);
        c.Enabled = true; // enabled again: the latest at 1000 once more
        _host.RunFrame();
        Assert.Same(c, brain.ActiveVirtualCamera);
    }

    [Fact]
    public void A_change_of_live_camera_blends_position_and_lens_with_an_ease_over_the_blend_time()
    {
        var (camera, brain) = RealCamera(blend: 1f);
        var a = Fixed("a", Vector3.Zero, 10, 30f);
        var b = Fixed("b", new Vector3(10, 0, 0), 0, 50f);
        _host.RunFrame();
        Assert.Equal(Vector3.Zero, camera.Transform.Position); // the first camera is taken as it is

        b.Priority = 20;
        _host.RunFrames(2); // 0.2 s in: eased, so less than the straight line's 2
        Assert.True(brain.IsBlending);
        var early = camera.Transform.Position.X;
        Assert.InRange(early, 0.5f, 1.5f);
        // Five frames are 0.5 s of a 1 s blend. The ease is symmetric, so the midpoint is exact: 5
        // between 0 and 10, and a lens of 40 between 30 and 50.
        _host.RunFrames(3); // half way
        Assert.Equal(5f, camera.Transform.Position.X, 2);
        Assert.Equal(40f, camera.FieldOfView, 2);
        // The tenth frame completes the second, so the blend must be over and the camera exactly
        // at b.
        _host.RunFrames(5);
        Assert.False(brain.IsBlending);
        Assert.Equal(10f, camera.Transform.Position.X, 3);
        Assert.Equal(50f, camera.FieldOfView, 3);
    }

    [Fact]
    public void An_interrupted_blend_carries_on_from_where_the_camera_is()
    {
        var (camera, _) = RealCamera(blend: 1f);
        var a = Fixed("a", Vector3.Zero, 10);
        var b = Fixed("b", new Vector3(10, 0, 0), 0);
        _host.RunFrame();
        b.Priority = 20;
        _host.RunFrames(5);
        var mid = camera.Transform.Position;
        // Turns back to a with the camera about halfway, near 5. A blend begun at either virtual
        // camera would jump by about 5 units, while one begun at the camera's own position moves
        // less than 0.2 in its first frame.
        a.Priority = 30;
        _host.RunFrame();
        Assert.True(Vector3.Distance(mid, camera.Transform.Position) < 0.2f); // no jump back to a
    }

    [Fact]
    public void The_new_live_camera_hears_of_it_before_it_is_placed()
    {
        var (camera, brain) = RealCamera();
        var target = W.CreateObject("frog").Transform;
        var def = Fixed("default", new Vector3(0, 5, -5), 1000);
        var free = W.CreateObject("free").AddComponent<FreeLookCamera>();
        free.Priority = 0;
        var heard = new List<(VirtualCamera live, VirtualCamera? previous)>();
        free.OnCameraLive += (live, previous) =>
        {
            heard.Add((live, previous));
            free.YAxis = 1f; // zooms start from the top of the orbit
        };
        // The default camera wins this frame with 1000 against 0, so the free-look camera must not
        // hear anything yet.
        _host.RunFrame();
        Assert.Empty(heard);

        free.Follow = free.LookAt = target;
        // Put at the bottom of the orbit on purpose: the camera can reach the top ring's height in
        // the next frame only if the handler sets YAxis before the position is worked out.
        free.YAxis = 0f;
        def.Priority = 0;
        free.Priority = 1000;
        _host.RunFrame();
        // The casts give the expected tuple the list's own element type, so the two can be
        // compared.
        Assert.Equal(new[] { ((VirtualCamera)free, (VirtualCamera?)def) }, heard);
        Assert.Equal(free.TopRig.Height, camera.Transform.Position.Y, 3);
        // More frames with the same live camera must not raise the event again; it belongs to the
        // change.
        _host.RunFrames(3);
        Assert.Single(heard);
        Assert.Same(free, brain.ActiveVirtualCamera);
    }

    [Fact]
    public void A_failing_live_handler_is_reported_and_the_camera_still_switches()
    {
        var (camera, _) = RealCamera();
        var a = Fixed("a", new Vector3(4, 0, 0), 10);
        a.OnCameraLive += (_, _) => throw new InvalidOperationException("boom");
        var errors = new List<Exception>();
        // Collects what the world reports, so the handler's exception can be counted here and does
        // not end the frame.
        W.SetExceptionHandler(errors.Add);
        _host.RunFrame();
        Assert.Single(errors);
        Assert.Equal(new Vector3(4, 0, 0), camera.Transform.Position);
    }

    /// <summary>
    /// The heading is kept from -180 up to but not including 180: 190 - 360 is -170, and 540 comes
    /// down by whole turns to 180 and so to -180.
    /// </summary>
    [Theory]
    [InlineData(190f, -170f)]
    [InlineData(-190f, 170f)]
    [InlineData(540f, -180f)]
    [InlineData(45f, 45f)]
    public void The_free_look_heading_wraps(float set, float expected)
    {
        var free = W.CreateObject("free").AddComponent<FreeLookCamera>();
        free.XAxis = set;
        Assert.Equal(expected, free.XAxis, 3);
    }

    [Fact]
    public void The_free_look_orbit_passes_through_its_three_rings_and_faces_its_target()
    {
        var (camera, _) = RealCamera();
        var target = W.CreateObject("frog").Transform;
        // Away from the origin, so an orbit around the world's centre instead of the target would
        // fail.
        target.Position = new Vector3(1, 0, 1);
        var free = W.CreateObject("free").AddComponent<FreeLookCamera>();
        free.Follow = free.LookAt = target;
        free.BottomRig = new OrbitRig(0f, 2f);
        free.MiddleRig = new OrbitRig(1f, 3f);
        free.TopRig = new OrbitRig(4f, 1f);

        // YAxis picks the ring: 0 bottom, 0.5 middle, 1 top. The 7 must be held to 1 and give the
        // top ring again.
        foreach (var (y, rig) in new[] { (0f, free.BottomRig), (0.5f, free.MiddleRig), (1f, free.TopRig), (7f, free.TopRig) })
        {
            free.YAxis = y;
            _host.RunFrame();
            // Height is the offset's Y, and radius is its length on the ground plane whatever the
            // heading.
            var offset = camera.Transform.Position - target.Position;
            Assert.Equal(rig.Height, offset.Y, 3);
            Assert.Equal(rig.Radius, new Vector2(offset.X, offset.Z).Length(), 3);
        }
        Assert.Equal(1f, free.YAxis);

        // Back on the middle ring, whose radius of 3 is the distance expected for both headings
        // below.
        free.YAxis = 0.5f;
        free.XAxis = 0f;
        _host.RunFrame();
        Assert.Equal(-3f, (camera.Transform.Position - target.Position).Z, 3); // heading 0: behind the target
        free.XAxis = 90f;
        _host.RunFrame();
        Assert.Equal(-3f, (camera.Transform.Position - target.Position).X, 3); // turned a quarter about +Y
        var toTarget = Vector3.Normalize(target.Position - camera.Transform.Position);
        Assert.True(Vector3.Distance(toTarget, camera.Transform.Forward) < 1e-3f);
    }

    [Fact]
    public void A_virtual_camera_follows_with_its_offset_and_looks_at_its_target()
    {
        var (camera, _) = RealCamera();
        var target = W.CreateObject("frog").Transform;
        var v = Fixed("follow", Vector3.Zero, 10);
        v.Follow = v.LookAt = target;
        v.FollowOffset = new Vector3(0, 2, -4);
        target.Position = new Vector3(3, 0, 3);
        _host.RunFrame();
        // The target at (3, 0, 3) plus the offset (0, 2, -4) gives (3, 2, -1). The target moved
        // after the camera was set up, so its position must be read when the frame runs.
        Assert.Equal(new Vector3(3, 2, -1), camera.Transform.Position);
        var toTarget = Vector3.Normalize(target.Position - camera.Transform.Position);
        Assert.True(Vector3.Distance(toTarget, camera.Transform.Forward) < 1e-3f);
    }
}
