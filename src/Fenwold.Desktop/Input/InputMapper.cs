using System.Numerics;
using System.Text;
using Fenwold.Engine.Input;
using Raylib_cs;

namespace Fenwold.Desktop.Input;

/// <summary>What the window reported in one frame, read from raylib by <see cref="RaylibInput"/>.</summary>
internal struct InputFrame
{
    public Vector2 Mouse;
    public float Wheel;
    /// <summary>The clipboard's text, read only in a frame with a paste.</summary>
    public string? Clipboard;
}

/// <summary>
/// Turns a frame of window input into engine events: the left mouse button is pointer 0 (press, move,
/// release, in window pixels; every press and release of the frame, in order), the wheel scrolls, and the
/// keyboard's events in the order they came: editing keys pressed, repeated and released, Ctrl+V (with the
/// clipboard's text), typed characters as Unicode scalar values. F11 and Alt+Enter are the window's own:
/// they are counted as fullscreen toggles and not passed on.
/// </summary>
internal sealed class InputMapper
{
    /// <summary>The keys the game hears, by GLFW's (and raylib's) key code.</summary>
    internal static readonly (KeyboardKey raylib, Key engine)[] KEYS =
    [
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Tab, Key.Tab),
    ];

    private Vector2 _last;
    private bool _seen;
    private bool _down;

    /// <summary>Whether a frame's strokes hold a paste, so the clipboard is worth reading.</summary>
    public static bool HasPaste(ReadOnlySpan<KeyStroke> strokes)
    {
        foreach (var s in strokes)
            if (IsPaste(s)) return true;
        return false;
    }

    private static bool IsPaste(in KeyStroke s) =>
        !s.IsText && s.Key == (int)KeyboardKey.V && s.Action == KeyStroke.PRESS && (s.Mods & KeyStroke.MOD_CONTROL) != 0;

    private static bool IsFullscreenToggle(in KeyStroke s) =>
        !s.IsText && s.Action == KeyStroke.PRESS &&
        (s.Key == (int)KeyboardKey.F11 || (s.Key is (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter && (s.Mods & KeyStroke.MOD_ALT) != 0));

    /// <summary>
    /// Appends this frame's events: pointer, wheel, then the keyboard's in order. <paramref name="left"/>
    /// holds the left button's presses (true) and releases (false) in order. Returns how many times the
    /// player asked to toggle fullscreen.
    /// </summary>
    public int Map(in InputFrame frame, ReadOnlySpan<bool> left, ReadOnlySpan<KeyStroke> strokes, List<InputEvent> output)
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

        var toggles = 0;
        for (var i = 0; i < strokes.Length; i++)
        {
            var s = strokes[i];
            if (s.IsText)
            {
                if (Rune.IsValid(s.Rune) && !Rune.IsControl(new Rune(s.Rune))) output.Add(InputEvent.Typed(s.Rune));
                continue;
            }
            if (IsFullscreenToggle(s))
            {
                toggles++;
                continue;
            }
            if (IsPaste(s))
            {
                if (!string.IsNullOrEmpty(frame.Clipboard)) output.Add(InputEvent.Pressed(Key.Paste, frame.Clipboard));
                continue;
            }
            var key = EngineKey(s.Key);
            if (key == Key.None) continue;
            output.Add(s.Action == KeyStroke.RELEASE ? InputEvent.Released(key) : InputEvent.Pressed(key));
        }
        return toggles;
    }

    private static Key EngineKey(int code)
    {
        foreach (var (raylib, engine) in KEYS)
            if ((int)raylib == code) return engine;
        return Key.None;
    }
}
