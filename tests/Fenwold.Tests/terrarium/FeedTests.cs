/*
 * Follows a feed through its life in a TestTerrarium: a feed point spawns it, it crawls one lap of
 * the point's closed path, and it leaves as Escaped, Died or Eaten. Every way out ends in
 * FinishEating, which frees the point, raises OnFinishEating with the reason and then lets go of
 * the feed, which the point reuses at its next Spawn. Tests move time with RunSeconds or RunUntil,
 * which returns the seconds it took, and derive expected times from path length and the speed of
 * 0.2 units a second. FindFeed, the search by position, is checked with feeds that have not yet
 * moved.
 */
using System.Numerics;
using Fenwold.Engine.Animation;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Core;
using Fenwold.Engine.Paths;
using Fenwold.Terrarium;

namespace Fenwold.Tests.Terrarium;

public sealed class FeedTests
{
    // a closed square path 1 unit around (0.25 a side)
    private static Vector3[] Square(Vector3 at, float side = 0.25f) =>
        new[] { at, at + new Vector3(side, 0f, 0f), at + new Vector3(side, 0f, side), at + new Vector3(0f, 0f, side) };

    /// <summary>
    /// Linear interpolation makes the path follow the square's edges, so its length is four times
    /// the side and lap times can be worked out by hand. It is set before any feed is spawned.
    /// </summary>
    private static TestTerrarium Straight(params Vector3[][] paths)
    {
        var t = new TestTerrarium(feedPaths: paths);
        foreach (var p in t.FeedPoints.FeedPoints) p.Spline!.Interpolation = SplineInterpolation.Linear;
        return t;
    }

    [Fact]
    public void A_feed_crawls_one_lap_and_escapes_uneaten()
    {
        using var t = Straight(Square(new Vector3(3f, 0f, 3f)));
        var point = t.FeedPoints.FeedPoints[0];
        var removed = new List<FeedRemoval>();
        t.Manager.SpawnFeed();
        point.OnFinishEating += removed.Add;
        var feed = point.Feed!;
        Assert.Equal(1f, point.Spline!.Length, 3);
        // The only point is taken, so nothing more can be spawned until this feed goes.
        Assert.False(t.Manager.CanSpawnFeed.CurrentValue);

        // 1 unit at 0.2 units a second: five seconds, give or take the frame that closes the lap
        var gone = t.RunUntil(() => !feed.IsReleased, 8f);
        Assert.InRange(gone, 5f - TestTerrarium.FRAME, 5f + 2 * TestTerrarium.FRAME);
        Assert.Equal(new[] { FeedRemoval.Escaped }, removed);
        Assert.False(point.IsSpawned);
        Assert.Null(point.Feed);
        Assert.Equal(0, t.EatenCount);
        Assert.True(t.Manager.CanSpawnFeed.CurrentValue);
    }

    [Fact]
    public void A_tapped_feed_dies_once_flips_over_and_goes_3_5_seconds_after_the_first_tap()
    {
        // Sides of 2 make a lap of 8 units, or 40 seconds, so the feed cannot escape while its
        // death is being timed.
        using var t = Straight(Square(new Vector3(3f, 0f, 3f), 2f));
        t.Manager.SpawnFeed();
        var point = t.FeedPoints.FeedPoints[0];
        var feed = point.Feed!;
        t.RunSeconds(1f);
        var where = feed.Transform.Position;

        var ray = new Ray(where + new Vector3(0f, 3f, 0f), -Vector3.UnitY);
        // Raycast returns null even though the ray meets the feed; the tap shows in the feed's own
        // state instead.
        Assert.Null(t.Manager.Raycast(ray));
        Assert.True(feed.IsDeath);
        Assert.False(feed.Collider!.Enabled);
        t.RunSeconds(1f);
        // a second tap changes nothing: the tap shape stays off and the timer runs on
        t.Manager.Raycast(ray);
        // With the tap shape off the ray no longer reaches the feed, so OnClicked is called
        // directly to show that the feed itself ignores a second tap.
        feed.OnClicked();
        Assert.Equal(where, feed.Transform.Position);
        Assert.True(feed.GameObject.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("death"));

        var gone = t.RunUntil(() => !feed.IsReleased, 5f);
        // One second had already run since the tap before RunUntil began counting, hence the added
        // 1.
        Assert.InRange(1f + gone, 3.5f - TestTerrarium.FRAME, 3.5f + 2 * TestTerrarium.FRAME);
        Assert.Equal(0, t.EatenCount);
        Assert.False(point.IsSpawned);
    }

    [Fact]
    public void Releasing_fills_the_points_and_gives_way_when_all_are_full()
    {
        using var t = Straight(Square(new Vector3(-3f, 0f, 3f)), Square(new Vector3(3f, 0f, 3f)));
        t.Manager.SpawnFeed();
        Assert.Single(t.FeedPoints.Feeds);
        Assert.True(t.Manager.CanSpawnFeed.CurrentValue);
        t.Manager.SpawnFeed();
        Assert.Equal(2, t.FeedPoints.Feeds.Count());
        Assert.False(t.Manager.CanSpawnFeed.CurrentValue);
        Assert.False(t.FeedPoints.HasEmptyFeedPoint);
        Assert.Null(t.FeedPoints.FindEmptyFeedPoint());

        // full: a release and a direct spawn do nothing, and tell nobody
        var told = 0;
        foreach (var p in t.FeedPoints.FeedPoints) p.OnSpawned += _ => told++;
        // The list is a copy taken now, so the later comparison is with the feeds as they stood
        // before the refused spawns.
        var before = t.FeedPoints.Feeds.ToList();
        t.Manager.SpawnFeed();
        t.FeedPoints.FeedPoints[0].Spawn();
        Assert.Equal(0, told);
        Assert.Equal(before, t.FeedPoints.Feeds.ToList());
        Assert.False(t.Manager.CanSpawnFeed.CurrentValue);
    }

    [Fact]
    public void Removal_frees_the_point_before_its_callback_and_happens_once()
    {
        using var t = Straight(Square(new Vector3(3f, 0f, 3f)));
        var point = t.FeedPoints.FeedPoints[0];
        point.Spawn();
        var feed = point.Feed!;
        var calls = 0;
        // These checks run inside the removal: the point already counts as empty, yet point.Feed
        // and IsReleased are cleared only after the handlers return. The counter also proves the
        // handler ran, since its checks would otherwise be skipped unnoticed.
        point.OnFinishEating += _ =>
        {
            calls++;
            Assert.False(point.IsSpawned);
            Assert.Empty(t.FeedPoints.Feeds);
            Assert.True(t.FeedPoints.HasEmptyFeedPoint);
            // the units still learn which feed goes
            Assert.Same(feed, point.Feed);
            Assert.True(feed.IsReleased);
        };
        point.FinishEating(FeedRemoval.Eaten);
        point.FinishEating(FeedRemoval.Eaten);
        // The feed's own FinishEating must also do nothing once the point has removed it, even
        // with another reason.
        feed.FinishEating(FeedRemoval.Died);
        Assert.Equal(1, calls);
        Assert.False(feed.IsReleased);
        Assert.Null(point.Feed);
    }

    [Theory]
    [InlineData(FeedRemoval.Escaped)]
    [InlineData(FeedRemoval.Died)]
    [InlineData(FeedRemoval.Eaten)]
    public void A_point_releases_the_feed_that_went_again_as_a_new_one(FeedRemoval how)
    {
        using var t = Straight(Square(new Vector3(3f, 0f, 3f)));
        var point = t.FeedPoints.FeedPoints[0];
        point.Spawn();
        var feed = point.Feed!;
        var reasons = new List<FeedRemoval>();
        point.OnFinishEating += reasons.Add;
        // Start and scale are recorded before any crawling, as the values the reused feed must
        // come back to.
        var start = feed.Transform.Position;
        var scale = feed.Transform.LocalScale;
        t.RunSeconds(1f);
        switch (how)
        {
            case FeedRemoval.Escaped:
                t.RunUntil(() => !feed.IsReleased, 8f);
                break;
            case FeedRemoval.Died:
                feed.OnClicked();
                t.RunUntil(() => !feed.IsReleased, 5f);
                break;
            case FeedRemoval.Eaten:
                // carried off on a tongue that is scaled and turned, as a frog's is
                var tongue = new GameObject("tongue");
                // The odd scale and rotation make leftovers from the tongue visible: the second
                // Spawn must restore the feed's parent and local scale.
                tongue.Transform.LocalScale = new Vector3(0.3f);
                tongue.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
                t.Host.World.Add(tongue);
                feed.SetAsEating();
                feed.Transform.SetParent(tongue.Transform, true);
                feed.FinishEating(FeedRemoval.Eaten);
                break;
        }
        Assert.False(feed.IsReleased);
        Assert.Null(point.Feed);
        Assert.Equal(new[] { how }, reasons);

        point.Spawn();
        // The same object returns, so flags, animation, parent and progress along the path all
        // have to be reset by Spawn.
        Assert.Same(feed, point.Feed);
        Assert.True(feed.IsReleased);
        Assert.Same(point.Transform, feed.Transform.Parent);
        Assert.False(feed.IsEaten || feed.IsDeath);
        // The tap shape is off right after a spawn and comes on later; the tap test lets a second
        // pass before its ray.
        Assert.False(feed.Collider!.Enabled);
        Assert.Equal(scale, feed.Transform.LocalScale);
        var animator = feed.GameObject.GetComponent<Animator>()!;
        Assert.False(animator.GetCurrentAnimatorStateInfo(0).IsName(FeedView.DEATH_STATE));
        // it crawls its lap from the start again, and escapes after a whole one
        t.RunSeconds(0.5f);
        // Half a second at 0.2 units a second is 0.1 units, still on the first 0.25 edge, so
        // straight distance equals distance crawled.
        Assert.True(Vector3.Distance(start, feed.Transform.Position) is > 0.05f and < 0.15f);
        var gone = t.RunUntil(() => !feed.IsReleased, 8f);
        // The remaining 0.9 units take 4.5 seconds. A feed that kept its old progress would escape
        // sooner.
        Assert.InRange(gone, 4.5f - 2 * TestTerrarium.FRAME, 4.5f + 2 * TestTerrarium.FRAME);
    }

    [Theory]
    [InlineData(1.0f, false)] // exactly the distance: strictly within only
    [InlineData(1.001f, true)]
    [InlineData(0.5f, false)]
    public void FindFeed_takes_the_nearest_uneaten_feed_strictly_within_the_radius(float radius, bool found)
    {
        using var t = Straight(Square(new Vector3(1f, 0f, 0f)), Square(new Vector3(0f, 0f, 3f)));
        // No time runs after this, so the feeds stay at the start of their paths, 1 and 3 units
        // from the origin.
        foreach (var p in t.FeedPoints.FeedPoints) p.Spawn();
        var nearest = t.FeedPoints.FeedPoints[0].Feed!;
        Assert.Equal(found ? nearest : null, t.FeedPoints.FindFeed(Vector3.Zero, radius));
    }

    [Fact]
    public void FindFeed_skips_eaten_feed_but_finds_dead_ones_and_keeps_point_order_on_ties()
    {
        using var t = Straight(Square(new Vector3(1f, 0f, 0f)), Square(new Vector3(-1f, 0f, 0f)), Square(new Vector3(0f, 0f, 2f)));
        foreach (var p in t.FeedPoints.FeedPoints) p.Spawn();
        var a = t.FeedPoints.FeedPoints[0].Feed!;
        var b = t.FeedPoints.FeedPoints[1].Feed!;
        var c = t.FeedPoints.FeedPoints[2].Feed!;
        // Feeds a and b are both 1 unit away and c is 2, so the tie goes to a, whose point comes
        // first.
        Assert.Same(a, t.FeedPoints.FindFeed(Vector3.Zero, 5f));
        a.OnClicked();
        Assert.Same(a, t.FeedPoints.FindFeed(Vector3.Zero, 5f));
        a.SetAsEating();
        Assert.Same(b, t.FeedPoints.FindFeed(Vector3.Zero, 5f));
        b.SetAsEating();
        Assert.Same(c, t.FeedPoints.FindFeed(Vector3.Zero, 5f));
        // Eaten feeds are skipped only by the search; Feeds lists them until they are removed.
        Assert.Equal(new[] { a, b, c }, t.FeedPoints.Feeds.ToArray());
    }

    [Fact]
    public void An_eaten_feed_stops_crawling_and_never_dies()
    {
        using var t = Straight(Square(new Vector3(3f, 0f, 3f)));
        var point = t.FeedPoints.FeedPoints[0];
        point.Spawn();
        var feed = point.Feed!;
        t.RunSeconds(0.5f);
        feed.SetAsEating();
        feed.OnClicked();
        var where = feed.Transform.Position;
        // Eight seconds outlast both the 5-second lap and the 3.5-second death timer, so either
        // would have removed the feed had it still been running.
        t.RunSeconds(8f);
        Assert.True(feed.IsReleased);
        Assert.Equal(where, feed.Transform.Position);
        Assert.Equal(0f, feed.GameObject.GetComponent<Animator>()!.GetFloat(FeedView.MOVE_KEY));
    }

    [Fact]
    public void A_crawling_feed_sets_its_animator_moving()
    {
        using var t = Straight(Square(new Vector3(3f, 0f, 3f), 2f));
        t.FeedPoints.FeedPoints[0].Spawn();
        var feed = t.FeedPoints.FeedPoints[0].Feed!;
        t.RunSeconds(0.3f);
        var animator = feed.GameObject.GetComponent<Animator>()!;
        Assert.Equal(0.5f, animator.GetFloat(FeedView.MOVE_KEY));
        Assert.Equal(2f, animator.Speed);
        // After 0.3 seconds the animator may still be blending into walk, so walk counts as either
        // the current or the next state.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("walk") || animator.GetNextAnimatorStateInfo(0).IsName("walk"));
    }

    [Fact]
    public void The_pause_cycle_stops_the_feed_for_a_drawn_while_when_the_content_starts_it()
    {
        using var t = Straight(Square(new Vector3(3f, 0f, 3f), 2f));
        // The settings go on the template before Spawn so that the new feed carries them. Equal
        // minimum and maximum and a probability of 100 take chance out of the cycle: it pauses at
        // about 0.5 seconds and resumes at about 1.5.
        var view = t.FeedTemplate.GetComponent<FeedView>()!;
        view._pauseFromRelease = true;
        view._stopIntervalMin = view._stopIntervalMax = 0.5f;
        view._stopProbability = 100;
        view._stopDurationMin = view._stopDurationMax = 1f;
        t.FeedPoints.FeedPoints[0].Spawn();
        var feed = t.FeedPoints.FeedPoints[0].Feed!;
        t.RunSeconds(0.4f);
        Assert.False(feed.IsPaused);
        t.RunSeconds(0.2f);
        Assert.True(feed.IsPaused);
        var where = feed.Transform.Position;
        // This reaches 1.4 seconds, just before the pause ends; the next step reaches 1.7, when it
        // is crawling again.
        t.RunSeconds(0.8f);
        Assert.Equal(where, feed.Transform.Position);
        t.RunSeconds(0.3f);
        Assert.False(feed.IsPaused);
        Assert.NotEqual(where, feed.Transform.Position);
    }
}
