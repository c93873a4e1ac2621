/*
 * Checks reminders on the Linux desktop, which take one of two routes. With a systemd user
 * manager, SystemdUserTimers creates a transient timer per reminder that runs busctl, so it fires
 * even when the game is closed. Without one, or when a timer is refused,
 * DesktopNotificationService keeps the reminder and shows it over the bus once due. The fakes
 * record commands and notifications, and the clock moves only by hand. Work is queued, so a test
 * calls Settle before it looks at the results.
 */
using Fenwold.Desktop.Platform.Notifications;
using Fenwold.Engine.Core;
using Fenwold.Platform;

namespace Fenwold.Desktop.Tests.Platform;

public sealed class DesktopNotificationTests : IDisposable
{
    /// <summary>
    /// These paths are only compared as text: the fake runner starts nothing, so the programs need
    /// not be installed.
    /// </summary>
    private const string SYSTEMD_RUN = "/usr/bin/systemd-run";
    private const string SYSTEMCTL = "/usr/bin/systemctl";
    private const string BUSCTL = "/usr/bin/busctl";

    /// <summary>
    /// A whole UTC second, 1772366400 in Unix time, which the unit name test expects to find in the
    /// name.
    /// </summary>
    private static readonly DateTimeOffset START = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly string _directory = Path.Combine(Path.GetTempPath(), "fenwold-notify-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock _clock = new(START);
    private readonly FakeRunner _runner = new();
    private readonly FakeNotifier _notifier = new();

    public DesktopNotificationTests()
    {
        Directory.CreateDirectory(_directory);
        // The service turns an icon name into a file address only if the picture exists in its
        // folder. Two bytes are enough, since the tests compare the address and not the image.
        File.WriteAllBytes(Path.Combine(_directory, "default_icon.png"), new byte[] { 0x89, 0x50 });
    }

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    /// <summary>
    /// Fire times are offsets from START, where the manual clock begins, so 0 seconds is due at
    /// once.
    /// </summary>
    private static LocalNotification Reminder(string text, long inSeconds, string title = "Frogs") =>
        new(title, text, "default_icon", START.AddSeconds(inSeconds), "default");

    private SystemdUserTimers Timers(string? bus = null) => new(_runner, SYSTEMD_RUN, SYSTEMCTL, BUSCTL, bus);

    /// <summary>
    /// Returning null from the factory means no user timers and forces the in-game route.
    /// Background checking is off, so a waiting reminder is shown only when a test calls
    /// DeliverDue.
    /// </summary>
    private DesktopNotificationService Service(bool withTimers) =>
        new(_notifier, () => withTimers ? Timers() : null, _clock, _directory, checkWhileRunning: false);

    /// <summary>
    /// Waits up to ten seconds for the queued work and fails the test if it is not done. Looking at
    /// the fakes before this would race with that work.
    /// </summary>
    private static void Settle(DesktopNotificationService service) => Assert.True(service.Flush(TimeSpan.FromSeconds(10)));

    [Fact]
    public void A_timer_runs_busctl_with_every_text_as_one_argument_at_the_fire_time_in_utc()
    {
        var timers = Timers(bus: "unix:path=/run/user/1000/bus");
        var n = new DesktopNotification("Fenwold", "file:///opt/fenwold/icons/default_icon.png", "-t 'x' $(rm -rf ~)", "a; b && c\nd", 1);
        // 21:05:09 at nine hours ahead is 12:05:09 UTC, the time the calendar option must carry.
        var fire = new DateTimeOffset(2026, 3, 4, 21, 5, 9, TimeSpan.FromHours(9));

        var arguments = timers.ScheduleArguments(n, fire, "fenwold-reminder-1772625909-0a1b2c3d");

        // The first "--" ends systemd-run's options, so a text starting with a dash is not read as
        // one. After the D-Bus signature come application, replaced id 0, icon, summary and body,
        // then 0 actions, 1 hint (urgency, a byte, 1) and -1 for the server's default timeout. The
        // dollar in the summary is doubled; the line break in the body stays.
        Assert.Equal(new[]
        {
            "--user", "--unit=fenwold-reminder-1772625909-0a1b2c3d", "--description=Fenwold reminder", "--collect", "--quiet",
            "--on-calendar=2026-03-04 12:05:09 UTC", "--timer-property=AccuracySec=1s",
            "--setenv=DBUS_SESSION_BUS_ADDRESS=unix:path=/run/user/1000/bus",
            "--", BUSCTL, "--user", "--", "call",
            "org.freedesktop.Notifications", "/org/freedesktop/Notifications", "org.freedesktop.Notifications", "Notify",
            "susssasa{sv}i", "Fenwold", "0", "file:///opt/fenwold/icons/default_icon.png", "-t 'x' $$(rm -rf ~)", "a; b && c\nd",
            "0", "1", "urgency", "y", "1", "-1",
        }, arguments);
        // Cancelling works by name pattern and needs no list of units, so it also reaches timers
        // made by an earlier run.
        Assert.Equal(new[] { "--user", "stop", "fenwold-reminder-*.timer", "fenwold-reminder-*.service" }, SystemdUserTimers.CancelArguments());
    }

    /// <summary>
    /// The manager expands $ in a command line, so each one is doubled: "$$" must become "$$$$" to
    /// arrive as two.
    /// </summary>
    [Theory]
    [InlineData("Water $HOME now", "Water $$HOME now")]
    [InlineData("${PATH} and $$", "$${PATH} and $$$$")]
    [InlineData("no dollar", "no dollar")]
    public void Dollars_in_the_texts_and_the_install_path_reach_busctl_as_typed_not_expanded_by_the_manager(string text, string passed)
    {
        var timers = new SystemdUserTimers(_runner, SYSTEMD_RUN, SYSTEMCTL, "/opt/my$games/busctl", "unix:path=/run/$x");
        var arguments = timers.ScheduleArguments(new DesktopNotification("Fenwold", "default_icon", text, text, 1), START, "u");

        // The command starts right after the first "--"; its path is expanded like the texts and
        // needs the same doubling.
        var command = arguments.ToList().IndexOf("--") + 1;
        Assert.Equal("/opt/my$$games/busctl", arguments[command]);
        var notify = arguments.ToList().IndexOf("Notify");
        // after the signature, the application, the id it replaces and the icon: summary and body
        Assert.Equal((passed, passed), (arguments[notify + 5], arguments[notify + 6]));
        // a setting's value is not expanded: it stays as it is
        Assert.Contains("--setenv=DBUS_SESSION_BUS_ADDRESS=unix:path=/run/$x", arguments);
    }

    [Fact]
    public void Unit_names_carry_the_prefix_and_fire_time_and_differ_within_one_second()
    {
        var a = SystemdUserTimers.NewTimerUnitName(START);
        var b = SystemdUserTimers.NewTimerUnitName(START);

        // The name holds the fire time in Unix seconds and then eight hex digits, which keep two
        // reminders of the same second apart.
        Assert.Matches("^fenwold-reminder-1772366400-[0-9a-f]{8}$", a);
        Assert.NotEqual(a, b);
    }

    [Theory]
    [InlineData("running\n", true)]
    [InlineData("degraded\n", true)]
    [InlineData("offline\n", false)]
    [InlineData("", false)]
    public void User_timers_are_used_only_when_a_user_manager_answers(string state, bool expected)
    {
        // Every state but "running" comes with exit code 1, so accepting "degraded" shows that the
        // printed state decides and not the exit code.
        _runner.Answer(SYSTEMCTL, new CommandResult(state == "running\n" ? 0 : 1, state));

        var timers = SystemdUserTimers.Detect(_runner, name => "/usr/bin/" + name, null);

        Assert.Equal(expected, timers != null);
        Assert.Equal(new[] { "--user", "is-system-running" }, Assert.Single(_runner.Calls).arguments);
    }

    [Fact]
    public void Without_systemd_run_on_the_path_no_timers_are_tried()
    {
        var timers = SystemdUserTimers.Detect(_runner, name => name == "systemd-run" ? null : "/usr/bin/" + name, null);

        Assert.Null(timers);
        // With the program missing, detection stops before it asks the manager anything.
        Assert.Empty(_runner.Calls);
    }

    [Fact]
    public void With_user_timers_a_rebuild_stops_the_old_timers_then_creates_one_per_reminder_in_order()
    {
        using var service = Service(withTimers: true);
        service.RegisterChannel(new NotificationChannel("default", "default", "d", NotificationImportance.High));

        service.CancelAll();
        // h10 fires later than s10 (241920 against 233280 seconds) but is scheduled first, so the
        // checks below show that the commands keep call order and are not sorted by fire time.
        service.Schedule(Reminder("h10", 241920));
        service.Schedule(Reminder("s10", 233280));
        Settle(service);

        // The stop must come first: its pattern matches every reminder timer, so running it later
        // would remove the new ones too.
        Assert.Equal(new[] { SYSTEMCTL, SYSTEMD_RUN, SYSTEMD_RUN }, _runner.Calls.Select(c => c.fileName));
        Assert.Equal(SystemdUserTimers.CancelArguments(), _runner.Calls[0].arguments);
        var first = _runner.Calls[1].arguments;
        Assert.Contains("--on-calendar=" + START.AddSeconds(241920).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss") + " UTC", first);
        // Skips to the signature and takes the five values after it: application, replaced id,
        // icon, summary and body.
        Assert.Equal(new[] { "Fenwold", "0", new Uri(Path.Combine(_directory, "default_icon.png")).AbsoluteUri, "Frogs", "h10" },
            first.SkipWhile(a => a != "susssasa{sv}i").Skip(1).Take(5));
        Assert.Contains("s10", _runner.Calls[2].arguments);
        Assert.Equal(0, service.PendingCount); // the user manager holds them, not the game
    }

    [Fact]
    public void A_timer_the_manager_refuses_is_kept_and_shown_by_the_running_game()
    {
        // Exit code 1 from systemd-run is the refusal; the reminder must then stay with the
        // service instead of being lost.
        _runner.Answer(SYSTEMD_RUN, new CommandResult(1, ""));
        using var service = Service(withTimers: true);

        service.Schedule(Reminder("h10", 60));
        Settle(service);

        Assert.Equal(1, service.PendingCount);
    }

    [Fact]
    public void Without_user_timers_a_reminder_is_shown_over_the_bus_once_due_and_only_once()
    {
        using var service = Service(withTimers: false);

        service.Schedule(Reminder("s50", 120));
        // The clock still stands at START, 120 seconds too early, so this call must show nothing.
        service.DeliverDue();
        Settle(service);
        Assert.Empty(_notifier.Shown);

        _clock.AdvanceSeconds(120);
        service.DeliverDue();
        // The second call at the same time checks that a shown reminder has left the waiting list.
        service.DeliverDue();
        Settle(service);

        var shown = Assert.Single(_notifier.Shown);
        // No channel was registered in this test, and the reminder still gets urgency 1.
        Assert.Equal(new DesktopNotification("Fenwold", new Uri(Path.Combine(_directory, "default_icon.png")).AbsoluteUri, "Frogs", "s50", 1), shown);
        Assert.Empty(_runner.Calls);
    }

    [Fact]
    public void Cancel_all_drops_the_waiting_reminders_and_closes_the_shown_ones()
    {
        using var service = Service(withTimers: false);
        // Due exactly at the current time, which counts as due. It becomes the first notification
        // shown and so gets id 1 from the fake.
        service.Schedule(Reminder("now", 0));
        service.Schedule(Reminder("later", 3600));
        service.DeliverDue();

        service.CancelAll();
        // Moves past the fire time of "later", so its absence below comes from the cancel and not
        // from being early.
        _clock.AdvanceSeconds(7200);
        service.DeliverDue();
        Settle(service);

        Assert.Equal(new[] { "now" }, _notifier.Shown.Select(n => n.Body));
        Assert.Equal(new uint[] { 1 }, _notifier.Closed);
        Assert.Equal(0, service.PendingCount);
    }

    [Fact]
    public void Cancel_all_also_closes_the_reminders_the_timers_showed_each_once()
    {
        string ids = Path.Combine(_directory, "shown");
        // The extra path makes each timer append its output to this file, the only way the game
        // learns which ids were shown while it was closed.
        var timers = new SystemdUserTimers(_runner, SYSTEMD_RUN, SYSTEMCTL, BUSCTL, null, ids);
        using var service = new DesktopNotificationService(_notifier, () => timers, _clock, _directory, checkWhileRunning: false);
        service.Schedule(Reminder("h10", 60));
        service.Schedule(Reminder("s10", 90));
        Settle(service);
        Assert.All(_runner.Calls, c => Assert.Contains("--property=StandardOutput=append:" + ids, c.arguments));

        // both timers fire while the game is closed: each notifier prints the reply it got, the id shown
        File.AppendAllText(ids, "u 41\n");
        // busctl prints a reply as its type and value, so "u 42" is the unsigned id 42.
        File.AppendAllText(ids, "u 42\n");
        service.CancelAll();
        Settle(service);
        Assert.Equal(new uint[] { 41, 42 }, _notifier.Closed);
        Assert.Equal(new[] { "--user", "stop", "fenwold-reminder-*.timer", "fenwold-reminder-*.service" }, _runner.Calls[^1].arguments);

        // The ids were used up by the first cancel, so a second one closes nothing and the count
        // stays at two.
        service.CancelAll();
        Settle(service);
        Assert.Equal(2, _notifier.Closed.Count);
    }

    [Theory]
    [InlineData("/run/user/1000", "/run/user/1000/fenwold-reminders-shown")]
    [InlineData("/run/user/a b", null)]      // systemd would split or read these its own way
    [InlineData("/run/user/$HOME", null)]
    [InlineData("/run/user/%h", null)]
    [InlineData(null, null)]
    public void Only_a_plain_runtime_folder_holds_the_ids_of_what_the_timers_showed(string? runtime, string? expected)
    {
        // DefaultShownIdsPath gives null for a missing folder or one with a space, $ or %. The
        // timer then gets no output option, and reminders still work without their ids being
        // recorded.
        var timers = new SystemdUserTimers(_runner, SYSTEMD_RUN, SYSTEMCTL, BUSCTL, null, SystemdUserTimers.DefaultShownIdsPath(runtime));
        var arguments = timers.ScheduleArguments(new DesktopNotification("Fenwold", "i", "t", "b", 1), START, "fenwold-reminder-1-0");
        var output = arguments.Where(a => a.StartsWith("--property=StandardOutput=", StringComparison.Ordinal)).ToArray();
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { "--property=StandardOutput=append:" + expected }, output);
    }

    [Fact]
    public void Failing_programs_and_a_missing_bus_are_swallowed_and_later_calls_still_work()
    {
        _runner.Fail = true;
        _notifier.Fail = true;
        using var service = Service(withTimers: true);

        service.CancelAll();
        // Both routes fail for this reminder: the timer cannot be made, and showing it over the
        // bus fails too.
        service.Schedule(Reminder("due", 0));
        service.DeliverDue();
        Settle(service);
        Assert.Empty(_notifier.Shown);

        // Only the bus recovers while the runner keeps failing, so "again" must travel the in-game
        // route.
        _notifier.Fail = false;
        service.Schedule(Reminder("again", 0));
        service.DeliverDue();
        Settle(service);
        // "due" is absent: a reminder whose showing failed is not tried again later.
        Assert.Equal(new[] { "again" }, _notifier.Shown.Select(n => n.Body));
    }

    [Fact]
    public void A_detection_that_throws_means_no_timers()
    {
        using var service = new DesktopNotificationService(_notifier, () => throw new InvalidOperationException(), _clock, _directory, checkWhileRunning: false);

        service.Schedule(Reminder("x", 10));
        Settle(service);

        // The exception from the factory is treated like a null result, so the reminder waits
        // inside the service.
        Assert.Equal(1, service.PendingCount);
    }

    [Fact]
    public void An_icon_we_do_not_ship_is_passed_by_name_and_a_low_channel_is_not_urgent()
    {
        using var service = Service(withTimers: false);
        service.RegisterChannel(new NotificationChannel("quiet", "quiet", "", NotificationImportance.Low));

        service.Schedule(new LocalNotification("t", "b", "dialog-information", START, "quiet"));
        service.DeliverDue();
        Settle(service);

        var shown = Assert.Single(_notifier.Shown);
        // The folder has no such picture, so the name is passed on unchanged for the desktop to
        // look up, and the Low channel lowers the urgency from 1 to 0.
        Assert.Equal(("dialog-information", (byte)0), (shown.Icon, shown.Urgency));
    }

    [Fact]
    public void The_process_runner_hands_systemd_run_the_arguments_unchanged_without_a_shell()
    {
        if (OperatingSystem.IsWindows()) return;
        string record = Path.Combine(_directory, "argv");
        string fake = Path.Combine(_directory, "systemd-run");
        File.WriteAllText(fake, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\0' \"$a\"; done > \"$FAKE_RECORD\"\n");
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The script inherits this variable from the test process; the finally block clears it
        // again.
        Environment.SetEnvironmentVariable("FAKE_RECORD", record);
        try
        {
            // The test's folder comes first in the search path, so the script is found before an
            // installed systemd-run.
            string found = ExecutableSearch.Find("systemd-run", _directory + Path.PathSeparator + "/usr/bin")!;
            Assert.Equal(fake, found);
            var timers = new SystemdUserTimers(new ProcessCommandRunner(), found, SYSTEMCTL, BUSCTL, null);
            var n = new DesktopNotification("Fenwold", "default_icon", "\"quoted\" `cmd` $HOME", "* ? [a] > out", 1);

            Assert.True(timers.Schedule(n, START));

            // Each argument ends with a zero byte, so the split leaves one empty piece at the end,
            // which is dropped.
            var received = File.ReadAllText(record).Split('\0')[..^1];
            // The unit name is partly random, so it is read back from the second argument and used
            // to build the expected list.
            string unit = received[1]["--unit=".Length..];
            Assert.Equal(timers.ScheduleArguments(n, START, unit), received);
            Assert.False(File.Exists(Path.Combine(_directory, "out")));
        }
        finally
        {
            Environment.SetEnvironmentVariable("FAKE_RECORD", null);
        }
    }

    private sealed class FakeRunner : ICommandRunner
    {
        /// <summary>
        /// Programs without a set answer succeed with exit code 0 and no output.
        /// </summary>
        private readonly Dictionary<string, CommandResult> _answers = new();

        public readonly List<(string fileName, IReadOnlyList<string> arguments)> Calls = new();

        public bool Fail { get; set; }

        public void Answer(string fileName, CommandResult result) => _answers[fileName] = result;

        public CommandResult Run(string fileName, IReadOnlyList<string> arguments)
        {
            // The lock guards the list against calls from the service's background work. The call
            // is recorded before the failure check, so a failed start still appears.
            lock (Calls) Calls.Add((fileName, arguments.ToArray()));
            if (Fail) throw new System.ComponentModel.Win32Exception("cannot start");
            return _answers.TryGetValue(fileName, out var result) ? result : new CommandResult(0, "");
        }
    }

    private sealed class FakeNotifier : IDesktopNotifier
    {
        /// <summary>
        /// Counts up before use, so the first notification shown gets id 1.
        /// </summary>
        private uint _nextId;

        public readonly List<DesktopNotification> Shown = new();
        public readonly List<uint> Closed = new();

        public bool Fail { get; set; }

        public Task<uint> ShowAsync(DesktopNotification notification)
        {
            // Fails through the returned task, as an asynchronous bus call would, and leaves
            // neither a record nor a used id.
            if (Fail) return Task.FromException<uint>(new InvalidOperationException("no session bus"));
            Shown.Add(notification);
            return Task.FromResult(++_nextId);
        }

        public Task CloseAsync(uint id)
        {
            Closed.Add(id);
            return Task.CompletedTask;
        }
    }
}
