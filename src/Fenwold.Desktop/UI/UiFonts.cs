using System.IO.MemoryMappedFiles;
using Fenwold.Desktop.Fonts;
using Fenwold.Engine.UI;

namespace Fenwold.Desktop.UI;

/// <summary>
/// The glyphs of the current language, in two atlases: the plain weight, and bold where the fonts have a bold
/// face (the plain face otherwise). Each glyph comes from the first font of the language's font set that has
/// it. Also the text measurer of the world's UI: a text is measured with the real advances of its glyphs from
/// its first measurement, rasterising on the spot what is not there yet, so layout never starts from a
/// stand-in width. Printable ASCII and the string table's characters are rasterised in both weights on a
/// worker after each language change (started before the first frame) and joined before the next frame's
/// layout; a character no font has is looked for once and measured as drawn, as raylib's fallback.
/// </summary>
internal sealed class UiFonts : ITextMeasurer, IDisposable
{
    private readonly FontLocator _locator;
    private readonly Func<string> _currentLanguage;
    private readonly Func<IReadOnlyCollection<string>> _currentTable;
    private readonly GlyphAtlas _regular = new();
    private readonly GlyphAtlas _bold = new();
    private readonly FontCoverage _coverage = new();
    private readonly HashSet<int> _wanted = new();
    private readonly HashSet<int> _absent = new();
    private readonly List<int> _missing = new();
    private readonly Dictionary<string, Placement> _placements = new(StringComparer.Ordinal);
    private Task<FontSet>? _set;
    private Task<(List<GlyphAtlas.Glyph> regular, List<GlyphAtlas.Glyph> bold)>? _prefill;
    private string? _language;
    private int _tableCount = -1;
    private int _version;
    private BuiltInFontMetrics? _builtIn;
    private bool _builtInRead;

    public UiFonts(FontLocator? locator, Func<string> currentLanguage, Func<IReadOnlyCollection<string>> currentTable)
    {
        _locator = locator ?? new FontLocator();
        _currentLanguage = currentLanguage;
        _currentTable = currentTable;
    }

    public GlyphAtlas Atlas(bool bold) => bold ? _bold : _regular;

    /// <summary>Changes when the language (and so every font) changes, or a character nobody had found a font.</summary>
    public int Version => _version;

    /// <summary>Follows the game's language and string table.</summary>
    public void Sync() => Sync(_currentLanguage(), _currentTable());

    /// <summary>Follows the language and the string table; a change starts the glyph set over.</summary>
    public void Sync(string language, IReadOnlyCollection<string> table)
    {
        if (language == _language && table.Count == _tableCount) return;
        Restart(language, table);
    }

    // apart from Sync, which runs every frame: the worker's lambda captures the language, and a captured
    // parameter puts its closure on the heap at the entry of the method that has it
    private void Restart(string language, IReadOnlyCollection<string> table)
    {
        _language = language;
        _tableCount = table.Count;
        _wanted.Clear();
        _absent.Clear();
        _coverage.Clear();
        _placements.Clear();
        _regular.Clear();
        _bold.Clear();
        _version++;
        var required = FontLocator.RequiredCodepoints(table);
        foreach (var cp in required) _wanted.Add(cp);
        // finding the fonts and rasterising the table both run on a worker; the first measurement waits for
        // the fonts only, and rasterises what it needs itself
        var locator = _locator;
        var codepoints = required.ToArray();
        _set = Task.Run(() =>
        {
            var found = locator.Locate(language, codepoints);
            if (FontReport.Enabled) FontReport.Write(language, found);
            return found;
        });
        var set = _set;
        _prefill = set.ContinueWith(static (t, state) => (RasteriseAll(t.Result, (int[])state!, bold: false), RasteriseAll(t.Result, (int[])state!, bold: true)), codepoints,
            CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
    }

    private FontSet? Set()
    {
        if (_set == null) return null;
        try
        {
            return _set.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // the locator passes over what it cannot read; anything else left means no fonts
            return null;
        }
    }

    private bool HasFonts => Set()?.Primary != null;

    /// <summary>The worker has not handed over the table's glyphs yet.</summary>
    internal bool PrefillPending => _prefill != null;

    /// <summary>
    /// Joins the table's glyphs of both weights, waiting for the worker if it is not done. Joined before the
    /// frame's layout, they are packed once with what the frame needs: a pack costs tens of milliseconds, and
    /// one in the middle of play stutters the music.
    /// </summary>
    public void JoinPrefill()
    {
        if (_prefill == null) return;
        try
        {
            var (regular, bold) = _prefill.GetAwaiter().GetResult();
            _regular.Add(regular);
            _bold.Add(bold);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or TaskCanceledException)
        {
            // what the worker could not rasterise is rasterised when a text needs it
        }
        _prefill = null;
    }

    /// <summary>Rasterises what a text to be drawn lacks.</summary>
    public void Need(ReadOnlySpan<char> text, bool bold) => Ensure(text, bold);

    /// <summary>Uploads the atlases that gained glyphs; at most once each per frame.</summary>
    public void Pack()
    {
        if (_regular.NeedsPack) _regular.Pack();
        if (_bold.NeedsPack) _bold.Pack();
    }

    private void Ensure(ReadOnlySpan<char> text, bool bold)
    {
        var atlas = Atlas(bold);
        _missing.Clear();
        for (var i = 0; i < text.Length; i++)
        {
            var cp = CodepointAt(text, ref i);
            if (cp < 0x20 || atlas.Contains(cp) || _absent.Contains(cp) || _missing.Contains(cp)) continue;
            _missing.Add(cp);
        }
        if (_missing.Count == 0) return;
        var set = Set();
        if (set?.Primary == null) return;
        var unplaced = Rasterise(set, _missing, bold, atlas);
        if (unplaced.Count == 0) return;
        // characters of another script (a typed name): look for fonts again with them included
        var newcomers = false;
        foreach (var cp in unplaced) newcomers |= _wanted.Add(cp);
        if (newcomers)
        {
            _set = Task.FromResult(_locator.Locate(_language!, _wanted.ToArray()));
            unplaced = Rasterise(_set.Result, unplaced, bold, atlas);
            if (unplaced.Count < _missing.Count) _version++;
        }
        // still missing: raylib draws its fallback, and nobody looks again
        foreach (var cp in unplaced) _absent.Add(cp);
    }

    /// <summary>Rasterises codepoints into an atlas, each from its font; returns those no font has.</summary>
    private List<int> Rasterise(FontSet set, IReadOnlyCollection<int> codepoints, bool bold, GlyphAtlas atlas)
    {
        var bySource = Assign(set, codepoints, bold, _coverage, out var unplaced);
        foreach (var (path, cps) in bySource)
        {
            using var file = FontFile.Map(path);
            if (file == null) continue;
            if (!_placements.TryGetValue(path, out var placement)) _placements[path] = placement = Place(set, path, file);
            atlas.Add(GlyphAtlas.Rasterise(file.Bytes, cps.Where(c => !atlas.Contains(c)).ToArray(), placement));
        }
        return unplaced;
    }

    private static List<GlyphAtlas.Glyph> RasteriseAll(FontSet set, int[] codepoints, bool bold)
    {
        var glyphs = new List<GlyphAtlas.Glyph>();
        if (set.Primary == null) return glyphs;
        foreach (var (path, cps) in Assign(set, codepoints, bold, new FontCoverage(), out _))
        {
            using var file = FontFile.Map(path);
            if (file == null) continue;
            glyphs.AddRange(GlyphAtlas.Rasterise(file.Bytes, cps.ToArray(), Place(set, path, file)));
        }
        return glyphs;
    }

    /// <summary>The primary face as it is; every other face sized and lifted to sit with it.</summary>
    private static Placement Place(FontSet set, string path, FontFile face)
    {
        if (set.Primary == null || path == set.Primary.Path) return default;
        using var primary = FontFile.Map(set.Primary.Path);
        return primary == null ? default : GlyphAtlas.PlacementOf(primary.Bytes, face.Bytes);
    }

    /// <summary>
    /// A font file mapped into memory for as long as its glyphs are being rasterised, then let go: no face is
    /// held between rasterisations (a Japanese face is some 20 MB, and a copy read into the managed heap
    /// stayed committed after a change of language, as steady play never collects).
    /// </summary>
    private sealed unsafe class FontFile : IDisposable
    {
        private readonly MemoryMappedFile _map;
        private readonly MemoryMappedViewAccessor _view;
        private readonly byte* _start;
        private readonly int _length;

        private FontFile(MemoryMappedFile map, MemoryMappedViewAccessor view, int length)
        {
            _map = map;
            _view = view;
            _length = length;
            byte* start = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
            _start = start + view.PointerOffset;
        }

        public ReadOnlySpan<byte> Bytes => new(_start, _length);

        /// <summary>The file mapped read-only; null when it cannot be read (or is empty).</summary>
        public static FontFile? Map(string path)
        {
            MemoryMappedFile? map = null;
            try
            {
                var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                var length = stream.Length;
                if (length == 0 || length > int.MaxValue)
                {
                    stream.Dispose();
                    return null;
                }
                map = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
                return new FontFile(map, map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read), (int)length);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                map?.Dispose();
                return null;
            }
        }

        public void Dispose()
        {
            _view.SafeMemoryMappedViewHandle.ReleasePointer();
            _view.Dispose();
            _map.Dispose();
        }
    }

    /// <summary>
    /// Which file each codepoint is rasterised from: the first font of the set that has it, or for bold its
    /// bold face when that has the glyph too.
    /// </summary>
    internal static Dictionary<string, List<int>> Assign(FontSet set, IEnumerable<int> codepoints, bool bold, FontCoverage coverage, out List<int> unplaced)
    {
        var bySource = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        unplaced = new List<int>();
        foreach (var cp in codepoints)
        {
            LocatedFont? source = null;
            foreach (var font in set.SearchOrder(cp))
            {
                if (!coverage.Covers(font, cp)) continue;
                source = bold && font.Bold != null && coverage.Covers(font.Bold, cp) ? font.Bold : font;
                break;
            }
            if (source == null)
            {
                unplaced.Add(cp);
                continue;
            }
            if (!bySource.TryGetValue(source.Path, out var list)) bySource[source.Path] = list = new List<int>();
            list.Add(cp);
        }
        return bySource;
    }

    private static int CodepointAt(ReadOnlySpan<char> text, ref int i)
    {
        int cp = text[i];
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            cp = char.ConvertToUtf32(text[i], text[i + 1]);
            i++;
        }
        return cp;
    }

    // ---- measuring: the advances of the atlas, scaled ----

    public float MeasureWidth(ReadOnlySpan<char> text, Fenwold.Engine.UI.Font? font, float size, bool bold)
    {
        Sync();
        if (!HasFonts) return BuiltIn(text, font, size, bold);
        var atlas = Atlas(bold);
        if (!Complete(text, atlas)) Ensure(text, bold);
        var scale = size / GlyphAtlas.BASE_SIZE;
        var width = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = CodepointAt(text, ref i);
            if (cp < 0x20) continue;
            var advance = atlas.Advance(cp);
            // what raylib draws for a glyph the font lacks
            if (advance < 0) advance = atlas.Advance('?');
            if (advance >= 0) width += advance * scale;
            else width += Fallback(cp) * size;
        }
        return width;
    }

    // no face on the system: what the overlay draws then is raylib's own font, measured as it draws it
    private float BuiltIn(ReadOnlySpan<char> text, Fenwold.Engine.UI.Font? font, float size, bool bold)
    {
        if (!_builtInRead)
        {
            _builtIn = BuiltInFontMetrics.FromRaylib();
            _builtInRead = _builtIn != null;
        }
        return _builtIn?.MeasureWidth(text, size) ?? FallbackTextMeasurer.Instance.MeasureWidth(text, font, size, bold);
    }

    private bool Complete(ReadOnlySpan<char> text, GlyphAtlas atlas)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var cp = CodepointAt(text, ref i);
            if (cp >= 0x20 && !atlas.Contains(cp) && !_absent.Contains(cp)) return false;
        }
        return true;
    }

    private static float Fallback(int cp) =>
        cp == ' ' ? FallbackTextMeasurer.SPACE : TextLayout.IsWide(cp) ? FallbackTextMeasurer.WIDE : FallbackTextMeasurer.NARROW;

    public float LineHeight(Fenwold.Engine.UI.Font? font, float size) => size * 1.25f;

    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
    }
}

/// <summary>Which codepoints each font file has, from its character map, read once per file.</summary>
internal sealed class FontCoverage
{
    private readonly Dictionary<string, OpenTypeFile.CharacterMap?> _maps = new(StringComparer.Ordinal);

    public bool Covers(LocatedFont font, int codepoint)
    {
        if (!_maps.TryGetValue(font.Path, out var map))
        {
            try
            {
                using var stream = File.OpenRead(font.Path);
                map = OpenTypeFile.ReadCharacterMap(stream, 0);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentOutOfRangeException or OverflowException)
            {
                // an unreadable face covers nothing
                map = null;
            }
            _maps[font.Path] = map;
        }
        try
        {
            return map != null && map.GlyphOf(codepoint) != 0;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    public void Clear() => _maps.Clear();
}
