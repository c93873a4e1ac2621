using Fenwold.Platform;

namespace Fenwold.Desktop.Platform.Notifications;

/// <summary>
/// The game's local notifications on the desktop. Where a systemd user manager runs, each notification
/// becomes a transient user timer and appears even when the game is closed; otherwise (or when the manager
/// refuses a timer) it is kept here and shown through the session bus once due, while the game runs.
/// Cancelling closes both kinds once shown: the timers leave the ids of theirs in a file of the session.
/// Programs and the bus are reached on one worker, in call order, never on the game's thread; every
/// failure is swallowed.
/// </summary>
public sealed class DesktopNotificationService : ILocalNotificationService, IDisposable
{
    public const string APP_NAME = "Fenwold";

    private static readonly TimeSpan CALL_TIMEOUT = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan CHECK_INTERVAL = TimeSpan.FromSeconds(1);

    private readonly IDesktopNotifier _notifier;
    private readonly Func<SystemdUserTimers?> _detectTimers;
    private readonly TimeProvider _clock;
    private readonly string _iconDirectory;
    private readonly ITimer? _checkTimer;

    private readonly object _lock = new();
    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    private readonly List<LocalNotification> _pending = new();
    private readonly List<uint> _shown = new();
    private Task _tail = Task.CompletedTask;
    private bool _timersDetected;
    private SystemdUserTimers? _timers;
    private bool _disposed;

    /// <param name="detectTimers">the user timers, or null where there are none; asked once, on the worker</param>
    /// <param name="iconDirectory">where the icon files named by notifications are ("name.png")</param>
    /// <param name="checkWhileRunning">false in tests, which call <see cref="DeliverDue"/> themselves</param>
    public DesktopNotificationService(IDesktopNotifier notifier, Func<SystemdUserTimers?> detectTimers, TimeProvider clock,
        string iconDirectory, bool checkWhileRunning = true)
    {
        _notifier = notifier;
        _detectTimers = detectTimers;
        _clock = clock;
        _iconDirectory = iconDirectory;
        if (checkWhileRunning) _checkTimer = TimeProvider.System.CreateTimer(_ => EnqueueDeliveryIfDue(), null, CHECK_INTERVAL, CHECK_INTERVAL);
    }

    /// <summary>The service the game uses on this desktop: the session bus, and user timers where they exist.</summary>
    public static DesktopNotificationService CreateDefault()
    {
        var runner = new ProcessCommandRunner();
        string? busAddress = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        IDesktopNotifier notifier = OperatingSystem.IsWindows() ? new WindowsToastNotifier(runner)
            : OperatingSystem.IsMacOS() ? new MacScriptNotifier(runner)
            : new FreedesktopNotifier();
        string? shownIds = SystemdUserTimers.DefaultShownIdsPath(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"));
        return new DesktopNotificationService(notifier,
            () => OperatingSystem.IsLinux() ? SystemdUserTimers.Detect(runner, name => ExecutableSearch.Find(name), busAddress, shownIds) : null,
            TimeProvider.System, Path.Combine(AppContext.BaseDirectory, "icons"));
    }

    /// <summary>Notifications waiting to be shown by the running game (none while user timers hold them).</summary>
    public int PendingCount
    {
        get
        {
            lock (_lock) return _pending.Count;
        }
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        lock (_lock) _channels[channel.Id] = channel;
    }

    public void Schedule(LocalNotification notification)
    {
        Enqueue(() =>
        {
            var timers = Timers();
            if (timers != null && TrySchedule(timers, notification)) return;
            lock (_lock) _pending.Add(notification);
        });
    }

    public void CancelAll()
    {
        Enqueue(() =>
        {
            var timers = Timers();
            var shown = new List<uint>();
            if (timers != null)
            {
                Swallow(() => timers.CancelAll());
                // what the timers showed while the game was closed, as well as what the game showed itself
                Swallow(() => shown.AddRange(timers.TakeShownIds()));
            }
            lock (_lock)
            {
                _pending.Clear();
                shown.AddRange(_shown);
                _shown.Clear();
            }
            foreach (var id in shown) Swallow(() => _notifier.CloseAsync(id).Wait(CALL_TIMEOUT));
        });
    }

    /// <summary>Shows, through the bus, the kept notifications whose time has come.</summary>
    public void DeliverDue()
    {
        // due as of the moment of asking, however long the worker takes to get to it
        var now = _clock.GetUtcNow();
        Enqueue(() => ShowDue(now));
    }

    /// <summary>Waits until the worker has done everything asked so far; false when it took longer than timeout.</summary>
    public bool Flush(TimeSpan timeout)
    {
        Task tail;
        lock (_lock) tail = _tail;
        return tail.Wait(timeout);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _checkTimer?.Dispose();
        // a reminder scheduled just before the window closed still reaches the user manager
        Flush(TimeSpan.FromSeconds(3));
        (_notifier as IDisposable)?.Dispose();
    }

    private bool TrySchedule(SystemdUserTimers timers, LocalNotification notification)
    {
        try
        {
            return timers.Schedule(ToDesktop(notification), notification.FireTime);
        }
        catch (Exception)
        {
            return false;
        }
    }

    private void EnqueueDeliveryIfDue()
    {
        var now = _clock.GetUtcNow();
        lock (_lock)
        {
            bool due = false;
            foreach (var n in _pending) due |= n.FireTime <= now;
            if (!due) return;
        }
        DeliverDue();
    }

    private void ShowDue(DateTimeOffset now)
    {
        var due = new List<LocalNotification>();
        lock (_lock)
        {
            for (int i = 0; i < _pending.Count; i++)
            {
                if (_pending[i].FireTime > now) continue;
                due.Add(_pending[i]);
                _pending.RemoveAt(i--);
            }
        }
        foreach (var n in due)
        {
            Swallow(() =>
            {
                var show = _notifier.ShowAsync(ToDesktop(n));
                if (!show.Wait(CALL_TIMEOUT)) return;
                lock (_lock) _shown.Add(show.Result);
            });
        }
    }

    private DesktopNotification ToDesktop(LocalNotification n)
    {
        NotificationChannel? channel;
        lock (_lock) _channels.TryGetValue(n.ChannelId, out channel);
        return new DesktopNotification(APP_NAME, IconFor(n.SmallIcon), n.Title, n.Text, Urgency(channel));
    }

    // freedesktop urgency: 0 low, 1 normal, 2 critical. Critical never times out, too much for a reminder.
    private static byte Urgency(NotificationChannel? channel) =>
        channel == null || channel.Importance >= NotificationImportance.Default ? (byte)1 : (byte)0;

    /// <summary>The icon file of that name when we ship one, else the name for the desktop's icon theme.</summary>
    private string IconFor(string name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        string file = Path.Combine(_iconDirectory, name + ".png");
        return File.Exists(file) ? new Uri(Path.GetFullPath(file)).AbsoluteUri : name;
    }

    private SystemdUserTimers? Timers()
    {
        if (_timersDetected) return _timers;
        _timersDetected = true;
        try
        {
            _timers = _detectTimers();
        }
        catch (Exception)
        {
            _timers = null;
        }
        return _timers;
    }

    private void Enqueue(Action work)
    {
        lock (_lock)
        {
            _tail = _tail.ContinueWith(_ => Swallow(work), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    private static void Swallow(Action work)
    {
        try
        {
            work();
        }
        catch (Exception)
        {
            // the desktop's notification services are a nicety; the game never depends on them
        }
    }
}
