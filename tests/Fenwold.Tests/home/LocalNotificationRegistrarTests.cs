/*
 * Checks how care reminders are rebuilt from the saved humidity and satiety, using a recording
 * service in place of the platform's. Each test writes a game state whose timestamps imply the
 * wanted levels, calls the registrar, then reads the service's call log and schedule. The
 * registrar is a shared instance that finds its service through a registration, so the constructor
 * registers the recorder and Dispose takes it back.
 */
using Fenwold.Engine.Hosting;
using Fenwold.Home;
using Fenwold.Platform;
using Fenwold.State;
using Fenwold.Tests.State;
using Fenwold.Text;

namespace Fenwold.Tests.Home;

/// <summary>A notification service that keeps its schedule as the platform would, and logs each call.</summary>
internal sealed class FakeNotificationService : ILocalNotificationService
{
    /// <summary>
    /// One log for the three methods, so a test can assert the order between cancelling and
    /// scheduling as well as the absence of further calls.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly List<LocalNotification> Scheduled = new();
    public readonly List<NotificationChannel> Channels = new();

    public void RegisterChannel(NotificationChannel channel)
    {
        Calls.Add("channel");
        Channels.Add(channel);
    }

    public void Schedule(LocalNotification notification)
    {
        Calls.Add("schedule");
        Scheduled.Add(notification);
    }

    /// <summary>
    /// Empties the schedule but keeps the log and the channels, so what is left in the schedule was
    /// posted after the last cancel.
    /// </summary>
    public void CancelAll()
    {
        Calls.Add("cancel");
        Scheduled.Clear();
    }
}

public sealed class LocalNotificationRegistrarTests : IDisposable
{
    /// <summary>
    /// Each reminder has its own short text, so the text alone tells which level and which
    /// threshold was scheduled.
    /// </summary>
    private const string TABLE = "{\"notification_alert_title\":\"Frogs\",\"notification_alert_humidity10\":\"h10\",\"notification_alert_humidity50\":\"h50\","
        + "\"notification_alert_satiety10\":\"s10\",\"notification_alert_satiety50\":\"s50\",\"android_notification_channel_desc\":\"Care reminders\"}";

    private readonly GameStateScope _scope = new();
    private readonly HeadlessHost _host;
    private readonly FakeNotificationService _service = new();
    private readonly IDisposable _registration;

    public LocalNotificationRegistrarTests()
    {
        _host = _scope.Host;
        StringManager.LoadFromText(TABLE);
        _registration = PlatformServices.RegisterNotifications(_service);
    }

    public void Dispose()
    {
        _registration.Dispose();
        StringManager.LoadFromText("{}");
        _scope.Dispose();
    }

    /// <summary>
    /// Levels are set through time: each point below 100 moves the stamp back by one reduce
    /// interval. Humidity 50 puts its stamp 50 intervals before now, and 100 puts it at now.
    /// </summary>
    private UserData StateWith(int humidity, int satiety, bool enabled = true)
    {
        var state = GameStateScope.FinishedGame();
        state.time.humidity_time = _scope.Now - (100 - humidity) * Constants.HUMIDITY_REDUCE_INTERVAL;
        state.time.satiety_time = _scope.Now - (100 - satiety) * Constants.SATIETY_REDUCE_INTERVAL;
        state.setting.enable_notification = enabled;
        UserData.Overwrite(state);
        return state;
    }

    [Fact]
    public void Reminders_switched_off_cancel_everything_and_schedule_nothing()
    {
        StateWith(humidity: 100, satiety: 100, enabled: false);
        // Added straight to the list, past Schedule, so the log stays empty and the cancel has
        // something to remove.
        _service.Scheduled.Add(new LocalNotification("old", "old", "default_icon", DateTimeOffset.UnixEpoch, "default"));

        LocalNotificationRegistrar.Instance.ReScheduleAllNotification();

        Assert.Equal(new[] { "cancel" }, _service.Calls);
        Assert.Empty(_service.Scheduled);
    }

    [Fact]
    public void Humidity_at_fifty_skips_its_fifty_reminder_and_posts_the_other_three_in_order_with_their_delays()
    {
        StateWith(humidity: 50, satiety: 100);
        var localNow = _scope.Clock.GetLocalNow();

        LocalNotificationRegistrar.Instance.ReScheduleAllNotification();

        Assert.Equal(new[] { "cancel", "schedule", "schedule", "schedule" }, _service.Calls);
        // Each delay is the points left to fall times the seconds per point: humidity from 50 to
        // 10 is 40 * 6048 = 241920 s, satiety from 100 to 50 is 50 * 2592 = 129600 s. The order is
        // by kind and threshold, not by time, as s50 comes last yet fires first.
        var expected = new (string text, long delay)[]
        {
            ("h10", 40 * 6048L),
            ("s10", 90 * 2592L),
            ("s50", 50 * 2592L),
        };
        Assert.Equal(expected, _service.Scheduled.Select(n => (n.Text, (long)(n.FireTime - localNow).TotalSeconds)));
        Assert.All(_service.Scheduled, n =>
        {
            Assert.Equal("Frogs", n.Title);
            Assert.Equal("default_icon", n.SmallIcon);
            Assert.Equal("default", n.ChannelId);
        });
    }

    [Fact]
    public void Two_rebuilds_in_a_row_leave_one_set()
    {
        StateWith(humidity: 100, satiety: 100);
        var registrar = LocalNotificationRegistrar.Instance;

        registrar.ReScheduleAllNotification();
        // A copy, because the second rebuild clears and refills the same list and would otherwise
        // be compared with itself.
        var first = _service.Scheduled.ToList();
        registrar.ReScheduleAllNotification();

        Assert.Equal(4, first.Count);
        Assert.Equal(first, _service.Scheduled);
    }

    [Fact]
    public void Care_already_at_ten_or_below_schedules_nothing()
    {
        // Humidity sits exactly on the threshold and satiety below it; neither has a later moment
        // at which it would fall to ten.
        StateWith(humidity: 10, satiety: 3);

        LocalNotificationRegistrar.Instance.ReScheduleAllNotification();

        Assert.Equal(new[] { "cancel" }, _service.Calls);
    }

    [Fact]
    public void The_channel_is_default_with_high_importance_and_every_other_option_off()
    {
        LocalNotificationRegistrar.Instance.Initialize();

        var channel = Assert.Single(_service.Channels);
        Assert.Equal(new NotificationChannel("default", "default", "Care reminders", NotificationImportance.High), channel);
        Assert.False(channel.CanBypassDnd || channel.CanShowBadge || channel.EnableLights || channel.EnableVibration);
        Assert.Null(channel.VibrationPattern);
        Assert.Equal(LockScreenVisibility.Private, channel.LockScreenVisibility);
    }

    [Fact]
    public void A_failing_or_missing_service_never_reaches_the_caller()
    {
        StateWith(humidity: 100, satiety: 100);
        var registrar = LocalNotificationRegistrar.Instance;

        // Takes the recorder's place for this block. There is no assertion inside: an exception
        // escaping any of the three calls fails the test.
        using (PlatformServices.RegisterNotifications(new ThrowingService()))
        {
            registrar.Initialize();
            registrar.ReScheduleAllNotification();
            registrar.ClearAllNotifications();
        }
        using (PlatformServices.RegisterNotifications(null))
        {
            registrar.ReScheduleAllNotification();
        }

        // The recorder was replaced in both blocks, so a call logged here would mean the registrar
        // had used a service no longer current.
        Assert.Empty(_service.Calls);
    }

    /// <summary>
    /// Each method throws a different exception type, so the test does not pass by handling just
    /// one kind of failure.
    /// </summary>
    private sealed class ThrowingService : ILocalNotificationService
    {
        public void RegisterChannel(NotificationChannel channel) => throw new InvalidOperationException("no daemon");
        public void Schedule(LocalNotification notification) => throw new IOException("bus gone");
        public void CancelAll() => throw new UnauthorizedAccessException();
    }
}
