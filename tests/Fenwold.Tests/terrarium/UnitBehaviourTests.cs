/*
 * These tests drive the unit's states (default, feed, climb, spawn) in a TestTerrarium and check
 * where a frog goes, which way point it holds and how it answers feed and taps. Each one places
 * units and points, puts a state in with ChangeAi or through the manager, and then runs frames
 * until something changes. Way point reservations are the state shared between units, and many
 * checks follow a spot from one holder to the next. The random generator is shared too, so tests
 * that need a certain outcome seed it just before the state is created.
 */
using System.Numerics;
using Fenwold.Content.Models;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;
using Fenwold.Master;
using Fenwold.State;
using Fenwold.Terrarium;

namespace Fenwold.Tests.Terrarium;

public sealed class UnitBehaviourTests
{
    /// <summary>
    /// A seed whose draws, in the default state's order, make the first failed feed check start a look
    /// animation: the interval on entering, the interval after the check, the 3 % chance, then (only once
    /// the tutorial is over) the direction.
    /// </summary>
    private static (int seed, float interval) LookSeed(bool wouldTurnLeft)
    {
        // Tries seeds in rising order and returns the first that fits, so the same seed comes out
        // on each run as long as the draws stay the same.
        for (var s = 0; s < 100000; s++)
        {
            GameRandom.Seed(s);
            // The value is not needed, but the draw must be made to keep step with the state. If
            // the default state draws in another order or number, this method has to follow.
            GameRandom.Range(1f, 2f);
            var interval = GameRandom.Range(1f, 2f);
            // A draw equal to the rate still starts a look; only larger ones skip it.
            if (GameRandom.Range(0, 100) > UnitStateDefault.RANDOM_ANIMATION_RATE) continue;
            // 501 and above turns left, 500 and below turns right.
            if ((GameRandom.Range(0, 1000) > 500) == wouldTurnLeft) return (s, interval);
        }
        throw new InvalidOperationException("no seed");
    }

    [Theory]
    [InlineData(true, true, "LookLeft")]
    [InlineData(true, false, "LookRight")]
    [InlineData(false, true, "LookRight")] // while the tutorial runs the direction is never drawn
    [InlineData(false, false, "LookRight")]
    public void A_failed_feed_check_now_and_then_plays_a_look_to_one_side(bool tutorialFinished, bool leftDraw, string expected)
    {
        using var t = new TestTerrarium(tutorialFinished: tutorialFinished);
        var unit = t.AddUnit(Vector3.Zero);
        var (seed, interval) = LookSeed(leftDraw);
        // Seeding comes after the unit is added and after LookSeed, which reseeds the generator
        // itself. The state's first draw is then the first draw of this seed.
        GameRandom.Seed(seed);
        var state = new UnitStateDefault(unit);
        unit.ChangeAi(state);
        Assert.Equal("Idle", TestTerrarium.Playing(unit));

        // The first check comes after two seconds at the latest, so 2.1 is enough.
        t.RunUntil(() => state.IsAnimating, 2.1f);
        Assert.Equal(expected, TestTerrarium.Playing(unit));
        // The new interval is drawn before the look begins and does not run down while the look
        // plays, which is why exact equality holds here and again after it.
        Assert.Equal(interval, state.RemainFindTargetSec);
        var heading = Quat.Yaw(unit.Transform.Rotation);

        // no way point anywhere: back to idling, the timer resumes from the interval drawn before the look
        t.RunUntil(() => !state.IsAnimating, 3f);
        Assert.Equal("Idle", TestTerrarium.Playing(unit));
        Assert.Same(state, unit.State);
        Assert.Equal(interval, state.RemainFindTargetSec);
        // the look turned the frog on the spot by its root motion
        var turned = Mathf.DeltaAngle(heading, Quat.Yaw(unit.Transform.Rotation));
        // The difference is signed, left being negative, and is compared to the whole degree.
        Assert.Equal(expected == "LookLeft" ? -FrogClips.LOOK_TURN : FrogClips.LOOK_TURN, turned, 0);
    }

    [Fact]
    public void After_a_look_the_unit_hops_to_a_free_spot_in_front_and_idles_anew_on_landing()
    {
        // after a look to the right the frog faces 55 degrees right of +Z: a spot 1.5 units that way
        var right = Quaternion.CreateFromAxisAngle(Vector3.UnitY, FrogClips.LOOK_TURN * Quat.DEG2RAD);
        var ahead = Vector3.Transform(new Vector3(0f, 0f, 1.5f), right);
        // The first point is the frog's own spot, the second the only one it can hop to. Both the
        // direction and the distance of 1.5 are well within the limits of a hop.
        using var t = new TestTerrarium(wayPoints: new[] { Vector3.Zero, ahead }, tutorialFinished: true);
        var unit = t.AddUnit(Vector3.Zero);
        t.WayPoints.Reserve(unit, t.WayPoints.WayPoints[0]);
        GameRandom.Seed(LookSeed(false).seed);
        var state = new UnitStateDefault(unit);
        unit.ChangeAi(state);
        // Four seconds cover the wait for the check, two at most, and the look that follows.
        t.RunUntil(() => unit.IsJumping, 4f);
        // The reservation moves at take-off, not on landing: the target is already held and the
        // old spot is free for others while the frog is in the air.
        Assert.Same(t.WayPoints.WayPoints[1], t.WayPoints.FindReservedWayPoint(unit));
        Assert.Same(t.WayPoints.WayPoints[0], t.WayPoints.FreeFirst());
        // The flag stays set through the hop, so the look and the hop count as one animation of
        // the old state.
        Assert.True(state.IsAnimating);

        t.RunUntil(() => !unit.IsJumping, 3f);
        Assert.False(state.IsAnimating);
        var landed = Assert.IsType<UnitStateDefault>(unit.State);
        Assert.NotSame(state, landed);
        // The fresh timer may already have lost one frame, so the lower bound is 1 - 1/60, about
        // 0.983.
        Assert.InRange(landed.RemainFindTargetSec, 1f - TestTerrarium.FRAME, 2f);
        Assert.Equal(ahead.X, unit.Transform.Position.X, 4);
        Assert.Equal(ahead.Z, unit.Transform.Position.Z, 4);
    }

    [Fact]
    public void While_the_tutorial_runs_a_look_turns_the_frog_but_it_keeps_its_spot()
    {
        var right = Quaternion.CreateFromAxisAngle(Vector3.UnitY, FrogClips.LOOK_TURN * Quat.DEG2RAD);
        var ahead = Vector3.Transform(new Vector3(0f, 0f, 1.5f), right);
        // The layout and the seed's look to the right match the hop test. Only the unfinished
        // tutorial differs, so that alone must hold the frog back.
        using var t = new TestTerrarium(wayPoints: new[] { Vector3.Zero, ahead }, tutorialFinished: false);
        var unit = t.AddUnit(Vector3.Zero);
        t.WayPoints.Reserve(unit, t.WayPoints.WayPoints[0]);
        GameRandom.Seed(LookSeed(false).seed);
        var state = new UnitStateDefault(unit);
        unit.ChangeAi(state);
        t.RunUntil(() => state.IsAnimating, 2.1f);

        t.RunUntil(() => !state.IsAnimating, 3f);
        Assert.False(unit.IsJumping);
        // The same state object goes on, where a hop would have ended in a new one.
        Assert.Same(state, unit.State);
        Assert.Same(t.WayPoints.WayPoints[0], t.WayPoints.FindReservedWayPoint(unit));
        Assert.Equal(0f, unit.Transform.Position.X, 4);
        Assert.Equal(0f, unit.Transform.Position.Z, 4);
    }

    /// <summary>
    /// Each row gives the way points in order and the index of the expected one, or -1 for none.
    /// The angles 44 and 46 stand on either side of the limit, so rounding at exactly 45 degrees
    /// cannot decide the result.
    /// </summary>
    public static TheoryData<Vector3[], int> HopCases => new()
    {
        { new[] { new Vector3(0f, 0f, 0.4f) }, -1 },                              // too near, even straight ahead
        { new[] { new Vector3(0f, 0f, 10f) }, 0 },                                // at the far limit
        { new[] { new Vector3(0f, 0f, 10.5f) }, -1 },
        { new[] { Vector3.Transform(new Vector3(0, 0, 2), Quat.Euler(0, 44f, 0)) }, 0 },
        { new[] { Vector3.Transform(new Vector3(0, 0, 2), Quat.Euler(0, 46f, 0)) }, -1 },
        { new[] { new Vector3(0f, 0f, -2f), new Vector3(3f, 0f, 0f) }, -1 },      // behind, beside
        { new[] { new Vector3(0f, 0f, 5f), new Vector3(0f, 0f, 1f) }, 0 },        // the first in order, not the nearest
        { new[] { new Vector3(0f, 3f, 0.3f), new Vector3(0.2f, -1f, 3f) }, 1 },   // heights do not count
    };

    [Theory]
    [MemberData(nameof(HopCases))]
    public void A_hop_goes_to_the_first_free_way_point_between_half_a_unit_and_ten_within_45_degrees(Vector3[] points, int expected)
    {
        using var t = new TestTerrarium(wayPoints: points);
        // The search needs only the manager, a position and a facing, so no unit is added. With
        // none in the terrarium, every point is free.
        var found = UnitStateDefault.FindHopTarget(t.WayPoints, Vector3.Zero, Vector3.UnitZ);
        Assert.Same(expected < 0 ? null : t.WayPoints.WayPoints[expected], found);
    }

    [Fact]
    public void A_held_way_point_is_never_a_hop_target()
    {
        using var t = new TestTerrarium(wayPoints: new[] { new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, 2f) });
        // Both points qualify and the first in order would win, so getting the second shows that
        // the reservation excludes the first.
        t.WayPoints.Reserve(t.AddUnit(new Vector3(0f, 0f, 1f)), t.WayPoints.WayPoints[0]);
        Assert.Same(t.WayPoints.WayPoints[1], UnitStateDefault.FindHopTarget(t.WayPoints, Vector3.Zero, Vector3.UnitZ));
    }

    [Fact]
    public void The_feed_check_comes_every_one_to_two_seconds_and_finds_feed_within_the_search_radius()
    {
        var feed = new Vector3(0f, 0f, 1.3f);
        // The path is a triangle only 0.01 wide and the speed is zero, so the feed stays at 1.3
        // for the whole test.
        using var t = new TestTerrarium(feedPaths: new[] { new[] { feed, feed + new Vector3(0.01f, 0, 0), feed + new Vector3(0, 0, 0.01f) } }, feedSpeed: 0f);
        var unit = t.AddIdleUnit(Vector3.Zero);
        var state = (UnitStateDefault)unit.State!;
        Assert.InRange(state.RemainFindTargetSec, UnitStateDefault.FIND_FEED_INTERVAL_MIN, UnitStateDefault.FIND_FEED_INTERVAL_MAX);
        // Read before any frame runs, so it is the full wait that the measured time is compared
        // with.
        var due = state.RemainFindTargetSec;
        t.Manager.SpawnFeed();
        // the default state does not react to the release itself, only at its next check
        Assert.Same(state, unit.State);
        var took = t.RunUntil(() => unit.State is UnitStateFeed, 3f);
        // Time advances in whole frames, so the check may fall up to one frame to either side of
        // the drawn interval.
        Assert.InRange(took, due - TestTerrarium.FRAME, due + TestTerrarium.FRAME);
        Assert.True(unit.CanZoom);
    }

    // ---- perched ----

    [Fact]
    public void A_perched_unit_sits_on_its_perch_and_ignores_feed()
    {
        var feed = new Vector3(0.3f, 0f, 1.2f);
        // A free way point and resting feed are both close by, so the frog has reasons to leave if
        // the climbing state let it.
        using var t = new TestTerrarium(wayPoints: new[] { new Vector3(0f, 0f, 1f) }, climbPoints: new[] { new Vector3(0f, 1f, 1.5f) },
            feedPaths: new[] { new[] { feed, feed + new Vector3(0.01f, 0, 0), feed + new Vector3(0, 0, 0.01f) } }, feedSpeed: 0f);
        var unit = t.AddUnit(new Vector3(2f, 0f, 2f));
        var perch = t.ClimbPoints.Points[0];
        unit.ChangeAi(new UnitStateClimb(unit, perch));
        // Entering the state hangs the unit under the perch's target with no offset or turn, so
        // its earlier position at (2, 0, 2) is dropped.
        Assert.Same(perch.UnitTarget, unit.Transform.Parent);
        Assert.Equal(Vector3.Zero, unit.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, unit.Transform.LocalRotation);
        Assert.False(unit.CanZoom);

        t.Manager.SpawnFeed();
        // The default state checks at least every two seconds, so six would have given it about
        // three chances to notice the feed.
        t.RunSeconds(6f);
        Assert.IsType<UnitStateClimb>(unit.State);
        // A perched unit holds no way point, which leaves the floor spots to others.
        Assert.Null(t.WayPoints.FindReservedWayPoint(unit));
    }

    [Fact]
    public void A_perched_unit_tapped_twice_drops_once_to_a_free_way_point_and_then_hunts_feed_nearby()
    {
        var feed = new Vector3(0.3f, 0f, 1.9f);
        // Two way points are needed here: a second tap that reserved again would have a free one
        // to take.
        using var t = new TestTerrarium(wayPoints: new[] { new Vector3(0f, 0f, 1f), new Vector3(0.6f, 0f, 1.2f) }, climbPoints: new[] { new Vector3(0f, 1f, 1.5f) },
            feedPaths: new[] { new[] { feed, feed + new Vector3(0.01f, 0, 0), feed + new Vector3(0, 0, 0.01f) } }, feedSpeed: 0f);
        var unit = t.AddUnit(Vector3.Zero);
        var perch = t.ClimbPoints.Points[0];
        var climb = new UnitStateClimb(unit, perch);
        unit.ChangeAi(climb);
        // The feed is released before the tap, so that it is already there when the unit lands.
        t.Manager.SpawnFeed();

        unit.OnClicked();
        // The landing spot is reserved at once in the tap, before any frame runs.
        var target = t.WayPoints.FindReservedWayPoint(unit);
        Assert.NotNull(target);
        Assert.True(climb.IsFalling);
        Assert.Equal("LongJump", TestTerrarium.Playing(unit));
        // The second tap comes in mid-drop. It must neither switch the target nor use up the other
        // way point.
        t.RunSeconds(0.3f);
        unit.OnClicked();
        Assert.Same(target, t.WayPoints.FindReservedWayPoint(unit));
        Assert.Single(t.WayPoints.FindReservableWayPoints());

        t.RunUntil(() => !unit.IsSpawning, 3f);
        // On landing the unit goes back from the perch to the common root and stands exactly on
        // the way point.
        Assert.Same(t.UnitRoot, unit.Transform.Parent);
        Assert.Equal(target!.Transform.Position, unit.Transform.Position);
        // the drop ends in ChangeFeedOrDefault: with feed near, a hunt
        Assert.IsType<UnitStateFeed>(unit.State);
    }

    [Fact]
    public void A_perched_unit_with_no_free_way_point_stays_up_for_good()
    {
        using var t = new TestTerrarium(wayPoints: new[] { new Vector3(0f, 0f, 1f) }, climbPoints: new[] { new Vector3(0f, 1f, 1.5f) });
        // The sitter holds the only way point, so the tap finds nowhere to drop to.
        var sitter = t.AddIdleUnit(new Vector3(0f, 0f, 1f), holds: t.WayPoints.WayPoints[0]);
        var unit = t.AddUnit(Vector3.Zero);
        var climb = new UnitStateClimb(unit, t.ClimbPoints.Points[0]);
        unit.ChangeAi(climb);
        unit.OnClicked();
        // The tap sets the flag even though no drop starts; IsSpawning is what tells that the unit
        // is still up.
        Assert.True(climb.IsFalling);
        Assert.False(unit.IsSpawning);

        // the spot frees up, but the flag keeps the unit from trying again
        var elsewhere = new GameObject("elsewhere").AddComponent<WayPoint>();
        // A unit holds one way point at a time, so reserving another one for the sitter gives its
        // old spot back.
        t.WayPoints.Reserve(sitter, elsewhere);
        unit.OnClicked();
        t.RunSeconds(2f);
        Assert.Same(climb, unit.State);
        Assert.Same(t.ClimbPoints.Points[0].UnitTarget, unit.Transform.Parent);
    }

    // ---- leaping in ----

    [Fact]
    public void A_bought_unit_leaps_in_ignoring_taps_and_its_caller_hears_of_it_in_its_next_state()
    {
        using var t = new TestTerrarium(wayPoints: new[] { new Vector3(0.5f, 0f, 0.5f) }, spawnPoints: new[] { new Vector3(-1f, 2.4f, -1.5f) });
        UnitState? seen = null;
        var record = new UserData.Unit { bought_at = t.Now };
        // The callback stores the state the unit has at the moment of the call, which shows
        // whether the change of state comes before or after it.
        t.Manager.SpawnUnit(record, 0, record.bought_at, () => seen = t.Manager.Units[0].State);
        var unit = t.Manager.Units[0];
        var leap = Assert.IsType<UnitStateSpawn>(unit.State);
        Assert.False(unit.CanZoom);
        // The landing spot is held from the start of the leap, so another arrival cannot pick it
        // meanwhile.
        Assert.Same(t.WayPoints.WayPoints[0], t.WayPoints.FindReservedWayPoint(unit));
        Assert.Equal(new Vector3(-1f, 2.4f, -1.5f), unit.Transform.Position);
        // it looks along its way in, and starts at the smallest size
        Assert.True(Vector3.Dot(unit.Transform.Forward, Vector3.Normalize(new Vector3(1.5f, 0f, 2f))) > 0.999f);
        // The record was bought at the current time, so the growth curve is read at 0 and the
        // scale is the base scale times its first value.
        Assert.Equal(FrogModels.LookOf(UnitType.Default).BaseScale * FrogModels.GrowthCurve().Evaluate(0f), unit.Transform.LocalScale.X, 5);

        t.RunSeconds(1f);
        // a tap finds it, but the zoom is refused while it leaps
        var tapped = t.Manager.Raycast(new Ray(unit.Transform.Position + new Vector3(0f, 0.1f, -3f), Vector3.UnitZ));
        // The ray starts three units in front of the frog on the -Z side and a little above its
        // origin, and runs along +Z through the body.
        Assert.Same(unit, tapped);
        Assert.False(tapped!.CanZoom);
        unit.OnClicked();
        Assert.Same(leap, unit.State);

        t.RunUntil(() => seen != null, 4f);
        // By the time the callback runs the unit has already left the leap, so a caller may rely
        // on the default state.
        Assert.IsType<UnitStateDefault>(seen);
        Assert.Equal(new Vector3(0.5f, 0f, 0.5f), unit.Transform.Position);
    }

    [Fact]
    public void With_no_free_way_point_no_unit_is_added_and_the_callback_never_comes()
    {
        using var t = new TestTerrarium(wayPoints: new[] { new Vector3(0.5f, 0f, 0.5f) }, spawnPoints: new[] { new Vector3(-1f, 2.4f, -1.5f) });
        // The sitter takes index 0 and the only way point, so the purchase below uses index 1 and
        // finds nothing free.
        t.AddIdleUnit(new Vector3(0.5f, 0f, 0.5f), holds: t.WayPoints.WayPoints[0]);
        var called = false;
        t.Manager.SpawnUnit(new UserData.Unit(), 1, t.Now, () => called = true);
        // Four seconds is the time the other spawn tests allow for a whole leap, so a late
        // callback would have shown up.
        t.RunSeconds(4f);
        Assert.False(called);
        Assert.Single(t.Manager.Units);
    }

    [Fact]
    public void The_tutorial_unit_leaps_from_the_tutorial_spawn_centre_to_the_tutorial_way_point()
    {
        // TestTerrarium takes the first way point and the first spawn point as the tutorial ones.
        // The second of each is there so that a wrong choice would show.
        using var t = new TestTerrarium(wayPoints: new[] { new Vector3(0f, 0f, -1f), new Vector3(1f, 0f, 1f) }, spawnPoints: new[] { new Vector3(0f, 2.4f, -1.8f), new Vector3(1f, 2.4f, 0f) });
        var done = false;
        t.Manager.SpawnTutorialUnit(new UserData.Unit { bought_at = t.Now }, 0, t.Now, () => done = true);
        var unit = t.Manager.Units[0];
        // Exact equality works because the test's spawn points have radius 0 and so no scatter.
        Assert.Equal(new Vector3(0f, 2.4f, -1.8f), unit.Transform.Position);
        Assert.Same(t.WayPoints.TutorialWayPoint, t.WayPoints.FindReservedWayPoint(unit));
        t.RunUntil(() => done, 4f);
        Assert.Equal(new Vector3(0f, 0f, -1f), unit.Transform.Position);
    }
}

/// <summary>
/// Gives the tests the first way point still free, in the order the manager lists them, or null
/// when all are held.
/// </summary>
internal static class WayPointManagerTestExtensions
{
    public static WayPoint? FreeFirst(this WayPointManager m)
    {
        foreach (var w in m.FindReservableWayPoints()) return w;
        return null;
    }
}
