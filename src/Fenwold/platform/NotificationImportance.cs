namespace Fenwold.Platform;

/// <summary>How strongly the platform announces a channel's notifications (0 none, 2 low, 3 default, 4 high).</summary>
public enum NotificationImportance
{
    None = 0,
    Low = 2,
    Default = 3,
    High = 4,
}
