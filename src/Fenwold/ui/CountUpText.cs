using System.Collections;
using System.Globalization;
using System.Numerics;
using Fenwold.Engine;

namespace Fenwold;

/// <summary>
/// A number label that counts to a new value over a short time, frame by frame, from the value it last
/// showed. Writes to the plain label on its object if there is one, otherwise to the rich one.
/// </summary>
public sealed class CountUpText : Component
{
    private float _animationDuration = 0.5f;
    private Routine? _routine;
    private Label? _text;
    private RichLabel? _textPro;
    private int _current;
    private string? _format;

    public bool ThousandSeparator { get; set; }

    public float AnimationDuration
    {
        get => _animationDuration;
        set => _animationDuration = value;
    }

    /// <summary>The value the last count showed.</summary>
    public int Current => _current;

    protected override void Awake()
    {
        _text = GameObject.GetComponent<Label>();
        _textPro = GameObject.GetComponent<RichLabel>();
    }

    /// <summary>Sets the starting value and the format (with {0}, or null); shows nothing.</summary>
    public void Initialize(int initialValue, string? format)
    {
        _current = initialValue;
        _format = format;
    }

    /// <summary>Counts from the value last shown to target over the animation time.</summary>
    public void UpdateTextWithAnimation(int targetValue)
    {
        StopRoutine(_routine);
        _routine = null;
        if (!IsActiveAndEnabled)
        {
            // nothing steps a hidden counter: it shows the target at once
            _current = targetValue;
            Show(targetValue);
            return;
        }
        _routine = StartRoutine(Count(targetValue));
    }

    public void ClearText() => SetText("");

    public void UpdateColor(Vector4 color)
    {
        if (_text != null) _text.Color = color;
        else if (_textPro != null) _textPro.Color = color;
    }

    private IEnumerator Count(int target)
    {
        var duration = _animationDuration;
        if (duration <= 0f)
        {
            _current = target;
            Show(target);
            yield break;
        }
        var start = _current;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            var t = Math.Clamp(elapsed / duration, 0f, 1f);
            // widened, so that counts between far-apart values cannot overflow
            var v = (int)Math.Truncate(start + ((double)target - start) * t);
            _current = v;
            Show(v);
            yield return null;
            elapsed += World.Time.DeltaTime;
        }
        _current = target;
        Show(target);
        _routine = null;
    }

    private void Show(int n)
    {
        var digits = ThousandSeparator ? n.ToString("#,0", CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);
        if (_format == null)
        {
            SetText(digits);
            return;
        }
        string text;
        try
        {
            text = string.Format(CultureInfo.InvariantCulture, _format, digits);
        }
        catch (FormatException)
        {
            // a damaged format text shows the bare number rather than failing the screen
            text = digits;
        }
        SetText(text);
    }

    private void SetText(string text)
    {
        if (_text != null) _text.Text = text;
        else if (_textPro != null) _textPro.Text = text;
    }
}
