using System.Globalization;
using ICU4N.Text;

namespace Fenwold.Engine.UI;

/// <summary>
/// Where lines of Japanese and Korean text may break, from ICU's break iterators: the line iterator gives every
/// place a line may break by the line-start and line-end rules (no line opens on "。", "ー" or a small kana, none
/// ends on "「"), and for Japanese the dictionary word iterator says where words begin. Japanese then breaks
/// between phrases: a short word of hiragana (a particle, an inflection, "たち") stays with the word before it,
/// so "カエルたちは" or "お迎えを" never splits; a phrase wider than the line breaks between its words, and a
/// word wider than the line where the line iterator allows. Korean breaks only between words, at its spaces, as it is written.
/// The iterators are ICU4N's (managed, with their data in the assembly), made once per thread.
/// </summary>
public static class LineBreaks
{
    /// <summary>A break before this index starts a new phrase (in Korean, a new word).</summary>
    public const byte PHRASE = 3;

    /// <summary>A break before this index starts a word inside a phrase: the first choice for a phrase wider than the line.</summary>
    public const byte WORD = 2;

    /// <summary>A break before this index is allowed by the line rules alone, for a word wider than the line.</summary>
    public const byte INSIDE = 1;

    // a word of hiragana this short is a particle, an ending or a suffix ("が", "たち") and stays with the word
    // before it, as do the longer endings and particles below; any other ("しっとり", "たまり") begins a phrase
    private const int ATTACHED_KANA = 2;

    private static readonly string[] s_attached = ["ました", "ません", "でした", "ます", "です", "ましょう", "しょう", "でしょう", "ください", "から", "まで", "より", "ので", "けど", "ながら", "ている", "ています"];

    private static readonly CultureInfo s_japanese = new("ja-JP");

    [ThreadStatic] private static BreakIterator? t_lines;
    [ThreadStatic] private static BreakIterator? t_words;

    private static Task? s_warm;

    /// <summary>
    /// Loads ICU's break rules and the Japanese dictionary on a worker, so the first wrapped Japanese or Korean
    /// text does not wait for them (about a tenth of a second). Once per process; later calls do nothing.
    /// </summary>
    public static void Warm()
    {
        lock (s_japanese)
        {
            s_warm ??= Task.Run(() =>
            {
                try
                {
                    var ranks = new byte[16];
                    Find("カエルたちはお迎えを待っています。", ranks);
                }
                catch (Exception)
                {
                    // a text laid out later finds the same fault and falls back to its own breaks
                }
            });
        }
    }

    /// <summary>Whether the text holds a character these breaks are for (kana, CJK ideographs, Hangul).</summary>
    public static bool Applies(string text)
    {
        foreach (var c in text)
            if (c >= 0x1100 && (IsHangul(c) || IsJapanese(c))) return true;
        return false;
    }

    /// <summary>
    /// Fills ranks[i] (for 0 &lt; i &lt; text.Length) with <see cref="PHRASE"/>, <see cref="WORD"/>,
    /// <see cref="INSIDE"/> or 0 (no break before text[i]). ranks must hold text.Length + 1 entries. False when ICU could not be used.
    /// </summary>
    public static bool Find(string text, Span<byte> ranks)
    {
        if (ranks.Length < text.Length + 1) throw new ArgumentException("ranks is shorter than the text", nameof(ranks));
        ranks[..(text.Length + 1)].Clear();
        if (text.Length < 2) return true;
        BreakIterator lines, words;
        try
        {
            lines = t_lines ??= BreakIterator.GetLineInstance(s_japanese);
            words = t_words ??= BreakIterator.GetWordInstance(s_japanese);
        }
        catch (Exception)
        {
            return false;
        }

        lines.SetText(text);
        for (var at = lines.Next(); at != BreakIterator.Done && at < text.Length; at = lines.Next())
        {
            // Hangul keeps its words whole: a break between two letters of a word is not taken
            if (KeepsTogether(text, at)) continue;
            ranks[at] = INSIDE;
        }

        words.SetText(text);
        var start = words.First();
        for (var end = words.Next(); end != BreakIterator.Done; start = end, end = words.Next())
        {
            if (start == 0 || ranks[start] == 0) continue;
            ranks[start] = StartsPhrase(text, start, end) ? PHRASE : WORD;
        }
        return true;
    }

    // Whether a word begins a phrase. A word in hiragana right after kanji or katakana (its ending or particle),
    // or a short one or an ending after other hiragana, follows the word before it; so does a word in kanji
    // after kanji or a digit ("満腹|度", "3|匹") and one in katakana after katakana. Anything else begins a
    // phrase: kanji or katakana after hiragana, a word that merely starts with hiragana ("お迎え"), Latin and
    // digits after Japanese, whatever comes after a space or a closing mark.
    private static bool StartsPhrase(string text, int start, int end)
    {
        var before = text[start - 1];
        var first = text[start];
        if (char.IsWhiteSpace(before) || IsClosingMark(before)) return true;
        if (IsHangul(first) || IsHangul(before)) return true;
        // an honorific "お" or "ご" goes with the word it honours ("お迎え", "お試し")
        if (IsKanji(first)) return (IsHiragana(before) && !IsHonorific(text, start - 1)) || IsKatakana(before);
        if (IsKatakana(first)) return !IsKatakana(before);
        if (char.IsAsciiLetterOrDigit(first)) return !char.IsAsciiLetterOrDigit(before);
        for (var i = start; i < end; i++)
            if (!IsHiragana(text[i])) return true;
        if (IsHonorific(text, start)) return true;
        if (IsKanji(before) || IsKatakana(before)) return false;
        if (end - start <= ATTACHED_KANA) return false;
        var word = text.AsSpan(start, end - start);
        foreach (var ending in s_attached)
            if (word.SequenceEqual(ending)) return false;
        return true;
    }

    // "お" or "ご" standing alone before kanji
    private static bool IsHonorific(string text, int at) =>
        text[at] is 'お' or 'ご' && at + 1 < text.Length && IsKanji(text[at + 1]);

    private static bool IsKanji(char c) => (c >= 0x3400 && c <= 0x4DBF) || (c >= 0x4E00 && c <= 0x9FFF) || c == '々';

    private static bool IsKatakana(char c) => (c >= 0x30A1 && c <= 0x30FA) || c == 'ー';

    private static bool KeepsTogether(string text, int at)
    {
        char before = text[at - 1], after = text[at];
        return (IsHangul(before) || IsHangul(after)) && !char.IsWhiteSpace(before) && IsWordChar(before) && IsWordChar(after);
    }

    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c);

    private static bool IsHiragana(char c) => c >= 0x3041 && c <= 0x309F;

    private static bool IsClosingMark(char c) => c is '、' or '。' or '」' or '』' or '）' or '！' or '？' or '…';

    private static bool IsJapanese(char c) =>
        (c >= 0x3000 && c <= 0x30FF) || (c >= 0x3400 && c <= 0x4DBF) || (c >= 0x4E00 && c <= 0x9FFF) || (c >= 0xFF00 && c <= 0xFF9F);

    private static bool IsHangul(char c) =>
        (c >= 0x1100 && c <= 0x11FF) || (c >= 0x3130 && c <= 0x318F) || (c >= 0xA960 && c <= 0xA97F) || (c >= 0xAC00 && c <= 0xD7AF);
}
