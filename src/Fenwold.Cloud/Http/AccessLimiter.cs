using System.Net;
using System.Net.Sockets;
using Fenwold.Cloud.Storage;
using Microsoft.Extensions.Options;

namespace Fenwold.Cloud.Http;

/// <summary>
/// Fixed-window counters kept in the store, so the limits hold across every instance behind a
/// load balancer and across restarts.
/// </summary>
public sealed class AccessLimiter(ICloudStore store, TimeProvider time, IOptions<CloudOptions> options)
{
    private long _lastPurgeWindow = long.MinValue;

    /// <summary>Counts a hit on each bucket; null when all are within their limits, otherwise the wait until the window ends.</summary>
    public async Task<TimeSpan?> HitAsync(IReadOnlyList<(string Bucket, int Limit)> buckets, CancellationToken cancellationToken)
    {
        long window = options.Value.RateLimits.WindowSeconds;
        long now = time.GetUtcNow().ToUnixTimeSeconds();
        long windowStart = now - (now % window);
        await PurgeOldWindowsAsync(windowStart, window, cancellationToken);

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

    private async Task PurgeOldWindowsAsync(long windowStart, long window, CancellationToken cancellationToken)
    {
        long last = Interlocked.Read(ref _lastPurgeWindow);
        if (last != windowStart && Interlocked.CompareExchange(ref _lastPurgeWindow, windowStart, last) == last)
        {
            await store.PurgeHitsAsync(windowStart - window, cancellationToken);
        }
    }

    /// <summary>
    /// The client's address as a bucket key: IPv4 as it is, IPv6 by its /64, since one host
    /// usually holds a whole /64 and could walk through it.
    /// </summary>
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
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            var bytes = address.GetAddressBytes();
            Array.Clear(bytes, 8, 8);
            return new IPAddress(bytes) + "/64";
        }
        return address.ToString();
    }
}
