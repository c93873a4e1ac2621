namespace Fenwold.Engine.UI;

/// <summary>A font by name; the backend finds the face (per language) and loads the glyphs the texts need.</summary>
public sealed class Font
{
    public Font(string name, string? language = null)
    {
        Name = name;
        Language = language;
    }

    public string Name { get; }

    /// <summary>The language prefix whose script the face must cover, if it matters.</summary>
    public string? Language { get; }

    public override string ToString() => Name;
}
