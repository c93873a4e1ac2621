using System.Text.RegularExpressions;

namespace Fenwold.Cloud.Logging;

/// <summary>
/// Every logger the service hands out, its own and the framework's, writes through here, so a
/// request path with a code and pass, a bearer token or a token-shaped word is masked before any
/// provider sees it. Levels and filters stay as configured: masking does not depend on them.
/// Errors the framework logs with an exception (Kestrel's, for a request it could not read) go
/// through the <see cref="FailureThrottle"/> like the service's own.
/// </summary>
public sealed partial class RedactingLoggerFactory(ILoggerFactory inner, FailureThrottle? throttle = null) : ILoggerFactory
{
    private const string OWN_CATEGORIES = "Fenwold.";

    public ILogger CreateLogger(string categoryName) =>
        new RedactingLogger(inner.CreateLogger(categoryName), categoryName.StartsWith(OWN_CATEGORIES, StringComparison.Ordinal) ? null : throttle);

    public void AddProvider(ILoggerProvider provider) => inner.AddProvider(provider);

    public void Dispose() => inner.Dispose();

    /// <summary>The text with backup addresses, bearer tokens and anything shaped like a token masked.</summary>
    public static string Redact(string text)
    {
        if (text.Length == 0)
        {
            return text;
        }
        text = BackupPathPattern().Replace(text, "$1/{code}/{pass}");
        text = BearerPattern().Replace(text, "Bearer [redacted]");
        return TokenPattern().Replace(text, "[redacted]");
    }

    // Routing matches paths case-insensitively, so masking does too.
    [GeneratedRegex(@"(/v1/backups)(?:/|%2F)[^\s""'?#]*", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex BackupPathPattern();

    [GeneratedRegex(@"\bbearer\s+\S+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex BearerPattern();

    // Tokens are 43 characters of Base64url.
    [GeneratedRegex(@"(?<![A-Za-z0-9_-])[A-Za-z0-9_-]{43}(?![A-Za-z0-9_-])", RegexOptions.CultureInvariant)]
    private static partial Regex TokenPattern();

    private sealed class RedactingLogger(ILogger inner, FailureThrottle? throttle) : ILogger
    {
        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(RedactedState.Of(state));

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!inner.IsEnabled(logLevel))
            {
                return;
            }
            if (throttle is not null && exception is not null && logLevel >= LogLevel.Error)
            {
                var (write, key, count) = throttle.Check(exception);
                if (!write)
                {
                    return;
                }
                if (count > 0)
                {
                    inner.Log(logLevel, eventId, "The request failure {Failure} happened {Count} more times since it was last logged", Redact(key), count);
                    return;
                }
            }
            var redacted = RedactedState.Of(state, formatter(state, exception));
            inner.Log(logLevel, eventId, redacted, RedactedException.Of(exception), static (s, _) => s.ToString());
        }
    }

    /// <summary>A log state's message and structured values, masked, for formatters that write either.</summary>
    private sealed class RedactedState(string message, IReadOnlyList<KeyValuePair<string, object?>> values) : IReadOnlyList<KeyValuePair<string, object?>>
    {
        public static RedactedState Of<TState>(TState state, string? message = null)
        {
            var values = new List<KeyValuePair<string, object?>>();
            if (state is IEnumerable<KeyValuePair<string, object?>> pairs)
            {
                foreach (var (key, value) in pairs)
                {
                    // The original format has only placeholders; every value is masked as text.
                    values.Add(new(key, key == "{OriginalFormat}" || value is null or bool or int or long or double ? value : Redact(value.ToString() ?? "")));
                }
            }
            return new RedactedState(Redact(message ?? state?.ToString() ?? ""), values);
        }

        public KeyValuePair<string, object?> this[int index] => values[index];

        public int Count => values.Count;

        public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => values.GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        public override string ToString() => message;
    }

    /// <summary>Stands in for an exception whose text would carry a secret; keeps its type's name and the masked text.</summary>
    private sealed class RedactedException(string text) : Exception(text)
    {
        public static Exception? Of(Exception? exception)
        {
            if (exception is null)
            {
                return null;
            }
            var text = exception.ToString();
            var masked = Redact(text);
            return ReferenceEquals(text, masked) || text == masked ? exception : new RedactedException(masked);
        }

        public override string ToString() => Message;

        public override string? StackTrace => null;
    }
}
