/*
 * Checks the event names that AnalyticsManager logs, using the Add method of a list as the sink
 * passed to Initialize. xUnit builds the class anew for each case, so the scope and the list start
 * fresh, and Dispose ends the scope.
 */
using Fenwold.Contract;
using Fenwold.Master;
using Fenwold.Services.Cloud;
using Fenwold.Tests.State;
using Fenwold.UI;

namespace Fenwold.Tests.Services.Cloud;

public sealed class AnalyticsManagerTests : IDisposable
{
    private readonly GameStateScope _scope = new();
    private readonly List<string> _logged = [];

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void Events_before_initialisation_are_dropped_not_queued()
    {
        // Neither send has a sink yet. Had they been queued, the list would hold more than the one
        // Blue event after Initialize.
        AnalyticsManager.SendBuyUnit(UnitType.Red);
        ReviewConfirmAnalytics.SendOpen();

        AnalyticsManager.Initialize(_logged.Add);
        AnalyticsManager.SendBuyUnit(UnitType.Blue);

        Assert.Equal(["ev_buy_unit_2"], _logged);
    }

    /// <summary>
    /// The sends are stored as delegates, so building the table logs nothing; each one runs in the
    /// test after Initialize. A unit's number ends its event name, so Large3 gives 8.
    /// </summary>
    public static TheoryData<Action, string> Events => new()
    {
        { () => AnalyticsManager.SendBuyUnit(UnitType.Large3), "ev_buy_unit_8" },
        { () => AnalyticsManager.SendBuyUnit(3), "ev_buy_unit_3" },
        { () => AnalyticsManager.SendRewardVideoAd(AnalyticsManager.PLACE_REWARD_BOOST), "ev_ad_video_reward_boost" },
        { () => AnalyticsManager.SendRewardVideoAd(AnalyticsManager.PLACE_SHOP_CLICK_AD), "ev_ad_video_shop_click_ad" },
        { () => AnalyticsManager.SendAppTrackingStatus(3), "ev_app_track_status_3" },
        { AnalyticsManager.SendOpenReviewConfirmEvent, "ev_review_confirm_open" },
        { AnalyticsManager.SendReviewConfirmToOkEvent, "ev_review_confirm_ok" },
        // the review confirmation reports through its hooks, which initialisation points here
        { ReviewConfirmAnalytics.SendOpen, "ev_review_confirm_open" },
        { ReviewConfirmAnalytics.SendOk, "ev_review_confirm_ok" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_operation_logs_its_bare_event_name(Action send, string expected)
    {
        AnalyticsManager.Initialize(_logged.Add);
        send();
        Assert.Equal([expected], _logged);
        Assert.True(CloudApi.IsValidEventName(expected));
    }
}
