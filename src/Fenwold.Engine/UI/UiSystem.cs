using System.Numerics;

namespace Fenwold.Engine;

/// <summary>
/// The UI of one world: the live canvases in drawing order, hit tests, and the event system. As an input
/// handler with a high priority it takes pointer events that land on a hittable graphic, sends them to the
/// topmost element (by canvas order, then hierarchy order), and lets everything else through to the scene.
///
/// Pointer rules: a press goes to the nearest down/click handler above the hit graphic; when the pointer
/// moves <see cref="PixelDragThreshold"/> pixels from where it went down, the nearest drag handler gets
/// begin-drag and then every move; if that is another object than the pressed one, the press is cancelled
/// (pointer-up, no click). A release over the pressed handler clicks it.
/// </summary>
public sealed class UiSystem : IInputHandler
{
    public const int INPUT_PRIORITY = 1000;

    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<Transform> _path = new();
    private readonly List<Component> _scratch = new();
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly UiDrawContext _draw;
    private long _sequence;
    private bool _registered;
    private GameObject? _hovered;

    internal UiSystem(World world)
    {
        _world = world;
        _draw = new UiDrawContext(this);
    }

    public int InputPriority => INPUT_PRIORITY;

    /// <summary>How far (in pixels) a press must move before it counts as a drag.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public ITextMeasurer TextMeasurer { get; set; } = FallbackTextMeasurer.Instance;

    /// <summary>Real seconds since start-up (caret blinking and other UI timing).</summary>
    public double Now => _world.Time.RealtimeSinceStartup;

    public SortingLayers SortingLayers { get; } = new();

    /// <summary>The element that receives typed text and keys (an input field being edited), or null.</summary>
    public GameObject? Selected { get; private set; }

    /// <summary>Live canvases that draw on their own, in drawing order (bottom first).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            Sort();
            return _sorted;
        }
    }

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.Sequence = ++_sequence;
        _canvases.Add(c);
        if (!_registered)
        {
            _registered = true;
            _world.Input.AddHandler(this);
        }
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    // ---- drawing order ----

    private void Sort()
    {
        _sorted.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsSortingRoot || !Visible(c)) continue;
            // insertion keeps equal keys in the order they came alive
            var at = _sorted.Count;
            while (at > 0 && Compare(_sorted[at - 1], c) > 0) at--;
            _sorted.Insert(at, c);
        }
    }

    private static bool Visible(Canvas c)
    {
        var root = c.RootCanvas;
        if (root.RenderMode != RenderMode.ScreenSpaceCamera || root.WorldCamera == null) return true;
        var cam = root.WorldCamera;
        return !cam.IsDestroyed && cam.IsActiveAndEnabled;
    }

    private static int Compare(Canvas a, Canvas b)
    {
        // every canvas draws over the 3D scene, so layer and order decide alone; on a tie camera canvases
        // (by camera depth) go below overlays, nested canvases above their parents, then first come first
        var la = a.SortingLayerValue;
        var lb = b.SortingLayerValue;
        if (la != lb) return la.CompareTo(lb);
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        var ca = a.EventCamera;
        var cb = b.EventCamera;
        if ((ca == null) != (cb == null)) return ca == null ? 1 : -1;
        if (ca != null && cb != null && ca.Depth != cb.Depth) return ca.Depth.CompareTo(cb.Depth);
        var da = Depth(a.Transform);
        var db = Depth(b.Transform);
        if (da != db) return da.CompareTo(db);
        return a.Sequence.CompareTo(b.Sequence);
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    // ---- traversal shared by drawing and hit tests ----

    private struct Node
    {
        public Matrix3x2 ToScreen;
        public Rect Rect;
        public Vector4 Tint;
        public Rect Clip;
        public bool HasClip;
        public bool Blocks;
    }

    private static void Apply(Transform t, in Node parent, bool isRoot, bool forDraw, out Node node)
    {
        node = parent;
        var obj = t.GameObject;
        if (isRoot)
        {
            var canvas = obj.GetComponent<Canvas>()!;
            UiLayout.RootRect(canvas, out var toCanvas, out var rect);
            node.ToScreen = toCanvas * UiLayout.CanvasToScreen(canvas);
            node.Rect = rect;
            node.Tint = Vector4.One;
            node.HasClip = false;
            node.Blocks = true;
        }
        else
        {
            var rt = obj.GetComponent<RectTransform>();
            if (rt != null)
            {
                UiLayout.Place(rt, parent.Rect, out var pivotPos, out var size);
                node.Rect = UiLayout.LocalRect(rt, size);
                var local = UiLayout.Local(t, pivotPos);
                if (forDraw)
                {
                    var sel = obj.GetComponent<Selectable>();
                    if (sel != null && sel.IsActiveAndEnabled)
                    {
                        var scale = 1f;
                        var tint = node.Tint;
                        sel.ModifyLook(ref tint, ref scale);
                        node.Tint = tint;
                        if (scale != 1f) local = Matrix3x2.CreateScale(scale, node.Rect.Center) * local;
                    }
                }
                node.ToScreen = local * parent.ToScreen;
            }
        }
        var group = obj.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled)
        {
            node.Tint.W *= group.EffectiveAlpha;
            if (!group.BlocksRaycasts) node.Blocks = false;
        }
        var mask = obj.GetComponent<RectMask>();
        if (mask != null && mask.Enabled)
        {
            var bounds = UiLayout.Bounds(node.ToScreen, node.Rect);
            node.Clip = node.HasClip ? UiLayout.Intersect(node.Clip, bounds) : bounds;
            node.HasClip = true;
        }
    }

    /// <summary>The node state of a sorting root, built down the path from its root canvas.</summary>
    private Node EntryNode(Canvas entry, bool forDraw)
    {
        _path.Clear();
        var root = entry.RootCanvas;
        for (var t = entry.Transform; t != null; t = t.Parent)
        {
            _path.Add(t);
            if (t == root.Transform) break;
        }
        var node = default(Node);
        for (var i = _path.Count - 1; i >= 0; i--)
        {
            Apply(_path[i], node, i == _path.Count - 1, forDraw, out var next);
            node = next;
        }
        return node;
    }

    // ---- drawing ----

    /// <summary>Everything to draw this frame, bottom first.</summary>
    public void BuildDrawList(List<UiDrawCommand> output)
    {
        output.Clear();
        Sort();
        _draw.Output = output;
        for (var i = 0; i < _sorted.Count; i++)
        {
            var entry = _sorted[i];
            _draw.CanvasIndex = i;
            _draw.Camera = entry.EventCamera;
            var node = EntryNode(entry, forDraw: true);
            DrawTree(entry.Transform, node, isEntry: true);
        }
    }

    private void DrawTree(Transform t, in Node node, bool isEntry)
    {
        var obj = t.GameObject;
        var comps = obj.Components;
        _draw.ToScreen = node.ToScreen;
        _draw.Tint = node.Tint;
        _draw.Clip = node.Clip;
        _draw.HasClip = node.HasClip;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled)
            {
                try { g.Populate(_draw, node.Rect); }
                catch (Exception e) { _world.ReportException(e); }
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.GameObject.ActiveSelf || SortsAlone(child.GameObject)) continue;
            Apply(child, node, false, true, out var childNode);
            DrawTree(child, childNode, false);
        }
    }

    private static bool SortsAlone(GameObject obj)
    {
        var c = obj.GetComponent<Canvas>();
        return c != null && c.Enabled && c.OverrideSorting;
    }

    // ---- hit tests ----

    /// <summary>The topmost hittable graphic at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint) => Raycast(screenPoint, out _);

    public Graphic? Raycast(Vector2 screenPoint, out Canvas? canvas)
    {
        Sort();
        for (var i = _sorted.Count - 1; i >= 0; i--)
        {
            var entry = _sorted[i];
            var node = EntryNode(entry, forDraw: false);
            if (!node.Blocks) continue;
            Graphic? hit = null;
            HitTree(entry.Transform, node, screenPoint, ref hit);
            if (hit != null)
            {
                canvas = entry;
                return hit;
            }
        }
        canvas = null;
        return null;
    }

    private void HitTree(Transform t, in Node node, Vector2 point, ref Graphic? hit)
    {
        if (!node.Blocks) return;
        if (node.HasClip && !node.Clip.Contains(point)) return;
        var comps = t.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { RaycastTarget: true } g && g.IsActiveAndEnabled
                && Matrix3x2.Invert(node.ToScreen, out var inverse))
            {
                var local = Vector2.Transform(point, inverse);
                if (node.Rect.Contains(local) && g.HitTest(local, node.Rect)) hit = g; // later in drawing order wins
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.GameObject.ActiveSelf || SortsAlone(child.GameObject)) continue;
            Apply(child, node, false, false, out var childNode);
            HitTree(child, childNode, point, ref hit);
        }
    }

    // ---- events ----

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
        Selected = obj;
        if (old != null && old.IsAlive) Execute<IDeselectHandler>(old, null, static (h, _) => h.OnDeselect());
        if (obj != null && obj.IsAlive) Execute<ISelectHandler>(obj, null, static (h, _) => h.OnSelect());
    }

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
        var select = FindHandler<ISelectHandler>(start);
        if (select != Selected) SetSelected(select);
        UpdateHover(data, start);
        var press = FindHandler<IPointerDownHandler>(start);
        if (press != null) Execute<IPointerDownHandler>(press, data, static (h, d) => h.OnPointerDown(d!));
        data.PointerPress = press ?? FindHandler<IPointerClickHandler>(start);
        data.PointerDrag = FindHandler<IDragHandler>(start) ?? FindHandler<IBeginDragHandler>(start);
        _active[e.PointerId] = true;
        return true;
    }

    private readonly Dictionary<int, bool> _active = new();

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
        data.Delta = e.Position - data.Position;
        data.Position = e.Position;
        var overNow = Raycast(e.Position);
        UpdateHover(data, overNow?.GameObject);
        if (!data.Dragging && data.PointerDrag != null)
        {
            var moved = e.Position - data.PressPosition;
            var threshold = (float)PixelDragThreshold;
            if (moved.LengthSquared() >= threshold * threshold)
            {
                data.Dragging = true;
                Execute<IBeginDragHandler>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d!));
                if (data.PointerPress != null && data.PointerPress != data.PointerDrag)
                {
                    Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d!));
                    data.EligibleForClick = false;
                    data.PointerPress = null;
                }
            }
        }
        if (data.Dragging && data.PointerDrag != null && data.Delta != Vector2.Zero)
            Execute<IDragHandler>(data.PointerDrag, data, static (h, d) => h.OnDrag(d!));
        return true;
    }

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
        var data = Pointer(-1);
        data.Position = e.Position;
        data.ScrollDelta = e.WheelDelta;
        data.EventCamera = canvas?.EventCamera;
        var handler = FindHandler<IScrollHandler>(hit.GameObject);
        if (handler != null) Execute<IScrollHandler>(handler, data, static (h, d) => h.OnScroll(d!));
        return true;
    }

    private bool Keyboard(in InputEvent e)
    {
        var target = Selected;
        if (target == null || !target.IsAlive || !target.ActiveInHierarchy) return false;
        var handler = FindHandler<IKeyboardHandler>(target);
        if (handler == null) return false;
        if (e.Kind == InputEventKind.Text)
        {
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
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            try { call((c as T)!, data); }
            catch (Exception ex) { _world.ReportException(ex); }
        }
        _scratch.RemoveRange(start, end - start);
    }
}
