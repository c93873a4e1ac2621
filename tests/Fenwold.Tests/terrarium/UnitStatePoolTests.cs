using System.Numerics;
using Fenwold.Terrarium;

namespace Fenwold.Tests.Terrarium;

/// <summary>A frog's states are used again, but never while something the old state registered can still call it.</summary>
public sealed class UnitStatePoolTests
{
    // a state that plays nothing of its own, so the hunt's animation and its end callback run on
    private sealed class StillState(UnitView unit) : UnitState(unit);

    private static Vector3[] Loop(Vector3 at) => new[] { at, at + new Vector3(0.02f, 0f, 0f), at + new Vector3(0.02f, 0f, 0.02f), at + new Vector3(0f, 0f, 0.02f) };

    [Fact]
    public void A_replaced_hunt_goes_back_to_the_pool_only_once_its_eating_animation_can_no_longer_call_it()
    {
        using var t = new TestTerrarium(feedPaths: new[] { Loop(new Vector3(0f, 0f, 0.9f)) }, feedSpeed: 0.001f);
        var unit = t.AddIdleUnit(Vector3.Zero);
        t.Manager.SpawnFeed();
        var feed = t.FeedPoints.FeedPoints[0].Feed!;
        t.RunUntil(() => unit.State is UnitStateFeed { IsHunting: true }, 8f);
        var hunt = Assert.IsType<UnitStateFeed>(unit.State);
        Assert.True(hunt.IsHunting);

        unit.ChangeAi(new StillState(unit));
        t.RunSeconds(0.1f);
        // the eating animation still ends in the hunt: however many states the frog is handed, never that one
        var handed = new List<UnitStateFeed>();
        for (var i = 0; i < 12; i++) handed.Add(unit.NewFeedState(feed));
        Assert.DoesNotContain(hunt, handed);
        Assert.True(hunt.IsHunting);

        // another animation takes the end callback away; at the frog's next update the hunt is free again
        unit.PlayAnimation(UnitAnimationCache.AnimationType.Idle);
        t.RunSeconds(0.05f);
        var again = unit.NewFeedState(feed);
        Assert.Same(hunt, again);
        // and it comes back as a new hunt would be
        Assert.False(again.IsHunting || again.IsRotating);
        Assert.Null(again.EatingFeed);
        Assert.Same(feed, again.TargetFeed);
    }
}
