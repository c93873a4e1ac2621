using System.Data.Common;

namespace Fenwold.Cloud.Storage;

/// <summary>
/// The store over plain ADO.NET. SQLite and PostgreSQL share every statement (both know
/// ON CONFLICT and RETURNING); the dialects differ only in their table definitions and in how
/// concurrent schema creation is kept apart.
/// </summary>
public abstract class SqlCloudStore : ICloudStore
{
    protected abstract DbConnection CreateConnection();

    /// <summary>CREATE TABLE IF NOT EXISTS statements in the dialect's types.</summary>
    protected abstract IReadOnlyList<string> SchemaStatements { get; }

    /// <summary>Runs inside the schema transaction before any statement; PostgreSQL takes a lock here.</summary>
    protected virtual Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken) => Task.CompletedTask;

    protected virtual Task PrepareDatabaseAsync(DbConnection connection, CancellationToken cancellationToken) => Task.CompletedTask;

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

    public async Task<bool> IsAvailableAsync(CancellationToken cancellationToken)
    {
        try
        {
            await using var connection = await OpenAsync(cancellationToken);
            await using var command = Command(connection,
                "INSERT INTO cloud_health (id, checked_at) VALUES (1, @at) ON CONFLICT (id) DO UPDATE SET checked_at = excluded.checked_at",
                ("@at", DateTimeOffset.UtcNow.UtcTicks));
            await command.ExecuteNonQueryAsync(cancellationToken);
            return true;
        }
        catch (Exception exception) when (exception is DbException or InvalidOperationException or TimeoutException or IOException)
        {
            return false;
        }
    }

    public async Task<bool> TryCreateUserAsync(CloudUser user, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection,
            "INSERT INTO cloud_users (user_id, code, pass, token_hash, created_at) VALUES (@id, @code, @pass, @hash, @at) ON CONFLICT DO NOTHING",
            ("@id", user.UserId), ("@code", user.Code), ("@pass", user.Pass), ("@hash", user.TokenHash), ("@at", user.CreatedAt.UtcTicks));
        return await command.ExecuteNonQueryAsync(cancellationToken) == 1;
    }

    public async Task<string?> FindUserIdByTokenHashAsync(byte[] tokenHash, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, "SELECT user_id FROM cloud_users WHERE token_hash = @hash", ("@hash", tokenHash));
        return await command.ExecuteScalarAsync(cancellationToken) as string;
    }

    public async Task PutBackupAsync(string code, string pass, string ownerId, CloudBackupDocument document, DateTimeOffset writtenAt, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection,
            "INSERT INTO cloud_backups (code, pass, owner_id, encoded_data, version, created_at, written_at) " +
            "VALUES (@code, @pass, @owner, @data, @version, @created, @written) " +
            "ON CONFLICT (code, pass) DO UPDATE SET owner_id = excluded.owner_id, encoded_data = excluded.encoded_data, " +
            "version = excluded.version, created_at = excluded.created_at, written_at = excluded.written_at",
            ("@code", code), ("@pass", pass), ("@owner", ownerId), ("@data", document.EncodedData),
            ("@version", document.Version), ("@created", document.CreatedAt.UtcTicks), ("@written", writtenAt.UtcTicks));
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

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

    public async Task PurgeBackupsWrittenBeforeAsync(DateTimeOffset before, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, "DELETE FROM cloud_backups WHERE written_at < @before", ("@before", before.UtcTicks));
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    public async Task<bool> DeleteBackupAsync(string code, string pass, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, "DELETE FROM cloud_backups WHERE code = @code AND pass = @pass", ("@code", code), ("@pass", pass));
        return await command.ExecuteNonQueryAsync(cancellationToken) > 0;
    }

    public async Task AddEventAsync(string userId, string name, DateTimeOffset at, RowLimits keep, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        await using (var command = Command(connection, "INSERT INTO cloud_events (user_id, name, at) VALUES (@user, @name, @at)",
            ("@user", userId), ("@name", name), ("@at", at.UtcTicks)))
        {
            command.Transaction = transaction;
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
        await TrimAsync(connection, transaction, "cloud_events", userId, keep, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    public async Task<long> CountEventsAsync(string name, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, "SELECT COUNT(*) FROM cloud_events WHERE name = @name", ("@name", name));
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken));
    }

    public async Task AddCrashReportAsync(string userId, CrashReport report, DateTimeOffset receivedAt, RowLimits keep, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        await using (var command = Command(connection,
            "INSERT INTO cloud_crash_reports (user_id, message, stack_trace, app_version, platform, occurred_at, received_at) " +
            "VALUES (@user, @message, @stack, @version, @platform, @occurred, @received)",
            ("@user", userId), ("@message", report.Message), ("@stack", report.StackTrace), ("@version", report.AppVersion),
            ("@platform", report.Platform), ("@occurred", report.OccurredAt?.UtcTicks), ("@received", receivedAt.UtcTicks)))
        {
            command.Transaction = transaction;
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
        await TrimAsync(connection, transaction, "cloud_crash_reports", userId, keep, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>
    /// Drops a user's oldest rows beyond its share, then the oldest of all beyond the total. Ids
    /// only grow, so "newer than the newest id less the total" keeps at most the total even with gaps.
    /// </summary>
    private static async Task TrimAsync(DbConnection connection, DbTransaction transaction, string table, string userId, RowLimits keep, CancellationToken cancellationToken)
    {
        if (keep.PerUser < int.MaxValue)
        {
            await using var command = Command(connection,
                $"DELETE FROM {table} WHERE user_id = @user AND id <= " +
                $"(SELECT id FROM {table} WHERE user_id = @user ORDER BY id DESC LIMIT 1 OFFSET @keep)",
                ("@user", userId), ("@keep", (long)keep.PerUser));
            command.Transaction = transaction;
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
        if (keep.Total < int.MaxValue)
        {
            await using var command = Command(connection,
                $"DELETE FROM {table} WHERE id <= (SELECT MAX(id) FROM {table}) - @keep", ("@keep", (long)keep.Total));
            command.Transaction = transaction;
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
    }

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

    public async Task<long> AddHitAsync(string bucket, long windowStart, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection,
            "INSERT INTO cloud_rate_hits (bucket, window_start, hits) VALUES (@bucket, @window, 1) " +
            "ON CONFLICT (bucket, window_start) DO UPDATE SET hits = cloud_rate_hits.hits + 1 RETURNING hits",
            ("@bucket", bucket), ("@window", windowStart));
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken));
    }

    public async Task PurgeHitsAsync(long windowStartBefore, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, "DELETE FROM cloud_rate_hits WHERE window_start < @before", ("@before", windowStartBefore));
        await command.ExecuteNonQueryAsync(cancellationToken);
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

    private async Task<DbConnection> OpenAsync(CancellationToken cancellationToken)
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
            await connection.DisposeAsync();
            throw;
        }
    }

    // Every value goes in as a parameter; no text from a request is ever part of a statement.
    private static DbCommand Command(DbConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    private static DateTimeOffset FromTicks(long utcTicks) => new(utcTicks, TimeSpan.Zero);
}
