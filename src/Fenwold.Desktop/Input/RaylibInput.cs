using Fenwold.Engine.Input;
using Raylib_cs;

namespace Fenwold.Desktop.Input;

/// <summary>Reads the window's input each frame and queues it on the world as engine events.</summary>
internal sealed class RaylibInput
{
    private static readonly KeyboardKey[] s_watched = Watched();

    private readonly InputMapper _mapper = new();
    private readonly List<InputEvent> _events = new();
    private readonly KeyStroke[] _strokes = new KeyStroke[256];
    private readonly bool[] _left = new bool[32];
    private readonly bool _logged = ButtonEventLog.TryInstall();
    private readonly bool _keysLogged = KeyEventLog.TryInstall();

    /// <summary>Queues the frame's input; returns how many times the player asked to toggle fullscreen.</summary>
    public int Poll(InputQueue queue)
    {
        var strokeCount = _keysLogged ? KeyEventLog.Drain(_strokes) : KeyEventLog.FromRaylib(_strokes, s_watched);
        var strokes = _strokes.AsSpan(0, strokeCount);
        var frame = new InputFrame
        {
            Mouse = Raylib.GetMousePosition(),
            Wheel = Raylib.GetMouseWheelMove(),
            // the clipboard is read only for a paste: it is a round trip to the X server
            Clipboard = InputMapper.HasPaste(strokes) ? Raylib.GetClipboardText_() : null,
        };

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
        var toggles = _mapper.Map(frame, _left.AsSpan(0, leftCount), strokes, _events);
        for (var i = 0; i < _events.Count; i++) queue.Enqueue(_events[i]);
        return toggles;
    }

    private static KeyboardKey[] Watched()
    {
        var keys = new KeyboardKey[InputMapper.KEYS.Length];
        for (var i = 0; i < keys.Length; i++) keys[i] = InputMapper.KEYS[i].raylib;
        return keys;
    }
}
