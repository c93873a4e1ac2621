using System.Collections.Concurrent;
using System.Data.Common;
using System.Net;
using System.Net.Sockets;
using Fenwold.Cloud.Storage;
using Fenwold.Contract;
using Microsoft.Extensions.Options;

namespace Fenwold.Cloud.Http;

/// <summary>
/// Fixed-window counters kept in the store, so the limits hold across every instance behind a
/// load balancer and across restarts. A hit counts on all of a call's buckets or, when one is
/// full, on none: a refusal writes nothing, and a bucket this instance has seen full is refused
/// from memory until its window ends.
/// </summary>
public sealed class AccessLimiter(ICloudStore store, TimeProvider time, IOptions<CloudOptions> options, ILogger<AccessLimiter> logger)
{
    /// <summary>The server-wide ceiling on failed backup reads counts per minute.</summary>
    public const int MISS_WINDOW_SECONDS = 60;

    private const string MISS_BUCKET = "backup-misses";
    private const int MEMORY_ENTRIES = 100_000;

    private long _lastSweepWindow = long.MinValue;
    private long _pausedUntil = long.MinValue;
    private long _lastReportedPause = long.MinValue;
    private long _lastFallbackWarning = long.MinValue;

    // Bucket -> the window it was found full in.
    private readonly ConcurrentDictionary<string, long> _full = new(StringComparer.Ordinal);
    // Address range -> the minute it last missed, as this instance counted it.
    private readonly ConcurrentDictionary<string, long> _missed = new(StringComparer.Ordinal);
    private readonly MemoryCounters _fallback = new();

    /// <summary>Counts a hit on each bucket; null when all are within their limits, otherwise the wait until the window ends.</summary>
    public async Task<TimeSpan?> HitAsync(IReadOnlyList<RateBucket> buckets, CancellationToken cancellationToken)
    {
        var (windowStart, wait, known) = await BeginHitAsync(buckets, cancellationToken);
        if (known)
        {
            return wait;
        }
        HitOutcome outcome;
        try
        {
            outcome = await store.TryAddHitsAsync(buckets, windowStart, cancellationToken);
        }
        catch (DbException exception)
        {
            outcome = CountInMemory(buckets, windowStart, exception);
        }
        return EndHit(outcome, windowStart) ? null : wait;
    }

    /// <summary>
    /// A download's hit and read together (one round trip where the store can): the 429 when a
    /// budget is spent, otherwise the document or null when there is none.
    /// </summary>
    public async Task<(IResult? Refused, CloudBackupDocument? Document)> HitThenGetBackupAsync(HttpContext http, IReadOnlyList<RateBucket> buckets,
        string code, string pass, DateTimeOffset notWrittenBefore, CancellationToken cancellationToken)
    {
        var (windowStart, wait, known) = await BeginHitAsync(buckets, cancellationToken);
        if (known)
        {
            return (TooManyRequests(http, wait), null);
        }
        HitOutcome outcome;
        CloudBackupDocument? document;
        try
        {
            (outcome, document) = await store.TryAddHitsThenGetBackupAsync(buckets, windowStart, code, pass, notWrittenBefore, cancellationToken);
        }
        catch (DbException exception)
        {
            outcome = CountInMemory(buckets, windowStart, exception);
            document = outcome.Counted ? await store.GetBackupAsync(code, pass, notWrittenBefore, cancellationToken) : null;
        }
        return EndHit(outcome, windowStart) ? (null, document) : (TooManyRequests(http, wait), null);
    }

    /// <summary>The window, the wait until it ends, and whether a bucket is already known to be full.</summary>
    private async Task<(long WindowStart, TimeSpan Wait, bool KnownFull)> BeginHitAsync(IReadOnlyList<RateBucket> buckets, CancellationToken cancellationToken)
    {
        long window = options.Value.RateLimits.WindowSeconds;
        long now = time.GetUtcNow().ToUnixTimeSeconds();
        long windowStart = now - (now % window);
        await SweepAsync(now, cancellationToken);
        var wait = TimeSpan.FromSeconds(windowStart + window - now);
        foreach (var bucket in buckets)
        {
            if (_full.TryGetValue(bucket.Bucket, out var fullIn) && fullIn == windowStart)
            {
                return (windowStart, wait, true);
            }
        }
        return (windowStart, wait, false);
    }

    /// <summary>
    /// A store that takes no writes (read-only, full disk) must not stop reads: the limits hold
    /// on in this instance's memory until it takes writes again.
    /// </summary>
    private HitOutcome CountInMemory(IReadOnlyList<RateBucket> buckets, long windowStart, DbException exception)
    {
        WarnFallback(exception);
        return _fallback.TryAdd(buckets, windowStart);
    }

    /// <summary>True when the hit was counted; otherwise remembers the full bucket for the rest of its window.</summary>
    private bool EndHit(HitOutcome outcome, long windowStart)
    {
        if (outcome.Counted)
        {
            return true;
        }
        if (_full.Count >= MEMORY_ENTRIES)
        {
            _full.Clear();
        }
        _full[outcome.FullBucket!] = windowStart;
        return false;
    }

    /// <summary>
    /// The usual limited call: the token's budget and the budgets of the client's address and
    /// its IPv6 range (four times the address's), counted together. A 429 result, or null when
    /// the call may go on.
    /// </summary>
    public Task<IResult?> RefuseAsync(HttpContext http, string kind, int perToken, int perAddress, CancellationToken cancellationToken) =>
        RefuseAsync(http, kind, perToken, perAddress, 4 * perAddress, cancellationToken);

    public Task<IResult?> RefuseAsync(HttpContext http, string kind, int perToken, int perAddress, int perRange, CancellationToken cancellationToken) =>
        RefuseAsync(http, Buckets(http, kind, perToken, perAddress, perRange), cancellationToken);

    /// <summary>The token's bucket and the address's.</summary>
    public static IReadOnlyList<RateBucket> Buckets(HttpContext http, string kind, int perToken, int perAddress, int perRange) =>
        [new RateBucket(kind + "-token:" + RequireUserFilter.UserId(http), perToken), .. AddressBuckets(kind + "-address:", ClientAddress(http), perAddress, perRange)];

    /// <summary>Only the address's budgets, for calls with no token (sign-in).</summary>
    public Task<IResult?> RefuseAddressAsync(HttpContext http, string kind, int perAddress, int perRange, CancellationToken cancellationToken) =>
        RefuseAsync(http, AddressBuckets(kind + "-address:", ClientAddress(http), perAddress, perRange), cancellationToken);

    public async Task<IResult?> RefuseAsync(HttpContext http, IReadOnlyList<RateBucket> buckets, CancellationToken cancellationToken) =>
        await HitAsync(buckets, cancellationToken) is { } wait ? TooManyRequests(http, wait) : null;

    public static IResult TooManyRequests(HttpContext http, TimeSpan wait)
    {
        int seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        http.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Problems.Of(StatusCodes.Status429TooManyRequests, "rate_limited", $"too many attempts, try again in {seconds} s");
    }

    /// <summary>
    /// While the server-wide ceiling on failed reads holds, a 429 for a client whose address
    /// range missed this minute; null for everyone else. It spends no budget, so a game that
    /// retries through the pause still has its reads afterwards.
    /// </summary>
    public async Task<IResult?> RefusePausedAsync(HttpContext http, CancellationToken cancellationToken)
    {
        long now = time.GetUtcNow().ToUnixTimeSeconds();
        long until = Interlocked.Read(ref _pausedUntil);
        if (now >= until)
        {
            return null;
        }
        long minute = until - MISS_WINDOW_SECONDS;
        var range = SourceKey(ClientAddress(http));
        bool missed = _missed.TryGetValue(range, out var missedIn) && missedIn == minute;
        if (!missed)
        {
            try
            {
                // Another instance may have counted this range's misses.
                missed = await store.ReadHitsAsync(MISS_BUCKET + ":" + range, minute, cancellationToken) > 0;
            }
            catch (DbException)
            {
            }
        }
        return missed ? TooManyRequests(http, TimeSpan.FromSeconds(until - now)) : null;
    }

    /// <summary>
    /// Counts a read that found nothing, server-wide and for the client's address range. Past
    /// the ceiling every instance that sees it pauses backup reads, until the minute ends, for
    /// the ranges that missed: guessing stays bounded whatever the spread of tokens and
    /// addresses, and players who have not missed read on.
    /// </summary>
    public async Task CountMissAsync(HttpContext http, CancellationToken cancellationToken)
    {
        int ceiling = options.Value.RateLimits.FailedBackupReadsPerMinute;
        long now = time.GetUtcNow().ToUnixTimeSeconds();
        long minute = now - (now % MISS_WINDOW_SECONDS);
        var range = SourceKey(ClientAddress(http));
        long misses;
        try
        {
            misses = (await store.AddHitsAsync([MISS_BUCKET, MISS_BUCKET + ":" + range], minute, cancellationToken))[0];
        }
        catch (DbException exception)
        {
            misses = _fallback.Add(MISS_BUCKET, minute);
            WarnFallback(exception);
        }
        if (_missed.Count >= MEMORY_ENTRIES)
        {
            _missed.Clear();
        }
        _missed[range] = minute;
        if (misses <= ceiling)
        {
            return;
        }
        long until = minute + MISS_WINDOW_SECONDS;
        Interlocked.Exchange(ref _pausedUntil, until);
        long reported = Interlocked.Read(ref _lastReportedPause);
        if (reported != until && Interlocked.CompareExchange(ref _lastReportedPause, until, reported) == reported)
        {
            // No code or pass here: the line says only that the ceiling bit and for how long.
            logger.LogWarning("Backup reads paused for {Seconds} s for the addresses that missed: more than {Ceiling} failed reads this minute across all clients",
                until - now, ceiling);
        }
    }

    /// <summary>Once a window: old counters, expired backups and idle accounts go. A store that takes no writes skips it.</summary>
    private async Task SweepAsync(long now, CancellationToken cancellationToken)
    {
        var settings = options.Value;
        long window = settings.RateLimits.WindowSeconds;
        long windowStart = now - (now % window);
        long last = Interlocked.Read(ref _lastSweepWindow);
        if (last == windowStart || Interlocked.CompareExchange(ref _lastSweepWindow, windowStart, last) != last)
        {
            return;
        }
        _full.Clear();
        _fallback.Forget(windowStart - Math.Max(window, MISS_WINDOW_SECONDS));
        try
        {
            await store.PurgeHitsAsync(windowStart - Math.Max(window, MISS_WINDOW_SECONDS), cancellationToken);
            var today = time.GetUtcNow();
            await store.PurgeBackupsWrittenBeforeAsync(today.AddDays(-settings.Backups.ExpiryDays), cancellationToken);
            await store.PurgeIdleUsersAsync(today.AddDays(-settings.Accounts.IdleExpiryDays), cancellationToken);
        }
        catch (DbException exception)
        {
            logger.LogWarning("The store's sweep did not run ({Reason}); it runs again next window", exception.Message);
        }
    }

    private void WarnFallback(DbException exception)
    {
        long now = time.GetUtcNow().ToUnixTimeSeconds();
        long last = Interlocked.Read(ref _lastFallbackWarning);
        if ((last == long.MinValue || now - last >= 60) && Interlocked.CompareExchange(ref _lastFallbackWarning, now, last) == last)
        {
            logger.LogWarning("Rate limits are counted in memory: the store takes no writes ({Reason})", exception.Message);
        }
    }

    public static IPAddress? ClientAddress(HttpContext http) => http.Connection.RemoteIpAddress;

    /// <summary>
    /// The buckets one client address counts in, each with its limit: IPv4 as it is; IPv6 by its
    /// /64 (one host usually holds a whole /64 and could walk through it) and also by its /48,
    /// since a site holds 65,536 of those /64s.
    /// </summary>
    public static IReadOnlyList<RateBucket> AddressBuckets(string prefix, IPAddress? address, int perAddress, int perRange)
    {
        var key = AddressKey(address);
        if (address is null || address.IsIPv4MappedToIPv6 || address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return [new RateBucket(prefix + key, perAddress)];
        }
        return [new RateBucket(prefix + key, perAddress), new RateBucket(prefix + PrefixKey(address, 48), perRange)];
    }

    /// <summary>The client's address as a bucket key: IPv4 as it is, IPv6 by its /64.</summary>
    public static string AddressKey(IPAddress? address)
    {
        if (address is null)
        {
            return "unknown";
        }
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        return address.AddressFamily == AddressFamily.InterNetworkV6 ? PrefixKey(address, 64) : address.ToString();
    }

    /// <summary>Where a request comes from, as widely as one party commonly holds: IPv4 as it is, IPv6 by its /48.</summary>
    public static string SourceKey(IPAddress? address)
    {
        if (address is null)
        {
            return "unknown";
        }
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        return address.AddressFamily == AddressFamily.InterNetworkV6 ? PrefixKey(address, 48) : address.ToString();
    }

    private static string PrefixKey(IPAddress address, int bits)
    {
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, bits / 8, bytes.Length - bits / 8);
        return new IPAddress(bytes) + "/" + bits;
    }

    /// <summary>The counters of the windows in use, for while the store takes no writes.</summary>
    private sealed class MemoryCounters
    {
        private readonly Lock _lock = new();
        private readonly Dictionary<(string Bucket, long Window), long> _hits = [];

        public HitOutcome TryAdd(IReadOnlyList<RateBucket> buckets, long window)
        {
            lock (_lock)
            {
                foreach (var bucket in buckets)
                {
                    if (_hits.GetValueOrDefault((bucket.Bucket, window)) >= bucket.Limit)
                    {
                        return new HitOutcome(false, bucket.Bucket);
                    }
                }
                Trim();
                foreach (var bucket in buckets)
                {
                    _hits[(bucket.Bucket, window)] = _hits.GetValueOrDefault((bucket.Bucket, window)) + 1;
                }
                return new HitOutcome(true, null);
            }
        }

        public long Add(string bucket, long window)
        {
            lock (_lock)
            {
                Trim();
                return _hits[(bucket, window)] = _hits.GetValueOrDefault((bucket, window)) + 1;
            }
        }

        public void Forget(long windowsBefore)
        {
            lock (_lock)
            {
                foreach (var key in _hits.Keys.Where(k => k.Window < windowsBefore).ToList())
                {
                    _hits.Remove(key);
                }
            }
        }

        private void Trim()
        {
            if (_hits.Count >= MEMORY_ENTRIES)
            {
                _hits.Clear();
            }
        }
    }
}
