/*
 * Checks the conversions between the engine's space and OpenGL's: camera and light matrices,
 * triangle winding and viewport rectangles. Camera tests place a camera in a HeadlessHost and push
 * world points through its matrices with GlNdc, so the checks are plain arithmetic on the results.
 * Expected values come from the engine's own screen projection, from GL's -1..1 clip range or from
 * pixels worked out by hand.
 */
using System.Numerics;
using Fenwold.Desktop.Rendering;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Hosting;
using Fenwold.Engine.Mathematics;
using Fenwold.Engine.Rendering;

namespace Fenwold.Desktop.Tests;

public sealed class GlSpaceTests
{
    private static Camera NewCamera(HeadlessHost host, Vector3 position, Vector3 lookAt)
    {
        var obj = host.World.CreateObject("camera");
        obj.Transform.Position = position;
        obj.Transform.LookAt(lookAt);
        return obj.AddComponent<Camera>();
    }

    /// <summary>
    /// Repeats what GL does to a vertex: transform to clip space, then divide by W. System.Numerics
    /// treats vectors as rows, so view must stand to the left of projection. W must not be zero.
    /// </summary>
    private static Vector3 GlNdc(Vector3 world, Matrix4x4 view, Matrix4x4 projection)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), view * projection);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    public static TheoryData<Vector3, Vector3, Vector3> Views => new()
    {
        // camera, looks at, a world point in view
        { new Vector3(0, 0, 0), new Vector3(0, 0, 5), new Vector3(1.5f, 0.7f, 6f) },
        { new Vector3(0, 1.5f, -4), new Vector3(0, 0.3f, 0), new Vector3(-0.4f, 0.1f, 0.2f) },
        { new Vector3(3, 2, 3), new Vector3(0, 0, 0), new Vector3(0.5f, 0.5f, -0.5f) },
        { new Vector3(0, 0, 4), new Vector3(0, 0, 0), new Vector3(1, -1, 0) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_drawn_picture_lands_where_the_engine_says_points_are_on_screen(Vector3 eye, Vector3 target, Vector3 point)
    {
        var host = new HeadlessHost(width: 540, height: 960);
        var camera = NewCamera(host, eye, target);
        var (view, projection) = GlSpace.CameraMatrices(camera, camera.Aspect);

        var ndc = GlNdc(point, view, projection);
        var screen = camera.WorldToScreenPoint(point);

        // GL's viewport maps NDC x -1..1 to pixels left to right and y -1..1 bottom to top
        Assert.Equal(screen.X, (ndc.X * 0.5f + 0.5f) * 540f, 2);
        // Screen Y grows downwards while NDC Y grows upwards, hence the minus: NDC 1 gives row 0
        // and NDC -1 gives row 960.
        Assert.Equal(screen.Y, (0.5f - ndc.Y * 0.5f) * 960f, 2);
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void Looking_along_plus_z_plus_x_is_on_the_right_and_depth_spans_gl_clip_space()
    {
        var host = new HeadlessHost();
        var camera = NewCamera(host, Vector3.Zero, Vector3.UnitZ);
        camera.NearClip = 0.5f;
        camera.FarClip = 50f;
        var (view, projection) = GlSpace.CameraMatrices(camera, camera.Aspect);

        Assert.True(GlNdc(new Vector3(1, 0, 5), view, projection).X > 0.1f);
        Assert.True(GlNdc(new Vector3(0, 1, 5), view, projection).Y > 0.1f);
        // Points on the near plane (0.5) and the far plane (50) must give -1 and 1; a projection
        // with 0..1 depth would give 0 here and fail.
        Assert.Equal(-1f, GlNdc(new Vector3(0, 0, 0.5f), view, projection).Z, 4);
        Assert.Equal(1f, GlNdc(new Vector3(0, 0, 50f), view, projection).Z, 4);
    }

    [Fact]
    public void Faces_towards_the_camera_reach_gl_counter_clockwise_and_the_far_side_clockwise()
    {
        var host = new HeadlessHost();
        var camera = NewCamera(host, new Vector3(0.8f, 1.2f, -3f), Vector3.Zero);
        var (view, projection) = GlSpace.CameraMatrices(camera, camera.Aspect);
        var mesh = new MeshBuilder().At(Vector3.Zero, Quat.Euler(0, 20, 0)).AddBox(1, 1, 1).AddSphere(0.7f).Build();
        var v = mesh.Vertices;
        var idx = mesh.Indices;

        int towards = 0, away = 0;
        for (var t = 0; t < idx.Length; t += 3)
        {
            var (a, b, c) = GlSpace.GlTriangle(idx[t], idx[t + 1], idx[t + 2]);
            var pa = GlNdc(v[a], view, projection);
            var pb = GlNdc(v[b], view, projection);
            var pc = GlNdc(v[c], view, projection);
            // Twice the triangle's signed area in NDC, where Y points up, so above zero means
            // counter-clockwise: (0,0), (1,0), (0,1) gives 1 * 1 - 0 * 0 = 1.
            var area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
            // which side the camera sees, from the triangle as the engine winds it
            var p0 = v[idx[t]];
            var front = Vector3.Normalize(Vector3.Cross(v[idx[t + 1]] - p0, v[idx[t + 2]] - p0));
            var facing = Vector3.Dot(front, Vector3.Normalize(camera.Transform.Position - p0));
            // A cosine under 0.02 is within about 1.1 degrees of edge-on, where the projected area
            // nears zero and rounding could flip its sign.
            if (MathF.Abs(facing) < 0.02f) continue; // edge-on
            if (facing > 0) { Assert.True(area > 0, $"triangle {t / 3} faces the camera but is clockwise"); towards++; }
            else { Assert.True(area < 0, $"triangle {t / 3} faces away but is counter-clockwise"); away++; }
        }
        // Keeps the loop from passing when it skipped nearly everything or met only one side.
        Assert.True(towards > 20 && away > 20);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0, 0, 540, 960)]
    [InlineData(0f, 0f, 1f, 0.5f, 0, 480, 540, 480)] // the top half: GL counts rows from the bottom
    [InlineData(0.5f, 0.75f, 0.5f, 0.25f, 270, 0, 270, 240)]
    public void Viewports_turn_from_top_left_fractions_into_bottom_left_pixels(float x, float y, float w, float h, int gx, int gy, int gw, int gh)
    {
        // In the last case the rectangle reaches the bottom edge: (1 - 0.75 - 0.25) * 960 = 0, so
        // GL's Y is 0 and the height 240.
        Assert.Equal((gx, gy, gw, gh), GlSpace.Viewport(new Rect(x, y, w, h), 540, 960));
    }

    [Theory]
    [InlineData(0.3f, -1f, 0.4f)]
    [InlineData(0f, -1f, 0f)] // straight down: a different up vector
    [InlineData(-1f, -0.2f, 0f)]
    public void The_shadow_frame_holds_the_whole_scene_and_depth_grows_along_the_light(float dx, float dy, float dz)
    {
        var dir = Vector3.Normalize(new Vector3(dx, dy, dz));
        var min = new Vector3(-2f, -0.1f, -1.5f);
        var max = new Vector3(2f, 1.2f, 3f);
        var (view, projection) = GlSpace.LightMatrices(dir, min, max);

        for (var i = 0; i < 8; i++)
        {
            // The three bits of i pick min or max for X, Y and Z, so 0 to 7 visit each corner
            // once; 5 is max X, min Y, max Z.
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var p = GlNdc(corner, view, projection);
            Assert.InRange(p.X, -1f, 1f);
            Assert.InRange(p.Y, -1f, 1f);
            Assert.InRange(p.Z, -1f, 1f);
        }
        var centre = (min + max) / 2f;
        Assert.True(GlNdc(centre + dir * 0.5f, view, projection).Z > GlNdc(centre, view, projection).Z);
    }
}
