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
        CheckFace(font, 0);
        return font;
    }

    /// <summary>The number of faces in a collection.</summary>
    public static int FaceCount(ReadOnlySpan<byte> collection)
    {
        if (!IsCollection(collection))
            throw new FontFormatException("not a font collection (no ttcf header)");
        var count = BinaryPrimitives.ReadUInt32BigEndian(collection[8..]);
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
        var faceOffset = BinaryPrimitives.ReadUInt32BigEndian(collection[(12 + (index * 4))..]);
        var tables = CheckFace(collection, faceOffset);

        var headerSize = 12 + (16 * tables.Length);
        var size = (long)headerSize;
        foreach (var t in tables)
            size += Pad4(t.Length);
        if (size > int.MaxValue)
            throw new FontFormatException("face is too large");
        var output = new byte[size];
        collection.Slice((int)faceOffset, 12).CopyTo(output);
        var dataAt = headerSize;
        var headAt = -1;
        for (var i = 0; i < tables.Length; i++)
        {
            var t = tables[i];
            var record = output.AsSpan(12 + (16 * i), 16);
            BinaryPrimitives.WriteUInt32BigEndian(record, t.Tag);
            BinaryPrimitives.WriteUInt32BigEndian(record[4..], t.Checksum);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)dataAt);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], t.Length);
            collection.Slice((int)t.Offset, (int)t.Length).CopyTo(output.AsSpan(dataAt));
            if (t.Tag == HeadTag && t.Length >= 12)
                headAt = dataAt;
            dataAt += (int)Pad4(t.Length);
        }
        if (headAt >= 0)
        {
            // The whole-file checksum in 'head' is over the new file.
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(headAt + 8), 0);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(headAt + 8), unchecked(0xB1B0AFBAu - Checksum(output)));
        }
        return output;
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
        if (i < data.Length)
        {
            Span<byte> last = stackalloc byte[4];
            last.Clear();
            data[i..].CopyTo(last);
            sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(last));
        }
        return sum;
    }

    private readonly record struct Table(uint Tag, uint Checksum, uint Offset, uint Length);

    private static Table[] CheckFace(ReadOnlySpan<byte> file, uint at)
    {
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

    private static long Pad4(uint length) => (length + 3L) & ~3L;

    private static string TagName(uint tag) =>
        new([(char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF)]);
}
