using System.Numerics;
using System.Text.Json;
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.Master;
using Fenwold.Text;

namespace Fenwold.Tests.Text;

/// <summary>
/// Every shipped text of each language wrapped at the widths the dialogs give it: Japanese breaks between
/// phrases and by the line-start and line-end rules, Korean between its words, and a short English paragraph
/// in a dialog leaves no word alone on its last line.
/// </summary>
public sealed class LineBreakingTests
{
    private static readonly ITextMeasurer M = FallbackTextMeasurer.Instance;
    private const float SIZE = 10f; // a wide character is 10 units, so a width of 10 n holds n of them

    private static IReadOnlyDictionary<string, string> Table(string prefix)
    {
        var bytes = ResourceStore.ReadManifest(typeof(StringManager).Assembly, ResourcePath.StringMaster(prefix));
        Assert.NotNull(bytes);
        var json = MasterDataLoader.Load(bytes);
        Assert.NotNull(json);
        return JsonSerializer.Deserialize<Dictionary<string, string>>(json)!;
    }

    private static List<string> Lines(string text, float width)
    {
        var spans = new[] { new TextSpan(text, SIZE, Vector4.One, false, false) };
        var lines = new List<string>();
        foreach (var line in TextLayout.Build(spans, null, M, width, true, 1).Lines) lines.Add(line.PlainText);
        return lines;
    }

    // the texts a player reads wrapped: more than a few characters, no placeholders left unfilled
    private static IEnumerable<(string key, string text)> Wrapped(string prefix)
    {
        foreach (var (key, text) in Table(prefix))
            // the language change asks in the language it offers
            if (text.Length > 8 && !(key.StartsWith("ui_lang_") && !key.EndsWith("_" + prefix))) yield return (key, System.Text.RegularExpressions.Regex.Replace(text, @"\{\d(:[^}]*)?\}", "3"));
    }

    /// <summary>Where each line but the last of a paragraph ends, as an index into the text.</summary>
    private static IEnumerable<(int at, string line, string next)> Breaks(string text, List<string> lines)
    {
        var at = 0;
        for (var i = 0; i < lines.Count; i++)
        {
            var found = text.IndexOf(lines[i], at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"line \"{lines[i]}\" is not in \"{text}\"");
            at = found + lines[i].Length;
            while (at < text.Length && text[at] == ' ') at++;
            if (i + 1 < lines.Count && at < text.Length && text[at] != '\n' && text[at - 1] != '\n') yield return (at, lines[i], lines[i + 1]);
        }
    }

    private const string NO_LINE_START = "。、，．」』）！？ーぁぃぅぇぉっゃゅょァィゥェォッャュョ…%";
    private const string NO_LINE_END = "「『（";

    // words of the tables that a break inside would tear apart
    private static readonly string[] JAPANESE_WORDS = ["カエルたち", "お迎え", "うるおい", "テラリウム", "ポイント", "満腹度", "湿度", "ごはん", "旅立ち", "水やり", "ショップ", "お試し", "一度", "カエルたちは", "お迎えしましょう"];

    [Fact]
    public void Japanese_breaks_between_phrases_never_inside_a_word_and_keeps_its_marks_on_the_right_line()
    {
        var checkedBreaks = 0;
        foreach (var (key, text) in Wrapped("ja"))
        {
            for (var chars = 10; chars <= 20; chars += 2)
            {
                var lines = Lines(text, chars * SIZE);
                foreach (var (at, line, next) in Breaks(text, lines))
                {
                    checkedBreaks++;
                    var where = $"{key} at {chars}: \"{line}\" | \"{next}\"";
                    Assert.DoesNotContain(next[0], NO_LINE_START);
                    Assert.DoesNotContain(line[^1], NO_LINE_END);
                    foreach (var word in JAPANESE_WORDS)
                    {
                        for (var k = 1; k < word.Length; k++)
                            Assert.False(at - k >= 0 && string.CompareOrdinal(text, at - k, word, 0, word.Length) == 0, $"{word} split: {where}");
                    }
                }
            }
        }
        Assert.True(checkedBreaks > 100, $"only {checkedBreaks} breaks were looked at");
    }

    [Fact]
    public void Korean_breaks_only_between_words()
    {
        var checkedBreaks = 0;
        foreach (var (key, text) in Wrapped("ko"))
        {
            for (var chars = 8; chars <= 20; chars += 2)
            {
                var lines = Lines(text, chars * SIZE);
                foreach (var (at, line, next) in Breaks(text, lines))
                {
                    checkedBreaks++;
                    // the longest word of the tables fits eight characters, so every break falls after a space
                    Assert.True(text[at - 1] == ' ', $"{key} at {chars}: \"{line}\" | \"{next}\"");
                    Assert.DoesNotContain(next[0], ".,!?…)」");
                }
            }
        }
        Assert.True(checkedBreaks > 100, $"only {checkedBreaks} breaks were looked at");
    }

    [Fact]
    public void A_short_english_paragraph_in_a_dialog_leaves_no_word_alone_on_its_last_line()
    {
        var label = new Label { FontSize = SIZE, Wrap = true, Balance = true };
        var balanced = 0;
        foreach (var (key, text) in Wrapped("en"))
        {
            // from a narrow window's dialog to a wide one's: 30 to 60 letters a line
            for (var letters = 30; letters <= 60; letters += 5)
            {
                var width = letters * SIZE * FallbackTextMeasurer.NARROW;
                label.Text = text;
                var lines = label.Layout(width, M).Lines.Select(l => l.PlainText.Trim()).ToList();
                Assert.Equal(Lines(text, width).Count, lines.Count);
                // the last line of each paragraph that wrapped holds two words or more
                var paragraphs = text.Split('\n');
                var first = 0;
                foreach (var paragraph in paragraphs)
                {
                    var count = Lines(paragraph, width).Count;
                    if (count > 1)
                    {
                        balanced++;
                        var last = lines[first + count - 1];
                        Assert.True(last.Contains(' '), $"{key} at {letters} letters: \"{last}\" alone after \"{lines[first + count - 2]}\"");
                    }
                    first += count;
                }
            }
        }
        Assert.True(balanced > 50, $"only {balanced} wrapped paragraphs were looked at");
    }
}
