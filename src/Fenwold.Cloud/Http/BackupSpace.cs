using Fenwold.Cloud.Storage;
using Microsoft.Extensions.Options;

namespace Fenwold.Cloud.Http;

/// <summary>
/// Bounds what all stored backups hold together. The total is counted in the store at most every
/// few seconds, and what this instance wrote since is added to it, so a full store refuses the
/// next write instead of growing; several instances can together pass the bound by what they
/// write in those seconds.
/// </summary>
public sealed class BackupSpace(ICloudStore store, TimeProvider time, IOptions<CloudOptions> options, ILogger<BackupSpace> logger)
{
    private static readonly TimeSpan RECOUNT = TimeSpan.FromSeconds(10);

    private readonly SemaphoreSlim _counting = new(1, 1);
    private long _counted = -1;
    private long _countedAt = long.MinValue;
    private long _writtenSince;
    private long _lastWarning = long.MinValue;

    /// <summary>True when a document of this many bytes fits; a refusal is logged once a minute.</summary>
    public async Task<bool> HasRoomAsync(int bytes, CancellationToken cancellationToken)
    {
        long now = time.GetUtcNow().UtcTicks;
        if (Interlocked.Read(ref _counted) < 0 || now - Interlocked.Read(ref _countedAt) >= RECOUNT.Ticks)
        {
            await RecountAsync(now, cancellationToken);
        }
        long max = options.Value.Backups.MaxTotalBytes;
        long total = Interlocked.Read(ref _counted) + Interlocked.Read(ref _writtenSince);
        if (total + bytes <= max)
        {
            return true;
        }
        long last = Interlocked.Read(ref _lastWarning);
        if ((last == long.MinValue || now - last >= TimeSpan.TicksPerMinute) && Interlocked.CompareExchange(ref _lastWarning, now, last) == last)
        {
            logger.LogWarning("Backup writes refused: the stored backups hold {Total} bytes of at most {Max} (Cloud:Backups:MaxTotalBytes)", total, max);
        }
        return false;
    }

    public void Wrote(int bytes) => Interlocked.Add(ref _writtenSince, bytes);

    private async Task RecountAsync(long now, CancellationToken cancellationToken)
    {
        // One count at a time; the others go on with the last one unless there is none yet.
        if (!await _counting.WaitAsync(Interlocked.Read(ref _counted) < 0 ? Timeout.Infinite : 0, cancellationToken))
        {
            return;
        }
        try
        {
            if (Interlocked.Read(ref _counted) >= 0 && now - Interlocked.Read(ref _countedAt) < RECOUNT.Ticks)
            {
                return;
            }
            long writtenBefore = Interlocked.Read(ref _writtenSince);
            long counted = await store.CountBackupBytesAsync(cancellationToken);
            Interlocked.Add(ref _writtenSince, -writtenBefore);
            Interlocked.Exchange(ref _counted, counted);
            Interlocked.Exchange(ref _countedAt, now);
        }
        finally
        {
            _counting.Release();
        }
    }
}
