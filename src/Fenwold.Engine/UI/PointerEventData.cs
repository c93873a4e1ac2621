using System.Numerics;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Core;

namespace Fenwold.Engine.UI;

/// <summary>One pointer's state as the event system sees it; handed to every handler of that pointer.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }

    /// <summary>Current position in screen pixels (top-left origin).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel steps of a scroll event; positive scrolls content up (towards the start).</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The object whose handler took the press, or null.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object whose handler receives the drag, or null.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>The topmost graphic hit when the press began.</summary>
    public Graphic? PressTarget { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>False once another handler took the drag: the release then clicks nothing.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>The camera of the canvas that was hit (null for an overlay canvas).</summary>
    public Camera? EventCamera { get; internal set; }

    /// <summary>Set by a handler that wants the event to go no further.</summary>
    public bool Used { get; set; }

    internal void Reset()
    {
        Delta = default;
        ScrollDelta = 0;
        PointerPress = PointerDrag = null;
        PressTarget = null;
        Dragging = false;
        EligibleForClick = false;
        EventCamera = null;
        Used = false;
    }
}
