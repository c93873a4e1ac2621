using System.Text;
using Fenwold.Engine;

namespace Fenwold.Desktop;

/// <summary>
/// The glyphs of the current language: the string table's characters and printable ASCII from the start,
/// then every new character a label or typed text shows. Each glyph comes from the first font of the
/// language's font set that has it; a character no font has is looked for once and drawn as raylib's fallback.
/// Also the text measurer of the world's UI, so layout and drawing use the same advances.
/// </summary>
internal sealed class UiFonts : ITextMeasurer, IDisposable
{
    private readonly FontLocator _locator;
    private readonly GlyphAtlas _atlas = new();
    private readonly HashSet<int> _wanted = new();
    private readonly List<int> _pending = new();
    private readonly Dictionary<string, HashSet<int>> _coverage = new(StringComparer.Ordinal);
    private FontSet? _set;
    private string? _language;
    private int _tableCount = -1;

    public UiFonts(FontLocator? locator = null) => _locator = locator ?? new FontLocator();

    public GlyphAtlas Atlas => _atlas;

    public int Version => _atlas.Version;

    /// <summary>Follows the language and the string table; a change starts the glyph set over.</summary>
    public void Sync(string language, IReadOnlyCollection<string> table)
    {
        if (language == _language && table.Count == _tableCount) return;
        _language = language;
        _tableCount = table.Count;
        _wanted.Clear();
        _coverage.Clear();
        _set = null;
        _atlas.Clear();
        foreach (var cp in FontLocator.RequiredCodepoints(table)) Want(cp);
    }

    /// <summary>Notes the characters of a text the atlas lacks.</summary>
    public void Need(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp < 0x20 || _wanted.Contains(cp)) continue;
            Want(cp);
        }
    }

    private void Want(int cp)
    {
        if (_wanted.Add(cp)) _pending.Add(cp);
    }

    /// <summary>Rasterises what is pending and packs again; at most once per frame.</summary>
    public void Flush()
    {
        if (_pending.Count == 0 || _language == null) return;
        var missing = new SortedSet<int>(_pending);
        _pending.Clear();
        var added = Rasterise(missing);
        if (missing.Count > 0)
        {
            // characters the current fonts lack (typed in another script): look again with them included
            _set = _locator.Locate(_language, _wanted);
            // what is still missing stays wanted, so it is not looked for again; raylib draws its fallback
            added += Rasterise(missing);
        }
        if (added > 0 || !_atlas.HasFont) _atlas.Pack();
    }

    private int Rasterise(SortedSet<int> missing)
    {
        _set ??= _locator.Locate(_language!, _wanted);
        var added = 0;
        foreach (var font in Fonts(_set))
        {
            if (missing.Count == 0) break;
            var covered = Covered(font, missing);
            if (covered.Count == 0) continue;
            added += _atlas.AddFrom(font.Path, covered);
            foreach (var cp in covered) missing.Remove(cp);
        }
        return added;
    }

    private static IEnumerable<LocatedFont> Fonts(FontSet set)
    {
        if (set.Primary != null) yield return set.Primary;
        foreach (var f in set.Fallbacks) yield return f;
    }

    private List<int> Covered(LocatedFont font, IReadOnlyCollection<int> wanted)
    {
        if (!_coverage.TryGetValue(font.Path, out var known))
        {
            known = new HashSet<int>();
            _coverage[font.Path] = known;
        }
        var unknown = wanted.Where(c => !known.Contains(c)).ToList();
        if (unknown.Count > 0)
        {
            try
            {
                using var stream = File.OpenRead(font.Path);
                var lacking = new HashSet<int>(OpenTypeFile.MissingCodepoints(stream, 0, unknown));
                foreach (var c in unknown)
                    if (!lacking.Contains(c)) known.Add(c);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentOutOfRangeException or OverflowException)
            {
                // an unreadable face covers nothing
            }
        }
        return wanted.Where(known.Contains).ToList();
    }

    // ---- measuring: the advances of the atlas, scaled ----

    public float MeasureWidth(ReadOnlySpan<char> text, Engine.Font? font, float size, bool bold)
    {
        var scale = size / GlyphAtlas.BASE_SIZE;
        var width = 0f;
        var i = 0;
        while (i < text.Length)
        {
            int cp = text[i];
            var len = 1;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                len = 2;
            }
            i += len;
            var advance = _atlas.HasFont ? _atlas.Advance(cp) : -1;
            if (advance >= 0) width += advance * scale;
            else width += Fallback(cp) * size;
        }
        return width;
    }

    private static float Fallback(int cp) =>
        cp == ' ' ? FallbackTextMeasurer.SPACE : TextLayout.IsWide(cp) ? FallbackTextMeasurer.WIDE : FallbackTextMeasurer.NARROW;

    public float LineHeight(Engine.Font? font, float size) => size * 1.25f;

    public void Dispose() => _atlas.Dispose();
}
