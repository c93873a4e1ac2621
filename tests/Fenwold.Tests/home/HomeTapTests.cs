using System.Numerics;
using Fenwold.Home;
using Fenwold.State;
using Fenwold.Terrarium;
using Fenwold.Tests.State;

namespace Fenwold.Tests.Home;

/// <summary>Taps and drags on the terrarium, as a player makes them.</summary>
public sealed class HomeTapTests : HomeTestBase
{
    private HomeHarness Boot(int units)
    {
        var state = GameStateScope.FinishedGame();
        state.language.language = "en";
        for (var i = 0; i < units; i++)
            state.units.Add(new UserData.Unit { unit_type = i % 9, bought_at = _scope.Now - 100 * DAY, expected_death_time = _scope.Now + 10 * DAY });
        return new HomeHarness(state);
    }

    [Fact]
    public void A_floor_tap_releases_a_cricket_at_a_free_feed_point_that_a_frog_then_hunts()
    {
        var h = Boot(9);
        var before = UserData.Instance.history.feed_count;
        // the frogs step aside, so the tap meets the floor
        foreach (var u in h.Manager.Units.Values) u.GameObject.SetActive(false);
        h.TapAt(h.ScreenPointOf(new Vector3(0.2f, 0f, -1.3f)));
        var feed = Assert.Single(h.Manager.FeedPointManager.Feeds);
        Assert.Equal(before + 1, UserData.Instance.history.feed_count);
        Assert.False(h.Root.HasDialog);

        // back in the scene, the frogs notice the feed released while they were away and one goes for it
        foreach (var u in h.Manager.Units.Values) u.GameObject.SetActive(true);
        Assert.True(h.Host.RunUntil(() => h.Manager.Units.Values.Any(u => u.State is UnitStateFeed hunt && hunt.TargetFeed == feed), maxFrames: 360),
            "no frog hunted the released feed within 6 s");
    }

    [Fact]
    public void Two_taps_a_tenth_of_a_second_apart_make_one_tap_and_a_drag_past_the_threshold_makes_none()
    {
        var h = Boot(0);
        var input = h.Presenter._screenInput!;
        var taps = new List<Vector2>();
        var drags = new List<Vector2>();
        input.OnClicked += taps.Add;
        input.OnDragged += drags.Add;
        var point = new Vector2(270, 500);

        h.TapAt(point);
        h.Host.RunFor(0.1 - 2 * h.Host.FrameSeconds);
        h.Host.Click(point);
        Assert.Equal(new[] { point }, taps);

        h.PassGuard();
        h.Host.Drag(point, point + new Vector2(60, 0), frames: 6);
        Assert.Single(taps);
        Assert.NotEmpty(drags);
        Assert.Equal(60f, drags.Sum(d => d.X), 2);

        // a press that moves less than the threshold is still a tap
        h.PassGuard();
        h.Host.Drag(point, point + new Vector2(4, 0), frames: 2);
        Assert.Equal(2, taps.Count);
    }
}
