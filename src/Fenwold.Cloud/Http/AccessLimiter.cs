using System.Net;
using System.Net.Sockets;
using Fenwold.Cloud.Storage;
using Microsoft.Extensions.Options;

namespace Fenwold.Cloud.Http;

/// <summary>
/// Fixed-window counters kept in the store, so the limits hold across every instance behind a
/// load balancer and across restarts.
/// </summary>
public sealed class AccessLimiter(ICloudStore store, TimeProvider time, IOptions<CloudOptions> options, ILogger<AccessLimiter> logger)
{
    /// <summary>The server-wide ceiling on failed backup reads counts per minute.</summary>
    public const int MISS_WINDOW_SECONDS = 60;

    private const string MISS_BUCKET = "backup-misses";

    private long _lastPurgeWindow = long.MinValue;
    private long _pausedUntil = long.MinValue;
    private long _lastReportedPause = long.MinValue;

    /// <summary>Counts a hit on each bucket; null when all are within their limits, otherwise the wait until the window ends.</summary>
    public Task<TimeSpan?> HitAsync(IReadOnlyList<(string Bucket, int Limit)> buckets, CancellationToken cancellationToken) =>
        HitAsync(buckets, options.Value.RateLimits.WindowSeconds, cancellationToken);

    private async Task<TimeSpan?> HitAsync(IReadOnlyList<(string Bucket, int Limit)> buckets, long window, CancellationToken cancellationToken)
    {
        long now = time.GetUtcNow().ToUnixTimeSeconds();
        long windowStart = now - (now % window);
        await PurgeOldWindowsAsync(now, cancellationToken);

        bool refused = false;
        foreach (var (bucket, limit) in buckets)
        {
            // Every bucket counts the hit, refused or not: a client over one limit keeps paying on the others.
            if (await store.AddHitAsync(bucket, windowStart, cancellationToken) > limit)
            {
                refused = true;
            }
        }
        return refused ? TimeSpan.FromSeconds(windowStart + window - now) : null;
    }

    /// <summary>
    /// The usual order of a limited call: the token's budget first, then, only for what the
    /// token let through, the budgets of the client's address and its IPv6 range (four times the
    /// address's). A 429 result, or null when the call may go on.
    /// </summary>
    public async Task<IResult?> RefuseAsync(HttpContext http, string kind, int perToken, int perAddress, CancellationToken cancellationToken) =>
        await RefuseTokenAsync(http, kind, perToken, cancellationToken)
        ?? await RefuseAddressAsync(http, kind, perAddress, 4 * perAddress, cancellationToken);

    /// <summary>The token half of <see cref="RefuseAsync"/>.</summary>
    public async Task<IResult?> RefuseTokenAsync(HttpContext http, string kind, int perToken, CancellationToken cancellationToken) =>
        await HitAsync([(kind + "-token:" + RequireUserFilter.UserId(http), perToken)], cancellationToken) is { } wait
            ? TooManyRequests(http, wait)
            : null;

    /// <summary>The address half of <see cref="RefuseAsync"/>, for calls that check something in between.</summary>
    public async Task<IResult?> RefuseAddressAsync(HttpContext http, string kind, int perAddress, int perRange, CancellationToken cancellationToken)
    {
        var buckets = AddressBuckets(kind + "-address:", http.Connection.RemoteIpAddress, perAddress, perRange);
        return await HitAsync(buckets, cancellationToken) is { } wait ? TooManyRequests(http, wait) : null;
    }

    public static IResult TooManyRequests(HttpContext http, TimeSpan wait)
    {
        int seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        http.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Problems.Of(StatusCodes.Status429TooManyRequests, "rate_limited", $"too many attempts, try again in {seconds} s");
    }

    /// <summary>While the server-wide ceiling on failed reads holds, the wait until the minute ends; otherwise null.</summary>
    public TimeSpan? MissCeilingWait()
    {
        long now = time.GetUtcNow().ToUnixTimeSeconds();
        long until = Interlocked.Read(ref _pausedUntil);
        return now < until ? TimeSpan.FromSeconds(until - now) : null;
    }

    /// <summary>
    /// Counts a read that found nothing. Past the ceiling every instance that sees it pauses
    /// backup reads until the minute ends: whatever the spread of tokens and addresses, guessing
    /// is bounded server-wide.
    /// </summary>
    public async Task CountMissAsync(CancellationToken cancellationToken)
    {
        int ceiling = options.Value.RateLimits.FailedBackupReadsPerMinute;
        long now = time.GetUtcNow().ToUnixTimeSeconds();
        long minute = now - (now % MISS_WINDOW_SECONDS);
        long misses = await store.AddHitAsync(MISS_BUCKET, minute, cancellationToken);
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
            logger.LogWarning("Backup reads paused for {Seconds} s: more than {Ceiling} failed reads this minute across all clients",
                until - now, ceiling);
        }
    }

    private async Task PurgeOldWindowsAsync(long now, CancellationToken cancellationToken)
    {
        long window = options.Value.RateLimits.WindowSeconds;
        long windowStart = now - (now % window);
        long last = Interlocked.Read(ref _lastPurgeWindow);
        if (last != windowStart && Interlocked.CompareExchange(ref _lastPurgeWindow, windowStart, last) == last)
        {
            await store.PurgeHitsAsync(windowStart - Math.Max(window, MISS_WINDOW_SECONDS), cancellationToken);
            int expiryDays = options.Value.Backups.ExpiryDays;
            await store.PurgeBackupsWrittenBeforeAsync(time.GetUtcNow().AddDays(-expiryDays), cancellationToken);
        }
    }

    /// <summary>
    /// The buckets one client address counts in, each with its limit: IPv4 as it is; IPv6 by its
    /// /64 (one host usually holds a whole /64 and could walk through it) and also by its /48,
    /// since a site holds 65,536 of those /64s.
    /// </summary>
    public static IReadOnlyList<(string Bucket, int Limit)> AddressBuckets(string prefix, IPAddress? address, int perAddress, int perRange)
    {
        var key = AddressKey(address);
        if (address is null || address.IsIPv4MappedToIPv6 || address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return [(prefix + key, perAddress)];
        }
        return [(prefix + key, perAddress), (prefix + PrefixKey(address, 48), perRange)];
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

    private static string PrefixKey(IPAddress address, int bits)
    {
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, bits / 8, bytes.Length - bits / 8);
        return new IPAddress(bytes) + "/" + bits;
    }
}
