/*
 * Plays the shop dialog as a player would, with taps, drags and frames on a headless game, and
 * checks texts, points, owned units, the save file and analytics events. A test prepares units,
 * points or video state, calls Open, and then uses TapCell to scroll to a cell and tap it.
 * PointsScope.TopBox then gives the message box that the tap raised, and PlayVideo answers for the
 * scripted video network. The setup comes before Open, so the dialog opens on the state under
 * test. The same user data and clock lie behind the dialog and the checks.
 */
using System.Numerics;
using Fenwold.Engine.Animation;
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.Master;
using Fenwold.Services;
using Fenwold.Shop;
using Fenwold.State;
using Fenwold.Text;

namespace Fenwold.Tests.Shop;

public sealed class ShopTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the game starts with zero points and the
    /// purchase list starts empty.
    /// </summary>
    private readonly PointsScope _p = new();
    private readonly List<UserData.Unit> _purchased = new();

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Subscribes before running frames, so a sale made through this dialog lands in _purchased.
    /// The 0.3 seconds let the dialog open before a test taps it. A test that opens two shops
    /// collects from both into the same list.
    /// </summary>
    private ShopPresenter Open()
    {
        var shop = _p.Root.AddDialogPrefab<ShopPresenter>(ResourcePath.SHOP_DIALOG)!;
        shop.OnUnitPurchased += _purchased.Add;
        _p.Host.RunFor(0.3);
        return shop;
    }

    /// <summary>
    /// The number owned decides the price of the next unit: 0 owned gives 0, 1 gives 70, 3 gives
    /// 300 and 15 gives 10000. Tests choose the count to choose the price.
    /// </summary>
    private void GiveUnits(int count)
    {
        for (var i = 0; i < count; i++) _p.User.AddUnit(UnitType.Default, "u" + i);
    }

    /// <summary>
    /// Spends the whole balance before adding, so the result is exactly the given number whatever
    /// was there before.
    /// </summary>
    private void SetPoints(int points)
    {
        var c = _p.User.currency;
        c.ConsumeVirtualCurrency(c.virtual_currency);
        c.AddVirtualCurrency(points);
    }

    /// <summary>Scrolls the list, as a wheel would, until the cell sits in the middle of the view, then taps it.</summary>
    private void TapCell(ShopPresenter shop, Component cell)
    {
        var scroll = shop.View!.ScrollRect!;
        var view = scroll.Viewport!.ScreenRect;
        var at = cell.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        // Screen pixels per layout unit. MoveBy gets layout units while the rectangles are in
        // pixels: with a view 400 units high drawn 800 pixels high, the scale is 2 and a cell 100
        // pixels off centre needs a move of 50.
        var scale = view.Height / scroll.Viewport.Rect.Height;
        scroll.MoveBy(new Vector2(0, (at.Center.Y - view.Center.Y) / scale));
        // The tap needs the cell's centre inside the visible part of the list, so a failed scroll
        // is reported here and not as a tap without effect.
        Assert.True(view.Contains(cell.GameObject.GetComponent<RectTransform>()!.ScreenCenter));
        _p.Tap(cell);
    }

    /// <summary>
    /// Throws when the kind has no cell, so the failure names the kind and no null reaches TapCell.
    /// </summary>
    private ShopPurchaseUnitCell Cell(ShopPresenter shop, UnitType type)
    {
        foreach (var c in shop.View!.UnitCells)
            if (c.UnitType == type) return c;
        throw new InvalidOperationException("no cell for " + type);
    }

    [Fact]
    public void Every_kind_is_on_sale_by_name_at_the_one_price_of_the_next_frog_and_the_four_tracks_beside()
    {
        GiveUnits(3);
        var shop = Open();
        var cells = shop.View!.UnitCells;
        // Both sides are sorted, so the display order is free, while a missing or repeated kind
        // still fails.
        Assert.Equal(Enum.GetValues<UnitType>().OrderBy(t => t), cells.Select(c => c.UnitType).OrderBy(t => t));
        var expectedPrice = StringManager.FindAndReplace("ui_shop_vc_price", 300);
        foreach (var cell in cells)
        {
            Assert.Equal(StringManager.UnitName(cell.UnitType), cell.NameText);
            Assert.Equal(expectedPrice, cell.PriceText);
            Assert.False(cell.IsSoldOutShown);
        }
        // Catches two kinds sharing one text, which the check of each cell against its own lookup
        // would let through.
        Assert.Equal(9, cells.Select(c => c.NameText).Distinct().Count());
        Assert.Equal(new[] { "BGM1", "BGM2", "BGM3", "BGM4" }, shop.View.BgmCells.Select(c => c.NameText));
        Assert.All(shop.View.BgmCells, c => Assert.Equal(StringManager.FindAndReplace("ui_shop_vc_price", 1500), c.PriceText));
        // a new game plays the first track already: it is owned, not for sale
        Assert.Equal(new[] { true, false, false, false }, shop.View.BgmCells.Select(c => c.IsSoldOutShown));
        Assert.Equal(StringManager.FindAndReplace("ui_shop_vc_price", 0), shop.View.PointsText);
    }

    /// <summary>
    /// Each row gives exactly the price for its owned count, so a correct sale leaves zero points:
    /// 70 for the second unit, 10000 for the sixteenth, nothing for the first.
    /// </summary>
    [Theory]
    [InlineData(1, 70, UnitType.Yellow)]      // exactly enough
    [InlineData(15, 10000, UnitType.Large3)]  // the sixteenth and last
    [InlineData(0, 0, UnitType.Poison)]       // the first (or after all have died) is free
    public void A_sale_with_enough_points_spends_them_adds_the_frog_saves_and_hands_it_to_the_home_screen(int owned, int points, UnitType kind)
    {
        GiveUnits(owned);
        SetPoints(points);
        var shop = Open();
        TapCell(shop, Cell(shop, kind));
        var confirm = _p.TopBox()!;
        Assert.Equal("", confirm.Title);
        Assert.Equal(StringManager.FindAndReplace("ui_shop_confirm_purchase_unit", StringManager.UnitName(kind)), confirm.Body);

        _p.Tap(confirm.OkButton!);
        var unit = Assert.Single(_purchased);
        Assert.Equal((int)kind, unit.unit_type);
        Assert.Equal(0, _p.Points);
        Assert.Equal(owned + 1, _p.User.units.Count);
        // The event must hand over the very object at the end of the user's list, because a copy
        // would let the listener and the game state drift apart.
        Assert.Same(unit, _p.User.units[^1]);
        // Read back from disk, which proves that the sale itself wrote the file; the test makes no
        // save of its own.
        var saved = _p.Saved();
        Assert.Equal(owned + 1, saved.units.Count);
        Assert.Equal(0, saved.currency.virtual_currency);
        Assert.Equal(new[] { "ev_buy_unit_" + (int)kind }, _p.Events);
    }

    /// <summary>
    /// The suffix is the owned count plus one, and is left out for the first unit: 0 owned gives
    /// the bare base name, 7 owned gives "8". The large balance keeps the price out of the matter.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "2")]
    [InlineData(7, "8")]
    public void The_new_frog_is_named_after_the_base_name_with_the_count_after_the_first(int owned, string suffix)
    {
        GiveUnits(owned);
        SetPoints(100000);
        var shop = Open();
        TapCell(shop, Cell(shop, UnitType.Blue));
        _p.Tap(_p.TopBox()!.OkButton!);
        Assert.Equal(StringManager.Find("unit_name_base") + suffix, Assert.Single(_purchased).name);
    }

    [Fact]
    public void Too_few_points_show_a_message_and_change_nothing()
    {
        GiveUnits(1);
        // One point short of the 70 that the second unit costs.
        SetPoints(69);
        var shop = Open();
        // every card out of reach shows its price faded, and still answers a tap
        Assert.All(shop.View!.UnitCells, c => Assert.True(c.IsPriceDimmed));
        // The track already owned is left out, as it is marked sold out and not offered at a
        // price.
        Assert.All(shop.View.BgmCells.Where(c => !c.IsSoldOutShown), c => Assert.True(c.IsPriceDimmed));
        TapCell(shop, Cell(shop, UnitType.Red));
        var box = _p.TopBox()!;
        Assert.Equal(StringManager.Find("ui_dialog_no_point"), box.Body);
        // A notice has only an OK button, which tells it apart from the purchase question.
        Assert.Null(box.CancelButton);
        _p.Tap(box.OkButton!);
        Assert.Empty(_purchased);
        Assert.Equal(69, _p.Points);
        Assert.Single(_p.User.units);

        // points enough for a frog bring its price back; the tracks stay out of reach
        _p.User.currency.AddVirtualCurrency(1000);
        // The balance is now 1069, above the 70 for a unit and below the 1500 for a track. The
        // open dialog needs a frame to show the change.
        _p.Host.RunFrame();
        Assert.All(shop.View.UnitCells, c => Assert.False(c.IsPriceDimmed));
        Assert.All(shop.View.BgmCells.Where(c => !c.IsSoldOutShown), c => Assert.True(c.IsPriceDimmed));
        // Nothing in the setup writes a save, so a file here would mean that the refused purchase
        // had saved.
        Assert.False(File.Exists(_p.State.SavePath));
    }

    [Fact]
    public void Points_spent_while_the_question_was_up_or_a_cancel_make_no_sale()
    {
        // Exactly the price of the second unit, so losing a single point later makes the sale
        // impossible.
        SetPoints(70);
        GiveUnits(1);
        var shop = Open();
        TapCell(shop, Cell(shop, UnitType.Red));
        _p.Tap(_p.TopBox()!.CancelButton!);
        TapCell(shop, Cell(shop, UnitType.Red));
        var confirm = _p.TopBox()!;
        // Taken while the question is open: the balance was enough at the tap on the cell but is
        // 69 at the tap on OK, so the sale has to check it again at that moment.
        _p.User.currency.ConsumeVirtualCurrency(1);
        _p.Tap(confirm.OkButton!);
        _p.Host.RunFor(0.3);
        Assert.Empty(_purchased);
        Assert.Equal(69, _p.Points);
        // With the shop on top again, the failed confirmation has left no further message box
        // open.
        Assert.Same(shop, _p.Root.TopCanvas);
    }

    /// <summary>
    /// Sixteen units is the limit. The balance of 100000 rules out the price as the reason for
    /// refusing.
    /// </summary>
    [Fact]
    public void With_sixteen_frogs_every_cell_is_sold_out_and_a_tap_asks_nothing()
    {
        GiveUnits(16);
        SetPoints(100000);
        var shop = Open();
        Assert.All(shop.View!.UnitCells, c => Assert.True(c.IsSoldOutShown));
        TapCell(shop, Cell(shop, UnitType.Large));
        _p.Host.RunFor(0.3);
        // After the time a box needs to open, the shop is still the top canvas, so the tap raised
        // neither a question nor a message.
        Assert.Same(shop, _p.Root.TopCanvas);
        Assert.Empty(_purchased);
    }

    [Fact]
    public void A_track_bought_plays_at_once_is_marked_owned_and_saved_while_the_frog_cells_stay_as_they_were()
    {
        // A track costs 1500, which leaves 100: too little for another track, as the end of the
        // test needs.
        SetPoints(1600);
        var shop = Open();
        var cell = shop.View!.BgmCells[2];
        TapCell(shop, cell);
        var confirm = _p.TopBox()!;
        Assert.Equal(StringManager.FindAndReplace("ui_shop_confirm_purchase_bgm", "BGM3"), confirm.Body);
        _p.Tap(confirm.OkButton!);

        Assert.Equal("BGM3", SoundManager.Instance.BgmSource!.Clip!.Name);
        Assert.True(SoundManager.Instance.BgmSource.IsPlaying);
        Assert.True(cell.IsSoldOutShown);
        Assert.False(shop.View.BgmCells[1].IsSoldOutShown);
        Assert.Equal(100, _p.Points);
        var saved = _p.Saved();
        // Holds zero-based positions, so BGM3 is stored as 2. The first track counts as owned
        // without being in this list.
        Assert.Equal(new[] { 2 }, saved.item.bgm_ids);
        Assert.Equal("BGM3", saved.setting.current_bgm_name);
        // The price of a unit follows the number of units and not of purchases, so with none owned
        // it stays 0 after buying a track.
        Assert.All(shop.View.UnitCells, c => Assert.Equal(StringManager.FindAndReplace("ui_shop_vc_price", 0), c.PriceText));
        Assert.Empty(_p.Events);

        // owned, as the first track always is: a tap does nothing; too few points for another: the message
        foreach (var owned in new[] { cell, shop.View.BgmCells[0] })
        {
            TapCell(shop, owned);
            _p.Host.RunFor(0.3);
            Assert.Same(shop, _p.Root.TopCanvas);
        }
        TapCell(shop, shop.View.BgmCells[3]);
        Assert.Equal(StringManager.Find("ui_dialog_no_point"), _p.TopBox()!.Body);
    }

    [Fact]
    public void During_the_cool_down_the_video_cell_counts_down_each_second_ignores_taps_and_at_zero_invites()
    {
        // Leaves 3725 seconds to wait, which is 1 hour, 2 minutes and 5 seconds. As the interval
        // is 3600 seconds, the stamp lies 125 seconds in the future.
        _p.User.time.reward_ad_opened_at = _p.State.Now - Constants.REWARD_AD_INTERVAL + 3725;
        var shop = Open();
        var cell = shop.View!.RewardAdCell!;
        Assert.Equal(StringManager.FindAndFormat("ui_reward_ad_remain_time", 1, 2, 5), cell.RemainTimeText);
        Assert.True(cell.IsCoverShown);
        Assert.False(cell.IsAttentionRunning);

        // the host's clock is the game's: a second of frames is a second less to wait
        _p.Host.RunFor(1);
        Assert.Equal(StringManager.FindAndFormat("ui_reward_ad_remain_time", 1, 2, 4), cell.RemainTimeText);
        TapCell(shop, cell);
        Assert.Equal(0, _p.Sdk.ShowCount);

        _p.State.AdvanceSeconds(3724);
        // The jump above moves the clock without running frames, so the cell can notice only once
        // frames run again. Slightly more than a second covers its next update.
        _p.Host.RunFor(1.1);
        Assert.Equal("", cell.RemainTimeText);
        Assert.False(cell.IsCoverShown);
        Assert.True(cell.IsAttentionRunning);
        var animator = cell.GameObject.GetComponent<Animator>()!;
        // Gives the animator time to get into the state checked next.
        _p.Host.RunFor(0.5);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Pulse"));
    }

    [Fact]
    public void A_shop_video_watched_to_the_end_pays_20_starts_the_hour_and_says_so()
    {
        // Starting from 3 shows that the reward of 20 is added to the balance and does not replace
        // it: 23 is expected in memory, on disk and on screen.
        SetPoints(3);
        var shop = Open();
        var cell = shop.View!.RewardAdCell!;
        TapCell(shop, cell);
        Assert.Equal(1, _p.Sdk.ShowCount);
        Assert.Equal(new[] { "ev_ad_video_shop_click_ad" }, _p.Events);
        _p.PlayVideo(toTheEnd: true);

        Assert.Equal(23, _p.Points);
        // The stamp of the paid video starts the cool-down, which is why the cell shows a full
        // hour further down.
        Assert.Equal(_p.State.Now, _p.User.time.reward_ad_opened_at);
        Assert.Equal(23, _p.Saved().currency.virtual_currency);
        var box = _p.TopBox()!;
        Assert.Equal(StringManager.Find("ui_dialog_reward_title"), box.Title);
        Assert.Equal(StringManager.FindAndReplace("ui_shop_vc_price", 20), box.Body);
        Assert.True(cell.IsCoverShown);
        Assert.Equal(StringManager.FindAndFormat("ui_reward_ad_remain_time", 1, 0, 0), cell.RemainTimeText);
        Assert.Equal(StringManager.FindAndReplace("ui_shop_vc_price", 23), shop.View.PointsText);
    }

    [Fact]
    public void While_the_video_asked_for_loads_the_cell_shows_it_and_takes_no_taps_until_the_answer()
    {
        // With no video ready, the tap has to wait for a load, which keeps the loading state
        // visible long enough to check.
        _p.Sdk.Ready = false;
        var shop = Open();
        var cell = shop.View!.RewardAdCell!;
        Assert.False(cell.IsLoadingShown);
        TapCell(shop, cell);
        Assert.True(cell.IsLoadingShown);
        Assert.False(cell.Button!.Interactable);

        _p.Sdk.Loaded();
        _p.Host.RunFrame();
        Assert.Equal(1, _p.Sdk.ShowCount);
        // Ending early also has to release the cell; otherwise it would stay disabled after a
        // failed video.
        _p.PlayVideo(toTheEnd: false);
        Assert.Equal(StringManager.Find("ui_dialog_error_video"), _p.TopBox()!.Body);
        Assert.False(cell.IsLoadingShown);
        Assert.True(cell.Button!.Interactable);
    }

    [Fact]
    public void A_shop_video_closed_early_pays_nothing_and_leaves_the_offer_open()
    {
        var shop = Open();
        TapCell(shop, shop.View!.RewardAdCell!);
        _p.PlayVideo(toTheEnd: false);
        Assert.Equal(StringManager.Find("ui_dialog_error_video"), _p.TopBox()!.Body);
        Assert.Equal(0, _p.Points);
        // Zero stands for never paid, so no cool-down starts and the cell stays uncovered.
        Assert.Equal(0, _p.User.time.reward_ad_opened_at);
        Assert.False(shop.View.RewardAdCell!.IsCoverShown);
    }

    [Fact]
    public void The_back_button_and_a_tap_around_the_panel_close_the_shop_and_its_timer_but_a_drag_does_not()
    {
        // Counted before opening, as the world may have timers of its own; the shop must add
        // exactly one and take it away again.
        var timers = _p.World.RealTime.ActiveTimers;
        var shop = Open();
        Assert.Equal(timers + 1, _p.World.RealTime.ActiveTimers);
        // Starts at the very point clicked below, so only the movement tells the drag from the
        // closing tap.
        _p.Host.Drag(new Vector2(270, 20), new Vector2(270, 50));
        _p.Host.RunFor(0.3);
        Assert.False(shop.IsClosing);
        // Host.Click goes straight to the input, so the guard that _p.Tap would wait out has to be
        // passed here.
        _p.Ui.PassGuard();
        _p.Host.Click(new Vector2(270, 20));
        Assert.True(shop.IsClosing);
        Assert.True(_p.Ui.RunUntilDestroyed(shop));
        Assert.Equal(timers, _p.World.RealTime.ActiveTimers);

        var again = Open();
        // a video under way: the shop listens for its answer until it closes
        TapCell(again, again.View!.RewardAdCell!);
        Assert.NotNull(EventProbe.Handlers(_p.Video, nameof(VideoAd.OnVideoAdCompleted)));
        _p.Ui.PassGuard();
        _p.Tap(again.View!.BackButton!);
        Assert.True(again.IsClosing);
        // Checked before running on to destruction: the shop must let go of the video service as
        // soon as it starts closing, or an answer could reach a dialog on its way out.
        Assert.Null(EventProbe.Handlers(_p.Video, nameof(VideoAd.OnVideoAdCompleted)));
        Assert.True(_p.Ui.RunUntilDestroyed(again));
    }

    [Fact]
    public void A_video_still_loading_when_the_shop_closes_never_plays_and_waits_for_the_next_request()
    {
        _p.Sdk.Ready = false;
        var shop = Open();
        // Start-up has already asked for loads, so later checks compare with this count and not
        // with zero.
        var loads = _p.Sdk.LoadTimes.Count;
        TapCell(shop, shop.View!.RewardAdCell!);
        Assert.Equal(loads + 1, _p.Sdk.LoadTimes.Count);
        // the first load fails; the player gives up and closes the shop before the retry
        _p.Sdk.LoadFailed();
        _p.Host.RunFrame();
        _p.Tap(shop.View.BackButton!);
        Assert.True(_p.Ui.RunUntilDestroyed(shop));

        // no retry is made for a shop that has gone, and a video that still arrives plays for nobody:
        // nothing plays, nothing is said, nothing is paid
        _p.Host.RunFor(3);
        // Still only the one load from the tap, although three seconds have passed since the
        // failure.
        Assert.Equal(loads + 1, _p.Sdk.LoadTimes.Count);
        _p.Sdk.Loaded();
        _p.Host.RunFor(0.5);
        Assert.Equal(0, _p.Sdk.ShowCount);
        Assert.False(_p.Video.IsRequestPending);
        Assert.False(_p.Root.HasDialog);
        Assert.Equal(0, _p.Points);

        // the video that came in is there for the next request, which shows it at once
        var again = Open();
        TapCell(again, again.View!.RewardAdCell!);
        // The count covers the whole test, so one means that the earlier request never played and
        // the new one did.
        Assert.Equal(1, _p.Sdk.ShowCount);
    }
}
