namespace Fenwold.Engine.UI;

/// <summary>The plain label: the text is shown exactly as it is.</summary>
public sealed class Label : TextGraphic
{
    private protected override bool IsPlain => true;

    protected override IReadOnlyList<TextSpan> Spans(string text, float size) =>
        new[] { new TextSpan(text, size, Color, Bold, false) };
}
