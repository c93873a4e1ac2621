using Fenwold.Engine;
using Raylib_cs;

namespace Fenwold.Desktop;

/// <summary>Textures decoded from byte resources by path; a path that does not decode is remembered as missing.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public Texture2D? Get(World world, string path)
    {
        if (_textures.TryGetValue(path, out var known)) return known;
        Texture2D? loaded = null;
        try
        {
            var bytes = world.Resources.LoadBytes(path);
            if (bytes != null && bytes.Length > 0)
            {
                var image = Raylib.LoadImageFromMemory(ExtensionOf(bytes), bytes);
                if (image.Width > 0 && image.Height > 0)
                {
                    // the driver's mipmap generation runs on the CPU under software drawing, several times slower
                    Raylib.ImageMipmaps(ref image);
                    var texture = Raylib.LoadTextureFromImage(image);
                    Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                    loaded = texture;
                }
                Raylib.UnloadImage(image);
            }
        }
        catch (Exception)
        {
            // a broken resource draws untextured rather than stopping the frame
            loaded = null;
        }
        _textures[path] = loaded;
        return loaded;
    }

    /// <summary>The file type raylib's decoder wants, from the data's signature.</summary>
    internal static string ExtensionOf(byte[] bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF ? ".jpg" : ".png";

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t is { } texture) Raylib.UnloadTexture(texture);
        _textures.Clear();
    }
}
