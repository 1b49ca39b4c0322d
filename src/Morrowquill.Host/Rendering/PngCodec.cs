using System.Buffers.Binary;
using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Morrowquill.Host.Rendering;

/// <summary>A PNG file that cannot be read, with what is wrong with it.</summary>
public sealed class PngFormatException : Exception
{
    public PngFormatException(string message) : base(message) { }

    public PngFormatException() { }

    public PngFormatException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// Reads and writes PNG pictures without a drawing library, so pictures load the same in a
/// window and headless. Decoding and encoding are StbImageSharp's and StbImageWriteSharp's; in
/// front of the decoder, a walk over the file's chunks checks the signature, every chunk's
/// length and CRC, the header and the chunks a picture needs, and refuses pictures larger than
/// <see cref="MaxPixels"/> before anything of that size is allocated, so a hostile file cannot
/// exhaust memory. Writing produces 8-bit RGBA.
/// </summary>
public static class PngCodec
{
    /// <summary>The largest picture accepted, in pixels (4096 x 4096).</summary>
    public const long MaxPixels = 4096L * 4096L;

    /// <summary>The largest side accepted, in pixels.</summary>
    public const int MaxSide = 16384;

    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = BuildCrcTable();

    // ---- reading -------------------------------------------------------------------------

    /// <summary>Decodes a PNG file into a texture whose top row comes first.</summary>
    public static Texture2D Decode(ReadOnlySpan<byte> png)
    {
        var image = DecodeRgba(png, out var width, out var height);
        var texture = new Texture2D(width, height);
        var pixels = texture.Pixels;
        for (var i = 0; i < pixels.Length; i++)
        {
            var o = i * 4;
            pixels[i] = new Color(image[o] / 255f, image[o + 1] / 255f, image[o + 2] / 255f, image[o + 3] / 255f);
        }
        texture.Apply();
        return texture;
    }

    /// <summary>Reads a PNG file from disk; the file's name is in the message of any failure.</summary>
    public static Texture2D Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PngFormatException($"{path}: cannot be read: {ex.Message}", ex);
        }
        try
        {
            var texture = Decode(bytes);
            texture.name = Path.GetFileNameWithoutExtension(path);
            return texture;
        }
        catch (PngFormatException ex)
        {
            throw new PngFormatException($"{path}: {ex.Message}", ex);
        }
    }

    /// <summary>Decodes a PNG file into 8-bit RGBA bytes, top row first.</summary>
    public static byte[] DecodeRgba(ReadOnlySpan<byte> png, out int width, out int height)
    {
        var header = Check(png);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(png.ToArray(), ReadComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            throw new PngFormatException($"image data cannot be decoded: {ex.Message}", ex);
        }
        if (image.Width != header.Width || image.Height != header.Height || image.Data.Length != header.Width * header.Height * 4)
            throw new PngFormatException("image data does not match the header's size");
        width = image.Width;
        height = image.Height;
        return image.Data;
    }

    /// <summary>
    /// Walks the chunks before anything is decoded: the signature, each chunk's length and CRC,
    /// IHDR first and once with a size within the limits, a palette for a palette picture, image
    /// data, no unknown critical chunk, and IEND.
    /// </summary>
    private static Header Check(ReadOnlySpan<byte> png)
    {
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
            throw new PngFormatException("not a PNG file (bad signature)");
        var pos = Signature.Length;
        Header? header = null;
        var palette = false;
        var imageData = false;
        while (true)
        {
            if (pos + 8 > png.Length)
                throw new PngFormatException("file ends before the IEND chunk");
            var length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            if (length > int.MaxValue || pos + 12L + length > png.Length)
                throw new PngFormatException($"chunk at byte {pos} runs past the end of the file");
            var type = png.Slice(pos + 4, 4);
            var data = png.Slice(pos + 8, (int)length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + (int)length)..]);
            if (Crc(png.Slice(pos + 4, 4 + (int)length)) != crc)
                throw new PngFormatException($"chunk {ChunkName(type)} has a bad CRC");
            var name = ChunkName(type);
            if (header is null && name != "IHDR")
                throw new PngFormatException("the first chunk is not IHDR");
            switch (name)
            {
                case "IHDR":
                    if (header is not null)
                        throw new PngFormatException("more than one IHDR chunk");
                    header = ReadHeader(data);
                    break;
                case "PLTE":
                    if (length % 3 != 0 || length == 0 || length > 768)
                        throw new PngFormatException("PLTE chunk has a bad length");
                    palette = true;
                    break;
                case "IDAT":
                    imageData = true;
                    break;
                case "IEND":
                    var h = header!.Value;
                    if (h.ColorType == 3 && !palette)
                        throw new PngFormatException("palette picture without a PLTE chunk");
                    if (!imageData)
                        throw new PngFormatException("no IDAT chunk");
                    return h;
                default:
                    // Ancillary chunks (lower-case first letter) carry nothing we draw; an
                    // unknown critical chunk means the picture cannot be read right.
                    if ((type[0] & 0x20) == 0)
                        throw new PngFormatException($"unknown critical chunk {name}");
                    break;
            }
            pos += 12 + (int)length;
        }
    }

    private readonly record struct Header(int Width, int Height, int BitDepth, int ColorType, bool Interlaced);

    private static Header ReadHeader(ReadOnlySpan<byte> d)
    {
        if (d.Length != 13)
            throw new PngFormatException("IHDR chunk has a bad length");
        var w = BinaryPrimitives.ReadUInt32BigEndian(d);
        var h = BinaryPrimitives.ReadUInt32BigEndian(d[4..]);
        int depth = d[8], color = d[9];
        if (w == 0 || h == 0 || w > MaxSide || h > MaxSide || (long)w * h > MaxPixels)
            throw new PngFormatException($"picture size {w}x{h} is empty or larger than allowed ({MaxPixels} pixels, {MaxSide} a side)");
        var valid = color switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            2 or 4 or 6 => depth is 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            _ => false,
        };
        if (!valid)
            throw new PngFormatException($"colour type {color} with bit depth {depth} is not a PNG kind");
        if (d[10] != 0 || d[11] != 0)
            throw new PngFormatException("unknown compression or filter method");
        if (d[12] > 1)
            throw new PngFormatException("unknown interlace method");
        return new Header((int)w, (int)h, depth, color, d[12] == 1);
    }

    // ---- writing -------------------------------------------------------------------------

    /// <summary>Encodes a texture as an 8-bit RGBA PNG file.</summary>
    public static byte[] Encode(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var rgba = new byte[texture.Width * texture.Height * 4];
        var pixels = texture.Pixels;
        for (var i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            rgba[i * 4] = ToByte(c.r);
            rgba[(i * 4) + 1] = ToByte(c.g);
            rgba[(i * 4) + 2] = ToByte(c.b);
            rgba[(i * 4) + 3] = ToByte(c.a);
        }
        return Encode(texture.Width, texture.Height, rgba);
    }

    /// <summary>A colour component from 0 to 1 as a byte, rounded.</summary>
    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Encodes 8-bit RGBA pixels (top row first) as a PNG file.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}x{height} cannot be written");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        using var output = new MemoryStream();
        new ImageWriter().WritePng(rgba.ToArray(), width, height, WriteComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    // ---- CRC-32 (ISO 3309, as PNG uses it) -------------------------------------------------

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    internal static uint Crc(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b = default)
    {
        var c = 0xFFFFFFFFu;
        foreach (var x in a)
            c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        foreach (var x in b)
            c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static string ChunkName(ReadOnlySpan<byte> type)
    {
        Span<char> chars = stackalloc char[4];
        for (var i = 0; i < 4; i++)
            chars[i] = type[i] is >= 32 and < 127 ? (char)type[i] : '?';
        return new string(chars);
    }
}
