namespace Fenwold.Desktop;

/// <summary>Dots per inch from what the monitor reports about itself.</summary>
public static class ScreenMetrics
{
    // outside this range a monitor's reported size is a placeholder (0 mm, or virtual servers' made-up sizes)
    private const float MIN_DPI = 60f;
    private const float MAX_DPI = 700f;

    /// <summary>
    /// The density of a monitor <paramref name="pixels"/> wide and <paramref name="millimetres"/> wide; the
    /// engine's fallback when the size is missing or implausible.
    /// </summary>
    public static float DotsPerInch(int pixels, int millimetres)
    {
        if (pixels <= 0 || millimetres <= 0) return Fenwold.Engine.Core.Screen.FALLBACK_DPI;
        var dpi = pixels / (millimetres / 25.4f);
        return dpi is >= MIN_DPI and <= MAX_DPI ? dpi : Fenwold.Engine.Core.Screen.FALLBACK_DPI;
    }
}
