namespace Fenwold.Engine.UI;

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
