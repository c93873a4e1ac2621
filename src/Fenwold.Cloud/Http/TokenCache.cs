using System.Collections.Concurrent;

namespace Fenwold.Cloud.Http;

/// <summary>
/// Tokens this instance checked in the last minute, by their hash, so that a busy client does
/// not cost a database round trip per request for its token. Tokens are never revoked; an
/// account that expires for disuse was not in use, so a minute's memory of it is harmless.
/// </summary>
public sealed class TokenCache(TimeProvider time)
{
    private static readonly TimeSpan KEEP = TimeSpan.FromMinutes(1);
    private const int MAX_ENTRIES = 100_000;

    private readonly ConcurrentDictionary<string, (string UserId, long CheckedAt)> _users = new(StringComparer.Ordinal);

    public string? Find(byte[] tokenHash)
    {
        return _users.TryGetValue(Convert.ToBase64String(tokenHash), out var entry) && time.GetUtcNow().UtcTicks - entry.CheckedAt < KEEP.Ticks
            ? entry.UserId
            : null;
    }

    public void Add(byte[] tokenHash, string userId)
    {
        if (_users.Count >= MAX_ENTRIES)
        {
            _users.Clear();
        }
        _users[Convert.ToBase64String(tokenHash)] = (userId, time.GetUtcNow().UtcTicks);
    }
}
