/*
 * Checks way point reservation and position sampling on a small scene built by hand. The
 * constructor hangs four way points under one root and hands the same array to the manager; the
 * tests reserve points for bare units and compare what the manager still offers with that array.
 * The test runner makes a new instance for each test, so no reservation carries over. The scope is
 * created before the constructor makes its first game object and is disposed after the test.
 */
using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Terrarium;
using Fenwold.Tests.State;

namespace Fenwold.Tests.Terrarium;

public sealed class WayPointTests : IDisposable
{
    private readonly GameStateScope _scope = new();
    private readonly WayPointManager _manager;
    private readonly WayPoint[] _points;

    public WayPointTests()
    {
        var root = new GameObject("WayPoints");
        _points = new WayPoint[4];
        for (var i = 0; i < _points.Length; i++)
        {
            var o = new GameObject($"W{i}");
            o.Transform.SetParent(root.Transform, false);
            // X, Z and the height differ from each other, so a sample that swaps axes or drops the
            // height is noticed: point 1 sits at (1, 0.25, -1).
            o.Transform.LocalPosition = new Vector3(i, 0.25f, -i);
            _points[i] = o.AddComponent(new WayPoint(0.1f));
        }
        _manager = root.AddComponent(new WayPointManager(_points, null));
    }

    public void Dispose() => _scope.Dispose();

    private static UnitView Unit() => new GameObject("unit").AddComponent<UnitView>();

    /// <summary>
    /// ToArray runs the lazy walk to its end at once, so the result does not change with later
    /// reservations.
    /// </summary>
    private WayPoint[] Free() => _manager.FindReservableWayPoints().ToArray();

    [Fact]
    public void With_nothing_held_every_way_point_is_free_in_array_order()
    {
        Assert.Equal(_points, Free());
    }

    [Fact]
    public void Reserving_elsewhere_frees_the_old_way_point_at_its_place_in_the_order()
    {
        var u = Unit();
        _manager.Reserve(u, _points[1]);
        Assert.Equal(new[] { _points[0], _points[2], _points[3] }, Free());
        _manager.Reserve(u, _points[3]);
        Assert.Equal(new[] { _points[0], _points[1], _points[2] }, Free());
        Assert.Same(_points[3], _manager.FindReservedWayPoint(u));
        // reserving what it holds changes nothing
        _manager.Reserve(u, _points[3]);
        Assert.Equal(new[] { _points[0], _points[1], _points[2] }, Free());
        Assert.Same(u, _manager.FindHolder(_points[3]));
    }

    [Fact]
    public void A_contested_way_point_goes_to_the_later_unit_and_is_freed_when_the_first_moves_on()
    {
        var first = Unit();
        var second = Unit();
        _manager.Reserve(first, _points[2]);
        _manager.Reserve(second, _points[2]);
        Assert.Same(second, _manager.FindHolder(_points[2]));
        // The two lookups may disagree: the point names its latest holder, while the first unit
        // still remembers the point it reserved.
        Assert.Same(_points[2], _manager.FindReservedWayPoint(first));

        _manager.Reserve(first, _points[0]);
        // the second unit still sits there, but the spot counts as free
        Assert.Same(_points[2], _manager.FindReservedWayPoint(second));
        Assert.Null(_manager.FindHolder(_points[2]));
        Assert.Equal(new[] { _points[1], _points[2], _points[3] }, Free());
    }

    [Fact]
    public void The_free_walk_sees_the_holdings_of_the_moment_each_element_is_reached()
    {
        var u = Unit();
        var seen = new List<WayPoint>();
        // Point 2 is taken while the walk stands on point 0, so it is skipped when its turn comes;
        // a walk over a prepared list would have returned all four.
        foreach (var w in _manager.FindReservableWayPoints())
        {
            seen.Add(w);
            // the walk is lazy: a reservation made during it counts from the next element on
            if (w == _points[0]) _manager.Reserve(u, _points[2]);
        }
        Assert.Equal(new[] { _points[0], _points[1], _points[3] }, seen);
    }

    [Fact]
    public void A_sample_lies_in_the_square_around_the_centre_at_its_height_and_is_drawn_anew()
    {
        var w = _points[1];
        var c = w.Transform.Position;
        var samples = Enumerable.Range(0, 200).Select(_ => w.SamplePosition).ToArray();
        foreach (var s in samples)
        {
            Assert.InRange(s.X, c.X - 0.1f, c.X + 0.1f);
            Assert.InRange(s.Z, c.Z - 0.1f, c.Z + 0.1f);
            Assert.Equal(c.Y, s.Y);
        }
        // Equal random draws are possible, so up to nine repeats in 200 are tolerated; a value
        // computed once and kept would give a count of 1.
        Assert.True(samples.Distinct().Count() > 190);
        // a square, not a disc: some samples lie in the corners beyond the inscribed circle
        Assert.Contains(samples, s => new Vector2(s.X - c.X, s.Z - c.Z).Length() > 0.1f);
    }

    [Fact]
    public void Spawn_points_sample_their_own_square_and_an_empty_set_picks_none()
    {
        Assert.Null(new GameObject("NoSpawnPoints").AddComponent<SpawnPointManager>().SelectRandomPoint());
        var point = new GameObject("S").AddComponent<SpawnPoint>();
        point.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        // With a single point the random choice has only one outcome, which makes the result
        // testable.
        var manager = new GameObject("SpawnPoints").AddComponent(new SpawnPointManager(new[] { point }, null));
        Assert.Same(point, manager.SelectRandomPoint());
        Assert.Equal(new Vector3(1f, 2f, 3f), point.CenterPosition);
        var s = point.SamplePosition;
        // The spawn point was given no size, so these ranges hold its default square to at most
        // one unit either side of the centre (1, 3).
        Assert.InRange(s.X, 0f, 2f);
        Assert.InRange(s.Z, 2f, 4f);
        Assert.Equal(2f, s.Y);
    }
}
