using Fenwold.Desktop.UI;

namespace Fenwold.Desktop.Tests.UI;

/// <summary>Text measured as raylib draws its own font: rounded sizes, cell widths, spacing, '?' for the rest.</summary>
public sealed class BuiltInFontMetricsTests
{
    private static readonly BuiltInFontMetrics METRICS = new(new Dictionary<int, float> { ['H'] = 5, ['i'] = 1, [' '] = 3, ['?'] = 4 });

    [Theory]
    [InlineData("Hi", 24f, (5 * 2 + 2) + (1 * 2 + 2))] // drawn at 20 px: twice the cells, 2 px between glyphs
    [InlineData("Hi", 6f, (5 + 1) + (1 + 1))]           // never below the font's own 10 px
    [InlineData("H i", 35f, (5 * 4 + 4) + (3 * 4 + 4) + (1 * 4 + 4))]
    [InlineData("カ", 10f, 4 + 1)]                        // a character the font lacks is its '?'
    [InlineData("H\ni", 10f, (5 + 1) + (1 + 1))]          // line breaks are layout, not glyphs
    public void Widths_are_what_the_overlay_draws(string text, float size, float expected)
    {
        Assert.Equal(expected, METRICS.MeasureWidth(text, size), 3);
    }

    [Fact]
    public void Widths_add_up_over_the_parts_of_a_text()
    {
        Assert.Equal(METRICS.MeasureWidth("Hi H", 24f), METRICS.MeasureWidth("Hi", 24f) + METRICS.MeasureWidth(" H", 24f), 3);
    }
}
