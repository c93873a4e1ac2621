/*
 * These tests check the static tables of TerrariumLayout (way points, perches, spawn points, feed
 * routes) against the glass box, the scenery and the sizes of the frog models. The first three
 * work on numbers alone and build no world; the last one builds the scene through TerrariumBuilder
 * and compares the managers' lists with the same tables. Most distances are taken on the floor
 * plane, with X and Z alone, and frogs are treated as circles so that their heading does not
 * matter.
 */
using System.Numerics;
using Fenwold.Content.Models;
using Fenwold.Content.Terrarium;
using Fenwold.Master;
using Fenwold.Terrarium;
using Fenwold.Tests.State;

namespace Fenwold.Tests.Terrarium;

/// <summary>The terrarium's layout is data; these checks keep an edit from breaking what the unit logic assumes.</summary>
public sealed class TerrariumLayoutTests
{
    private const float FROG_ROOM = 0.3f; // a grown frog's half length

    /// <summary>
    /// The floor is a rectangle centred on the origin, and the margin is taken off each side.
    /// Height is ignored, and a negative margin widens the rectangle instead.
    /// </summary>
    private static bool OnFloor(Vector3 p, float margin) =>
        MathF.Abs(p.X) <= TerrariumLayout.HALF_WIDTH - margin && MathF.Abs(p.Z) <= TerrariumLayout.HALF_DEPTH - margin;

    [Fact]
    public void There_is_a_way_point_for_every_unit_on_the_free_floor()
    {
        var points = TerrariumLayout.WAY_POINTS;
        Assert.True(points.Length >= 16, "a spot for each of the sixteen frogs a player can keep");
        foreach (var w in points)
        {
            Assert.True(OnFloor(w.Position, FROG_ROOM + w.Radius), $"{w} is too near the glass");
            Assert.Equal(0f, w.Y);
            var dish = TerrariumLayout.WATER_DISH;
            Assert.True(Vector2.Distance(new(w.X, w.Z), new(dish.X, dish.Z)) > TerrariumLayout.WATER_DISH_RADIUS + 0.2f, $"{w} is in the water dish");
            foreach (var s in TerrariumLayout.STONES)
                Assert.True(Vector2.Distance(new(w.X, w.Z), new(s.X, s.Z)) > MathF.Max(s.Size.X, s.Size.Z) * 0.5f + 0.15f, $"{w} is on a stone");
            foreach (var p in TerrariumLayout.PLANTS)
                Assert.True(Vector2.Distance(new(w.X, w.Z), new(p.X, p.Z)) > 0.3f, $"{w} is in a plant");
        }
        // Starting j after i visits each pair once and never compares a point with itself. The 0.5
        // is between centres; the room for landing scatter and body size is checked in the next
        // test.
        for (var i = 0; i < points.Length; i++)
            for (var j = i + 1; j < points.Length; j++)
                Assert.True(Vector3.Distance(points[i].Position, points[j].Position) >= 0.5f, $"way points {i} and {j} overlap");
        var tutorial = points[TerrariumLayout.TUTORIAL_WAY_POINT_INDEX];
        Assert.True(MathF.Abs(tutorial.X) < 0.3f && tutorial.Z < -0.5f, "the tutorial's way point is near the centre front");
    }

    [Fact]
    public void Grown_frogs_of_the_largest_kinds_on_any_two_spots_keep_clear_of_each_other_and_of_the_glass()
    {
        // the room a grown frog takes on the floor, whichever way it faces
        var largest = FrogModels.LOOKS.Max(FrogModels.FootprintRadius);
        // Ties the largest footprint to one of the three large kinds. Exact equality holds because
        // both sides come from the same function over the same looks.
        Assert.Equal(largest, new[] { UnitType.Large, UnitType.Large2, UnitType.Large3 }.Max(k => FrogModels.FootprintRadius(FrogModels.LookOf(k))));
        var points = TerrariumLayout.WAY_POINTS;
        // a frog lands anywhere in its spot's square: the corners are the worst case
        float Play(TerrariumLayout.Spot s) => s.Radius * MathF.Sqrt(2f);
        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i];
            Assert.True(MathF.Abs(a.X) + Play(a) + largest <= TerrariumLayout.HALF_WIDTH, $"a large frog on spot {i} pokes through the side glass");
            Assert.True(MathF.Abs(a.Z) + Play(a) + largest <= TerrariumLayout.HALF_DEPTH, $"a large frog on spot {i} pokes through the front or back glass (room {largest:0.000})");
            for (var j = i + 1; j < points.Length; j++)
            {
                var b = points[j];
                // The worst case has both frogs landing at the corners that face each other. With
                // centres 1.0 apart and a play of 0.1 each, 0.8 is left, which is enough for
                // footprint radii up to 0.4.
                var apart = Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z)) - Play(a) - Play(b);
                Assert.True(apart >= 2f * largest, $"large frogs on spots {i} and {j} overlap: {apart:0.000} apart, need {2f * largest:0.000}");
            }
        }
        // a perched frog sits clear of a frog on the floor below it: beside it, or above its head
        var tallest = 1.3f * FrogModels.LOOKS.Max(l => l.BaseScale * l.Height);
        foreach (var perch in TerrariumLayout.CLIMB_POINTS)
            foreach (var w in points)
            {
                // Only the floor frog has play, because a perched one sits exactly on its perch.
                // Either condition is enough: a low perch must stand well to the side, a high one
                // may be right above a spot.
                var beside = Vector2.Distance(new(perch.X, perch.Z), new(w.X, w.Z)) - Play(w) >= 2f * largest;
                Assert.True(beside || perch.Y >= tallest, $"the perch at {perch} sits on a frog at {w}");
            }
        // and the spots spread over the floor instead of bunching in one part of it
        Assert.True(points.Max(p => p.X) - points.Min(p => p.X) >= TerrariumLayout.HALF_WIDTH);
        Assert.True(points.Max(p => p.Z) - points.Min(p => p.Z) >= 1.4f * TerrariumLayout.HALF_DEPTH);
        // Each quarter of the floor needs a point strictly inside it: on an axis the sign is 0 and
        // matches no pair.
        foreach (var (sx, sz) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
            Assert.Contains(points, p => MathF.Sign(p.X) == sx && MathF.Sign(p.Z) == sz);
    }

    [Fact]
    public void Perches_spawn_points_and_feed_points_are_where_they_belong()
    {
        Assert.True(TerrariumLayout.CLIMB_POINTS.Length >= 2);
        Assert.All(TerrariumLayout.CLIMB_POINTS, c => Assert.True(c.Y > 0.5f));
        Assert.True(TerrariumLayout.SPAWN_POINTS.Length >= 3);
        Assert.All(TerrariumLayout.SPAWN_POINTS.Append(TerrariumLayout.TUTORIAL_SPAWN_POINT), s =>
        {
            Assert.Equal(TerrariumLayout.GLASS_HEIGHT, s.Y);
            // The negative margin accepts points on the edge of the floor and up to 0.01 beyond
            // it.
            Assert.True(OnFloor(s.Position, -0.01f));
        });
        var routes = TerrariumLayout.FEED_POINTS;
        Assert.Single(routes, r => r.Tutorial);
        // Together with the single tutorial route this allows five to seven routes in all.
        Assert.InRange(routes.Count(r => !r.Tutorial), 4, 6);
        foreach (var r in routes)
        {
            Assert.True(r.Path.Length >= 3);
            Assert.All(r.Path, p => Assert.True(OnFloor(p, 0.15f), $"{p} is off the floor"));
        }
    }

    [Fact]
    public void The_built_scene_wires_every_landmark_into_the_managers()
    {
        using var scope = new GameStateScope();
        var host = scope.Host;
        TerrariumContent.Register(host.World);
        var manager = TerrariumBuilder.Build(host.World, null);
        // One frame lets the managers start before their lists and CanSpawnFeed are read.
        host.RunFrame();
        Assert.Equal(TerrariumLayout.WAY_POINTS.Length, manager.WayPointManager.WayPoints.Count);
        Assert.Contains(manager.WayPointManager.TutorialWayPoint!, manager.WayPointManager.WayPoints);
        Assert.Equal(TerrariumLayout.CLIMB_POINTS.Length, manager.ClimbPointManager!.Points.Count);
        Assert.Equal(TerrariumLayout.SPAWN_POINTS.Length, manager.SpawnPointManager!.Points.Count);
        Assert.NotNull(manager.SpawnPointManager.TutorialPoint);
        Assert.Equal(TerrariumLayout.FEED_POINTS.Length, manager.FeedPointManager.FeedPoints.Count);
        Assert.Contains(manager.FeedPointManager.TutorialFeedPoint!, manager.FeedPointManager.FeedPoints);
        Assert.All(manager.FeedPointManager.FeedPoints, p => Assert.True(p.Spline!.Length > 1f));
        Assert.True(manager.CanSpawnFeed.CurrentValue);
        // The loader's cache is static, so templates loaded here would otherwise still be there
        // for the next test.
        UnitLoader.ClearCache();
    }
}
