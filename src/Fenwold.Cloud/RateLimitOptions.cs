namespace Fenwold.Cloud;

public sealed class RateLimitOptions
{
    public int WindowSeconds { get; set; } = 600;

    /// <summary>Backup reads and deletes per token in one window.</summary>
    public int BackupAccessPerToken { get; set; } = 10;

    /// <summary>Backup writes per token in one window: a saved game is written once per move to another device.</summary>
    public int BackupWritesPerToken { get; set; } = 10;

    /// <summary>Backup writes per client address (IPv6: per /64, and four times as many per /48) in one window.</summary>
    public int BackupWritesPerAddress { get; set; } = 60;

    /// <summary>Backup reads and deletes per client address (IPv6: per /64) in one window.</summary>
    public int BackupAccessPerAddress { get; set; } = 60;

    /// <summary>Backup reads and deletes per IPv6 /48 in one window: a site cannot multiply its budget by its /64s.</summary>
    public int BackupAccessPerAddressRange { get; set; } = 240;

    /// <summary>Reads and deletes that found nothing, per minute across all clients, before backup reads pause until the minute ends.</summary>
    public int FailedBackupReadsPerMinute { get; set; } = 600;

    /// <summary>Analytics events per token in one window.</summary>
    public int EventsPerToken { get; set; } = 120;

    /// <summary>Analytics events per client address (IPv6: per /64, and four times as many per /48) in one window.</summary>
    public int EventsPerAddress { get; set; } = 600;

    /// <summary>Crash reports per token in one window.</summary>
    public int CrashReportsPerToken { get; set; } = 10;

    /// <summary>Crash reports per client address (IPv6: per /64, and four times as many per /48) in one window.</summary>
    public int CrashReportsPerAddress { get; set; } = 30;

    /// <summary>Sign-ins per client address in one window, so fresh tokens cannot outrun the per-token limit.</summary>
    public int SignInPerAddress { get; set; } = 30;
}
