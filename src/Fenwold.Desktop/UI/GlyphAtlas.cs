using System.Runtime.InteropServices;
using Raylib_cs;

namespace Fenwold.Desktop.UI;

/// <summary>The pixel size a face is rasterised at and how far its glyphs move down; 0 is the atlas's own size.</summary>
internal readonly record struct Placement(int Size, int ShiftY);

/// <summary>
/// The glyphs the UI needs, rasterised once each from the font files that have them and packed into one
/// texture with padding between glyphs. raylib's own packing is too tight for short codepoint lists at large
/// sizes (it drops glyphs or crashes), so the atlas and the font's tables are built here; raylib only draws.
/// New glyphs are rasterised on their own and the atlas is packed again, so typing a new character costs one
/// small rasterisation, not a reload of everything.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    public const int BASE_SIZE = 64;
    public const int PADDING = 4;
    private const int MAX_SIDE = 4096;

    private readonly Dictionary<int, Glyph> _glyphs = new();
    private Font _font;
    private bool _hasFont;
    private Rectangle* _recs;
    private GlyphInfo* _infos;

    /// <summary>One rasterised glyph: its metrics at BASE_SIZE and its coverage.</summary>
    internal sealed class Glyph
    {
        public int Codepoint;
        public int OffsetX;
        public int OffsetY;
        public int AdvanceX;
        public int Width;
        public int Height;
        public byte[] Alpha = Array.Empty<byte>();
    }

    /// <summary>The packed font, or raylib's built-in one while nothing is loaded.</summary>
    public Font Font => _hasFont ? _font : Raylib.GetFontDefault();

    public bool HasFont => _hasFont;

    /// <summary>Bumped whenever the glyph set changes.</summary>
    public int Version { get; private set; }

    /// <summary>Glyphs were added since the last <see cref="Pack"/>, so what is drawn lags what is measured.</summary>
    public bool NeedsPack { get; private set; }

    public bool Contains(int codepoint) => _glyphs.ContainsKey(codepoint);

    /// <summary>Advance of a codepoint at BASE_SIZE, or -1 when the atlas lacks it. Known before it is packed.</summary>
    public int Advance(int codepoint) => _glyphs.TryGetValue(codepoint, out var g) ? g.AdvanceX : -1;

    /// <summary>Adds glyphs rasterised elsewhere (on a worker); a codepoint already here keeps its glyph.</summary>
    public int Add(IReadOnlyList<Glyph> glyphs)
    {
        var added = 0;
        foreach (var g in glyphs)
        {
            if (!_glyphs.TryAdd(g.Codepoint, g)) continue;
            added++;
        }
        if (added > 0) NeedsPack = true;
        return added;
    }

    /// <summary>
    /// Rasterises codepoints from the bytes of a font file, at a placement (see <see cref="PlacementOf"/>).
    /// Touches no GPU state, so it may run on any thread.
    /// </summary>
    public static List<Glyph> Rasterise(ReadOnlySpan<byte> data, int[] list, Placement placement = default)
    {
        var glyphs = new List<Glyph>(list.Length);
        if (list.Length == 0) return glyphs;
        var size = placement.Size > 0 ? placement.Size : BASE_SIZE;
        GlyphInfo* infos;
        fixed (byte* file = data)
        fixed (int* cps = list)
        {
            infos = Raylib.LoadFontData(file, data.Length, size, cps, list.Length, FontType.Default);
        }
        if (infos == null) return glyphs;
        try
        {
            for (var i = 0; i < list.Length; i++)
            {
                var info = infos[i];
                var img = info.Image;
                var g = new Glyph
                {
                    Codepoint = list[i],
                    OffsetX = info.OffsetX,
                    OffsetY = info.OffsetY + placement.ShiftY,
                    AdvanceX = info.AdvanceX,
                    Width = Math.Max(0, img.Width),
                    Height = Math.Max(0, img.Height),
                };
                if (img.Data != null && g.Width > 0 && g.Height > 0 && img.Format == PixelFormat.UncompressedGrayscale)
                {
                    g.Alpha = new byte[g.Width * g.Height];
                    Marshal.Copy((nint)img.Data, g.Alpha, 0, g.Alpha.Length);
                }
                else
                {
                    g.Width = g.Height = 0;
                }
                glyphs.Add(g);
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, list.Length);
        }
        return glyphs;
    }

    /// <summary>
    /// How to rasterise a face so its glyphs sit with the primary face's: sized so its "H" is as tall, and
    /// lifted onto the same baseline. Faces are scaled by their whole height, which makes, say, a Latin face
    /// beside a Japanese one come out small and high otherwise.
    /// </summary>
    public static Placement PlacementOf(ReadOnlySpan<byte> primary, ReadOnlySpan<byte> face)
    {
        var p = Rasterise(primary, new int[] { 'H' });
        var f = Rasterise(face, new int[] { 'H' });
        if (p.Count != 1 || f.Count != 1 || p[0].Height <= 0 || f[0].Height <= 0) return new Placement(BASE_SIZE, 0);
        var size = (int)MathF.Round(Math.Clamp(BASE_SIZE * (float)p[0].Height / f[0].Height, BASE_SIZE * 0.7f, BASE_SIZE * 1.5f));
        var sized = Rasterise(face, new int[] { 'H' }, new Placement(size, 0));
        if (sized.Count != 1) return new Placement(BASE_SIZE, 0);
        // the bottom of an "H" is the baseline
        return new Placement(size, p[0].OffsetY + p[0].Height - (sized[0].OffsetY + sized[0].Height));
    }

    /// <summary>Packs every glyph into a new texture and font tables; the old ones are freed.</summary>
    public void Pack()
    {
        NeedsPack = false;
        var glyphs = _glyphs.Values.OrderByDescending(g => g.Height).ThenBy(g => g.Codepoint).ToArray();
        if (glyphs.Length == 0) return;
        var cell = 2 * PADDING;
        long area = 0;
        foreach (var g in glyphs) area += (long)(g.Width + cell) * (g.Height + cell);
        var side = 256;
        while ((long)side * side < area * 1.15 && side < MAX_SIDE) side *= 2;

        // shelves: left to right, then a new row below the tallest glyph of the row
        var places = new (int x, int y)[glyphs.Length];
        int height;
        while (true)
        {
            if (Shelve(glyphs, side, places, out height) || side >= MAX_SIDE) break;
            side *= 2;
        }
        var atlasHeight = 1;
        while (atlasHeight < height) atlasHeight *= 2;

        // white with the glyph's coverage as alpha
        var pixels = new byte[side * atlasHeight * 2];
        for (var i = 0; i < pixels.Length; i += 2) pixels[i] = 255;
        for (var i = 0; i < glyphs.Length; i++)
        {
            var g = glyphs[i];
            var (px, py) = places[i];
            if (px < 0) continue;
            for (var y = 0; y < g.Height; y++)
            {
                var row = ((py + y) * side + px) * 2 + 1;
                for (var x = 0; x < g.Width; x++) pixels[row + x * 2] = g.Alpha[y * g.Width + x];
            }
        }

        Texture2D texture;
        // mipmaps made on the CPU and uploaded with the image: the driver's own mipmap pass costs a software
        // renderer hundreds of milliseconds the first time
        var native = (byte*)Raylib.MemAlloc((uint)pixels.Length);
        Marshal.Copy(pixels, 0, (nint)native, pixels.Length);
        var image = new Image { Data = native, Width = side, Height = atlasHeight, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        Raylib.ImageMipmaps(&image);
        texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);

        var recs = (Rectangle*)NativeMemory.Alloc((nuint)glyphs.Length, (nuint)sizeof(Rectangle));
        var infos = (GlyphInfo*)NativeMemory.AllocZeroed((nuint)glyphs.Length, (nuint)sizeof(GlyphInfo));
        for (var i = 0; i < glyphs.Length; i++)
        {
            var g = glyphs[i];
            var (px, py) = places[i];
            recs[i] = px < 0 ? new Rectangle(0, 0, 0, 0) : new Rectangle(px, py, g.Width, g.Height);
            infos[i].Value = g.Codepoint;
            infos[i].OffsetX = g.OffsetX;
            infos[i].OffsetY = g.OffsetY;
            infos[i].AdvanceX = g.AdvanceX;
        }
        FreeFont();
        _recs = recs;
        _infos = infos;
        _font = new Font
        {
            BaseSize = BASE_SIZE,
            GlyphCount = glyphs.Length,
            GlyphPadding = PADDING,
            Texture = texture,
            Recs = recs,
            Glyphs = infos,
        };
        _hasFont = true;
        Version++;
    }

    private static bool Shelve(Glyph[] glyphs, int side, (int x, int y)[] places, out int height)
    {
        var x = PADDING;
        var y = PADDING;
        var row = 0;
        for (var i = 0; i < glyphs.Length; i++)
        {
            var g = glyphs[i];
            if (g.Width == 0 || g.Height == 0)
            {
                places[i] = (-1, -1);
                continue;
            }
            if (x + g.Width + PADDING > side)
            {
                x = PADDING;
                y += row + 2 * PADDING;
                row = 0;
            }
            places[i] = (x, y);
            x += g.Width + 2 * PADDING;
            row = Math.Max(row, g.Height);
        }
        height = y + row + PADDING;
        return height <= side;
    }

    private void FreeFont()
    {
        if (!_hasFont) return;
        Raylib.UnloadTexture(_font.Texture);
        NativeMemory.Free(_recs);
        NativeMemory.Free(_infos);
        _recs = null;
        _infos = null;
        _hasFont = false;
    }

    /// <summary>Forgets every glyph (a language change); the next pack starts over.</summary>
    public void Clear()
    {
        _glyphs.Clear();
        NeedsPack = false;
        FreeFont();
        Version++;
    }

    public void Dispose()
    {
        FreeFont();
        _glyphs.Clear();
    }
}
