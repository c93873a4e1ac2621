using System.Globalization;
using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.Text;

namespace Fenwold.UI;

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
    private TextFormat? _parsedFormat;
    private Counting? _counting;
    private Routine? _countingHandle;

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
        _parsedFormat = null;
        if (format != null) TextFormat.TryParse(format, out _parsedFormat);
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
        // the gauges count on every change; the count and its handle are kept and started again
        _counting ??= new Counting(this);
        var routine = _countingHandle = RestartRoutine(_countingHandle, _counting.Begin(targetValue));
        _routine = routine.IsRunning ? routine : null;
    }

    public void ClearText() => SetText("");

    public void UpdateColor(Vector4 color)
    {
        if (_text != null) _text.Color = color;
        else if (_textPro != null) _textPro.Color = color;
    }

    /// <summary>From the value last shown to the target over the animation time, one value a frame.</summary>
    private sealed class Counting : RoutineBody
    {
        private readonly CountUpText _owner;
        private int _start;
        private int _target;
        private float _duration;
        private float _elapsed;

        public Counting(CountUpText owner) => _owner = owner;

        public Counting Begin(int target)
        {
            _target = target;
            Phase = 0;
            return this;
        }

        public override bool MoveNext()
        {
            var o = _owner;
            switch (Phase)
            {
                case 0:
                    _duration = o._animationDuration;
                    if (_duration <= 0f)
                    {
                        Phase = 2;
                        o._current = _target;
                        o.Show(_target);
                        return false;
                    }
                    _start = o._current;
                    _elapsed = 0f;
                    Phase = 1;
                    break;
                case 1:
                    _elapsed += o.World.Time.DeltaTime;
                    break;
                default:
                    return false;
            }
            if (_elapsed < _duration)
            {
                var t = Math.Clamp(_elapsed / _duration, 0f, 1f);
                // widened, so that counts between far-apart values cannot overflow
                var v = (int)Math.Truncate(_start + ((double)_target - _start) * t);
                o._current = v;
                o.Show(v);
                return true;
            }
            Phase = 2;
            o._current = _target;
            o.Show(_target);
            o._routine = null;
            return false;
        }
    }

    private const int TEXT_CHARS = 128;

    // written into the label's own buffer: a count changes the text every frame
    private void Show(int n)
    {
        Span<char> digits = stackalloc char[16];
        n.TryFormat(digits, out var length, ThousandSeparator ? "#,0" : null, CultureInfo.InvariantCulture);
        digits = digits[..length];
        if (_format == null)
        {
            SetText(digits);
            return;
        }
        // a damaged format text shows the bare number rather than failing the screen
        if (_parsedFormat == null || _parsedFormat.Arguments > 1)
        {
            SetText(digits);
            return;
        }
        Span<char> text = stackalloc char[TEXT_CHARS];
        // a text longer than any gauge shows is damage too
        SetText(_parsedFormat.TryWrite(text, digits, out var written) ? text[..written] : digits);
    }

    private void SetText(ReadOnlySpan<char> text)
    {
        if (_text != null) _text.SetText(text);
        else if (_textPro != null) _textPro.SetText(text);
    }
}
