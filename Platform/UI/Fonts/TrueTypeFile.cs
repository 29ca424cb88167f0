/*
 * Parses a font's bytes into lookup tables once, after which HasGlyph and Advance are plain
 * lookups. Parse is the way in: it cuts the first font out of a collection if need be, then the
 * constructor reads the table directory, the metrics and the character map. Nothing changes after
 * construction. Damaged metrics, missing tables and short files surface as InvalidDataException,
 * which FontLocator catches to move on to its next candidate.
 */
using System.Buffers.Binary;
using System.Text;

namespace Platform.UI;

/// <summary>
/// The tables of one TrueType font that layout needs without a rasteriser: which codepoints
/// it covers (cmap), advances (hmtx) and the vertical metrics (head, hhea). A collection
/// (.ttc) is reduced to its first font, re-laid out as a stand-alone .ttf, because the
/// rasteriser reads only stand-alone fonts.
/// </summary>
internal sealed class TrueTypeFile
{
    private const uint CollectionTag = 0x74746366; // "ttcf"
    private const int TableDirectoryHeaderSize = 12;
    private const int TableRecordSize = 16;

    /// <summary>
    /// Holds no entry for a codepoint whose glyph index is 0, the font's missing glyph, so a key's
    /// presence alone means the font covers it.
    /// </summary>
    private readonly Dictionary<int, int> _glyphIndexByCodepoint;
    /// <summary>
    /// In font units, indexed by glyph. It can be shorter than the font's glyph count; see Advance.
    /// </summary>
    private readonly ushort[] _advances;

    /// <summary>The stand-alone font file (table directory at offset 0).</summary>
    public byte[] Data { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Negative: below the baseline.</summary>
    public int Descender { get; }
    public int LineGap { get; }

    private TrueTypeFile(byte[] data)
    {
        Data = data;
        var tables = ReadTableDirectory(data, 0);
        var head = Table(data, tables, "head");
        var hhea = Table(data, tables, "hhea");
        UnitsPerEm = U16(head, 18);
        Ascender = S16(hhea, 4);
        Descender = S16(hhea, 6);
        LineGap = S16(hhea, 8);
        var longMetrics = U16(hhea, 34);
        var hmtx = Table(data, tables, "hmtx");
        // Later code relies on these checks: Font divides by Ascender - Descender, and Advance
        // needs at least one entry to fall back on.
        if (longMetrics == 0 || hmtx.Length < longMetrics * 4 || UnitsPerEm == 0 || Ascender - Descender <= 0)
            throw new InvalidDataException("font metrics are damaged");
        _advances = new ushort[longMetrics];
        // Each hmtx record is 4 bytes, the advance followed by a side bearing that is skipped
        // here.
        for (var i = 0; i < longMetrics; i++)
            _advances[i] = U16(hmtx, i * 4);
        _glyphIndexByCodepoint = ReadCharacterMap(Table(data, tables, "cmap"));
    }

    /// <summary>Reads a .ttf or the first font of a .ttc collection.</summary>
    public static TrueTypeFile Parse(byte[] fileBytes)
    {
        try
        {
            var data = U32(fileBytes, 0) == CollectionTag ? ExtractFirstFont(fileBytes) : fileBytes;
            return new TrueTypeFile(data);
        }
        catch (ArgumentOutOfRangeException)
        {
            // The span reads throw ArgumentOutOfRangeException when they run past the end, so a
            // short file is reported as bad data.
            throw new InvalidDataException("font file is truncated");
        }
    }

    public bool HasGlyph(int codepoint) => _glyphIndexByCodepoint.ContainsKey(codepoint);

    /// <summary>Advance in font units; 0 for a codepoint the font lacks.</summary>
    public int Advance(int codepoint)
    {
        if (!_glyphIndexByCodepoint.TryGetValue(codepoint, out var glyph)) return 0;
        // Glyphs past the end of the table share its last advance: with 3 entries, glyph 7 takes
        // _advances[2].
        return _advances[Math.Min(glyph, _advances.Length - 1)];
    }

    /// <summary>
    /// Copies the first font of a collection into a file of its own: its table directory at
    /// offset 0 followed by its tables, each 4-byte aligned, with the offsets rewritten.
    /// </summary>
    public static byte[] ExtractFirstFont(byte[] collection)
    {
        if (U32(collection, 8) == 0) throw new InvalidDataException("font collection is empty");
        var fontOffset = checked((int)U32(collection, 12));
        var tables = ReadTableDirectory(collection, fontOffset);
        var directorySize = TableDirectoryHeaderSize + TableRecordSize * tables.Count;
        var total = directorySize + tables.Sum(t => Align4(t.Length));
        var font = new byte[total];
        // The directory is copied whole, so tags and lengths carry over and only the offset field,
        // 8 bytes into each record, is rewritten below. With 10 tables it takes 12 + 160 = 172
        // bytes, and the first table lands at 172.
        collection.AsSpan(fontOffset, directorySize).CopyTo(font);
        var position = directorySize;
        for (var i = 0; i < tables.Count; i++)
        {
            var table = tables[i];
            collection.AsSpan(table.Offset, table.Length).CopyTo(font.AsSpan(position));
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(TableDirectoryHeaderSize + i * TableRecordSize + 8), (uint)position);
            position += Align4(table.Length);
        }
        return font;
    }

    private readonly record struct TableRecord(string Tag, int Offset, int Length);

    private static List<TableRecord> ReadTableDirectory(byte[] data, int offset)
    {
        var count = U16(data, offset + 4);
        var tables = new List<TableRecord>(count);
        for (var i = 0; i < count; i++)
        {
            // A record holds the tag at 0, the table's offset at 8 and its length at 12. The
            // offset counts from the start of the data, even for a font inside a collection.
            var record = offset + TableDirectoryHeaderSize + i * TableRecordSize;
            var tag = Encoding.ASCII.GetString(data, record, 4);
            var start = checked((int)U32(data, record + 8));
            var length = checked((int)U32(data, record + 12));
            // The sum is taken as long because two large int values could wrap round and pass the
            // test.
            if (start < 0 || length < 0 || (long)start + length > data.Length)
                throw new InvalidDataException($"font table '{tag}' lies outside the file");
            tables.Add(new TableRecord(tag, start, length));
        }
        return tables;
    }

    private static ReadOnlySpan<byte> Table(byte[] data, List<TableRecord> tables, string tag)
    {
        foreach (var t in tables)
            if (t.Tag == tag) return data.AsSpan(t.Offset, t.Length);
        throw new InvalidDataException($"font has no '{tag}' table");
    }

    /// <summary>Prefers a full-repertoire Unicode subtable (format 12) over a BMP one (format 4).</summary>
    private static Dictionary<int, int> ReadCharacterMap(ReadOnlySpan<byte> cmap)
    {
        var count = U16(cmap, 2);
        int best = -1, bestFormat = 0;
        for (var i = 0; i < count; i++)
        {
            var platform = U16(cmap, 4 + i * 8);
            var encoding = U16(cmap, 6 + i * 8);
            var offset = (int)U32(cmap, 8 + i * 8);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode || offset + 2 > cmap.Length) continue;
            var format = U16(cmap, offset);
            // The first format 12 subtable replaces a format 4 one and is then kept; format 4 is
            // taken only while nothing has been chosen.
            if (format == 12 && bestFormat != 12 || format == 4 && bestFormat == 0)
            {
                best = offset;
                bestFormat = format;
            }
        }
        return bestFormat switch
        {
            12 => ReadFormat12(cmap[best..]),
            4 => ReadFormat4(cmap[best..]),
            _ => throw new InvalidDataException("font has no Unicode character map"),
        };
    }

    private static Dictionary<int, int> ReadFormat4(ReadOnlySpan<byte> sub)
    {
        var map = new Dictionary<int, int>();
        var segments = U16(sub, 6) / 2;
        var ends = 14;
        // Four parallel arrays follow each other, with 2 bytes of padding after the first. For 3
        // segments they begin at 14, 22, 28 and 34.
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        for (var s = 0; s < segments; s++)
        {
            int end = U16(sub, ends + s * 2), start = U16(sub, starts + s * 2);
            var delta = S16(sub, deltas + s * 2);
            var rangeOffsetAt = rangeOffsets + s * 2;
            var rangeOffset = U16(sub, rangeOffsetAt);
            // The counter is an int, so it can pass 0xFFFF without wrapping; that value only
            // closes the segment list and is not mapped.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // The sum wraps at 65536: character 65 with delta -29 gives glyph 36.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts from its own position in the array: an entry at 34
                    // holding 6 puts the segment's third character at 34 + 6 + 4 = 44.
                    var at = rangeOffsetAt + rangeOffset + (c - start) * 2;
                    if (at + 2 > sub.Length) continue;
                    glyph = U16(sub, at);
                    // Zero means missing, so the delta must not turn it into a real glyph.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) map[c] = glyph;
            }
        }
        return map;
    }

    private static Dictionary<int, int> ReadFormat12(ReadOnlySpan<byte> sub)
    {
        var map = new Dictionary<int, int>();
        var groups = (int)U32(sub, 12);
        for (var g = 0; g < groups; g++)
        {
            // Groups of 12 bytes follow a 16-byte header, so group 2 starts at 40.
            var at = 16 + g * 12;
            var start = (int)U32(sub, at);
            var end = (int)U32(sub, at + 4);
            var glyph = (int)U32(sub, at + 8);
            if (end < start || end > 0x10FFFF) throw new InvalidDataException("font character map is damaged");
            // Codepoint and glyph advance together: a group starting at 0x4E00 with glyph 100 maps
            // 0x4E02 to 102.
            for (var c = start; c <= end; c++, glyph++)
                if (glyph != 0) map[c] = glyph;
        }
        return map;
    }

    /// <summary>
    /// Rounds up to a multiple of 4: 5 becomes 8, and 8 stays 8.
    /// </summary>
    private static int Align4(int n) => (n + 3) & ~3;
    /// <summary>
    /// Font files store numbers big-endian, whatever the machine's own byte order.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at, 2));
    private static short S16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadInt16BigEndian(b.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4));
}
