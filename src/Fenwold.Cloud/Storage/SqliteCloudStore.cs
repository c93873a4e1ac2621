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

    /// <summary>Beside the database: written once the file has served, so a later start without it is noticed.</summary>
    public const string SERVED_MARKER_SUFFIX = ".served";

    private readonly bool _allowNewDatabase;

    /// <param name="allowNewDatabase">Start on a new, empty file even where one has served before.</param>
    public SqliteCloudStore(string connectionString, bool allowNewDatabase = false)
    {
        _allowNewDatabase = allowNewDatabase;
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
        var marker = _path + SERVED_MARKER_SUFFIX;
        if (!File.Exists(_path) && File.Exists(marker) && !_allowNewDatabase)
        {
            // An empty database would answer health 200 and refuse every player's token.
            throw new CloudConfigurationException(
                $"the database file {_path} is missing, but a database has served here before ({marker}); " +
                "restore the file, or start with Cloud:Sqlite:AllowNewDatabase=true to begin with an empty one");
        }
        await base.InitializeAsync(cancellationToken);
        if (!File.Exists(marker))
        {
            await File.WriteAllTextAsync(marker, "This server has created its database here; it will not start on a missing one.\n", cancellationToken);
        }
        _initialized = true;
    }

    protected override async Task PrepareDatabaseAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        // WAL lets readers go on while a write commits; the setting stays with the file.
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode=WAL";
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    protected override IReadOnlyDictionary<string, string> SchemaTypes { get; } = new Dictionary<string, string>
    {
        ["{id}"] = "INTEGER PRIMARY KEY AUTOINCREMENT",
        ["{long}"] = "INTEGER",
        ["{bytes}"] = "BLOB",
    };

    protected override string ColumnExistsSql => "SELECT 1 FROM pragma_table_info(@table) WHERE name = @column";

    protected override Task<TResult> WriteAsync<TArgs, TResult>(Func<DbConnection, DbTransaction?, TArgs, CancellationToken, Task<TResult>> write, TArgs args, CancellationToken cancellationToken,
        bool oneStatement = false, bool lazyCommit = false)
    {
        if (!_initialized)
        {
            return base.WriteAsync(write, args, cancellationToken, oneStatement, lazyCommit);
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

    private sealed class PendingWrite<TArgs, TResult>(Func<DbConnection, DbTransaction?, TArgs, CancellationToken, Task<TResult>> write, TArgs args) : IPendingWrite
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
