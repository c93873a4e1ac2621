/*
 * Checks which sound effects start in answer to an action, by name and in order. Heard wraps the
 * action and reads the effect source's running list of one-shots, so sounds from frames run
 * outside the wrapped action are not counted. Where a sound comes later than the tap, the test
 * runs those frames inside Heard; where an earlier sound might still be going on, it lets time
 * pass outside.
 */
using Fenwold.Engine.UI;
using Fenwold.Master;
using Fenwold.Services;
using Fenwold.Services.Settings;
using Fenwold.Shop;
using Fenwold.State;
using Fenwold.Tests.State;
using Fenwold.UI;

namespace Fenwold.Tests.Home;

/// <summary>Every action on the home screen is heard: which effects each one starts on the effect source, as a player's taps start them.</summary>
public sealed class HomeSoundTests : HomeTestBase
{
    /// <summary>
    /// Music is off, and 60 intervals without food leave satiety at 40. The types go round 0, 1, 2,
    /// and points is the balance before the test's own changes.
    /// </summary>
    private HomeHarness Boot(int points = 0, int units = 2)
    {
        var now = _scope.Now;
        var state = GameStateScope.FinishedGame();
        state.language.language = "en";
        state.setting.enable_bgm = false;
        state.time.satiety_time = now - 60 * (long)Constants.SATIETY_REDUCE_INTERVAL;
        state.currency.virtual_currency = points;
        for (var i = 0; i < units; i++)
            state.units.Add(new UserData.Unit { unit_type = i % 3, bought_at = now - 30 * DAY, expected_death_time = now + DAY });
        return new HomeHarness(state);
    }

    /// <summary>The names of the effects started by act, in order.</summary>
    private static List<string> Heard(Action act)
    {
        // The source counts one-shots since it was made, so the count before the action marks
        // where its own effects begin.
        var se = SoundManager.Instance.SeSource!;
        var before = se.OneShotCount;
        act();
        var names = new List<string>();
        for (var i = before; i < se.OneShotCount; i++) names.Add(se.OneShotClip(i)!.Name);
        return names;
    }

    [Fact]
    public void A_button_ticks_and_a_window_chimes_as_it_opens_and_again_as_it_closes()
    {
        var h = Boot();
        Assert.Equal(["Tap", "Open"], Heard(() => h.Tap(h.View.SettingButton!)));
        var settings = Assert.IsType<SettingDialog>(h.Root.TopCanvas);
        h.Host.RunFor(0.5);
        Assert.Equal(["Tap"], Heard(() => h.Tap(settings.SeButton!)));
        // The chime comes as the window starts to close, so it is heard with the tap and before
        // the window is gone.
        Assert.Equal(["Tap", "Close"], Heard(() => h.Tap(settings.BackButton!)));
        Assert.True(h.RunUntilGone(settings));
    }

    [Fact]
    public void Releasing_a_cricket_rustles_without_a_tick_and_the_catch_and_the_swallow_each_sound()
    {
        var h = Boot(units: 3);
        Assert.Equal(["Release"], Heard(() => h.Tap(h.View.FeedButton!)));
        // 60 * 60 frames are one minute. The wait is inside Heard because the catch and the
        // swallow happen in these frames, long after the tap.
        var heard = Heard(() => Assert.True(h.Host.RunUntil(() => !h.Manager.FeedPointManager.Feeds.Any(), 60 * 60), "no frog ate within a minute"));
        // Frogs may call at any moment during the wait, so their calls are taken out before the
        // order is compared.
        Assert.Equal(["Catch", "Gulp"], heard.Where(n => !n.StartsWith("Call_")));
    }

    [Fact]
    public void Watering_is_the_pour_alone()
    {
        var h = Boot();
        Assert.Equal(["Water"], Heard(() => h.Tap(h.View.WaterButton!)));
    }

    [Fact]
    public void Points_coming_in_chime_once_as_they_count_and_points_going_out_count_down_quietly()
    {
        var h = Boot(points: 500);
        // The chime starts while the shown number counts up, so 0.3 seconds are run inside the
        // wrapped action. One entry, not several, is expected for the whole count.
        Assert.Equal(["Count"], Heard(() =>
        {
            UserData.Instance.currency.AddVirtualCurrency(120);
            h.Host.RunFor(0.3);
        }));
        // Lets the first count come to its end, so that nothing of it is heard in the second part.
        h.Host.RunFor(0.6);
        Assert.Empty(Heard(() =>
        {
            UserData.Instance.currency.ConsumeVirtualCurrency(100);
            h.Host.RunFor(0.3);
        }));
    }

    [Fact]
    public void A_frog_bought_in_the_shop_rings_the_purchase()
    {
        var h = Boot(points: 5000, units: 1);
        h.Tap(h.View.ShopButton!);
        var shop = Assert.IsType<ShopPresenter>(h.Root.TopCanvas);
        h.Host.RunFor(0.5);
        var cell = shop.View!.UnitCells.First(c => c.UnitType == UnitType.Red);
        var scroll = shop.View.ScrollRect!;
        var view = scroll.Viewport!.ScreenRect;
        var at = cell.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        // Brings the cell to the middle of the viewport, so that the tap lands on it. The distance
        // is measured in screen pixels and the scroll moves in the viewport's own units, hence the
        // ratio: 800 units shown on 400 pixels turn 50 pixels into 100 units.
        scroll.MoveBy(new System.Numerics.Vector2(0, (at.Center.Y - view.Center.Y) * scroll.Viewport.Rect.Height / view.Height));
        // The cell's screen position is read again by the tap, so the scroll gets a frame to take
        // effect.
        h.Host.RunFrame();
        Assert.Equal(["Tap", "Open"], Heard(() => h.Tap(cell)));
        var confirm = Assert.IsType<MessageBox>(h.Root.TopCanvas);
        h.Host.RunFor(0.5);
        var heard = Heard(() => h.Tap(confirm.OkButton!));
        // Confirming also starts other effects, so the purchase is looked for among them and not
        // expected alone.
        Assert.Contains("Purchase", heard);
        Assert.Equal(2, UserData.Instance.units.Count);
    }
}
