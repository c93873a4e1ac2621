/*
 * Turns input events into calls on the handler components of UI objects. HandleInput picks a
 * method by event kind; pointer and wheel events find their target by Raycast, while text and keys
 * go to the selected object. FindHandler then climbs from the target to the nearest object that
 * handles the event, and Execute calls its handlers. A press stores its targets in the pointer's
 * PointerEventData, and later moves and the release work from that record until PointerUp clears
 * them.
 */
using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.Input;

namespace Fenwold.Engine.UI;

// Pointer, wheel and keyboard events: press, drag, click and hover rules, and handler dispatch.
public sealed partial class UiSystem
{
    /// <summary>
    /// Used as a stack by nested Execute calls; each call removes just the range it added.
    /// </summary>
    private readonly List<Component> _scratch = new();
    /// <summary>
    /// One record per pointer id, reused for each event, so a handler that keeps the reference will
    /// see later values.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    /// <summary>
    /// True from a press that hit the UI until its release; moves and releases of other pointers
    /// aren't consumed.
    /// </summary>
    private readonly Dictionary<int, bool> _active = new();
    /// <summary>
    /// The object last found under a pointer, shared by all pointer ids.
    /// </summary>
    private GameObject? _hovered;

    /// <summary>
    /// Returns true when the UI has used the event. A move with no press in progress updates hover
    /// but returns false, as does a press that hits nothing.
    /// </summary>
    public bool HandleInput(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown: return PointerDown(e);
            case InputEventKind.PointerMove: return PointerMove(e);
            case InputEventKind.PointerUp: return PointerUp(e);
            case InputEventKind.Wheel: return Wheel(e);
            case InputEventKind.Text:
            case InputEventKind.Key: return Keyboard(e);
            default: return false;
        }
    }

    /// <summary>Makes an element the selected one (null: none), telling the old and new ones.</summary>
    public void SetSelected(GameObject? obj)
    {
        if (Selected == obj) return;
        var old = Selected;
        // Set before the callbacks, so handlers that read Selected see the new object.
        Selected = obj;
        if (old != null && old.IsAlive) Execute<IDeselectHandler>(old, null, static (h, _) => h.OnDeselect());
        if (obj != null && obj.IsAlive) Execute<ISelectHandler>(obj, null, static (h, _) => h.OnSelect());
    }

    /// <summary>
    /// A press on empty space clears the selection. Otherwise it resets the pointer's record, moves
    /// selection and hover, sends OnPointerDown, and stores the press and drag targets for the
    /// events that follow.
    /// </summary>
    private bool PointerDown(in InputEvent e)
    {
        var hit = Raycast(e.Position, out var canvas);
        if (hit == null)
        {
            if (Selected != null) SetSelected(null);
            return false;
        }
        var data = Pointer(e.PointerId);
        data.Reset();
        data.Position = e.Position;
        data.PressPosition = e.Position;
        data.PressTarget = hit;
        data.EventCamera = canvas?.EventCamera;
        data.EligibleForClick = true;
        var start = hit.GameObject;
        // This is null when nothing at or above the hit can be selected, so pressing a plain
        // graphic also clears the selection.
        var select = FindHandler<ISelectHandler>(start);
        if (select != Selected) SetSelected(select);
        UpdateHover(data, start);
        var press = FindHandler<IPointerDownHandler>(start);
        if (press != null) Execute<IPointerDownHandler>(press, data, static (h, d) => h.OnPointerDown(d!));
        // With no press handler, the click handler stands as press target, so an object that
        // handles only clicks can still be clicked.
        data.PointerPress = press ?? FindHandler<IPointerClickHandler>(start);
        data.PointerDrag = FindHandler<IDragHandler>(start) ?? FindHandler<IBeginDragHandler>(start);
        _active[e.PointerId] = true;
        return true;
    }

    private bool IsActive(int pointerId) => _active.TryGetValue(pointerId, out var a) && a;

    private bool PointerMove(in InputEvent e)
    {
        var data = Pointer(e.PointerId);
        if (!IsActive(e.PointerId))
        {
            var over = Raycast(e.Position);
            data.Position = e.Position;
            UpdateHover(data, over?.GameObject);
            return false;
        }
        // Must be taken before Position is overwritten, as it is the step since the last event and
        // not since the press.
        data.Delta = e.Position - data.Position;
        data.Position = e.Position;
        var overNow = Raycast(e.Position);
        UpdateHover(data, overNow?.GameObject);
        if (!data.Dragging && data.PointerDrag != null)
        {
            var moved = e.Position - data.PressPosition;
            var threshold = (float)PixelDragThreshold;
            // Compares squares to avoid a root: with a threshold of 10, a move of (6, 8) gives 100
            // >= 100 and starts the drag.
            if (moved.LengthSquared() >= threshold * threshold)
            {
                data.Dragging = true;
                Execute<IBeginDragHandler>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d!));
                // When another object takes the drag, such as a list around a button, the pressed
                // one gets its release now and loses the click. An object that is both press and
                // drag target keeps the press and can still be clicked on release.
                if (data.PointerPress != null && data.PointerPress != data.PointerDrag)
                {
                    Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d!));
                    data.EligibleForClick = false;
                    data.PointerPress = null;
                }
            }
        }
        // The move that starts a drag also sends the first OnDrag, with only that move's delta.
        if (data.Dragging && data.PointerDrag != null && data.Delta != Vector2.Zero)
            Execute<IDragHandler>(data.PointerDrag, data, static (h, d) => h.OnDrag(d!));
        return true;
    }

    /// <summary>
    /// Handlers run in the order up, click, end drag. The stored targets are cleared only
    /// afterwards, so handlers can still read them from the data.
    /// </summary>
    private bool PointerUp(in InputEvent e)
    {
        if (!IsActive(e.PointerId)) return false;
        _active[e.PointerId] = false;
        var data = Pointer(e.PointerId);
        data.Delta = e.Position - data.Position;
        data.Position = e.Position;
        var press = data.PointerPress;
        if (press != null) Execute<IPointerUpHandler>(press, data, static (h, d) => h.OnPointerUp(d!));
        var over = Raycast(e.Position);
        var clickHandler = FindHandler<IPointerClickHandler>(over?.GameObject);
        // A click needs the nearest click handler under the release point to be the very object
        // that took the press. Pressing a button's label and releasing on its icon counts, since
        // both lead up to the button.
        if (press != null && data.EligibleForClick && clickHandler == press)
            Execute<IPointerClickHandler>(press, data, static (h, d) => h.OnPointerClick(d!));
        if (data.Dragging && data.PointerDrag != null)
            Execute<IEndDragHandler>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d!));
        data.PointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
        return true;
    }

    private bool Wheel(in InputEvent e)
    {
        var hit = Raycast(e.Position, out var canvas);
        if (hit == null) return false;
        // Wheel events share the record with id -1, whatever pointer sent them, which keeps them
        // apart from the records of other ids.
        var data = Pointer(-1);
        data.Position = e.Position;
        data.ScrollDelta = e.WheelDelta;
        data.EventCamera = canvas?.EventCamera;
        var handler = FindHandler<IScrollHandler>(hit.GameObject);
        if (handler != null) Execute<IScrollHandler>(handler, data, static (h, d) => h.OnScroll(d!));
        // A hit consumes the wheel even when nothing there scrolls.
        return true;
    }

    private bool Keyboard(in InputEvent e)
    {
        var target = Selected;
        // A selected object that has been destroyed or hidden gets no keys, and the event is left
        // to the caller.
        if (target == null || !target.IsAlive || !target.ActiveInHierarchy) return false;
        var handler = FindHandler<IKeyboardHandler>(target);
        if (handler == null) return false;
        if (e.Kind == InputEventKind.Text)
        {
            // Copied to a local because a lambda can't capture an in parameter.
            var rune = e.Rune;
            Execute<IKeyboardHandler>(handler, null, (h, _) => h.OnTextInput(rune));
        }
        else
        {
            var key = e.Key;
            var text = e.Text;
            Execute<IKeyboardHandler>(handler, null, (h, _) => h.OnKey(key, text));
        }
        return true;
    }

    /// <summary>
    /// Compares handlers as well as objects: moving between two children of one button changes
    /// _hovered, but both resolve to the button, so it gets neither exit nor enter.
    /// </summary>
    private void UpdateHover(PointerEventData data, GameObject? over)
    {
        if (over == _hovered) return;
        var oldExit = FindHandler<IPointerExitHandler>(_hovered);
        var newEnter = FindHandler<IPointerEnterHandler>(over);
        _hovered = over;
        if (oldExit != null && oldExit != newEnter) Execute<IPointerExitHandler>(oldExit, data, static (h, d) => h.OnPointerExit(d!));
        if (newEnter != null && newEnter != oldExit) Execute<IPointerEnterHandler>(newEnter, data, static (h, d) => h.OnPointerEnter(d!));
    }

    private PointerEventData Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData { PointerId = id };
            _pointers[id] = data;
        }
        return data;
    }

    /// <summary>The nearest object at or above start with an active component implementing T.</summary>
    public static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }

    /// <summary>
    /// Calls each active component of the target that implements T, but doesn't climb to its
    /// parents; callers find the target with FindHandler first.
    /// </summary>
    private void Execute<T>(GameObject target, PointerEventData? data, Action<T, PointerEventData?> call) where T : class
    {
        if (target.IsDestroyed) return;
        // handlers may add or destroy components: work on a copy
        var start = _scratch.Count;
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) _scratch.Add(comps[i]);
        var end = _scratch.Count;
        for (var i = start; i < end; i++)
        {
            var c = _scratch[i];
            // Checked again because an earlier handler in this loop may have destroyed or disabled
            // the component.
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            // Catching here lets the remaining handlers run and makes sure the range below is
            // removed.
            try { call((c as T)!, data); }
            catch (Exception ex) { _world.ReportException(ex); }
        }
        _scratch.RemoveRange(start, end - start);
    }
}
