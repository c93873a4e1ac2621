namespace Fenwold;

public sealed partial class HomePresenter
{
    // after watering and after a meal the reminders follow the new care times
    partial void ReScheduleAllNotification() => LocalNotificationRegistrar.Instance.ReScheduleAllNotification();
}
