namespace Fenwold.Engine.UI;

/// <summary>
/// Measures text for layout; the desktop backend measures with its loaded fonts. Widths must add up: the
/// width of a string is the sum of the widths of its parts, so that lines can be built word by word.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of the text at the given size (same units as the size).</summary>
    float MeasureWidth(ReadOnlySpan<char> text, Font? font, float size, bool bold);

    /// <summary>Distance between the tops of two lines at the given size.</summary>
    float LineHeight(Font? font, float size);

    /// <summary>Changes whenever measurements may have changed (new glyphs loaded), so cached layouts are redone.</summary>
    int Version { get; }
}
