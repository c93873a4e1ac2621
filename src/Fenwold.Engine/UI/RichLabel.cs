/*
 * Splits marked-up text into spans that each have one size, colour and weight. Parse scans left to
 * right, gathering characters until TryTag accepts a tag, then closes the current span and changes
 * the style state. TryTag checks a tag's argument before Parse converts it, so a malformed tag
 * stays visible as text. Spans and PlainText both go through Parse, so they agree on what counts
 * as markup.
 */
using System.Globalization;
using System.Numerics;

namespace Fenwold.Engine.UI;

/// <summary>
/// The rich label: the text may carry markup: &lt;b&gt;…&lt;/b&gt;, &lt;color=#RRGGBB&gt; or #RRGGBBAA
/// …&lt;/color&gt;, &lt;size=N&gt; (canvas units) or &lt;size=N%&gt; …&lt;/size&gt;, and &lt;br&gt;.
/// Anything else in angle brackets shows as written.
/// </summary>
public sealed class RichLabel : TextGraphic
{
    protected override IReadOnlyList<TextSpan> Spans(string text, float size) => Parse(text, size, Color, Bold);

    /// <summary>The text without its markup.</summary>
    public string PlainText
    {
        get
        {
            var sb = new System.Text.StringBuilder();
            // Text in rejected brackets is kept, and a br tag becomes a newline.
            foreach (var s in Parse(Text, FontSize, Color, Bold)) sb.Append(s.Text);
            return sb.ToString();
        }
    }

    public static List<TextSpan> Parse(string text, float baseSize, Vector4 baseColor, bool baseBold)
    {
        var spans = new List<TextSpan>();
        var sizes = new Stack<float>();
        var colors = new Stack<Vector4>();
        // A count, so nested bold tags need as many closings; a surplus closing tag is ignored.
        var bold = 0;
        var sb = new System.Text.StringBuilder();
        float Size() => sizes.Count > 0 ? sizes.Peek() : baseSize;
        void Flush()
        {
            // Adjacent tags leave no empty spans, and empty text gives an empty list.
            if (sb.Length == 0) return;
            var hasColor = colors.Count > 0;
            spans.Add(new TextSpan(sb.ToString(), Size(), hasColor ? colors.Peek() : baseColor, baseBold || bold > 0, hasColor));
            sb.Clear();
        }
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    // In "1 < 2 <b>x" the first "<" pairs with the only ">", giving "2 <b", which
                    // is no tag. That "<" is then shown and the scan moves on one character, so
                    // the real tag is still found.
                    var tag = text.Substring(i + 1, close - i - 1).Trim();
                    if (TryTag(tag, out var kind, out var arg))
                    {
                        // Must come before the style changes, or the text already gathered would
                        // take the new style.
                        Flush();
                        switch (kind)
                        {
                            case "b": bold++; break;
                            case "/b": if (bold > 0) bold--; break;
                            case "br": sb.Append('\n'); break;
                            case "color": colors.Push(ParseColor(arg!)); break;
                            case "/color": if (colors.Count > 0) colors.Pop(); break;
                            // Percentages apply to the enclosing size: with base 20, 150% gives
                            // 30, and 50% inside that gives 15.
                            case "size": sizes.Push(arg!.EndsWith('%') ? Size() * ParseFloat(arg[..^1]) / 100f : ParseFloat(arg)); break;
                            case "/size": if (sizes.Count > 0) sizes.Pop(); break;
                        }
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return spans;
    }

    private static bool TryTag(string tag, out string kind, out string? arg)
    {
        arg = null;
        kind = tag.ToLowerInvariant();
        if (kind is "b" or "/b" or "br" or "br/" or "/color" or "/size")
        {
            if (kind == "br/") kind = "br";
            return true;
        }
        var eq = tag.IndexOf('=');
        if (eq <= 0) return false;
        kind = tag[..eq].Trim().ToLowerInvariant();
        arg = tag[(eq + 1)..].Trim().Trim('"');
        if (kind == "color") return TryParseColor(arg, out _);
        if (kind == "size")
        {
            var number = arg.EndsWith('%') ? arg[..^1] : arg;
            // Zero and negative sizes are refused, so the tag shows as written.
            return float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f > 0;
        }
        return false;
    }

    private static float ParseFloat(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static Vector4 ParseColor(string s) => TryParseColor(s, out var c) ? c : Vector4.One;

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseColor(string s, out Vector4 color)
    {
        color = Vector4.One;
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits move up a byte and get full alpha: FF8000 becomes FF8000FF.
        if (s.Length == 7) v = (v << 8) | 0xFF;
        color = new Vector4(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
