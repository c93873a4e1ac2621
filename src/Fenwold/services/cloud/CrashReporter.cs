using Fenwold.App;
using Fenwold.Contract;
using Fenwold.Engine.Core;

namespace Fenwold.Services.Cloud;

/// <summary>
/// Sends unhandled errors to the backend once collection is on. A report carries the error's type,
/// message and stack, the game's version and the platform; never the account's token, user id, code
/// or pass, nor the player's home folder. Each distinct error is sent once a run, and a run sends a
/// bounded number, so an error that repeats every frame cannot flood the server.
/// </summary>
public static class CrashReporter
{
    public const int MAX_REPORTS_PER_RUN = 20;
    public const string REDACTED = "[redacted]";

    private const int MESSAGE_LIMIT = 2000;
    private const int STACK_LIMIT = 32000;

    private static readonly TimeSpan LAST_WORDS_WAIT = TimeSpan.FromSeconds(3);

    public static bool IsCollectionEnabled => GameServices.CurrentOrNull?.CrashCollection ?? false;

    /// <summary>Turns the running game's collection on and catches what would otherwise end the process unreported.</summary>
    public static void EnableCollection()
    {
        var services = GameServices.Current;
        services.CrashCollection = true;
        if (services.CrashHooked) return;
        services.CrashHooked = true;
        // the process's own failures arrive on a thread with no world: they go to the game that asked for them
        var world = services.World;
        AppDomain.CurrentDomain.UnhandledException += (_, e) => OnUnhandled(world, e);
        TaskScheduler.UnobservedTaskException += (_, e) => OnUnobserved(world, e);
    }

    /// <summary>Reports an error the game caught at its top (a failing component); returns the send, done at once when nothing is sent.</summary>
    public static Task Report(Exception error) => Report(error, ending: false);

    // ending: the process is going, perhaps because the frame loop itself failed, so the report cannot wait
    // in the queue the frame loop sends from; it is tried once, straight from the caller's thread
    private static Task Report(Exception error, bool ending)
    {
        var services = GameServices.CurrentOrNull;
        if (services is not { CrashCollection: true } || error == null) return Task.CompletedTask;
        try
        {
            var account = AuthManager.Current;
            var report = BuildReport(error, account, services.Clock.GetUtcNow());
            var sent = services.CrashesSent;
            lock (sent)
            {
                if (sent.Count >= MAX_REPORTS_PER_RUN || !sent.Add(report.message + "\n" + report.stackTrace)) return Task.CompletedTask;
            }
            if (ending) return SendOnceAsync(report);
            // bounded retries and a bounded queue; a report that cannot be sent is not worth a second error
            return services.Telemetry.Enqueue(account => CloudBackend.Client.PostCrashReportAsync(account.Token, report, CancellationToken.None));
        }
        catch (Exception)
        {
            return Task.CompletedTask;
        }
    }

    /// <summary>The report for error, with every secret of the account and the home folder taken out.</summary>
    internal static CrashReportBody BuildReport(Exception error, CloudAccount? account, DateTimeOffset at)
    {
        var message = Clip(Redact($"{error.GetType().Name}: {error.Message}", account), MESSAGE_LIMIT);
        if (message.Length == 0) message = error.GetType().Name;
        var stack = error.ToString();
        return new CrashReportBody(
            message,
            Clip(Redact(stack, account), STACK_LIMIT),
            AppVersion(),
            Platform(),
            CloudJson.FormatTimestamp(at));
    }

    internal static string Redact(string text, CloudAccount? account)
    {
        if (account != null)
        {
            text = Remove(text, account.Token);
            text = Remove(text, account.UserId);
            if (account.UserId.Length >= BackupAddress.CODE_LENGTH + BackupAddress.PASS_LENGTH)
            {
                var (code, pass) = BackupAddress.FromUserId(account.UserId);
                text = Remove(text, code);
                text = Remove(text, pass);
            }
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (home.Length > 1) text = text.Replace(home, "~", StringComparison.Ordinal);
        return text;
    }

    private static string Remove(string text, string secret) =>
        secret.Length == 0 ? text : text.Replace(secret, REDACTED, StringComparison.OrdinalIgnoreCase);

    private static string Clip(string text, int limit) => text.Length <= limit ? text : text[..limit];

    private static string Platform() =>
        OperatingSystem.IsLinux() ? "linux" : OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "other";

    private static string AppVersion() =>
        typeof(CrashReporter).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    private static void OnUnhandled(World world, UnhandledExceptionEventArgs e)
    {
        // the process is ending and the frame loop with it: send from the pool, and give it a moment to leave
        if (e.ExceptionObject is Exception error) Task.Run(() => ReportIn(world, error, ending: true)).Wait(LAST_WORDS_WAIT);
    }

    private static void OnUnobserved(World world, UnobservedTaskExceptionEventArgs e) => _ = ReportIn(world, e.Exception, ending: false);

    // async, so the world made current here stays with this report
    private static async Task ReportIn(World world, Exception error, bool ending)
    {
        world.MakeCurrent();
        await Report(error, ending);
    }

    private static async Task SendOnceAsync(CrashReportBody report)
    {
        try
        {
            var account = await AuthManager.RequireAccountAsync();
            if (account == null) return;
            await CloudBackend.Client.PostCrashReportAsync(account.Token, report, CancellationToken.None);
        }
        catch (Exception)
        {
            // the process is ending either way
        }
    }
}
