using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Fenwold.Cloud.Storage;

/// <summary>One database file next to the service: the default, nothing to install.</summary>
public sealed class SqliteCloudStore : SqlCloudStore
{
    private readonly string _connectionString;
    private readonly string _existingFileConnectionString;
    private const int SQLITE_CANTOPEN = 14;

    private readonly string _path;
    private volatile bool _initialized;

    public SqliteCloudStore(string connectionString)
    {
        var builder = new SqliteConnectionStringBuilder(connectionString);
        if (builder.Mode == SqliteOpenMode.Memory || string.IsNullOrEmpty(builder.DataSource) || builder.DataSource == ":memory:")
        {
            // A memory database dies with its last connection, and every call opens its own.
            throw new ArgumentException("the SQLite store needs a file (Data Source=path)", nameof(connectionString));
        }
        builder.Pooling = true;
        _connectionString = builder.ToString();
        _path = Path.GetFullPath(builder.DataSource);
        // Once the tables exist, a missing file is a fault to report, not an empty database to start afresh.
        if (builder.Mode == SqliteOpenMode.ReadWriteCreate)
        {
            builder.Mode = SqliteOpenMode.ReadWrite;
        }
        _existingFileConnectionString = builder.ToString();
    }

    protected override DbConnection CreateConnection() => new SqliteConnection(_initialized ? _existingFileConnectionString : _connectionString);

    /// <summary>
    /// Pooled connections keep a deleted file open and write on into it, unseen by anyone: once
    /// the tables exist, a missing file fails every call (and health) instead.
    /// </summary>
    protected override void CheckStore()
    {
        if (_initialized && !File.Exists(_path))
        {
            SqliteConnection.ClearPool(new SqliteConnection(_existingFileConnectionString));
            throw new SqliteException("the database file is missing", SQLITE_CANTOPEN);
        }
    }

    public override async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await base.InitializeAsync(cancellationToken);
        _initialized = true;
    }

    protected override async Task PrepareDatabaseAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        // WAL lets readers go on while a write commits; the setting stays with the file.
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode=WAL";
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    protected override IReadOnlyList<string> SchemaStatements { get; } =
    [
        "CREATE TABLE IF NOT EXISTS cloud_users (user_id TEXT PRIMARY KEY, code TEXT NOT NULL, pass TEXT NOT NULL, " +
        "token_hash BLOB NOT NULL UNIQUE, created_at INTEGER NOT NULL, UNIQUE (code, pass))",
        "CREATE TABLE IF NOT EXISTS cloud_backups (code TEXT NOT NULL, pass TEXT NOT NULL, owner_id TEXT NOT NULL, " +
        "encoded_data TEXT NOT NULL, version INTEGER NOT NULL, created_at INTEGER NOT NULL, written_at INTEGER NOT NULL, PRIMARY KEY (code, pass))",
        "CREATE TABLE IF NOT EXISTS cloud_events (id INTEGER PRIMARY KEY AUTOINCREMENT, user_id TEXT NOT NULL, name TEXT NOT NULL, at INTEGER NOT NULL)",
        "CREATE INDEX IF NOT EXISTS cloud_events_name ON cloud_events (name)",
        "CREATE INDEX IF NOT EXISTS cloud_events_user ON cloud_events (user_id, id)",
        "CREATE TABLE IF NOT EXISTS cloud_crash_reports (id INTEGER PRIMARY KEY AUTOINCREMENT, user_id TEXT NOT NULL, message TEXT NOT NULL, " +
        "stack_trace TEXT, app_version TEXT, platform TEXT, occurred_at INTEGER, received_at INTEGER NOT NULL)",
        "CREATE INDEX IF NOT EXISTS cloud_crash_reports_user ON cloud_crash_reports (user_id, id)",
        "CREATE INDEX IF NOT EXISTS cloud_backups_written ON cloud_backups (written_at)",
        "CREATE TABLE IF NOT EXISTS cloud_health (id INTEGER PRIMARY KEY, checked_at INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS cloud_rate_hits (bucket TEXT NOT NULL, window_start INTEGER NOT NULL, hits INTEGER NOT NULL, PRIMARY KEY (bucket, window_start))",
    ];

    public override ValueTask DisposeAsync()
    {
        // Pooled connections would keep the file open after the service stops.
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
        SqliteConnection.ClearPool(new SqliteConnection(_existingFileConnectionString));
        return base.DisposeAsync();
    }
}
