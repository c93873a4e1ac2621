using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Fenwold.Contract;

/// <summary>
/// Strict reading of the small flat JSON objects the interface exchanges: one object, known
/// fields only, each at most once, so a typo is an error instead of a silently missing value.
/// </summary>
public static partial class CloudJson
{
    private static readonly JsonDocumentOptions DOCUMENT_OPTIONS = new() { MaxDepth = 4 };

    /// <summary>Null and a message when the text is not one object of the allowed fields.</summary>
    public static Dictionary<string, JsonElement>? ReadObject(ReadOnlyMemory<byte> utf8, IReadOnlyCollection<string> allowed, out string? error)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8, DOCUMENT_OPTIONS);
        }
        catch (JsonException)
        {
            error = "the body is not valid JSON";
            return null;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the body must be a JSON object";
                return null;
            }
            if (FindBadText(document.RootElement) is { } bad)
            {
                error = bad;
                return null;
            }
            var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (!allowed.Contains(property.Name))
                {
                    error = $"unknown field \"{Shorten(property.Name)}\"";
                    return null;
                }
                // Clone: the elements must outlive the document.
                if (!fields.TryAdd(property.Name, property.Value.Clone()))
                {
                    error = $"field \"{property.Name}\" appears twice";
                    return null;
                }
            }
            error = null;
            return fields;
        }
    }

    /// <summary>
    /// A message when a name or string anywhere in the value is not valid Unicode (broken UTF-8,
    /// a lone surrogate escape) or holds NUL, which no store keeps faithfully; null when all is well.
    /// </summary>
    private static string? FindBadText(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    if ((CheckText(() => property.Name) ?? FindBadText(property.Value)) is { } bad)
                    {
                        return bad;
                    }
                }
                return null;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    if (FindBadText(item) is { } bad)
                    {
                        return bad;
                    }
                }
                return null;
            case JsonValueKind.String:
                return CheckText(element.GetString);
            default:
                return null;
        }
    }

    private static string? CheckText(Func<string?> read)
    {
        string? text;
        try
        {
            text = read();
        }
        catch (InvalidOperationException)
        {
            // System.Text.Json refuses to transcode broken UTF-8 and lone surrogates.
            return "the body holds text that is not valid Unicode";
        }
        return text is not null && text.Contains('\0') ? "text in the body may not contain NUL characters" : null;
    }

    /// <summary>Reads a required or optional string field; a message when it has another type or is too long.</summary>
    public static bool TryGetString(Dictionary<string, JsonElement> fields, string name, bool required, int maxLength, out string? value, out string? error)
    {
        value = null;
        error = null;
        if (!fields.TryGetValue(name, out var element) || element.ValueKind == JsonValueKind.Null)
        {
            if (required)
            {
                error = $"field \"{name}\" is required";
                return false;
            }
            return true;
        }
        if (element.ValueKind != JsonValueKind.String)
        {
            error = $"field \"{name}\" must be a string";
            return false;
        }
        value = element.GetString()!;
        if (value.Length > maxLength)
        {
            error = $"field \"{name}\" is longer than {maxLength} characters";
            value = null;
            return false;
        }
        return true;
    }

    /// <summary>
    /// RFC 3339 with an explicit offset ("Z" or "+09:00"); a time without one would be read in the
    /// server's zone, so it is refused.
    /// </summary>
    public static bool TryParseTimestamp(string text, out DateTimeOffset value)
    {
        value = default;
        return TimestampPattern().IsMatch(text)
            && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out value);
    }

    public static string FormatTimestamp(DateTimeOffset value) =>
        value.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    // [0-9] rather than \d: \d also takes non-ASCII digits; \z, since $ also matches before a final newline.
    [GeneratedRegex("^[0-9]{4}-[0-9]{2}-[0-9]{2}T[0-9]{2}:[0-9]{2}:[0-9]{2}(\\.[0-9]{1,7})?(Z|[+-][0-9]{2}:[0-9]{2})\\z")]
    private static partial Regex TimestampPattern();

    private static string Shorten(string text) => text.Length <= 40 ? text : text.Substring(0, 40) + "...";
}
