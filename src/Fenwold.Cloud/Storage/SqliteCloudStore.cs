using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Fenwold.Cloud.Storage;

/// <summary>
/// One database file next to the service: the default, nothing to install. SQLite takes one
/// writer at a time and syncs the file at every commit, so writes go through one queue and
/// every write waiting there is committed together: one sync for many requests, each of them
/// still durable before it is answered.
/// </summary>
public sealed class SqliteCloudStore : SqlCloudStore
{
    private readonly string _connectionString;
    private readonly string _existingFileConnectionString;
    private const int SQLITE_CANTOPEN = 14;
    private const int MAX_BATCH = 256;

    private readonly Channel<IPendingWrite> _writes = Channel.CreateUnbounded<IPendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Lock _writerLock = new();
    private Task? _writer;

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

    protected override Task<TResult> WriteAsync<TArgs, TResult>(Func<DbConnection, DbTransaction, TArgs, CancellationToken, Task<TResult>> write, TArgs args, CancellationToken cancellationToken)
    {
        if (!_initialized)
        {
            return base.WriteAsync(write, args, cancellationToken);
        }
        var pending = new PendingWrite<TArgs, TResult>(write, args);
        if (!_writes.Writer.TryWrite(pending))
        {
            throw new ObjectDisposedException(nameof(SqliteCloudStore));
        }
        lock (_writerLock)
        {
            _writer ??= Task.Run(WriteLoopAsync);
        }
        return pending.Task.WaitAsync(cancellationToken);
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<IPendingWrite>(MAX_BATCH);
        while (await _writes.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MAX_BATCH && _writes.Reader.TryRead(out var next))
            {
                batch.Add(next);
            }
            try
            {
                await using var connection = await OpenAsync(CancellationToken.None);
                await using var transaction = await connection.BeginTransactionAsync();
                foreach (var write in batch)
                {
                    // A savepoint each, so one failing write takes back only itself.
                    await transaction.SaveAsync("w");
                    if (await write.RunAsync(connection, transaction))
                    {
                        await transaction.ReleaseAsync("w");
                    }
                    else
                    {
                        await transaction.RollbackAsync("w");
                    }
                }
                await transaction.CommitAsync();
                foreach (var write in batch)
                {
                    write.Complete();
                }
            }
            catch (Exception exception)
            {
                foreach (var write in batch)
                {
                    write.Fail(exception);
                }
            }
        }
    }

    private interface IPendingWrite
    {
        /// <summary>False when the write failed; its failure is kept for <see cref="Complete"/>.</summary>
        Task<bool> RunAsync(DbConnection connection, DbTransaction transaction);

        void Complete();

        void Fail(Exception exception);
    }

    private sealed class PendingWrite<TArgs, TResult>(Func<DbConnection, DbTransaction, TArgs, CancellationToken, Task<TResult>> write, TArgs args) : IPendingWrite
    {
        private readonly TaskCompletionSource<TResult> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private TResult? _result;
        private Exception? _failure;

        public Task<TResult> Task => _done.Task;

        public async Task<bool> RunAsync(DbConnection connection, DbTransaction transaction)
        {
            try
            {
                _result = await write(connection, transaction, args, CancellationToken.None);
                return true;
            }
            catch (Exception exception)
            {
                _failure = exception;
                return false;
            }
        }

        public void Complete()
        {
            if (_failure is not null)
            {
                _done.TrySetException(_failure);
            }
            else
            {
                _done.TrySetResult(_result!);
            }
        }

        public void Fail(Exception exception) => _done.TrySetException(_failure ?? exception);
    }

    public override async ValueTask DisposeAsync()
    {
        _writes.Writer.TryComplete();
        Task? writer;
        lock (_writerLock)
        {
            writer = _writer;
        }
        if (writer is not null)
        {
            await writer;
        }
        // Pooled connections would keep the file open after the service stops.
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
        SqliteConnection.ClearPool(new SqliteConnection(_existingFileConnectionString));
        await base.DisposeAsync();
    }
}
