using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;

namespace Fenwold.Engine.UI;

/// <summary>
/// What the two label kinds share: text, font, size, colour, alignment and wrapping. Layout is cached until
/// the text, its look or the available width changes. A text that changes often (a clock, a counter) is
/// written into the label's own buffer with <see cref="SetText(ReadOnlySpan{char})"/>; a plain label lays
/// one line of it out again in place, so such a label allocates nothing after its first texts.
/// </summary>
public abstract class TextGraphic : Graphic
{
    // the text is either a string given whole or the characters in _buffer; _text is made from the buffer
    // only when someone asks for the string
    private string? _text = "";
    private char[]? _buffer;
    private int _bufferLength;
    private int _textVersion;
    private TextLayout? _layout;
    private TextLayout? _lineLayout;
    private int _layoutTextVersion = -1;
    private float _layoutWidth = float.NaN;
    private float _layoutSize;
    private Font? _layoutFont;
    private bool _layoutWrap;
    private bool _layoutBold;
    private float _layoutSpacing;
    private bool _layoutBalance;
    private float _layoutMin;
    private float _layoutHeight = float.NaN;
    private ITextMeasurer? _layoutMeasurer;
    private int _layoutVersion;
    private Vector4 _layoutColor;

    protected TextGraphic() => RaycastTarget = false;

    public string Text
    {
        get => _text ??= new string(_buffer!, 0, _bufferLength);
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text)) return;
            _text = value;
            _bufferLength = 0;
            _textVersion++;
        }
    }

    /// <summary>The text's characters, without making a string of them.</summary>
    public ReadOnlyMemory<char> Chars => _text != null ? _text.AsMemory() : _buffer.AsMemory(0, _bufferLength);

    /// <summary>Sets the text from characters, kept in the label's own buffer; the same text again changes nothing.</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Chars.Span)) return;
        if (_buffer == null || _buffer.Length < text.Length) _buffer = new char[Math.Max(16, text.Length * 2)];
        text.CopyTo(_buffer);
        _bufferLength = text.Length;
        _text = null;
        _textVersion++;
    }

    protected internal override Component CloneForInstance()
    {
        var copy = (TextGraphic)base.CloneForInstance();
        // the buffer and the one-line layout are written in place: a copy gets its own
        if (_buffer != null) copy._buffer = (char[])_buffer.Clone();
        copy._lineLayout = null;
        copy._layout = null;
        return copy;
    }

    /// <summary>Only the plain label shows its text as it is, so only it may take the one-line path.</summary>
    private protected virtual bool IsPlain => false;
    public Font? Font { get; set; }

    /// <summary>Text size in canvas units.</summary>
    public float FontSize { get; set; } = 28f;

    /// <summary>Above 0: a text too large for the rectangle shrinks in steps down to this size.</summary>
    public float MinFontSize { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Break lines at the rectangle's width; off lets a line run past it.</summary>
    public bool Wrap { get; set; } = true;

    public bool Bold { get; set; }

    /// <summary>
    /// Wrapped lines of even length: the text is laid out at the narrowest width that still takes as few lines
    /// as the full width does, so a short paragraph never leaves one word alone on its last line.
    /// </summary>
    public bool Balance { get; set; }

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>The size actually used by the last layout (smaller than <see cref="FontSize"/> after shrinking).</summary>
    public float UsedFontSize { get; private set; }

    /// <summary>The lines as last laid out for drawing, for measuring and for tests.</summary>
    public TextLayout Layout(float width, ITextMeasurer measurer)
    {
        var height = MinFontSize > 0 && MinFontSize < FontSize ? LocalRect.Height : float.NaN;
        // one cached result for the whole fit, so a shrunk label is not laid out again every frame
        if (_layout != null && _layoutTextVersion == _textVersion && _layoutWidth == width && _layoutSize == FontSize
            && _layoutMin == MinFontSize && (_layoutHeight == height || (float.IsNaN(height) && float.IsNaN(_layoutHeight)))
            && _layoutFont == Font && _layoutWrap == Wrap && _layoutBold == Bold && _layoutSpacing == LineSpacing
            && _layoutBalance == Balance && _layoutMeasurer == measurer && _layoutVersion == measurer.Version && _layoutColor == Color)
            return _layout;
        var size = FontSize;
        var layout = Build(width, size, measurer);
        if (!float.IsNaN(height))
        {
            while (size > MinFontSize && (layout.Height > height + 0.01f || (!Wrap && layout.Width > width + 0.01f)))
            {
                size = MathF.Max(MinFontSize, size - MathF.Max(1f, size * 0.08f));
                layout = Build(width, size, measurer);
            }
        }
        UsedFontSize = size;
        _layout = layout;
        _layoutTextVersion = _textVersion;
        _layoutWidth = width;
        _layoutSize = FontSize;
        _layoutMin = MinFontSize;
        _layoutHeight = height;
        _layoutFont = Font;
        _layoutWrap = Wrap;
        _layoutBold = Bold;
        _layoutSpacing = LineSpacing;
        _layoutBalance = Balance;
        _layoutMeasurer = measurer;
        _layoutVersion = measurer.Version;
        _layoutColor = Color;
        return layout;
    }

    private TextLayout Build(float width, float size, ITextMeasurer measurer)
    {
        if (TryLayOutOneLine(width, size, measurer) is { } line) return line;
        var spans = Spans(Text, size);
        var layout = TextLayout.Build(spans, Font, measurer, width, Wrap, LineSpacing);
        return Balance && Wrap ? Balanced(spans, layout, width, measurer) : layout;
    }

    // each paragraph at the narrowest width (to a pixel) that keeps its line count: its lines come out about equally long
    private TextLayout Balanced(IReadOnlyList<TextSpan> spans, TextLayout layout, float width, ITextMeasurer measurer)
    {
        var lines = layout.Lines;
        if (lines.Count < 2) return layout;
        var paragraphs = lines[^1].Paragraph + 1;
        float[]? widths = null;
        for (var p = 0; p < paragraphs; p++)
        {
            var count = LinesOf(layout, p, out _);
            if (count < 2) continue;
            widths ??= new float[paragraphs];
            float low = width * 0.4f, high = width;
            while (high - low > 1f)
            {
                var mid = (low + high) * 0.5f;
                widths[p] = mid;
                var trial = TextLayout.Build(spans, Font, measurer, width, true, LineSpacing, widths);
                if (LinesOf(trial, p, out var widest) <= count && widest <= mid + 0.01f) high = mid;
                else low = mid;
            }
            widths[p] = high;
        }
        return widths == null ? layout : TextLayout.Build(spans, Font, measurer, width, true, LineSpacing, widths);
    }

    private static int LinesOf(TextLayout layout, int paragraph, out float widest)
    {
        var count = 0;
        widest = 0f;
        foreach (var line in layout.Lines)
        {
            if (line.Paragraph != paragraph) continue;
            count++;
            widest = MathF.Max(widest, line.Width);
        }
        return count;
    }

    // A plain text without line breaks that fits (or may run past) the width is one line of one run: laid
    // out again into the label's own layout, from its own characters. It comes out as the general layout would.
    private TextLayout? TryLayOutOneLine(float width, float size, ITextMeasurer measurer)
    {
        if (!IsPlain) return null;
        var chars = Chars;
        if (chars.Span.IndexOfAny('\n', '\r') >= 0) return null;
        var shown = chars.TrimEnd(' ');
        var w = measurer.MeasureWidth(shown.Span, Font, size, Bold);
        if (Wrap && w > width + 0.01f) return null;
        _lineLayout ??= new TextLayout();
        _lineLayout.SetSingleLine(shown, w, size, Color, Bold, measurer.LineHeight(Font, size) * LineSpacing);
        return _lineLayout;
    }

    /// <summary>The text as styled pieces at the given base size.</summary>
    protected abstract IReadOnlyList<TextSpan> Spans(string text, float size);

    /// <summary>Width of the text on one line, in canvas units.</summary>
    public float PreferredWidth(ITextMeasurer? measurer = null)
    {
        var m = measurer ?? GameObject.World?.UI.TextMeasurer ?? FallbackTextMeasurer.Instance;
        return TextLayout.Build(Spans(Text, FontSize), Font, m, float.PositiveInfinity, false, LineSpacing).Width;
    }

    /// <summary>Height of the text wrapped at width, at its full size (no shrinking), in canvas units.</summary>
    public float PreferredHeight(float width, ITextMeasurer? measurer = null)
    {
        var m = measurer ?? GameObject.World?.UI.TextMeasurer ?? FallbackTextMeasurer.Instance;
        return TextLayout.Build(Spans(Text, FontSize), Font, m, width, Wrap, LineSpacing).Height;
    }

    protected internal override void Populate(UiDrawContext context, Rect rect)
    {
        if (Chars.Length == 0) return;
        var layout = Layout(rect.Width, context.Measurer);
        var h = (int)Alignment % 3;
        var v = (int)Alignment / 3;
        var y = v switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + layout.Height * 0.5f,
            _ => rect.Y + layout.Height,
        };
        // indexed: a foreach over the read-only lists would allocate an enumerator per frame
        var lines = layout.Lines;
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var x = h switch
            {
                0 => rect.X,
                1 => rect.Center.X - line.Width * 0.5f,
                _ => rect.XMax - line.Width,
            };
            // the line's extra height (line spacing, the font's leading) splits above and below the glyphs
            var pad = (line.Height - line.Size) * 0.5f;
            var runs = line.Runs;
            for (var ri = 0; ri < runs.Count; ri++)
            {
                var run = runs[ri];
                var top = y - pad - (line.Size - run.Size) * 0.8f;
                var color = run.HasColor ? new Vector4(run.Color.X, run.Color.Y, run.Color.Z, run.Color.W * Color.W) : Color;
                context.Text(run.Chars, Font, run.Size, new Vector2(x + run.X, top), color, run.Bold, run.Width);
            }
            y -= line.Height;
        }
    }
}
