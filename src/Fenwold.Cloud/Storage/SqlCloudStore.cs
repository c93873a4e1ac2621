/*
 * Implements the cloud store's operations as parameterised SQL over ADO.NET, leaving connections,
 * table definitions and locking to a derived class. Reads open a connection of their own through
 * OpenAsync, while writes pass a delegate to WriteAsync, which supplies the connection and
 * transaction and commits. InitializeAsync must complete first, since the other operations expect
 * its tables. Times are stored as UTC ticks and rebuilt by FromTicks, so comparisons in SQL are
 * plain integer comparisons.
 */
using System.Data.Common;

namespace Fenwold.Cloud.Storage;

/// <summary>
/// The store over plain ADO.NET. SQLite and PostgreSQL share every statement (both know
/// ON CONFLICT and RETURNING); the dialects differ only in their table definitions and in how
/// concurrent schema creation is kept apart.
/// </summary>
public abstract class SqlCloudStore : ICloudStore
{
    /// <summary>
    /// Returns a new, unopened connection; OpenAsync opens it and its caller disposes it.
    /// </summary>
    protected abstract DbConnection CreateConnection();

    /// <summary>CREATE TABLE IF NOT EXISTS statements in the dialect's types.</summary>
    protected abstract IReadOnlyList<string> SchemaStatements { get; }

    /// <summary>Runs inside the schema transaction before any statement; PostgreSQL takes a lock here.</summary>
    protected virtual Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>
    /// Called on an open connection before the schema transaction begins, the place for settings
    /// that cannot change inside a transaction, such as SQLite's journal mode.
    /// </summary>
    protected virtual Task PrepareDatabaseAsync(DbConnection connection, CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>
    /// Safe to repeat, since the statements skip what exists. All of them share one transaction: if
    /// one fails, the commit is never reached and disposal rolls back the earlier ones. The lock
    /// comes before the first statement so that it covers them all.
    /// </summary>
    public virtual async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await PrepareDatabaseAsync(connection, cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        await LockSchemaAsync(connection, transaction, cancellationToken);
        foreach (var statement in SchemaStatements)
        {
            await using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = statement;
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>
    /// Probes with a real write, so a database that can be read but not written counts as
    /// unavailable. The upsert always targets id 1, which keeps the table at one row however often
    /// this runs.
    /// </summary>
    public async Task<bool> IsAvailableAsync(CancellationToken cancellationToken)
    {
        try
        {
            await WriteAsync(static (c, t, _, ct) => ExecuteAsync(c, t, ct,
                "INSERT INTO cloud_health (id, checked_at) VALUES (1, @at) ON CONFLICT (id) DO UPDATE SET checked_at = excluded.checked_at",
                ("@at", DateTimeOffset.UtcNow.UtcTicks)), 0, cancellationToken);
            return true;
        }
        catch (Exception exception) when (exception is DbException or InvalidOperationException or TimeoutException or IOException)
        {
            // Cancellation is not among the caught types and reaches the caller.
            // ObjectDisposedException derives from InvalidOperationException, so it also ends up
            // here as false.
            return false;
        }
    }

    /// <summary>
    /// ON CONFLICT names no target, so a clash on the user id, the token hash or the code and pass
    /// pair inserts nothing. The affected row count is then 0 and the result false, without an
    /// exception.
    /// </summary>
    public async Task<bool> TryCreateUserAsync(CloudUser user, CancellationToken cancellationToken) =>
        await WriteAsync(static (c, t, user, ct) => ExecuteAsync(c, t, ct,
            "INSERT INTO cloud_users (user_id, code, pass, token_hash, created_at) VALUES (@id, @code, @pass, @hash, @at) ON CONFLICT DO NOTHING",
            ("@id", user.UserId), ("@code", user.Code), ("@pass", user.Pass), ("@hash", user.TokenHash), ("@at", user.CreatedAt.UtcTicks)), user, cancellationToken) == 1;

    public async Task<string?> FindUserIdByTokenHashAsync(byte[] tokenHash, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, "SELECT user_id FROM cloud_users WHERE token_hash = @hash", ("@hash", tokenHash));
        // With no matching row the scalar is null, and so is the result. The unique constraint on
        // token_hash rules out a second match.
        return await command.ExecuteScalarAsync(cancellationToken) as string;
    }

    /// <summary>
    /// One row exists per code and pass. A second put replaces every other column, the owner
    /// included, so the last write wins.
    /// </summary>
    public Task PutBackupAsync(string code, string pass, string ownerId, CloudBackupDocument document, DateTimeOffset writtenAt, CancellationToken cancellationToken) =>
        WriteAsync(static (c, t, a, ct) => ExecuteAsync(c, t, ct,
            "INSERT INTO cloud_backups (code, pass, owner_id, encoded_data, version, created_at, written_at) " +
            "VALUES (@code, @pass, @owner, @data, @version, @created, @written) " +
            "ON CONFLICT (code, pass) DO UPDATE SET owner_id = excluded.owner_id, encoded_data = excluded.encoded_data, " +
            "version = excluded.version, created_at = excluded.created_at, written_at = excluded.written_at",
            ("@code", a.code), ("@pass", a.pass), ("@owner", a.ownerId), ("@data", a.document.EncodedData),
            ("@version", a.document.Version), ("@created", a.document.CreatedAt.UtcTicks), ("@written", a.writtenAt.UtcTicks)), (code, pass, ownerId, document, writtenAt), cancellationToken);

    /// <summary>
    /// The age limit is part of the query, so a backup that is too old but not yet purged gives
    /// null, just like one that does not exist. A row written exactly at the limit is still
    /// returned.
    /// </summary>
    public async Task<CloudBackupDocument?> GetBackupAsync(string code, string pass, DateTimeOffset notWrittenBefore, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection,
            "SELECT encoded_data, version, created_at FROM cloud_backups WHERE code = @code AND pass = @pass AND written_at >= @oldest",
            ("@code", code), ("@pass", pass), ("@oldest", notWrittenBefore.UtcTicks));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }
        return new CloudBackupDocument(reader.GetString(0), reader.GetInt32(1), FromTicks(reader.GetInt64(2)));
    }

    /// <summary>
    /// Strictly earlier rows go, matching the &gt;= in GetBackupAsync: with the same cutoff, no row
    /// that is still readable gets deleted.
    /// </summary>
    public Task PurgeBackupsWrittenBeforeAsync(DateTimeOffset before, CancellationToken cancellationToken) =>
        WriteAsync(static (c, t, before, ct) => ExecuteAsync(c, t, ct, "DELETE FROM cloud_backups WHERE written_at < @before", ("@before", before.UtcTicks)), before, cancellationToken);

    public async Task<bool> DeleteBackupAsync(string code, string pass, CancellationToken cancellationToken) =>
        await WriteAsync(static (c, t, a, ct) => ExecuteAsync(c, t, ct, "DELETE FROM cloud_backups WHERE code = @code AND pass = @pass", ("@code", a.code), ("@pass", a.pass)), (code, pass), cancellationToken) > 0;

    public Task AddEventAsync(string userId, string name, DateTimeOffset at, RowLimits keep, CancellationToken cancellationToken) =>
        WriteAsync(static async (c, t, a, ct) =>
        {
            await ExecuteAsync(c, t, ct, "INSERT INTO cloud_events (user_id, name, at) VALUES (@user, @name, @at)",
                ("@user", a.userId), ("@name", a.name), ("@at", a.at.UtcTicks));
            // Trimming follows the insert in the same transaction, so the new row counts towards
            // the limits, and a failure here also undoes the insert.
            await TrimAsync(c, t, "cloud_events", a.userId, a.keep, ct);
            return 0;
        }, (userId, name, at, keep), cancellationToken);

    /// <summary>
    /// Counts the rows still stored; events already trimmed away are not included.
    /// </summary>
    public async Task<long> CountEventsAsync(string name, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, "SELECT COUNT(*) FROM cloud_events WHERE name = @name", ("@name", name));
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken));
    }

    public Task AddCrashReportAsync(string userId, CrashReport report, DateTimeOffset receivedAt, RowLimits keep, CancellationToken cancellationToken) =>
        WriteAsync(static async (c, t, a, ct) =>
        {
            var r = a.report;
            // The stack trace, version, platform and time of occurrence may be null and are then
            // stored as SQL NULL.
            await ExecuteAsync(c, t, ct,
                "INSERT INTO cloud_crash_reports (user_id, message, stack_trace, app_version, platform, occurred_at, received_at) " +
                "VALUES (@user, @message, @stack, @version, @platform, @occurred, @received)",
                ("@user", a.userId), ("@message", r.Message), ("@stack", r.StackTrace), ("@version", r.AppVersion),
                ("@platform", r.Platform), ("@occurred", r.OccurredAt?.UtcTicks), ("@received", a.receivedAt.UtcTicks));
            await TrimAsync(c, t, "cloud_crash_reports", a.userId, a.keep, ct);
            return 0;
        }, (userId, report, receivedAt, keep), cancellationToken);

    /// <summary>
    /// Drops a user's oldest rows beyond its share, then the oldest of all beyond the total. Ids
    /// only grow, so "newer than the newest id less the total" keeps at most the total even with gaps.
    /// </summary>
    private static async Task TrimAsync(DbConnection connection, DbTransaction transaction, string table, string userId, RowLimits keep, CancellationToken cancellationToken)
    {
        // int.MaxValue means no limit. With ids 3, 5, 8, 9 and a share of 2, OFFSET 2 from the
        // newest lands on 5, so 3 and 5 go. A user with no more rows than the share yields NULL
        // from the subquery, and the comparison then deletes nothing.
        if (keep.PerUser < int.MaxValue)
        {
            await using var command = Command(connection, transaction,
                $"DELETE FROM {table} WHERE user_id = @user AND id <= " +
                $"(SELECT id FROM {table} WHERE user_id = @user ORDER BY id DESC LIMIT 1 OFFSET @keep)",
                ("@user", userId), ("@keep", (long)keep.PerUser));
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
        if (keep.Total < int.MaxValue)
        {
            // With a newest id of 10 and a total of 4, ids up to 6 go and 7 to 10 stay, whichever
            // users they belong to. The table name is put into the text because SQL parameters
            // cannot stand for one; callers pass fixed names.
            await using var command = Command(connection, transaction,
                $"DELETE FROM {table} WHERE id <= (SELECT MAX(id) FROM {table}) - @keep", ("@keep", (long)keep.Total));
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
    }

    /// <summary>
    /// Newest first by id, at most limit rows.
    /// </summary>
    public async Task<IReadOnlyList<StoredCrashReport>> ReadCrashReportsAsync(int limit, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection,
            "SELECT user_id, message, stack_trace, app_version, platform, occurred_at, received_at FROM cloud_crash_reports ORDER BY id DESC LIMIT @limit",
            ("@limit", (long)limit));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var reports = new List<StoredCrashReport>();
        while (await reader.ReadAsync(cancellationToken))
        {
            // Ordinals follow the SELECT list. Nullable columns are tested first because GetString
            // and GetInt64 fail on NULL.
            var report = new CrashReport(
                reader.GetString(1),
                reader.IsDBNull(2) ? null : reader.GetString(2),
                reader.IsDBNull(3) ? null : reader.GetString(3),
                reader.IsDBNull(4) ? null : reader.GetString(4),
                reader.IsDBNull(5) ? null : FromTicks(reader.GetInt64(5)));
            reports.Add(new StoredCrashReport(reader.GetString(0), report, FromTicks(reader.GetInt64(6))));
        }
        return reports;
    }

    /// <summary>
    /// Inserting or incrementing and reading back are one statement, so concurrent callers each get
    /// a distinct count. The first hit in a window returns 1, the next 2. The old value is written
    /// as cloud_rate_hits.hits because PostgreSQL finds a bare "hits" ambiguous beside
    /// excluded.hits.
    /// </summary>
    public Task<long> AddHitAsync(string bucket, long windowStart, CancellationToken cancellationToken) =>
        WriteAsync(static async (c, t, a, ct) => Convert.ToInt64(await ScalarAsync(c, t, ct,
            "INSERT INTO cloud_rate_hits (bucket, window_start, hits) VALUES (@bucket, @window, 1) " +
            "ON CONFLICT (bucket, window_start) DO UPDATE SET hits = cloud_rate_hits.hits + 1 RETURNING hits",
            ("@bucket", a.bucket), ("@window", a.windowStart))), (bucket, windowStart), cancellationToken);

    public Task PurgeHitsAsync(long windowStartBefore, CancellationToken cancellationToken) =>
        WriteAsync(static (c, t, before, ct) => ExecuteAsync(c, t, ct, "DELETE FROM cloud_rate_hits WHERE window_start < @before", ("@before", before)), windowStartBefore, cancellationToken);

    /// <summary>
    /// Runs one write in a transaction of its own and commits it. A store may instead group
    /// concurrent writes into one commit (SQLite does), but each still sees its own result and
    /// is durable before the returned task completes.
    /// </summary>
    protected virtual async Task<TResult> WriteAsync<TArgs, TResult>(Func<DbConnection, DbTransaction, TArgs, CancellationToken, Task<TResult>> write, TArgs args, CancellationToken cancellationToken)
    {
        // If the delegate throws, the commit is skipped and disposing the transaction rolls it
        // back. The delegate must use the connection and transaction it is given. Its inputs
        // travel through args, which lets the lambdas be static and capture nothing.
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        var result = await write(connection, transaction, args, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return result;
    }

    public virtual ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }

    /// <summary>A check before each connection is handed out; throws a <see cref="DbException"/> when the store is gone.</summary>
    protected virtual void CheckStore()
    {
    }

    /// <summary>
    /// The caller owns the returned open connection and must dispose it.
    /// </summary>
    protected async Task<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        CheckStore();
        var connection = CreateConnection();
        try
        {
            await connection.OpenAsync(cancellationToken);
            return connection;
        }
        catch
        {
            // After a failed open the caller never receives the connection, so it has to be
            // released here before the error goes on.
            await connection.DisposeAsync();
            throw;
        }
    }

    private static DbCommand Command(DbConnection connection, string sql, params (string Name, object? Value)[] parameters) =>
        Command(connection, null, sql, parameters);

    /// <summary>
    /// Returns the number of affected rows, which callers compare to learn whether anything
    /// changed. The token precedes the SQL because a params array must come last.
    /// </summary>
    private static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken, string sql, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(cancellationToken);
    }

    private static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken, string sql, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteScalarAsync(cancellationToken);
    }

    // Every value goes in as a parameter; no text from a request is ever part of a statement.
    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        // The command goes back undisposed; each caller disposes it after use.
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET expects DBNull for an SQL NULL; a plain null counts as a value that was not
            // set.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>
    /// Reverses UtcTicks. The instant survives but the offset does not: 12:00 +02:00 comes back as
    /// 10:00 +00:00.
    /// </summary>
    private static DateTimeOffset FromTicks(long utcTicks) => new(utcTicks, TimeSpan.Zero);
}
