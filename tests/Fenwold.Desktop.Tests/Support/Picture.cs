using System.Text;

namespace Fenwold.Desktop.Tests.Support;

/// <summary>An RGB picture read from a binary PPM (what ImageMagick's "ppm:-" writes), with a few measures.</summary>
internal sealed class Picture
{
    private readonly byte[] _rgb;

    private Picture(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }

    public static Picture? FromPpm(byte[] data)
    {
        var pos = 0;
        string? Token()
        {
            while (pos < data.Length && (char.IsWhiteSpace((char)data[pos]) || data[pos] == '#'))
            {
                if (data[pos] == '#') while (pos < data.Length && data[pos] != '\n') pos++;
                else pos++;
            }
            var start = pos;
            while (pos < data.Length && !char.IsWhiteSpace((char)data[pos])) pos++;
            return pos > start ? Encoding.ASCII.GetString(data, start, pos - start) : null;
        }
        if (Token() != "P6") return null;
        if (!int.TryParse(Token(), out var w) || !int.TryParse(Token(), out var h) || Token() != "255") return null;
        pos++; // the single whitespace after the header
        if (w <= 0 || h <= 0 || data.Length - pos < w * h * 3) return null;
        return new Picture(w, h, data.AsSpan(pos, w * h * 3).ToArray());
    }

    public (byte r, byte g, byte b) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 3;
            return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
        }
    }

    /// <summary>The rectangle's pixels as a picture of their own.</summary>
    public Picture Crop(int x, int y, int width, int height)
    {
        var rgb = new byte[width * height * 3];
        for (var row = 0; row < height; row++)
            Array.Copy(_rgb, ((y + row) * Width + x) * 3, rgb, row * width * 3, width * 3);
        return new Picture(width, height, rgb);
    }

    /// <summary>Mean absolute difference per channel from a picture of the same size, 0..255.</summary>
    public double MeanDifference(Picture other)
    {
        if (other.Width != Width || other.Height != Height) throw new ArgumentException("pictures of different sizes");
        long sum = 0;
        for (var i = 0; i < _rgb.Length; i++) sum += Math.Abs(_rgb[i] - other._rgb[i]);
        return sum / (double)_rgb.Length;
    }

    /// <summary>Mean and standard deviation of luminance, 0..255.</summary>
    public (double mean, double deviation) Luminance()
    {
        double sum = 0, squares = 0;
        var n = Width * Height;
        for (var i = 0; i < n; i++)
        {
            var l = 0.2126 * _rgb[i * 3] + 0.7152 * _rgb[i * 3 + 1] + 0.0722 * _rgb[i * 3 + 2];
            sum += l;
            squares += l * l;
        }
        var mean = sum / n;
        return (mean, Math.Sqrt(Math.Max(0, squares / n - mean * mean)));
    }

    /// <summary>Share of pixels that match.</summary>
    public double Share(Func<byte, byte, byte, bool> match)
    {
        var hits = 0;
        var n = Width * Height;
        for (var i = 0; i < n; i++)
            if (match(_rgb[i * 3], _rgb[i * 3 + 1], _rgb[i * 3 + 2])) hits++;
        return hits / (double)n;
    }

    /// <summary>Distinct colours at 4 bits a channel: a shaded scene has many, a cleared window one.</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        var n = Width * Height;
        for (var i = 0; i < n; i++) seen.Add((_rgb[i * 3] >> 4) << 8 | (_rgb[i * 3 + 1] >> 4) << 4 | _rgb[i * 3 + 2] >> 4);
        return seen.Count;
    }
}
