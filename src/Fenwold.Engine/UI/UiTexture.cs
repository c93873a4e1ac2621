namespace Fenwold.Engine.UI;

/// <summary>A picture for an <see cref="Image"/>: RGBA pixels, rows from the top. A backend uploads it once per version.</summary>
public sealed class UiTexture
{
    private static int s_nextId;

    public UiTexture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (rgba.Length != width * height * 4) throw new ArgumentException("RGBA data does not match the size", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public int Id { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    /// <summary>Given up through <see cref="UiSystem.Release"/>: drawn no more.</summary>
    public bool IsReleased { get; internal set; }
}
