namespace Fenwold.Cloud;

/// <summary>The "Cloud" section of the settings; the connection string is "ConnectionStrings:Cloud".</summary>
public sealed class CloudOptions
{
    public const string SECTION = "Cloud";
    public const string CONNECTION_STRING_NAME = "Cloud";
    public const string STORE_SQLITE = "sqlite";
    public const string STORE_POSTGRES = "postgres";
    public const string DEFAULT_SQLITE_CONNECTION = "Data Source=fenwold-cloud.db";
    public const string DEFAULT_URL = "http://127.0.0.1:5080";

    /// <summary>"sqlite" (the default) or "postgres".</summary>
    public string Store { get; set; } = STORE_SQLITE;

    /// <summary>
    /// Addresses of load balancers whose X-Forwarded-For is believed. Empty: the header is
    /// ignored, since anyone could send one to dodge the per-address limits.
    /// </summary>
    public string[] TrustedProxies { get; set; } = [];

    public BodyLimitOptions BodyLimits { get; set; } = new();

    public RateLimitOptions RateLimits { get; set; } = new();

    public BackupOptions Backups { get; set; } = new();

    public TelemetryOptions Telemetry { get; set; } = new();

    public PostgresOptions Postgres { get; set; } = new();

    public AccountOptions Accounts { get; set; } = new();

    public SqliteOptions Sqlite { get; set; } = new();

    /// <summary>Remote configuration by name; names are letters, digits and underscores.</summary>
    public Dictionary<string, RemoteValueOptions> RemoteConfig { get; set; } = new(StringComparer.Ordinal);
}

public sealed class BodyLimitOptions
{
    /// <summary>A saved game is a few kilobytes of JSON; Base64 adds a third.</summary>
    public int BackupBytes { get; set; } = 256 * 1024;

    public int CrashReportBytes { get; set; } = 64 * 1024;

    /// <summary>Sign-in and analytics events.</summary>
    public int SmallBytes { get; set; } = 1024;
}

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

public sealed class RemoteValueOptions
{
    public string Default { get; set; } = "";

    /// <summary>The value in force; the default when unset.</summary>
    public string? Value { get; set; }
}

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

public sealed class AccountOptions
{
    /// <summary>Days after sign-in and last use that an account holding no backup is deleted.</summary>
    public int IdleExpiryDays { get; set; } = 90;
}

public sealed class SqliteOptions
{
    /// <summary>
    /// Once a server has created its database file, it refuses to start on a missing one (a
    /// deleted or moved file would otherwise be an empty database that answers 200). True lets
    /// it start afresh.
    /// </summary>
    public bool AllowNewDatabase { get; set; }
}

/// <summary>Bounds on stored telemetry: past them the oldest rows go, so the store cannot grow without end.</summary>
public sealed class TelemetryOptions
{
    public int EventsPerUser { get; set; } = 1000;

    public int CrashReportsPerUser { get; set; } = 20;

    /// <summary>All users together.</summary>
    public int MaxEvents { get; set; } = 2_000_000;

    /// <summary>All users together; with the body limit this bounds the reports' share of the disk.</summary>
    public int MaxCrashReports { get; set; } = 20_000;
}

public sealed class PostgresOptions
{
    /// <summary>
    /// Connections one instance may hold. N instances need N times this, plus the server's
    /// reserved connections, within PostgreSQL's max_connections (100 by default).
    /// </summary>
    public int MaxPoolSize { get; set; } = 20;

    /// <summary>How long start-up keeps retrying a database that refuses or is not up yet.</summary>
    public int StartupRetrySeconds { get; set; } = 120;
}
