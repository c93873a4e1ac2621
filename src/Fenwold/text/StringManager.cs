using System.Globalization;
using System.Text.Json;
using Fenwold.App;
using Fenwold.Master;
using Fenwold.State;

namespace Fenwold.Text;

/// <summary>
/// The string table of the current language: key to text, keys compared exactly. A key that is not in the
/// table shows itself, so a missing text is visible but never breaks a screen.
/// </summary>
public static class StringManager
{
    // the running game's table (see GameServices)
    private static Dictionary<string, string> Table => GameServices.Current.Strings;

    /// <summary>The texts of the loaded table, for a renderer that builds its glyph set from them.</summary>
    public static IReadOnlyCollection<string> Texts => Table.Values;

    /// <summary>
    /// Refills the table from the string table of the game state's language. A table that is missing or cannot
    /// be decrypted leaves the current one in place; one that is not a JSON object of texts leaves it empty.
    /// </summary>
    public static void LoadFromResource()
    {
        string? prefix = UserData.Instance.language.language;
        LoadFromText(MasterDataLoader.Load(ResourcePath.StringMaster(prefix)));
    }

    internal static void LoadFromText(string? text)
    {
        if (text == null) return;
        Table.Clear();
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return;
            foreach (var member in document.RootElement.EnumerateObject())
            {
                // a later member of the same name wins; anything but a string is no text
                if (member.Value.ValueKind == JsonValueKind.String) Table[member.Name] = member.Value.GetString()!;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // not JSON, or an escape that is no text (a lone surrogate): a damaged table, nothing of it
            // is kept and every lookup shows its key
            Table.Clear();
        }
    }

    /// <summary>The text of key; the key itself when the table has no such key; empty for an empty or missing key.</summary>
    public static string Find(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        return Table.TryGetValue(key, out var text) ? text : key;
    }

    /// <summary>The text of key with {0} replaced by param ("{{" and "}}" are single braces).</summary>
    public static string FindAndReplace(string? key, object? param) => FindAndFormat(key, new[] { param });

    /// <summary>
    /// The text of key formatted with args in the invariant culture. A text that cannot be applied to them
    /// (damaged content: see <see cref="TextFormat.TryParse"/>, or more values than given) is shown
    /// unformatted rather than failing the screen; it is judged once per text, and throws nothing after.
    /// </summary>
    public static string FindAndFormat(string? key, params object?[] args)
    {
        string text = Find(key);
        if (args == null || TextFormat.Cached(text) is not { } format || format.Arguments > args.Length) return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            // a value's own formatting refused the item's format (no table text of ours does this)
            return text;
        }
    }

    /// <summary>The display name of a unit kind.</summary>
    public static string UnitName(int unitType) => Find(global::Fenwold.Master.UnitName.FindUnitNameKey(unitType));

    public static string UnitName(UnitType unitType) => UnitName((int)unitType);
}
