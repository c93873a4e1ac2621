using Fenwold.App;
using Fenwold.Contract;

namespace Fenwold.Services.Cloud;

/// <summary>
/// Starts the cloud backend once per running game: the dependency check, then analytics, remote
/// configuration and crash reports. Nothing here waits on the frame loop or shows a failure: a
/// backend that is down leaves all three off and the game plays on.
/// </summary>
public static class BackendManager
{
    /// <summary>The start-up under way or done; nothing before <see cref="Initialize"/>.</summary>
    internal static Task? Startup => GameServices.Current.BackendStartup;

    /// <summary>Returns at once; the steps run on the main thread as their answers come in.</summary>
    public static void Initialize()
    {
        var services = GameServices.Current;
        if (services.BackendStartup != null) return;
        // every await of the start-up comes back to the frame loop
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        services.BackendStartup = started.Task;
        services.World.Dispatcher.Post(() => _ = RunAndSignal(started));
    }

    private static async Task RunAndSignal(TaskCompletionSource done)
    {
        await RunAsync();
        done.TrySetResult();
    }

    private static async Task RunAsync()
    {
        try
        {
            if (!await CloudBackend.Client.IsAvailableAsync(CancellationToken.None)) return;
            AnalyticsManager.Initialize(LogEvent);
            _ = RemoteConfig.Initialize();
            CrashReporter.EnableCollection();
        }
        catch (Exception)
        {
            // an error in any step ends the start-up there, silently
        }
    }

    private static void LogEvent(string name) => _ = PostEventAsync(name);

    /// <summary>Queues the event (bounded: see <see cref="TelemetryOutbox"/>); true once the server took it.</summary>
    internal static Task<bool> PostEventAsync(string name)
    {
        try
        {
            if (!CloudApi.IsValidEventName(name)) return Task.FromResult(false);
            return GameServices.Current.Telemetry.Enqueue(account => CloudBackend.Client.PostEventAsync(account.Token, name, CancellationToken.None));
        }
        catch (Exception)
        {
            // analytics never costs the player anything
            return Task.FromResult(false);
        }
    }
}
