using System.Globalization;
using System.Numerics;
using System.Text;

namespace Fenwold.Engine.UI;

/// <summary>
/// Breaks styled text into lines: at spaces and newlines, and inside a word only when the word alone is wider
/// than the line. Wrapped Japanese and Korean break where <see cref="LineBreaks"/> (ICU) says: Japanese between
/// phrases, Korean between its words; inside a phrase only where ICU's line rules allow, when the phrase alone
/// is wider than the line. Text elements (a base character with its marks, a surrogate pair) are never split.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextLine> _lines = new();

    public IReadOnlyList<TextLine> Lines => _lines;

    public float Width { get; private set; }

    public float Height { get; private set; }

    /// <summary>
    /// Lays one line of one style out again into this layout, reusing its objects: a label whose text changes
    /// every second (a clock, a counter) is laid out without allocating. Spaces at the end take no room, as
    /// on any line.
    /// </summary>
    internal void SetSingleLine(ReadOnlyMemory<char> chars, float width, float size, Vector4 color, bool bold, float height)
    {
        TextLine line;
        if (_lines.Count == 1)
        {
            line = _lines[0];
            line.RunList.Clear();
        }
        else
        {
            _lines.Clear();
            line = new TextLine();
            _lines.Add(line);
        }
        if (chars.Length > 0) line.RunList.Add(new TextRun(chars, 0f, width, size, color, bold, false));
        line.Width = chars.Length > 0 ? width : 0f;
        line.Size = size;
        line.Height = height;
        Width = line.Width;
        Height = height;
    }

    /// <param name="paragraphWidths">for wrapped text, a narrower width for some paragraphs (by their number); none for the rest</param>
    public static TextLayout Build(IReadOnlyList<TextSpan> spans, Font? font, ITextMeasurer measurer, float maxWidth, bool wrap, float lineSpacing,
        float[]? paragraphWidths = null)
    {
        var layout = new TextLayout();
        var builder = new LineBuilder(layout, font, measurer, wrap ? maxWidth : float.PositiveInfinity, lineSpacing, wrap ? paragraphWidths : null);
        foreach (var span in spans) builder.Add(span);
        builder.Finish();
        return layout;
    }

    private sealed class LineBuilder
    {
        private readonly TextLayout _layout;
        private readonly Font? _font;
        private readonly ITextMeasurer _m;
        private readonly float _fullWidth;
        private readonly float[]? _paragraphWidths;
        private int _paragraph;
        private float _maxWidth;
        private readonly float _spacing;
        private TextLine _line = new();
        private readonly StringBuilder _run = new();
        private TextSpan _runStyle;
        private float _runX;
        private bool _hasRunStyle;
        // the word being collected: pieces of possibly different styles; a piece's rank (LineBreaks.WORD or
        // INSIDE) says that a line may start with it when the word alone is wider than the line
        private readonly List<(string text, TextSpan style, byte rank)> _word = new();
        private byte[] _ranks = [];
        private float _lastSize;

        public LineBuilder(TextLayout layout, Font? font, ITextMeasurer m, float maxWidth, float spacing, float[]? paragraphWidths)
        {
            _fullWidth = maxWidth;
            _paragraphWidths = paragraphWidths;
            _layout = layout;
            _font = font;
            _m = m;
            _maxWidth = WidthOf(0);
            _spacing = spacing;
        }

        public void Add(TextSpan span)
        {
            _lastSize = span.Size;
            var text = span.Text;
            var i = 0;
            var wordStart = 0;
            // only a wrapped line needs to know where it may break
            var icu = !float.IsPositiveInfinity(_fullWidth) && LineBreaks.Applies(text);
            if (icu)
            {
                if (_ranks.Length < text.Length + 1) _ranks = new byte[text.Length + 1];
                icu = LineBreaks.Find(text, _ranks);
            }
            byte pieceRank = 0;
            while (i < text.Length)
            {
                if (text[i] == '\r') { Piece(text, wordStart, i, span, pieceRank); pieceRank = 0; i++; wordStart = i; continue; }
                if (text[i] == '\n')
                {
                    Piece(text, wordStart, i, span, pieceRank);
                    pieceRank = 0;
                    FlushWord();
                    NewLine(span.Size);
                    _paragraph++;
                    _line.Paragraph = _paragraph;
                    _maxWidth = WidthOf(_paragraph);
                    i++;
                    wordStart = i;
                    continue;
                }
                var len = StringInfo.GetNextTextElementLength(text.AsSpan(i));
                if (len <= 0) len = 1;
                var next = i + len;
                if (icu ? next < text.Length && _ranks[next] == LineBreaks.PHRASE : BreakAfter(text, i, next))
                {
                    Piece(text, wordStart, next, span, pieceRank);
                    pieceRank = 0;
                    FlushWord();
                    wordStart = next;
                }
                else if (icu && next < text.Length && _ranks[next] != 0)
                {
                    Piece(text, wordStart, next, span, pieceRank);
                    pieceRank = _ranks[next];
                    wordStart = next;
                }
                i = next;
            }
            Piece(text, wordStart, text.Length, span, pieceRank);
        }

        private float WidthOf(int paragraph) =>
            _paragraphWidths != null && paragraph < _paragraphWidths.Length && _paragraphWidths[paragraph] > 0
                ? MathF.Min(_fullWidth, _paragraphWidths[paragraph])
                : _fullWidth;

        public void Finish()
        {
            FlushWord();
            EndLine(_lastSize);
            _layout.Width = 0;
            _layout.Height = 0;
            foreach (var l in _layout._lines)
            {
                _layout.Width = MathF.Max(_layout.Width, l.Width);
                _layout.Height += l.Height;
            }
        }

        private void Piece(string text, int start, int end, TextSpan style, byte rank)
        {
            if (end > start) _word.Add((text[start..end], style, rank));
        }

        private float WordWidth()
        {
            var w = 0f;
            foreach (var (t, s, _) in _word) w += _m.MeasureWidth(t, _font, s.Size, s.Bold);
            return w;
        }

        private void FlushWord()
        {
            if (_word.Count == 0) return;
            var w = WordWidth();
            var lineWidth = _runX + RunWidth();
            if (lineWidth > 0 && lineWidth + TrimmedWidth() > _maxWidth + 0.01f)
            {
                NewLine(_word[0].style.Size);
                TrimLeadingSpaces();
                w = WordWidth();
            }
            if (w > _maxWidth + 0.01f) AddSplit();
            else foreach (var (t, s, _) in _word) Append(t, s);
            _word.Clear();
        }

        // trailing spaces do not push a word onto the next line
        private float TrimmedWidth()
        {
            var w = 0f;
            for (var i = 0; i < _word.Count; i++)
            {
                var (t, s, _) = _word[i];
                var text = i == _word.Count - 1 ? t.TrimEnd(' ') : t;
                w += _m.MeasureWidth(text, _font, s.Size, s.Bold);
            }
            return w;
        }

        private void TrimLeadingSpaces()
        {
            while (_word.Count > 0)
            {
                var (t, s, b) = _word[0];
                var trimmed = t.TrimStart(' ');
                if (trimmed.Length > 0) { _word[0] = (trimmed, s, b); return; }
                _word.RemoveAt(0);
            }
        }

        // a word wider than the line: break it between its words (inside a Japanese phrase), then where the line
        // rules allow, and only last between text elements
        private void AddSplit() => Place(0, _word.Count, LineBreaks.WORD);

        private void Place(int from, int to, byte rank)
        {
            var p = from;
            while (p < to)
            {
                // the pieces up to the next of this rank go together when they fit a line of their own
                var end = p + 1;
                while (end < to && _word[end].rank < rank) end++;
                var w = 0f;
                for (var k = p; k < end; k++) w += _m.MeasureWidth(_word[k].text, _font, _word[k].style.Size, _word[k].style.Bold);
                if (w <= _maxWidth + 0.01f)
                {
                    var lineWidth = _runX + RunWidth();
                    if (lineWidth > 0 && lineWidth + w > _maxWidth + 0.01f) NewLine(_word[p].style.Size);
                    for (var k = p; k < end; k++) Append(_word[k].text, _word[k].style);
                }
                else if (rank > LineBreaks.INSIDE) Place(p, end, (byte)(rank - 1));
                else for (var k = p; k < end; k++) SplitElements(_word[k].text, _word[k].style);
                p = end;
            }
        }

        private void SplitElements(string t, TextSpan s)
        {
            var i = 0;
            while (i < t.Length)
            {
                var len = StringInfo.GetNextTextElementLength(t.AsSpan(i));
                if (len <= 0) len = 1;
                var element = t.Substring(i, len);
                var ew = _m.MeasureWidth(element, _font, s.Size, s.Bold);
                var lineWidth = _runX + RunWidth();
                if (lineWidth > 0 && lineWidth + ew > _maxWidth + 0.01f) NewLine(s.Size);
                Append(element, s);
                i += len;
            }
        }

        private void Append(string text, TextSpan style)
        {
            if (_hasRunStyle && !SameStyle(_runStyle, style)) CloseRun();
            if (!_hasRunStyle)
            {
                _runStyle = style;
                _hasRunStyle = true;
            }
            _run.Append(text);
        }

        private float RunWidth() => _run.Length == 0 ? 0 : _m.MeasureWidth(_run.ToString(), _font, _runStyle.Size, _runStyle.Bold);

        private void CloseRun()
        {
            if (_run.Length > 0)
            {
                var text = _run.ToString();
                var w = _m.MeasureWidth(text, _font, _runStyle.Size, _runStyle.Bold);
                _line.RunList.Add(new TextRun(text, _runX, w, _runStyle.Size, _runStyle.Color, _runStyle.Bold, _runStyle.HasColor));
                _runX += w;
                _line.Size = MathF.Max(_line.Size, _runStyle.Size);
            }
            _run.Clear();
            _hasRunStyle = false;
        }

        private void NewLine(float size)
        {
            EndLine(size);
            _line = new TextLine { Paragraph = _paragraph };
        }

        private void EndLine(float size)
        {
            CloseRun();
            // spaces at the end of a wrapped line take no room
            var runs = _line.RunList;
            if (runs.Count > 0)
            {
                var last = runs[^1];
                var trimmed = last.Chars.TrimEnd(' ');
                if (trimmed.Length != last.Chars.Length)
                {
                    var w = _m.MeasureWidth(trimmed.Span, _font, last.Size, last.Bold);
                    if (trimmed.Length == 0) runs.RemoveAt(runs.Count - 1);
                    else runs[^1] = last with { Chars = trimmed, Width = w };
                    _runX = runs.Count == 0 ? 0 : runs[^1].X + runs[^1].Width;
                }
            }
            _line.Width = _runX;
            if (_line.Size <= 0) _line.Size = size;
            _line.Height = _m.LineHeight(_font, _line.Size) * _spacing;
            _layout._lines.Add(_line);
            _runX = 0;
        }

        private static bool SameStyle(TextSpan a, TextSpan b) =>
            a.Size == b.Size && a.Bold == b.Bold && a.HasColor == b.HasColor && a.Color == b.Color;
    }

    private static bool BreakAfter(string text, int start, int next)
    {
        var c = text[start];
        if (c == ' ' || c == '\t') return next >= text.Length || text[next] != ' ';
        if (next >= text.Length) return false;
        var cur = CodePoint(text, start);
        var nxt = CodePoint(text, next);
        if (IsClosing(nxt) || IsOpening(cur)) return false;
        if (nxt == ' ') return false;
        if (IsHangul(cur) || IsHangul(nxt)) return false;
        return IsWide(cur) || IsWide(nxt);
    }

    private static bool IsHangul(int cp) =>
        (cp >= 0x1100 && cp <= 0x11FF) || (cp >= 0x3130 && cp <= 0x318F) || (cp >= 0xA960 && cp <= 0xA97F) || (cp >= 0xAC00 && cp <= 0xD7AF);

    private static int CodePoint(string s, int i) => char.IsSurrogatePair(s, i) ? char.ConvertToUtf32(s, i) : s[i];

    /// <summary>East Asian wide characters: CJK, kana, Hangul, full-width forms.</summary>
    public static bool IsWide(int cp) =>
        (cp >= 0x1100 && cp <= 0x115F) || (cp >= 0x2E80 && cp <= 0xA4CF) || (cp >= 0xAC00 && cp <= 0xD7A3)
        || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60)
        || (cp >= 0xFFE0 && cp <= 0xFFE6) || (cp >= 0x20000 && cp <= 0x3FFFD) || (cp >= 0x1F300 && cp <= 0x1FAFF);

    private static bool IsClosing(int cp) => cp is '、' or '。' or '，' or '．' or '」' or '』' or '）' or ')' or '!' or '?' or '！' or '？'
        or 'ー' or '・' or '…' or '〜' or '%' or ',' or '.' or ':' or ';' or 'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ'
        or 'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ' or '〕' or '】';

    private static bool IsOpening(int cp) => cp is '「' or '『' or '（' or '(' or '〔' or '【';
}
