using System.Numerics;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;

namespace Fenwold.Engine.UI;

/// <summary>
/// The rectangle of a UI object: anchors in the parent rectangle (0..1), an anchored position of the pivot
/// relative to the anchors, a size delta and a pivot (0..1). UI space has +Y up and is measured in canvas
/// units; a root canvas is as large as its screen area divided by the scale factor.
///
/// The object's <see cref="Transform"/> contributes its local scale (X, Y) and its rotation about the
/// forward axis, turned around the pivot; the layout alone decides the position, so the transform's local
/// position is not used by UI objects.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }

    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }

    public Vector2 Pivot { get => _pivot; set => _pivot = value; }

    /// <summary>Position of the pivot relative to the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }

    /// <summary>Size beyond the distance between the anchors.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
        }
    }

    /// <summary>Anchors (0,0)-(1,1) and zero offsets: the rectangle fills its parent.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
    }

    /// <summary>Anchors and pivot at one point of the parent, with a fixed size at an offset from it.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _sizeDelta = size;
        _anchoredPosition = position;
    }

    /// <summary>The rectangle in this object's local units, relative to its pivot.</summary>
    public Rect Rect
    {
        get
        {
            UiLayout.Resolve(this, out _, out var rect);
            return rect;
        }
    }

    /// <summary>
    /// The pivot's position in the parent rectangle's local units, as the layout puts it. Setting it moves the
    /// anchored position by the same amount.
    /// </summary>
    public Vector2 LocalPosition
    {
        get
        {
            UiLayout.ParentRect(this, out var parentRect);
            UiLayout.Place(this, parentRect, out var pivotPos, out _);
            return pivotPos;
        }
        set => _anchoredPosition += value - LocalPosition;
    }

    /// <summary>The four corners in screen pixels (top-left origin): lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners", nameof(corners));
        UiLayout.Resolve(this, out var toCanvas, out var rect);
        var toScreen = toCanvas * UiLayout.CanvasToScreen(GetComponentInParentCanvas());
        corners[0] = Vector2.Transform(new Vector2(rect.X, rect.Y), toScreen);
        corners[1] = Vector2.Transform(new Vector2(rect.X, rect.YMax), toScreen);
        corners[2] = Vector2.Transform(new Vector2(rect.XMax, rect.YMax), toScreen);
        corners[3] = Vector2.Transform(new Vector2(rect.XMax, rect.Y), toScreen);
    }

    /// <summary>The axis-aligned bounds of the rectangle in screen pixels (top-left origin).</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>The centre of the rectangle in screen pixels: where a player taps it.</summary>
    public Vector2 ScreenCenter => ScreenRect.Center;

    /// <summary>
    /// Converts a screen point into this rectangle's local units (relative to its pivot) through the given
    /// camera, or as an overlay when the camera is null. False when the point cannot be mapped.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        local = default;
        var canvas = rect.GetComponentInParentCanvas();
        if (canvas == null || !rect.GameObject.IsAlive) return false;
        if (float.IsNaN(screenPoint.X) || float.IsNaN(screenPoint.Y) || float.IsInfinity(screenPoint.X) || float.IsInfinity(screenPoint.Y))
            return false;
        UiLayout.Resolve(rect, out var toCanvas, out _);
        var toScreen = toCanvas * UiLayout.CanvasToScreen(canvas, camera, useGivenCamera: true);
        if (!Matrix3x2.Invert(toScreen, out var inverse)) return false;
        local = Vector2.Transform(screenPoint, inverse);
        return true;
    }

    /// <summary>Whether a screen point falls inside this rectangle, mapped through its canvas's camera.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var canvas = GetComponentInParentCanvas();
        if (canvas == null) return false;
        return ScreenPointToLocalPointInRectangle(this, screenPoint, canvas.EventCamera, out var local) && Rect.Contains(local);
    }

    internal Canvas? GetComponentInParentCanvas()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null && c.IsRootCanvas) return c;
        }
        return null;
    }

    /// <summary>A new UI object with a rectangle under parent (or detached, for a template).</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var obj = new GameObject(name);
        var rect = obj.AddComponent<RectTransform>();
        if (parent != null) obj.Transform.SetParent(parent, false);
        return rect;
    }

    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();
}
