using System.Numerics;
using Fenwold.State;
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

    // one feed short of the review request, so a tap counted as a feed would also open it
    private HomeHarness BootOneFeedShortOfTheReview(int units)
    {
        var h = Boot(units);
        var history = UserData.Instance.history;
        history.feed_count = 1;
        history.watering_count = 2;
        history.purchase_unit_count = 2;
        return h;
    }

    private static void AssertNothingChanged(HomeHarness h)
    {
        h.Host.RunFor(0.5);
        Assert.Empty(h.Manager.FeedPointManager.Feeds);
        Assert.Equal(1, UserData.Instance.history.feed_count);
        Assert.False(UserData.Instance.history.opened_review1);
        Assert.False(h.Root.HasDialog);
        Assert.False(h.Presenter.CameraController!.IsFreeLook);
        Assert.False(h.View.ZoomFinishButton!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0.2f, -1.3f)]  // the middle of the floor
    [InlineData(-1.6f, 0.9f)]  // near the back corner
    public void A_tap_on_the_bare_floor_changes_nothing(float x, float z)
    {
        var h = BootOneFeedShortOfTheReview(9);
        // the frogs step aside, so the tap meets the floor
        foreach (var u in h.Manager.Units.Values) u.GameObject.SetActive(false);
        h.TapAt(h.ScreenPointOf(new Vector3(x, 0f, z)));
        AssertNothingChanged(h);
    }

    [Fact]
    public void A_tap_that_misses_a_name_tag_changes_nothing()
    {
        var h = BootOneFeedShortOfTheReview(3);
        h.Tap(h.View.NameButton!);
        // the tag of the frog nearest the front, so the ray just below it passes over the floor
        var rect = h.Manager.UnitNameLayer!.UnitNames.Values
            .Select(label => label.GameObject.GetComponent<Fenwold.Engine.UI.RectTransform>()!.ScreenRect)
            .MaxBy(r => r.Y);
        foreach (var u in h.Manager.Units.Values) u.GameObject.SetActive(false);
        h.TapAt(new Vector2(rect.Center.X, rect.YMax + 6));
        Assert.True(h.Manager.IsActiveUnitNames);
        AssertNothingChanged(h);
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
