using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Fenwold.Content.Models;

/// <summary>
/// Writes an RGBA image as a PNG file, the format the renderer decodes textures from. Rows go unfiltered
/// through the runtime's own zlib stream; for the few procedural skins made once per run that is plenty.
/// </summary>
internal static class PngImage
{
    private static readonly uint[] s_crcTable = BuildCrcTable();

    /// <summary>An image of width × height pixels given row by row from the top, colours 0..1.</summary>
    public static byte[] Encode(int width, int height, Func<int, int, Vector4> pixel)
    {
        var raw = new byte[(width * 4 + 1) * height];
        var k = 0;
        for (var y = 0; y < height; y++)
        {
            raw[k++] = 0; // no filter
            for (var x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                raw[k++] = ToByte(c.X);
                raw[k++] = ToByte(c.Y);
                raw[k++] = ToByte(c.Z);
                raw[k++] = ToByte(c.W);
            }
        }
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);

        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typeBytes = new[] { (byte)type[0], (byte)type[1], (byte)type[2], (byte)type[3] };
        s.Write(typeBytes);
        s.Write(data);
        var crc = Crc(0xFFFFFFFFu, typeBytes);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
