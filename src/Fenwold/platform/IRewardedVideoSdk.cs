namespace Fenwold.Platform;

/// <summary>
/// The ad network's SDK for rewarded videos, as the game uses it. Events may be raised on any thread;
/// the game hands them over to its main thread itself.
/// </summary>
public interface IRewardedVideoSdk
{
    void SetVerboseLogging(bool enabled);

    void SetSdkKey(string sdkKey);

    /// <summary>Starts initialisation; <see cref="OnSdkInitialized"/> is raised when it has finished.</summary>
    void InitializeSdk();

    bool IsInitialized { get; }

    bool IsRewardedAdReady(string adUnitId);

    void LoadRewardedAd(string adUnitId);

    void ShowRewardedAd(string adUnitId);

    event Action? OnSdkInitialized;

    /// <summary>Ad unit id.</summary>
    event Action<string>? OnRewardedAdLoaded;

    /// <summary>Ad unit id and error code.</summary>
    event Action<string, int>? OnRewardedAdLoadFailed;

    event Action<string>? OnRewardedAdDisplayed;

    /// <summary>Ad unit id and error code.</summary>
    event Action<string, int>? OnRewardedAdFailedToDisplay;

    /// <summary>The player closed the video.</summary>
    event Action<string>? OnRewardedAdHidden;

    /// <summary>Ad unit id, reward label and amount.</summary>
    event Action<string, string, int>? OnRewardedAdReceivedReward;
}
