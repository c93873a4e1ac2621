using System.Buffers;
using System.Text.Json;

namespace Fenwold.Contract;

/// <summary>
/// The backup document at code / pass, with its three fields named as the store names them:
/// "EncodedData" (Base64 of the UTF-8 saved text), "Version" and "CreatedAt" (the device's clock).
/// </summary>
public sealed record CloudBackupDocument(string EncodedData, int Version, DateTimeOffset CreatedAt)
{
    public const string FIELD_ENCODED_DATA = "EncodedData";
    public const string FIELD_VERSION = "Version";
    public const string FIELD_CREATED_AT = "CreatedAt";

    private static readonly string[] FIELDS = [FIELD_ENCODED_DATA, FIELD_VERSION, FIELD_CREATED_AT];

    public byte[] ToJsonUtf8()
    {
        var buffer = new ArrayBufferWriter<byte>(EncodedData.Length + 96);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString(FIELD_ENCODED_DATA, EncodedData);
            writer.WriteNumber(FIELD_VERSION, Version);
            writer.WriteString(FIELD_CREATED_AT, CloudJson.FormatTimestamp(CreatedAt));
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Reads a document and checks every field: all three present, strict Base64 that is not
    /// empty, a known version, a timestamp with an offset. Null and a message otherwise.
    /// </summary>
    public static CloudBackupDocument? Parse(ReadOnlyMemory<byte> utf8, out string? error)
    {
        var fields = CloudJson.ReadObject(utf8, FIELDS, out error);
        if (fields is null)
        {
            return null;
        }
        if (!CloudJson.TryGetString(fields, FIELD_ENCODED_DATA, required: true, int.MaxValue, out var encoded, out error))
        {
            return null;
        }
        if (encoded!.Length == 0 || !IsStrictBase64(encoded))
        {
            error = $"field \"{FIELD_ENCODED_DATA}\" must be non-empty standard Base64 with padding";
            return null;
        }
        if (!fields.TryGetValue(FIELD_VERSION, out var versionElement))
        {
            error = $"field \"{FIELD_VERSION}\" is required";
            return null;
        }
        if (versionElement.ValueKind != JsonValueKind.Number || !versionElement.TryGetInt32(out var version))
        {
            error = $"field \"{FIELD_VERSION}\" must be an integer";
            return null;
        }
        if (!CloudApi.IsKnownVersion(version))
        {
            error = $"\"{FIELD_VERSION}\" {version} is not a known encoding version";
            return null;
        }
        if (!CloudJson.TryGetString(fields, FIELD_CREATED_AT, required: true, 64, out var createdText, out error))
        {
            return null;
        }
        if (!CloudJson.TryParseTimestamp(createdText!, out var createdAt))
        {
            error = $"field \"{FIELD_CREATED_AT}\" must be an RFC 3339 timestamp with an offset, such as 2025-01-31T09:30:00Z";
            return null;
        }
        error = null;
        return new CloudBackupDocument(encoded, version, createdAt);
    }

    /// <summary>The standard alphabet in groups of four, padding only at the end; no whitespace.</summary>
    public static bool IsStrictBase64(string text)
    {
        if (text.Length % 4 != 0)
        {
            return false;
        }
        int padding = text.EndsWith("==", StringComparison.Ordinal) ? 2 : text.EndsWith('=') ? 1 : 0;
        for (int i = 0; i < text.Length - padding; i++)
        {
            char c = text[i];
            if (!(c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '+' or '/'))
            {
                return false;
            }
        }
        return true;
    }
}
