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
/// Which ad network the running game talks to. The desktop has none of its own, so without a registration
/// each world gets the <see cref="SponsorVideoSdk"/> stand-in; tests register scripted ones.
/// </summary>
public static class AdNetwork
{
    /// <summary>Makes factory the current game's source of SDKs; returns a handle that puts back the previous one.</summary>
    public static IDisposable Register(Func<World, IRewardedVideoSdk>? factory)
    {
        var services = GameServices.Current;
        var previous = services.AdFactory;
        services.AdFactory = factory;
        return new Restore(services, previous);
    }

    public static IRewardedVideoSdk Create(World world) => GameServices.Of(world).AdFactory?.Invoke(world) ?? new SponsorVideoSdk(world);

    private sealed class Restore : IDisposable
    {
        private readonly GameServices _services;
        private readonly Func<World, IRewardedVideoSdk>? _previous;
        private bool _done;

        public Restore(GameServices services, Func<World, IRewardedVideoSdk>? previous)
        {
            _services = services;
            _previous = previous;
        }

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            _services.AdFactory = _previous;
        }
    }
}
