using Fenwold.Engine.Core;

namespace Fenwold.Home;

/// <summary>
/// Sets how far a press must move before it is a drag: a quarter of a centimetre on any screen, from the
/// screen's dots per inch, and at least one pixel.
/// </summary>
public sealed class DragThreshold : Component
{
    public const float THRESHOLD_CM = 0.25f;
    public const float CM_PER_INCH = 2.54f;

    public static int PixelsFor(float dpi) => Math.Max(1, (int)(dpi * THRESHOLD_CM / CM_PER_INCH));

    protected override void Start() => World.UI.PixelDragThreshold = PixelsFor(World.Screen.Dpi);
}
