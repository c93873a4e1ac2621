using System.Numerics;
using Fenwold.Engine.Mathematics;
using Fenwold.Engine.Physics;
using Fenwold.Terrarium;

namespace Fenwold.Tests.Terrarium;

public sealed class FeedingTests
{
    // a feed that barely crawls, on a tiny loop around a point
    private static Vector3[] Loop(Vector3 at) => new[] { at, at + new Vector3(0.02f, 0f, 0f), at + new Vector3(0.02f, 0f, 0.02f), at + new Vector3(0f, 0f, 0.02f) };

    [Fact]
    public void A_unit_notices_feed_turns_waits_and_eats_it_in_the_tongue_window()
    {
        // the feed appears to the unit's right, outside its field of view: it must turn first
        using var t = new TestTerrarium(feedPaths: new[] { Loop(new Vector3(0.85f, 0f, 0.1f)) }, feedSpeed: 0.001f);
        var unit = t.AddIdleUnit(Vector3.Zero);
        t.Manager.SpawnFeed();
        var feed = t.FeedPoints.FeedPoints[0].Feed!;

        var noticed = t.RunUntil(() => unit.State is UnitStateFeed, 3f);
        Assert.InRange(noticed, 0f, UnitStateDefault.FIND_FEED_INTERVAL_MAX + TestTerrarium.FRAME);
        var hunt = (UnitStateFeed)unit.State!;
        Assert.Same(feed, hunt.TargetFeed);
        Assert.True(hunt.IsRotating);
        Assert.Equal("Move", TestTerrarium.Playing(unit));

        // a turn of the computed angle (from an offset 0.1 ahead: about 84 degrees) at 30 degrees a second
        var expected = MathF.Acos(0.1f) * 57.29578f / 30f;
        var turned = t.RunUntil(() => !hunt.IsRotating, 5f);
        Assert.InRange(turned, expected - 0.03f, expected + 0.03f);
        var toFeed = Vector3.Normalize((feed.Transform.Position - unit.Transform.Position) with { Y = 0f });
        Assert.True(Vector3.Dot(toFeed, unit.Transform.Forward) > MathF.Cos(2f * Quat.DEG2RAD));
        Assert.Equal("Idle", TestTerrarium.Playing(unit));
        Assert.Same(feed.LookTarget, unit.IK.Target);

        // one second later, with the feed in view, the eating animation starts
        var waited = t.RunUntil(() => hunt.IsHunting, 3f);
        Assert.InRange(waited, UnitStateFeed.HUNT_DELAY - 0.02f, UnitStateFeed.HUNT_DELAY + 0.04f);
        var eat = TestTerrarium.PlayingState(unit)!;
        Assert.Equal("Eat", eat.Clip.Name);

        // the tongue catches it inside the window and carries it on its tip
        t.RunUntil(() => hunt.EatingFeed != null, 2f);
        Assert.InRange(eat.NormalizedTime, UnitStateFeed.TONGUE_WINDOW_START, UnitStateFeed.TONGUE_WINDOW_END);
        Assert.True(feed.IsEaten);
        Assert.Same(unit.Tongue.End, feed.Transform.Parent);
        Assert.Null(unit.IK.Target);
        Assert.Equal(0, t.EatenCount);

        // at the end of the animation the feed is eaten: once, and the point is free again
        t.RunUntil(() => !feed.IsReleased, 2f);
        Assert.Equal(1, t.EatenCount);
        Assert.False(t.FeedPoints.FeedPoints[0].IsSpawned);
        Assert.True(t.Manager.CanSpawnFeed.CurrentValue);
        Assert.IsType<UnitStateDefault>(unit.State);
        t.RunSeconds(3f);
        Assert.Equal(1, t.EatenCount);
    }

    [Fact]
    public void A_missed_attempt_keeps_the_target_and_looks_again_2_5_seconds_after_the_animation()
    {
        // straight ahead and in view: no turn
        using var t = new TestTerrarium(feedPaths: new[] { Loop(new Vector3(0f, 0f, 0.9f)) }, feedSpeed: 0.001f);
        var unit = t.AddIdleUnit(Vector3.Zero);
        t.Manager.SpawnFeed();
        var feed = t.FeedPoints.FeedPoints[0].Feed!;
        // no shape for the tongue to meet: every attempt misses
        foreach (var c in feed.GameObject.Components)
            if (c is Collider collider) collider.Enabled = false;

        t.RunUntil(() => unit.State is UnitStateFeed { IsHunting: true }, 4f);
        var hunt = (UnitStateFeed)unit.State!;
        Assert.False(hunt.IsRotating);
        var ended = t.RunUntil(() => !hunt.IsHunting, 2f);
        Assert.Null(hunt.EatingFeed);
        Assert.Equal("Idle", TestTerrarium.Playing(unit));

        var again = t.RunUntil(() => hunt.IsHunting, 4f);
        Assert.InRange(again, UnitStateFeed.HUNT_INTERVAL - 0.02f, UnitStateFeed.HUNT_INTERVAL + 0.04f);
        Assert.Same(hunt, unit.State);
        Assert.Same(feed, hunt.TargetFeed);
        Assert.Equal(0, t.EatenCount);
    }

    [Fact]
    public void After_eating_the_unit_passes_twice_through_its_choice_and_keeps_the_second()
    {
        // a second feed to the side and within the search radius
        using var t = new TestTerrarium(feedPaths: new[] { Loop(new Vector3(0f, 0f, 0.9f)), Loop(new Vector3(-1.1f, 0f, 0f)) }, feedSpeed: 0.001f);
        var unit = t.AddIdleUnit(Vector3.Zero);
        t.Manager.SpawnFeed(); // a random point
        t.Manager.SpawnFeed(); // the other one
        var ahead = t.FeedPoints.FeedPoints[0].Feed!;
        var side = t.FeedPoints.FeedPoints[1].Feed!;
        UnitState? duringRemoval = null;
        var pointFreeDuringRemoval = true;
        t.Manager.OnFinishEating += () =>
        {
            duringRemoval = unit.State;
            pointFreeDuringRemoval = !t.FeedPoints.FeedPoints[0].IsSpawned && !t.FeedPoints.Feeds.Contains(ahead);
        };

        t.RunUntil(() => !ahead.IsReleased, 12f);
        // the first pass ran from the unit's own removal notice, before the manager's event
        var first = Assert.IsType<UnitStateFeed>(duringRemoval);
        Assert.Same(side, first.TargetFeed);
        Assert.True(pointFreeDuringRemoval);
        // the second pass replaced it with a new hunt for the same feed
        var second = Assert.IsType<UnitStateFeed>(unit.State);
        Assert.NotSame(first, second);
        Assert.Same(side, second.TargetFeed);
    }

    [Fact]
    public void A_feed_held_by_one_unit_is_neither_caught_nor_chosen_by_another()
    {
        // two units face one feed from either side and strike at it in the same frames: the first to be
        // stepped catches it, and the other's tongue sweeps through it while it rides on the first's tongue
        using var t = new TestTerrarium(feedPaths: new[] { Loop(new Vector3(0f, 0f, 0.9f)) }, feedSpeed: 0.001f);
        var eater = t.AddUnit(Vector3.Zero);
        var other = t.AddUnit(new Vector3(0f, 0f, 1.8f), 180f);
        t.Manager.SpawnFeed();
        var feed = t.FeedPoints.FeedPoints[0].Feed!;
        var first = new UnitStateFeed(eater, feed);
        var second = new UnitStateFeed(other, feed);
        eater.ChangeAi(first);
        other.ChangeAi(second);

        t.RunUntil(() => first.EatingFeed != null, 4f);
        Assert.True(second.IsHunting, "the second unit was not striking when the first caught the feed");
        var eat = TestTerrarium.PlayingState(other)!;
        t.RunUntil(() => eat.NormalizedTime > UnitStateFeed.TONGUE_WINDOW_END, 1f);
        Assert.Null(second.EatingFeed);
        Assert.Same(eater.Tongue.End, feed.Transform.Parent);

        // still held: no other unit finds it or turns to it
        Assert.True(feed.IsReleased);
        Assert.Null(t.FeedPoints.FindFeed(other.Transform.Position, 5f));
        var watcher = new UnitStateFeed(other, feed);
        other.ChangeAi(watcher);
        watcher.RetargetIfNeeded();
        Assert.IsType<UnitStateDefault>(other.State);

        t.RunUntil(() => !feed.IsReleased, 2f);
        Assert.Equal(1, t.EatenCount);
    }

    [Fact]
    public void A_unit_holding_a_feed_eats_it_even_when_its_target_goes_first()
    {
        // The tongue may catch another feed than the target. Leaving the hunt because the target went
        // would strand the caught feed on the tongue and block its feed point for good.
        using var t = new TestTerrarium(feedPaths: new[] { Loop(new Vector3(0f, 0f, 1.2f)), Loop(new Vector3(0f, 0f, 0.75f)) }, feedSpeed: 0.001f);
        var unit = t.AddIdleUnit(Vector3.Zero);
        t.Manager.SpawnTutorialFeed();
        var far = t.FeedPoints.FeedPoints[0].Feed!;
        t.RunUntil(() => unit.State is UnitStateFeed, 3f);
        var hunt = (UnitStateFeed)unit.State!;
        Assert.Same(far, hunt.TargetFeed);

        // a nearer one lands on the line to the target; the target stays in view, so the hunt goes on
        t.Manager.SpawnFeed();
        var near = t.FeedPoints.FeedPoints[1].Feed!;
        Assert.Same(hunt, unit.State);
        t.RunUntil(() => hunt.EatingFeed != null, 4f);
        Assert.Same(near, hunt.EatingFeed);
        Assert.Same(far, hunt.TargetFeed);

        // the target dies and goes, and a new feed is released, while the near one rides on the tongue
        far.OnClicked();
        far.FinishEating(FeedRemoval.Died);
        Assert.Same(hunt, unit.State);
        t.Manager.SpawnTutorialFeed();
        Assert.Same(hunt, unit.State);

        t.RunUntil(() => !near.IsReleased, 2f);
        Assert.Equal(1, t.EatenCount);
        Assert.False(t.FeedPoints.FeedPoints[1].IsSpawned);
    }

    [Theory]
    [InlineData(0.45f, false)]
    [InlineData(0.75f, false)]
    [InlineData(0.5f, true)]
    [InlineData(0.6f, true)]
    [InlineData(0.72f, true)]
    public void The_tongue_catches_only_inside_the_window_of_the_eating_animation(float normalizedTime, bool caught)
    {
        using var t = new TestTerrarium(feedPaths: new[] { Loop(new Vector3(0f, 0f, 0.9f)) }, feedSpeed: 0f);
        var unit = t.AddIdleUnit(Vector3.Zero);
        t.Manager.SpawnFeed();
        t.RunUntil(() => unit.State is UnitStateFeed { IsHunting: true }, 4f);
        var hunt = (UnitStateFeed)unit.State!;
        var eat = TestTerrarium.PlayingState(unit)!;
        eat.Speed = 0f;
        eat.NormalizedTime = normalizedTime;
        // a bait sitting on the tongue's base, which every sweep meets whatever the tongue's length
        var bait = t.World.Instantiate(t.FeedTemplate, unit.Tongue.Root!.Position, Quaternion.Identity).GetComponent<FeedView>()!;
        bait.Enabled = false;
        t.Host.RunFrames(3);
        Assert.Equal(caught, hunt.EatingFeed != null);
        if (caught) Assert.Same(bait, hunt.EatingFeed);
    }
}
