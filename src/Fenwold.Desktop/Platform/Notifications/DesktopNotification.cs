namespace Fenwold.Desktop.Platform.Notifications;

/// <summary>A notification as the freedesktop service takes it.</summary>
public sealed record DesktopNotification(string AppName, string Icon, string Summary, string Body, byte Urgency);
