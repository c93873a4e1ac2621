using Fenwold.Engine.Core;
using Fenwold.Platform;
using Fenwold.Services;

namespace Fenwold.Tests.Services;

/// <summary>
/// An ad network whose events the test raises, each from a thread of its own (joined before returning),
/// so the game's hand-over to its main thread is exercised. Records the calls with the world's real time.
/// </summary>
internal sealed class ScriptedVideoSdk : IRewardedVideoSdk
{
    private readonly World _world;

    public ScriptedVideoSdk(World world) => _world = world;

    /// <summary>
    /// One entry per load request, so the gap between two entries is the time the game waited
    /// before asking again.
    /// </summary>
    public readonly List<double> LoadTimes = new();
    public int ShowCount;
    public bool Ready;
    /// <summary>
    /// Null means the game never set it, which differs from setting it to false.
    /// </summary>
    public bool? VerboseLogging;
    public string? SdkKey;
    public bool InitializeCalled;

    public bool IsInitialized { get; set; }

    public event Action? OnSdkInitialized;
    public event Action<string>? OnRewardedAdLoaded;
    public event Action<string, int>? OnRewardedAdLoadFailed;
    public event Action<string>? OnRewardedAdDisplayed;
    public event Action<string, int>? OnRewardedAdFailedToDisplay;
    public event Action<string>? OnRewardedAdHidden;
    public event Action<string, string, int>? OnRewardedAdReceivedReward;

    public void SetVerboseLogging(bool enabled) => VerboseLogging = enabled;

    public void SetSdkKey(string sdkKey) => SdkKey = sdkKey;

    /// <summary>
    /// Leaves IsInitialized false; the test ends the start-up with Initialized.
    /// </summary>
    public void InitializeSdk() => InitializeCalled = true;

    public bool IsRewardedAdReady(string adUnitId) => Ready;

    public void LoadRewardedAd(string adUnitId) => LoadTimes.Add(_world.Time.RealtimeSinceStartup);

    public void ShowRewardedAd(string adUnitId)
    {
        ShowCount++;
        // A loaded video is good for one showing, so Loaded must be called again before the next.
        Ready = false;
    }

    public void Initialized()
    {
        // Set before the event, so a handler that asks for the state already sees it.
        IsInitialized = true;
        OffThread(() => OnSdkInitialized?.Invoke());
    }

    public void Loaded()
    {
        Ready = true;
        OffThread(() => OnRewardedAdLoaded?.Invoke("unit"));
    }

    public void LoadFailed() => OffThread(() => OnRewardedAdLoadFailed?.Invoke("unit", 204));

    public void Displayed() => OffThread(() => OnRewardedAdDisplayed?.Invoke("unit"));

    public void DisplayFailed() => OffThread(() => OnRewardedAdFailedToDisplay?.Invoke("unit", -1));

    public void Rewarded() => OffThread(() => OnRewardedAdReceivedReward?.Invoke("unit", "points", 1));

    public void Hidden() => OffThread(() => OnRewardedAdHidden?.Invoke("unit"));

    private static void OffThread(Action raise)
    {
        var t = new Thread(() => raise());
        // Starting and then joining keeps the test's order of events fixed while the handlers
        // still run off the test's thread.
        t.Start();
        t.Join();
    }
}

/// <summary>Counts the answers a screen gets from the video object.</summary>
internal sealed class VideoAnswers
{
    public int Completed;
    public int Failed;

    /// <summary>Counts the video's answers; listening twice counts each answer once.</summary>
    public void Listen(VideoAd video)
    {
        Unlisten(video);
        video.OnVideoAdCompleted += OnCompleted;
        video.OnVideoAdFailed += OnFailed;
    }

    public void Unlisten(VideoAd video)
    {
        video.OnVideoAdCompleted -= OnCompleted;
        video.OnVideoAdFailed -= OnFailed;
    }

    private void OnCompleted() => Completed++;

    private void OnFailed() => Failed++;

    public int Total => Completed + Failed;
}
