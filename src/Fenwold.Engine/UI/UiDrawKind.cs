namespace Fenwold.Engine.UI;

public enum UiDrawKind
{
    /// <summary>A filled rectangle with rounded corners (radius 0: square).</summary>
    Rect,
    /// <summary>The outline of a rounded rectangle, <see cref="UiDrawCommand.Thickness"/> wide, inside the bounds.</summary>
    RectOutline,
    /// <summary>A filled ellipse inside the bounds.</summary>
    Ellipse,
    EllipseOutline,
    /// <summary>A soft shadow of a rounded rectangle, fading out over <see cref="UiDrawCommand.Softness"/> pixels.</summary>
    Shadow,
    /// <summary>A vector icon mapped by <see cref="UiDrawCommand.Transform"/> from icon units (-0.5..0.5, +Y up).</summary>
    Icon,
    Texture,
    /// <summary>One line (or run) of text whose top-left corner is at <see cref="UiDrawCommand.Position"/>.</summary>
    Text,
}
