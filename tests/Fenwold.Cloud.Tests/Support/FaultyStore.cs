/*
 * Wraps a store so that a test can make backup reads throw or the health check report false, while
 * the other calls go straight to the inner store. Both faults start switched off and can be
 * changed while a service is using the store, so one test can watch it work, fail and recover. The
 * two are independent: failing reads do not make the store report itself unavailable.
 */
using Fenwold.Cloud.Storage;

namespace Fenwold.Cloud.Tests.Support;

/// <summary>A working store whose backup reads and health check fail on demand.</summary>
public sealed class FaultyStore(ICloudStore inner) : ICloudStore
{
    /// <summary>
    /// The same exception instance is thrown on each read until this is set back to null.
    /// </summary>
    public Exception? ReadFailure { get; set; }
    /// <summary>
    /// False does not force a healthy answer; the inner store is then asked.
    /// </summary>
    public bool Unavailable { get; set; }

    /// <summary>
    /// The method is not async, so a failure is thrown by the call itself and not through the
    /// returned task. A caller that awaits at once sees no difference.
    /// </summary>
    public Task<CloudBackupDocument?> GetBackupAsync(string code, string pass, DateTimeOffset notWrittenBefore, CancellationToken cancellationToken) =>
        ReadFailure is { } failure ? throw failure : inner.GetBackupAsync(code, pass, notWrittenBefore, cancellationToken);
    /// <summary>
    /// Purging still reaches the inner store while ReadFailure is set.
    /// </summary>
    public Task PurgeBackupsWrittenBeforeAsync(DateTimeOffset before, CancellationToken cancellationToken) => inner.PurgeBackupsWrittenBeforeAsync(before, cancellationToken);

    public async Task<bool> IsAvailableAsync(CancellationToken cancellationToken) => !Unavailable && await inner.IsAvailableAsync(cancellationToken);

    public Task InitializeAsync(CancellationToken cancellationToken) => inner.InitializeAsync(cancellationToken);
    public Task<bool> TryCreateUserAsync(CloudUser user, CancellationToken cancellationToken) => inner.TryCreateUserAsync(user, cancellationToken);
    public Task<string?> FindUserIdByTokenHashAsync(byte[] tokenHash, CancellationToken cancellationToken) => inner.FindUserIdByTokenHashAsync(tokenHash, cancellationToken);
    public Task PutBackupAsync(string code, string pass, string ownerId, CloudBackupDocument document, DateTimeOffset writtenAt, CancellationToken cancellationToken) =>
        inner.PutBackupAsync(code, pass, ownerId, document, writtenAt, cancellationToken);
    public Task<bool> DeleteBackupAsync(string code, string pass, CancellationToken cancellationToken) => inner.DeleteBackupAsync(code, pass, cancellationToken);
    public Task AddEventAsync(string userId, string name, DateTimeOffset at, RowLimits keep, CancellationToken cancellationToken) => inner.AddEventAsync(userId, name, at, keep, cancellationToken);
    public Task<long> CountEventsAsync(string name, CancellationToken cancellationToken) => inner.CountEventsAsync(name, cancellationToken);
    public Task AddCrashReportAsync(string userId, CrashReport report, DateTimeOffset receivedAt, RowLimits keep, CancellationToken cancellationToken) =>
        inner.AddCrashReportAsync(userId, report, receivedAt, keep, cancellationToken);
    public Task<IReadOnlyList<StoredCrashReport>> ReadCrashReportsAsync(int limit, CancellationToken cancellationToken) => inner.ReadCrashReportsAsync(limit, cancellationToken);
    public Task<long> AddHitAsync(string bucket, long windowStart, CancellationToken cancellationToken) => inner.AddHitAsync(bucket, windowStart, cancellationToken);
    public Task PurgeHitsAsync(long windowStartBefore, CancellationToken cancellationToken) => inner.PurgeHitsAsync(windowStartBefore, cancellationToken);
    /// <summary>
    /// The inner store is closed along with the wrapper, so it must not be used afterwards.
    /// </summary>
    public ValueTask DisposeAsync() => inner.DisposeAsync();
}
