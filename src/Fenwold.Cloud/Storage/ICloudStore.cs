using Fenwold.Contract;

namespace Fenwold.Cloud.Storage;

/// <summary>
/// Everything the service keeps. Instances of the service hold no state of their own, so any
/// number of them can share one store; rate-limit counters live here for the same reason.
/// </summary>
public interface ICloudStore : IAsyncDisposable
{
    /// <summary>Creates the tables when missing; safe to run from several instances at once.</summary>
    Task InitializeAsync(CancellationToken cancellationToken);

    /// <summary>True when the database takes a write (a cheap one that can repeat forever): reading alone would pass a read-only or full store.</summary>
    Task<bool> IsAvailableAsync(CancellationToken cancellationToken);

    /// <summary>False, and nothing stored, when the id, the token hash or the code and pass are taken.</summary>
    Task<bool> TryCreateUserAsync(CloudUser user, CancellationToken cancellationToken);

    async Task<string?> FindUserIdByTokenHashAsync(byte[] tokenHash, CancellationToken cancellationToken) =>
        (await FindUserAsync(tokenHash, cancellationToken))?.UserId;

    Task<FoundUser?> FindUserAsync(byte[] tokenHash, CancellationToken cancellationToken);

    /// <summary>Notes that the user used its token at the given time.</summary>
    Task TouchUserAsync(string userId, DateTimeOffset at, CancellationToken cancellationToken);

    /// <summary>Deletes users created and last seen before the given time that have no backup; how many went.</summary>
    Task<int> PurgeIdleUsersAsync(DateTimeOffset before, CancellationToken cancellationToken);

    /// <summary>The size of all stored backup documents together, in bytes of their encoded data.</summary>
    Task<long> CountBackupBytesAsync(CancellationToken cancellationToken);

    /// <summary>Writes the document at code / pass, replacing one that is there.</summary>
    Task PutBackupAsync(string code, string pass, string ownerId, CloudBackupDocument document, DateTimeOffset writtenAt, CancellationToken cancellationToken);

    Task<CloudBackupDocument?> GetBackupAsync(string code, string pass, CancellationToken cancellationToken) =>
        GetBackupAsync(code, pass, DateTimeOffset.MinValue, cancellationToken);

    /// <summary>The document, unless it was last written before <paramref name="notWrittenBefore"/> (expired).</summary>
    Task<CloudBackupDocument?> GetBackupAsync(string code, string pass, DateTimeOffset notWrittenBefore, CancellationToken cancellationToken);

    /// <summary>Deletes the backups last written before the given time.</summary>
    Task PurgeBackupsWrittenBeforeAsync(DateTimeOffset before, CancellationToken cancellationToken);

    /// <summary>True when there was a document to delete.</summary>
    Task<bool> DeleteBackupAsync(string code, string pass, CancellationToken cancellationToken);

    Task AddEventAsync(string userId, string name, DateTimeOffset at, CancellationToken cancellationToken) =>
        AddEventAsync(userId, name, at, RowLimits.NONE, cancellationToken);

    /// <summary>Stores the event and drops the oldest beyond the limits, in one transaction.</summary>
    Task AddEventAsync(string userId, string name, DateTimeOffset at, RowLimits keep, CancellationToken cancellationToken);

    Task<long> CountEventsAsync(string name, CancellationToken cancellationToken);

    Task AddCrashReportAsync(string userId, CrashReport report, DateTimeOffset receivedAt, CancellationToken cancellationToken) =>
        AddCrashReportAsync(userId, "", report, receivedAt, RowLimits.NONE, cancellationToken);

    /// <summary>
    /// Stores the report with the source it came from (the client's address range) and, in one
    /// transaction, drops the user's oldest beyond its share and then, beyond the total, the
    /// oldest of the source that holds the most: one source cannot push out another's reports.
    /// </summary>
    Task AddCrashReportAsync(string userId, string source, CrashReport report, DateTimeOffset receivedAt, RowLimits keep, CancellationToken cancellationToken);

    /// <summary>The newest reports first.</summary>
    Task<IReadOnlyList<StoredCrashReport>> ReadCrashReportsAsync(int limit, CancellationToken cancellationToken);

    /// <summary>Counts one hit on a bucket's fixed window and returns the window's count including it.</summary>
    async Task<long> AddHitAsync(string bucket, long windowStart, CancellationToken cancellationToken) =>
        (await AddHitsAsync([bucket], windowStart, cancellationToken))[0];

    /// <summary>Counts one hit on each bucket's window, in one statement; the counts including it, in order.</summary>
    Task<long[]> AddHitsAsync(IReadOnlyList<string> buckets, long windowStart, CancellationToken cancellationToken);

    /// <summary>
    /// Counts one hit on every bucket if none of them is at its limit, and nothing otherwise: a
    /// refusal writes nothing. Concurrent calls may each see the count before the others' hits,
    /// so a busy bucket can pass its limit by the number of requests in flight.
    /// </summary>
    Task<HitOutcome> TryAddHitsAsync(IReadOnlyList<RateBucket> buckets, long windowStart, CancellationToken cancellationToken);

    /// <summary>
    /// <see cref="TryAddHitsAsync"/> and, when the hit was counted, the backup at code / pass
    /// unless expired: what a download needs, in one round trip where the store can.
    /// </summary>
    async Task<(HitOutcome Hit, CloudBackupDocument? Document)> TryAddHitsThenGetBackupAsync(IReadOnlyList<RateBucket> buckets, long windowStart,
        string code, string pass, DateTimeOffset notWrittenBefore, CancellationToken cancellationToken)
    {
        var hit = await TryAddHitsAsync(buckets, windowStart, cancellationToken);
        return (hit, hit.Counted ? await GetBackupAsync(code, pass, notWrittenBefore, cancellationToken) : null);
    }

    /// <summary>A bucket's count in a window, without counting.</summary>
    Task<long> ReadHitsAsync(string bucket, long windowStart, CancellationToken cancellationToken);

    /// <summary>Drops the counters of windows that started before the given one.</summary>
    Task PurgeHitsAsync(long windowStartBefore, CancellationToken cancellationToken);
}
