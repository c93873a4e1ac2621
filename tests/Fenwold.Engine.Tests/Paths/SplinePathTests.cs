/*
 * Checks closed spline paths and the follower that moves an object along one. Paths are built in a
 * headless world from a unit square, whose lengths and positions can be worked out by hand, or
 * from points on a circle, which test the curved mode. Path queries are made directly, while
 * follower tests run frames of 0.1 s so that speed turns into distance.
 */
using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.Hosting;
using Fenwold.Engine.Paths;

namespace Fenwold.Engine.Tests.Paths;

public sealed class SplinePathTests
{
    private readonly HeadlessHost _host = new(frameSeconds: 0.1f);
    private World W => _host.World;

    private SplinePath Path(SplineInterpolation mode, params Vector3[] points)
    {
        var p = W.CreateObject("path").AddComponent<SplinePath>();
        p.Interpolation = mode;
        p.SetControlPoints(points);
        return p;
    }

    /// <summary>
    /// A new array on every read. The perimeter is 4 and the sides run +X, +Z, -X, -Z, so distance
    /// 1.5 is halfway up the second side at (1, 0, 0.5).
    /// </summary>
    private static Vector3[] Square => new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(0, 0, 1) };

    /// <summary>
    /// The last point stops one step short of the first, because the path closes the loop itself.
    /// </summary>
    private static Vector3[] Circle(float radius, int n)
    {
        var pts = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            var a = i * MathF.Tau / n;
            pts[i] = new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
        }
        return pts;
    }

    [Fact]
    public void The_length_is_the_closed_loop_in_world_units_and_follows_the_objects_scale()
    {
        var square = Path(SplineInterpolation.Linear, Square);
        Assert.Equal(4f, square.Length, 4);

        var circle = Path(SplineInterpolation.CatmullRom, Circle(2f, 16));
        Assert.Equal(MathF.Tau * 2f, circle.Length, 1); // a Catmull-Rom loop through 16 points is close to the circle

        // two points: out and back along a straight line
        Assert.Equal(1f, Path(SplineInterpolation.CatmullRom, Vector3.Zero, new Vector3(0, 0, 0.5f)).Length, 4);

        // The scale changes after the length was first read, so a length kept from that read would
        // still say 4; four sides of 3 give 12.
        square.Transform.LocalScale = new Vector3(3, 1, 3);
        Assert.Equal(12f, square.Length, 3);
    }

    /// <summary>
    /// On the loop of 4, 4.5 becomes 0.5, 8 is two whole laps and lands on 0, and -0.5 becomes 3.5,
    /// halfway down the last side at z 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0f)]
    [InlineData(1.5f, 1f, 0.5f)]
    [InlineData(4.5f, 0.5f, 0f)]   // past the end wraps to the start
    [InlineData(-0.5f, 0f, 0.5f)]  // before the start wraps back from the end
    [InlineData(8f, 0f, 0f)]
    public void Positions_by_distance_wrap_around_the_loop(float distance, float x, float z)
    {
        var square = Path(SplineInterpolation.Linear, Square);
        var p = square.EvaluatePosition(distance);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(z, p.Z, 3);
        Assert.InRange(square.Wrap(distance), 0f, square.Length);
    }

    [Fact]
    public void Points_are_placed_by_arc_length_and_the_tangent_points_along_travel()
    {
        var circle = Path(SplineInterpolation.CatmullRom, Circle(2f, 12));
        // Moving the object off the origin shows that positions come back in world space; the
        // offset is taken off again below to measure angles about the centre.
        circle.Transform.Position = new Vector3(10, 0, 0);
        var len = circle.Length;
        // equal steps of distance cover equal arcs of the circle
        for (var i = 0; i < 8; i++)
        {
            var a = circle.EvaluatePosition(len * i / 8f) - new Vector3(10, 0, 0);
            var b = circle.EvaluatePosition(len * (i + 1) / 8f) - new Vector3(10, 0, 0);
            // Rounding can push the dot product of two unit vectors just past 1, where Acos
            // returns NaN, hence the clamp.
            var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1, 1));
            Assert.Equal(MathF.Tau / 8f, angle, 2);
            Assert.Equal(2f, a.Length(), 1);
            var tangent = circle.EvaluateTangent(len * i / 8f);
            Assert.True(MathF.Abs(Vector3.Dot(tangent, Vector3.Normalize(a))) < 0.05f); // across the radius
        }
    }

    [Fact]
    public void A_path_with_fewer_than_two_points_has_no_length_and_stays_at_its_point()
    {
        var none = Path(SplineInterpolation.CatmullRom);
        Assert.Equal(0f, none.Length);
        // With no length to wrap by, the answer has to be a plain 0 and not the NaN of a remainder
        // by zero.
        Assert.Equal(0f, none.Wrap(3f));
        var one = Path(SplineInterpolation.CatmullRom, new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), one.EvaluatePosition(5f));
        Assert.Throws<ArgumentException>(() => one.SetControlPoints(new Vector3(float.NaN, 0, 0)));
    }

    [Fact]
    public void A_follower_keeps_its_distance_in_world_units_wrapping_and_places_its_object()
    {
        var square = Path(SplineInterpolation.Linear, Square);
        var bug = W.CreateObject("bug").AddComponent<SplineFollower>();
        bug.Path = square;
        // At 0.1 s a frame this moves 0.05 units per frame.
        bug.Speed = 0.5f;

        _host.RunFrames(3); // 0.15 along the first side
        Assert.Equal(0.15f, bug.Distance, 3);
        Assert.Equal(new Vector3(0.15f, 0, 0), bug.Transform.Position);
        Assert.True(Vector3.Distance(Vector3.UnitX, bug.Transform.Forward) < 1e-3f);

        bug.Distance = 3.9f + 0.2f; // past the end
        // 4.1 wraps to 0.1 as soon as it is set, with no frame run in between.
        Assert.Equal(0.1f, bug.Distance, 3);
        bug.Distance = -1f; // p - L as the crawl writes it
        Assert.Equal(3f, bug.Distance, 3);
        // Distance 3 is the corner (0, 0, 1). No frame has run since the assignment, so setting
        // the distance must itself move the object.
        Assert.Equal(0f, bug.Transform.Position.X, 3);
        Assert.Equal(1f, bug.Transform.Position.Z, 3);

        // a lap at 0.5 units per second on a 4-unit loop takes 8 s (80 frames) and comes back round
        bug.Distance = 0f;
        var wrappedAt = -1;
        var previous = 0f;
        for (var i = 1; i <= 85; i++)
        {
            _host.RunFrame();
            // A drop in distance marks the wrap, and the check on wrappedAt keeps the first one.
            // If no wrap happens, -1 fails the range below.
            if (bug.Distance < previous && wrappedAt < 0) wrappedAt = i;
            previous = bug.Distance;
        }
        Assert.InRange(wrappedAt, 80, 81); // float steps may land just short of the end on frame 80
        // 85 frames cover 4.25 units, which leaves about 0.25 after the lap.
        Assert.InRange(bug.Distance, 0.2f, 0.26f);
    }

    [Fact]
    public void A_disabled_follower_lets_go_of_its_object()
    {
        var square = Path(SplineInterpolation.Linear, Square);
        var bug = W.CreateObject("bug").AddComponent<SplineFollower>();
        bug.Path = square;
        bug.Speed = 1f;
        // One frame with the follower enabled gives it hold of the object before it is switched
        // off.
        _host.RunFrame();
        bug.Enabled = false;
        bug.Transform.Position = new Vector3(5, 5, 5);
        _host.RunFrames(3);
        Assert.Equal(new Vector3(5, 5, 5), bug.Transform.Position);
    }
}
