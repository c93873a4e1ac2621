using System.Globalization;

namespace Fenwold.Engine.UI;

/// <summary>
/// A deterministic measurer for headless runs and tests: every text element is as wide as a fixed share of
/// the size: wide (East Asian) characters 1.0, spaces 0.3, everything else 0.55.
/// </summary>
public sealed class FallbackTextMeasurer : ITextMeasurer
{
    public static readonly FallbackTextMeasurer Instance = new();

    public const float NARROW = 0.55f;
    public const float WIDE = 1f;
    public const float SPACE = 0.3f;
    public const float LINE = 1.2f;

    public float MeasureWidth(ReadOnlySpan<char> text, Font? font, float size, bool bold)
    {
        var units = 0f;
        var i = 0;
        while (i < text.Length)
        {
            var len = StringInfo.GetNextTextElementLength(text[i..]);
            if (len <= 0) len = 1;
            units += Advance(text.Slice(i, len));
            i += len;
        }
        return units * size;
    }

    public float LineHeight(Font? font, float size) => size * LINE;

    public int Version => 0;

    private static float Advance(ReadOnlySpan<char> element)
    {
        if (element[0] == ' ') return SPACE;
        var value = System.Text.Rune.DecodeFromUtf16(element, out var rune, out _) == System.Buffers.OperationStatus.Done ? rune.Value : element[0];
        return TextLayout.IsWide(value) ? WIDE : NARROW;
    }
}
