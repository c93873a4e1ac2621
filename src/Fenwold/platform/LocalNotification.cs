namespace Fenwold.Platform;

/// <summary>One notification: its texts, the small icon's resource name, when it fires and on which channel.</summary>
public sealed record LocalNotification(string Title, string Text, string SmallIcon, DateTimeOffset FireTime, string ChannelId);
