/*
 * Checks UiFonts, FontLocator and GlyphAtlas against whatever fonts the machine has, so expected
 * values are computed from those fonts or stated as relations instead of fixed widths. Tests that
 * measure through UiFonts get it from Fonts, and a null from there means the assertions that need
 * it are passed over. The locators in a test share one cache folder, and a second locator is used
 * to learn which faces the measurer works with. xUnit builds a new instance for each case, so each
 * starts with a cache folder of its own, which Dispose removes.
 */
using Fenwold.Desktop.Fonts;
using Fenwold.Desktop.UI;
using Fenwold.Engine.UI;

namespace Fenwold.Desktop.Tests.UI;

/// <summary>
/// The desktop measurer with the system's own fonts (each case passes over a system without fonts for its
/// script): real advances from the first measurement, a proportional Latin face inside Japanese, bold faces.
/// </summary>
public sealed class UiFontsTests : IDisposable
{
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "fenwold-uifonts-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_cache)) Directory.Delete(_cache, recursive: true);
    }

    /// <summary>
    /// Gives null when no primary face is found or when even one codepoint of the table is left
    /// uncovered, so a measurer that is returned can draw the whole table.
    /// </summary>
    private UiFonts? Fonts(string prefix, params string[] table)
    {
        var locator = new FontLocator(cacheDirectory: _cache);
        var set = locator.Locate(prefix, FontLocator.RequiredCodepoints(table));
        if (set.Primary == null || set.Uncovered.Count > 0) return null;
        return new UiFonts(locator, () => prefix, () => table);
    }

    /// <summary>
    /// Repeats the join until nothing is pending, pausing 5 ms between tries; after 30 seconds the
    /// loop gives up and the assertion fails the test.
    /// </summary>
    private static void JoinPrefill(UiFonts fonts)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (fonts.PrefillPending && waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            fonts.JoinPrefill();
            Thread.Sleep(5);
        }
        Assert.False(fonts.PrefillPending);
    }

    [Theory]
    [InlineData("ko", "바닥을 누르면 귀뚜라미가 나와요.")]
    [InlineData("ja", "カエル 9匹 OK")]
    [InlineData("en", "Tap the floor to let a cricket go.")]
    public void A_text_has_its_final_width_from_its_first_measurement(string prefix, string text)
    {
        using var fonts = Fonts(prefix, text, "OK");
        if (fonts == null) return;

        // Measured before the prefill is joined, so that a provisional width would show up as a
        // difference from the later one.
        float first = fonts.MeasureWidth(text, null, 24f, bold: false);
        int version = fonts.Version;
        JoinPrefill(fonts);
        fonts.Need(text, bold: false);
        float later = fonts.MeasureWidth(text, null, 24f, bold: false);

        Assert.Equal(later, first);
        Assert.Equal(version, fonts.Version); // nothing asks the layout to start again
        var set = new FontLocator(cacheDirectory: _cache).Locate(prefix, FontLocator.RequiredCodepoints(new[] { text, "OK" }));
        // With a single face the width must equal the sum of that face's own advances. With a
        // Latin or fallback face beside it that sum does not apply, so the test only rules out the
        // estimate of FallbackTextMeasurer.
        if (set.Latin == null && set.Fallbacks.Count == 0) Assert.Equal(Rasterised(set.Primary!, text, 24f), first, 3);
        else Assert.NotEqual(FallbackTextMeasurer.Instance.MeasureWidth(text, null, 24f, false), first);
    }

    [Theory]
    [InlineData("ja", "カエル 9匹 OK")]
    [InlineData("en", "Tap the floor to let a cricket go.")]
    public void No_font_file_stays_mapped_once_its_glyphs_are_rasterised(string prefix, string text)
    {
        // The check reads /proc/self/maps, Linux's list of the files mapped into this process.
        if (!OperatingSystem.IsLinux()) return;
        using var fonts = Fonts(prefix, text, "OK");
        if (fonts == null) return;
        var set = new FontLocator(cacheDirectory: _cache).Locate(prefix, FontLocator.RequiredCodepoints(new[] { text, "OK" }));

        // a character of another script after the table's: its face is found and read then
        fonts.MeasureWidth(text + " 개구리", null, 24f, bold: true);
        JoinPrefill(fonts);
        // Shows that glyphs really were rasterised; without it, the check on mappings could pass
        // because no font had been read.
        Assert.True(fonts.Atlas(bold: false).Contains('O'));

        var maps = File.ReadAllText("/proc/self/maps");
        Assert.DoesNotContain(set.Primary!.Path, maps);
        foreach (var fallback in set.Fallbacks) Assert.DoesNotContain(fallback.Path, maps);
    }

    /// <summary>The text's width from glyphs rasterised straight from one font file.</summary>
    private static float Rasterised(LocatedFont font, string text, float size)
    {
        var data = File.ReadAllBytes(font.Path);
        var width = 0f;
        // Goes by rune, so a surrogate pair counts as one character. Advances are in pixels at
        // BASE_SIZE and scale linearly: one of half BASE_SIZE adds 12 at size 24.
        foreach (var rune in text.EnumerateRunes())
            width += Assert.Single(GlyphAtlas.Rasterise(data, new[] { rune.Value })).AdvanceX * size / GlyphAtlas.BASE_SIZE;
        return width;
    }

    [Fact]
    public void A_face_beside_the_primary_is_sized_to_its_capitals_and_set_on_its_baseline()
    {
        var set = new FontLocator(cacheDirectory: _cache).Locate("ja", FontLocator.RequiredCodepoints(new[] { "カエル OK" }));
        if (set.Latin == null) return; // this system's Japanese face sets Latin proportionally itself
        var primary = File.ReadAllBytes(set.Primary!.Path);
        var latin = File.ReadAllBytes(set.Latin.Path);

        var placement = GlyphAtlas.PlacementOf(primary, latin);

        var h = Assert.Single(GlyphAtlas.Rasterise(primary, new int[] { 'H' }));
        var placed = Assert.Single(GlyphAtlas.Rasterise(latin, new int[] { 'H' }, placement));
        // Heights are whole pixels, so scaling may leave the two capitals one pixel apart.
        Assert.InRange(placed.Height, h.Height - 1, h.Height + 1);
        // OffsetY plus Height is the glyph's bottom edge, and an H stands on the baseline, so
        // these must match exactly.
        Assert.Equal(h.OffsetY + h.Height, placed.OffsetY + placed.Height);
        // A face placed against itself needs no correction; Size is zeroed first so that only the
        // other values are compared with their defaults.
        Assert.Equal(default, GlyphAtlas.PlacementOf(primary, primary) with { Size = 0 });
    }

    [Theory]
    [InlineData("ja")]
    [InlineData("ko")]
    [InlineData("en")]
    public void Latin_letters_keep_their_own_widths_in_every_language(string prefix)
    {
        using var fonts = Fonts(prefix, "iiii", "MMMM");
        if (fonts == null) return;

        // In a fixed-width face both strings would be equally wide, a ratio of 1, so staying under
        // 0.7 takes proportional letters.
        Assert.True(fonts.MeasureWidth("iiii", null, 24f, false) < 0.7f * fonts.MeasureWidth("MMMM", null, 24f, false));
    }

    [Fact]
    public void Bold_text_is_measured_in_the_bold_face_and_a_script_without_one_keeps_the_plain_widths()
    {
        using var english = Fonts("en", "Frogs");
        // The widths are compared only if the catalog finds a bold face for Quicksand; otherwise
        // there may be no second face to measure in.
        if (english != null && new SystemFontCatalog().BoldOf(new FontCandidate("", 0, "Quicksand")) != null)
            Assert.NotEqual(english.MeasureWidth("Frogs", null, 24f, false), english.MeasureWidth("Frogs", null, 24f, true));

        using var japanese = Fonts("ja", "カエル");
        var chosen = new FontLocator(cacheDirectory: _cache).Locate("ja", FontLocator.RequiredCodepoints(new[] { "カエル" }));
        // Applies only where the primary has no bold face: bold text is then measured with the
        // plain advances, so the widths are exactly equal.
        if (japanese != null && chosen.Primary?.Bold == null)
            Assert.Equal(japanese.MeasureWidth("カエル", null, 24f, false), japanese.MeasureWidth("カエル", null, 24f, true));
    }
}
