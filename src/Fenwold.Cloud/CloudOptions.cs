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
