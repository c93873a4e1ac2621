using Fenwold.Engine.Input;
using Raylib_cs;

namespace Fenwold.Desktop.Input;

/// <summary>Reads the window's input each frame and queues it on the world as engine events.</summary>
internal sealed class RaylibInput
{
    private static readonly (KeyboardKey raylib, Key engine)[] s_keys =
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

    private readonly InputMapper _mapper = new();
    private readonly List<InputEvent> _events = new();
    private readonly Key[] _keys = new Key[s_keys.Length];
    private readonly int[] _runes = new int[64];
    private readonly bool[] _left = new bool[32];
    private readonly bool _logged = ButtonEventLog.TryInstall();

    public void Poll(InputQueue queue)
    {
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var paste = Raylib.IsKeyPressed(KeyboardKey.V);
        var frame = new InputFrame
        {
            Mouse = Raylib.GetMousePosition(),
            Wheel = Raylib.GetMouseWheelMove(),
            Ctrl = ctrl,
            PastePressed = paste,
            // the clipboard is read only for a paste: it is a round trip to the X server
            Clipboard = ctrl && paste ? Raylib.GetClipboardText_() : null,
        };

        var keyCount = 0;
        for (var i = 0; i < s_keys.Length; i++)
        {
            var k = s_keys[i].raylib;
            if (Raylib.IsKeyPressed(k) || Raylib.IsKeyPressedRepeat(k)) _keys[keyCount++] = s_keys[i].engine;
        }
        var runeCount = 0;
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (runeCount < _runes.Length) _runes[runeCount++] = c;

        int leftCount;
        if (_logged) leftCount = ButtonEventLog.Drain(_left);
        else
        {
            // without the log a click inside one frame is lost, as raylib reports it
            leftCount = 0;
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _left[leftCount++] = true;
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) _left[leftCount++] = false;
        }

        _events.Clear();
        _mapper.Map(frame, _left.AsSpan(0, leftCount), _keys.AsSpan(0, keyCount), _runes.AsSpan(0, runeCount), _events);
        for (var i = 0; i < _events.Count; i++) queue.Enqueue(_events[i]);
    }
}
