using System.Data.Common;
using System.Text;
using System.Threading.Channels;
using Fenwold.Contract;
using Npgsql;

namespace Fenwold.Cloud.Storage;

/// <summary>
/// One PostgreSQL database shared by any number of service instances. Backup writes that arrive
/// together are written by one statement and one commit (a few such writers at a time), as the
/// SQLite store groups its writes: the disk flush of a commit is shared by many requests, and
/// each is still durable before it is answered.
/// </summary>
public sealed class PostgresCloudStore : SqlCloudStore
{
    private const int PUT_WRITERS = 4;
    private const int MAX_BATCH = 64;
    private const int MAX_BATCH_BYTES = 4 * 1024 * 1024;

    private readonly Channel<PendingPut> _puts = Channel.CreateUnbounded<PendingPut>();
    private readonly Lock _writersLock = new();
    private Task[]? _writers;

    // Any fixed number: every instance takes the same lock while it creates the tables.
    private const long SCHEMA_LOCK_KEY = 0x46656E776F6C64;

    private readonly NpgsqlDataSource _dataSource;
    private readonly NpgsqlDataSource _lazyCommitSource;

    /// <param name="maxPoolSize">
    /// Connections this instance may hold, unless the connection string names its own "Maximum
    /// Pool Size": half for the writes that need not wait for the disk, half for the rest.
    /// </param>
    public PostgresCloudStore(string connectionString, int maxPoolSize = 20)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase)
            && !connectionString.Contains("MaxPoolSize", StringComparison.OrdinalIgnoreCase))
        {
            builder.MaxPoolSize = maxPoolSize;
        }
        if (!connectionString.Contains("Max Auto Prepare", StringComparison.OrdinalIgnoreCase)
            && !connectionString.Contains("MaxAutoPrepare", StringComparison.OrdinalIgnoreCase))
        {
            // The same few statements run on every request: prepared once per connection, they
            // are not parsed and planned again each time (a third of the server's work otherwise).
            builder.MaxAutoPrepare = 128;
            builder.AutoPrepareMinUsages = 2;
        }
        int total = builder.MaxPoolSize;
        var lazy = new NpgsqlConnectionStringBuilder(builder.ConnectionString)
        {
            MaxPoolSize = Math.Max(1, total / 2),
            // Set for the session, since SET LOCAL does not hold in a statement outside a transaction.
            Options = ((builder.Options ?? "") + " -c synchronous_commit=off").Trim(),
        };
        builder.MaxPoolSize = Math.Max(1, total - lazy.MaxPoolSize);
        _dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
        _lazyCommitSource = NpgsqlDataSource.Create(lazy.ConnectionString);
    }

    protected override DbConnection CreateLazyCommitConnection() => _lazyCommitSource.CreateConnection();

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

    /// <summary>The counting and the read in one statement.</summary>
    public override async Task<(HitOutcome Hit, CloudBackupDocument? Document)> TryAddHitsThenGetBackupAsync(IReadOnlyList<RateBucket> buckets, long windowStart,
        string code, string pass, DateTimeOffset notWrittenBefore, CancellationToken cancellationToken)
    {
        var (wanted, parameters) = WantedBuckets(buckets, windowStart, Random.Shared.Next(COUNTER_SHARDS));
        await using var connection = await OpenAsync(cancellationToken, lazyCommit: true);
        await using var command = Command(connection, null,
            $"WITH wanted (bucket, cap) AS (VALUES {wanted}), full_bucket AS ({FULL_BUCKET_SQL}), " +
            "counted AS (INSERT INTO cloud_rate_counts (bucket, window_start, shard, hits) " +
            $"SELECT bucket, @window, @shard, 1 FROM wanted WHERE NOT EXISTS (SELECT 1 FROM full_bucket) {COUNT_HIT_SQL}) " +
            "SELECT (SELECT bucket FROM full_bucket), b.encoded_data, b.version, b.created_at FROM (SELECT 1) AS one " +
            "LEFT JOIN cloud_backups b ON b.code = @code AND b.pass = @pass AND b.written_at >= @oldest AND NOT EXISTS (SELECT 1 FROM full_bucket)",
            [.. parameters, ("@code", code), ("@pass", pass), ("@oldest", notWrittenBefore.UtcTicks)]);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        await reader.ReadAsync(cancellationToken);
        if (!reader.IsDBNull(0))
        {
            return (new HitOutcome(false, reader.GetString(0)), null);
        }
        var document = reader.IsDBNull(1) ? null : new CloudBackupDocument(reader.GetString(1), reader.GetInt32(2), new DateTimeOffset(reader.GetInt64(3), TimeSpan.Zero));
        return (new HitOutcome(true, null), document);
    }

    public override Task PutBackupAsync(string code, string pass, string ownerId, CloudBackupDocument document, DateTimeOffset writtenAt, CancellationToken cancellationToken)
    {
        var pending = new PendingPut(code, pass, ownerId, document, writtenAt);
        if (!_puts.Writer.TryWrite(pending))
        {
            throw new ObjectDisposedException(nameof(PostgresCloudStore));
        }
        lock (_writersLock)
        {
            _writers ??= Enumerable.Range(0, PUT_WRITERS).Select(_ => Task.Run(WritePutsAsync)).ToArray();
        }
        return pending.Done.Task.WaitAsync(cancellationToken);
    }

    private async Task WritePutsAsync()
    {
        var batch = new List<PendingPut>(MAX_BATCH);
        while (await _puts.Reader.WaitToReadAsync())
        {
            batch.Clear();
            long bytes = 0;
            while (batch.Count < MAX_BATCH && bytes < MAX_BATCH_BYTES && _puts.Reader.TryRead(out var next))
            {
                batch.Add(next);
                bytes += next.Document.EncodedData.Length;
            }
            if (batch.Count == 0)
            {
                continue;
            }
            try
            {
                await WriteBatchAsync(batch);
                foreach (var put in batch)
                {
                    put.Done.TrySetResult();
                }
            }
            catch (Exception exception)
            {
                foreach (var put in batch)
                {
                    put.Done.TrySetException(exception);
                }
            }
        }
    }

    private async Task WriteBatchAsync(List<PendingPut> batch)
    {
        // One row per address: of two writes to one backup in a batch the later wins, as it would in turn.
        var last = new Dictionary<(string, string), PendingPut>();
        foreach (var put in batch)
        {
            last[(put.Code, put.Pass)] = put;
        }
        var sql = new StringBuilder(PUT_BACKUP_COLUMNS);
        var parameters = new List<(string, object?)>(last.Count * 8);
        int i = 0;
        foreach (var put in last.Values)
        {
            sql.Append(i == 0 ? "" : ", ").Append($"(@c{i}, @p{i}, @o{i}, @d{i}, @v{i}, @cr{i}, @w{i}, @b{i})");
            parameters.Add(($"@c{i}", put.Code));
            parameters.Add(($"@p{i}", put.Pass));
            parameters.Add(($"@o{i}", put.OwnerId));
            parameters.Add(($"@d{i}", put.Document.EncodedData));
            parameters.Add(($"@v{i}", put.Document.Version));
            parameters.Add(($"@cr{i}", put.Document.CreatedAt.UtcTicks));
            parameters.Add(($"@w{i}", put.WrittenAt.UtcTicks));
            parameters.Add(($"@b{i}", (long)put.Document.EncodedData.Length));
            i++;
        }
        sql.Append(PUT_BACKUP_CONFLICT);
        await using var connection = await OpenAsync(CancellationToken.None);
        await ExecuteAsync(connection, null, CancellationToken.None, sql.ToString(), [.. parameters]);
    }

    private sealed record PendingPut(string Code, string Pass, string OwnerId, CloudBackupDocument Document, DateTimeOffset WrittenAt)
    {
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public override async ValueTask DisposeAsync()
    {
        _puts.Writer.TryComplete();
        Task[]? writers;
        lock (_writersLock)
        {
            writers = _writers;
        }
        if (writers is not null)
        {
            await Task.WhenAll(writers);
        }
        await _dataSource.DisposeAsync();
        await _lazyCommitSource.DisposeAsync();
        await base.DisposeAsync();
    }
}
