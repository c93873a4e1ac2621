using Fenwold.Engine.Mathematics;

namespace Fenwold.Engine.Core;

/// <summary>The output surface: size in pixels, dots per inch and the safe area (top-left origin).</summary>
public sealed class Screen
{
    public const float FALLBACK_DPI = 96f;

    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public float Dpi { get; private set; } = FALLBACK_DPI;
    public Rect SafeArea { get; private set; } = new(0, 0, 540, 960);

    /// <summary>Raised after the size, dpi or safe area changed.</summary>
    public event Action? OnChanged;

    /// <summary>Sets the surface; a size below one pixel counts as one, a dpi that is not positive as the fallback.</summary>
    public void Set(int width, int height, float dpi, Rect? safeArea = null)
    {
        // compare what would be stored, so a minimised window reporting 0 x 0 every frame is no change
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        dpi = dpi > 0 ? dpi : FALLBACK_DPI;
        var area = safeArea ?? new Rect(0, 0, width, height);
        if (width == Width && height == Height && dpi == Dpi && area == SafeArea) return;
        Width = width;
        Height = height;
        Dpi = dpi;
        SafeArea = area;
        OnChanged?.Invoke();
    }
}
