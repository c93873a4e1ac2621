using System.Numerics;
using System.Text;
using Fenwold.Engine.Input;

namespace Fenwold.Desktop.Input;

/// <summary>What the window reported in one frame, read from raylib by <see cref="RaylibInput"/>.</summary>
internal struct InputFrame
{
    public Vector2 Mouse;
    public float Wheel;
    public bool Ctrl;
    public bool PastePressed;
    public string? Clipboard;
}

/// <summary>
/// Turns a frame of window input into engine events: the left mouse button is pointer 0 (press, move,
/// release, in window pixels; every press and release of the frame, in order), the wheel scrolls, typed characters arrive as Unicode scalar values, and
/// editing keys and Ctrl+V (with the clipboard's text) as key events.
/// </summary>
internal sealed class InputMapper
{
    private Vector2 _last;
    private bool _seen;
    private bool _down;

    /// <summary>
    /// Appends this frame's events in the order a player made them: pointer, wheel, keys, text.
    /// <paramref name="left"/> holds the left button's presses (true) and releases (false) in order.
    /// </summary>
    public void Map(in InputFrame frame, ReadOnlySpan<bool> left, ReadOnlySpan<Key> keys, ReadOnlySpan<int> runes, List<InputEvent> output)
    {
        var p = frame.Mouse;
        if (!_seen || p != _last)
        {
            // the first frame only learns where the pointer is
            if (_seen) output.Add(InputEvent.Move(p));
            _last = p;
            _seen = true;
        }
        for (var i = 0; i < left.Length; i++)
        {
            // a release whose press began outside the window, or a repeated press, changes nothing
            if (left[i] == _down) continue;
            _down = left[i];
            output.Add(_down ? InputEvent.Down(p) : InputEvent.Up(p));
        }
        if (frame.Wheel != 0f) output.Add(InputEvent.Scroll(p, frame.Wheel));
        for (var i = 0; i < keys.Length; i++) output.Add(InputEvent.Pressed(keys[i]));
        if (frame.Ctrl && frame.PastePressed && !string.IsNullOrEmpty(frame.Clipboard))
            output.Add(InputEvent.Pressed(Key.Paste, frame.Clipboard));
        for (var i = 0; i < runes.Length; i++)
            if (Rune.IsValid(runes[i]) && !Rune.IsControl(new Rune(runes[i]))) output.Add(InputEvent.Typed(runes[i]));
    }
}
