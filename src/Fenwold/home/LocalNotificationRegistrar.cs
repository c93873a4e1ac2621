using Fenwold.App;
using Fenwold.Platform;
using Fenwold.State;
using Fenwold.Text;

namespace Fenwold.Home;

/// <summary>
/// Schedules the care reminders with the platform's notification service: when humidity or satiety will
/// fall to 50 and to 10. The schedule is rebuilt from scratch after each care action, so it always matches
/// the last stored care times. Lives for the whole run.
/// </summary>
public sealed class LocalNotificationRegistrar : SingletonComponent<LocalNotificationRegistrar>
{
    public const string CHANNEL_ID = "default";
    public const string CHANNEL_NAME = "default";
    public const string CHANNEL_DESCRIPTION_KEY = "android_notification_channel_desc";
    public const string SMALL_ICON = "default_icon";
    public const string TITLE_KEY = "notification_alert_title";

    private enum Gauge
    {
        Humidity,
        Satiety,
    }

    // the order in which they are posted
    private static readonly (Gauge gauge, int threshold, string textKey)[] REMINDERS =
    {
        (Gauge.Humidity, 10, "notification_alert_humidity10"),
        (Gauge.Humidity, 50, "notification_alert_humidity50"),
        (Gauge.Satiety, 10, "notification_alert_satiety10"),
        (Gauge.Satiety, 50, "notification_alert_satiety50"),
    };

    /// <summary>Registers the reminders' channel with the platform.</summary>
    public void Initialize()
    {
        var channel = new NotificationChannel(CHANNEL_ID, CHANNEL_NAME, StringManager.Find(CHANNEL_DESCRIPTION_KEY), NotificationImportance.High);
        Post(service => service.RegisterChannel(channel));
    }

    /// <summary>Cancels everything, then schedules the reminders still ahead, when reminders are switched on.</summary>
    public void ReScheduleAllNotification()
    {
        ClearAllNotifications();
        var state = UserData.Instance;
        long now = DateUti.UnixTimeNow();
        if (!state.setting.enable_notification) return;
        string title = StringManager.Find(TITLE_KEY);
        foreach (var (gauge, threshold, textKey) in REMINDERS)
        {
            int delay = gauge == Gauge.Humidity
                ? state.CalcHumidityNotificationDelay(now, threshold)
                : state.CalcSatietyNotificationDelay(now, threshold);
            if (delay > 0) ScheduleNotification(title, StringManager.Find(textKey), delay);
        }
    }

    /// <summary>Posts one notification to fire delayInSeconds from now, on the reminders' channel.</summary>
    public void ScheduleNotification(string title, string message, int delayInSeconds)
    {
        var fireTime = DateUti.Clock.GetLocalNow().AddSeconds(delayInSeconds);
        var notification = new LocalNotification(title, message, SMALL_ICON, fireTime, CHANNEL_ID);
        Post(service => service.Schedule(notification));
    }

    /// <summary>Cancels every notification of the app, scheduled or shown.</summary>
    public void ClearAllNotifications() => Post(service => service.CancelAll());

    private static void Post(Action<ILocalNotificationService> call)
    {
        var service = PlatformServices.Notifications;
        if (service == null) return;
        try
        {
            call(service);
        }
        catch (Exception)
        {
            // a reminder the platform refuses is not worth a broken care action; nothing is checked
        }
    }
}
