namespace Fenwold.Desktop.Fonts;

/// <summary>Where the locator looks for fonts, best first, for a language and the characters it must have.</summary>
public interface IFontCatalog
{
    IEnumerable<FontCandidate> Candidates(string languagePrefix, IReadOnlyCollection<int> codepoints);

    /// <summary>The bold face of a candidate's family, or null where the system has none.</summary>
    FontCandidate? BoldOf(FontCandidate face) => null;
}
