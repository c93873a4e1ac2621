/*
 * Plays the first-run tutorial against a home-screen harness and checks what it leaves in memory,
 * on disk, in analytics and in the notification service. STEPS holds the run in order; a step taps
 * what its predecessor left on top and, where the game needs time, runs frames until the next
 * dialog is up. A test therefore reaches a given moment by playing steps from index 0, and none
 * can be skipped or swapped. NewPlayer builds the game from whatever the scope's directory holds,
 * so calling it twice in one test acts as a restart.
 */
using System.Globalization;
using Fenwold.Home;
using Fenwold.Master;
using Fenwold.Monkey;
using Fenwold.Platform;
using Fenwold.Services.Cloud;
using Fenwold.State;
using Fenwold.Terrarium;
using Fenwold.Tests.Services.Cloud;
using Fenwold.UI;

namespace Fenwold.Tests.Home;

/// <summary>
/// A new player's first run, played by taps at screen points: the welcome, the free frog, its first meal,
/// the first watering with its bonus, and the home screen that works afterwards.
/// </summary>
public sealed class TutorialTests : HomeTestBase
{
    /// <summary>
    /// Filled through the callback handed to AnalyticsManager.Initialize, so it stays empty in
    /// tests that do not register it.
    /// </summary>
    private readonly List<string> _events = new();

    /// <summary>Starts the game as on a machine that has never run it: no save file, an English system.</summary>
    private static HomeHarness NewPlayer()
    {
        // The steps find dialogs by their English titles, so the culture has to be set before the
        // game is built.
        CultureInfo.CurrentUICulture = new CultureInfo("en-US");
        // UserData is reached through a static Instance; reloading before the harness is built
        // keeps progress from an earlier run in the same process out of this one.
        UserData.Reload();
        return new HomeHarness(UserData.Load());
    }

    /// <summary>
    /// Does not wait: the box must already be on top at this moment. IsType wants exactly
    /// MessageBox, so another dialog in its place fails here rather than at the tap.
    /// </summary>
    private static MessageBox Box(HomeHarness h, string title)
    {
        var box = Assert.IsType<MessageBox>(h.Root.TopCanvas);
        Assert.Equal(title, box.Title);
        return box;
    }

    private static void Ok(HomeHarness h, string title) => h.Tap(Box(h, title).OkButton!);

    /// <summary>
    /// Runs frames until the titled box is on top, and returns false once the frame budget is
    /// spent. A box that is already closing does not count, because tapping its button would not be
    /// the player's next move.
    /// </summary>
    private static bool WaitForBox(HomeHarness h, string title, int frames) =>
        h.Host.RunUntil(() => h.Root.TopCanvas is MessageBox box && box.Title == title && !box.IsClosing, frames);

    // The tutorial as a player plays it, one tap (and what it leads to) a step.
    private static readonly (string name, Action<HomeHarness> play)[] STEPS =
    {
        ("welcome", h => Ok(h, "Welcome to Fenwold!")),
        ("shop pointer", h => h.Tap(h.View.ShopButton!)),
        ("frog chosen", h =>
        {
            var shop = Assert.IsType<TutorialShopDialog>(h.Root.TopCanvas);
            // Cell 1 is the red frog, which the confirmation text below and the saved unit_type in
            // the full run both rely on.
            h.Tap(shop.Cells[1].Button!);
            var confirm = Assert.IsType<MessageBox>(h.Root.TopCanvas);
            Assert.Equal("Welcome the Red Frog to your terrarium?", confirm.Body);
            h.Tap(confirm.OkButton!);
            Assert.True(WaitForBox(h, "Your First Frog", 600), "the frog did not arrive");
        }),
        ("first frog", h => Ok(h, "Your First Frog")),
        ("feed pointer", h =>
        {
            h.Tap(h.View.FeedButton!);
            // 60 * 30 is 1800 frames, or 30 seconds at 60 frames a second, since the frog has to
            // catch the cricket by itself. Arguments are evaluated in order, so Describe reports
            // the state after the wait has ended.
            Assert.True(WaitForBox(h, "Yum!", 60 * 30), "the frog did not eat the cricket: " + Describe(h));
        }),
        ("eaten", h => Ok(h, "Yum!")),
        ("humidity", h => Ok(h, "Keep It Moist")),
        ("water pointer", h =>
        {
            h.Tap(h.View.WaterButton!);
            Assert.True(WaitForBox(h, "All Watered!", 600), "the watering did not finish");
        }),
        ("watered", h => Ok(h, "All Watered!")),
        ("bonus", h =>
        {
            // The bonus is a RewardDialog and not a MessageBox, so Ok and WaitForBox cannot handle
            // it and the step taps its button directly.
            var bonus = Assert.IsType<RewardDialog>(h.Root.TopCanvas);
            h.Tap(bonus.OkButton!);
            Assert.True(WaitForBox(h, "Collect Points", 600), "nothing followed the bonus");
        }),
        ("points", h => Ok(h, "Collect Points")),
        ("all set", h => Ok(h, "You're All Set!")),
    };

    /// <summary>
    /// Text for failure messages. The null-conditional calls matter because a failure can come
    /// while there is no dialog or no frog, and the description must not throw in its place.
    /// </summary>
    private static string Describe(HomeHarness h) =>
        $"top {h.Root.TopCanvas?.GetType().Name} '{(h.Root.TopCanvas as MessageBox)?.Title}', feeds {h.Manager.FeedPointManager.Feeds.Count()}, "
        + $"frog {h.Manager.Units.Values.FirstOrDefault()?.State?.GetType().Name}, flag {UserData.Instance.tutorial.flag}";

    /// <summary>
    /// Looks for the save, its backup and the temporary file, so a write that was only begun is
    /// caught as well as a finished one.
    /// </summary>
    private void AssertNoSave()
    {
        Assert.False(File.Exists(_scope.SavePath), "saved before the tutorial ended");
        Assert.False(File.Exists(_scope.BackupPath));
        Assert.False(File.Exists(_scope.TempPath));
    }

    [Fact]
    public void A_new_player_plays_the_tutorial_to_a_working_home_screen_and_it_is_saved_only_at_the_end()
    {
        var notifications = new FakeNotificationService();
        // The fake takes the place of the notification service until the test ends, when disposing
        // this registration undoes it.
        using var _ = PlatformServices.RegisterNotifications(notifications);
        var h = NewPlayer();
        AnalyticsManager.Initialize(_events.Add);

        Assert.Empty(h.Manager.Units);
        Box(h, "Welcome to Fenwold!");
        foreach (var (name, play) in STEPS)
        {
            // nothing the player taps beside the way forward does anything
            if (name == "shop pointer") AssertTapsBesideThePointerDoNothing(h);
            play(h);
            // Only the last step may save, schedule reminders or send the tracking status, so
            // these checks run after the eleven steps before it.
            if (name != "all set")
            {
                AssertNoSave();
                Assert.Empty(notifications.Calls);
                Assert.DoesNotContain(_events, e => e.StartsWith(AnalyticsManager.EVENT_APP_TRACK_STATUS_PREFIX, StringComparison.Ordinal));
            }
        }

        // the state in memory and as saved
        var user = UserData.Instance;
        Assert.Equal((int)TutorialFlag.End, user.tutorial.flag);
        var saved = HomeHarness.Saved(_scope) ?? throw new Xunit.Sdk.XunitException("nothing saved at the end");
        var unit = Assert.Single(saved.GetProperty("units").EnumerateArray());
        Assert.Equal("Froggy", unit.GetProperty("name").GetString());
        Assert.Equal((int)UnitType.Red, unit.GetProperty("unit_type").GetInt32());
        var history = saved.GetProperty("history");
        Assert.Equal(1, history.GetProperty("feed_count").GetInt32());
        Assert.Equal(1, history.GetProperty("watering_count").GetInt32());
        Assert.Equal(1, history.GetProperty("purchase_unit_count").GetInt32());
        // A new player starts at 0, the frog cost nothing and the bonus paid 50, so any charge for
        // the gift or second payment would change this figure.
        Assert.Equal(50, saved.GetProperty("currency").GetProperty("virtual_currency").GetInt32());
        // Written as a number and not as TutorialFlag.End, so that renumbering the enum, which
        // would misread existing saves, fails here.
        Assert.Equal(100, saved.GetProperty("tutorial").GetProperty("flag").GetInt32());
        // The watering must have been stamped during this run: at most 60 before the scope's clock
        // and never after it. Humidity calculated at that same clock is then still the full 100.
        Assert.InRange(saved.GetProperty("time").GetProperty("humidity_time").GetInt64(), _scope.Now - 60, _scope.Now);
        Assert.Equal(100, user.CalcCurrentHumidity(_scope.Now));

        // the reminders' channel, then the reminders; the tracking question; no purchase event for a gift
        Assert.Equal("channel", notifications.Calls[0]);
        Assert.Equal("cancel", notifications.Calls[1]);
        Assert.Equal(4, notifications.Scheduled.Count);
        Assert.Contains(AnalyticsManager.EVENT_APP_TRACK_STATUS_PREFIX + "-1", _events);
        Assert.DoesNotContain(_events, e => e.StartsWith("ev_buy_unit_", StringComparison.Ordinal));

        // the home screen now answers its buttons
        Assert.True(h.Host.RunUntil(() => !h.Root.HasDialog, 120));
        Assert.Equal("50", h.View.CurrencyText);
        h.Tap(h.View.FeedButton!);
        Assert.Single(h.Manager.FeedPointManager.Feeds);
        // The count goes from 1 to 2 while the cricket is still among the feeds, so a feeding is
        // counted when the insect is let out, not when it is eaten.
        Assert.Equal(2, user.history.feed_count);
    }

    [Fact]
    public void The_tracking_status_sent_at_the_tutorials_end_is_stored_by_the_server()
    {
        // Started before the game is built, so that the start-up awaited below has a server to
        // sign in to.
        using var cloud = LocalCloud.Start();
        // the start-up signs the game in to this server and turns analytics on, as a first run does
        var h = NewPlayer();
        CloudCalls.Await(h.Host, BackendManager.Startup!);
        Assert.True(AnalyticsManager.IsInitialized);

        foreach (var (_, play) in STEPS) play(h);

        // Delivery is asynchronous, so frames are run until the server has counted the event. The
        // comparison is with exactly 1, so a status sent twice before the first check fails too.
        Assert.True(CloudCalls.RunUntil(h.Host, () => cloud.CountEvents(AnalyticsManager.EVENT_APP_TRACK_STATUS_PREFIX + "-1") == 1),
            "the tracking event did not reach the server");
    }

    /// <summary>
    /// Must be called while a pointer is showing. It taps two other buttons and the screen point of
    /// the world's origin, then requires the very same indicator on top, no second dialog and no
    /// cricket released.
    /// </summary>
    private static void AssertTapsBesideThePointerDoNothing(HomeHarness h)
    {
        var indicator = Assert.IsType<TutorialIndicator>(h.Root.TopCanvas);
        h.Tap(h.View.FeedButton!);
        h.Tap(h.View.SettingButton!);
        h.TapAt(h.ScreenPointOf(new System.Numerics.Vector3(0f, 0f, 0f)));
        Assert.Same(indicator, h.Root.TopCanvas);
        Assert.Single(h.Root.Dialogs);
        Assert.Empty(h.Manager.FeedPointManager.Feeds);
    }

    /// <summary>
    /// The counts stop the run at different kinds of moment: 2 leaves the gift shop open, 5 the
    /// "Yum!" box, 9 the unpaid bonus, and 11 everything done but the closing "You're All Set!".
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(9)]
    [InlineData(11)]
    public void Quitting_before_the_end_leaves_no_save_and_the_next_start_begins_the_tutorial_again(int stepsPlayed)
    {
        var first = NewPlayer();
        for (var i = 0; i < stepsPlayed; i++) STEPS[i].play(first);
        // One more second gives a delayed save the chance to happen before the files are looked
        // for.
        first.Host.RunFor(1.0);
        AssertNoSave();

        // the process ends here (there is no orderly shutdown); the next start reads what is on disk
        var again = NewPlayer();
        Box(again, "Welcome to Fenwold!");
        Assert.Empty(again.Manager.Units);
        var user = UserData.Instance;
        Assert.Equal((int)TutorialFlag.Initial, user.tutorial.flag);
        Assert.Equal(0, user.currency.virtual_currency);
        Assert.Equal(0, user.history.feed_count);
    }

    [Fact]
    public void The_gift_shop_offers_three_kinds_free_keeps_open_on_cancel_and_takes_no_points()
    {
        var h = NewPlayer();
        // points to take, so that a charge would show (an empty balance stops at 0)
        UserData.Instance.currency.AddVirtualCurrency(500);
        STEPS[0].play(h);
        STEPS[1].play(h);
        var shop = Assert.IsType<TutorialShopDialog>(h.Root.TopCanvas);
        Assert.Equal(3, shop.Cells.Select(c => c.UnitType).Distinct().Count());
        Assert.All(shop.Cells, c => Assert.Equal("0 pt", c.PriceText));

        h.Tap(shop.Cells[0].Button!);
        var confirm = Assert.IsType<MessageBox>(h.Root.TopCanvas);
        Assert.Equal("", confirm.Title);
        h.Tap(confirm.CancelButton!);
        // Cancelling starts the box closing rather than removing it, so the shop is on top again
        // only after some frames.
        Assert.True(h.RunUntilGone(confirm));
        Assert.Same(shop, h.Root.TopCanvas);
        Assert.False(shop.IsClosing);
        Assert.Empty(UserData.Instance.units);

        h.Tap(shop.Cells[2].Button!);
        h.Tap(Assert.IsType<MessageBox>(h.Root.TopCanvas).OkButton!);
        // The purchase enters UserData as soon as OK is tapped, while the frog itself joins the
        // manager's units some frames later, as the wait below shows.
        var unit = Assert.Single(UserData.Instance.units);
        Assert.Equal((int)UnitType.Blue, unit.unit_type);
        Assert.Equal("Froggy", unit.name);
        Assert.Equal(500, UserData.Instance.currency.virtual_currency);
        // the shop goes and the frog comes in behind a blocker, at the tutorial's spot
        Assert.True(shop.IsClosing);
        Assert.IsType<BlockerUI>(h.Root.TopCanvas);
        Assert.True(h.Host.RunUntil(() => h.Manager.Units.Count == 1, 120));
        Assert.IsType<UnitStateSpawn>(h.Manager.Units[0].State);
        // The flag moves on only when the arrival is complete: it is still Initial while the frog
        // is spawning, and AddUnit once "Your First Frog" is up.
        Assert.Equal((int)TutorialFlag.Initial, UserData.Instance.tutorial.flag);
        Assert.True(WaitForBox(h, "Your First Frog", 600));
        Assert.Equal((int)TutorialFlag.AddUnit, UserData.Instance.tutorial.flag);
    }

    [Fact]
    public void The_tutorial_bonus_pays_fifty_once_with_its_video_button_dead()
    {
        var h = NewPlayer();
        // Nine steps, indices 0 to 8, end with the "All Watered!" box dismissed, which brings up
        // the bonus.
        for (var i = 0; i < 9; i++) STEPS[i].play(h);
        var bonus = Assert.IsType<RewardDialog>(h.Root.TopCanvas);
        Assert.Equal((int)TutorialFlag.Water, UserData.Instance.tutorial.flag);
        Assert.Equal("Here's 50 pt for watering!", bonus.Body);
        Assert.False(bonus.AdButton!.Interactable);

        // The tap goes to a button that is not interactable; a second later the same dialog must
        // still be open and the balance still 0.
        h.Tap(bonus.AdButton);
        h.Host.RunFor(1.0);
        Assert.Same(bonus, h.Root.TopCanvas);
        Assert.False(bonus.IsClosing);
        Assert.Equal(0, UserData.Instance.currency.virtual_currency);

        h.Tap(bonus.OkButton!);
        Assert.Equal(50, UserData.Instance.currency.virtual_currency);
        Assert.True(WaitForBox(h, "Collect Points", 600));
        // Checked again after the dialog has gone, because a payment repeated on closing would
        // give 100 here.
        Assert.Equal(50, UserData.Instance.currency.virtual_currency);
    }

    [Fact]
    public void A_cricket_that_gets_away_uneaten_is_released_again_and_counted_once()
    {
        var h = NewPlayer();
        // Four steps bring the run to the feed pointer. The feed step itself is not played, since
        // it would wait until the cricket was eaten.
        for (var i = 0; i < 4; i++) STEPS[i].play(h);
        h.Tap(h.View.FeedButton!);
        var point = h.Manager.FeedPointManager.TutorialFeedPoint!;
        var first = point.Feed!;

        // what a whole lap uneaten does
        first.FinishEating(FeedRemoval.Escaped);
        h.Host.RunFrames(2);

        // released again: the point lets its insect out once more, as new
        Assert.NotNull(point.Feed);
        Assert.True(point.Feed!.IsReleased);
        Assert.False(point.Feed.IsEaten || point.Feed.IsDeath);
        // Two releases but one feeding: the replacement cricket must not raise the player's count.
        Assert.Equal(1, UserData.Instance.history.feed_count);
        Assert.True(WaitForBox(h, "Yum!", 60 * 30), "the frog did not eat the second cricket: " + Describe(h));
        Assert.Equal((int)TutorialFlag.Feed, UserData.Instance.tutorial.flag);
        Assert.Equal(100, UserData.Instance.CalcCurrentSatiety(_scope.Now));
    }

    [Fact]
    public void The_first_meals_message_waits_until_the_frog_has_swallowed_and_sat_back()
    {
        var h = NewPlayer();
        for (var i = 0; i < 4; i++) STEPS[i].play(h);
        var eaten = false;
        // Subscribed before the tap, so the end of the meal cannot be missed.
        h.Manager.OnFinishEating += () => eaten = true;
        h.Tap(h.View.FeedButton!);
        var frog = h.Manager.Units.Values.Single();
        Assert.True(h.Host.RunUntil(() => eaten, 60 * 30), "the frog did not eat the cricket: " + Describe(h));
        // the eating clip has played to its end, the gulp with it; nothing covers the frog yet
        Assert.IsNotType<UnitStateFeed>(frog.State);
        var frames = 0;
        Assert.True(h.Host.RunUntil(() =>
        {
            // Counts how often the condition is checked, which stands for frames since the
            // swallow.
            frames++;
            return h.Root.TopCanvas is MessageBox;
        }, 120));
        // The count can be off by one frame, about 0.017 s, and the 0.02 s allowance covers that.
        // The limit of 120 frames above keeps the pause from growing past two seconds.
        Assert.True(frames / 60f >= HomePresenter.TUTORIAL_MEAL_PAUSE - 0.02f, $"the message came {frames / 60f:0.00} s after the swallow");
        Assert.Equal("Yum!", Box(h, "Yum!").Title);
        Assert.Equal((int)TutorialFlag.Feed, UserData.Instance.tutorial.flag);
    }

    [Fact]
    public void Each_pointer_lies_over_its_button_with_the_hand_above_it()
    {
        var h = NewPlayer();
        STEPS[0].play(h);
        h.Host.RunFor(0.5);
        var indicator = Assert.IsType<TutorialIndicator>(h.Root.TopCanvas);
        Assert.Equal(TutorialTarget.Shop, indicator.Target);
        var target = h.View.ShopButton!.GameObject.GetComponent<Fenwold.Engine.UI.RectTransform>()!.ScreenRect;
        var over = indicator.Button!.GameObject.GetComponent<Fenwold.Engine.UI.RectTransform>()!.ScreenRect;
        // The indicator's own button must cover the real one to within one unit on each side, so
        // the player's tap on the shop lands on the pointer.
        Assert.Equal(target.X, over.X, 1.0);
        Assert.Equal(target.Y, over.Y, 1.0);
        Assert.Equal(target.Width, over.Width, 1.0);
        Assert.Equal(target.Height, over.Height, 1.0);

        // the hand stands above the button (screen y grows downwards) and moves up and down
        var ys = new List<float>();
        // Twelve samples spread over one full bob period, so both the high and the low part of the
        // movement are seen.
        for (var i = 0; i < 12; i++)
        {
            h.Host.RunFor(TutorialIndicator.BOB_PERIOD / 12);
            var hand = indicator.Hand!.ScreenRect;
            // With y growing downwards, YMax is the hand's lower edge and target.Y the button's
            // upper edge; they may overlap by one unit at most.
            Assert.True(hand.YMax <= target.Y + 1f, "the hand covers its button");
            Assert.InRange(hand.Center.X, target.X - hand.Width, target.XMax + hand.Width);
            ys.Add(hand.Y);
        }
        // Samples can miss the exact turning points, so the travel is only held between half and
        // twice BOB_HEIGHT. A hand that stands still gives 0 and fails.
        Assert.InRange(ys.Max() - ys.Min(), TutorialIndicator.BOB_HEIGHT * 0.5f, TutorialIndicator.BOB_HEIGHT * 2f);
    }
}
