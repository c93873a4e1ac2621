using System.Numerics;
using Fenwold.Engine.Core;

namespace Fenwold.Engine.Input;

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
