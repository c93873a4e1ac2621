using System.Numerics;

namespace Fenwold.Engine;

public enum InputEventKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    Wheel,
    /// <summary>Text typed by the player: one Unicode scalar value in <see cref="InputEvent.Rune"/>.</summary>
    Text,
    Key,
}

public enum Key
{
    None,
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Enter,
    Escape,
    Tab,
    /// <summary>The platform's paste shortcut; the text is in <see cref="InputEvent.Text"/>.</summary>
    Paste,
}

/// <summary>One input event in screen pixels (top-left origin), as the host delivers it.</summary>
public readonly record struct InputEvent
{
    public InputEventKind Kind { get; init; }
    public Vector2 Position { get; init; }
    public int PointerId { get; init; }
    public float WheelDelta { get; init; }
    public int Rune { get; init; }
    public Key Key { get; init; }
    public string? Text { get; init; }

    public static InputEvent Down(Vector2 p, int pointer = 0) => new() { Kind = InputEventKind.PointerDown, Position = p, PointerId = pointer };
    public static InputEvent Move(Vector2 p, int pointer = 0) => new() { Kind = InputEventKind.PointerMove, Position = p, PointerId = pointer };
    public static InputEvent Up(Vector2 p, int pointer = 0) => new() { Kind = InputEventKind.PointerUp, Position = p, PointerId = pointer };
    public static InputEvent Scroll(Vector2 p, float delta) => new() { Kind = InputEventKind.Wheel, Position = p, WheelDelta = delta };
    public static InputEvent Typed(int rune) => new() { Kind = InputEventKind.Text, Rune = rune };
    public static InputEvent Pressed(Key key, string? text = null) => new() { Kind = InputEventKind.Key, Key = key, Text = text };
}

/// <summary>Receives input events in priority order; returning true stops the event from going further.</summary>
public interface IInputHandler
{
    /// <summary>Higher runs first (the UI before the 3D scene).</summary>
    int InputPriority { get; }

    bool HandleInput(in InputEvent e);
}

/// <summary>Input events queued by the host and dispatched at the start of each frame.</summary>
public sealed class InputQueue
{
    private readonly Queue<InputEvent> _queue = new();
    private readonly List<IInputHandler> _handlers = new();
    private readonly World _world;

    internal InputQueue(World world) => _world = world;

    /// <summary>Where the pointer was last seen, in screen pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool IsPointerDown { get; private set; }

    public void Enqueue(in InputEvent e) => _queue.Enqueue(e);

    /// <summary>Adds a handler in priority order (highest first); a handler already there is not added twice.</summary>
    public void AddHandler(IInputHandler handler)
    {
        if (_handlers.Contains(handler)) return;
        _handlers.Add(handler);
        // stable: equal priorities keep the order they were added in
        var sorted = _handlers.OrderByDescending(static h => h.InputPriority).ToList();
        _handlers.Clear();
        _handlers.AddRange(sorted);
    }

    public void RemoveHandler(IInputHandler handler)
    {
        var i = _handlers.IndexOf(handler);
        if (i < 0) return;
        _handlers.RemoveAt(i);
        // a handler that leaves while an event is on its way must not make the next one miss it
        if (_dispatchIndex >= 0 && i <= _dispatchIndex) _dispatchIndex--;
    }

    private int _dispatchIndex = -1;

    internal void Dispatch()
    {
        while (_queue.Count > 0)
        {
            var e = _queue.Dequeue();
            switch (e.Kind)
            {
                case InputEventKind.PointerDown: IsPointerDown = true; PointerPosition = e.Position; break;
                case InputEventKind.PointerUp: IsPointerDown = false; PointerPosition = e.Position; break;
                case InputEventKind.PointerMove: PointerPosition = e.Position; break;
            }
            for (_dispatchIndex = 0; _dispatchIndex < _handlers.Count; _dispatchIndex++)
            {
                bool consumed;
                try { consumed = _handlers[_dispatchIndex].HandleInput(e); }
                catch (Exception ex) { _world.ReportException(ex); consumed = true; }
                if (consumed) break;
            }
            _dispatchIndex = -1;
        }
    }
}
