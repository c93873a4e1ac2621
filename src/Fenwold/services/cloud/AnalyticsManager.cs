using Fenwold.App;
using Fenwold.Master;
using Fenwold.UI;

namespace Fenwold.Services.Cloud;

/// <summary>
/// The analytics events the game logs: bare names, no parameters. Off from the game's start until the
/// backend start-up turns it on; what is sent before that (or on a machine whose backend never
/// answered) is dropped, not queued.
/// </summary>
public static class AnalyticsManager
{
    public const string EVENT_REVIEW_CONFIRM_OPEN = "ev_review_confirm_open";
    public const string EVENT_REVIEW_CONFIRM_OK = "ev_review_confirm_ok";
    public const string EVENT_BUY_UNIT_PREFIX = "ev_buy_unit_";
    public const string EVENT_AD_VIDEO_PREFIX = "ev_ad_video_";
    public const string EVENT_APP_TRACK_STATUS_PREFIX = "ev_app_track_status_";

    /// <summary>Where a rewarded video was chosen: the reward dialog's double-up.</summary>
    public const string PLACE_REWARD_BOOST = "reward_boost";

    /// <summary>Where a rewarded video was chosen: the shop's video offer.</summary>
    public const string PLACE_SHOP_CLICK_AD = "shop_click_ad";

    // the running game's switch and sink (see GameServices); main thread only
    public static bool IsInitialized => GameServices.Current.AnalyticsOn;

    /// <summary>Turns logging on; events go to <paramref name="log"/> from then on.</summary>
    public static void Initialize(Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var services = GameServices.Current;
        services.AnalyticsLog = log;
        services.AnalyticsOn = true;
        ReviewConfirmAnalytics.Opened = SendOpenReviewConfirmEvent;
        ReviewConfirmAnalytics.Confirmed = SendReviewConfirmToOkEvent;
    }

    /// <summary>Logs eventName once logging is on; drops it before.</summary>
    public static void SendEvent(string eventName)
    {
        var services = GameServices.CurrentOrNull;
        if (services is not { AnalyticsOn: true, AnalyticsLog: { } log }) return;
        log(eventName);
    }

    public static void SendOpenReviewConfirmEvent() => SendEvent(EVENT_REVIEW_CONFIRM_OPEN);

    public static void SendReviewConfirmToOkEvent() => SendEvent(EVENT_REVIEW_CONFIRM_OK);

    /// <summary>"ev_buy_unit_" and the kind's number, e.g. "ev_buy_unit_8" for Large3.</summary>
    public static void SendBuyUnit(int unitId) =>
        SendEvent(EVENT_BUY_UNIT_PREFIX + unitId.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static void SendBuyUnit(UnitType type) => SendBuyUnit((int)type);

    /// <param name="place"><see cref="PLACE_REWARD_BOOST"/> or <see cref="PLACE_SHOP_CLICK_AD"/></param>
    public static void SendRewardVideoAd(string place) => SendEvent(EVENT_AD_VIDEO_PREFIX + place);

    /// <summary>The platform's answer to the tracking authorization request, as its number.</summary>
    public static void SendAppTrackingStatus(int status) =>
        SendEvent(EVENT_APP_TRACK_STATUS_PREFIX + status.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
