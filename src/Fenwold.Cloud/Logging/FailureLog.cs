namespace Fenwold.Cloud.Logging;

/// <summary>
/// Logs unexpected failures of requests. The first of a kind is written whole, with its stack;
/// the same failure again within a minute is only counted, and the count is written as one line
/// when the minute is over, so a store that fails every request cannot flood the log.
/// </summary>
public sealed class FailureLog(ILogger<FailureLog> logger, TimeProvider time)
{
    private static readonly TimeSpan QUIET = TimeSpan.FromMinutes(1);

    private readonly Lock _lock = new();
    private readonly Dictionary<string, Entry> _seen = new(StringComparer.Ordinal);

    public void Report(Exception exception)
    {
        var key = Signature(exception);
        var now = time.GetUtcNow();
        int count;
        lock (_lock)
        {
            if (_seen.TryGetValue(key, out var entry))
            {
                entry.Count++;
                if (now - entry.Since < QUIET)
                {
                    return;
                }
                count = entry.Count;
            }
            else
            {
                count = 0;
                if (_seen.Count >= 256)
                {
                    // Many distinct failures: forget the old ones rather than grow.
                    _seen.Clear();
                }
            }
            _seen[key] = new Entry(now);
        }
        if (count == 0)
        {
            logger.LogError(exception, "A request failed: {Failure}", key);
        }
        else
        {
            logger.LogError("The request failure {Failure} happened {Count} more times since it was last logged", key, count);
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
