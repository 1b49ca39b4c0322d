/*
 * Checks the PNG codec in both directions and on bad input. Pattern supplies pixels for encode and
 * decode round trips. Png, with File for the chunk layout, is a small separate encoder that writes
 * the colour types, bit depths, filters and interlacing the decoder has to accept; Kinds pairs its
 * pictures with functions giving the expected pixels. Broken lists damaged files with a piece of
 * the message each must produce. Pixels are compared as RGBA bytes, four per pixel, row by row
 * from the top.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.UI;

namespace Morrowquill.Host.Tests.Rendering;

public class PngCodecTests
{
    /// <summary>A picture whose pixels differ in every channel, so a swapped or shifted channel shows.</summary>
    private static byte[] Pattern(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var o = ((y * w) + x) * 4;
                // The casts keep the low 8 bits, so larger pictures wrap around: at x = 7 red is
                // 259, stored as 3.
                rgba[o] = (byte)(x * 37);
                rgba[o + 1] = (byte)(y * 59);
                rgba[o + 2] = (byte)((x * y) + 11);
                rgba[o + 3] = (byte)(255 - (x * 13));
            }
        }
        return rgba;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 33)]
    public void Encoded_pictures_decode_to_the_same_pixels(int w, int h)
    {
        var rgba = Pattern(w, h);
        var png = PngCodec.Encode(w, h, rgba);
        Assert.Equal(rgba, PngCodec.DecodeRgba(png, out var dw, out var dh));
        Assert.Equal((w, h), (dw, dh));

        var texture = PngCodec.Decode(png);
        // The last four bytes are one pixel's red, green, blue and alpha, so the third from the
        // end is its green. The texture holds channels as floats from 0 to 1.
        Assert.Equal(rgba[^3] / 255f, texture.Pixels[^1].g, 3);
        // Encoding the texture must give the same file byte for byte, so the trip through floats
        // may not shift any value.
        Assert.Equal(png, PngCodec.Encode(texture));
    }

    // ---- pictures of every kind, written here the way other programs write them ----------

    /// <summary>A PNG file from rows of raw samples (filter bytes added), optionally Adam7-interlaced.</summary>
    private static byte[] Png(int w, int h, int depth, int colorType, Func<int, int, int[]> samples,
        byte[]? palette = null, byte[]? trns = null, bool interlaced = false, byte filter = 0)
    {
        // Samples per pixel by PNG colour type: 0 grey, 2 RGB, 3 palette index, 4 grey with alpha,
        // and the rest RGBA.
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var raw = new MemoryStream();
        // Appends one pass of the picture: the pixels starting at (x0, y0) and spaced dx by dy
        // apart. A plain picture is a single pass with spacing 1.
        void Rows(int x0, int y0, int dx, int dy)
        {
            // Pass size rounded up: a picture 11 wide with start 4 and spacing 8 gives (11 - 4 +
            // 7) / 8 = 1 column.
            var pw = (w - x0 + dx - 1) / dx;
            var ph = (h - y0 + dy - 1) / dy;
            // An empty pass adds nothing to the stream, not even filter bytes.
            if (pw <= 0 || ph <= 0)
                return;
            // Rows are padded to whole bytes: 10 pixels of 1 bit take 2 bytes.
            var rowBytes = ((pw * channels * depth) + 7) / 8;
            // Distance in bytes to the matching byte of the previous pixel, as the Sub filter
            // needs it. It is 6 for 16-bit RGB and never below 1, so pixels smaller than a byte
            // use the byte before.
            var stride = Math.Max(1, channels * depth / 8);
            byte[]? prev = null;
            for (var j = 0; j < ph; j++)
            {
                var row = new byte[rowBytes];
                var bit = 0;
                for (var i = 0; i < pw; i++)
                {
                    foreach (var s in samples(x0 + (i * dx), y0 + (j * dy)))
                    {
                        if (depth == 16)
                        {
                            BinaryPrimitives.WriteUInt16BigEndian(row.AsSpan(bit / 8), (ushort)s);
                        }
                        else if (depth == 8)
                        {
                            row[bit / 8] = (byte)s;
                        }
                        else
                        {
                            // Small samples fill a byte from its high bits down. At depth 2 the
                            // first sample is shifted by 6, the second by 4, and so on to 0.
                            row[bit / 8] |= (byte)(s << (8 - depth - (bit % 8)));
                        }
                        bit += depth;
                    }
                }
                // Filter 1 (Sub) or 2 (Up) on request, to exercise the decoder's unfiltering.
                var output = (byte[])row.Clone();
                // Differences are taken from the unfiltered row, because the decoder adds back
                // bytes it has already restored. The casts wrap modulo 256, which the decoder's
                // addition undoes.
                for (var k = 0; k < rowBytes; k++)
                {
                    if (filter == 1)
                        output[k] = (byte)(row[k] - (k >= stride ? row[k - stride] : 0));
                    else if (filter == 2)
                        output[k] = (byte)(row[k] - (prev?[k] ?? 0));
                }
                // The filter type comes before the data of its row.
                raw.WriteByte(filter);
                raw.Write(output);
                // Keeps the raw row, not the filtered one, for the Up filter. It starts as null in
                // each pass, so a pass's first row is filtered against zeros.
                prev = row;
            }
        }
        if (interlaced)
        {
            // The seven Adam7 passes as start x, start y, step x and step y; together they cover
            // each pixel once.
            foreach (var (x0, y0, dx, dy) in new[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) })
                Rows(x0, y0, dx, dy);
        }
        else
        {
            Rows(0, 0, 1, 1);
        }
        var compressed = new MemoryStream();
        // Disposing the ZLibStream writes the last block and the checksum, so it must happen
        // before the compressed bytes are read.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw.ToArray());
        // Width, height, depth, colour type, compression, filter and interlace methods. Bytes 10
        // and 11 stay 0, the only values PNG defines there.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)h);
        ihdr[8] = (byte)depth;
        ihdr[9] = (byte)colorType;
        ihdr[12] = (byte)(interlaced ? 1 : 0);
        var chunks = new List<(string, byte[])> { ("IHDR", ihdr) };
        // The palette must come before tRNS, and both before the image data.
        if (palette is not null)
            chunks.Add(("PLTE", palette));
        if (trns is not null)
            chunks.Add(("tRNS", trns));
        // A text chunk is ancillary, so the decoder has to pass over it without complaint.
        chunks.Add(("tEXt", "Comment\0made by a test"u8.ToArray()));
        chunks.Add(("IDAT", compressed.ToArray()));
        chunks.Add(("IEND", []));
        return File(chunks);
    }

    /// <summary>
    /// Wraps chunks in a PNG file without checking their order or content, which lets Broken build
    /// invalid files with correct CRCs. Inside this class the name hides System.IO.File, so that
    /// type is written out in full further down.
    /// </summary>
    internal static byte[] File(IEnumerable<(string Type, byte[] Data)> chunks)
    {
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        foreach (var (type, data) in chunks)
        {
            var head = new byte[8];
            // The length counts the data only, without the type or the CRC.
            BinaryPrimitives.WriteUInt32BigEndian(head, (uint)data.Length);
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
            png.Write(head);
            png.Write(data);
            var crc = new byte[4];
            // The CRC covers the type and the data but not the length, hence the slice from byte
            // 4.
            BinaryPrimitives.WriteUInt32BigEndian(crc, PngCodec.Crc(head.AsSpan(4), data));
            png.Write(crc);
        }
        return png.ToArray();
    }

    private static (byte R, byte G, byte B, byte A) At(byte[] rgba, int w, int x, int y)
    {
        var o = ((y * w) + x) * 4;
        return (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]);
    }

    /// <summary>
    /// Expected values follow from scaling samples to 8 bits. Grey of 1 bit becomes 0 or 255, and
    /// 4-bit grey is multiplied by 17, so 12 becomes 204. 16-bit samples keep their high byte, so
    /// 0x5000 becomes 0x50. The transparent grey 0x4000 matches only x = 1. In the palette picture
    /// tRNS has one entry, so colour 0 gets alpha 128 and the other colours stay opaque.
    /// </summary>
    public static TheoryData<string, byte[], Func<int, int, (byte, byte, byte, byte)>> Kinds() => new()
    {
        { "grey 1-bit", Png(10, 3, 1, 0, (x, y) => [(x + y) % 2]), (x, y) => (x + y) % 2 == 1 ? ((byte)255, (byte)255, (byte)255, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)255) },
        { "grey 4-bit, Sub filter", Png(5, 2, 4, 0, (x, y) => [x * 3], filter: 1), (x, y) => ((byte)(x * 3 * 17), (byte)(x * 3 * 17), (byte)(x * 3 * 17), (byte)255) },
        { "grey 16-bit with a transparent value", Png(3, 2, 16, 0, (x, y) => [x * 0x4000], trns: [0x40, 0x00]),
            (x, y) => ((byte)(x * 0x40), (byte)(x * 0x40), (byte)(x * 0x40), x == 1 ? (byte)0 : (byte)255) },
        { "grey and alpha", Png(4, 4, 8, 4, (x, y) => [x * 60, y * 80]), (x, y) => ((byte)(x * 60), (byte)(x * 60), (byte)(x * 60), (byte)(y * 80)) },
        { "RGB 16-bit, Up filter", Png(3, 3, 16, 2, (x, y) => [x * 0x5000, y * 0x5000, 0xFFFF], filter: 2),
            (x, y) => ((byte)(x * 0x50), (byte)(y * 0x50), (byte)255, (byte)255) },
        { "palette 2-bit with alpha entries", Png(7, 2, 2, 3, (x, y) => [x % 3], palette: [255, 0, 0, 0, 255, 0, 0, 0, 255], trns: [128]),
            (x, y) => (x % 3) switch { 0 => ((byte)255, (byte)0, (byte)0, (byte)128), 1 => ((byte)0, (byte)255, (byte)0, (byte)255), _ => ((byte)0, (byte)0, (byte)255, (byte)255) } },
        { "RGBA interlaced", Png(11, 9, 8, 6, (x, y) => [x * 20, y * 25, 200, 100 + x], interlaced: true),
            (x, y) => ((byte)(x * 20), (byte)(y * 25), (byte)200, (byte)(100 + x)) },
        { "grey 1-bit interlaced", Png(9, 9, 1, 0, (x, y) => [x == y ? 1 : 0], interlaced: true),
            (x, y) => x == y ? ((byte)255, (byte)255, (byte)255, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)255) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_standard_kind_of_picture_decodes(string kind, byte[] png, Func<int, int, (byte, byte, byte, byte)> expected)
    {
        var rgba = PngCodec.DecodeRgba(png, out var w, out var h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
                Assert.True(expected(x, y) == At(rgba, w, x, y), $"{kind}: pixel ({x}, {y}) is {At(rgba, w, x, y)}, expected {expected(x, y)}");
        }
    }

    public static TheoryData<string, byte[], string> Broken()
    {
        var good = PngCodec.Encode(2, 2, new byte[16]);
        var badCrc = (byte[])good.Clone();
        // The signature takes 8 bytes and the chunk's length and type another 8, so byte 20 is the
        // first byte of the height. The stored CRC no longer matches it.
        badCrc[20] ^= 0xFF; // inside IHDR
        // A header for 100,000 x 100,000 RGBA pixels, about 40 GB decoded. The file carries no
        // image data, so the size has to be refused from the header alone.
        var huge = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(huge, 100_000);
        BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(4), 100_000);
        huge[8] = 8;
        huge[9] = 6;
        // A valid 4 x 4 RGBA header, so the cases that use it fail on what follows the header.
        var small = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(small, 4);
        BinaryPrimitives.WriteUInt32BigEndian(small.AsSpan(4), 4);
        small[8] = 8;
        small[9] = 6;
        // Cutting 20 bytes removes the 12-byte IEND chunk and 8 bytes before it. The case without
        // a palette keeps the first 33 bytes, 8 of signature and 25 of IHDR, and adds an IEND
        // chunk whose own signature is dropped by [8..].
        return new TheoryData<string, byte[], string>
        {
            { "not a picture", "GIF89a..."u8.ToArray(), "signature" },
            { "bad CRC", badCrc, "bad CRC" },
            { "cut short", good[..^20], "end" },
            { "too large", File([("IHDR", huge), ("IEND", [])]), "larger than allowed" },
            { "no image data", File([("IHDR", small), ("IEND", [])]), "no IDAT" },
            { "unknown critical chunk", File([("IHDR", small), ("QQQQ", [1]), ("IEND", [])]), "unknown critical chunk QQQQ" },
            { "palette picture without palette", Png(2, 2, 8, 3, (x, y) => [0])[..33].Concat(File([("IEND", [])])[8..]).ToArray(), "PLTE" },
            { "image data that is not compressed data", File([("IHDR", small), ("IDAT", [1, 2, 3, 4]), ("IEND", [])]), "cannot be decoded" },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_files_are_refused_with_what_is_wrong(string kind, byte[] png, string message)
    {
        // Assert.Throws accepts this exact exception type only, so an error escaping from the
        // decompressor would fail the test.
        var ex = Assert.Throws<PngFormatException>(() => PngCodec.DecodeRgba(png, out _, out _));
        Assert.True(ex.Message.Contains(message, StringComparison.Ordinal), $"{kind}: {ex.Message}");
    }

    [Fact]
    public void Loading_a_file_names_it_in_errors_and_names_the_texture()
    {
        var folder = Directory.CreateTempSubdirectory("png-");
        try
        {
            var good = Path.Combine(folder.FullName, "Duvo.png");
            System.IO.File.WriteAllBytes(good, PngCodec.Encode(new Texture2D(3, 2)));
            var texture = PngCodec.Load(good);
            // The texture takes its name from the file name without the extension.
            Assert.Equal(("Duvo", 3, 2), (texture.name, texture.Width, texture.Height));

            var bad = Path.Combine(folder.FullName, "bad.png");
            System.IO.File.WriteAllText(bad, "nope");
            Assert.StartsWith(bad + ": not a PNG", Assert.Throws<PngFormatException>(() => PngCodec.Load(bad)).Message, StringComparison.Ordinal);
            // A missing file is reported as a PngFormatException too, so callers of Load see one
            // exception type for both failures tested here.
            Assert.Contains("cannot be read", Assert.Throws<PngFormatException>(() => PngCodec.Load(Path.Combine(folder.FullName, "none.png"))).Message, StringComparison.Ordinal);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
