namespace Fenwold.Platform;

/// <summary>
/// The platform's local notification service: notifications scheduled for a time, posted on a channel,
/// shown by the system even while the game is not running (where the platform allows it).
/// </summary>
public interface ILocalNotificationService
{
    /// <summary>Makes the channel known to the platform; registering it again replaces it.</summary>
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Posts the notification to appear at its fire time.</summary>
    void Schedule(LocalNotification notification);

    /// <summary>Cancels every notification of the app, scheduled or already shown.</summary>
    void CancelAll();
}
