using Fenwold.Text;

namespace Fenwold.Desktop.Fonts;

/// <summary>
/// The shipped faces first (those of the language, then the others, each of which may hold a character the
/// language's face lacks), then whatever the system offers. A shipped file that is missing is passed over.
/// </summary>
public sealed class BundledFontCatalog : IFontCatalog
{
    private readonly string _directory;
    private readonly IFontCatalog _system;

    public BundledFontCatalog(string directory, IFontCatalog system)
    {
        _directory = directory;
        _system = system;
    }

    /// <summary>The shipped faces beside the game, then the system's.</summary>
    public static BundledFontCatalog Default() => new(BundledFonts.Folder, new SystemFontCatalog());

    public IEnumerable<FontCandidate> Candidates(string languagePrefix, IReadOnlyCollection<int> codepoints)
    {
        var prefix = Language.SafePrefix(languagePrefix);
        foreach (var face in BundledFonts.FACES)
            if (face.Language == prefix && Present(face.File, out var path)) yield return new FontCandidate(path, 0, face.Family);
        foreach (var candidate in _system.Candidates(prefix, codepoints)) yield return candidate;
    }

    public FontCandidate? BoldOf(FontCandidate face)
    {
        foreach (var shipped in BundledFonts.FACES)
        {
            if (!string.Equals(Path.Combine(_directory, shipped.File), face.File, StringComparison.Ordinal)) continue;
            // a shipped face without a bold keeps its plain weight: a system family's bold would not match it
            if (shipped.BoldFile == null || !Present(shipped.BoldFile, out var bold)) return null;
            return new FontCandidate(bold, 0, face.Family, FontWeight.BOLD);
        }
        return _system.BoldOf(face);
    }

    private bool Present(string file, out string path)
    {
        path = Path.Combine(_directory, file);
        return File.Exists(path);
    }
}
