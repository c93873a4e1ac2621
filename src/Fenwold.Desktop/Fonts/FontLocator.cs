using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Fenwold.Persistence;
using Fenwold.Text;

namespace Fenwold.Desktop.Fonts;

/// <summary>
/// Finds the fonts a language is drawn with, from the catalog's candidates in order of preference, checking each
/// face's character map. A face inside a collection is copied into a cache folder first, because raylib's loader
/// silently falls back to its built-in font for a .ttc. No primary means the built-in font.
/// </summary>
public sealed class FontLocator
{
    private const uint TAG_OTTO = 0x4F54544F;

    private readonly IFontCatalog _catalog;
    private readonly string _cacheDirectory;

    public FontLocator(IFontCatalog? catalog = null, string? cacheDirectory = null)
    {
        _catalog = catalog ?? BundledFontCatalog.Default();
        _cacheDirectory = cacheDirectory ?? DefaultCacheDirectory();
    }

    /// <summary>Printable ASCII, which typed names use in every language, and every character of the texts.</summary>
    public static SortedSet<int> RequiredCodepoints(IEnumerable<string> texts)
    {
        var codepoints = new SortedSet<int>();
        for (int c = 0x20; c < 0x7F; c++) codepoints.Add(c);
        foreach (string text in texts)
        {
            foreach (Rune rune in text.EnumerateRunes())
            {
                // line breaks and other controls are layout, not glyphs
                if (Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format) continue;
                codepoints.Add(rune.Value);
            }
        }
        return codepoints;
    }

    /// <summary>The language whose fonts are sure to have a character: "ko" for Hangul, "ja" for kana and CJK, else "en".</summary>
    public static string ScriptOf(int codepoint) => codepoint switch
    {
        >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F or >= 0xA960 and <= 0xA97F or >= 0xAC00 and <= 0xD7FF => Language.Prefix.KO,
        >= 0x2E80 and <= 0x312F or >= 0x3190 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF => Language.Prefix.JA,
        _ => Language.Prefix.EN,
    };

    /// <summary>
    /// Letters, digits and the punctuation of the Latin alphabets. General punctuation (the ellipsis, dashes)
    /// stays with the language's own face, which sets it for its script.
    /// </summary>
    public static bool IsLatin(int codepoint) => codepoint < 0x2000 && ScriptOf(codepoint) == Language.Prefix.EN;

    public FontSet Locate(string languagePrefix, IReadOnlyCollection<int> codepoints)
    {
        string prefix = Language.SafePrefix(languagePrefix);
        // the primary face answers for the language's own script and for Latin
        var core = codepoints.Where(c => ScriptOf(c) == prefix || ScriptOf(c) == Language.Prefix.EN).ToArray();
        var remaining = new SortedSet<int>(codepoints);
        var primary = Best(prefix, core, remaining);
        var fallbacks = new List<LocatedFont>();
        if (primary == null) return new FontSet(null, fallbacks, remaining.ToArray());

        // half-width Latin on a fixed pitch looks typed ("O K"): Latin inside other scripts comes from a proportional face
        LocatedFont? latin = null;
        if (prefix != Language.Prefix.EN && HasMonospacedLatin(primary))
            latin = Best(Language.Prefix.EN, codepoints.Where(IsLatin).ToArray(), remaining, proportionalOnly: true);

        // the rest by script: Hangul from the Korean faces, kana and kanji from the Japanese ones, the rest from the Latin ones
        foreach (var group in remaining.GroupBy(ScriptOf).ToList())
        {
            var wanted = group.Where(remaining.Contains).ToArray();
            if (wanted.Length == 0) continue;
            var fallback = Best(group.Key, wanted, remaining);
            if (fallback != null) fallbacks.Add(fallback);
        }
        return new FontSet(primary, fallbacks, remaining.ToArray(), latin);
    }

    private static bool HasMonospacedLatin(LocatedFont font)
    {
        try
        {
            using var stream = File.OpenRead(font.Path);
            return OpenTypeFile.HasMonospacedLatin(stream, 0);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentOutOfRangeException or OverflowException)
        {
            // metrics that cannot be read say nothing against the face
            return false;
        }
    }

    /// <summary>
    /// The first candidate with every wanted glyph, or else the one that has the most; its glyphs leave remaining.
    /// Null when no candidate has any.
    /// </summary>
    private LocatedFont? Best(string prefix, IReadOnlyCollection<int> wanted, SortedSet<int> remaining, bool proportionalOnly = false)
    {
        if (wanted.Count == 0) return null;
        var tried = new HashSet<(string, int)>();
        (FontCandidate candidate, List<int> missing)? best = null;
        foreach (var candidate in _catalog.Candidates(prefix, wanted))
        {
            if (!tried.Add((candidate.File, candidate.FaceIndex))) continue;
            var missing = Missing(candidate, wanted, proportionalOnly);
            if (missing == null || missing.Count == wanted.Count) continue;
            if (best == null || missing.Count < best.Value.missing.Count) best = (candidate, missing);
            if (missing.Count == 0) break;
        }
        if (best == null) return null;
        var located = Prepare(best.Value.candidate);
        if (located == null) return null;
        var bold = _catalog.BoldOf(best.Value.candidate);
        if (bold != null) located = located with { Bold = Prepare(bold.Value) };
        var lacking = new HashSet<int>(best.Value.missing);
        foreach (int c in wanted)
        {
            if (!lacking.Contains(c)) remaining.Remove(c);
        }
        return located;
    }

    private static List<int>? Missing(FontCandidate candidate, IReadOnlyCollection<int> wanted, bool proportionalOnly)
    {
        try
        {
            if (!File.Exists(candidate.File)) return null;
            using var stream = File.OpenRead(candidate.File);
            if (proportionalOnly && OpenTypeFile.HasMonospacedLatin(stream, candidate.FaceIndex)) return null;
            return OpenTypeFile.MissingCodepoints(stream, candidate.FaceIndex, wanted);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentOutOfRangeException or OverflowException)
        {
            // an unreadable or damaged font is passed over like one that lacks every glyph
            return null;
        }
    }

    /// <summary>The candidate as a file raylib loads: itself, or its face extracted from the collection.</summary>
    private LocatedFont? Prepare(FontCandidate candidate)
    {
        try
        {
            using var stream = File.OpenRead(candidate.File);
            if (!IsCollection(stream)) return new LocatedFont(candidate.File, candidate.File, candidate.FaceIndex, candidate.Family);
            string extracted = ExtractToCache(stream, candidate);
            return new LocatedFont(extracted, candidate.File, candidate.FaceIndex, candidate.Family);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentOutOfRangeException or OverflowException)
        {
            // no cache folder or a face that cannot be copied: the built-in font is still there
            return null;
        }
    }

    private static bool IsCollection(Stream stream)
    {
        stream.Position = 0;
        Span<byte> tag = stackalloc byte[4];
        stream.ReadExactly(tag);
        return tag.SequenceEqual("ttcf"u8);
    }

    /// <summary>
    /// The face as a standalone file in the cache. The name carries the source's path, size, time and face, so
    /// an updated font is extracted again; the file is written aside and renamed into place.
    /// </summary>
    private string ExtractToCache(Stream stream, FontCandidate candidate)
    {
        var info = new FileInfo(candidate.File);
        string identity = string.Create(CultureInfo.InvariantCulture, $"{info.FullName}|{info.Length}|{info.LastWriteTimeUtc.Ticks}|{candidate.FaceIndex}");
        string hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(identity)))[..12].ToLowerInvariant();
        string extension = OpenTypeFile.SfntVersion(stream, candidate.FaceIndex) == TAG_OTTO ? ".otf" : ".ttf";
        string name = SafeFileName(Path.GetFileNameWithoutExtension(candidate.File)) + "-" + candidate.FaceIndex.ToString(CultureInfo.InvariantCulture) + "-" + hash + extension;
        string target = Path.Combine(_cacheDirectory, name);
        if (File.Exists(target)) return target;

        Directory.CreateDirectory(_cacheDirectory);
        byte[] face = OpenTypeFile.ExtractFace(stream, candidate.FaceIndex);
        // games started side by side may extract the same face at once: each writes a file of its own
        string temporary = target + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + FileUtil.TEMP_SUFFIX;
        try
        {
            FileUtil.Replace(target, face, temporary: temporary);
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
        return target;
    }

    private static string SafeFileName(string name)
    {
        var text = new StringBuilder(name.Length);
        foreach (char c in name) text.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        return text.Length == 0 ? "font" : text.ToString();
    }

    /// <summary>The per-user cache folder of extracted faces: XDG cache home, the local app data, or Library/Caches.</summary>
    public static string DefaultCacheDirectory()
    {
        string root;
        if (OperatingSystem.IsWindows())
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Fenwold", "Cache");
        }
        else
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            if (OperatingSystem.IsMacOS())
            {
                root = Path.Combine(home, "Library", "Caches", "Fenwold");
            }
            else
            {
                string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
                root = Path.Combine(!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".cache"), "Fenwold");
            }
        }
        return Path.Combine(root, "fonts");
    }
}
