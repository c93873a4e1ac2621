using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Fenwold.Cloud.Storage;

/// <summary>One database file next to the service: the default, nothing to install.</summary>
public sealed class SqliteCloudStore : SqlCloudStore
{
    private readonly string _connectionString;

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
    }

    protected override DbConnection CreateConnection() => new SqliteConnection(_connectionString);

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
        "CREATE TABLE IF NOT EXISTS cloud_crash_reports (id INTEGER PRIMARY KEY AUTOINCREMENT, user_id TEXT NOT NULL, message TEXT NOT NULL, " +
        "stack_trace TEXT, app_version TEXT, platform TEXT, occurred_at INTEGER, received_at INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS cloud_rate_hits (bucket TEXT NOT NULL, window_start INTEGER NOT NULL, hits INTEGER NOT NULL, PRIMARY KEY (bucket, window_start))",
    ];

    public override ValueTask DisposeAsync()
    {
        // Pooled connections would keep the file open after the service stops.
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
        return base.DisposeAsync();
    }
}
