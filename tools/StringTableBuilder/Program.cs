/*
 * Checks one JSON source per language in Language.ALL and saves its text as a string table through
 * MasterDataLoader. ReadKeys validates each source and yields its keys, which Main compares with
 * those of the first valid source, so the order of Language.ALL decides the reference. A failing
 * language is reported and skipped while the rest go on, so one run can list several problems and
 * still write the good tables.
 */
using System.Text.Json;
using Fenwold.Text;

namespace Fenwold.Tools;

/// <summary>
/// Writes the shipped string tables (content/Master/string_xx.bytes) from the reviewed JSON sources
/// (content/strings/xx.json). Run after editing a source:
///   dotnet run --project tools/StringTableBuilder -c Release
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? root = args.Length > 0 ? args[0] : FindRepositoryRoot(AppContext.BaseDirectory) ?? FindRepositoryRoot(Environment.CurrentDirectory);
        if (root == null)
        {
            Console.Error.WriteLine("usage: StringTableBuilder [repository root]");
            return 2;
        }
        string sources = Path.Combine(root, "src", "Fenwold", "content", "strings");
        string output = Path.Combine(root, "src", "Fenwold", "content", "Master");
        Directory.CreateDirectory(output);

        // Stays null until a source passes ReadKeys; if the first language is malformed, the next
        // valid one becomes the reference.
        HashSet<string>? firstKeys = null;
        string? firstPrefix = null;
        int failures = 0;
        foreach (string prefix in Language.ALL)
        {
            string source = Path.Combine(sources, prefix + ".json");
            // the tables carry LF line ends whatever the checkout did to the source
            string text = File.ReadAllText(source).Replace("\r\n", "\n");
            var keys = ReadKeys(text, out string? error);
            if (keys == null)
            {
                Console.Error.WriteLine($"{source}: {error}");
                failures++;
                continue;
            }
            if (firstKeys == null)
            {
                firstKeys = keys;
                firstPrefix = prefix;
            }
            else if (!keys.SetEquals(firstKeys))
            {
                // Joins both one-sided differences: with keys a, b here and a, c in the reference,
                // it prints "b, c", without telling which side lacks which.
                Console.Error.WriteLine($"{source}: keys differ from {firstPrefix}.json: "
                    + string.Join(", ", keys.Except(firstKeys).Concat(firstKeys.Except(keys))));
                failures++;
                continue;
            }
            string target = Path.Combine(output, "string_" + prefix + ".bytes");
            if (!MasterDataLoader.Save(text, target))
            {
                Console.Error.WriteLine($"{target}: could not be written");
                failures++;
                continue;
            }
            Console.WriteLine($"{target}: {keys.Count} keys");
        }
        // 1 means at least one language failed, though other tables may have been written; 2 is
        // kept for a missing root.
        return failures == 0 ? 0 : 1;
    }

    /// <summary>The keys of a JSON object of texts; null with a reason when it is anything else or repeats a key.</summary>
    private static HashSet<string>? ReadKeys(string text, out string? error)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "not a JSON object";
                return null;
            }
            // Ordinal comparison makes keys case-sensitive, so "Title" and "title" count as two.
            var keys = new HashSet<string>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String)
                {
                    error = $"{member.Name} is not a text";
                    return null;
                }
                // JsonDocument accepts repeated names and enumerates each of them, so a duplicate
                // shows up only when Add returns false.
                if (!keys.Add(member.Name))
                {
                    error = $"{member.Name} appears twice";
                    return null;
                }
            }
            error = null;
            return keys;
        }
        catch (JsonException e)
        {
            // Malformed JSON becomes an ordinary error result, letting Main go on to the next
            // language.
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Returns the nearest folder at or above start that holds Fenwold.slnx, or null, which lets
    /// Main try its next starting point.
    /// </summary>
    private static string? FindRepositoryRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Fenwold.slnx"))) return dir.FullName;
        }
        return null;
    }
}
