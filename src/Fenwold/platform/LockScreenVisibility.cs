namespace Fenwold.Platform;

/// <summary>What a locked screen shows of a notification.</summary>
public enum LockScreenVisibility
{
    Secret = -1,
    Private = 0,
    Public = 1,
}
