using System.Numerics;

namespace Fenwold.Engine;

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

public enum ImageShape
{
    /// <summary>A rectangle, with rounded corners when <see cref="Image.CornerRadius"/> is above 0.</summary>
    Rect,
    /// <summary>An ellipse filling the rectangle (a circle in a square).</summary>
    Circle,
    /// <summary>The <see cref="Image.Icon"/> fitted into the rectangle, keeping its square shape.</summary>
    Icon,
    /// <summary>The <see cref="Image.Texture"/> stretched over the rectangle.</summary>
    Texture,
}

/// <summary>A filled or outlined rounded rectangle, a circle, a vector icon or a texture, with an optional soft shadow.</summary>
public sealed class Image : Graphic
{
    public ImageShape Shape { get; set; } = ImageShape.Rect;

    public float CornerRadius { get; set; }

    /// <summary>Above 0: only an outline this thick (in local units) is drawn.</summary>
    public float OutlineThickness { get; set; }

    /// <summary>An outline drawn around a filled shape (0: none).</summary>
    public float BorderThickness { get; set; }

    public Vector4 BorderColor { get; set; } = new(0, 0, 0, 0.2f);

    public VectorIcon? Icon { get; set; }

    public UiTexture? Texture { get; set; }

    /// <summary>A shadow colour with alpha above 0 draws a soft shadow under the shape.</summary>
    public Vector4 ShadowColor { get; set; }

    /// <summary>Shadow offset in local units (+Y up: a negative Y drops the shadow below).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0, -4);

    public float ShadowSoftness { get; set; } = 12f;

    protected internal override void Populate(UiDrawContext context, Rect rect)
    {
        if (ShadowColor.W > 0 && Shape is ImageShape.Rect or ImageShape.Circle)
        {
            var r = Shape == ImageShape.Circle ? MathF.Min(rect.Width, rect.Height) * 0.5f : CornerRadius;
            context.Shadow(new Rect(rect.X + ShadowOffset.X, rect.Y + ShadowOffset.Y, rect.Width, rect.Height), ShadowColor, r, ShadowSoftness);
        }
        switch (Shape)
        {
            case ImageShape.Rect:
                if (OutlineThickness > 0) context.RectOutline(rect, Color, CornerRadius, OutlineThickness);
                else context.Rect(rect, Color, CornerRadius);
                if (BorderThickness > 0 && OutlineThickness <= 0) context.RectOutline(rect, BorderColor, CornerRadius, BorderThickness);
                break;
            case ImageShape.Circle:
                if (OutlineThickness > 0) context.EllipseOutline(rect, Color, OutlineThickness);
                else context.Ellipse(rect, Color);
                if (BorderThickness > 0 && OutlineThickness <= 0) context.EllipseOutline(rect, BorderColor, BorderThickness);
                break;
            case ImageShape.Icon:
                if (Icon != null)
                {
                    var side = MathF.Min(rect.Width, rect.Height);
                    var c = rect.Center;
                    context.Icon(Icon, new Rect(c.X - side * 0.5f, c.Y - side * 0.5f, side, side), Color);
                }
                break;
            case ImageShape.Texture:
                if (Texture != null) context.Texture(Texture, rect, Color);
                break;
        }
    }

    protected internal override bool HitTest(Vector2 localPoint, Rect rect)
    {
        if (Shape != ImageShape.Circle) return true;
        var d = (localPoint - rect.Center) / (rect.Size * 0.5f);
        return d.LengthSquared() <= 1f;
    }
}

/// <summary>
/// Clips everything below it to its rectangle, for drawing and for taps (the viewport of a scroll view).
/// </summary>
public sealed class RectMask : Component
{
}
