namespace Fenwold.Desktop.Platform.Notifications;

/// <summary>
/// Reminders on macOS while the game runs, posted through the system's osascript: the texts are the
/// script's arguments, never part of the script, so nothing in them is read as AppleScript.
/// </summary>
public sealed class MacScriptNotifier : IDesktopNotifier
{
    public const string TOOL = "/usr/bin/osascript";

    private readonly ICommandRunner _runner;
    private readonly string _tool;
    private uint _shown;

    public MacScriptNotifier(ICommandRunner runner, string tool = TOOL)
    {
        _runner = runner;
        _tool = tool;
    }

    public static IReadOnlyList<string> Arguments(DesktopNotification n) =>
    [
        "-e", "on run argv", "-e", "display notification (item 2 of argv) with title (item 1 of argv)", "-e", "end run",
        n.Summary, n.Body,
    ];

    public Task<uint> ShowAsync(DesktopNotification notification) => Task.Run(() =>
    {
        var result = _runner.Run(_tool, Arguments(notification));
        if (!result.Succeeded) throw new InvalidOperationException("osascript could not post the notification: " + result.ExitCode);
        return Interlocked.Increment(ref _shown);
    });

    // a posted notification stays in the Notification Centre until the player clears it
    public Task CloseAsync(uint id) => Task.CompletedTask;
}
