using System.Globalization;
using System.Security.Cryptography;

namespace Fenwold.Desktop.Platform.Notifications;

/// <summary>
/// Reminders as transient timers of the systemd user manager, so they fire while the game is closed. Each
/// timer runs busctl, which posts the notification to the freedesktop service on the session bus. Every
/// unit is named with <see cref="UNIT_PREFIX"/>, so cancelling stops exactly the game's timers.
/// </summary>
public sealed class SystemdUserTimers
{
    public const string UNIT_PREFIX = "fenwold-reminder-";
    public const string NOTIFY_SIGNATURE = "susssasa{sv}i";

    private static readonly string[] LIVE_MANAGER_STATES = { "running", "degraded", "starting", "initializing" };

    private readonly ICommandRunner _runner;
    private readonly string _systemdRun;
    private readonly string _systemctl;
    private readonly string _busctl;
    private readonly string? _busAddress;
    private readonly string? _shownIdsPath;

    /// <param name="shownIdsPath">
    /// a file each timer's notifier appends the id of the notification it showed to (busctl prints the
    /// reply, "u 42"), so that cancelling can close what the timers showed; none leaves them up
    /// </param>
    public SystemdUserTimers(ICommandRunner runner, string systemdRun, string systemctl, string busctl, string? busAddress,
        string? shownIdsPath = null)
    {
        _runner = runner;
        _systemdRun = systemdRun;
        _systemctl = systemctl;
        _busctl = busctl;
        _busAddress = string.IsNullOrEmpty(busAddress) ? null : busAddress;
        _shownIdsPath = IsPlainPath(shownIdsPath) ? shownIdsPath : null;
    }

    /// <summary>
    /// Where the notifications the game's timers showed are kept, for closing them: the user's runtime folder,
    /// which holds them as long as the session that shows them. None when the folder is not a plain absolute
    /// path (systemd would read other characters of a unit's property its own way).
    /// </summary>
    public static string? DefaultShownIdsPath(string? runtimeDirectory) =>
        string.IsNullOrEmpty(runtimeDirectory) ? null : Path.Combine(runtimeDirectory, "fenwold-reminders-shown");

    private static bool IsPlainPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path[0] != '/' || path.Contains("//", StringComparison.Ordinal) || path.Contains("/.", StringComparison.Ordinal)) return false;
        foreach (char c in path)
        {
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '/' or '.' or '_' or '-')) return false;
        }
        return true;
    }

    /// <summary>
    /// The timers when the three programs are on the path and a user manager answers; otherwise null.
    /// findExecutable maps a program's name to its full path.
    /// </summary>
    public static SystemdUserTimers? Detect(ICommandRunner runner, Func<string, string?> findExecutable, string? busAddress,
        string? shownIdsPath = null)
    {
        string? systemdRun = findExecutable("systemd-run");
        string? systemctl = findExecutable("systemctl");
        string? busctl = findExecutable("busctl");
        if (systemdRun == null || systemctl == null || busctl == null) return null;
        var state = runner.Run(systemctl, new[] { "--user", "is-system-running" });
        // a manager that is not up prints "offline" or nothing at all
        string answer = state.Output.Trim();
        return Array.IndexOf(LIVE_MANAGER_STATES, answer) >= 0 ? new SystemdUserTimers(runner, systemdRun, systemctl, busctl, busAddress, shownIdsPath) : null;
    }

    /// <summary>Creates a timer that shows the notification at fireTime; false when the manager refused it.</summary>
    public bool Schedule(DesktopNotification notification, DateTimeOffset fireTime)
    {
        var result = _runner.Run(_systemdRun, ScheduleArguments(notification, fireTime, NewTimerUnitName(fireTime)));
        return result.Succeeded;
    }

    /// <summary>Stops every timer of the game (and a reminder's notifier that happens to be running).</summary>
    public bool CancelAll() => _runner.Run(_systemctl, CancelArguments()).Succeeded;

    /// <summary>
    /// The ids of the notifications the timers have shown since the last call, taken out of their file so
    /// each is closed once. Empty without the file, or when it cannot be read.
    /// </summary>
    public IReadOnlyList<uint> TakeShownIds()
    {
        var ids = new List<uint>();
        if (_shownIdsPath == null) return ids;
        string taken = _shownIdsPath + ".closing";
        try
        {
            // moved aside first: a timer that fires meanwhile appends to a fresh file, not to one being emptied
            if (!File.Exists(_shownIdsPath)) return ids;
            File.Move(_shownIdsPath, taken, overwrite: true);
            foreach (string line in File.ReadAllLines(taken))
            {
                string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 2 && parts[0] == "u" && uint.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out uint id) && id != 0) ids.Add(id);
            }
            File.Delete(taken);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the notifications stay up; the next cancel tries again with what is there then
        }
        return ids;
    }

    /// <summary>A fresh name for the systemd unit of one reminder's timer.</summary>
    public static string NewTimerUnitName(DateTimeOffset fireTime) =>
        // unique even for two rebuilds in the same second, while a stopped timer may still be unloading
        UNIT_PREFIX + fireTime.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture) + "-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));

    public IReadOnlyList<string> ScheduleArguments(DesktopNotification n, DateTimeOffset fireTime, string unitName)
    {
        var arguments = new List<string>
        {
            "--user",
            "--unit=" + unitName,
            "--description=Fenwold reminder",
            // the finished unit is unloaded even when the notifier failed, so nothing lingers
            "--collect",
            "--quiet",
            // wall-clock time, so a reminder also comes after the machine slept
            "--on-calendar=" + fireTime.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC",
            "--timer-property=AccuracySec=1s",
        };
        // the notifier's reply (the id of what it showed) goes where cancelling will look for it
        if (_shownIdsPath != null) arguments.Add("--property=StandardOutput=append:" + _shownIdsPath);
        // the bus the game sees may not be the one the user manager knows
        if (_busAddress != null) arguments.Add("--setenv=DBUS_SESSION_BUS_ADDRESS=" + _busAddress);
        arguments.Add("--");
        var command = arguments.Count;
        arguments.Add(_busctl);
        arguments.Add("--user");
        // texts starting with "-" must not be read as options
        arguments.Add("--");
        arguments.Add("call");
        arguments.Add(FreedesktopNotifier.SERVICE);
        arguments.Add(FreedesktopNotifier.OBJECT_PATH);
        arguments.Add(FreedesktopNotifier.INTERFACE);
        arguments.Add("Notify");
        arguments.Add(NOTIFY_SIGNATURE);
        arguments.Add(n.AppName);
        arguments.Add("0"); // replaces no earlier notification
        arguments.Add(n.Icon);
        arguments.Add(n.Summary);
        arguments.Add(n.Body);
        arguments.Add("0"); // no actions
        arguments.Add("1"); // one hint
        arguments.Add("urgency");
        arguments.Add("y");
        arguments.Add(n.Urgency.ToString(CultureInfo.InvariantCulture));
        arguments.Add("-1"); // the server's own display time
        // the manager expands $VAR and ${VAR} in a unit's command line when it runs it ("$$" is a plain "$"):
        // a reminder's text and the install path are passed as they are
        for (var i = command; i < arguments.Count; i++) arguments[i] = arguments[i].Replace("$", "$$", StringComparison.Ordinal);
        return arguments;
    }

    public static IReadOnlyList<string> CancelArguments() =>
        new[] { "--user", "stop", UNIT_PREFIX + "*.timer", UNIT_PREFIX + "*.service" };
}
