namespace Fenwold.Platform;

/// <summary>Error codes of a platform operation; anything but <see cref="NO_ERROR"/> is a failure.</summary>
public static class PlatformErrorCode
{
    public const int NO_ERROR = 0;
    public const int FAILED = -1;
}
