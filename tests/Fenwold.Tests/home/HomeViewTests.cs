/*
 * Boots the home screen from a finished game in English, swaps the presenter's handlers for ones
 * that add a name to a shared list, then taps the buttons in turn. The order of the names shows
 * which event each tap raised.
 */
using Fenwold.Tests.State;

namespace Fenwold.Tests.Home;

/// <summary>The home screen's view: its buttons, gauges, texts and the ground's gloss.</summary>
public sealed class HomeViewTests : HomeTestBase
{
    private static HomeHarness Boot()
    {
        var state = GameStateScope.FinishedGame();
        state.language.language = "en";
        return new HomeHarness(state);
    }

    [Fact]
    public void Each_of_the_seven_buttons_raises_its_own_event_and_one_without_a_handler_does_nothing()
    {
        var h = Boot();
        var v = h.View;
        // the presenter's own handlers would open dialogs over the buttons
        h.Presenter.ClearViewEvent();
        var raised = new List<string>();
        // Kept in a variable because the removal below must pass the same delegate; a second
        // lambda with the same body would not match.
        Action shop = () => raised.Add("shop");
        v.OnFeed += () => raised.Add("feed");
        v.OnWater += () => raised.Add("water");
        v.OnShop += shop;
        v.OnSetting += () => raised.Add("setting");
        v.OnCamera += () => raised.Add("camera");
        v.OnName += () => raised.Add("name");
        v.OnZoomFinish += () => raised.Add("zoom");
        // Zoom goes on first, so the last button in the list can be tapped too.
        v.UpdateZoom(true);

        foreach (var button in new[] { v.FeedButton, v.WaterButton, v.ShopButton, v.SettingButton, v.CameraButton, v.NameButton, v.ZoomFinishButton })
            h.Tap(button!);
        Assert.Equal(new[] { "feed", "water", "shop", "setting", "camera", "name", "zoom" }, raised);

        v.OnShop -= shop;
        h.Tap(v.ShopButton!);
        Assert.Equal(7, raised.Count);
        Assert.False(h.Root.HasDialog);
    }
}
