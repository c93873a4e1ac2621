namespace Fenwold;

/// <summary>
/// Where the review confirmation reports its two analytics events ("ev_review_confirm_open",
/// "ev_review_confirm_ok"). The analytics service sets both at start-up; until then nothing is sent.
/// </summary>
public static class ReviewConfirmAnalytics
{
    public static Action? Opened { get; set; }

    public static Action? Confirmed { get; set; }

    internal static void SendOpen() => Opened?.Invoke();

    internal static void SendOk() => Confirmed?.Invoke();
}
