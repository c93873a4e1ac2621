using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;

namespace Fenwold.Engine.UI;

/// <summary>
/// Something visible (or at least hittable) on a canvas. Graphics draw in hierarchy order, parents before
/// children; a tap goes to the last-drawn graphic under the pointer on the topmost canvas.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    /// <summary>RGBA 0..1.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Whether taps can hit this graphic (and so stop at it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform? RectTransform => _rect is { IsDestroyed: false } ? _rect : _rect = GameObject.GetComponent<RectTransform>();

    /// <summary>This graphic's rectangle in local units.</summary>
    public Rect LocalRect
    {
        get
        {
            UiLayout.Resolve(Transform, out _, out var rect);
            return rect;
        }
    }

    /// <summary>Writes this graphic's drawing for the current frame; rect is its rectangle in local units.</summary>
    protected internal abstract void Populate(UiDrawContext context, Rect rect);

    /// <summary>Whether a local point inside the rectangle counts as a hit (e.g. only inside a circle).</summary>
    protected internal virtual bool HitTest(Vector2 localPoint, Rect rect) => true;

    protected internal override Component CloneForInstance()
    {
        var copy = (Graphic)base.CloneForInstance();
        copy._rect = null;
        return copy;
    }
}
