namespace Fenwold.Cloud.Logging;

/// <summary>
/// Decides which failures reach the log. The first of a kind is written whole, with its stack;
/// the same failure again within a minute is only counted, and the count is written as one line
/// with the next one after the minute, so a store that fails every request, or a client that
/// sends the same broken request again and again, cannot flood the log. Our own failures and
/// the framework's count here alike.
/// </summary>
public sealed class FailureThrottle(TimeProvider time)
{
    private static readonly TimeSpan QUIET = TimeSpan.FromMinutes(1);

    private readonly Lock _lock = new();
    private readonly Dictionary<string, Entry> _seen = new(StringComparer.Ordinal);

    /// <summary>What to write for this failure: nothing (Write false), the failure whole (Count 0), or a count of the ones held back.</summary>
    public (bool Write, string Key, int Count) Check(Exception exception)
    {
        var key = Signature(exception);
        var now = time.GetUtcNow();
        lock (_lock)
        {
            int count = 0;
            if (_seen.TryGetValue(key, out var entry))
            {
                entry.Count++;
                if (now - entry.Since < QUIET)
                {
                    return (false, key, 0);
                }
                count = entry.Count;
            }
            else if (_seen.Count >= 256)
            {
                // Many distinct failures: forget the old ones rather than grow.
                _seen.Clear();
            }
            _seen[key] = new Entry(now);
            return (true, key, count);
        }
    }

    /// <summary>The exception's type, the first line of its message and where it was thrown.</summary>
    private static string Signature(Exception exception)
    {
        var message = exception.Message;
        int newline = message.IndexOf('\n');
        if (newline >= 0)
        {
            message = message[..newline];
        }
        var frame = exception.StackTrace?.Split('\n', 2)[0].Trim() ?? "";
        return $"{exception.GetType().Name}: {message} {frame}".Trim();
    }

    private sealed class Entry(DateTimeOffset since)
    {
        public DateTimeOffset Since { get; } = since;
        public int Count { get; set; }
    }
}
