/*
 * Checks the fonts shipped with the game, first as files in the build and then through
 * FontLocator. BundledFontCatalog wraps a system catalog, and the tests swap that inner catalog:
 * an empty one proves the shipped faces suffice, a one-face list shows the fallback, and the
 * default one shows which comes first. The characters to cover come from the game's own string
 * tables in the source tree.
 */
using System.Text.Json;
using Fenwold.Desktop.Fonts;

namespace Fenwold.Desktop.Tests.Fonts;

/// <summary>
/// The faces shipped beside the game: with no system font at all they draw every string table, bold where
/// the family has it, and they come before whatever the system has.
/// </summary>
public sealed class BundledFontsTests : IDisposable
{
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "fenwold-bundled-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// No test creates this folder itself, so it exists only if the locator had a reason to write
    /// to it.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_cache)) Directory.Delete(_cache, recursive: true);
    }

    [Fact]
    public void Every_shipped_face_is_in_the_build_with_its_licence()
    {
        foreach (var face in BundledFonts.FACES)
        {
            Assert.True(File.Exists(Path.Combine(BundledFonts.Folder, face.File)), $"{face.File} is not in the build; tools/deps/fonts.sh installs its package");
            if (face.BoldFile != null) Assert.True(File.Exists(Path.Combine(BundledFonts.Folder, face.BoldFile)), face.BoldFile);
        }
        var licences = Path.Combine(BundledFonts.Folder, "licenses");
        foreach (var (file, words) in new[]
        {
            ("MotoyaLMaru.copyright.txt", "Apache-2"), ("Apache-2.0.txt", "Apache License"),
            ("NanumSquareRound.copyright.txt", "SIL OPEN FONT LICENSE"), ("Quicksand.copyright.txt", "Open Font License"),
        })
            Assert.Contains(words, File.ReadAllText(Path.Combine(licences, file)), StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("ja", "MTLmr3m.ttf", null, "Quicksand-Medium.ttf")]
    [InlineData("ko", "NanumSquareRoundR.ttf", "NanumSquareRoundB.ttf", null)]
    [InlineData("en", "Quicksand-Medium.ttf", "Quicksand-Bold.ttf", null)]
    public void With_no_system_fonts_the_shipped_faces_draw_the_whole_table(string prefix, string primary, string? bold, string? latin)
    {
        // An empty system catalog means that whatever is found below can only be a shipped face,
        // so an empty Uncovered proves that they are enough.
        var nothing = new SystemFontCatalog(Array.Empty<FontconfigFace>());
        var codepoints = FontLocator.RequiredCodepoints(TableTexts(prefix));

        var set = new FontLocator(new BundledFontCatalog(BundledFonts.Folder, nothing), _cache).Locate(prefix, codepoints);

        Assert.Empty(set.Uncovered);
        Assert.Equal(primary, Path.GetFileName(set.Primary?.Path));
        Assert.Equal(bold, set.Primary?.Bold == null ? null : Path.GetFileName(set.Primary.Bold.Path));
        Assert.Equal(latin, set.Latin == null ? null : Path.GetFileName(set.Latin.Path));
        // the settings show every language's name in its own script: the other shipped faces hold them
        foreach (var f in set.Fallbacks) Assert.Equal(BundledFonts.Folder, Path.GetDirectoryName(f.Path));
    }

    [Theory]
    [InlineData("ja")]
    [InlineData("ko")]
    [InlineData("en")]
    public void The_shipped_face_comes_before_the_systems_own(string prefix)
    {
        // No catalog is passed, so the locator uses its default one, with the machine's own fonts
        // behind the shipped faces.
        var set = new FontLocator(cacheDirectory: _cache).Locate(prefix, FontLocator.RequiredCodepoints(TableTexts(prefix)));

        Assert.Equal(BundledFonts.Folder, Path.GetDirectoryName(set.Primary?.Path));
    }

    [Fact]
    public void A_missing_shipped_file_leaves_the_system_to_answer()
    {
        var system = new SystemFontCatalog(new[]
        {
            new FontconfigFace("/fonts/other.ttf", 0, new[] { "Other" }, FontWeight.REGULAR, 0, 0, 100, new HashSet<string> { "en" }),
        });
        var catalog = new BundledFontCatalog(Path.Combine(_cache, "none"), system);

        // The bundled folder does not exist, so the only candidate left is the system's.
        // Subtracting 0 turns the char into the int codepoint that the catalog takes.
        var candidate = Assert.Single(catalog.Candidates("en", new[] { 'a' - 0 }));
        Assert.Equal("/fonts/other.ttf", candidate.File);
    }

    /// <summary>
    /// Climbs from the build output to the folder that holds Fenwold.slnx and reads the table from
    /// the source tree there. The values are copied into a list because the document is disposed on
    /// return, and a lazy query would then fail.
    /// </summary>
    private static IEnumerable<string> TableTexts(string prefix)
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Fenwold.slnx"))) root = Path.GetDirectoryName(root)!;
        using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "src", "Fenwold", "content", "strings", prefix + ".json")));
        return document.RootElement.EnumerateObject().Select(m => m.Value.GetString()!).ToList();
    }
}
