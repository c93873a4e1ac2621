/*
 * Keeps users, backups, events, crash reports and rate counters in one SQL database, and creates
 * or upgrades its schema. InitializeAsync has to finish before the other calls, since they expect
 * its tables and added columns. Reads open a connection through OpenAsync, run one command and
 * dispose both; writes go through WriteAsync, which picks the connection, decides on a transaction
 * and hands both to a callback. Moments are stored as UTC ticks and come back through FromTicks.
 * No connection is held between calls, so the state that calls share lives in the database. A
 * dialect derives from this class and overrides the connection, type and write hooks.
 */
using System.Data.Common;
using System.Text;
using Fenwold.Contract;

namespace Fenwold.Cloud.Storage;

/// <summary>
/// The store over plain ADO.NET. SQLite and PostgreSQL share every statement (both know
/// ON CONFLICT and RETURNING) and one schema, written with type tokens that each dialect fills
/// in; they differ in how writes are committed and in how concurrent schema creation is kept apart.
/// </summary>
public abstract class SqlCloudStore : ICloudStore
{
    /// <summary>Rate counters of one bucket are spread over this many rows, so that one busy address is not one hot row.</summary>
    public const int COUNTER_SHARDS = 8;

    /// <summary>
    /// Returns a connection that is not yet open: OpenAsync opens it, and disposes it if opening
    /// fails. Each call needs a connection of its own, because callers dispose what they get.
    /// </summary>
    protected abstract DbConnection CreateConnection();

    /// <summary>The dialect's types for the schema's tokens: {id} (a growing key), {long}, {bytes}.</summary>
    protected abstract IReadOnlyDictionary<string, string> SchemaTypes { get; }

    /// <summary>
    /// A connection for writes that need not wait for the disk: rate-limit hits and analytics
    /// events. A crash may forget the last moment's hits (which only lets a few more requests
    /// through) or events, while waiting would hold a counter's row for a disk flush on every
    /// request. By default the same as any other.
    /// </summary>
    protected virtual DbConnection CreateLazyCommitConnection() => CreateConnection();

    /// <summary>A query for 1 when @table has the column @column, for columns added after the first release.</summary>
    protected abstract string ColumnExistsSql { get; }

    // Tables first, then the columns added since, then the indexes (which may name those columns).
    private const string TABLES = """
        CREATE TABLE IF NOT EXISTS cloud_users (user_id TEXT PRIMARY KEY, code TEXT NOT NULL, pass TEXT NOT NULL,
            token_hash {bytes} NOT NULL UNIQUE, created_at {long} NOT NULL, UNIQUE (code, pass));
        CREATE TABLE IF NOT EXISTS cloud_backups (code TEXT NOT NULL, pass TEXT NOT NULL, owner_id TEXT NOT NULL,
            encoded_data TEXT NOT NULL, version INTEGER NOT NULL, created_at {long} NOT NULL, written_at {long} NOT NULL, PRIMARY KEY (code, pass));
        CREATE TABLE IF NOT EXISTS cloud_events (id {id}, user_id TEXT NOT NULL, name TEXT NOT NULL, at {long} NOT NULL);
        CREATE TABLE IF NOT EXISTS cloud_crash_reports (id {id}, user_id TEXT NOT NULL, message TEXT NOT NULL,
            stack_trace TEXT, app_version TEXT, platform TEXT, occurred_at {long}, received_at {long} NOT NULL);
        CREATE TABLE IF NOT EXISTS cloud_health (id INTEGER PRIMARY KEY, checked_at {long} NOT NULL);
        CREATE TABLE IF NOT EXISTS cloud_rate_counts (bucket TEXT NOT NULL, window_start {long} NOT NULL, shard INTEGER NOT NULL,
            hits {long} NOT NULL, PRIMARY KEY (bucket, window_start, shard))
        """;

    // Each with what fills it in for the rows already there.
    private static readonly (string Table, string Column, string Definition, string? Backfill)[] ADDED_COLUMNS =
    [
        ("cloud_backups", "data_bytes", "{long} NOT NULL DEFAULT 0", "UPDATE cloud_backups SET data_bytes = LENGTH(encoded_data)"),
        ("cloud_users", "seen_at", "{long} NOT NULL DEFAULT 0", "UPDATE cloud_users SET seen_at = created_at"),
        ("cloud_crash_reports", "source", "TEXT NOT NULL DEFAULT ''", null),
    ];

    /// <summary>
    /// The indexes that pair a column with id serve queries that filter on that column and then
    /// walk ids in order, such as the per-user trims and the trim by source. Two of them name
    /// source and seen_at, which exist only once ADDED_COLUMNS has been applied.
    /// </summary>
    private const string INDEXES = """
        CREATE INDEX IF NOT EXISTS cloud_events_name ON cloud_events (name);
        CREATE INDEX IF NOT EXISTS cloud_events_user ON cloud_events (user_id, id);
        CREATE INDEX IF NOT EXISTS cloud_crash_reports_user ON cloud_crash_reports (user_id, id);
        CREATE INDEX IF NOT EXISTS cloud_crash_reports_source ON cloud_crash_reports (source, id);
        CREATE INDEX IF NOT EXISTS cloud_backups_written ON cloud_backups (written_at);
        CREATE INDEX IF NOT EXISTS cloud_backups_owner ON cloud_backups (owner_id);
        CREATE INDEX IF NOT EXISTS cloud_users_seen ON cloud_users (seen_at)
        """;

    /// <summary>Runs inside the schema transaction before any statement; PostgreSQL takes a lock here.</summary>
    protected virtual Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>
    /// Runs on the open connection before the schema transaction begins, so it is the place for
    /// settings that a database refuses to change inside a transaction.
    /// </summary>
    protected virtual Task PrepareDatabaseAsync(DbConnection connection, CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>The schema's statements in this dialect's types.</summary>
    public IReadOnlyList<string> SchemaStatements(string text)
    {
        // The split is on every semicolon, so the schema text must not hold one inside a literal
        // or a comment. Tokens are replaced as plain text, and one that SchemaTypes lacks stays in
        // the statement and fails when it is run.
        var statements = new List<string>();
        foreach (var statement in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var typed = new StringBuilder(statement);
            foreach (var (token, type) in SchemaTypes)
            {
                typed.Replace(token, type);
            }
            statements.Add(typed.ToString());
        }
        return statements;
    }

    /// <summary>
    /// Can be run at every start: tables and indexes are created only if missing, and columns are
    /// added only if absent. It all happens in one transaction, so a failure part way commits
    /// nothing, and a column is not committed without its backfill. The lock comes before the first
    /// statement, so that two starting processes do not both find a column missing and both try to
    /// add it.
    /// </summary>
    public virtual async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await PrepareDatabaseAsync(connection, cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        await LockSchemaAsync(connection, transaction, cancellationToken);
        foreach (var statement in SchemaStatements(TABLES))
        {
            await ExecuteAsync(connection, transaction, cancellationToken, statement);
        }
        foreach (var (table, column, definition, backfill) in ADDED_COLUMNS)
        {
            // A null scalar means the query gave no row, so the column is missing. This holds for
            // a new database too: TABLES leaves these columns out, so they are added here and the
            // backfill then finds no rows.
            if (await ScalarAsync(connection, transaction, cancellationToken, ColumnExistsSql, ("@table", table), ("@column", column)) is null)
            {
                // The text holds no semicolon, so SchemaStatements gives exactly one statement and
                // is used here just to fill in the type token. The backfill below is run as
                // written, so it cannot use tokens.
                await ExecuteAsync(connection, transaction, cancellationToken, SchemaStatements($"ALTER TABLE {table} ADD COLUMN {column} {definition}")[0]);
                if (backfill is not null)
                {
                    await ExecuteAsync(connection, transaction, cancellationToken, backfill);
                }
            }
        }
        foreach (var statement in SchemaStatements(INDEXES))
        {
            await ExecuteAsync(connection, transaction, cancellationToken, statement);
        }
        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>
    /// Probes with a real write, because a database that still answers reads may refuse writes. The
    /// upsert on id 1 keeps the table at one row however often this runs. Database, state, timeout
    /// and I/O errors become false; a cancellation is not in the filter and reaches the caller.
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
            return false;
        }
    }

    /// <summary>
    /// The conflict clause names no target, so it covers the user id, the token hash and the pair
    /// of code and pass alike. A clash on any of them inserts nothing, the row count is 0 and the
    /// result is false instead of an exception. The result does not say which one clashed. Both
    /// seen_at and created_at start at the creation time.
    /// </summary>
    public async Task<bool> TryCreateUserAsync(CloudUser user, CancellationToken cancellationToken) =>
        await WriteAsync(static (c, t, user, ct) => ExecuteAsync(c, t, ct,
            "INSERT INTO cloud_users (user_id, code, pass, token_hash, created_at, seen_at) VALUES (@id, @code, @pass, @hash, @at, @at) ON CONFLICT DO NOTHING",
            ("@id", user.UserId), ("@code", user.Code), ("@pass", user.Pass), ("@hash", user.TokenHash), ("@at", user.CreatedAt.UtcTicks)), user, cancellationToken) == 1;

    /// <summary>
    /// The hash is unique, so there is at most one row, and null means no such user. The later of
    /// the two times is returned, so a row whose seen_at still holds the default 0 counts as seen
    /// when it was created.
    /// </summary>
    public async Task<FoundUser?> FindUserAsync(byte[] tokenHash, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT user_id, seen_at, created_at FROM cloud_users WHERE token_hash = @hash", ("@hash", tokenHash));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }
        return new FoundUser(reader.GetString(0), FromTicks(Math.Max(reader.GetInt64(1), reader.GetInt64(2))));
    }

    /// <summary>
    /// The condition on seen_at lets the time only move forward: if touches for 10:05 and 10:03
    /// arrive in that order, the second changes nothing. An unknown user is no error either, as the
    /// update then matches no row.
    /// </summary>
    public Task TouchUserAsync(string userId, DateTimeOffset at, CancellationToken cancellationToken) =>
        WriteAsync(static (c, t, a, ct) => ExecuteAsync(c, t, ct, "UPDATE cloud_users SET seen_at = @at WHERE user_id = @id AND seen_at < @at",
            ("@id", a.userId), ("@at", a.at.UtcTicks)), (userId, at), cancellationToken);

    /// <summary>
    /// Returns how many users were deleted. Both times must lie before the cutoff, so a seen_at of
    /// 0 alone does not make a new user look idle. A user who owns any backup row is kept, however
    /// old, so purging old backups first lets more users go.
    /// </summary>
    public Task<int> PurgeIdleUsersAsync(DateTimeOffset before, CancellationToken cancellationToken) =>
        WriteAsync(static (c, t, before, ct) => ExecuteAsync(c, t, ct,
            "DELETE FROM cloud_users WHERE seen_at < @before AND created_at < @before " +
            "AND NOT EXISTS (SELECT 1 FROM cloud_backups b WHERE b.owner_id = cloud_users.user_id)",
            ("@before", before.UtcTicks)), before, cancellationToken);

    /// <summary>
    /// Sums the stored sizes, so the backup texts themselves need not be read. COALESCE gives 0 for
    /// an empty table, where SUM alone is null. Convert accepts whichever numeric type the driver
    /// returns; PostgreSQL, for one, sums a bigint column to a numeric.
    /// </summary>
    public async Task<long> CountBackupBytesAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT COALESCE(SUM(data_bytes), 0) FROM cloud_backups");
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken));
    }

    /// <summary>
    /// Ends right after VALUES, and PUT_BACKUP_CONFLICT starts with a space, so a row of values
    /// goes between the two. That row must follow this column order.
    /// </summary>
    protected const string PUT_BACKUP_COLUMNS = "INSERT INTO cloud_backups (code, pass, owner_id, encoded_data, version, created_at, written_at, data_bytes) VALUES ";

    /// <summary>
    /// Overwrites every column outside the key, the owner included. Versions are not compared, so
    /// the last write wins even when its version is lower.
    /// </summary>
    protected const string PUT_BACKUP_CONFLICT =
        " ON CONFLICT (code, pass) DO UPDATE SET owner_id = excluded.owner_id, encoded_data = excluded.encoded_data, " +
        "version = excluded.version, created_at = excluded.created_at, written_at = excluded.written_at, data_bytes = excluded.data_bytes";

    /// <summary>
    /// Inserts the backup or replaces the one under the same code and pass. The size is the
    /// string's Length, computed here so that it changes together with the data it describes.
    /// </summary>
    public virtual Task PutBackupAsync(string code, string pass, string ownerId, CloudBackupDocument document, DateTimeOffset writtenAt, CancellationToken cancellationToken) =>
        WriteAsync(static (c, t, a, ct) => ExecuteAsync(c, t, ct,
            PUT_BACKUP_COLUMNS + "(@code, @pass, @owner, @data, @version, @created, @written, @bytes)" + PUT_BACKUP_CONFLICT,
            ("@code", a.code), ("@pass", a.pass), ("@owner", a.ownerId), ("@data", a.document.EncodedData),
            ("@version", a.document.Version), ("@created", a.document.CreatedAt.UtcTicks), ("@written", a.writtenAt.UtcTicks),
            ("@bytes", (long)a.document.EncodedData.Length)), (code, pass, ownerId, document, writtenAt), cancellationToken);

    /// <summary>
    /// A backup written exactly at the cutoff is still returned. Null stands for both a missing
    /// backup and one that is too old. The age test uses written_at, the time of storing, while the
    /// document carries created_at, its own time.
    /// </summary>
    public async Task<CloudBackupDocument?> GetBackupAsync(string code, string pass, DateTimeOffset notWrittenBefore, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null,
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
    /// The strict comparison complements the one in GetBackupAsync: with the same cutoff, a row is
    /// either readable or purged. Since reads test the age themselves, an old backup is hidden from
    /// them even before this has run.
    /// </summary>
    public Task PurgeBackupsWrittenBeforeAsync(DateTimeOffset before, CancellationToken cancellationToken) =>
        WriteAsync(static (c, t, before, ct) => ExecuteAsync(c, t, ct, "DELETE FROM cloud_backups WHERE written_at < @before", ("@before", before.UtcTicks)), before, cancellationToken);

    /// <summary>
    /// Code and pass are the primary key, so at most one row goes; false means there was none.
    /// </summary>
    public async Task<bool> DeleteBackupAsync(string code, string pass, CancellationToken cancellationToken) =>
        await WriteAsync(static (c, t, a, ct) => ExecuteAsync(c, t, ct, "DELETE FROM cloud_backups WHERE code = @code AND pass = @pass", ("@code", a.code), ("@pass", a.pass)), (code, pass), cancellationToken) > 0;

    /// <summary>
    /// The insert and both trims as one command: one round trip, and one implicit transaction on
    /// PostgreSQL (SQLite runs it inside its write batch). Events are analytics: like the counters
    /// they need not wait for the disk.
    /// </summary>
    public Task AddEventAsync(string userId, string name, DateTimeOffset at, RowLimits keep, CancellationToken cancellationToken) =>
        WriteAsync(static (c, t, a, ct) =>
        {
            // The insert comes first, so the trims count the new event as well. int.MaxValue, as
            // in RowLimits.NONE, means no limit and leaves that trim out.
            var sql = new StringBuilder("INSERT INTO cloud_events (user_id, name, at) VALUES (@user, @name, @at)");
            if (a.keep.PerUser < int.MaxValue)
            {
                // OFFSET skips the newest rows to keep and lands on the first one to drop. With a
                // limit of 3 and ids 20, 12, 9 and 5, it finds 5 and deletes ids up to 5, leaving
                // three. With no more rows than the limit the subquery is null, the comparison is
                // not true and nothing is deleted.
                sql.Append("; DELETE FROM cloud_events WHERE user_id = @user AND id <= " +
                           "(SELECT id FROM cloud_events WHERE user_id = @user ORDER BY id DESC LIMIT 1 OFFSET @per_user)");
            }
            // With a total of 100 and a newest id of 250, ids up to 150 go, which leaves 151 to
            // 250 at most. No rows have to be counted, which keeps the trim cheap enough to run on
            // every event.
            if (a.keep.Total < int.MaxValue)
            {
                // Ids only grow, so "newer than the newest id less the total" keeps at most the total even with gaps.
                sql.Append("; DELETE FROM cloud_events WHERE id <= (SELECT MAX(id) FROM cloud_events) - @total");
            }
            // Both limits are bound even when their trim was left out, so the parameter list is
            // the same for every form of the statement.
            return ExecuteAsync(c, t, ct, sql.ToString(), ("@user", a.userId), ("@name", a.name), ("@at", a.at.UtcTicks),
                ("@per_user", (long)a.keep.PerUser), ("@total", (long)a.keep.Total));
        }, (userId, name, at, keep), cancellationToken, oneStatement: true, lazyCommit: true);

    /// <summary>
    /// Counts the rows still stored. Trims in AddEventAsync lower the number, so it is not a
    /// running total of all events ever added.
    /// </summary>
    public async Task<long> CountEventsAsync(string name, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT COUNT(*) FROM cloud_events WHERE name = @name", ("@name", name));
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken));
    }

    /// <summary>
    /// Runs as several commands in one transaction, so a report and the trims it causes are
    /// committed together. The 0 at the end only satisfies WriteAsync, which needs a result.
    /// </summary>
    public Task AddCrashReportAsync(string userId, string source, CrashReport report, DateTimeOffset receivedAt, RowLimits keep, CancellationToken cancellationToken) =>
        WriteAsync(static async (c, t, a, ct) =>
        {
            var r = a.report;
            await ExecuteAsync(c, t, ct,
                "INSERT INTO cloud_crash_reports (user_id, source, message, stack_trace, app_version, platform, occurred_at, received_at) " +
                "VALUES (@user, @source, @message, @stack, @version, @platform, @occurred, @received)",
                ("@user", a.userId), ("@source", a.source), ("@message", r.Message), ("@stack", r.StackTrace), ("@version", r.AppVersion),
                ("@platform", r.Platform), ("@occurred", r.OccurredAt?.UtcTicks), ("@received", a.receivedAt.UtcTicks));
            if (a.keep.PerUser < int.MaxValue)
            {
                await ExecuteAsync(c, t, ct,
                    "DELETE FROM cloud_crash_reports WHERE user_id = @user AND id <= " +
                    "(SELECT id FROM cloud_crash_reports WHERE user_id = @user ORDER BY id DESC LIMIT 1 OFFSET @keep)",
                    ("@user", a.userId), ("@keep", (long)a.keep.PerUser));
            }
            if (a.keep.Total < int.MaxValue)
            {
                // Counted exactly, unlike the id arithmetic for events, because this trim removes
                // rows from one source and needs to know how many are too many. The new report is
                // already in the count.
                long over = Convert.ToInt64(await ScalarAsync(c, t, ct, "SELECT COUNT(*) FROM cloud_crash_reports")) - a.keep.Total;
                // With a total of 100, 61 reports from one source and 40 from another, over is 1
                // and the oldest of the 61 goes. If two sources hold equally many, the one with
                // the oldest report is trimmed. One call takes rows from a single source, so it
                // removes no more than that source holds.
                if (over > 0)
                {
                    // The oldest of whichever source holds the most: a flood from one source trims only itself.
                    await ExecuteAsync(c, t, ct,
                        "DELETE FROM cloud_crash_reports WHERE id IN (SELECT id FROM cloud_crash_reports WHERE source = " +
                        "(SELECT source FROM cloud_crash_reports GROUP BY source ORDER BY COUNT(*) DESC, MIN(id) LIMIT 1) ORDER BY id LIMIT @over)",
                        ("@over", over));
                }
            }
            return 0;
        }, (userId, source, report, receivedAt, keep), cancellationToken);

    /// <summary>
    /// Newest first by id, which is the order of insertion and not that of occurred_at, a time that
    /// comes with the report and may be null.
    /// </summary>
    public async Task<IReadOnlyList<StoredCrashReport>> ReadCrashReportsAsync(int limit, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null,
            "SELECT user_id, message, stack_trace, app_version, platform, occurred_at, received_at, source FROM cloud_crash_reports ORDER BY id DESC LIMIT @limit",
            ("@limit", (long)limit));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var reports = new List<StoredCrashReport>();
        while (await reader.ReadAsync(cancellationToken))
        {
            // The ordinals follow the SELECT list, so a column added or moved there must be moved
            // here too. Columns 2 to 5 may be null and are tested first, since typed getters do
            // not turn a database null into a C# null.
            var report = new CrashReport(
                reader.GetString(1),
                reader.IsDBNull(2) ? null : reader.GetString(2),
                reader.IsDBNull(3) ? null : reader.GetString(3),
                reader.IsDBNull(4) ? null : reader.GetString(4),
                reader.IsDBNull(5) ? null : FromTicks(reader.GetInt64(5)));
            reports.Add(new StoredCrashReport(reader.GetString(0), report, FromTicks(reader.GetInt64(6)), reader.GetString(7)));
        }
        return reports;
    }

    /// <summary>
    /// Counts a hit on each bucket without checking a limit, and returns the new counts in the
    /// order of the input. The hits go to shard 0, so the returned number is the bucket's whole
    /// count only if TryAddHitsAsync does not spread hits of the same bucket over other shards. The
    /// list needs at least one name, and no name twice: PostgreSQL refuses an upsert that touches
    /// one row two times.
    /// </summary>
    public Task<long[]> AddHitsAsync(IReadOnlyList<string> buckets, long windowStart, CancellationToken cancellationToken) =>
        WriteAsync(static async (c, t, a, ct) =>
        {
            var values = new StringBuilder();
            var parameters = new List<(string, object?)> { ("@window", a.windowStart) };
            for (int i = 0; i < a.buckets.Count; i++)
            {
                values.Append(i == 0 ? "" : ", ").Append($"(@b{i}, @window, 0, 1)");
                parameters.Add(($"@b{i}", a.buckets[i]));
            }
            await using var command = Command(c, t,
                $"INSERT INTO cloud_rate_counts (bucket, window_start, shard, hits) VALUES {values} " +
                "ON CONFLICT (bucket, window_start, shard) DO UPDATE SET hits = cloud_rate_counts.hits + 1 RETURNING bucket, hits",
                [.. parameters]);
            // RETURNING promises no order of rows, so the counts are collected by name and then
            // put back into the caller's order.
            var counts = new Dictionary<string, long>(StringComparer.Ordinal);
            await using (var reader = await command.ExecuteReaderAsync(ct))
            {
                while (await reader.ReadAsync(ct))
                {
                    counts[reader.GetString(0)] = reader.GetInt64(1);
                }
            }
            var result = new long[a.buckets.Count];
            for (int i = 0; i < result.Length; i++)
            {
                result[i] = counts[a.buckets[i]];
            }
            return result;
        }, (buckets, windowStart), cancellationToken, oneStatement: true, lazyCommit: true);

    /// <summary>
    /// Draws one random shard per call and uses it for all the buckets, so concurrent calls for a
    /// busy bucket mostly update different rows. The lambda is not static because it calls the
    /// overridable method on this instance.
    /// </summary>
    public Task<HitOutcome> TryAddHitsAsync(IReadOnlyList<RateBucket> buckets, long windowStart, CancellationToken cancellationToken) =>
        WriteAsync((c, t, a, ct) => TryAddHitsAsync(c, t, a.buckets, a.windowStart, Random.Shared.Next(COUNTER_SHARDS), ct),
            (buckets, windowStart), cancellationToken, oneStatement: true, lazyCommit: true);

    /// <summary>
    /// The counts of every bucket and, only when none is at its limit, the hit on each: one
    /// statement, so a refusal writes nothing and an allowed hit is one round trip. The hit goes
    /// to one shard row of each bucket, and the count is their sum.
    /// </summary>
    protected virtual async Task<HitOutcome> TryAddHitsAsync(DbConnection connection, DbTransaction? transaction, IReadOnlyList<RateBucket> buckets, long windowStart, int shard, CancellationToken cancellationToken)
    {
        // The values text and parameters serve both commands below. Sharing them works because
        // Command builds new parameter objects from the pairs each time.
        var (wanted, parameters) = WantedBuckets(buckets, windowStart, shard);
        await using (var check = Command(connection, transaction, $"WITH wanted (bucket, cap) AS (VALUES {wanted}) {FULL_BUCKET_SQL}", parameters))
        {
            // No row means that no bucket is full, so the scalar is null and the pattern fails.
            // Otherwise it is the name of a full bucket, and the method returns before the insert,
            // so none of the buckets is counted.
            if (await check.ExecuteScalarAsync(cancellationToken) is string full)
            {
                return new HitOutcome(false, full);
            }
        }
        // The otherwise empty WHERE true is needed by SQLite: after INSERT ... SELECT its parser
        // could take ON of ON CONFLICT for a join condition.
        await using var add = Command(connection, transaction,
            $"WITH wanted (bucket, cap) AS (VALUES {wanted}) INSERT INTO cloud_rate_counts (bucket, window_start, shard, hits) " +
            $"SELECT bucket, @window, @shard, 1 FROM wanted WHERE true {COUNT_HIT_SQL}", parameters);
        await add.ExecuteNonQueryAsync(cancellationToken);
        return new HitOutcome(true, null);
    }

    /// <summary>The first bucket of "wanted" whose window is at its limit.</summary>
    protected const string FULL_BUCKET_SQL =
        "SELECT w.bucket FROM wanted w WHERE (SELECT COALESCE(SUM(h.hits), 0) FROM cloud_rate_counts h " +
        "WHERE h.bucket = w.bucket AND h.window_start = @window) >= w.cap LIMIT 1";

    /// <summary>
    /// The first hit on a shard inserts a row with 1, and later ones add to it. For the limit the
    /// shards are summed: with a limit of 10 and shard rows of 4, 3 and 3, the bucket is full.
    /// </summary>
    protected const string COUNT_HIT_SQL = "ON CONFLICT (bucket, window_start, shard) DO UPDATE SET hits = cloud_rate_counts.hits + 1";

    /// <summary>The VALUES rows (bucket, limit) of the buckets, and the statement's parameters.</summary>
    protected static (string Wanted, (string, object?)[] Parameters) WantedBuckets(IReadOnlyList<RateBucket> buckets, long windowStart, int shard)
    {
        var wanted = new StringBuilder();
        var parameters = new List<(string, object?)> { ("@window", windowStart), ("@shard", shard) };
        for (int i = 0; i < buckets.Count; i++)
        {
            wanted.Append(i == 0 ? "" : ", ").Append($"(@b{i}, @c{i})");
            parameters.Add(($"@b{i}", buckets[i].Bucket));
            parameters.Add(($"@c{i}", (long)buckets[i].Limit));
        }
        return (wanted.ToString(), [.. parameters]);
    }

    /// <summary>
    /// Overridable so that a dialect can do both steps in one round trip; here they run one after
    /// the other on separate connections.
    /// </summary>
    public virtual Task<(HitOutcome Hit, CloudBackupDocument? Document)> TryAddHitsThenGetBackupAsync(IReadOnlyList<RateBucket> buckets, long windowStart,
        string code, string pass, DateTimeOffset notWrittenBefore, CancellationToken cancellationToken) =>
        TwoStepsAsync(buckets, windowStart, code, pass, notWrittenBefore, cancellationToken);

    private async Task<(HitOutcome Hit, CloudBackupDocument? Document)> TwoStepsAsync(IReadOnlyList<RateBucket> buckets, long windowStart,
        string code, string pass, DateTimeOffset notWrittenBefore, CancellationToken cancellationToken)
    {
        var hit = await TryAddHitsAsync(buckets, windowStart, cancellationToken);
        // A refused hit skips the read. A null document therefore has two meanings, and the caller
        // must look at Counted to tell a refusal from a missing backup. The hit is committed
        // before the read, so it stays counted even if the read fails.
        return (hit, hit.Counted ? await GetBackupAsync(code, pass, notWrittenBefore, cancellationToken) : null);
    }

    /// <summary>
    /// Adds up all shards of the bucket without counting a hit, and gives 0 for a window that has
    /// no rows.
    /// </summary>
    public async Task<long> ReadHitsAsync(string bucket, long windowStart, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null,
            "SELECT COALESCE(SUM(hits), 0) FROM cloud_rate_counts WHERE bucket = @bucket AND window_start = @window", ("@bucket", bucket), ("@window", windowStart));
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken));
    }

    /// <summary>
    /// Removes whole windows that start before the given value. It must be in the same unit as the
    /// windowStart used for counting, and no later than the oldest window still in use, or live
    /// counts start again from zero.
    /// </summary>
    public Task PurgeHitsAsync(long windowStartBefore, CancellationToken cancellationToken) =>
        WriteAsync(static (c, t, before, ct) => ExecuteAsync(c, t, ct, "DELETE FROM cloud_rate_counts WHERE window_start < @before", ("@before", before)),
            windowStartBefore, cancellationToken, oneStatement: true, lazyCommit: true);

    /// <summary>
    /// Runs one write and commits it: a write of one command on its own (the database commits
    /// it), a longer one in a transaction; <paramref name="lazyCommit"/> for the writes that need
    /// not wait for the disk. A store may instead group concurrent writes into one commit (SQLite
    /// does), but each still sees its own result and is durable before the returned task completes.
    /// </summary>
    protected virtual async Task<TResult> WriteAsync<TArgs, TResult>(Func<DbConnection, DbTransaction?, TArgs, CancellationToken, Task<TResult>> write, TArgs args, CancellationToken cancellationToken,
        bool oneStatement = false, bool lazyCommit = false)
    {
        // The callback gets its values through args, which lets most callers pass a static lambda
        // that captures nothing. It must use the connection and transaction it is given, and must
        // not keep them, as both are disposed when this method ends.
        await using var connection = await OpenAsync(cancellationToken, lazyCommit);
        if (oneStatement)
        {
            // Awaited here and not returned as a bare task, since the connection would otherwise
            // be disposed while the command is still running. The callback receives a null
            // transaction.
            return await write(connection, null, args, cancellationToken);
        }
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // If the callback throws, the commit is not reached and disposing the transaction rolls
        // its work back. The result is handed out only after the commit has succeeded.
        var result = await write(connection, transaction, args, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return result;
    }

    /// <summary>
    /// There is nothing to release here, as each call disposes its own connection. A store that
    /// keeps connections or a write queue overrides this.
    /// </summary>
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
    /// The caller owns the returned connection and must dispose it. CheckStore runs first, so a
    /// store that is gone fails before a connection is made.
    /// </summary>
    protected async Task<DbConnection> OpenAsync(CancellationToken cancellationToken, bool lazyCommit = false)
    {
        CheckStore();
        var connection = lazyCommit ? CreateLazyCommitConnection() : CreateConnection();
        try
        {
            await connection.OpenAsync(cancellationToken);
            return connection;
        }
        catch
        {
            // The caller never receives a connection that failed to open, so it has to be disposed
            // here.
            await connection.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Returns the number of affected rows, from which TryCreateUserAsync and DeleteBackupAsync
    /// read their answer.
    /// </summary>
    protected static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, CancellationToken cancellationToken, string sql, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Null means that there was no row, while a database null in a row comes back as DBNull.
    /// InitializeAsync relies on this difference.
    /// </summary>
    private static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? transaction, CancellationToken cancellationToken, string sql, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteScalarAsync(cancellationToken);
    }

    // Every value goes in as a parameter; no text from a request is ever part of a statement.
    protected static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        // The caller disposes the command. A C# null is turned into DBNull, because drivers may
        // treat a null Value as a parameter that was not supplied; this is how a report's missing
        // fields get stored as null.
        var command = connection.CreateCommand();
        command.Transaction = transaction;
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

    /// <summary>
    /// Undoes UtcTicks. The instant is kept but the offset is not: 12:00 at +02:00 comes back as
    /// 10:00 at +00:00, which compares as equal.
    /// </summary>
    private static DateTimeOffset FromTicks(long utcTicks) => new(utcTicks, TimeSpan.Zero);
}
