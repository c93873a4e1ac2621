/*
 * Supplies what the shared SQL store needs to run on PostgreSQL: connections from one pooled
 * Npgsql data source, table definitions in PostgreSQL types, and a lock around schema creation.
 * The base class holds the queries and calls back into these overrides. InitializeAsync has to
 * finish before other calls, because it creates the tables they use. The data source lives as long
 * as the store and is disposed with it.
 */
using System.Data.Common;
using Npgsql;

namespace Fenwold.Cloud.Storage;

/// <summary>One PostgreSQL database shared by any number of service instances.</summary>
public sealed class PostgresCloudStore : SqlCloudStore
{
    // Any fixed number: every instance takes the same lock while it creates the tables.
    private const long SCHEMA_LOCK_KEY = 0x46656E776F6C64;

    private readonly NpgsqlDataSource _dataSource;

    /// <param name="maxPoolSize">Connections this instance may hold, unless the connection string names its own "Maximum Pool Size".</param>
    public PostgresCloudStore(string connectionString, int maxPoolSize = 20)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // The raw text is searched because the builder reports a default size even when none was
        // given. "Host=db" ends up with maxPoolSize, while "Host=db;Maximum Pool Size=50" keeps
        // its 50.
        if (!connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase)
            && !connectionString.Contains("MaxPoolSize", StringComparison.OrdinalIgnoreCase))
        {
            builder.MaxPoolSize = maxPoolSize;
        }
        _dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    /// <summary>
    /// Handed out closed; the base class opens it, and disposing it returns the physical connection
    /// to the pool.
    /// </summary>
    protected override DbConnection CreateConnection() => _dataSource.CreateConnection();

    /// <summary>
    /// The lock belongs to the transaction, so it lasts until the schema commit or rollback and
    /// needs no release call. A second instance waits here, then finds the tables already present.
    /// </summary>
    protected override async Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        // CREATE TABLE IF NOT EXISTS is not safe against itself in two sessions at once.
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = $"SELECT pg_advisory_xact_lock({SCHEMA_LOCK_KEY})";
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Run in list order, so an index must follow its table. Column names and unique keys must
    /// match the base class's statements, whose ON CONFLICT targets depend on them.
    /// </summary>
    protected override IReadOnlyList<string> SchemaStatements { get; } =
    [
        "CREATE TABLE IF NOT EXISTS cloud_users (user_id TEXT PRIMARY KEY, code TEXT NOT NULL, pass TEXT NOT NULL, " +
        "token_hash BYTEA NOT NULL UNIQUE, created_at BIGINT NOT NULL, UNIQUE (code, pass))",
        "CREATE TABLE IF NOT EXISTS cloud_backups (code TEXT NOT NULL, pass TEXT NOT NULL, owner_id TEXT NOT NULL, " +
        "encoded_data TEXT NOT NULL, version INTEGER NOT NULL, created_at BIGINT NOT NULL, written_at BIGINT NOT NULL, PRIMARY KEY (code, pass))",
        "CREATE TABLE IF NOT EXISTS cloud_events (id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, user_id TEXT NOT NULL, name TEXT NOT NULL, at BIGINT NOT NULL)",
        "CREATE INDEX IF NOT EXISTS cloud_events_name ON cloud_events (name)",
        "CREATE INDEX IF NOT EXISTS cloud_events_user ON cloud_events (user_id, id)",
        "CREATE TABLE IF NOT EXISTS cloud_crash_reports (id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, user_id TEXT NOT NULL, message TEXT NOT NULL, " +
        "stack_trace TEXT, app_version TEXT, platform TEXT, occurred_at BIGINT, received_at BIGINT NOT NULL)",
        "CREATE INDEX IF NOT EXISTS cloud_crash_reports_user ON cloud_crash_reports (user_id, id)",
        "CREATE INDEX IF NOT EXISTS cloud_backups_written ON cloud_backups (written_at)",
        "CREATE TABLE IF NOT EXISTS cloud_health (id INTEGER PRIMARY KEY, checked_at BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS cloud_rate_hits (bucket TEXT NOT NULL, window_start BIGINT NOT NULL, hits BIGINT NOT NULL, PRIMARY KEY (bucket, window_start))",
    ];

    public override async ValueTask DisposeAsync()
    {
        await _dataSource.DisposeAsync();
        await base.DisposeAsync();
    }
}
