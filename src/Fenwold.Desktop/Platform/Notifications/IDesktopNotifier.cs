namespace Fenwold.Desktop.Platform.Notifications;

/// <summary>Shows and closes desktop notifications.</summary>
public interface IDesktopNotifier
{
    /// <summary>Shows a notification now; the result is the id the desktop gave it.</summary>
    Task<uint> ShowAsync(DesktopNotification notification);

    Task CloseAsync(uint id);
}
