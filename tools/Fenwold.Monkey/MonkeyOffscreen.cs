using Fenwold.Engine.Cameras;
using Fenwold.Engine.Rendering;

namespace Fenwold.Monkey;

/// <summary>
/// Off-screen pictures for a headless game: a frame of the screen's size in a seeded colour, so the share
/// button, the album's shutter and its portraits go their whole way. Now and then nothing comes back, as when a
/// render target cannot be had.
/// </summary>
internal sealed class MonkeyOffscreen(Random random, Func<(int Width, int Height)> screen) : IOffscreenRenderer
{
    public RgbImage? Render(Camera worldCamera, Camera? uiCamera)
    {
        if (random.Next(10) == 0) return null;
        var (w, h) = screen();
        if (w <= 0 || h <= 0) return null;
        var pixels = new byte[w * h * 3];
        Array.Fill(pixels, (byte)random.Next(256));
        return new RgbImage(w, h, pixels);
    }

    public RgbImage? Render(Camera camera, int width, int height)
    {
        if (random.Next(10) == 0) return null;
        var pixels = new byte[width * height * 3];
        Array.Fill(pixels, (byte)random.Next(256));
        return new RgbImage(width, height, pixels);
    }
}
