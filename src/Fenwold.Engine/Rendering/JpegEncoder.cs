using StbImageWriteSharp;

namespace Fenwold.Engine.Rendering;

/// <summary>Baseline JPEG through stb_image_write's port: small, managed and with no native part.</summary>
public static class JpegEncoder
{
    /// <param name="quality">1 (smallest) to 100 (best); values outside are clamped.</param>
    public static byte[] Encode(RgbImage image, int quality)
    {
        using var stream = new MemoryStream(image.Width * image.Height / 4);
        new ImageWriter().WriteJpg(image.Pixels, image.Width, image.Height, ColorComponents.RedGreenBlue, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }
}
