namespace Fenwold.Cloud;

public sealed class BodyLimitOptions
{
    /// <summary>A saved game is a few kilobytes of JSON; Base64 adds a third.</summary>
    public int BackupBytes { get; set; } = 256 * 1024;

    public int CrashReportBytes { get; set; } = 64 * 1024;

    /// <summary>Sign-in and analytics events.</summary>
    public int SmallBytes { get; set; } = 1024;
}
