using System.Buffers.Binary;

namespace Fenwold.Desktop.Fonts;

/// <summary>
/// Just enough of the OpenType file format for the font locator: the faces of a file or collection, their
/// table directories, character coverage from the cmap table, and copying one face of a .ttc collection into
/// a standalone font file (raylib cannot read collections). Reads only the parts it needs.
/// </summary>
public static class OpenTypeFile
{
    private const uint TAG_TTCF = 0x74746366; // 'ttcf'
    private const uint TAG_HEAD = 0x68656164; // 'head'
    private const uint TAG_CMAP = 0x636D6170; // 'cmap'
    private const uint TAG_HHEA = 0x68686561; // 'hhea'
    private const uint TAG_HMTX = 0x686D7478; // 'hmtx'
    private const uint CHECKSUM_MAGIC = 0xB1B0AFBA;
    private const int MAX_TABLES = 512;

    public readonly record struct TableRecord(uint Tag, uint Checksum, uint Offset, uint Length);

    /// <summary>The number of faces: the count of a collection, 1 for a single font. Throws on anything else.</summary>
    public static int FaceCount(Stream font)
    {
        uint tag = ReadUInt32(font, 0);
        if (tag == TAG_TTCF) return checked((int)ReadUInt32(font, 8));
        CheckSfntVersion(tag);
        return 1;
    }

    /// <summary>The sfnt version of a face: 0x00010000 or 'true' for TrueType outlines, 'OTTO' for CFF.</summary>
    public static uint SfntVersion(Stream font, int faceIndex) => ReadUInt32(font, FaceOffset(font, faceIndex));

    public static IReadOnlyList<TableRecord> Tables(Stream font, int faceIndex)
    {
        long face = FaceOffset(font, faceIndex);
        CheckSfntVersion(ReadUInt32(font, face));
        int count = ReadUInt16(font, face + 4);
        if (count == 0 || count > MAX_TABLES) throw new InvalidDataException("implausible table count");
        byte[] directory = ReadAt(font, face + 12, count * 16);
        var tables = new TableRecord[count];
        for (int i = 0; i < count; i++)
        {
            var row = directory.AsSpan(i * 16, 16);
            tables[i] = new TableRecord(
                BinaryPrimitives.ReadUInt32BigEndian(row),
                BinaryPrimitives.ReadUInt32BigEndian(row[4..]),
                BinaryPrimitives.ReadUInt32BigEndian(row[8..]),
                BinaryPrimitives.ReadUInt32BigEndian(row[12..]));
            if ((long)tables[i].Offset + tables[i].Length > font.Length) throw new InvalidDataException("a table runs past the end of the file");
        }
        return tables;
    }

    /// <summary>The codepoints of required that the face has no glyph for.</summary>
    public static List<int> MissingCodepoints(Stream font, int faceIndex, IEnumerable<int> required)
    {
        var lookup = ReadCharacterMap(font, faceIndex);
        var missing = new List<int>();
        foreach (int c in required)
        {
            if (lookup.GlyphOf(c) == 0) missing.Add(c);
        }
        return missing;
    }

    /// <summary>The face's best Unicode character map, to ask about many codepoints without reading it again.</summary>
    public static CharacterMap ReadCharacterMap(Stream font, int faceIndex)
    {
        var cmap = Tables(font, faceIndex).FirstOrDefault(t => t.Tag == TAG_CMAP);
        if (cmap.Tag != TAG_CMAP) throw new InvalidDataException("the face has no cmap table");
        return CharacterMap.Read(ReadAt(font, cmap.Offset, checked((int)cmap.Length)));
    }

    /// <summary>The advance width in font units of each codepoint, or -1 for one the face has no glyph for.</summary>
    public static int[] AdvanceWidths(Stream font, int faceIndex, IReadOnlyList<int> codepoints)
    {
        var tables = Tables(font, faceIndex);
        var cmap = tables.FirstOrDefault(t => t.Tag == TAG_CMAP);
        var hhea = tables.FirstOrDefault(t => t.Tag == TAG_HHEA);
        var hmtx = tables.FirstOrDefault(t => t.Tag == TAG_HMTX);
        if (cmap.Tag != TAG_CMAP || hhea.Tag != TAG_HHEA || hmtx.Tag != TAG_HMTX || hhea.Length < 36)
            throw new InvalidDataException("the face lacks its character map or horizontal metrics");
        var lookup = CharacterMap.Read(ReadAt(font, cmap.Offset, checked((int)cmap.Length)));
        int metrics = ReadUInt16(font, hhea.Offset + 34);
        if (metrics == 0 || metrics * 4L > hmtx.Length) throw new InvalidDataException("the horizontal metrics are cut short");
        var widths = new int[codepoints.Count];
        for (int i = 0; i < widths.Length; i++)
        {
            int glyph = lookup.GlyphOf(codepoints[i]);
            // glyphs past the last full metric share its advance
            widths[i] = glyph == 0 ? -1 : ReadUInt16(font, hmtx.Offset + 4L * Math.Min(glyph, metrics - 1));
        }
        return widths;
    }

    /// <summary>
    /// Whether the face sets Latin letters on a fixed pitch (a monospaced face, or the half-width Latin of many
    /// Japanese faces): a narrow and a wide letter as wide as each other.
    /// </summary>
    public static bool HasMonospacedLatin(Stream font, int faceIndex)
    {
        var widths = AdvanceWidths(font, faceIndex, new int[] { 'i', 'l', 'M', 'W' });
        if (widths.Any(w => w < 0)) return false;
        return widths.All(w => w == widths[0]);
    }

    /// <summary>
    /// One face as a standalone font file: its tables copied in tag order, each on a 4-byte boundary, and the
    /// head table's checksum adjustment recomputed for the new file.
    /// </summary>
    public static byte[] ExtractFace(Stream font, int faceIndex)
    {
        uint version = SfntVersion(font, faceIndex);
        var tables = Tables(font, faceIndex).OrderBy(t => t.Tag).ToArray();
        int count = tables.Length;
        long size = 12 + 16L * count;
        foreach (var t in tables) size += Align4(t.Length);
        if (size > int.MaxValue) throw new InvalidDataException("the face is too large");
        var output = new byte[size];
        var span = output.AsSpan();

        int entrySelector = 0;
        while ((2 << entrySelector) <= count) entrySelector++;
        int searchRange = (1 << entrySelector) * 16;
        BinaryPrimitives.WriteUInt32BigEndian(span, version);
        BinaryPrimitives.WriteUInt16BigEndian(span[4..], (ushort)count);
        BinaryPrimitives.WriteUInt16BigEndian(span[6..], (ushort)searchRange);
        BinaryPrimitives.WriteUInt16BigEndian(span[8..], (ushort)entrySelector);
        BinaryPrimitives.WriteUInt16BigEndian(span[10..], (ushort)(count * 16 - searchRange));

        long offset = 12 + 16L * count;
        int headOffset = -1;
        for (int i = 0; i < count; i++)
        {
            var t = tables[i];
            byte[] data = ReadAt(font, t.Offset, checked((int)t.Length));
            data.CopyTo(output, offset);
            if (t.Tag == TAG_HEAD)
            {
                if (t.Length < 12) throw new InvalidDataException("the head table is too short");
                headOffset = (int)offset;
                // the adjustment counts as zero in every checksum
                BinaryPrimitives.WriteUInt32BigEndian(span[(headOffset + 8)..], 0);
            }
            var row = span.Slice(12 + i * 16, 16);
            BinaryPrimitives.WriteUInt32BigEndian(row, t.Tag);
            BinaryPrimitives.WriteUInt32BigEndian(row[4..], Checksum(span.Slice((int)offset, (int)Align4(t.Length))));
            BinaryPrimitives.WriteUInt32BigEndian(row[8..], (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(row[12..], t.Length);
            offset += Align4(t.Length);
        }
        if (headOffset >= 0)
        {
            BinaryPrimitives.WriteUInt32BigEndian(span[(headOffset + 8)..], unchecked(CHECKSUM_MAGIC - Checksum(span)));
        }
        return output;
    }

    /// <summary>The sum of big-endian 32-bit words, the last one padded with zeros.</summary>
    public static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint sum = 0;
        int i = 0;
        for (; i + 4 <= data.Length; i += 4) sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(data[i..]));
        if (i < data.Length)
        {
            Span<byte> last = stackalloc byte[4];
            last.Clear();
            data[i..].CopyTo(last);
            sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(last));
        }
        return sum;
    }

    private static long Align4(uint length) => (length + 3L) & ~3L;

    private static long FaceOffset(Stream font, int faceIndex)
    {
        uint tag = ReadUInt32(font, 0);
        if (tag != TAG_TTCF)
        {
            if (faceIndex != 0) throw new ArgumentOutOfRangeException(nameof(faceIndex), "a single font has face 0 only");
            return 0;
        }
        uint count = ReadUInt32(font, 8);
        if (faceIndex < 0 || faceIndex >= count) throw new ArgumentOutOfRangeException(nameof(faceIndex));
        return ReadUInt32(font, 12 + 4L * faceIndex);
    }

    private static void CheckSfntVersion(uint version)
    {
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565)) throw new InvalidDataException("not an OpenType font");
    }

    private static uint ReadUInt32(Stream font, long offset) => BinaryPrimitives.ReadUInt32BigEndian(ReadAt(font, offset, 4));

    private static ushort ReadUInt16(Stream font, long offset) => BinaryPrimitives.ReadUInt16BigEndian(ReadAt(font, offset, 2));

    private static byte[] ReadAt(Stream font, long offset, int length)
    {
        if (offset < 0 || offset + length > font.Length) throw new InvalidDataException("the file is cut short");
        font.Position = offset;
        var buffer = new byte[length];
        font.ReadExactly(buffer);
        return buffer;
    }

    /// <summary>A cmap subtable of format 4 (16-bit ranges) or 12 (32-bit groups), the best the face offers.</summary>
    public sealed class CharacterMap
    {
        private readonly byte[] _cmap;
        private readonly int _subtable;
        private readonly int _format;

        private CharacterMap(byte[] cmap, int subtable, int format)
        {
            _cmap = cmap;
            _subtable = subtable;
            _format = format;
        }

        internal static CharacterMap Read(byte[] cmap)
        {
            var span = cmap.AsSpan();
            int count = BinaryPrimitives.ReadUInt16BigEndian(span[2..]);
            int best = -1, bestFormat = 0, bestRank = int.MaxValue;
            for (int i = 0; i < count; i++)
            {
                var record = span.Slice(4 + i * 8, 8);
                int platform = BinaryPrimitives.ReadUInt16BigEndian(record);
                int encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
                int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[4..]));
                if (offset + 2 > cmap.Length) continue;
                int format = BinaryPrimitives.ReadUInt16BigEndian(span[offset..]);
                // full Unicode before the basic plane, Windows before Unicode platform
                int rank = (platform, encoding, format) switch
                {
                    (3, 10, 12) => 0,
                    (0, 4 or 6, 12) => 1,
                    (3, 1, 4) => 2,
                    (0, 3, 4) => 3,
                    (0, _, 4) => 4,
                    _ => int.MaxValue,
                };
                if (rank < bestRank)
                {
                    best = offset;
                    bestFormat = format;
                    bestRank = rank;
                }
            }
            if (best < 0) throw new InvalidDataException("no Unicode character map");
            return new CharacterMap(cmap, best, bestFormat);
        }

        /// <summary>The glyph index of a codepoint; 0 (the missing glyph) when the face has none.</summary>
        public int GlyphOf(int codepoint) => _format == 12 ? Format12(codepoint) : Format4(codepoint);

        private int Format4(int c)
        {
            if (c > 0xFFFF) return 0;
            var t = _cmap.AsSpan(_subtable);
            int segments = BinaryPrimitives.ReadUInt16BigEndian(t[6..]) / 2;
            int ends = 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
            if (ranges + segments * 2 > t.Length) throw new InvalidDataException("the character map is cut short");
            for (int i = 0; i < segments; i++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(t[(ends + i * 2)..]);
                if (c > end) continue;
                int start = BinaryPrimitives.ReadUInt16BigEndian(t[(starts + i * 2)..]);
                if (c < start) return 0;
                int delta = BinaryPrimitives.ReadInt16BigEndian(t[(deltas + i * 2)..]);
                int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(t[(ranges + i * 2)..]);
                if (rangeOffset == 0) return (c + delta) & 0xFFFF;
                int at = ranges + i * 2 + rangeOffset + (c - start) * 2;
                if (at + 2 > t.Length) return 0;
                int glyph = BinaryPrimitives.ReadUInt16BigEndian(t[at..]);
                return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
            }
            return 0;
        }

        private int Format12(int c)
        {
            var t = _cmap.AsSpan(_subtable);
            long groups = BinaryPrimitives.ReadUInt32BigEndian(t[12..]);
            if (16 + groups * 12 > t.Length) throw new InvalidDataException("the character map is cut short");
            // groups are sorted by start code
            long lo = 0, hi = groups - 1;
            while (lo <= hi)
            {
                long mid = (lo + hi) / 2;
                var g = t.Slice((int)(16 + mid * 12), 12);
                uint start = BinaryPrimitives.ReadUInt32BigEndian(g);
                uint end = BinaryPrimitives.ReadUInt32BigEndian(g[4..]);
                if ((uint)c < start) hi = mid - 1;
                else if ((uint)c > end) lo = mid + 1;
                else return (int)(BinaryPrimitives.ReadUInt32BigEndian(g[8..]) + ((uint)c - start));
            }
            return 0;
        }
    }
}
