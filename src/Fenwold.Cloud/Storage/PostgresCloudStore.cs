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
        if (!connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase)
            && !connectionString.Contains("MaxPoolSize", StringComparison.OrdinalIgnoreCase))
        {
            builder.MaxPoolSize = maxPoolSize;
        }
        _dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    protected override DbConnection CreateConnection() => _dataSource.CreateConnection();

    protected override async Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        // CREATE TABLE IF NOT EXISTS is not safe against itself in two sessions at once.
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = $"SELECT pg_advisory_xact_lock({SCHEMA_LOCK_KEY})";
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    protected override IReadOnlyDictionary<string, string> SchemaTypes { get; } = new Dictionary<string, string>
    {
        ["{id}"] = "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY",
        ["{long}"] = "BIGINT",
        ["{bytes}"] = "BYTEA",
    };

    protected override string ColumnExistsSql =>
        "SELECT 1 FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = @table AND column_name = @column";

    /// <summary>The check and the hit in one statement: one round trip, and nothing written when a bucket is full.</summary>
    protected override async Task<HitOutcome> TryAddHitsAsync(DbConnection connection, DbTransaction? transaction, IReadOnlyList<RateBucket> buckets, long windowStart, int shard, CancellationToken cancellationToken)
    {
        var (wanted, parameters) = WantedBuckets(buckets, windowStart, shard);
        await using var command = Command(connection, transaction,
            $"WITH wanted (bucket, cap) AS (VALUES {wanted}), full_bucket AS ({FULL_BUCKET_SQL}), " +
            "counted AS (INSERT INTO cloud_rate_counts (bucket, window_start, shard, hits) " +
            $"SELECT bucket, @window, @shard, 1 FROM wanted WHERE NOT EXISTS (SELECT 1 FROM full_bucket) {COUNT_HIT_SQL}) " +
            "SELECT bucket FROM full_bucket", parameters);
        return await command.ExecuteScalarAsync(cancellationToken) is string full ? new HitOutcome(false, full) : new HitOutcome(true, null);
    }

    public override async ValueTask DisposeAsync()
    {
        await _dataSource.DisposeAsync();
        await base.DisposeAsync();
    }
}
