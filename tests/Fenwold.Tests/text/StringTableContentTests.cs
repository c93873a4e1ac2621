/*
 * Checks the string tables for Japanese, English and Korean as content: that the shipped form
 * equals its JSON source, that the tables share the same keys, and that each text carries the
 * placeholders its key calls for. Most tests read the sources from the checkout through ReadTable,
 * which itself fails on duplicate names and on values that are not strings. The keys in use are
 * gathered from the fixed list, the content list, the unit names and a scan of the C# sources by
 * StringKeyScanner. That scanner works on plain text with regular expressions, so a key it cannot
 * recognise has to be listed by hand.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Fenwold.Engine.Core;
using Fenwold.Master;
using Fenwold.State;
using Fenwold.Text;

namespace Fenwold.Tests.Text;

/// <summary>
/// The shipped string tables against their reviewed sources, the keys the code and the templates use, and the
/// placeholders each text must carry.
/// </summary>
public sealed class StringTableContentTests
{
    /// <summary>Keys that screens look up in code, also before those screens exist.</summary>
    private static readonly string[] CODE_KEYS =
    {
        "unit_name_normal", "unit_name_red", "unit_name_blue", "unit_name_yellow", "unit_name_purple",
        "unit_name_poison", "unit_name_large", "unit_name_large2", "unit_name_large3", "unit_name_base",
        "dialog_unit_death_body", "ui_dialog_watering_title", "ui_dialog_watering_body",
        "ui_dialog_watering_bonus_title", "ui_dialog_watering_bonus_body", "ui_offline_bonus_title",
        "ui_offline_bonus_body", "ui_reward_bonus_ok", "ui_reward_bonus_ad", "ui_dialog_error_video",
        "message_for_share", "permission_for_camera_roll",
        "humidity_format", "satiety_format", "home_game_time_format",
        "ui_tutorial_1_title", "ui_tutorial_1_body", "ui_tutorial_2_title", "ui_tutorial_2_body",
        "ui_tutorial_3_title", "ui_tutorial_3_body", "ui_tutorial_4_title", "ui_tutorial_4_body",
        "ui_tutorial_5_title", "ui_tutorial_5_body", "ui_tutorial_6_title", "ui_tutorial_6_body",
        "notification_alert_title", "notification_alert_humidity50", "notification_alert_humidity10",
        "notification_alert_satiety50", "notification_alert_satiety10", "android_notification_channel_desc",
        "ui_shop_confirm_purchase_unit", "ui_shop_confirm_purchase_bgm", "ui_shop_vc_price", "ui_dialog_no_point",
        "ui_dialog_reward_title", "ui_reward_ad_remain_time",
        "ui_review_confirm_title", "ui_review_confirm_body", "ui_review_confirm_ok", "ui_review_confirm_cancel",
        "ui_migrate_generate_error", "ui_migrate_input_error", "ui_migrate_input_no_input", "ui_migrate_input_success",
        "ui_setting_version", "ui_on", "ui_off", "ui_lang_change_body_", "ui_lang_ok_", "ui_lang_cancel_",
    };

    /// <summary>How many arguments each formatted text takes ({0} to {n-1}); every other text takes none.</summary>
    private static readonly Dictionary<string, int> PLACEHOLDERS = new()
    {
        ["dialog_unit_death_body"] = 1,
        ["ui_dialog_watering_bonus_body"] = 1,
        ["ui_offline_bonus_body"] = 1,
        ["humidity_format"] = 1,
        ["satiety_format"] = 1,
        ["home_game_time_format"] = 4,
        ["ui_shop_confirm_purchase_unit"] = 1,
        ["ui_shop_confirm_purchase_bgm"] = 1,
        ["ui_shop_vc_price"] = 1,
        ["ui_reward_ad_remain_time"] = 3,
        ["ui_migrate_generate_error"] = 1,
        ["ui_migrate_input_wait"] = 2,
        ["ui_migrate_input_error"] = 1,
        ["ui_setting_version"] = 1,
        ["ui_home_caption_unit_count"] = 1,
        ["ui_home_caption_unit_count_one"] = 1,
        ["ui_home_unit_info_kind"] = 1,
        ["ui_home_unit_info_age"] = 1,
        ["ui_home_unit_info_age_one"] = 1,
        ["ui_album_days_here"] = 1,
        ["ui_album_days_here_one"] = 1,
        ["ui_album_days_lived"] = 1,
        ["ui_album_days_lived_one"] = 1,
        ["ui_album_growth"] = 1,
        ["ui_album_meals"] = 1,
    };

    /// <summary>
    /// The search up the folders runs once, on first use, and its result is shared; a failure is
    /// kept as well and thrown again at each later use.
    /// </summary>
    private static readonly Lazy<string> s_root = new(FindRepositoryRoot);

    private static string SourcePath(string prefix) => Path.Combine(s_root.Value, "src", "Fenwold", "content", "strings", prefix + ".json");

    [Theory]
    [InlineData("ja")]
    [InlineData("en")]
    [InlineData("ko")]
    public void The_shipped_table_holds_exactly_its_source(string prefix)
    {
        // Made only for its effect: loading by path goes through the engine's resources, which
        // need a world.
        _ = new World();
        string? shipped = MasterDataLoader.Load(ResourcePath.StringMaster(prefix));

        // Null would mean the table is missing or unreadable; asserting it first keeps that apart
        // from a difference in content.
        Assert.NotNull(shipped);
        // run tools/StringTableBuilder after editing a source
        Assert.Equal(File.ReadAllText(SourcePath(prefix)).Replace("\r\n", "\n"), shipped);
    }

    [Fact]
    public void Every_table_has_the_same_keys_once_each_with_texts_only()
    {
        var first = ReadTable("en");
        foreach (string prefix in Language.ALL)
        {
            var table = ReadTable(prefix);
            // Both sides are sorted, so the order of the members in the files does not matter,
            // only which keys there are.
            Assert.Equal(first.Keys.Order(StringComparer.Ordinal), table.Keys.Order(StringComparer.Ordinal));
            Assert.All(table, pair => Assert.False(string.IsNullOrWhiteSpace(pair.Value), $"{prefix}: {pair.Key} is empty"));
        }
    }

    [Fact]
    public void Every_key_used_in_code_and_content_is_in_every_table()
    {
        // Several sources may name the same key; the set merges them, and its fixed order keeps
        // the failure message stable.
        var used = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string key in CODE_KEYS) used.Add(key);
        foreach (string key in ContentKeys()) used.Add(key);
        foreach (string file in Directory.EnumerateFiles(Path.Combine(s_root.Value, "src", "Fenwold"), "*.cs", SearchOption.AllDirectories))
        {
            // Build folders can hold generated C# files, which are not part of the sources to
            // check.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            foreach (string key in StringKeyScanner.Scan(File.ReadAllText(file))) used.Add(key);
        }
        foreach (string key in UnitName.NAMES) used.Add(key);

        foreach (string prefix in Language.ALL)
        {
            var table = ReadTable(prefix);
            // Prefix keys are expanded to all languages for each table, so the Korean table must
            // also hold the Japanese and English variants of "ui_lang_ok_".
            var missing = ExpandPrefixes(used).Where(key => !table.ContainsKey(key)).ToList();
            Assert.True(missing.Count == 0, $"{prefix}.json lacks: {string.Join(", ", missing)}");
        }
    }

    [Fact]
    public void Every_text_has_exactly_the_placeholders_of_its_key()
    {
        foreach (string prefix in Language.ALL)
        {
            foreach (var (key, text) in ReadTable(prefix))
            {
                // A key that is not listed gives 0, so its text may contain no placeholder at all.
                int expected = PLACEHOLDERS.GetValueOrDefault(key);
                var indices = Placeholders(text);
                // Compares sets, so order and repetition are free but a gap is not: with 4
                // expected, the text must use 0, 1, 2 and 3 and nothing else.
                Assert.True(indices.SetEquals(Enumerable.Range(0, expected)), $"{prefix} {key}: placeholders {{{string.Join(",", indices)}}}, wants {expected}");
                // braces that are no placeholder must be doubled, or formatting would fail
                var args = Enumerable.Range(1, Math.Max(expected, 1)).Select(i => (object)i).ToArray();
                // Catching the exception as a value lets the message name the language and the
                // key, which a bare format error would not.
                var exception = Record.Exception(() => string.Format(CultureInfo.InvariantCulture, text, args));
                Assert.True(exception == null, $"{prefix} {key}: {exception?.Message}");
            }
        }
    }

    [Theory]
    [InlineData("ja", "\u3040", "\u30FF")] // kana
    [InlineData("ko", "\uAC00", "\uD7A3")] // Hangul syllables
    [InlineData("en", "A", "z")]
    public void The_language_change_box_is_written_in_the_language_it_offers_in_every_table(string offered, string low, string high)
    {
        var tables = Language.ALL.Select(ReadTable).ToList();
        foreach (string key in new[] { "ui_lang_change_body_", "ui_lang_ok_", "ui_lang_cancel_" })
        {
            // Any table would do as the reference, since the next line demands the same text from
            // all of them.
            string text = tables[0][key + offered];
            Assert.All(tables, table => Assert.Equal(text, table[key + offered]));
            // One letter of the offered script is enough, because spaces, marks and digits lie
            // outside the range.
            Assert.Contains(text, c => c >= low[0] && c <= high[0]);
        }
    }

    [Fact]
    public void Each_table_is_written_in_its_own_language()
    {
        // Kana rather than kanji decide, since kanji alone would not tell Japanese from Chinese.
        static bool Kana(char c) => c is >= '\u3040' and <= '\u30FF';
        static bool Hangul(char c) => c is >= '\uAC00' and <= '\uD7A3';
        var ja = ReadTable("ja");
        var ko = ReadTable("ko");
        var en = ReadTable("en");
        // A few full sentences stand for the whole table; short texts such as "ON" may be the same
        // in several languages.
        foreach (string key in new[] { "ui_tutorial_1_body", "dialog_unit_death_body", "ui_dialog_no_point", "notification_alert_satiety10" })
        {
            Assert.Contains(ja[key], Kana);
            Assert.Contains(ko[key], Hangul);
            Assert.DoesNotContain(en[key], c => Kana(c) || Hangul(c));
        }
    }

    [Theory]
    [InlineData("ko", "당신", "\"you\" spelled out marks translated Korean")]
    [InlineData("ko", "(?<!데이터 )이전 코드", "beside \"이전 기기\" it reads \"previous code\"")]
    [InlineData("ko", "어서 오세요", "a shop's greeting at the door, not \"welcome back\"")]
    [InlineData("ja", "を切らさ", "\"おなかを切らす\" is not said and calls up 腹を切る")]
    [InlineData("ja", "いっしょの時間", "not said so")]
    public void No_text_uses_a_phrase_that_reads_as_translated(string prefix, string pattern, string why)
    {
        // The phrases are patterns, not plain texts: the lookbehind in the second Korean case
        // accepts the phrase when "데이터 " comes right before it and rejects it otherwise.
        var regex = new Regex(pattern);
        foreach (var (key, text) in ReadTable(prefix))
            Assert.False(regex.IsMatch(text), $"{prefix} {key}: {why}");
    }

    [Fact]
    public void A_new_units_numbered_default_name_fits_the_name_limit()
    {
        // the shop names the sixteenth unit with the base name and "16"
        foreach (string prefix in Language.ALL)
        {
            // The 2 is the length of "16": the English "Froggy" has 6 characters and needs 8.
            Assert.True(ReadTable(prefix)["unit_name_base"].Length + 2 <= Constants.MAX_USER_NAME_LENGTH, prefix);
        }
    }

    [Fact]
    public void The_scanner_finds_keys_in_calls_over_several_lines_assignments_and_prefixes()
    {
        // The sample mixes what must be found with what must not. Format(Count(x), ...) nests
        // parentheses inside a lookup, "ui_lang_ok_" is only the start of a key, and the last line
        // holds literals in calls that are no lookups.
        const string source = """
            var a = StringManager.Find("ui_alpha");
            RootCanvas.Instance.ShowDialogOkCancelWithKey(
                "ui_beta_title",
                "ui_beta_body", OnOk, null);
            box.UpdateOkButtonText(StringManager.Find("ui_lang_ok_" + p));
            string s = StringManager.FindAndReplace("ui_gamma", Format(Count(x), "{0}"));
            label.AddComponent<LocalizedText>().TextKey = "ui_delta";
            _textKey = "ui_epsilon";
            Analytics.Send("ev_not_a_string_key"); Load("Prefab/ShopDialog");
            """;

        // The scanner returns a hash set without a promised order, so the result is sorted before
        // comparing.
        Assert.Equal(
            new[] { "ui_alpha", "ui_beta_body", "ui_beta_title", "ui_delta", "ui_epsilon", "ui_gamma", "ui_lang_ok_" },
            StringKeyScanner.Scan(source).Order(StringComparer.Ordinal));
        Assert.Contains("ui_lang_ok_ko", ExpandPrefixes(new[] { "ui_lang_ok_" }));
    }

    private static IEnumerable<string> ExpandPrefixes(IEnumerable<string> keys)
    {
        // A trailing underscore marks the start of a key that code completes with a language:
        // "ui_lang_ok_" becomes "ui_lang_ok_ko" and so on for each language, while "ui_on" passes
        // through unchanged.
        foreach (string key in keys)
        {
            if (!key.EndsWith('_'))
            {
                yield return key;
                continue;
            }
            foreach (string prefix in Language.ALL) yield return key + prefix;
        }
    }

    private static IEnumerable<string> ContentKeys() =>
        File.ReadLines(Path.Combine(s_root.Value, "src", "Fenwold", "content", "strings", "content_keys.txt"))
            .Select(line => line.Trim())
            .Where(line => line.Length > 0 && !line.StartsWith('#'));

    private static HashSet<int> Placeholders(string text)
    {
        // Doubled braces are literal text and go first, or "{{0}}" would count as a placeholder:
        // "{{0}} is {0}" becomes "0 is {0}", which leaves one.
        string unescaped = text.Replace("{{", "").Replace("}}", "");
        // Alignment and format are allowed but not kept, so "{1:00}" gives 1; a placeholder used
        // twice counts once.
        return Regex.Matches(unescaped, @"\{(\d+)(?:,-?\d+)?(?::[^{}]*)?\}").Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToHashSet();
    }

    private static Dictionary<string, string> ReadTable(string prefix)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        // Reads member by member, because deserializing into a dictionary would let a repeated
        // name silently replace the earlier one.
        using var document = JsonDocument.Parse(File.ReadAllText(SourcePath(prefix)));
        Assert.Equal(JsonValueKind.Object, document.RootElement.ValueKind);
        foreach (var member in document.RootElement.EnumerateObject())
        {
            // Has to come before GetString, which throws on a number and returns null for a JSON
            // null.
            Assert.Equal(JsonValueKind.String, member.Value.ValueKind);
            Assert.True(table.TryAdd(member.Name, member.Value.GetString()!), $"{prefix}: {member.Name} twice");
        }
        return table;
    }

    /// <summary>The checkout the tests run in (the folder of Fenwold.slnx).</summary>
    internal static string FindRepositoryRoot()
    {
        // Climbs from the folder of the test binaries towards the root; the parent of the root is
        // null, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Fenwold.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("the tests run outside the repository");
    }
}

/// <summary>Finds string-key literals in C# source: arguments of the lookup calls and assigned label keys.</summary>
internal static class StringKeyScanner
{
    /// <summary>
    /// The match includes the opening parenthesis, so its end is where the arguments begin. "new
    /// LocalizedText(" is covered, but in "AddComponent&lt;LocalizedText&gt;()" a "&gt;" follows
    /// the name, so such labels are found only through the key assigned to them.
    /// </summary>
    private static readonly Regex CALL = new(@"(?:\bStringManager\.(?:Find|FindAndReplace|FindAndFormat)|\b\w*WithKey|\bLocalizedText\w*)\s*\(", RegexOptions.Compiled);
    /// <summary>
    /// Takes a literal assigned straight to one of these two names; a key built by an expression or
    /// held in a variable is not seen.
    /// </summary>
    private static readonly Regex ASSIGNED = new(@"\b(?:_textKey|TextKey)\s*=\s*""([a-z][a-z0-9_]*)""", RegexOptions.Compiled);
    /// <summary>
    /// The quotes belong to the pattern, so the whole literal must look like a key:
    /// "Prefab/ShopDialog" fails on its capitals and slash. The optional last underscore lets
    /// prefixes through.
    /// </summary>
    private static readonly Regex KEY = new(@"""([a-z][a-z0-9]*(?:_[a-z0-9]+)*_?)""", RegexOptions.Compiled);

    public static IEnumerable<string> Scan(string source)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        // Literals inside nested calls count for the outer lookup too; one that is reached twice
        // is added once.
        foreach (Match call in CALL.Matches(source))
        {
            string arguments = Arguments(source, call.Index + call.Length);
            foreach (Match literal in KEY.Matches(arguments))
            {
                // The pattern also accepts single words such as "box"; requiring an underscore
                // keeps those out of the keys.
                if (literal.Groups[1].Value.Contains('_')) keys.Add(literal.Groups[1].Value);
            }
        }
        foreach (Match assigned in ASSIGNED.Matches(source)) keys.Add(assigned.Groups[1].Value);
        return keys;
    }

    /// <summary>The text up to the parenthesis that closes the call; string contents do not count.</summary>
    private static string Arguments(string source, int start)
    {
        // Starts at 1 because the opening parenthesis lies before start. In Format(Count(x),
        // "{0}")) the depth rises to 3 and falls back, and only the last parenthesis brings it to
        // 0.
        int depth = 1;
        bool inString = false;
        for (int i = start; i < source.Length; i++)
        {
            char c = source[i];
            if (inString)
            {
                // Skips the character after a backslash, so an escaped quote does not end the
                // string.
                if (c == '\\') i++;
                else if (c == '"') inString = false;
                continue;
            }
            if (c == '"') inString = true;
            else if (c == '(') depth++;
            else if (c == ')' && --depth == 0) return source[start..i];
        }
        // A call that is never closed yields the rest of the source instead of failing.
        return source[start..];
    }
}
