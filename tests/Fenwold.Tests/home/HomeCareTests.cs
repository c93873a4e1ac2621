/*
 * Boots the home screen on a prepared state, taps its buttons through the harness and runs frames
 * until the effect under test has happened. Results are read in up to three places: the live
 * UserData, the labels and badges of the view, and the save file decoded independently. Humidity
 * and satiety are not stored as percentages but follow from how long ago their timestamps lie, so
 * Boot sets them by moving those timestamps back. Where the order matters, a test also checks the
 * state halfway, such as before the can has finished pouring or before a frog has eaten.
 */
using Fenwold.Home;
using Fenwold.Services;
using Fenwold.State;
using Fenwold.Tests.State;
using Fenwold.Tests.UI;
using Fenwold.UI;

namespace Fenwold.Tests.Home;

/// <summary>Watering, feeding and eating from the home screen, and the save after each.</summary>
public sealed class HomeCareTests : HomeTestBase
{
    /// <summary>
    /// Turns percentages into timestamps: each missing point is one reduce interval in the past.
    /// Humidity 60 puts humidity_time 40 intervals before now, and 100 puts it at now itself. The
    /// frogs get a placeholder death time of now + DAY, which differs from what a redraw gives, so
    /// a test can tell that the times were drawn again.
    /// </summary>
    private HomeHarness Boot(int humidity, int satiety, int units = 2)
    {
        var now = _scope.Now;
        var state = GameStateScope.FinishedGame();
        state.language.language = "en";
        state.time.humidity_time = now - (100 - humidity) * (long)Constants.HUMIDITY_REDUCE_INTERVAL;
        state.time.satiety_time = now - (100 - satiety) * (long)Constants.SATIETY_REDUCE_INTERVAL;
        for (var i = 0; i < units; i++)
            state.units.Add(new UserData.Unit { unit_type = i % 9, bought_at = now - 30 * DAY, expected_death_time = now + DAY });
        return new HomeHarness(state);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(100)] // already full: still reset, counted, saved and told
    public void Watering_plays_the_can_and_its_sound_then_resets_humidity_counts_saves_and_tells_the_player(int humidity)
    {
        var h = Boot(humidity, 80);
        var se = SoundManager.Instance.SeSource!;
        var sounds = se.OneShotCount;
        Assert.Equal(humidity + "%", h.View.HumidityText);

        h.Tap(h.View.WaterButton!);
        var effect = Assert.IsType<HomeWateringEffect>(Assert.Single(h.Root.Dialogs));
        Assert.Equal(sounds + 1, se.OneShotCount);
        // nothing is changed while the can pours
        Assert.Equal(0, UserData.Instance.history.watering_count);

        // The run stops on the frame the effect starts to close, and the clock is read straight
        // after it. Running on before reading now could let it pass the second that was written as
        // humidity_time, and the exact comparisons below would fail.
        Assert.True(h.Host.RunUntil(() => effect.IsClosing, 600));
        var now = _scope.Now;
        Assert.Equal(1, UserData.Instance.history.watering_count);
        var saved = HomeHarness.Saved(_scope)!.Value;
        Assert.Equal(now, saved.GetProperty("time").GetProperty("humidity_time").GetInt64());
        Assert.Equal(1, saved.GetProperty("history").GetProperty("watering_count").GetInt32());
        // redrawn from the full humidity before the save: satiety 80 runs out first, then one a day
        var first = now + 80L * Constants.SATIETY_REDUCE_INTERVAL + 1;
        Assert.Equal(new[] { first, first + DAY }, SavedDeaths(saved).Order());

        var box = Assert.IsType<MessageBox>(h.Root.TopCanvas);
        Assert.Equal("All Watered!", box.Title);
        h.Host.RunFor(0.6);
        Assert.Equal("100%", h.View.HumidityText);
        Assert.Equal(h.View.HumidityColorDefault, h.View.HumidityColor);
        Assert.Equal(1f, h.View.GroundMaterial!.GetFloat(HomeView.GROUND_GLOSS_PROPERTY), 3);
        h.Tap(box.OkButton!);
        Assert.True(h.RunUntilGone(box));
        Assert.True(h.RunUntilGone(effect));
        // what the watering restored comes back as a bonus offer; a full terrarium restores nothing
        if (humidity < 100) Assert.IsType<RewardDialog>(Assert.Single(h.Root.Dialogs));
        else Assert.False(h.Root.HasDialog);
    }

    [Fact]
    public void A_feed_released_and_eaten_raises_satiety_by_fifteen_redraws_the_death_times_and_saves()
    {
        var h = Boot(90, 40, units: 3);
        Assert.True(h.View.FeedBadge!.ActiveSelf);
        var released = _scope.Now;

        h.Tap(h.View.FeedButton!);
        Assert.Single(h.Manager.FeedPointManager.Feeds);
        Assert.Equal(1, UserData.Instance.history.feed_count);
        Assert.Null(HomeHarness.Saved(_scope)); // a release alone saves nothing

        // The limit is 60 * 60 frames, a minute at 60 frames a second. The run ends as soon as
        // satiety rises above 40, so the save is examined right after the meal.
        Assert.True(h.Host.RunUntil(() => UserData.Instance.CalcCurrentSatiety(_scope.Now) > 40, 60 * 60), "no frog ate within a minute");
        Assert.Equal(55, UserData.Instance.CalcCurrentSatiety(_scope.Now));
        var saved = HomeHarness.Saved(_scope)!.Value;
        Assert.Equal(UserData.Instance.time.satiety_time, saved.GetProperty("time").GetProperty("satiety_time").GetInt64());
        Assert.Equal(1, saved.GetProperty("history").GetProperty("feed_count").GetInt32());
        // redrawn from satiety 55 (humidity 90 lasts longer) at the moment of the meal, before the save
        var deaths = SavedDeaths(saved);
        Assert.Equal(UserData.Instance.units.Select(u => u.expected_death_time), deaths);
        var first = deaths.Min();
        var fromMeal = 55L * Constants.SATIETY_REDUCE_INTERVAL + 1;
        // The second of the meal itself is not known, only that it lies between the release and
        // the clock's present reading. Adding the time 55 points last to both ends gives the range
        // in which the earliest death must fall.
        Assert.InRange(first, released + fromMeal, _scope.Now + fromMeal);
        Assert.Equal(new[] { first, first + DAY, first + 2 * DAY }, deaths.Order());

        h.Host.RunFor(0.8);
        Assert.Equal("55%", h.View.SatietyText);
        Assert.False(h.View.FeedBadge!.ActiveSelf);
        Assert.True(h.View.FeedButton!.Interactable);
    }

    /// <summary>
    /// Keeps the order of the saved units, so the result can be compared one by one with the live
    /// list. Callers sort it when only the spacing of the deaths matters, not which frog has which.
    /// </summary>
    private static long[] SavedDeaths(System.Text.Json.JsonElement saved) =>
        saved.GetProperty("units").EnumerateArray().Select(u => u.GetProperty("expected_death_time").GetInt64()).ToArray();

    [Fact]
    public void While_any_dialog_is_open_water_shop_settings_names_and_name_taps_do_nothing_but_feed_still_works()
    {
        var h = Boot(60, 60);
        // a dialog that catches no taps, so every tap reaches the home screen and only the presenter refuses
        var dialog = h.Root.AddDialogPrefab(UiScope.PlainDialogTemplate())!;
        var sounds = SoundManager.Instance.SeSource!.OneShotCount;

        h.Tap(h.View.WaterButton!);
        h.Tap(h.View.ShopButton!);
        h.Tap(h.View.SettingButton!);
        h.Tap(h.View.NameButton!);
        Assert.Same(dialog, Assert.Single(h.Root.Dialogs));
        // the buttons tick under the finger; nothing pours
        var se = SoundManager.Instance.SeSource!;
        // Walks only the one-shots played since the dialog opened, from index sounds onward. Any
        // clip other than the tap tick, such as the pouring sound, would show that a refused
        // button had acted.
        for (var i = sounds; i < se.OneShotCount; i++) Assert.Equal("Tap", se.OneShotClip(i)!.Name);
        Assert.False(h.Manager.IsActiveUnitNames);
        Assert.Equal(0, UserData.Instance.history.watering_count);

        h.Tap(h.View.FeedButton!);
        Assert.Single(h.Manager.FeedPointManager.Feeds);
    }
}
