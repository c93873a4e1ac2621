using Fenwold.Engine;

namespace Fenwold;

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

/// <summary>
/// Which ad network the run talks to. The desktop has none of its own, so without a registration each world
/// gets the <see cref="SponsorVideoSdk"/> stand-in; tests register scripted ones.
/// </summary>
public static class AdNetwork
{
    private static Func<World, IRewardedVideoSdk>? s_factory;

    /// <summary>Makes factory the source of SDKs; returns a handle that puts back the previous one.</summary>
    public static IDisposable Register(Func<World, IRewardedVideoSdk>? factory)
    {
        var previous = s_factory;
        s_factory = factory;
        return new Restore(previous);
    }

    public static IRewardedVideoSdk Create(World world) => s_factory?.Invoke(world) ?? new SponsorVideoSdk(world);

    private sealed class Restore : IDisposable
    {
        private readonly Func<World, IRewardedVideoSdk>? _previous;
        private bool _done;

        public Restore(Func<World, IRewardedVideoSdk>? previous) => _previous = previous;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            s_factory = _previous;
        }
    }
}
