/*
 * Follows a purchase from the shop back to the home screen, with a FakeShop in place of the real
 * dialog so that a test decides when a frog is sold. Boot registers the fake under the shop's
 * resource path, the shop button opens it, and Buy adds the unit and raises the event the screen
 * reacts to. The screen then closes the shop, puts up a blocker, lets the frog in, and ends with
 * either a new shop or the review request, depending on the history counts.
 */
using Fenwold.Engine.Animation;
using Fenwold.Engine.UI;
using Fenwold.Home;
using Fenwold.Master;
using Fenwold.State;
using Fenwold.Terrarium;
using Fenwold.Tests.State;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Tests.Home;

/// <summary>A frog bought in the shop: the shop closes, the frog leaps in behind a blocker, the shop comes back.</summary>
public sealed class HomeShopFlowTests : HomeTestBase
{
    /// <summary>A shop that sells the next frog when told to, as the real one does on a purchase.</summary>
    private sealed class FakeShop : RootCanvasDialog, IUnitShop
    {
        /// <summary>
        /// Raised after the unit is already part of the game state, so a listener can look it up
        /// there.
        /// </summary>
        public event Action<UserData.Unit>? OnUnitPurchased;

        public void Buy()
        {
            // AddUnit counts the purchase, as in the real shop
            var unit = UserData.Instance.AddUnit(UnitType.Yellow, "New");
            OnUnitPurchased?.Invoke(unit);
        }
    }

    /// <summary>
    /// The counts are those before the purchase: Buy adds one to bought. The two frogs have a day
    /// left, so the shop is the first dialog to open.
    /// </summary>
    private HomeHarness Boot(int feeds, int waterings, int bought)
    {
        var state = GameStateScope.FinishedGame();
        state.language.language = "en";
        state.history.feed_count = feeds;
        state.history.watering_count = waterings;
        state.history.purchase_unit_count = bought;
        for (var i = 0; i < 2; i++)
            state.units.Add(new UserData.Unit { unit_type = i, bought_at = _scope.Now - 50 * DAY, expected_death_time = _scope.Now + DAY });
        var h = new HomeHarness(state);
        // The template is a factory that builds a new object for each opening, which is why the
        // reopened shop is another instance than the one that sold the frog.
        h.World.Resources.RegisterTemplate(ResourcePath.SHOP_DIALOG, () =>
        {
            var rt = UiStyle.Stretched("FakeShop");
            rt.GameObject.AddComponent(new Canvas { OverrideSorting = true });
            rt.GameObject.AddComponent(new Animator { Controller = UiStyle.DialogAnimation });
            UiStyle.ScrimLayer(rt.Transform);
            var shop = rt.GameObject.AddComponent<FakeShop>();
            // Hands the dialog the Animator added above, which carries the shared dialog
            // animation, so the fake opens and closes like the other dialogs.
            shop.Animator = rt.GameObject.GetComponent<Animator>();
            return rt.GameObject;
        });
        return h;
    }

    [Fact]
    public void A_frog_bought_while_names_are_shown_arrives_with_its_name_tag()
    {
        var h = Boot(0, 0, 0);
        h.Tap(h.View.NameButton!);
        Assert.Equal(2, h.Manager.UnitNameLayer!.UnitNames.Count);
        h.Tap(h.View.ShopButton!);
        var shop = Assert.IsType<FakeShop>(Assert.Single(h.Root.Dialogs));
        h.Host.RunFor(0.5);
        shop.Buy();
        Assert.True(h.Host.RunUntil(() => h.Manager.Units.Count == 3, 600), "the frog did not come");
        // Names must have stayed on through the shop and the arrival; the third label is then the
        // new frog's, under the name given by Buy.
        Assert.True(h.Manager.IsActiveUnitNames);
        var layer = h.Manager.UnitNameLayer!;
        Assert.Equal(3, layer.UnitNames.Count);
        Assert.Equal("New", layer.UnitNames[h.Manager.Units[2]].Text);
    }

    [Fact]
    public void The_shop_closes_the_frog_leaps_in_behind_a_blocker_and_the_shop_opens_again()
    {
        var h = Boot(0, 0, 0);
        h.Tap(h.View.ShopButton!);
        var shop = Assert.IsType<FakeShop>(Assert.Single(h.Root.Dialogs));
        shop.Buy();

        // No frame has run since Buy, so the closing and the blocker come straight from the event.
        // A closing shop no longer counts among the open dialogs, which leaves the blocker as the
        // single one.
        Assert.True(shop.IsClosing);
        var blocker = Assert.IsType<BlockerUI>(Assert.Single(h.Root.Dialogs));
        Assert.True(h.Host.RunUntil(() => h.Manager.Units.Count == 3, 120), "the frog did not come in after the shop closed");
        // The frog is already counted while it is still leaping in, so the blocker can be checked
        // in the middle of the arrival.
        Assert.IsType<UnitStateSpawn>(h.Manager.Units[2].State);
        Assert.Same(blocker, h.Root.TopCanvas); // still blocking while it leaps

        Assert.True(h.Host.RunUntil(() => h.Root.Dialogs.OfType<FakeShop>().Any(), 600), "the shop did not open again");
        Assert.True(blocker.GameObject.IsDestroyed || blocker.IsClosing);
        Assert.NotSame(shop, h.Root.Dialogs.OfType<FakeShop>().Single());
        Assert.Equal("3", h.View.UnitCountText);
    }

    [Fact]
    public void A_frog_that_finds_no_free_spot_takes_the_blocker_down_and_the_shop_opens_again()
    {
        var h = Boot(0, 0, 0);
        // a terrarium whose every spot is taken
        var spots = h.Manager.WayPointManager;
        // Keeps just the way points that already have a holder, so the newcomer finds none free.
        spots._wayPoints = spots._wayPoints.Where(w => spots.FindHolder(w) != null).ToArray();
        h.Tap(h.View.ShopButton!);
        var shop = Assert.IsType<FakeShop>(Assert.Single(h.Root.Dialogs));
        shop.Buy();

        Assert.True(h.Host.RunUntil(() => h.Root.Dialogs.OfType<FakeShop>().Any(d => d != shop && !d.IsClosing), 600), "the shop did not open again");
        Assert.True(h.Host.RunUntil(() => !h.Root.Dialogs.OfType<BlockerUI>().Any(), 60), "the blocker stayed up");
        // Two frogs on screen but three in the state: the purchase is kept even though the frog
        // could not be placed.
        Assert.Equal(2, h.Manager.Units.Count);
        Assert.Equal(3, UserData.Instance.units.Count);
    }

    [Fact]
    public void With_two_feeds_two_waterings_and_only_the_first_frog_bought_the_shop_opens_again()
    {
        // The purchase raises the bought count from 0 to 1, one short of the two that the review
        // request needs.
        var h = Boot(2, 2, 0);
        h.Tap(h.View.ShopButton!);
        Assert.IsType<FakeShop>(Assert.Single(h.Root.Dialogs)).Buy();
        Assert.Equal(1, UserData.Instance.history.purchase_unit_count);
        // Closing shops are left out, so the one that sold the frog cannot pass for the reopened
        // one.
        Assert.True(h.Host.RunUntil(() => h.Root.Dialogs.OfType<FakeShop>().Any(d => !d.IsClosing), 600), "the shop did not open again");
        Assert.Empty(h.Root.Dialogs.OfType<MessageBox>());
        Assert.False(UserData.Instance.history.opened_review1);
    }

    [Fact]
    public void With_two_feeds_two_waterings_and_the_second_frog_bought_the_review_request_shows_instead_of_the_shop()
    {
        // One frog counts as bought already, so this purchase makes it two and all three counts
        // are reached.
        var h = Boot(2, 2, 1);
        h.Tap(h.View.ShopButton!);
        Assert.IsType<FakeShop>(Assert.Single(h.Root.Dialogs)).Buy();
        Assert.Equal(2, UserData.Instance.history.purchase_unit_count);
        Assert.True(h.Host.RunUntil(() => h.Root.Dialogs.OfType<MessageBox>().Any(), 600), "nothing followed the new frog");
        Assert.Equal(StringManager.Find("ui_review_confirm_title"), h.Root.Dialogs.OfType<MessageBox>().Single().Title);
        // The request takes the place of the shop; the two must not be up together.
        Assert.Empty(h.Root.Dialogs.OfType<FakeShop>());
        Assert.True(UserData.Instance.history.opened_review1);
    }
}
