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

    /// <summary>Backup reads and deletes per client address (IPv6: per /64) in one window.</summary>
    public int BackupAccessPerAddress { get; set; } = 60;

    /// <summary>Sign-ins per client address in one window, so fresh tokens cannot outrun the per-token limit.</summary>
    public int SignInPerAddress { get; set; } = 30;
}

public sealed class RemoteValueOptions
{
    public string Default { get; set; } = "";

    /// <summary>The value in force; the default when unset.</summary>
    public string? Value { get; set; }
}
