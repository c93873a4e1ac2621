using System.Collections;
using Fenwold.Platform;

namespace Fenwold.Services;

/// <summary>
/// The bridge to the operating system's services: the writable directory, the store page, the share sheet,
/// the tracking prompt and the in-app review. The first three are calls into the app's companion class by
/// method name; its failures reach the caller unchanged.
/// </summary>
public static class PlatformUtil
{
    public const string PLUGIN_PACKAGE_NAME = "com.brackle.plugin.PlatformUtil";

    /// <summary>A directory of the app that persists between runs; the save file lives here.</summary>
    public static string WritablePath() => Call<string>("GetWritablePath");

    /// <summary>Opens the app's page in the store, where the player can rate it.</summary>
    public static void OpenStore() => Call("GotoReview");

    public static void GotoReview() => Call("GotoReview");

    public static void ShareText(string message) => Call("ShareText", message);

    /// <summary>
    /// Shares the message with the image. The third text (a photo-library permission prompt) is for platforms
    /// that ask; the companion class never receives it.
    /// </summary>
    public static void ShareImage(string message, string imagePath, string? permissionText) => Call("ShareImage", message, imagePath);

    /// <summary>This platform has no tracking permission to ask for.</summary>
    public static bool ShouldRequestTrackingAuthorization() => false;

    /// <summary>Reports the status -1 (nothing asked) to onCompleted at once.</summary>
    public static void RequestTrackingAuthorization(Action<int>? onCompleted) => onCompleted?.Invoke(-1);

    /// <summary>
    /// The in-app review flow, a frame-stepped routine: request a flow, and when it succeeds launch it. Ends
    /// silently on any failure; the game never learns whether the player rated.
    /// </summary>
    public static IEnumerator ReviewFlow()
    {
        var service = PlatformServices.Review;
        if (service == null) yield break;
        PlatformOperation<ReviewInfo>? request = Try(service.RequestReviewFlow);
        if (request == null) yield break;
        while (!request.IsDone) yield return null;
        if (request.Error != PlatformErrorCode.NO_ERROR || request.Result == null) yield break;
        var info = request.Result;
        PlatformOperation? launch = Try(() => service.LaunchReviewFlow(info));
        if (launch == null) yield break;
        while (!launch.IsDone) yield return null;
    }

    private static T? Try<T>(Func<T> start) where T : class
    {
        try
        {
            return start();
        }
        catch (Exception)
        {
            // a review prompt that cannot be had is simply not shown
            return null;
        }
    }

    private static void Call(string methodName, params object?[] args)
    {
        using var plugin = PlatformServices.RequireNative().OpenClass(PLUGIN_PACKAGE_NAME);
        plugin.CallStatic(methodName, args);
    }

    private static T Call<T>(string methodName, params object?[] args)
    {
        using var plugin = PlatformServices.RequireNative().OpenClass(PLUGIN_PACKAGE_NAME);
        return plugin.CallStatic<T>(methodName, args);
    }
}
