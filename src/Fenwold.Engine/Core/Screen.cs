namespace Fenwold.Engine;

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

    public void Set(int width, int height, float dpi, Rect? safeArea = null)
    {
        var area = safeArea ?? new Rect(0, 0, width, height);
        if (width == Width && height == Height && dpi == Dpi && area == SafeArea) return;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Dpi = dpi > 0 ? dpi : FALLBACK_DPI;
        SafeArea = area;
        OnChanged?.Invoke();
    }
}
