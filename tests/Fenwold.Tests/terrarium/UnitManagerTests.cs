/*
 * Tests UnitManager as the scene uses it: placing units from saved records, answering taps, and
 * telling when feed may be released. A test builds its own TestTerrarium, acts on a manager, and
 * then reads units, way points and feed points to see what changed. GameRandom is shared static
 * state, so tests whose outcome hangs on the draws seed it directly before SpawnUnits, with a seed
 * that PerchSeed found.
 */
using System.Numerics;
using Fenwold.Content.Models;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Core;
using Fenwold.Master;
using Fenwold.State;
using Fenwold.Terrarium;
using R3;

namespace Fenwold.Tests.Terrarium;

public sealed class UnitManagerTests
{
    private static readonly Vector3[] FIVE = { new(-2f, 0f, 0f), new(-1f, 0f, 0f), new(0f, 0f, 0f), new(1f, 0f, 0f), new(2f, 0f, 0f) };
    private static readonly Vector3[] PERCHES = { new(-1f, 1f, 2f), new(1f, 1f, 2f) };

    /// <summary>A seed whose first two draws in [0, 100) perch this many units (of two perches).</summary>
    private static int PerchSeed(int perched)
    {
        // Tries seeds by repeating the draws the manager is expected to make. The order and number
        // of draws here must stay in step with SpawnUnits, or the returned seed no longer gives
        // the wanted count.
        for (var s = 0; s < 10000; s++)
        {
            GameRandom.Seed(s);
            // A first draw below UNIT_CLIMB_1_RATE means one climber and ends the drawing.
            // Otherwise a second draw below UNIT_CLIMB_2_RATE means two, and any other result
            // none.
            var c = GameRandom.Range(0, 100) < Constants.UNIT_CLIMB_1_RATE ? 1 : GameRandom.Range(0, 100) < Constants.UNIT_CLIMB_2_RATE ? 2 : 0;
            // The search has used up draws from this seed, so the caller must seed GameRandom
            // again with the returned value.
            if (c == perched) return s;
        }
        throw new InvalidOperationException("no seed");
    }

    /// <summary>
    /// Kinds repeat from 0 after nine records, so record 9 has kind 0 again. ToList fixes the
    /// records as objects that a test can change before spawning; a bare query would build new ones
    /// at each pass.
    /// </summary>
    private static List<UserData.Unit> Records(int count, long boughtAt) =>
        Enumerable.Range(0, count).Select(i => new UserData.Unit { unit_type = i % 9, bought_at = boughtAt }).ToList();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void At_scene_start_the_first_units_may_perch_and_the_rest_take_a_way_point_each(int perched)
    {
        using var t = new TestTerrarium(wayPoints: FIVE, climbPoints: PERCHES);
        GameRandom.Seed(PerchSeed(perched));
        t.Manager.SpawnUnits(Records(3, t.Now), t.Now);

        Assert.Equal(new[] { 0, 1, 2 }, t.Manager.Units.Keys);
        var held = new HashSet<WayPoint>();
        // Climbers come first: with perched = 1, unit 0 is on perch 0 while units 1 and 2 stand on
        // way points.
        for (var i = 0; i < 3; i++)
        {
            var unit = t.Manager.Units[i];
            Assert.Equal(i, unit.UnitId);
            if (i < perched)
            {
                Assert.IsType<UnitStateClimb>(unit.State);
                Assert.Same(t.ClimbPoints.Points[i].UnitTarget, unit.Transform.Parent);
                Assert.Null(t.WayPoints.FindReservedWayPoint(unit));
            }
            else
            {
                Assert.IsType<UnitStateDefault>(unit.State);
                var w = t.WayPoints.FindReservedWayPoint(unit);
                Assert.NotNull(w);
                // Add returns false for a point already in the set, so two units on one point fail
                // here.
                Assert.True(held.Add(w!));
                Assert.Equal(w!.Transform.Position, unit.Transform.Position);
                Assert.Same(unit, t.WayPoints.FindHolder(w));
            }
        }
        // Only the units that don't climb use up points: with two perched, 5 - (3 - 2) leaves 4 to
        // reserve, and with none perched 2.
        Assert.Equal(5 - (3 - perched), t.WayPoints.FindReservableWayPoints().Count());
    }

    [Fact]
    public void Without_perches_no_unit_perches_whatever_the_draws()
    {
        using var t = new TestTerrarium(wayPoints: FIVE);
        // This seed would send two units climbing if perches existed, so the result comes from
        // their absence and not from a lucky draw.
        GameRandom.Seed(PerchSeed(2));
        t.Manager.SpawnUnits(Records(3, t.Now), t.Now);
        Assert.All(t.Manager.Units.Values, u => Assert.IsType<UnitStateDefault>(u.State));
    }

    [Fact]
    public void A_save_listing_more_units_than_the_shop_sells_shows_the_first_of_them_only()
    {
        using var t = new TestTerrarium(wayPoints: FIVE);
        var records = Records(UnitMaster.MaxUnitCount + 40, t.Now);
        t.Manager.SpawnUnits(records, t.Now);

        Assert.Equal(Enumerable.Range(0, UnitMaster.MaxUnitCount), t.Manager.Units.Keys.Order());
        Assert.Equal(UnitMaster.MaxUnitCount + 40, records.Count); // the list itself is left alone
    }

    [Fact]
    public void With_more_units_than_way_points_the_list_starts_over_and_the_later_unit_holds_the_spot()
    {
        using var t = new TestTerrarium(wayPoints: FIVE);
        t.Manager.SpawnUnits(Records(7, t.Now), t.Now);
        var u = t.Manager.Units;
        var w0 = t.WayPoints.FindReservedWayPoint(u[0]);
        var w1 = t.WayPoints.FindReservedWayPoint(u[1]);
        Assert.Same(w0, t.WayPoints.FindReservedWayPoint(u[5]));
        Assert.Same(w1, t.WayPoints.FindReservedWayPoint(u[6]));
        // The two lookups differ for a shared spot: both units still find the point, but the point
        // names only the later unit as its holder.
        Assert.Same(u[5], t.WayPoints.FindHolder(w0!));
        Assert.Same(u[6], t.WayPoints.FindHolder(w1!));
        Assert.Equal(5, u.Values.Select(x => t.WayPoints.FindReservedWayPoint(x)).Distinct().Count());
        // every unit is stepped once each frame, the two that share a spot included
        var counters = u.Values.Select(x => new CountingState(x)).ToList();
        foreach (var c in counters) c.Unit.ChangeAi(c);
        t.Host.RunFrames(150);
        Assert.All(counters, c => Assert.Equal(150, c.Updates));
    }

    /// <summary>A state that only counts the frames it is stepped.</summary>
    private sealed class CountingState(UnitView unit) : UnitState(unit)
    {
        public int Updates { get; private set; }

        public override void OnUpdate() => Updates++;
    }

    [Fact]
    public void Scene_start_sizes_each_unit_by_its_age_at_the_given_time()
    {
        using var t = new TestTerrarium(wayPoints: FIVE);
        var records = Records(2, t.Now);
        // 75 days in seconds, half of the 150 days a unit takes to grow, so the curve is read at
        // 0.5; record 0 has age zero and is read at 0.
        records[1].bought_at = t.Now - 75 * 86400L;
        records[0].unit_type = (int)UnitType.Large;
        t.Manager.SpawnUnits(records, t.Now);
        Assert.Equal(FrogModels.LookOf(UnitType.Large).BaseScale * FrogModels.GrowthCurve().Evaluate(0f), t.Manager.Units[0].Transform.LocalScale.X, 5);
        Assert.Equal(FrogModels.LookOf(UnitType.Default).BaseScale * FrogModels.GrowthCurve().Evaluate(0.5f), t.Manager.Units[1].Transform.LocalScale.X, 5);
        Assert.Equal(UnitName.FindUnitPrefabName(UnitType.Large), t.Manager.Units[0].GameObject.Name);
    }

    [Fact]
    public void A_tap_through_a_feed_and_a_unit_kills_the_feed_and_returns_the_unit()
    {
        var feedAt = new Vector3(0f, 0f, -0.8f);
        using var t = new TestTerrarium(feedPaths: new[] { new[] { feedAt, feedAt + new Vector3(0.01f, 0, 0), feedAt + new Vector3(0, 0, 0.01f) } }, feedSpeed: 0f);
        var unit = t.AddUnit(Vector3.Zero);
        unit.ChangeAi(new UnitStateDefault(unit));
        t.Manager.SpawnFeed();
        var feed = t.FeedPoints.FeedPoints[0].Feed!;
        // Going from z = -4 along +Z, the ray meets the feed near z = -0.8 before the unit at the
        // origin, so this also shows that a feed in front doesn't block the unit.
        var ray = new Ray(new Vector3(0f, 0.08f, -4f), Vector3.UnitZ);

        var tapped = t.Manager.Raycast(ray);
        Assert.Same(unit, tapped);
        Assert.True(feed.IsDeath);
        // the tap shapes are on only during the ray
        Assert.False(unit.Collider!.Enabled);
        Assert.False(feed.Collider!.Enabled);
    }

    [Fact]
    public void A_tap_on_a_unit_tells_its_state_and_a_tap_on_nothing_returns_none()
    {
        using var t = new TestTerrarium(wayPoints: new[] { new Vector3(0f, 0f, 2f) }, climbPoints: new[] { new Vector3(0f, 1f, 0f) });
        var unit = t.AddUnit(Vector3.Zero);
        var climb = new UnitStateClimb(unit, t.ClimbPoints.Points[0]);
        unit.ChangeAi(climb);
        Assert.Null(t.Manager.Raycast(new Ray(new Vector3(5f, 5f, 5f), Vector3.UnitY)));
        var hit = t.Manager.Raycast(new Ray(new Vector3(0f, 1.1f, -4f), Vector3.UnitZ));
        Assert.Same(unit, hit);
        Assert.True(climb.IsFalling);
        Assert.False(hit!.CanZoom);
    }

    [Fact]
    public void While_names_are_shown_a_tap_on_a_unit_reports_its_index_and_leaves_its_state_alone()
    {
        using var t = new TestTerrarium(wayPoints: new[] { new Vector3(0f, 0f, 2f) }, climbPoints: new[] { new Vector3(0f, 1f, 0f) });
        // This unit stands out of the ray's way. Giving the tapped one index 4 shows that its own
        // index is reported and not its place among the two units.
        t.AddUnit(new Vector3(3f, 0f, 0f), index: 0);
        var unit = t.AddUnit(Vector3.Zero, index: 4);
        var climb = new UnitStateClimb(unit, t.ClimbPoints.Points[0]);
        unit.ChangeAi(climb);
        // Having a name layer is what makes IsActiveUnitNames true, and that turns Raycast from
        // returning the unit to raising OnUnitNameClicked.
        t.Manager._unitNameLayer = t.World.CreateObject("UnitNameLayer").AddComponent<UnitNameLayer>();
        var reported = new List<int>();
        t.Manager.OnUnitNameClicked += reported.Add;

        Assert.True(t.Manager.IsActiveUnitNames);
        Assert.Null(t.Manager.Raycast(new Ray(new Vector3(0f, 1.1f, -4f), Vector3.UnitZ)));
        Assert.Equal(new[] { 4 }, reported);
        Assert.False(climb.IsFalling);

        t.Manager.HideUnitNames();
        Assert.False(t.Manager.IsActiveUnitNames);
        Assert.Same(unit, t.Manager.Raycast(new Ray(new Vector3(0f, 1.1f, -4f), Vector3.UnitZ)));
        Assert.True(climb.IsFalling);
    }

    [Fact]
    public void CanSpawnFeed_is_false_until_the_manager_starts_and_ends_with_it()
    {
        using var t = new TestTerrarium();
        var obj = new GameObject("second");
        // The terrarium's own manager has started already and would give true at once, so a second
        // one is made to see the value before the start.
        var manager = obj.AddComponent(new UnitManager(t.UnitRoot, t.WayPoints, t.FeedPoints, null, null, worldCamera: null));
        t.World.Add(obj);
        var values = new List<bool>();
        var completed = false;
        // Subscribing before the first frame delivers the current false at once; the manager's
        // start in that frame then gives true.
        using var sub = manager.CanSpawnFeed.Subscribe(values.Add, _ => completed = true);
        t.Host.RunFrame();
        Assert.Equal(new[] { false, true }, values);
        t.World.Destroy(obj);
        Assert.True(completed);
    }

    [Fact]
    public void After_the_last_feed_is_eaten_feed_can_be_released_again_and_the_event_came_once()
    {
        var feedAt = new Vector3(0f, 0f, 0.9f);
        using var t = new TestTerrarium(feedPaths: new[] { new[] { feedAt, feedAt + new Vector3(0.01f, 0, 0), feedAt + new Vector3(0, 0, 0.01f) } }, feedSpeed: 0f);
        t.AddIdleUnit(Vector3.Zero);
        var seen = new List<bool>();
        using var sub = t.Manager.CanSpawnFeed.Subscribe(seen.Add);
        t.Manager.SpawnFeed();
        t.RunUntil(() => !t.FeedPoints.FeedPoints[0].IsSpawned, 8f);
        // True comes on subscribing, false with the release and true once the feed is gone.
        // Comparing the whole list also rules out repeated values.
        Assert.Equal(new[] { true, false, true }, seen);
        Assert.Equal(1, t.EatenCount);
    }

    [Fact]
    public void A_kind_that_is_no_kind_loads_the_plain_frog_and_loads_are_kept()
    {
        using var t = new TestTerrarium();
        var plain = UnitLoader.Load(UnitType.Default);
        Assert.NotNull(plain);
        // Value 9 lies just past the kinds 0 to 8 that Records hands out, and it must give the
        // very same instance as the plain frog.
        Assert.Same(plain, UnitLoader.Load((UnitType)9));
        Assert.Same(plain, UnitLoader.Load(UnitType.Default));
        Assert.Equal("Unit_Red", UnitLoader.GetPrefabNameByUnitType(UnitType.Red));
        Assert.Equal("Unit_Red", UnitLoader.Load(UnitType.Red)!.Name);
    }
}
