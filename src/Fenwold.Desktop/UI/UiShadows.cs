using System.Numerics;
using Fenwold.Engine.Mathematics;
using Raylib_cs;
using EngineRect = Fenwold.Engine.Mathematics.Rect;

namespace Fenwold.Desktop.UI;

/// <summary>
/// Soft shadows under panels and buttons, each one textured nine-patch. The shadow is seven rounded layers
/// growing outwards, each fainter (the look the UI was drawn with as seven blended fills, which cost the
/// software renderer a fifth of a frame); here the layers are summed once per shape into a small texture,
/// their edges blended over the step between them so no band shows.
/// </summary>
internal sealed unsafe class UiShadows : IDisposable
{
    public const int LAYERS = 7;

    /// <summary>How far the outermost layer grows, as a share of the softness.</summary>
    public const float SPREAD = 0.6f;

    /// <summary>How far the shadow falls below its shape, as a share of the softness.</summary>
    public const float DROP = 0.15f;

    // the texture holds the profile for this opacity, scaled to 1 inside; others differ from it by little
    private const float PROFILE_ALPHA = 0.3f;

    private readonly Dictionary<(int radius, int softness), (Texture2D texture, int border)> _textures = new();
    private byte[] _pixels = new byte[4096];

    /// <summary>The opacity layer <paramref name="i"/> adds for a shadow of opacity <paramref name="alpha"/>.</summary>
    public static float LayerAlpha(int i, float alpha)
    {
        var f = (i + 1) / (float)LAYERS;
        return alpha * (1f - f) * (1f - f) * 0.9f + alpha * 0.06f;
    }

    /// <summary>Opacity where every layer covers: the shadow's darkest.</summary>
    public static float CoreAlpha(float alpha)
    {
        var clear = 1f;
        for (var i = 0; i < LAYERS; i++) clear *= 1f - LayerAlpha(i, alpha);
        return 1f - clear;
    }

    /// <summary>
    /// Opacity at a signed distance (px, negative inside) from the shape, for a shadow of this softness and
    /// opacity: each layer covers out to its growth, its edge blended over the step to the next.
    /// </summary>
    public static float Opacity(float distance, float softness, float alpha)
    {
        var step = MathF.Max(1f, softness * SPREAD / LAYERS);
        var clear = 1f;
        for (var i = 0; i < LAYERS; i++)
        {
            var grow = softness * SPREAD * (i + 1) / LAYERS;
            var cover = Math.Clamp((grow - distance) / step + 0.5f, 0f, 1f);
            clear *= 1f - LayerAlpha(i, alpha) * cover;
        }
        return 1f - clear;
    }

    /// <summary>Draws the shadow of a rounded rectangle in screen pixels.</summary>
    public void Draw(EngineRect bounds, float radius, float softness, Vector4 color)
    {
        if (bounds.Width <= 0 || bounds.Height <= 0 || color.W <= 0) return;
        var soft = MathF.Max(1f, softness);
        var r = Math.Clamp(radius, 0f, MathF.Min(bounds.Width, bounds.Height) * 0.5f);
        var key = ((int)MathF.Round(r * 2f), (int)MathF.Round(soft * 2f));
        if (!_textures.TryGetValue(key, out var entry))
        {
            entry = Build(key.Item1 * 0.5f, key.Item2 * 0.5f);
            _textures[key] = entry;
        }
        var rq = key.Item1 * 0.5f;
        // the texture's border runs from its edge to the shape's straight sides
        var outside = entry.border - rq;
        var dest = new Rectangle(bounds.X - outside, bounds.Y + soft * DROP - outside, bounds.Width + 2 * outside, bounds.Height + 2 * outside);
        var patch = new NPatchInfo
        {
            Source = new Rectangle(0, 0, entry.texture.Width, entry.texture.Height),
            Left = entry.border,
            Top = entry.border,
            Right = entry.border,
            Bottom = entry.border,
            Layout = NPatchLayout.NinePatch,
        };
        var a = CoreAlpha(color.W);
        var tint = new Color(ToByte(color.X), ToByte(color.Y), ToByte(color.Z), ToByte(a));
        Raylib.DrawTextureNPatch(entry.texture, patch, dest, Vector2.Zero, 0f, tint);
    }

    /// <summary>
    /// A square texture: the shape a square of side 2r+1 with corners of radius r in its middle, the shadow
    /// around it; its middle row and column stretch to the shape's size.
    /// </summary>
    private (Texture2D, int) Build(float r, float softness)
    {
        var border = (int)MathF.Ceiling(r + softness * SPREAD + 2f);
        var side = 2 * border + 1;
        var need = side * side * 2;
        if (_pixels.Length < need) _pixels = new byte[Math.Max(need, _pixels.Length * 2)];
        var core = CoreAlpha(PROFILE_ALPHA);
        var centre = border + 0.5f;
        var half = r + 0.5f;
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                // distance from the rounded square, negative inside
                var qx = MathF.Abs(x + 0.5f - centre) - half + r;
                var qy = MathF.Abs(y + 0.5f - centre) - half + r;
                var outside = new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length();
                var distance = outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
                var k = (y * side + x) * 2;
                _pixels[k] = 255;
                _pixels[k + 1] = ToByte(Opacity(distance, softness, PROFILE_ALPHA) / core);
            }
        }
        Texture2D texture;
        fixed (byte* p = _pixels)
        {
            var image = new Image { Data = p, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return (texture, border);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public void Dispose()
    {
        foreach (var (texture, _) in _textures.Values) Raylib.UnloadTexture(texture);
        _textures.Clear();
    }
}
