/*
 * Checks font bytes, turns a collection into a standalone font and lists the characters a font
 * maps to glyphs. FontLibrary calls SingleFace first and hands its result to Coverage, which
 * expects the face directory at byte 0 and so rejects a collection. The methods that read tables
 * go through CheckFace, whose bounds checks let them slice tables without testing the ranges
 * again. No state is kept between calls, and malformed headers and directories surface as
 * FontFormatException, which FontLibrary logs before going on.
 */
using System.Buffers.Binary;

namespace Morrowquill.Desktop.Window;

/// <summary>A font file that cannot be used, with what is wrong with it.</summary>
public sealed class FontFormatException : Exception
{
    public FontFormatException(string message) : base(message) { }

    public FontFormatException() { }

    public FontFormatException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// TrueType and OpenType files as the font loader wants them. The loader reads a single face
/// (.ttf, .otf); a collection (.ttc) holds several faces sharing tables, so its first face is
/// copied out into a file of its own: a new table directory and each of the face's tables.
/// </summary>
public static class FontFile
{
    private const uint TrueTypeVersion = 0x00010000;
    private const uint OpenTypeVersion = 0x4F54544F; // "OTTO"
    private const uint AppleTrueTypeVersion = 0x74727565; // "true"
    private const uint CollectionTag = 0x74746366; // "ttcf"
    private const uint HeadTag = 0x68656164; // "head"
    private const uint CmapTag = 0x636D6170; // "cmap"
    /// <summary>
    /// Caps the directory that CheckFace accepts, so the header ExtractFace builds is at most 12 +
    /// 16 * 256 = 4108 bytes.
    /// </summary>
    private const int MaxTables = 256;

    /// <summary>Whether the bytes are a font collection.</summary>
    public static bool IsCollection(ReadOnlySpan<byte> font) =>
        font.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(font) == CollectionTag;

    /// <summary>The bytes as one face: a single-face file as it is, a collection's first face copied out.</summary>
    public static byte[] SingleFace(byte[] font)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (IsCollection(font))
            return ExtractFace(font, 0);
        // Called only for its exceptions; the caller then gets the same array back, not a copy.
        CheckFace(font, 0);
        return font;
    }

    /// <summary>The number of faces in a collection.</summary>
    public static int FaceCount(ReadOnlySpan<byte> collection)
    {
        if (!IsCollection(collection))
            throw new FontFormatException("not a font collection (no ttcf header)");
        var count = BinaryPrimitives.ReadUInt32BigEndian(collection[8..]);
        // The product is taken as a long so that a huge count cannot wrap past the length test.
        // Two faces need 12 + 2 * 4 = 20 bytes.
        if (count == 0 || count > 1024 || 12 + (count * 4L) > collection.Length)
            throw new FontFormatException($"collection header gives {count} faces");
        return (int)count;
    }

    /// <summary>Copies face <paramref name="index"/> of a collection into a standalone font file.</summary>
    public static byte[] ExtractFace(ReadOnlySpan<byte> collection, int index)
    {
        var count = FaceCount(collection);
        if (index < 0 || index >= count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the collection has {count} faces");
        // Face offsets are 4-byte values after the 12-byte header, so face 1 is read from byte 16.
        // Each counts from the start of the collection.
        var faceOffset = BinaryPrimitives.ReadUInt32BigEndian(collection[(12 + (index * 4))..]);
        var tables = CheckFace(collection, faceOffset);

        var headerSize = 12 + (16 * tables.Length);
        var size = (long)headerSize;
        foreach (var t in tables)
            size += Pad4(t.Length);
        // Summed as a long and tested before any copying, so the int positions below cannot
        // overflow.
        if (size > int.MaxValue)
            throw new FontFormatException("face is too large");
        var output = new byte[size];
        // The version, table count and search fields stay valid in the copy because it has the
        // same number of tables.
        collection.Slice((int)faceOffset, 12).CopyTo(output);
        var dataAt = headerSize;
        var headAt = -1;
        for (var i = 0; i < tables.Length; i++)
        {
            // Tables keep their directory order, so a sorted directory stays sorted. The checksum
            // is carried over because the table's bytes don't change, but the offset must be
            // rewritten, since the old one pointed into the collection.
            var t = tables[i];
            var record = output.AsSpan(12 + (16 * i), 16);
            BinaryPrimitives.WriteUInt32BigEndian(record, t.Tag);
            BinaryPrimitives.WriteUInt32BigEndian(record[4..], t.Checksum);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)dataAt);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], t.Length);
            collection.Slice((int)t.Offset, (int)t.Length).CopyTo(output.AsSpan(dataAt));
            // The field patched below occupies bytes 8 to 11 of the table, so a shorter table is
            // left alone.
            if (t.Tag == HeadTag && t.Length >= 12)
                headAt = dataAt;
            dataAt += (int)Pad4(t.Length);
        }
        if (headAt >= 0)
        {
            // The whole-file checksum in 'head' is over the new file.
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(headAt + 8), 0);
            // The field must be zero while the sum is taken. Storing the constant minus that sum
            // makes the finished file add up to 0xB1B0AFBA, which works because every table starts
            // on a 4-byte boundary.
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(headAt + 8), unchecked(0xB1B0AFBAu - Checksum(output)));
        }
        return output;
    }

    /// <summary>
    /// The characters a single-face font has glyphs for, from its character map (the Unicode
    /// subtables: format 12 for the full range, else format 4 for the basic plane).
    /// </summary>
    public static HashSet<int> Coverage(ReadOnlySpan<byte> face)
    {
        var cmap = CheckFace(face, 0).FirstOrDefault(t => t.Tag == CmapTag);
        // Table is a struct, so a failed search gives a default value with tag 0, not null;
        // comparing the tag detects it.
        if (cmap.Tag != CmapTag || cmap.Length < 4)
            throw new FontFormatException("the font has no character map ('cmap' table)");
        var table = face.Slice((int)cmap.Offset, (int)cmap.Length);
        int count = BinaryPrimitives.ReadUInt16BigEndian(table[2..]);
        var best = -1;
        var bestFormat = 0;
        for (var i = 0; i < count && 4 + (8 * i) + 8 <= table.Length; i++)
        {
            var r = table.Slice(4 + (8 * i), 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(r), encoding = BinaryPrimitives.ReadUInt16BigEndian(r[2..]);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(r[4..]);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode || offset + 2 > table.Length)
                continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(table[offset..]);
            // Format 12 wins wherever it stands: subtables in the order 4, 12, 4 end with the 12.
            // Among equal formats the last one is kept.
            if (format == 12 || (format == 4 && bestFormat != 12))
            {
                best = offset;
                bestFormat = format;
            }
        }
        if (best < 0)
            throw new FontFormatException("the font's character map has no Unicode subtable");
        var set = new HashSet<int>();
        var sub = table[best..];
        if (bestFormat == 12)
        {
            var groups = BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
            // The group count comes from the file, so the loop also stops where the subtable's
            // bytes end.
            for (var g = 0; g < groups && 16 + (12 * g) + 12 <= sub.Length; g++)
            {
                var group = sub.Slice(16 + (12 * g), 12);
                var start = BinaryPrimitives.ReadUInt32BigEndian(group);
                // Capping at the last Unicode code point bounds the loop and keeps the cast to int
                // in range.
                var end = Math.Min(BinaryPrimitives.ReadUInt32BigEndian(group[4..]), 0x10FFFFu);
                var glyph = BinaryPrimitives.ReadUInt32BigEndian(group[8..]);
                for (var c = start; c <= end; c++)
                {
                    // Glyph 0 means "missing". A group from 0x41 to 0x43 starting at glyph 0 adds
                    // only 0x42 and 0x43.
                    if (glyph + (c - start) != 0)
                        set.Add((int)c);
                }
            }
            return set;
        }
        // The field holds twice the segment count. Four parallel arrays follow, with two unused
        // bytes after the first: for 3 segments they start at 14, 22, 28 and 34, and the subtable
        // must have at least 40 bytes.
        int segments = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]) / 2;
        var ends = 14;
        var starts = ends + (2 * segments) + 2;
        var deltas = starts + (2 * segments);
        var ranges = deltas + (2 * segments);
        if (ranges + (2 * segments) > sub.Length)
            throw new FontFormatException("the font's character map is cut short");
        for (var i = 0; i < segments; i++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(sub[(ends + (2 * i))..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(sub[(starts + (2 * i))..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(sub[(deltas + (2 * i))..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(sub[(ranges + (2 * i))..]);
            // 0xFFFF is skipped because format 4 ends with a segment for it that maps no real
            // character.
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
                    // The range offset counts bytes from its own entry in the array. With ranges
                    // at 34, segment 1, offset 4 and the third character, the glyph is read at 34
                    // + 2 + 4 + 4 = 44.
                    var at = ranges + (2 * i) + rangeOffset + (2 * (c - start));
                    if (at + 2 > sub.Length)
                        continue;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(sub[at..]);
                    // A stored 0 stays "missing"; adding the delta would turn it into a real glyph
                    // number.
                    if (glyph != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0)
                    set.Add(c);
            }
        }
        return set;
    }

    /// <summary>The table tags of a single-face font, in directory order (for tests and diagnostics).</summary>
    public static string[] TableTags(ReadOnlySpan<byte> face) =>
        CheckFace(face, 0).Select(t => TagName(t.Tag)).ToArray();

    /// <summary>The sum of a file's big-endian 32-bit words, as font checksums are made.</summary>
    public static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint sum = 0;
        var i = 0;
        for (; i + 4 <= data.Length; i += 4)
            sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(data[i..]));
        // Leftover bytes count as a word filled up with zeros on the right: 01 02 adds 0x01020000.
        if (i < data.Length)
        {
            Span<byte> last = stackalloc byte[4];
            last.Clear();
            data[i..].CopyTo(last);
            sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(last));
        }
        return sum;
    }

    /// <summary>
    /// Offset counts from the start of the whole file, not from the face, which is why faces in a
    /// collection can share tables.
    /// </summary>
    private readonly record struct Table(uint Tag, uint Checksum, uint Offset, uint Length);

    /// <summary>
    /// Reads the directory at the given byte and returns its entries in file order. On return every
    /// table lies inside the file, so offsets and lengths fit an int and callers may cast them.
    /// </summary>
    private static Table[] CheckFace(ReadOnlySpan<byte> file, uint at)
    {
        // The long constant keeps an offset near the top of the uint range from wrapping past this
        // test.
        if (at + 12L > file.Length)
            throw new FontFormatException($"face directory at byte {at} is past the end of the file");
        var version = BinaryPrimitives.ReadUInt32BigEndian(file[(int)at..]);
        if (version is not (TrueTypeVersion or OpenTypeVersion or AppleTrueTypeVersion))
            throw new FontFormatException($"not a TrueType or OpenType face (version 0x{version:X8})");
        int count = BinaryPrimitives.ReadUInt16BigEndian(file[((int)at + 4)..]);
        if (count == 0 || count > MaxTables || at + 12L + (16L * count) > file.Length)
            throw new FontFormatException($"face directory gives {count} tables");
        var tables = new Table[count];
        for (var i = 0; i < count; i++)
        {
            var r = file.Slice((int)at + 12 + (16 * i), 16);
            var t = new Table(
                BinaryPrimitives.ReadUInt32BigEndian(r),
                BinaryPrimitives.ReadUInt32BigEndian(r[4..]),
                BinaryPrimitives.ReadUInt32BigEndian(r[8..]),
                BinaryPrimitives.ReadUInt32BigEndian(r[12..]));
            if ((long)t.Offset + t.Length > file.Length)
                throw new FontFormatException($"table '{TagName(t.Tag)}' runs past the end of the file");
            tables[i] = t;
        }
        return tables;
    }

    /// <summary>
    /// Rounds up to a multiple of four, 5 to 8 while 8 stays 8, as a long so that lengths near the
    /// uint limit don't wrap.
    /// </summary>
    private static long Pad4(uint length) => (length + 3L) & ~3L;

    /// <summary>
    /// The highest byte is the first character, matching the big-endian order in which tags are
    /// read.
    /// </summary>
    private static string TagName(uint tag) =>
        new([(char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF)]);
}
