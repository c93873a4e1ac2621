namespace Fenwold.Cloud;

public sealed class BackupOptions
{
    /// <summary>Days after its last write that a backup is no longer served and is deleted.</summary>
    public int ExpiryDays { get; set; } = 30;

    /// <summary>
    /// All stored documents together, in bytes of their encoded data. A write that would pass
    /// it is refused (507); one user holds one document of at most BodyLimits:BackupBytes.
    /// </summary>
    public long MaxTotalBytes { get; set; } = 4L * 1024 * 1024 * 1024;
}
