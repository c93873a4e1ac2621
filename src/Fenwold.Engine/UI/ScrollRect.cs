using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;

namespace Fenwold.Engine.UI;

/// <summary>
/// A scrolling view: dragging moves <see cref="Content"/> inside <see cref="Viewport"/> (give the viewport a
/// <see cref="RectMask"/> to clip), the mouse wheel scrolls it, and a released drag glides on and slows down.
/// The content always stays within the viewport's edges. The content is a direct child of the viewport.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerDownHandler
{
    private bool _dragging;
    private Vector2 _lastLocal;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; its own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Speed of the content in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => _dragging;

    private RectTransform? View => Viewport ?? GameObject.GetComponent<RectTransform>();

    /// <summary>Vertical position: 1 at the top of the content, 0 at the bottom (1 when everything fits).</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var content)) return 1f;
            var range = content.Height - view.Height;
            if (range <= 0.01f) return 1f;
            return Math.Clamp(1f - (content.YMax - view.YMax) / range, 0f, 1f);
        }
        set
        {
            if (Content == null || !Bounds(out var view, out var content)) return;
            var range = content.Height - view.Height;
            if (range <= 0) return;
            var wantedTop = view.YMax + (1f - Math.Clamp(value, 0f, 1f)) * range;
            Content.AnchoredPosition += new Vector2(0, wantedTop - content.YMax);
        }
    }

    public void OnPointerDown(PointerEventData e) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        // from where the finger went down, so the content keeps to the finger past the drag threshold
        if (!ToLocal(e.PressPosition, out _lastLocal)) return;
        _dragging = true;
        Velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null || !ToLocal(e.Position, out var local)) return;
        var delta = local - _lastLocal;
        _lastLocal = local;
        var moved = MoveBy(delta);
        var dt = World.Time.UnscaledDeltaTime;
        if (dt > 0) Velocity = Vector2.Lerp(Velocity, moved / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData e)
    {
        _dragging = false;
        if (!Inertia) Velocity = Vector2.Zero;
    }

    public void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        Velocity = Vector2.Zero;
        // a wheel step up shows what lies above: the content moves down
        var step = -e.ScrollDelta * ScrollSensitivity;
        MoveBy(Vertical ? new Vector2(0, step) : new Vector2(step, 0));
    }

    protected internal override void LateUpdate()
    {
        if (_dragging || Content == null || Velocity == Vector2.Zero) return;
        var dt = World.Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var moved = MoveBy(Velocity * dt);
        Velocity *= MathF.Pow(DecelerationRate, dt);
        // stopped by an edge, or slow enough to rest
        if (Velocity.LengthSquared() < 1f || moved.LengthSquared() < 1e-6f) Velocity = Vector2.Zero;
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    /// <summary>Moves the content by a delta in viewport units, kept inside the edges; returns the move made.</summary>
    public Vector2 MoveBy(Vector2 delta)
    {
        if (Content == null) return Vector2.Zero;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        var before = Content.AnchoredPosition;
        Content.AnchoredPosition = before + delta;
        Clamp();
        return Content.AnchoredPosition - before;
    }

    /// <summary>Puts the content back inside the viewport's edges.</summary>
    public void Clamp()
    {
        if (Content == null || !Bounds(out var view, out var content)) return;
        var fix = Vector2.Zero;
        if (content.Height <= view.Height) fix.Y = view.YMax - content.YMax;
        else if (content.YMax < view.YMax) fix.Y = view.YMax - content.YMax;
        else if (content.Y > view.Y) fix.Y = view.Y - content.Y;
        if (content.Width <= view.Width) fix.X = view.X - content.X;
        else if (content.X > view.X) fix.X = view.X - content.X;
        else if (content.XMax < view.XMax) fix.X = view.XMax - content.XMax;
        if (!Horizontal) fix.X = 0;
        if (!Vertical) fix.Y = 0;
        if (fix != Vector2.Zero) Content.AnchoredPosition += fix;
    }

    // the viewport's rectangle and the content's, both in the viewport's local units
    private bool Bounds(out Rect view, out Rect content)
    {
        view = default;
        content = default;
        var vp = View;
        if (vp == null || Content == null) return false;
        view = vp.Rect;
        UiLayout.Resolve(vp, out var viewToCanvas, out _);
        UiLayout.Resolve(Content, out var contentToCanvas, out var contentRect);
        if (!Matrix3x2.Invert(viewToCanvas, out var canvasToView)) return false;
        content = UiLayout.Bounds(contentToCanvas * canvasToView, contentRect);
        return true;
    }

    private bool ToLocal(Vector2 screen, out Vector2 local)
    {
        local = default;
        var vp = View;
        if (vp == null) return false;
        return RectTransform.ScreenPointToLocalPointInRectangle(vp, screen, vp.GetComponentInParentCanvas()?.EventCamera, out local);
    }
}
