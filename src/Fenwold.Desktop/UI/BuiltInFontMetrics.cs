using Raylib_cs;

namespace Fenwold.Desktop.UI;

/// <summary>
/// Widths of raylib's built-in pixel font as <see cref="UiOverlay"/> draws it when no face could be found:
/// at whole multiples of its 10 px, each glyph its cell's width scaled, then a tenth of the size between
/// glyphs; a character the font lacks is drawn as its '?'. Layout measured this way wraps and centres where
/// the drawn text really ends, instead of at a fixed-width guess about a third wider.
/// </summary>
internal sealed class BuiltInFontMetrics
{
    /// <summary>The built-in font's own height in pixels.</summary>
    public const int BASE_SIZE = 10;

    private readonly Dictionary<int, float> _widths;
    private readonly float _question;

    /// <param name="widths">each codepoint's cell width at <see cref="BASE_SIZE"/></param>
    public BuiltInFontMetrics(Dictionary<int, float> widths)
    {
        _widths = widths;
        _question = widths.TryGetValue('?', out var q) ? q : 0f;
    }

    /// <summary>The size the overlay draws a text of <paramref name="size"/> at.</summary>
    public static float DrawnSize(float size) => MathF.Max(BASE_SIZE, MathF.Round(size / BASE_SIZE) * BASE_SIZE);

    /// <summary>The built-in font's widths, once the window has loaded it; null before (a test without a window).</summary>
    public static unsafe BuiltInFontMetrics? FromRaylib()
    {
        var font = Raylib.GetFontDefault();
        if (font.Glyphs == null || font.Recs == null || font.GlyphCount <= 0 || font.BaseSize <= 0) return null;
        var widths = new Dictionary<int, float>(font.GlyphCount);
        var scale = (float)BASE_SIZE / font.BaseSize;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            // raylib advances by the glyph's own advance, or by its cell where it has none (the built-in font)
            widths[glyph.Value] = (glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width) * scale;
        }
        return new BuiltInFontMetrics(widths);
    }

    /// <summary>The drawn width of a text; adds up over its parts, as layout needs.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        var drawn = DrawnSize(size);
        var scale = drawn / BASE_SIZE;
        var spacing = drawn / BASE_SIZE;
        var width = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp < 0x20) continue;
            var w = _widths.TryGetValue(cp, out var known) ? known : _question;
            width += w * scale + spacing;
        }
        return width;
    }
}
