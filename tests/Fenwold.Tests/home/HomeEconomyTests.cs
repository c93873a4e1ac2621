/*
 * Plays whole chains of dialogs on the booted home screen: a message is confirmed, a bonus or
 * purchase follows, and then a review request or the shop may come up. Game builds a finished save
 * with healthy frogs and a chosen balance, ReviewReady adds the history that lets the review be
 * asked for, and the harness taps through the result. Most steps look at the top canvas, so the
 * order in which dialogs open and close is part of what is tested. The video network is registered
 * before a harness boots and removed again in Dispose.
 */
using Fenwold.Home;
using Fenwold.Master;
using Fenwold.Platform;
using Fenwold.Shop;
using Fenwold.State;
using Fenwold.Terrarium;
using Fenwold.Tests.Services;
using Fenwold.Tests.State;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Tests.Home;

/// <summary>The bonuses and the shop as the home screen opens them: at start, after watering, from the shop button.</summary>
public sealed class HomeEconomyTests : IDisposable
{
    private const long DAY = 86400;
    private readonly GameStateScope _scope = new();
    private readonly IDisposable _network;

    public HomeEconomyTests() => _network = AdNetwork.Register(w => new ScriptedVideoSdk(w));

    /// <summary>
    /// The network registration, the string table and the unit cache are reached through static
    /// members and would outlive this test, so each is reset here. The scope goes last, after
    /// everything that was set up on top of it.
    /// </summary>
    public void Dispose()
    {
        _network.Dispose();
        StringManager.LoadFromText("{}");
        UnitLoader.ClearCache();
        _scope.Dispose();
    }

    /// <summary>
    /// The frogs are given 20 days to live so that none dies at boot and puts a death message in
    /// front of the dialog under test. Their kinds cycle through 0 to 8, so a large count still
    /// yields valid ones.
    /// </summary>
    private UserData Game(int units = 2, int points = 0)
    {
        var now = _scope.Now;
        var state = GameStateScope.FinishedGame();
        state.language.language = "en";
        state.currency.AddVirtualCurrency(points);
        for (var i = 0; i < units; i++)
            state.units.Add(new UserData.Unit { unit_type = i % 9, bought_at = now - 30 * DAY, expected_death_time = now + 20 * DAY, name = "u" + i });
        return state;
    }

    /// <summary>
    /// Sets the three counts to 2. A test that waters passes 1 for the waterings, because its own
    /// watering supplies the second.
    /// </summary>
    private static void ReviewReady(UserData state, int waterings = 2)
    {
        state.history.feed_count = 2;
        state.history.watering_count = waterings;
        state.history.purchase_unit_count = 2;
    }

    [Fact]
    public void The_offline_bonus_waits_behind_the_death_message_and_its_points_reach_the_counter()
    {
        var state = Game(points: 100);
        var now = _scope.Now;
        state.time.offline_bonus_received_at = now - 5 * 3600;
        // This frog's time ran out a day ago, which brings up the death message at boot, ahead of
        // the bonus.
        state.units.Add(new UserData.Unit { unit_type = 1, bought_at = now - 9 * DAY, expected_death_time = now - DAY });
        var h = new HomeHarness(state);

        var death = Assert.IsType<MessageBox>(Assert.Single(h.Root.Dialogs));
        h.Host.RunFor(0.3);
        h.Tap(death.OkButton!);
        var bonus = Assert.IsType<RewardDialog>(h.Root.TopCanvas);
        Assert.Equal("10 pt gathered up while you were away.", bonus.Body);
        h.Host.RunFor(0.3);
        h.Tap(bonus.OkButton!);
        Assert.True(h.RunUntilGone(bonus));
        Assert.Equal(110, UserData.Instance.currency.virtual_currency);
        // The balance is already 110 in the data, but the counter on screen is given two seconds
        // to catch up before it is read.
        h.Host.RunFor(2);
        Assert.Equal("110", h.View.CurrencyText);
        Assert.Equal(110, HomeHarness.Saved(_scope)!.Value.GetProperty("currency").GetProperty("virtual_currency").GetInt32());
    }

    [Fact]
    public void A_watering_bonus_taken_asks_for_the_review_once_the_player_is_engaged()
    {
        var state = Game();
        ReviewReady(state, waterings: 1);
        // 70 intervals back means humidity 30, so watering restores 70 points and the bonus offers
        // 70 pt. The game starts with a balance of 0, which makes the final balance 70 too.
        state.time.humidity_time = _scope.Now - 70 * (long)Constants.HUMIDITY_REDUCE_INTERVAL;
        var h = new HomeHarness(state);

        h.Tap(h.View.WaterButton!);
        Assert.True(h.Host.RunUntil(() => h.Root.TopCanvas is MessageBox, 600));
        h.Host.RunFor(0.3);
        h.Tap(((MessageBox)h.Root.TopCanvas!).OkButton!);
        var bonus = Assert.IsType<RewardDialog>(h.Root.TopCanvas);
        Assert.Equal("Here's 70 pt for watering!", bonus.Body);
        h.Host.RunFor(0.3);
        h.Tap(bonus.OkButton!);
        Assert.True(h.RunUntilGone(bonus));
        Assert.Equal(70, UserData.Instance.currency.virtual_currency);
        var review = Assert.IsType<MessageBox>(h.Root.TopCanvas);
        Assert.Equal(StringManager.Find("ui_review_confirm_body"), review.Body);
        Assert.True(UserData.Instance.history.opened_review1);
    }

    [Fact]
    public void A_watering_at_full_humidity_offers_no_bonus_and_so_no_review_from_it()
    {
        var state = Game();
        ReviewReady(state, waterings: 1);
        // With humidity_time at now there is nothing to restore. The history is as ready for a
        // review as in the test above, so only the missing bonus keeps the request away.
        state.time.humidity_time = _scope.Now;
        var h = new HomeHarness(state);

        h.Tap(h.View.WaterButton!);
        Assert.True(h.Host.RunUntil(() => h.Root.TopCanvas is MessageBox, 600));
        h.Host.RunFor(0.3);
        var box = (MessageBox)h.Root.TopCanvas!;
        h.Tap(box.OkButton!);
        Assert.True(h.Host.RunUntil(() => !h.Root.HasDialog, 600));
        // One more second catches a dialog that would open late, after the last one has gone.
        h.Host.RunFor(1);
        Assert.False(h.Root.HasDialog);
        Assert.False(UserData.Instance.history.opened_review1);
    }

    [Fact]
    public void A_frog_bought_closes_the_shop_leaps_in_behind_a_blocker_and_the_shop_reopens_at_the_next_price()
    {
        var h = new HomeHarness(Game(units: 2, points: 200));
        h.Tap(h.View.ShopButton!);
        var shop = Assert.IsType<ShopPresenter>(h.Root.TopCanvas);
        h.Host.RunFor(0.3);
        var cell = shop.View!.UnitCells.First(c => c.UnitType == UnitType.Purple);
        Assert.Equal("150 pt", cell.PriceText);
        h.Tap(cell);
        var confirm = Assert.IsType<MessageBox>(h.Root.TopCanvas);
        h.Host.RunFor(0.3);
        h.Tap(confirm.OkButton!);

        Assert.True(shop.IsClosing);
        Assert.Contains(h.Root.Dialogs, d => d is BlockerUI);
        Assert.True(h.RunUntilGone(shop));
        Assert.Equal(3, h.Manager.Units.Count);
        // taps meet the blocker while the frog leaps in
        Assert.Contains(h.Root.Dialogs, d => d is BlockerUI);
        h.Tap(h.View.WaterButton!);
        Assert.DoesNotContain(h.Root.Dialogs, d => d is HomeWateringEffect);

        Assert.True(h.Host.RunUntil(() => h.Root.TopCanvas is ShopPresenter, 60 * 10));
        var again = (ShopPresenter)h.Root.TopCanvas!;
        Assert.DoesNotContain(h.Root.Dialogs, d => d is BlockerUI);
        h.Host.RunFor(0.3);
        // The price depends on how many frogs are owned: the third cost 150 and the fourth costs
        // 300. Of the 200 pt at the start, 50 remain.
        Assert.Equal("300 pt", again.View!.UnitCells[0].PriceText);
        Assert.Equal(50, UserData.Instance.currency.virtual_currency);
        var saved = HomeHarness.Saved(_scope)!.Value;
        Assert.Equal(3, saved.GetProperty("units").GetArrayLength());
        Assert.Equal((int)UnitType.Purple, saved.GetProperty("units")[2].GetProperty("unit_type").GetInt32());
        Assert.Equal("Froggy3", saved.GetProperty("units")[2].GetProperty("name").GetString());
    }

    [Fact]
    public void When_the_review_request_comes_after_a_frog_it_shows_instead_of_the_shop()
    {
        var state = Game(units: 2, points: 500);
        ReviewReady(state);
        var h = new HomeHarness(state);
        h.Tap(h.View.ShopButton!);
        var shop = (ShopPresenter)h.Root.TopCanvas!;
        h.Host.RunFor(0.3);
        h.Tap(shop.View!.UnitCells[0]);
        h.Host.RunFor(0.3);
        h.Tap(((MessageBox)h.Root.TopCanvas!).OkButton!);
        // The confirmation just tapped is a MessageBox as well and may still be on top while it
        // closes. Requiring IsClosing to be false skips it and waits for the next box.
        Assert.True(h.Host.RunUntil(() => h.Root.TopCanvas is MessageBox { IsClosing: false }, 60 * 10));
        Assert.Equal(StringManager.Find("ui_review_confirm_body"), ((MessageBox)h.Root.TopCanvas!).Body);
        Assert.DoesNotContain(h.Root.Dialogs, d => d is ShopPresenter or BlockerUI);
    }

    [Fact]
    public void The_sixteenth_frog_leaves_a_shop_that_shows_every_kind_sold_out()
    {
        // 15 frogs and 10000 pt pay for exactly the sixteenth. After it there is no next price, so
        // the cells turn to sold out and the balance ends at 0.
        var h = new HomeHarness(Game(units: 15, points: 10000));
        h.Tap(h.View.ShopButton!);
        var shop = (ShopPresenter)h.Root.TopCanvas!;
        h.Host.RunFor(0.3);
        Assert.Equal("10000 pt", shop.View!.UnitCells[0].PriceText);
        h.Tap(shop.View.UnitCells[0]);
        h.Host.RunFor(0.3);
        h.Tap(((MessageBox)h.Root.TopCanvas!).OkButton!);
        // Leaves out the first shop, so the wait can end only on the one opened after the
        // purchase.
        Assert.True(h.Host.RunUntil(() => h.Root.TopCanvas is ShopPresenter { IsClosing: false } s && s != shop, 60 * 10));
        var last = (ShopPresenter)h.Root.TopCanvas!;
        h.Host.RunFor(0.3);
        Assert.All(last.View!.UnitCells, c => Assert.True(c.IsSoldOutShown));
        Assert.Equal(16, h.Manager.Units.Count);
        Assert.Equal(0, UserData.Instance.currency.virtual_currency);
    }
}
