namespace Fenwold.Desktop.Fonts;

/// <summary>
/// The fonts a language is drawn with: the primary face for its own script and Latin, then fallbacks, each for
/// characters the faces before it lack (the settings show every language's name in its own script). A renderer
/// takes each glyph from the first font of <see cref="SearchOrder"/> that has it; <see cref="Uncovered"/> lists
/// what no font on the system has. <see cref="Latin"/> is set when the primary sets Latin on a fixed pitch (as
/// many Japanese faces do): Latin letters then come from this proportional face instead.
/// </summary>
public sealed record FontSet(LocatedFont? Primary, IReadOnlyList<LocatedFont> Fallbacks, IReadOnlyList<int> Uncovered, LocatedFont? Latin = null)
{
    /// <summary>The fonts to take a codepoint from, best first.</summary>
    public IEnumerable<LocatedFont> SearchOrder(int codepoint)
    {
        if (Latin != null && FontLocator.IsLatin(codepoint)) yield return Latin;
        if (Primary != null) yield return Primary;
        foreach (var f in Fallbacks) yield return f;
    }
}
