using Fenwold.App;

namespace Fenwold.UI;

/// <summary>
/// Where the review confirmation reports its two analytics events ("ev_review_confirm_open",
/// "ev_review_confirm_ok"). The running game's analytics service sets both at start-up; until then nothing is sent.
/// </summary>
public static class ReviewConfirmAnalytics
{
    public static Action? Opened
    {
        get => GameServices.Current.ReviewConfirmOpened;
        set => GameServices.Current.ReviewConfirmOpened = value;
    }

    public static Action? Confirmed
    {
        get => GameServices.Current.ReviewConfirmConfirmed;
        set => GameServices.Current.ReviewConfirmConfirmed = value;
    }

    internal static void SendOpen() => Opened?.Invoke();

    internal static void SendOk() => Confirmed?.Invoke();
}
