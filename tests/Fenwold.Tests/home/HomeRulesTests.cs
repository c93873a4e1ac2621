/*
 * Checks home screen rules that follow from counts, percentages and formats. Game builds a state
 * with chosen history counts and one living frog, and a test then taps the feed button, shifts the
 * gauge times into the past, or calls the formatting and threshold helpers directly. The review
 * tests depend on the order of counting: the feed that is tapped is counted first, and the request
 * is decided on the new count.
 */
using Fenwold.Engine.Rendering;
using Fenwold.Home;
using Fenwold.State;
using Fenwold.Terrarium;
using Fenwold.Tests.State;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Tests.Home;

/// <summary>The home screen's rules that do not need a frog to move: the review request, warnings, gloss, time, drag threshold.</summary>
public sealed class HomeRulesTests : HomeTestBase
{
    /// <summary>
    /// The frog has a day left to live, so no death message opens at the start and gets in the way
    /// of the dialog checks.
    /// </summary>
    private UserData Game(int feeds, int waterings, int bought, bool asked = false)
    {
        var state = GameStateScope.FinishedGame();
        state.language.language = "en";
        state.history.feed_count = feeds;
        state.history.watering_count = waterings;
        state.history.purchase_unit_count = bought;
        state.history.opened_review1 = asked;
        state.units.Add(new UserData.Unit { unit_type = 1, bought_at = _scope.Now - DAY, expected_death_time = _scope.Now + DAY });
        return state;
    }

    /// <summary>
    /// Recognises the request by its title in the current language, so other message boxes do not
    /// count as one.
    /// </summary>
    private static bool ShowsReview(HomeHarness h) =>
        h.Root.Dialogs.OfType<MessageBox>().Any(b => b.Title == StringManager.Find("ui_review_confirm_title"));

    [Fact]
    public void The_review_request_shows_once_per_game_state_and_never_again_after_a_restart()
    {
        // Starts one feed short: the tap below makes it two feeds, two waterings and two
        // purchases, which is just enough.
        var h = new HomeHarness(Game(feeds: 1, waterings: 2, bought: 2));
        h.Tap(h.View.FeedButton!);
        Assert.True(ShowsReview(h));
        // The flag is set and saved when the request appears, before the player answers, so
        // cancelling it still counts as asked.
        Assert.True(UserData.Instance.history.opened_review1);
        Assert.True(HomeHarness.Saved(_scope)!.Value.GetProperty("history").GetProperty("opened_review1").GetBoolean());

        var box = h.Root.Dialogs.OfType<MessageBox>().Single();
        h.Tap(box.CancelButton!);
        Assert.True(h.RunUntilGone(box));
        h.Tap(h.View.FeedButton!);
        Assert.False(h.Root.HasDialog);

        // the next start reads the saved answer
        UnitLoader.ClearCache();
        // Starts from the saved game and not from the state in memory, so the flag has to have
        // survived on disk.
        var again = new HomeHarness(UserData.Load());
        again.Tap(again.View.FeedButton!);
        Assert.False(again.Root.HasDialog);
    }

    /// <summary>
    /// Each row leaves a different count at 1 and the other two at 2, so no single count can be
    /// dropped from the rule unnoticed.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 2)]
    [InlineData(2, 1, 2)]
    [InlineData(2, 2, 1)]
    public void The_review_request_waits_until_each_count_reached_two(int feeds, int waterings, int bought)
    {
        // counts as they stand after this feed; one of them is still short
        var h = new HomeHarness(Game(feeds - 1, waterings, bought));
        h.Tap(h.View.FeedButton!);
        Assert.Equal(feeds, UserData.Instance.history.feed_count);
        Assert.False(ShowsReview(h));
        Assert.False(UserData.Instance.history.opened_review1);
    }

    [Theory]
    [InlineData(51, false, false)]
    [InlineData(50, true, false)]  // warning colour at 50, but the badge needs less than 50
    [InlineData(49, true, true)]
    public void Gauges_warn_at_fifty_and_below_and_badges_show_below_fifty(int percent, bool warning, bool badge)
    {
        var state = Game(0, 0, 0);
        // The gauges are worked out from the time passed, one percent per interval: 51 intervals
        // ago gives 100 - 51 = 49 percent.
        state.time.humidity_time = _scope.Now - (100 - percent) * (long)Constants.HUMIDITY_REDUCE_INTERVAL;
        state.time.satiety_time = _scope.Now - (100 - percent) * (long)Constants.SATIETY_REDUCE_INTERVAL;
        var h = new HomeHarness(state);
        Assert.Equal(warning ? h.View.HumidityColorWarning : h.View.HumidityColorDefault, h.View.HumidityColor);
        Assert.Equal(warning ? h.View.SatietyColorWarning : h.View.SatietyColorDefault, h.View.SatietyColor);
        Assert.Equal(badge, h.View.WaterBadge!.ActiveSelf);
        Assert.Equal(badge, h.View.FeedBadge!.ActiveSelf);
        // The gloss is the humidity as a fraction, so 49 percent gives 0.49.
        Assert.Equal(percent / 100f, h.View.GroundMaterial!.GetFloat(HomeView.GROUND_GLOSS_PROPERTY), 3);
    }

    [Fact]
    public void The_ground_gloss_is_written_only_when_it_moves_by_more_than_a_hundredth_and_only_on_the_scene_s_copy()
    {
        var state = Game(0, 0, 0);
        // 27 intervals without water leave 73 percent, hence the gloss of 0.73 below.
        state.time.humidity_time = _scope.Now - 27 * (long)Constants.HUMIDITY_REDUCE_INTERVAL;
        var h = new HomeHarness(state);
        var ground = h.World.Scenes.FindObjectOfType<TerrariumFloor>()!.GameObject.GetComponent<MeshRenderer>()!;
        // The view must write to the very material the floor is drawn with, or a change of gloss
        // would not be seen.
        Assert.Same(h.View.GroundMaterial, ground.Material);
        var gloss = h.View.GroundMaterial!;
        Assert.Equal(HomeView.GROUND_GLOSS_PROPERTY, gloss.GlossProperty);
        Assert.Equal(0.73f, gloss.Gloss, 3);

        gloss.Gloss = 0.725f; // within a hundredth of 0.72: left alone
        h.View.UpdateHumidity(72);
        Assert.Equal(0.725f, gloss.Gloss, 4);
        gloss.Gloss = 0.735f; // more than a hundredth away: set
        h.View.UpdateHumidity(72);
        Assert.Equal(0.72f, gloss.Gloss, 4);
    }

    /// <summary>
    /// 93784 seconds are 86400 + 2 * 3600 + 3 * 60 + 4, so 1 day 02:03:04. The damaged rows ask for
    /// an argument that is not there, an extreme width or precision, or an unknown specifier, and
    /// each must end in the plain text of the TimeSpan and not in an exception.
    /// </summary>
    [Theory]
    [InlineData("{0}d {1:00}:{2:00}:{3:00}", 93784, "1d 02:03:04")]
    [InlineData("{0}日 {1:00}:{2:00}:{3:00}", 0, "0日 00:00:00")]
    [InlineData("{0}d {1:00}:{2:00}:{3:00}", -50, "0d 00:00:00")] // a clock set back shows no negative time
    [InlineData("{0} days {4}", 93784, "1.02:03:04")]             // a damaged format shows the plain span
    [InlineData("{0,-2147483648}", 93784, "1.02:03:04")]
    [InlineData("{2147483647}", 93784, "1.02:03:04")]
    [InlineData("{0:D999999999}", 93784, "1.02:03:04")]
    [InlineData("{0:Q} {1}", 93784, "1.02:03:04")]
    public void The_game_time_shows_days_hours_minutes_and_seconds(string format, long seconds, string expected)
    {
        Assert.Equal(expected, HomeView.FormatGameTime(format, TimeSpan.FromSeconds(seconds)));
    }

    /// <summary>
    /// A quarter centimetre is 0.25 / 2.54 * dpi pixels: 31.5 at 320 dpi gives 31 and 9.4 at 96 dpi
    /// gives 9. At 5 dpi it comes to 0.49, and the result is held at one pixel.
    /// </summary>
    [Theory]
    [InlineData(320f, 31)]
    [InlineData(96f, 9)]
    [InlineData(5f, 1)]
    public void A_drag_starts_a_quarter_centimetre_from_the_press(float dpi, int pixels)
    {
        Assert.Equal(pixels, DragThreshold.PixelsFor(dpi));
        var h = new HomeHarness(Game(0, 0, 0), dpi);
        // The screen must also hand the value to the UI, which is what decides when a press
        // becomes a drag.
        Assert.Equal(pixels, h.World.UI.PixelDragThreshold);
    }
}
