/*
 * Starts the home screen from prepared states and checks what it shows first and which dialogs it
 * opens. Game gives a finished tutorial without frogs, and each test adds units whose
 * expected_death_time lies before or after the scope's clock. At the start, expired units leave
 * the state, the state is saved, the rest are spawned and a message tells the number lost. A
 * unit's UnitId is its index in the saved list, so a removal shifts the ids of those behind it,
 * and several checks watch that the frogs on screen follow.
 */
using Fenwold.Home;
using Fenwold.Master;
using Fenwold.Platform;
using Fenwold.Shop;
using Fenwold.State;
using Fenwold.Terrarium;
using Fenwold.Tests.Persistence;
using Fenwold.Tests.Services;
using Fenwold.Tests.State;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Tests.Home;

/// <summary>The home screen's start: what it shows first, and the start-up dialogs.</summary>
public sealed class HomeStartTests : HomeTestBase
{
    /// <summary>
    /// Adds no frogs, so a test decides by itself whether any death is due at the start.
    /// </summary>
    private UserData Game(string language = "en")
    {
        var state = GameStateScope.FinishedGame();
        state.language.language = language;
        return state;
    }

    [Fact]
    public void A_start_with_nothing_due_opens_no_dialog_and_shows_the_values_from_the_first_deliveries()
    {
        var state = Game();
        var now = _scope.Now;
        // humidity 80 and satiety 40, so the feed badge shows and the water badge does not
        state.time.humidity_time = now - 20 * Constants.HUMIDITY_REDUCE_INTERVAL;
        state.time.satiety_time = now - 60 * Constants.SATIETY_REDUCE_INTERVAL;
        // Puts the game start 1 day, 2 hours, 3 minutes and 4 seconds into the past, which the
        // English format shows as 1d 02:03:04.
        state.time.game_start_time = now - (1 * DAY + 2 * 3600 + 3 * 60 + 4);
        state.time.reward_ad_opened_at = now;
        state.currency.AddVirtualCurrency(12345);
        state.units.Add(new UserData.Unit { unit_type = (int)UnitType.Red, bought_at = now - DAY, expected_death_time = now + 10 * DAY, name = "Pip" });
        state.units.Add(new UserData.Unit { unit_type = (int)UnitType.Blue, bought_at = now - DAY, expected_death_time = now + 10 * DAY });

        var h = new HomeHarness(state);
        h.Host.RunFor(0.6);

        Assert.False(h.Root.HasDialog);
        Assert.Equal("80%", h.View.HumidityText);
        Assert.Equal("40%", h.View.SatietyText);
        Assert.Equal("12,345", h.View.CurrencyText);
        Assert.Equal("2", h.View.UnitCountText);
        // The last digit is left open, because the clock may move on while the 0.6 seconds run.
        Assert.StartsWith("1d 02:03:0", h.View.GameTimeText);
        Assert.True(h.View.FeedBadge!.ActiveSelf);
        Assert.False(h.View.WaterBadge!.ActiveSelf);
        Assert.Equal(2, h.Manager.Units.Count);
        Assert.False(h.View.ZoomFinishButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Formats_the_texts_cannot_apply_show_plain_values_and_throw_nothing_frame_after_frame()
    {
        // Starts from the real English table and spoils three formats, so the other texts stay
        // usable and the screen can come up as usual.
        var table = System.Text.Json.Nodes.JsonNode.Parse(MasterDataLoader.Load(ResourcePath.StringMaster("en"))!)!.AsObject();
        table["home_game_time_format"] = "{0,-2147483648}";
        table["humidity_format"] = "{0,2000000000}";
        table["satiety_format"] = "{2147483647}%";
        byte[] damaged = IndependentCodec.EncodeFile(table.ToJsonString());
        // Has to be registered before the harness is built, so that the damaged table is the one
        // the screen loads.
        _scope.World.Resources.RegisterBytes(ResourcePath.StringMaster("en"), () => damaged);
        var state = Game();
        var now = _scope.Now;
        state.time.humidity_time = now - 20 * Constants.HUMIDITY_REDUCE_INTERVAL;
        state.time.satiety_time = now - 60 * Constants.SATIETY_REDUCE_INTERVAL;
        state.time.game_start_time = now - (1 * DAY + 2 * 3600 + 3 * 60 + 4);
        state.time.offline_bonus_received_at = now;

        // every exception thrown on this thread while the screen runs, caught or not
        var thread = Environment.CurrentManagedThreadId;
        var thrown = new List<string>();
        EventHandler<System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs> watch = (_, e) =>
        {
            // The event is raised for the whole process, so exceptions from tests on other threads
            // are filtered out. The or belongs to the type pattern, so the thread check covers all
            // three types, which are those a bad format or number can raise.
            if (Environment.CurrentManagedThreadId == thread && e.Exception is FormatException or OverflowException or IndexOutOfRangeException)
                thrown.Add(e.Exception.GetType().Name);
        };
        AppDomain.CurrentDomain.FirstChanceException += watch;
        HomeHarness h;
        try
        {
            h = new HomeHarness(state);
            // Three seconds of frames: a format tried again on each frame would throw again and
            // again, even if the exception were caught.
            h.Host.RunFor(3);
        }
        finally
        {
            // The handler hangs on the process-wide event, so it is removed even when the start
            // throws; otherwise it would go on listening during later tests.
            AppDomain.CurrentDomain.FirstChanceException -= watch;
        }

        // The bare number without a percent sign shows that the fallback was used and not the
        // regular format.
        Assert.Equal("80", h.View.HumidityText);
        Assert.Equal("40", h.View.SatietyText);
        Assert.StartsWith("1.02:03:0", h.View.GameTimeText);
        Assert.Empty(thrown);
    }

    [Fact]
    public void Units_whose_time_has_passed_are_removed_and_saved_before_spawning_and_one_message_tells_their_number()
    {
        var state = Game();
        var now = _scope.Now;
        // This frog and the third are past their time, by two days and by one minute; the one
        // between them lives on, so the message must say 2.
        state.units.Add(new UserData.Unit { unit_type = (int)UnitType.Red, bought_at = now - 9 * DAY, expected_death_time = now - 2 * DAY });
        state.units.Add(new UserData.Unit { unit_type = (int)UnitType.Blue, bought_at = now - 9 * DAY, expected_death_time = now + 5 * DAY, name = "Pip" });
        state.units.Add(new UserData.Unit { unit_type = (int)UnitType.Yellow, bought_at = now - 9 * DAY, expected_death_time = now - 60 });

        var h = new HomeHarness(state);

        var box = Assert.IsType<MessageBox>(Assert.Single(h.Root.Dialogs));
        Assert.Equal("While you were away, 2 of your frogs slipped away peacefully.\nA moist terrarium and regular meals help frogs live long.", box.Body);
        Assert.Equal("", box.Title);
        // The survivor was at index 1 and moves to 0 once the first is removed. Looking up its
        // name through UnitId shows that it was spawned with the index from after the removal.
        var unit = Assert.Single(h.Manager.Units.Values);
        Assert.Equal("Pip", UserData.Instance.units[unit.UnitId].name);

        // Read while the message is still up, so the removal must be on disk before the player
        // presses OK.
        var saved = UserData.Load();
        Assert.Equal("Pip", Assert.Single(saved.units).name);

        h.Tap(box.OkButton!);
        Assert.True(h.RunUntilGone(box));
        Assert.False(h.Root.HasDialog);
    }

    [Fact]
    public void A_frog_that_dies_while_the_message_is_up_is_reported_by_a_second_message_after_ok()
    {
        var state = Game();
        var now = _scope.Now;
        state.units.Add(new UserData.Unit { unit_type = 1, bought_at = now - 9 * DAY, expected_death_time = now - 10 });
        // Has 30 seconds left: alive at the start, but past its time once the clock is moved on by
        // 60.
        state.units.Add(new UserData.Unit { unit_type = 2, bought_at = now - 9 * DAY, expected_death_time = now + 30 });
        state.units.Add(new UserData.Unit { unit_type = 3, bought_at = now - 9 * DAY, expected_death_time = now + DAY });

        var h = new HomeHarness(state);
        var first = Assert.IsType<MessageBox>(Assert.Single(h.Root.Dialogs));
        // The spaces around the number keep a 1 inside a longer number from matching.
        Assert.Contains(" 1 ", first.Body);
        _scope.AdvanceSeconds(60);
        h.Tap(first.OkButton!);
        // Pressing OK looks for deaths again, and the second message is already on top when the
        // tap returns.
        var second = Assert.IsType<MessageBox>(h.Root.TopCanvas);
        Assert.NotSame(first, second);
        Assert.Contains(" 1 ", second.Body);
        Assert.Single(UserData.Instance.units);
        Assert.Single(UserData.Load().units);

        h.Tap(second.OkButton!);
        Assert.True(h.RunUntilGone(second));
        Assert.False(h.Root.HasDialog);
    }

    [Fact]
    public void A_frog_that_dies_while_the_message_is_up_leaves_the_scene_and_the_others_keep_their_names_and_places()
    {
        using var network = AdNetwork.Register(w => new ScriptedVideoSdk(w));
        var state = Game();
        var now = _scope.Now;
        state.currency.AddVirtualCurrency(1000);
        // A is due at the start, B during the message and C not at all. C's record therefore moves
        // from index 2 to 1 and then to 0.
        state.units.Add(new UserData.Unit { unit_type = 1, bought_at = now - 9 * DAY, expected_death_time = now - 10, name = "A" });
        state.units.Add(new UserData.Unit { unit_type = 2, bought_at = now - 9 * DAY, expected_death_time = now + 30, name = "B" });
        state.units.Add(new UserData.Unit { unit_type = 3, bought_at = now - 9 * DAY, expected_death_time = now + DAY, name = "C" });

        // start, wait a minute with the message up, OK twice
        var h = new HomeHarness(state);
        var first = Assert.IsType<MessageBox>(Assert.Single(h.Root.Dialogs));
        _scope.AdvanceSeconds(60);
        // Frames run after the clock has jumped, so the scene lives on for a while with B expired
        // but not yet reported.
        h.Host.RunFor(0.3);
        h.Tap(first.OkButton!);
        var second = Assert.IsType<MessageBox>(h.Root.TopCanvas);
        h.Host.RunFor(0.3);
        h.Tap(second.OkButton!);
        Assert.True(h.RunUntilGone(second));

        var record = Assert.Single(UserData.Instance.units);
        Assert.Equal("C", record.name);
        // B's frog may need a few frames to leave the scene, so up to 60 are allowed before it
        // counts as left behind.
        Assert.True(h.Host.RunUntil(() => LiveFrogs(h).Count == 1, 60), $"{LiveFrogs(h).Count} frogs on screen for one record");
        var c = Assert.Single(h.Manager.Units).Value;
        // The frog the manager knows must be the very one still in the scene, and its id must have
        // followed its record down to 0.
        Assert.Same(c, LiveFrogs(h)[0]);
        Assert.Equal(0, c.UnitId);

        // the one tag says "C" and stands over C's frog; a tap on the frog names record C
        h.Tap(h.View.NameButton!);
        var tag = Assert.Single(h.Manager.UnitNameLayer!.UnitNames);
        Assert.Same(c, tag.Key);
        Assert.Equal("C", tag.Value.Text);
        h.Tap(h.View.NameButton!);
        // Remembered for after the purchase; it is null if C holds no way point at this moment.
        var place = h.Manager.WayPointManager.FindReservedWayPoint(c);

        // one purchase: C's frog stays, is still walked each frame and still answers a tap
        h.Tap(h.View.ShopButton!);
        var shop = Assert.IsType<ShopPresenter>(h.Root.TopCanvas);
        h.Host.RunFor(0.3);
        h.Tap(shop.View!.UnitCells[0]);
        var confirm = Assert.IsType<MessageBox>(h.Root.TopCanvas);
        h.Host.RunFor(0.3);
        h.Tap(confirm.OkButton!);
        // The comparison with the first shop keeps that one from being taken for the reopened
        // shop.
        Assert.True(h.Host.RunUntil(() => h.Root.TopCanvas is ShopPresenter again && again != shop, 600), "the shop did not open again");
        var reopened = (ShopPresenter)h.Root.TopCanvas!;
        h.Host.RunFor(0.3);
        h.Tap(reopened.View!.BackButton!);
        Assert.True(h.RunUntilGone(reopened));

        Assert.Equal(2, UserData.Instance.units.Count);
        Assert.Equal(2, LiveFrogs(h).Count);
        // The new record is added at the end, so C stays at index 0 with the same view and the
        // newcomer gets index 1.
        Assert.Same(c, h.Manager.Units[0]);
        var bought = h.Manager.Units[1];
        Assert.NotSame(c, bought);
        Assert.Equal(1, bought.UnitId);
        // Compared only if C held a place before the purchase; in that case the newcomer must not
        // have changed it.
        if (place != null) Assert.Same(place, h.Manager.WayPointManager.FindReservedWayPoint(c));
        Assert.NotSame(h.Manager.WayPointManager.FindReservedWayPoint(c), h.Manager.WayPointManager.FindReservedWayPoint(bought));
        // Replaces C's behaviour with a counter, which shows whether updates and taps still get
        // through to this frog after the ids have shifted.
        var probe = new ProbeState(c);
        c.ChangeAi(probe);
        h.Host.RunFrames(3);
        // Three frames must bring at least three updates, while the one tap below must bring
        // exactly one click.
        Assert.True(probe.Updates >= 3, "C's frog is no longer updated");
        h.TapAt(h.ScreenPointOf(c));
        Assert.Equal(1, probe.Clicks);
    }

    /// <summary>A state that only counts what reaches it.</summary>
    private sealed class ProbeState(UnitView unit) : UnitState(unit)
    {
        public int Updates { get; private set; }
        public int Clicks { get; private set; }
        /// <summary>
        /// Counts without calling the base, so the frog does nothing of its own while it is being
        /// probed.
        /// </summary>
        public override void OnUpdate() => Updates++;
        public override void OnClick() => Clicks++;
    }

    [Fact]
    public void An_unfinished_tutorial_runs_the_tutorial_with_the_screen_unwired_and_saves_nothing()
    {
        var state = Game();
        state.tutorial.flag = (int)TutorialFlag.Feed;
        // This frog is ten seconds past its time. It must still be spawned, because no deaths are
        // dealt with during the tutorial.
        state.units.Add(new UserData.Unit { unit_type = 1, bought_at = _scope.Now - DAY, expected_death_time = _scope.Now - 10 });

        var h = new HomeHarness(state);
        // no death message: the start-up dialogs belong to a finished tutorial
        var welcome = Assert.IsType<MessageBox>(Assert.Single(h.Root.Dialogs));
        Assert.Equal("Welcome to Fenwold!", welcome.Title);
        Assert.Single(h.Manager.Units);
        // Null means that nobody listens to the event, so feeding, watering and the shop do not
        // reach the regular handlers during the tutorial.
        Assert.Null(EventProbe.Handlers(h.View, nameof(HomeView.OnFeed)));
        Assert.Null(EventProbe.Handlers(h.View, nameof(HomeView.OnWater)));
        Assert.Null(EventProbe.Handlers(h.View, nameof(HomeView.OnShop)));
        Assert.Null(EventProbe.Handlers(h.Manager, nameof(UnitManager.OnFinishEating)));
        Assert.Null(HomeHarness.Saved(_scope));
    }

    /// <summary>
    /// Searches the scene and not the manager's list, so a frog the manager has already dropped but
    /// that is still on screen is found too.
    /// </summary>
    private static List<UnitView> LiveFrogs(HomeHarness h)
    {
        var frogs = new List<UnitView>();
        h.World.Scenes.FindObjectsOfType(frogs);
        return frogs;
    }
}
