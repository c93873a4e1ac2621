using Fenwold.Engine.Core;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Fenwold.Desktop.Rendering;

/// <summary>Textures decoded from byte resources by path; a path that does not decode is remembered as missing.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private Task<Dictionary<string, Image>>? _prefetch;

    /// <summary>
    /// Decodes these textures on a worker now (<paramref name="read"/> runs there), so their first draw only
    /// uploads them. Decoding touches no GPU state.
    /// </summary>
    public void Prefetch(IReadOnlyList<string> paths, Func<string, byte[]?> read) => _prefetch = Task.Run(() =>
    {
        var images = new Dictionary<string, Image>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            var bytes = read(path);
            if (bytes == null || bytes.Length == 0) continue;
            var image = Decode(bytes);
            if (image.Width > 0 && image.Height > 0) images[path] = image;
            else Raylib.UnloadImage(image);
        }
        return images;
    });

    public Texture2D? Get(World world, string path)
    {
        if (_textures.TryGetValue(path, out var known)) return known;
        Texture2D? loaded = null;
        try
        {
            if (!TakePrefetched(path, out var image))
            {
                var bytes = world.Resources.LoadBytes(path);
                image = bytes != null && bytes.Length > 0 ? Decode(bytes) : default;
            }
            if (image.Width > 0 && image.Height > 0)
            {
                var texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                loaded = texture;
            }
            // the pixels are on the GPU now (an image that did not decode holds none)
            Raylib.UnloadImage(image);
        }
        catch (Exception)
        {
            // a broken resource draws untextured rather than stopping the frame
            loaded = null;
        }
        _textures[path] = loaded;
        return loaded;
    }

    private bool TakePrefetched(string path, out Image image)
    {
        image = default;
        if (_prefetch == null) return false;
        try
        {
            return _prefetch.GetAwaiter().GetResult().Remove(path, out image);
        }
        catch (Exception)
        {
            // decoded here instead
            _prefetch = null;
            return false;
        }
    }

    private static Image Decode(byte[] bytes)
    {
        var image = Raylib.LoadImageFromMemory(ExtensionOf(bytes), bytes);
        // the driver's mipmap generation runs on the CPU under software drawing, several times slower
        if (image.Width > 0 && image.Height > 0) Raylib.ImageMipmaps(ref image);
        return image;
    }

    /// <summary>The file type raylib's decoder wants, from the data's signature.</summary>
    internal static string ExtensionOf(byte[] bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF ? ".jpg" : ".png";

    public void Dispose()
    {
        if (_prefetch is { IsCompletedSuccessfully: true })
            foreach (var image in _prefetch.Result.Values) Raylib.UnloadImage(image);
        _prefetch = null;
        foreach (var t in _textures.Values)
            if (t is { } texture) Raylib.UnloadTexture(texture);
        _textures.Clear();
    }
}
