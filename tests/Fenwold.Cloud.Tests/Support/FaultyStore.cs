/*
 * Wraps a working store and forwards calls to it, failing some of them according to switches a
 * test can flip at run time. Methods that change stored rows first await Writing, and the lookups
 * of a backup and of a user first await Reading; either helper throws before the inner store is
 * touched, so a refused write leaves nothing behind. The counting and listing reads,
 * initialisation and disposal go straight to the inner store whatever the switches say.
 */
using Fenwold.Cloud.Storage;
using Fenwold.Contract;

namespace Fenwold.Cloud.Tests.Support;

/// <summary>A working store whose backup reads, health check or writes fail on demand.</summary>
public sealed class FaultyStore(ICloudStore inner) : ICloudStore
{
    /// <summary>
    /// Thrown by GetBackupAsync alone, the same instance on each call, until set back to null;
    /// finding a user goes on working.
    /// </summary>
    public Exception? ReadFailure { get; set; }
    /// <summary>
    /// Affects only the health check; by itself it lets reads and writes through to the inner
    /// store.
    /// </summary>
    public bool Unavailable { get; set; }

    /// <summary>Every write fails as a read-only SQLite file's would; reads go on.</summary>
    public bool ReadOnly { get; set; }

    /// <summary>Every call fails as it would with the database gone.</summary>
    public bool Down { get; set; }

    /// <summary>
    /// Down is tested first, so with ReadOnly also set the caller sees the NpgsqlException and not
    /// the SqliteException. The throw happens at once rather than in the returned task, but the
    /// callers are async methods, so it still arrives through their own tasks.
    /// </summary>
    private Task Writing() =>
        Down ? throw Gone() : ReadOnly ? throw new Microsoft.Data.Sqlite.SqliteException("attempt to write a readonly database", 8) : Task.CompletedTask;

    private Task Reading() => Down ? throw Gone() : Task.CompletedTask;

    /// <summary>
    /// An Npgsql exception whatever kind of store is inside, and a new one for each failed call.
    /// </summary>
    private static Npgsql.NpgsqlException Gone() => new("the store is gone");

    public async Task<CloudBackupDocument?> GetBackupAsync(string code, string pass, DateTimeOffset notWrittenBefore, CancellationToken cancellationToken)
    {
        // Comes before the ReadFailure test, so Down wins when both are set.
        await Reading();
        return ReadFailure is { } failure ? throw failure : await inner.GetBackupAsync(code, pass, notWrittenBefore, cancellationToken);
    }
    public async Task PurgeBackupsWrittenBeforeAsync(DateTimeOffset before, CancellationToken cancellationToken)
    {
        await Writing();
        await inner.PurgeBackupsWrittenBeforeAsync(before, cancellationToken);
    }

    /// <summary>
    /// A switch that is set gives false rather than an exception, and the inner store is then not
    /// asked.
    /// </summary>
    public async Task<bool> IsAvailableAsync(CancellationToken cancellationToken) => !Unavailable && !ReadOnly && !Down && await inner.IsAvailableAsync(cancellationToken);

    public Task InitializeAsync(CancellationToken cancellationToken) => inner.InitializeAsync(cancellationToken);
    public async Task<bool> TryCreateUserAsync(CloudUser user, CancellationToken cancellationToken)
    {
        await Writing();
        return await inner.TryCreateUserAsync(user, cancellationToken);
    }
    public async Task<FoundUser?> FindUserAsync(byte[] tokenHash, CancellationToken cancellationToken)
    {
        await Reading();
        return await inner.FindUserAsync(tokenHash, cancellationToken);
    }
    public async Task TouchUserAsync(string userId, DateTimeOffset at, CancellationToken cancellationToken)
    {
        // Counts as a write: with ReadOnly set, FindUserAsync still finds the user but this call
        // fails.
        await Writing();
        await inner.TouchUserAsync(userId, at, cancellationToken);
    }
    public async Task<int> PurgeIdleUsersAsync(DateTimeOffset before, CancellationToken cancellationToken)
    {
        await Writing();
        return await inner.PurgeIdleUsersAsync(before, cancellationToken);
    }
    public Task<long> CountBackupBytesAsync(CancellationToken cancellationToken) => inner.CountBackupBytesAsync(cancellationToken);
    public async Task PutBackupAsync(string code, string pass, string ownerId, CloudBackupDocument document, DateTimeOffset writtenAt, CancellationToken cancellationToken)
    {
        await Writing();
        await inner.PutBackupAsync(code, pass, ownerId, document, writtenAt, cancellationToken);
    }
    public async Task<bool> DeleteBackupAsync(string code, string pass, CancellationToken cancellationToken)
    {
        await Writing();
        return await inner.DeleteBackupAsync(code, pass, cancellationToken);
    }
    public async Task AddEventAsync(string userId, string name, DateTimeOffset at, RowLimits keep, CancellationToken cancellationToken)
    {
        await Writing();
        await inner.AddEventAsync(userId, name, at, keep, cancellationToken);
    }
    public Task<long> CountEventsAsync(string name, CancellationToken cancellationToken) => inner.CountEventsAsync(name, cancellationToken);
    public async Task AddCrashReportAsync(string userId, string source, CrashReport report, DateTimeOffset receivedAt, RowLimits keep, CancellationToken cancellationToken)
    {
        await Writing();
        await inner.AddCrashReportAsync(userId, source, report, receivedAt, keep, cancellationToken);
    }
    public Task<IReadOnlyList<StoredCrashReport>> ReadCrashReportsAsync(int limit, CancellationToken cancellationToken) => inner.ReadCrashReportsAsync(limit, cancellationToken);

    /// <summary>Calls that count a hit, refused or not.</summary>
    public int HitCalls;

    public async Task<long[]> AddHitsAsync(IReadOnlyList<string> buckets, long windowStart, CancellationToken cancellationToken)
    {
        // Done before Writing, so a refused call is counted too. One call adds one however many
        // buckets it names: three buckets in one call raise HitCalls by 1. Interlocked keeps the
        // count right when requests run at the same time.
        Interlocked.Increment(ref HitCalls);
        await Writing();
        return await inner.AddHitsAsync(buckets, windowStart, cancellationToken);
    }
    public async Task<HitOutcome> TryAddHitsAsync(IReadOnlyList<RateBucket> buckets, long windowStart, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref HitCalls);
        await Writing();
        return await inner.TryAddHitsAsync(buckets, windowStart, cancellationToken);
    }
    public Task<long> ReadHitsAsync(string bucket, long windowStart, CancellationToken cancellationToken) => inner.ReadHitsAsync(bucket, windowStart, cancellationToken);
    public async Task PurgeHitsAsync(long windowStartBefore, CancellationToken cancellationToken)
    {
        await Writing();
        await inner.PurgeHitsAsync(windowStartBefore, cancellationToken);
    }
    /// <summary>
    /// Disposes the inner store, so whoever wraps a store here hands over its ownership.
    /// </summary>
    public ValueTask DisposeAsync() => inner.DisposeAsync();
}
