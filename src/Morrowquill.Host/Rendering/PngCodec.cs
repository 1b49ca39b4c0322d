using System.Buffers.Binary;
using System.IO.Compression;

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
/// window and headless. Reading takes every standard kind (grey, grey and alpha, RGB, RGBA,
/// palette; 1 to 16 bits; interlaced or not; transparency chunk), checks every chunk's CRC and
/// refuses pictures larger than <see cref="MaxPixels"/>, so a hostile file cannot exhaust
/// memory. Writing produces 8-bit RGBA.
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
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
            throw new PngFormatException("not a PNG file (bad signature)");
        var pos = Signature.Length;
        Header? header = null;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var idat = new MemoryStream();
        var ended = false;
        while (!ended)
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
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    transparency = data.ToArray();
                    break;
                case "IDAT":
                    idat.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
                default:
                    // Ancillary chunks (lower-case first letter) carry nothing we draw; an
                    // unknown critical chunk means we cannot read the picture right.
                    if ((type[0] & 0x20) == 0)
                        throw new PngFormatException($"unknown critical chunk {name}");
                    break;
            }
            pos += 12 + (int)length;
        }
        var h = header!.Value;
        if (h.ColorType == 3 && palette is null)
            throw new PngFormatException("palette picture without a PLTE chunk");
        if (idat.Length == 0)
            throw new PngFormatException("no IDAT chunk");
        width = h.Width;
        height = h.Height;
        var raw = Inflate(idat, h.RawSize());
        return ToRgba(h, raw, palette, transparency);
    }

    private readonly record struct Header(int Width, int Height, int BitDepth, int ColorType, bool Interlaced)
    {
        public int Channels => ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

        public int BitsPerPixel => Channels * BitDepth;

        /// <summary>Bytes per complete pixel for the filters (at least 1).</summary>
        public int FilterStride => Math.Max(1, BitsPerPixel / 8);

        public long RowBytes(int w) => ((w * (long)BitsPerPixel) + 7) / 8;

        public long RawSize()
        {
            if (!Interlaced)
                return (RowBytes(Width) + 1) * Height;
            long total = 0;
            foreach (var p in Passes)
            {
                var (w, hh) = PassSize(p, Width, Height);
                if (w > 0 && hh > 0)
                    total += (RowBytes(w) + 1) * hh;
            }
            return total;
        }
    }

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

    private static byte[] Inflate(MemoryStream compressed, long expected)
    {
        compressed.Position = 0;
        var raw = new byte[expected];
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            var read = 0;
            while (read < raw.Length)
            {
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0)
                    throw new PngFormatException($"image data is short: {read} of {raw.Length} bytes");
                read += n;
            }
        }
        catch (InvalidDataException ex)
        {
            throw new PngFormatException($"image data is not valid zlib data: {ex.Message}", ex);
        }
        return raw;
    }

    private static readonly (int X0, int Y0, int DX, int DY)[] Passes =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    private static (int W, int H) PassSize((int X0, int Y0, int DX, int DY) p, int width, int height) =>
        ((width - p.X0 + p.DX - 1) / p.DX, (height - p.Y0 + p.DY - 1) / p.DY);

    private static byte[] ToRgba(Header h, byte[] raw, byte[]? palette, byte[]? trns)
    {
        var rgba = new byte[h.Width * h.Height * 4];
        if (!h.Interlaced)
        {
            Unfilter(h, raw, 0, h.Width, h.Height);
            WritePixels(h, raw, 0, h.Width, h.Height, rgba, (0, 0, 1, 1), palette, trns);
            return rgba;
        }
        var offset = 0;
        foreach (var p in Passes)
        {
            var (w, hh) = PassSize(p, h.Width, h.Height);
            if (w <= 0 || hh <= 0)
                continue;
            Unfilter(h, raw, offset, w, hh);
            WritePixels(h, raw, offset, w, hh, rgba, p, palette, trns);
            offset += (int)((h.RowBytes(w) + 1) * hh);
        }
        return rgba;
    }

    private static void Unfilter(Header h, byte[] raw, int offset, int width, int height)
    {
        var rowBytes = (int)h.RowBytes(width);
        var stride = h.FilterStride;
        for (var y = 0; y < height; y++)
        {
            var row = offset + (y * (rowBytes + 1));
            var filter = raw[row];
            var cur = row + 1;
            var prev = y == 0 ? -1 : cur - (rowBytes + 1);
            for (var i = 0; i < rowBytes; i++)
            {
                int a = i >= stride ? raw[cur + i - stride] : 0;
                int b = prev >= 0 ? raw[prev + i] : 0;
                int c = i >= stride && prev >= 0 ? raw[prev + i - stride] : 0;
                var x = raw[cur + i];
                raw[cur + i] = filter switch
                {
                    0 => x,
                    1 => (byte)(x + a),
                    2 => (byte)(x + b),
                    3 => (byte)(x + ((a + b) >> 1)),
                    4 => (byte)(x + Paeth(a, b, c)),
                    _ => throw new PngFormatException($"row {y} has unknown filter type {filter}"),
                };
            }
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WritePixels(Header h, byte[] raw, int offset, int width, int height, byte[] rgba,
        (int X0, int Y0, int DX, int DY) pass, byte[]? palette, byte[]? trns)
    {
        var rowBytes = (int)h.RowBytes(width);
        var depth = h.BitDepth;
        var channels = h.Channels;
        var maxSample = (1 << Math.Min(depth, 8)) - 1;
        for (var y = 0; y < height; y++)
        {
            var row = offset + (y * (rowBytes + 1)) + 1;
            var outY = pass.Y0 + (y * pass.DY);
            for (var x = 0; x < width; x++)
            {
                var outX = pass.X0 + (x * pass.DX);
                var o = ((outY * h.Width) + outX) * 4;
                byte r, g, b, a = 255;
                switch (h.ColorType)
                {
                    case 0:
                    {
                        var v = Sample(raw, row, x, depth, out var raw16);
                        var grey = depth == 16 ? (byte)(v >> 8) : (byte)(v * 255 / maxSample);
                        r = g = b = grey;
                        if (trns is { Length: >= 2 } && raw16 == BinaryPrimitives.ReadUInt16BigEndian(trns))
                            a = 0;
                        break;
                    }
                    case 3:
                    {
                        var index = Sample(raw, row, x, depth, out _);
                        if (index * 3 + 2 >= palette!.Length)
                            throw new PngFormatException($"pixel ({outX}, {outY}) names palette entry {index}, past the palette's end");
                        r = palette[index * 3];
                        g = palette[(index * 3) + 1];
                        b = palette[(index * 3) + 2];
                        if (trns is not null && index < trns.Length)
                            a = trns[index];
                        break;
                    }
                    default:
                    {
                        var bytesPerSample = depth / 8;
                        var p = row + (x * channels * bytesPerSample);
                        // High byte of 16-bit samples; 8-bit samples as they are.
                        byte Get(int channel) => raw[p + (channel * bytesPerSample)];
                        ushort Get16(int channel) => bytesPerSample == 2
                            ? BinaryPrimitives.ReadUInt16BigEndian(raw.AsSpan(p + (channel * 2)))
                            : raw[p + channel];
                        if (h.ColorType == 4)
                        {
                            r = g = b = Get(0);
                            a = Get(1);
                        }
                        else
                        {
                            r = Get(0);
                            g = Get(1);
                            b = Get(2);
                            if (h.ColorType == 6)
                                a = Get(3);
                            else if (trns is { Length: >= 6 } &&
                                     Get16(0) == BinaryPrimitives.ReadUInt16BigEndian(trns) &&
                                     Get16(1) == BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(2)) &&
                                     Get16(2) == BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(4)))
                                a = 0;
                        }
                        break;
                    }
                }
                rgba[o] = r;
                rgba[o + 1] = g;
                rgba[o + 2] = b;
                rgba[o + 3] = a;
            }
        }
    }

    /// <summary>A grey or palette sample of 1 to 16 bits; <paramref name="raw16"/> is the value as stored.</summary>
    private static int Sample(byte[] raw, int row, int x, int depth, out int raw16)
    {
        if (depth == 16)
        {
            raw16 = (raw[row + (x * 2)] << 8) | raw[row + (x * 2) + 1];
            return raw16;
        }
        if (depth == 8)
        {
            raw16 = raw[row + x];
            return raw16;
        }
        var perByte = 8 / depth;
        var b = raw[row + (x / perByte)];
        var shift = 8 - (((x % perByte) + 1) * depth);
        raw16 = (b >> shift) & ((1 << depth) - 1);
        return raw16;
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
        var rowBytes = width * 4;
        var filtered = new byte[(rowBytes + 1) * height];
        var candidate = new byte[rowBytes];
        for (var y = 0; y < height; y++)
        {
            var cur = rgba.Slice(y * rowBytes, rowBytes);
            var prev = y > 0 ? rgba.Slice((y - 1) * rowBytes, rowBytes) : default;
            // Each row takes the filter whose output has the smallest sum of magnitudes.
            var best = long.MaxValue;
            var dest = filtered.AsSpan((y * (rowBytes + 1)) + 1, rowBytes);
            for (byte f = 0; f <= 4; f++)
            {
                long sum = 0;
                for (var i = 0; i < rowBytes; i++)
                {
                    int a = i >= 4 ? cur[i - 4] : 0;
                    int b = y > 0 ? prev[i] : 0;
                    int c = i >= 4 && y > 0 ? prev[i - 4] : 0;
                    var v = (byte)(f switch
                    {
                        0 => cur[i],
                        1 => cur[i] - a,
                        2 => cur[i] - b,
                        3 => cur[i] - ((a + b) >> 1),
                        _ => cur[i] - Paeth(a, b, c),
                    });
                    candidate[i] = v;
                    sum += v < 128 ? v : 256 - v;
                }
                if (sum < best)
                {
                    best = sum;
                    filtered[y * (rowBytes + 1)] = f;
                    candidate.CopyTo(dest);
                }
            }
        }
        using var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr[4..], (uint)height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        WriteChunk(output, "IHDR", ihdr);
        using (var compressed = new MemoryStream())
        {
            using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
                z.Write(filtered);
            WriteChunk(output, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)data.Length);
        for (var i = 0; i < 4; i++)
            head[4 + i] = (byte)type[i];
        output.Write(head);
        output.Write(data);
        var crc = Crc(head[4..], data);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        output.Write(tail);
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
