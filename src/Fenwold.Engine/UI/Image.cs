using System.Numerics;
using Fenwold.Engine.Mathematics;

namespace Fenwold.Engine.UI;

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
