using Tmds.DBus;

namespace Fenwold.Desktop.Platform.Notifications;

/// <summary>The freedesktop notification service's interface on the session bus.</summary>
[DBusInterface(FreedesktopNotifier.INTERFACE)]
public interface IFreedesktopNotifications : IDBusObject
{
    Task<uint> NotifyAsync(string appName, uint replacesId, string appIcon, string summary, string body, string[] actions, IDictionary<string, object> hints, int expireTimeout);

    Task CloseNotificationAsync(uint id);
}
