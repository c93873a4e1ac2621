using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Fenwold.State;

namespace Fenwold.Persistence;

// Compile-time JSON for the saved text: public fields in declaration order, no whitespace,
// reactive mirrors and computed properties left out by [JsonIgnore].
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(UserData))]
internal sealed partial class SaveJsonContext : JsonSerializerContext
{
    // Names typed in Japanese or Korean are written as they are, not as \u escapes.
    internal static SaveJsonContext Saved { get; } = new(new JsonSerializerOptions
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });
}
