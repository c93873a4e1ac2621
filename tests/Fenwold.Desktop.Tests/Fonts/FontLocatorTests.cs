/*
 * Checks the font code from reading raw OpenType tables up to choosing faces for a language,
 * mostly without real fonts. SyntheticFont builds small fonts as byte arrays, Write puts them in a
 * temporary folder, FakeCatalog offers them as candidates, and FontLocator picks primary, Latin,
 * bold and fallback faces. The catalog tests parse a fixed listing instead, and one test runs
 * against the machine's own fonts and fc-list. Expected numbers follow from the glyph ranges and
 * widths the builders write, so a change to a builder must be carried into the tests.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Fenwold.Desktop.Fonts;

namespace Fenwold.Desktop.Tests.Fonts;

public sealed class FontLocatorTests : IDisposable
{
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "fenwold-fonts-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit builds a new instance for each test case, so each has a folder of its own. The cache
    /// folder below it is left to the locator, and one test relies on that by asserting that it is
    /// absent.
    /// </summary>
    public FontLocatorTests() => Directory.CreateDirectory(_directory);

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    private string Cache => Path.Combine(_directory, "cache");

    [Fact]
    public void A_format_4_map_finds_glyphs_by_delta_and_by_glyph_array_and_sees_gaps()
    {
        using var font = new MemoryStream(SyntheticFont.Single(SyntheticFont.Format4Cmap()));

        // 0x41 and 0x43 reach glyphs 1 and 3 by delta, 0x3042 and 0x3044 reach 5 and 7 through the
        // glyph array. The missing ones fail in different ways: 0x44 lies just past its segment,
        // 0x3043 is inside one but its array entry is 0, and 0x1F600 does not fit a 16-bit map.
        var missing = OpenTypeFile.MissingCodepoints(font, 0, new[] { 0x41, 0x43, 0x44, 0x3042, 0x3043, 0x3044, 0x1F600 });

        Assert.Equal(new[] { 0x44, 0x3043, 0x1F600 }, missing);
    }

    [Fact]
    public void A_format_12_map_covers_beyond_the_basic_plane()
    {
        using var font = new MemoryStream(SyntheticFont.Single(SyntheticFont.Format12Cmap()));

        // Each group is probed at both ends and one past: 0x5B follows the first group, 0x1F602
        // the second.
        var missing = OpenTypeFile.MissingCodepoints(font, 0, new[] { 0x41, 0x5A, 0x5B, 0x1F600, 0x1F601, 0x1F602 });

        Assert.Equal(new[] { 0x5B, 0x1F602 }, missing);
    }

    [Fact]
    public void A_face_taken_out_of_a_collection_is_a_sound_standalone_font_with_the_same_tables()
    {
        byte[] ttc = SyntheticFont.Collection();
        using var source = new MemoryStream(ttc);
        Assert.Equal(2, OpenTypeFile.FaceCount(source));
        var sourceTables = OpenTypeFile.Tables(source, 1);

        byte[] face = OpenTypeFile.ExtractFace(source, 1);

        using var extracted = new MemoryStream(face);
        Assert.Equal(1, OpenTypeFile.FaceCount(extracted));
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(face));
        var tables = OpenTypeFile.Tables(extracted, 0);
        Assert.Equal(sourceTables.Select(t => t.Tag).Order(), tables.Select(t => t.Tag)); // sorted by tag
        // The directory header holds the table count at byte 4 and, at byte 6, the largest power
        // of two within that count times 16, here 4 * 16 = 64. The collection leaves the second
        // field zero, so extraction has to compute it.
        Assert.Equal(4, BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4)));
        Assert.Equal(64, BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(6))); // search range for 4 tables
        foreach (var table in tables)
        {
            var original = sourceTables.Single(t => t.Tag == table.Tag);
            Assert.Equal(0u, table.Offset % 4);
            Assert.Equal(original.Length, table.Length);
            var data = face.AsSpan((int)table.Offset, (int)table.Length).ToArray();
            var before = ttc.AsSpan((int)original.Offset, (int)original.Length).ToArray();
            if (table.Tag == SyntheticFont.HEAD)
            {
                // only the checksum adjustment may differ
                Assert.Equal(before[..8], data[..8]);
                Assert.Equal(before[12..], data[12..]);
                // The checksum of head is defined with its adjustment field taken as zero, so the
                // field is cleared before the comparison below.
                data.AsSpan(8, 4).Clear();
            }
            else
            {
                Assert.Equal(before, data);
            }
            Assert.Equal(OpenTypeFile.Checksum(data), table.Checksum);
        }
        // The adjustment is this constant minus the sum of the file without it, so a finished font
        // adds up to exactly this number whatever its tables hold.
        Assert.Equal(0xB1B0AFBAu, OpenTypeFile.Checksum(face));
        Assert.Equal(
            OpenTypeFile.MissingCodepoints(source, 1, new[] { 0x41, 0x5B, 0x1F600 }),
            OpenTypeFile.MissingCodepoints(extracted, 0, new[] { 0x41, 0x5B, 0x1F600 }));
    }

    [Fact]
    public void Damaged_fonts_and_wrong_faces_are_refused()
    {
        byte[] ttc = SyntheticFont.Collection();

        // Face 0's directory starts at byte 20 and needs 12 + 4 * 16 = 76 bytes, so a cut at 60
        // ends inside its second table row.
        Assert.Throws<InvalidDataException>(() => OpenTypeFile.Tables(new MemoryStream(ttc[..60]), 0));
        Assert.Throws<InvalidDataException>(() => OpenTypeFile.FaceCount(new MemoryStream(Encoding.ASCII.GetBytes("<html>not a font</html>"))));
        Assert.Throws<ArgumentOutOfRangeException>(() => OpenTypeFile.Tables(new MemoryStream(ttc), 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => OpenTypeFile.Tables(new MemoryStream(SyntheticFont.Single(SyntheticFont.Format4Cmap())), 1));
    }

    [Fact]
    public void The_locator_takes_the_first_candidate_that_has_every_glyph_and_extracts_it_once()
    {
        string single = Write("lacks.ttf", SyntheticFont.Single(SyntheticFont.Format4Cmap()));
        string collection = Write("both.ttc", SyntheticFont.Collection());
        string junk = Write("junk.ttf", new byte[100]);
        // Each candidate before the last fails for its own reason: no such file, 100 zero bytes, a
        // map without U+1F600, and that same map as face 0 of a collection. The last two share a
        // file, so only the face index tells them apart.
        var catalog = new FakeCatalog().With("ja",
            new FontCandidate(Path.Combine(_directory, "absent.ttf"), 0, "Absent"),
            new FontCandidate(junk, 0, "Junk"),
            new FontCandidate(single, 0, "Lacks Emoji"),
            new FontCandidate(collection, 0, "Lacks Emoji Too"),
            new FontCandidate(collection, 1, "Has All"));
        var locator = new FontLocator(catalog, Cache);
        int[] needed = { 0x41, 0x1F600 };

        var found = locator.Locate("ja", needed);

        var primary = Assert.IsType<LocatedFont>(found.Primary);
        Assert.Equal("Has All", primary.Family);
        Assert.Empty(found.Fallbacks);
        Assert.Empty(found.Uncovered);
        // A face from a collection is copied out to the cache. Path names the copy, while
        // SourcePath and FaceIndex still say where it came from.
        Assert.Equal(collection, primary.SourcePath);
        Assert.Equal(1, primary.FaceIndex);
        Assert.Equal(Cache, Path.GetDirectoryName(primary.Path));
        Assert.EndsWith(".ttf", primary.Path);
        using (var file = File.OpenRead(primary.Path))
        {
            Assert.Empty(OpenTypeFile.MissingCodepoints(file, 0, needed));
            Assert.Equal(1, OpenTypeFile.FaceCount(file));
        }

        // An unchanged write time and a single file in the cache show that the second call reused
        // the copy.
        var written = File.GetLastWriteTimeUtc(primary.Path);
        var again = locator.Locate("ja", needed);
        Assert.Equal(primary.Path, again.Primary!.Path);
        Assert.Equal(written, File.GetLastWriteTimeUtc(primary.Path));
        Assert.Single(Directory.GetFiles(Cache));
    }

    [Fact]
    public void Characters_the_primary_face_lacks_come_from_the_faces_of_their_own_script()
    {
        string kana = Write("kana.ttf", SyntheticFont.Single(SyntheticFont.Format4Cmap()));
        string wide = Write("wide.ttc", SyntheticFont.Collection());
        var catalog = new FakeCatalog()
            .With("ja", new FontCandidate(kana, 0, "Kana"))
            .With("en", new FontCandidate(wide, 1, "Wide"));
        var locator = new FontLocator(catalog, Cache);

        // 'Z' and the emoji are Latin-side; the kana face has neither, the wide one both
        var found = locator.Locate("ja", new[] { 0x41, 0x3042, 0x5A, 0x1F600, 0xAC00 });

        Assert.Equal("Kana", found.Primary!.Family);
        Assert.Equal(kana, found.Primary.Path);
        Assert.Equal("Wide", Assert.Single(found.Fallbacks).Family);
        Assert.Equal(new[] { 0xAC00 }, found.Uncovered); // no Korean face at all
        // The language itself is asked first, then the script of 'Z' and the emoji, then that of
        // U+AC00. Each is asked once, although two characters are missing on the Latin side.
        Assert.Equal(new[] { "ja", "en", "ko" }, catalog.Asked);
    }

    [Fact]
    public void The_primary_is_the_face_that_lacks_least_and_nothing_at_all_means_the_built_in_font()
    {
        string single = Write("plain.ttf", SyntheticFont.Single(SyntheticFont.Format4Cmap()));
        var locator = new FontLocator(new FakeCatalog().With("en", new FontCandidate(single, 0, "Plain")), Cache);

        // A file with a single face is used where it lies, without a copy, which is why the cache
        // folder must still be absent at the end.
        Assert.Equal(single, locator.Locate("en", new[] { 0x41 }).Primary!.Path);
        var partial = locator.Locate("en", new[] { 0x41, 0x44 });
        Assert.Equal(single, partial.Primary!.Path);
        Assert.Equal(new[] { 0x44 }, partial.Uncovered);
        // The only face has neither character, so it is not taken at all, while lacking one of two
        // above still left it the primary.
        var none = locator.Locate("en", new[] { 0x44, 0x45 });
        Assert.Null(none.Primary);
        Assert.Equal(new[] { 0x44, 0x45 }, none.Uncovered);
        Assert.False(Directory.Exists(Cache));
    }

    /// <summary>
    /// Narrow, wide and middling letters together, so that Proportional gives three different
    /// widths where the default gives one.
    /// </summary>
    private static readonly int[] LATIN = { 'i', 'l', 'M', 'W', 'O', 'K' };

    // proportional: narrow letters narrow, wide ones wide
    private static int Proportional(int c) => c is 'i' or 'l' ? 250 : c is 'M' or 'W' ? 800 : 600;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Latin_inside_japanese_comes_from_a_proportional_face_when_the_japanese_one_sets_it_on_a_fixed_pitch(bool fixedPitch)
    {
        // The Japanese face holds all the needed characters in both cases, so nothing is missing
        // and only its letter widths decide whether a Latin face is added. Passing null makes each
        // glyph 500 units wide.
        string kana = Write("kana.ttf", SyntheticFont.WithMetrics(LATIN.Append(0x3042).ToArray(), fixedPitch ? null : Proportional));
        string mono = Write("mono.ttf", SyntheticFont.WithMetrics(LATIN));
        string rounded = Write("rounded.ttf", SyntheticFont.WithMetrics(LATIN, Proportional));
        var catalog = new FakeCatalog()
            .With("ja", new FontCandidate(kana, 0, "Kana"))
            .With("en", new FontCandidate(mono, 0, "Mono"), new FontCandidate(rounded, 0, "Rounded"));

        var found = new FontLocator(catalog, Cache).Locate("ja", new[] { 'O', 'K', 0x3042 });

        Assert.Equal("Kana", found.Primary!.Family);
        Assert.Empty(found.Uncovered);
        if (fixedPitch)
        {
            Assert.Equal("Rounded", found.Latin!.Family); // the monospaced Latin face is passed over too
            Assert.Equal(new[] { "Rounded", "Kana" }, found.SearchOrder('O').Select(f => f.Family));
        }
        else
        {
            Assert.Null(found.Latin);
            Assert.Equal(new[] { "Kana" }, found.SearchOrder('O').Select(f => f.Family));
        }
        Assert.Equal("Kana", found.SearchOrder(0x3042).First().Family);
    }

    [Fact]
    public void Each_face_carries_its_familys_bold_face_where_the_catalog_knows_one()
    {
        string regular = Write("r.ttf", SyntheticFont.WithMetrics(LATIN));
        string bold = Write("b.ttf", SyntheticFont.WithMetrics(LATIN, _ => 640));
        var catalog = new FakeCatalog().With("en", new FontCandidate(regular, 0, "Round"));
        // The key is file and face index together, since faces of one collection share a path.
        catalog.Bold[(regular, 0)] = new FontCandidate(bold, 0, "Round", FontWeight.BOLD);

        var withBold = new FontLocator(catalog, Cache).Locate("en", new int[] { 'O' });
        var plainOnly = new FontLocator(new FakeCatalog().With("en", new FontCandidate(regular, 0, "Round")), Cache).Locate("en", new int[] { 'O' });

        Assert.Equal(bold, withBold.Primary!.Bold!.Path);
        Assert.Null(plainOnly.Primary!.Bold);
    }

    [Fact]
    public void Advance_widths_come_from_the_horizontal_metrics_and_a_missing_glyph_has_none()
    {
        using var font = new MemoryStream(SyntheticFont.WithMetrics(LATIN, Proportional));

        // 'Z' is not in LATIN and answers -1, not the 500 units that the font gives to glyph 0.
        Assert.Equal(new[] { 250, 800, -1 }, OpenTypeFile.AdvanceWidths(font, 0, new int[] { 'i', 'W', 'Z' }));
        Assert.False(OpenTypeFile.HasMonospacedLatin(font, 0));
        Assert.True(OpenTypeFile.HasMonospacedLatin(new MemoryStream(SyntheticFont.WithMetrics(LATIN)), 0));
        // This font has a cmap but no hhea or hmtx table. That counts as invalid data, not as a -1
        // for each character.
        Assert.Throws<InvalidDataException>(() => OpenTypeFile.AdvanceWidths(new MemoryStream(SyntheticFont.Single(SyntheticFont.Format4Cmap())), 0, new int[] { 'A' }));
    }

    /// <summary>
    /// The script decides which language's fonts are asked for a character the primary face lacks.
    /// The ellipsis counts as Latin, while kanji, full-width punctuation and corner brackets go to
    /// the Japanese fonts.
    /// </summary>
    [Theory]
    [InlineData('A', "en")]
    [InlineData('…', "en")]
    [InlineData('あ', "ja")]
    [InlineData('語', "ja")]
    [InlineData('？', "ja")]
    [InlineData('「', "ja")]
    [InlineData('한', "ko")]
    [InlineData('ㄱ', "ko")]
    public void Each_character_belongs_to_the_script_whose_fonts_have_it(char c, string script)
    {
        Assert.Equal(script, FontLocator.ScriptOf(c));
    }

    [Fact]
    public void The_needed_characters_are_printable_ascii_and_every_character_of_the_texts()
    {
        var codepoints = FontLocator.RequiredCodepoints(new[] { "ケロ太\n", "개굴 😀" });

        Assert.Contains('A', codepoints);
        Assert.Contains('~', codepoints);
        Assert.Contains('ケ', codepoints);
        Assert.Contains('굴', codepoints);
        Assert.Contains(0x1F600, codepoints);
        Assert.DoesNotContain('\n', codepoints);
        Assert.DoesNotContain(0xD83D, codepoints); // a pair is one character, not two halves
        // Printable ASCII runs from 0x20 to 0x7E, 95 characters. The texts add six: three from the
        // first, two syllables and the emoji from the second. The space is already counted and the
        // line feed is dropped.
        Assert.Equal(95 + 6, codepoints.Count);
    }

    // what fc-list prints with the catalog's format, languages cut short; one line damaged
    private const string LISTING =
        "/f/Quicksand-Bold.ttf\t0\tQuicksand\t200\t\t0\t100\taa|en|fr\n" +
        "/f/Quicksand-Regular.ttf\t0\tQuicksand\t80\t\t0\t100\taa|en|fr\n" +
        "/f/MTLmr3m.ttf\t0\tMotoyaLMaru,モトヤLマルベリ3等幅\t80\t90\t0\t100\tbg|ja|ru\n" +
        "/f/NotoSerifCJK-Regular.ttc\t0\tNoto Serif CJK JP\t80\t\t0\t100\tja|ko|zh-cn\n" +
        "/f/NotoSansCJK-Bold.ttc\t2\tNoto Sans CJK JP\t200\t\t0\t100\tja|ko|zh-cn\n" +
        "/f/NotoSansCJK-Regular.ttc\t0\tNoto Sans CJK JP\t80\t\t0\t100\tja|ko|zh-cn\n" +
        "/f/NotoSansMonoCJK-Regular.ttc\t0\tNoto Sans Mono CJK JP\t80\t100\t0\t100\tja|ko\n" +
        "/f/Variable.ttf\t0\tWobbly Sans\t[40 200]\t\t0\t100\tja\n" +
        "/f/Italic.ttf\t0\tNoto Sans CJK JP\t80\t\t100\t100\tja\n" +
        "/f/broken.ttf\tnot-a-number\tBroken\t80\t\t0\t100\tja\n" +
        "/f/short.ttf\t0\tShort\n";

    [Fact]
    public void The_one_listing_orders_preferred_families_then_the_languages_faces_plain_upright_and_sans_first()
    {
        var catalog = new SystemFontCatalog(SystemFontCatalog.Parse(LISTING));

        // The filter ties the comparison to the paths of the listing. Quicksand parses but is no
        // candidate, since its languages do not include Japanese. The upright bold face comes
        // before the regular italic one, so slant counts for more than weight.
        var files = catalog.Candidates("ja", new[] { 0x3042 }).Where(c => c.File.StartsWith("/f/")).Select(c => c.File).ToList();

        Assert.Equal(new[]
        {
            "/f/MTLmr3m.ttf", // the first preferred family the system has
            "/f/NotoSansCJK-Regular.ttc", "/f/NotoSansCJK-Bold.ttc", "/f/Italic.ttf", // the next one, plain and upright first
            "/f/Variable.ttf", "/f/NotoSansMonoCJK-Regular.ttc", // the rest that support Japanese: proportional sans first
            "/f/NotoSerifCJK-Regular.ttc",
        }, files);
        // Of eleven lines, one has a face index that is not a number and one stops after the
        // family name.
        Assert.Equal(9, SystemFontCatalog.Parse(LISTING).Count); // the two damaged lines are passed over
        // A variable font lists its weight as a range, here [40 200], and the lower end is taken.
        Assert.Equal(40, SystemFontCatalog.Parse(LISTING).Single(f => f.File == "/f/Variable.ttf").Weight);
    }

    /// <summary>
    /// The bold face is found by family, so its file and index can both differ from the regular
    /// one's: face 0 of the regular collection pairs with face 2 of the bold one. Where there is
    /// none the result is null and boldIndex is not compared.
    /// </summary>
    [Theory]
    [InlineData("/f/Quicksand-Regular.ttf", 0, "Quicksand", "/f/Quicksand-Bold.ttf", 0)]
    [InlineData("/f/NotoSansCJK-Regular.ttc", 0, "Noto Sans CJK JP", "/f/NotoSansCJK-Bold.ttc", 2)]
    [InlineData("/f/MTLmr3m.ttf", 0, "MotoyaLMaru", null, 0)]
    public void The_bold_face_is_the_familys_own_and_a_family_without_one_has_none(string file, int index, string family, string? boldFile, int boldIndex)
    {
        var catalog = new SystemFontCatalog(SystemFontCatalog.Parse(LISTING));

        var bold = catalog.BoldOf(new FontCandidate(file, index, family));

        Assert.Equal(boldFile, bold?.File);
        if (bold != null) Assert.Equal((boldIndex, FontWeight.BOLD), (bold.Value.FaceIndex, bold.Value.Weight));
    }

    [Fact]
    public void Every_system_catalog_shares_one_listing()
    {
        Assert.Same(new SystemFontCatalog().Faces, new SystemFontCatalog().Faces);
    }

    [Fact]
    public void Every_language_prefers_its_own_faces_and_an_unknown_one_gets_the_english_list()
    {
        Assert.Contains("Noto Sans CJK JP", SystemFontCatalog.PreferredFamilies("ja"));
        Assert.Contains("Noto Sans CJK KR", SystemFontCatalog.PreferredFamilies("ko"));
        Assert.Equal(SystemFontCatalog.PreferredFamilies("en"), SystemFontCatalog.PreferredFamilies("de"));
    }

    [Theory]
    [InlineData("ja")]
    [InlineData("ko")]
    [InlineData("en")]
    public void On_a_system_with_fonts_for_the_language_the_locator_finds_one_that_covers_its_table(string prefix)
    {
        // What is installed varies, so a machine without fontconfig or without a font for the
        // language passes with nothing checked.
        if (!OperatingSystem.IsLinux() || !HasFontconfigFontFor(prefix)) return;
        var codepoints = FontLocator.RequiredCodepoints(TableTexts(prefix));

        var found = new FontLocator(cacheDirectory: Cache).Locate(prefix, codepoints);

        Assert.NotNull(found.Primary);
        var chain = new[] { found.Primary }.Concat(found.Fallbacks).ToList();
        // Starts as the whole needed set and shrinks with each face: a character stays only while
        // every face so far lacks it. What is left must match the locator's own report.
        var missing = new HashSet<int>(codepoints);
        foreach (var font in chain)
        {
            using var file = File.OpenRead(font.Path);
            Assert.Equal(1, OpenTypeFile.FaceCount(file)); // never a collection: raylib would draw its own font
            missing.IntersectWith(OpenTypeFile.MissingCodepoints(file, 0, codepoints));
        }
        Assert.Equal(found.Uncovered, missing.Order());
        // With a font for a second script installed the fallbacks must close the gaps: Japanese
        // beside the English table, English beside the other two.
        if (HasFontconfigFontFor(prefix == "en" ? "ja" : "en")) Assert.Empty(found.Uncovered);
        // the rounded faces of tools/deps/fonts.sh come first where they are installed
        string rounded = prefix switch { "ja" => "MotoyaLMaru", "ko" => "NanumSquareRound", _ => "Quicksand" };
        if (HasFontconfigFamily(rounded)) Assert.StartsWith(rounded, found.Primary.Family);
    }

    private static bool HasFontconfigFamily(string family) => FontconfigLists(":family=" + family);

    private static bool HasFontconfigFontFor(string prefix) => FontconfigLists(":lang=" + prefix);

    /// <summary>
    /// Any non-blank output counts as a match, and the exit code is not consulted. If fc-list is
    /// not installed, Process.Start throws Win32Exception, which is answered as no font.
    /// </summary>
    private static bool FontconfigLists(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-list") { RedirectStandardOutput = true, UseShellExecute = false };
            info.ArgumentList.Add(pattern);
            using var process = Process.Start(info)!;
            // The output is read to its end before the wait, because a child that fills the pipe
            // blocks until someone reads, and the wait would then never end.
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return output.Trim().Length > 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// The list is filled before the document is disposed on return. Without Fenwold.slnx in any
    /// parent folder the climb ends in an exception, not an empty table.
    /// </summary>
    private static IEnumerable<string> TableTexts(string prefix)
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Fenwold.slnx"))) root = Path.GetDirectoryName(root)!;
        using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "src", "Fenwold", "content", "strings", prefix + ".json")));
        return document.RootElement.EnumerateObject().Select(m => m.Value.GetString()!).ToList();
    }

    private string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(_directory, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private sealed class FakeCatalog : IFontCatalog
    {
        private readonly Dictionary<string, FontCandidate[]> _candidates = new();
        public readonly List<string> Asked = new();
        public readonly Dictionary<(string, int), FontCandidate> Bold = new();

        public FontCandidate? BoldOf(FontCandidate face) => Bold.TryGetValue((face.File, face.FaceIndex), out var b) ? b : null;

        /// <summary>
        /// A second call for the same prefix replaces its candidates. The catalog returns itself so
        /// that calls can be chained.
        /// </summary>
        public FakeCatalog With(string prefix, params FontCandidate[] candidates)
        {
            _candidates[prefix] = candidates;
            return this;
        }

        public IEnumerable<FontCandidate> Candidates(string languagePrefix, IReadOnlyCollection<int> codepoints)
        {
            // This is a plain method and not an iterator, so the question is recorded even if the
            // caller never walks the answer. A prefix with no entry gives an empty array, like a
            // system without fonts for that script.
            Asked.Add(languagePrefix);
            return _candidates.GetValueOrDefault(languagePrefix, Array.Empty<FontCandidate>());
        }
    }
}

/// <summary>Tiny fonts built byte by byte: just the tables the locator reads, plus some to copy.</summary>
internal static class SyntheticFont
{
    /// <summary>
    /// A tag is four ASCII letters read as one big-endian number, so 0x68, 0x65, 0x61, 0x64 spell
    /// "head".
    /// </summary>
    public const uint HEAD = 0x68656164;
    private const uint CMAP = 0x636D6170;
    private const uint NAME = 0x6E616D65;
    private const uint MAXP = 0x6D617870;
    private const uint POST = 0x706F7374;
    private const uint HHEA = 0x68686561;
    private const uint HMTX = 0x686D7478;

    /// <summary>'A'..'C' by delta to glyphs 1..3; U+3042..U+3044 through the glyph array as 5, none, 7.</summary>
    public static byte[] Format4Cmap()
    {
        // The format wants a last segment at 0xFFFF. Its delta of 1 wraps that codepoint round to
        // glyph 0, the missing glyph.
        ushort[] ends = { 0x43, 0x3044, 0xFFFF }, starts = { 0x41, 0x3042, 0xFFFF };
        short[] deltas = { 1 - 0x41, 0, 1 };
        int segments = ends.Length;
        // A range offset counts bytes from its own slot to the segment's first entry in the glyph
        // array, and zero means that the delta is used. From slot 1 of 3 there are two slots to
        // pass, so (3 - 1) * 2 = 4.
        ushort[] ranges = { 0, (ushort)((segments - 1) * 2), 0 };
        ushort[] glyphs = { 5, 0, 7 };
        var sub = new List<byte>();
        U16(sub, 4); U16(sub, 0); U16(sub, 0); U16(sub, segments * 2); U16(sub, 4); U16(sub, 1); U16(sub, 2);
        foreach (var e in ends) U16(sub, e);
        U16(sub, 0);
        foreach (var s in starts) U16(sub, s);
        foreach (var d in deltas) U16(sub, (ushort)d);
        foreach (var r in ranges) U16(sub, r);
        foreach (var g in glyphs) U16(sub, g);
        // The length covers the whole subtable, 14 bytes of header and 32 of arrays, so it is
        // filled in last. The span points into the list's own storage, which is why it is taken
        // only after the last addition.
        BinaryPrimitives.WriteUInt16BigEndian(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(sub)[2..], (ushort)sub.Count);
        return Cmap(3, 1, sub);
    }

    /// <summary>'A'..'Z' to glyphs 1..26 and U+1F600..U+1F601 to 30..31.</summary>
    public static byte[] Format12Cmap()
    {
        var sub = new List<byte>();
        U16(sub, 12); U16(sub, 0); U32(sub, 16 + 24); U32(sub, 0); U32(sub, 2);
        U32(sub, 0x41); U32(sub, 0x5A); U32(sub, 1);
        // A group is first codepoint, last codepoint and first glyph, so U+1F601 becomes 30 + 1 =
        // 31.
        U32(sub, 0x1F600); U32(sub, 0x1F601); U32(sub, 30);
        return Cmap(3, 10, sub);
    }

    public static byte[] Single(byte[] cmap) => Build(new[] { Tables(cmap) }, collection: false);

    /// <summary>
    /// A face with the given codepoints, glyph i+1 for the i-th, and horizontal metrics: every glyph as wide as
    /// its codepoint's entry in advances, or 500 units.
    /// </summary>
    public static byte[] WithMetrics(int[] codepoints, Func<int, int>? advances = null)
    {
        // Format 4 needs its segments in rising order. Each codepoint has a segment to itself and
        // the terminator adds one. Glyph numbers follow the sorted order, not the order passed in,
        // and codepoints must be distinct and below 0xFFFF to fit.
        var sorted = codepoints.Order().ToArray();
        int segments = sorted.Length + 1;
        var sub = new List<byte>();
        U16(sub, 4); U16(sub, 0); U16(sub, 0); U16(sub, segments * 2); U16(sub, 0); U16(sub, 0); U16(sub, 0);
        foreach (var c in sorted) U16(sub, c);
        U16(sub, 0xFFFF);
        U16(sub, 0);
        foreach (var c in sorted) U16(sub, c);
        U16(sub, 0xFFFF);
        // The delta takes a codepoint to glyph i + 1 modulo 65536. For 'K', 75 and the first of
        // LATIN when sorted, it is 1 - 75 = -74, stored as 0xFFB6, and 75 + 0xFFB6 wraps to 1.
        for (int i = 0; i < sorted.Length; i++) U16(sub, (ushort)(short)((i + 1 - sorted[i]) & 0xFFFF));
        U16(sub, 1);
        for (int i = 0; i < segments; i++) U16(sub, 0);
        BinaryPrimitives.WriteUInt16BigEndian(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(sub)[2..], (ushort)sub.Count);
        var tables = Tables(Cmap(3, 1, sub));
        var hhea = new byte[36];
        // Byte 34 of hhea says how many advance entries hmtx has: one per codepoint and one for
        // glyph 0, so 7 for LATIN. It must agree with the entries written below, since readers
        // rely on it.
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), (ushort)(sorted.Length + 1));
        var hmtx = new List<byte>();
        U16(hmtx, 500); U16(hmtx, 0); // the missing glyph
        foreach (var c in sorted)
        {
            U16(hmtx, advances?.Invoke(c) ?? 500);
            U16(hmtx, 0);
        }
        tables[HHEA] = hhea;
        tables[HMTX] = hmtx.ToArray();
        return Build(new[] { tables }, collection: false);
    }

    /// <summary>Two faces that share their name table, as CJK collections share their outlines.</summary>
    public static byte[] Collection() => Build(new[] { Tables(Format4Cmap()), Tables(Format12Cmap()) }, collection: true);

    /// <summary>
    /// Only cmap varies between calls, so two faces built from this have equal head, name and maxp
    /// tables, which Build stores once. The 32 glyphs declared in maxp are enough for the highest
    /// one mapped, 31 in the format 12 map.
    /// </summary>
    private static Dictionary<uint, byte[]> Tables(byte[] cmap)
    {
        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head, 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(8), 0xDEADBEEF); // a stale adjustment to be redone
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12), 0x5F0F3CF5);
        head[53] = 1;
        return new Dictionary<uint, byte[]>
        {
            [NAME] = Encoding.ASCII.GetBytes("shared name table!!"), // odd length: needs padding
            [HEAD] = head,
            [CMAP] = cmap,
            [MAXP] = new byte[] { 0, 0, 0x50, 0, 0, 32 },
        };
    }

    /// <summary>
    /// Lays out an optional collection header, a directory per face and then the table data. The
    /// sizes of the first two are known up front, so offsets are final when written. For two faces
    /// of four tables the header takes 12 + 4 * 2 = 20 bytes and the directories 2 * 76 = 152, so
    /// the first table starts at 172.
    /// </summary>
    private static byte[] Build(Dictionary<uint, byte[]>[] faces, bool collection)
    {
        var data = new List<byte>();
        int headerSize = collection ? 12 + 4 * faces.Length : 0;
        int directories = faces.Sum(f => 12 + 16 * f.Count);
        var output = new byte[headerSize + directories];
        int dataStart = output.Length;
        var placed = new Dictionary<string, int>();
        var directory = output.AsSpan();
        if (collection)
        {
            BinaryPrimitives.WriteUInt32BigEndian(directory, 0x74746366);
            BinaryPrimitives.WriteUInt16BigEndian(directory[4..], 1);
            BinaryPrimitives.WriteUInt32BigEndian(directory[8..], (uint)faces.Length);
        }
        int at = headerSize;
        for (int f = 0; f < faces.Length; f++)
        {
            if (collection) BinaryPrimitives.WriteUInt32BigEndian(directory[(12 + 4 * f)..], (uint)at);
            var tables = faces[f];
            BinaryPrimitives.WriteUInt32BigEndian(directory[at..], 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(directory[(at + 4)..], (ushort)tables.Count);
            int row = at + 12;
            // written out of tag order on purpose: extraction must sort them
            foreach (var (tag, bytes) in tables)
            {
                // Arrays as dictionary keys compare by reference, so the content is turned into
                // text to find equal tables. A repeated table gets the earlier offset instead of a
                // second copy.
                string key = Convert.ToBase64String(bytes);
                if (!placed.TryGetValue(key, out int offset))
                {
                    // The directories end on a multiple of 4 and the data is padded after each
                    // table, so each offset is aligned. The 19 bytes of the name table take up 20.
                    offset = dataStart + data.Count;
                    data.AddRange(bytes);
                    while (data.Count % 4 != 0) data.Add(0);
                    placed[key] = offset;
                }
                BinaryPrimitives.WriteUInt32BigEndian(directory[row..], tag);
                BinaryPrimitives.WriteUInt32BigEndian(directory[(row + 4)..], 0);
                BinaryPrimitives.WriteUInt32BigEndian(directory[(row + 8)..], (uint)offset);
                // The length is the table's own, without the padding, and the checksum before it
                // stays 0.
                BinaryPrimitives.WriteUInt32BigEndian(directory[(row + 12)..], (uint)bytes.Length);
                row += 16;
            }
            at = row;
        }
        return output.Concat(data).ToArray();
    }

    /// <summary>
    /// Wraps a subtable in a cmap with a single encoding record. The offset 12 skips the 4-byte
    /// header and the 8-byte record. Platform 3 with encoding 1 marks a 16-bit map, with encoding
    /// 10 a full Unicode one.
    /// </summary>
    private static byte[] Cmap(int platform, int encoding, List<byte> subtable)
    {
        var cmap = new List<byte>();
        U16(cmap, 0); U16(cmap, 1); U16(cmap, platform); U16(cmap, encoding); U32(cmap, 12);
        cmap.AddRange(subtable);
        return cmap.ToArray();
    }

    /// <summary>
    /// OpenType numbers are big-endian. Only the low 16 bits are kept.
    /// </summary>
    private static void U16(List<byte> to, int value)
    {
        to.Add((byte)(value >> 8));
        to.Add((byte)value);
    }

    private static void U32(List<byte> to, uint value)
    {
        U16(to, (int)(value >> 16));
        U16(to, (int)(value & 0xFFFF));
    }
}
