using System.Globalization;
using System.Numerics;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Input;
using Fenwold.Engine.Mathematics;

namespace Fenwold.Engine.UI;

/// <summary>
/// A one-line text field: tap to edit, type (any script, as Unicode scalar values), Backspace, Delete,
/// arrows, Home, End, paste; Enter or Escape ends editing. There is no selection: the caret is a position.
/// Every added character goes through <see cref="OnValidateInput"/> and the <see cref="CharacterLimit"/>
/// (counted in UTF-16 units); a character made of two units (a surrogate pair) is added whole or not at all.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler, IKeyboardHandler
{
    private string _text = "";
    private int _caret;
    private double _lastEdit;

    /// <summary>The label that shows the text (a child, with wrapping off).</summary>
    public TextGraphic? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>The most UTF-16 units the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Asked for each character typed; set it at run time (in Awake or later): template copies start without one.</summary>
    public InputValidator? OnValidateInput { get; set; }

    /// <summary>Raised after each change of the text by the player.</summary>
    public event Action<string>? OnValueChanged;

    /// <summary>Raised when editing ends (Enter, Escape, or a tap elsewhere).</summary>
    public event Action<string>? OnEndEdit;

    public Vector4 CaretColor { get; set; } = new(0.25f, 0.2f, 0.15f, 1f);

    public float CaretWidth { get; set; } = 3f;

    public bool IsFocused { get; private set; }

    /// <summary>Caret position in UTF-16 units, always on a text-element boundary.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Snap(Math.Clamp(value, 0, _text.Length));
    }

    /// <summary>
    /// The text. Setting it (from code) runs every character through the validator and the limit, as typing
    /// would, and puts the caret at the end; no change event is raised.
    /// </summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = "";
            _caret = 0;
            Insert(value ?? "", notify: false);
            _caret = _text.Length;
            Refresh();
        }
    }

    protected internal override void Awake()
    {
        if (TextComponent != null && TextComponent.GameObject.GetComponent<InputCaret>() == null)
            TextComponent.GameObject.AddComponent(new InputCaret { Field = this });
        Refresh();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || TextComponent == null) return;
        if (!IsFocused) World.UI.SetSelected(GameObject);
        PlaceCaretAt(e.Position);
    }

    public void OnSelect()
    {
        if (!IsInteractable())
        {
            World.UI.SetSelected(null);
            return;
        }
        IsFocused = true;
        _caret = _text.Length;
        _lastEdit = World.Time.RealtimeSinceStartup;
    }

    public void OnDeselect()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit?.Invoke(_text);
    }

    public void OnTextInput(int rune)
    {
        if (!IsFocused || !IsInteractable()) return;
        if (!System.Text.Rune.IsValid(rune) || rune < 0x20 || rune == 0x7F) return;
        Insert(char.ConvertFromUtf32(rune), notify: true);
    }

    public void OnKey(Key key, string? text)
    {
        if (!IsFocused || !IsInteractable()) return;
        switch (key)
        {
            case Key.Backspace:
                if (_caret > 0)
                {
                    var start = PreviousBoundary(_caret);
                    _text = _text.Remove(start, _caret - start);
                    _caret = start;
                    Changed();
                }
                break;
            case Key.Delete:
                if (_caret < _text.Length)
                {
                    var end = NextBoundary(_caret);
                    _text = _text.Remove(_caret, end - _caret);
                    Changed();
                }
                break;
            case Key.Left: _caret = PreviousBoundary(_caret); Touch(); break;
            case Key.Right: _caret = NextBoundary(_caret); Touch(); break;
            case Key.Home: _caret = 0; Touch(); break;
            case Key.End: _caret = _text.Length; Touch(); break;
            case Key.Paste:
                if (!string.IsNullOrEmpty(text)) Insert(OneLine(text), notify: true);
                break;
            case Key.Enter:
            case Key.Escape:
                World.UI.SetSelected(null);
                break;
        }
    }

    private static string OneLine(string text) => text.Replace("\r", "").Replace('\n', ' ').Replace('\t', ' ');

    /// <summary>Adds the text at the caret character by character, stopping at the limit; refused characters are skipped.</summary>
    private void Insert(string text, bool notify)
    {
        var changed = false;
        var i = 0;
        while (i < text.Length)
        {
            var len = char.IsSurrogatePair(text, i) ? 2 : 1;
            var piece = text.AsSpan(i, len);
            i += len;
            if (piece[0] < 0x20 && piece[0] != ' ') continue;
            if (CharacterLimit > 0 && _text.Length + len > CharacterLimit) break;
            if (!Validate(piece, out var accepted)) continue;
            _text = _text.Insert(_caret, accepted);
            _caret += accepted.Length;
            changed = true;
        }
        if (changed && notify) Changed();
    }

    private bool Validate(ReadOnlySpan<char> piece, out string accepted)
    {
        accepted = piece.ToString();
        if (OnValidateInput == null) return true;
        if (piece.Length == 1)
        {
            var c = OnValidateInput(_text, _caret, piece[0]);
            if (c == '\0') return false;
            accepted = c.ToString();
            return true;
        }
        // both halves of a pair must pass unchanged, seen as they would be added
        var first = OnValidateInput(_text, _caret, piece[0]);
        if (first != piece[0]) return false;
        var second = OnValidateInput(_text.Insert(_caret, piece[0].ToString()), _caret + 1, piece[1]);
        return second == piece[1];
    }

    private void Changed()
    {
        Refresh();
        Touch();
        OnValueChanged?.Invoke(_text);
    }

    private void Touch() => _lastEdit = GameObject.World?.Time.RealtimeSinceStartup ?? 0;

    private void Refresh()
    {
        if (TextComponent != null) TextComponent.Text = _text;
        if (Placeholder != null && Placeholder.GameObject != GameObject) Placeholder.GameObject.SetActive(_text.Length == 0);
    }

    private int Snap(int index)
    {
        var b = 0;
        while (b < _text.Length)
        {
            var next = NextBoundary(b);
            if (next > index) return index - b < next - index ? b : next;
            b = next;
        }
        return _text.Length;
    }

    private int NextBoundary(int index)
    {
        if (index >= _text.Length) return _text.Length;
        var len = StringInfo.GetNextTextElementLength(_text.AsSpan(index));
        return Math.Min(_text.Length, index + Math.Max(1, len));
    }

    private int PreviousBoundary(int index)
    {
        var b = 0;
        while (b < _text.Length)
        {
            var next = NextBoundary(b);
            if (next >= index) return b;
            b = next;
        }
        return b;
    }

    /// <summary>Where the caret is drawn, in the text component's local units (x of the caret, line centre y).</summary>
    internal bool CaretVisible(double now) => IsFocused && ((now - _lastEdit) % 1.0) < 0.6;

    internal float CaretX(Rect rect, ITextMeasurer m)
    {
        var label = TextComponent!;
        var full = m.MeasureWidth(_text, label.Font, label.UsedFontSize > 0 ? label.UsedFontSize : label.FontSize, label.Bold);
        var before = m.MeasureWidth(_text.AsSpan(0, _caret), label.Font, label.UsedFontSize > 0 ? label.UsedFontSize : label.FontSize, label.Bold);
        var h = (int)label.Alignment % 3;
        var start = h switch
        {
            0 => rect.X,
            1 => rect.Center.X - full * 0.5f,
            _ => rect.XMax - full,
        };
        return start + before;
    }

    private void PlaceCaretAt(Vector2 screen)
    {
        var label = TextComponent!;
        var rt = label.RectTransform;
        if (rt == null || !RectTransform.ScreenPointToLocalPointInRectangle(rt, screen, label.GetComponentInParentCanvasCamera(), out var local))
            return;
        var m = World.UI.TextMeasurer;
        var rect = label.LocalRect;
        var best = 0;
        var bestDistance = float.MaxValue;
        var saved = _caret;
        for (var b = 0; ; b = NextBoundary(b))
        {
            _caret = b;
            var d = MathF.Abs(CaretX(rect, m) - local.X);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = b;
            }
            if (b >= _text.Length) break;
        }
        _caret = saved;
        _caret = best;
        Touch();
    }
}

/// <summary>Draws the caret of an input field over its text component.</summary>
internal sealed class InputCaret : Graphic
{
    public InputField? Field;

    public InputCaret() => RaycastTarget = false;

    protected internal override void Populate(UiDrawContext context, Rect rect)
    {
        var field = Field;
        if (field == null || field.IsDestroyed || field.TextComponent == null) return;
        if (!field.CaretVisible(context.System.Now)) return;
        var label = field.TextComponent;
        var size = label.UsedFontSize > 0 ? label.UsedFontSize : label.FontSize;
        var x = field.CaretX(rect, context.Measurer);
        var v = (int)label.Alignment / 3;
        var h = size * 1.15f;
        var y = v switch
        {
            0 => rect.YMax - h,
            1 => rect.Center.Y - h * 0.5f,
            _ => rect.Y,
        };
        context.Rect(new Rect(x - field.CaretWidth * 0.5f, y, field.CaretWidth, h), field.CaretColor, field.CaretWidth * 0.5f);
    }
}

internal static class GraphicExtensions
{
    public static Camera? GetComponentInParentCanvasCamera(this Graphic g) => g.RectTransform?.GetComponentInParentCanvas()?.EventCamera;
}
