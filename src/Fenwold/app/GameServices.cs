using Fenwold.Engine.Core;
using Fenwold.Master;
using Fenwold.Platform;
using Fenwold.Services;
using Fenwold.Services.Cloud;
using Fenwold.State;
using Fenwold.UI;

namespace Fenwold.App;

/// <summary>
/// What one running game draws on around it: the clock, the random source, the game state and its save
/// folder's bridge, the platform's services, the cloud client and account, the remote configuration, the ad
/// network, and the UI root and camera. The world owns it (in its service slots); the desktop host fills in
/// the platform's parts at start-up, and a world no host filled in gets the defaults below on first use, so a
/// test that makes a world has services of its own. The static entry points (<see cref="UserData.Instance"/>,
/// <see cref="DateUti.UnixTimeNow"/>, <see cref="PlatformUtil"/>, <see cref="SingletonComponent{T}.Instance"/>
/// and the rest) read the current world's.
/// </summary>
public sealed class GameServices
{
    private GameServices(World world) => World = world;

    /// <summary>The world's services, made with the defaults when it has none yet.</summary>
    public static GameServices Of(World world)
    {
        var services = world.Services.Get<GameServices>();
        if (services != null) return services;
        services = new GameServices(world);
        world.Services.Set(services);
        return services;
    }

    /// <summary>The services of the current world; throws when no world is running.</summary>
    public static GameServices Current => Of(World.RequireCurrent());

    /// <summary>The services of the current world; null when no world is running.</summary>
    public static GameServices? CurrentOrNull => World.Current is { } world ? Of(world) : null;

    public World World { get; }

    /// <summary>"Now" for the game: the world's clock, the one its frames run on.</summary>
    public TimeProvider Clock => World.Clock;

    /// <summary>The one random generator of the game; tests seed it so that draws repeat.</summary>
    public Random Random { get; set; } = new();

    // ---- game state ----

    internal UserData? State { get; set; }

    internal Action<string>? OnSaving;
    internal Action<string>? OnSaved;

    /// <summary>Told of the units the care rules are about to remove as dead, with the state and the time.</summary>
    internal Action<UserData, List<UserData.Unit>, long>? OnUnitsDying;

    internal readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);

    internal readonly Dictionary<UnitType, GameObject?> UnitTemplates = new();

    // ---- platform ----

    public INativeRuntime? Native { get; internal set; }

    public IReviewService? Review { get; internal set; }

    public ILocalNotificationService? Notifications { get; internal set; }

    public IExternalBrowser? Browser { get; internal set; }

    internal Func<World, IRewardedVideoSdk>? AdFactory { get; set; }

    // ---- cloud ----

    internal Uri? BackendAddress { get; set; }
    // null is an address too (no cloud): this tells it from "not chosen yet"
    internal bool BackendAddressChosen { get; set; }
    internal CloudClient? BackendClient { get; set; }

    /// <summary>How long a call to the backend may take in all; tests of a stalling server shorten it.</summary>
    internal TimeSpan BackendTimeout { get; set; } = CloudBackend.REQUEST_TIMEOUT;

    /// <summary>A handler put round the client's own, for tests that watch where the network work runs.</summary>
    internal Func<HttpMessageHandler, HttpMessageHandler>? BackendHandlerWrap { get; set; }
    internal Task? BackendStartup { get; set; }

    internal ICredentialStore CredentialStore { get; set; } = new FileCredentialStore();
    internal string? Device { get; set; }
    internal CloudAccount? Account { get; set; }
    internal Task? AccountLoading { get; set; }
    internal Task<bool>? SigningIn { get; set; }

    internal readonly RemoteConfig.Store Remote = new();

    internal bool AnalyticsOn { get; set; }
    internal Action<string>? AnalyticsLog { get; set; }
    internal Action? ReviewConfirmOpened { get; set; }
    internal Action? ReviewConfirmConfirmed { get; set; }

    internal bool CrashCollection { get; set; }
    internal bool CrashHooked { get; set; }
    internal readonly HashSet<string> CrashesSent = new(StringComparer.Ordinal);

    private TelemetryOutbox? _telemetry;

    /// <summary>The analytics events and crash reports waiting to be sent, bounded.</summary>
    internal TelemetryOutbox Telemetry => _telemetry ??= new TelemetryOutbox(World);

    // ---- UI ----

    internal RootCanvas? RootCanvas { get; set; }
    internal GlobalUiCamera? UiCamera { get; set; }

    /// <summary>Real time of the last accepted click, shared by every safe button of the game.</summary>
    internal double LastClickedTime { get; set; }

    /// <summary>The game's components that exist once, one per type.</summary>
    internal readonly ServiceSlots Singletons = new();

    /// <summary>Resources the game keeps once loaded, one cache per type (see <see cref="ResourceCache{T}"/>).</summary>
    internal readonly ServiceSlots Caches = new();
}
