using System.Numerics;

namespace Fenwold.Engine.UI;

/// <summary>
/// One run of a laid-out line. Its characters may be a piece of the label's own text buffer, valid until
/// that label's text next changes.
/// </summary>
public readonly record struct TextRun(ReadOnlyMemory<char> Chars, float X, float Width, float Size, Vector4 Color, bool Bold, bool HasColor)
{
    public TextRun(string text, float x, float width, float size, Vector4 color, bool bold, bool hasColor)
        : this(text.AsMemory(), x, width, size, color, bold, hasColor)
    {
    }

    /// <summary>The run's characters as a string; the string itself when the run is a whole one, else a copy.</summary>
    public string Text => TextChars.AsString(Chars);
}
