using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Fenwold.Album;

// Compile-time JSON for the album file; the photos' bytes go as Base64.
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(AlbumData))]
internal sealed partial class AlbumJsonContext : JsonSerializerContext
{
    internal static AlbumJsonContext Saved { get; } = new(new JsonSerializerOptions
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });
}
