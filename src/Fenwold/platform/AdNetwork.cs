using Fenwold.App;
using Fenwold.Engine.Core;

namespace Fenwold.Platform;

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
