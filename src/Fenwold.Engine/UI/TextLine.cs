using System.Text;

namespace Fenwold.Engine.UI;

public sealed class TextLine
{
    internal readonly List<TextRun> RunList = new();

    public IReadOnlyList<TextRun> Runs => RunList;

    public float Width { get; internal set; }

    /// <summary>Largest text size on the line.</summary>
    public float Size { get; internal set; }

    public float Height { get; internal set; }

    /// <summary>Which paragraph of the text (counted from 0 at each newline) the line belongs to.</summary>
    public int Paragraph { get; internal set; }

    /// <summary>The line's text without styling.</summary>
    public string PlainText
    {
        get
        {
            if (RunList.Count == 1) return RunList[0].Text;
            var sb = new StringBuilder();
            foreach (var r in RunList) sb.Append(r.Chars.Span);
            return sb.ToString();
        }
    }
}
