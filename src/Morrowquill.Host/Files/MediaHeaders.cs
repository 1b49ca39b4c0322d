using System.Buffers.Binary;

namespace Morrowquill.Host.Files;

/// <summary>
/// Reads what the loader needs from sound and picture files without decoding them: a sound's
/// length in seconds, a picture's size in pixels. Each method returns null and says why for a
/// file it cannot read.
/// </summary>
public static class MediaHeaders
{
    /// <summary>The sound formats the game reads (and the window's sound device plays), by extension.</summary>
    public static readonly string[] SoundExtensions = [".wav", ".ogg", ".qoa"];

    /// <summary>The length of a WAV (RIFF), Ogg (Vorbis or Opus) or QOA file, by its extension.</summary>
    public static float? SoundLength(string path, out string problem)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return Path.GetExtension(path).ToLowerInvariant() switch
            {
                ".wav" => WavLength(stream, out problem),
                ".ogg" => OggLength(stream, out problem),
                ".qoa" => QoaLength(stream, out problem),
                var other => Unsupported(other, out problem),
            };
        }
        catch (IOException ex)
        {
            problem = ex.Message;
            return null;
        }
        catch (UnauthorizedAccessException ex)
        {
            problem = ex.Message;
            return null;
        }
    }

    private static float? Unsupported(string extension, out string problem)
    {
        problem = $"\"{extension}\" is not a sound format (.wav, .ogg, .qoa)";
        return null;
    }

    /// <summary>The length of a RIFF WAVE stream: data bytes over bytes per second, or, for
    /// compressed formats, the fact chunk's sample count over the sample rate.</summary>
    public static float? WavLength(Stream stream, out string problem)
    {
        Span<byte> head = stackalloc byte[12];
        if (!ReadExactly(stream, head) || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
        {
            problem = "not a WAV file (no RIFF WAVE header)";
            return null;
        }
        int format = 0, sampleRate = 0, byteRate = 0;
        long? dataBytes = null;
        long? factSamples = null;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        Span<byte> count = stackalloc byte[4];
        while (ReadExactly(stream, chunk))
        {
            var id = chunk[..4];
            long size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            var start = stream.Position;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || !ReadExactly(stream, fmt))
                {
                    problem = "the WAV format chunk is too short";
                    return null;
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[8..]);
            }
            else if (id.SequenceEqual("fact"u8) && size >= 4)
            {
                if (ReadExactly(stream, count))
                    factSamples = BinaryPrimitives.ReadUInt32LittleEndian(count);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Writers that stream (or stop early) leave a size past the end of the file.
                dataBytes = Math.Min(size, stream.Length - start);
            }
            var next = start + size + (size & 1);
            if (next > stream.Length)
                break;
            stream.Position = next;
        }
        if (sampleRate <= 0)
        {
            problem = "the WAV file has no usable format chunk";
            return null;
        }
        if (dataBytes is null)
        {
            problem = "the WAV file has no data chunk";
            return null;
        }
        problem = "";
        const int Pcm = 1, IeeeFloat = 3, Extensible = 0xFFFE;
        if (format is not (Pcm or IeeeFloat or Extensible) && factSamples is { } samples)
            return (float)((double)samples / sampleRate);
        if (byteRate <= 0)
        {
            problem = "the WAV format chunk gives no byte rate";
            return null;
        }
        return (float)((double)dataBytes.Value / byteRate);
    }

    /// <summary>The length of a QOA ("Quite OK Audio") stream: the file header's sample count
    /// per channel over the sample rate of the first frame's header.</summary>
    public static float? QoaLength(Stream stream, out string problem)
    {
        Span<byte> head = stackalloc byte[16];
        if (!ReadExactly(stream, head) || !head[..4].SequenceEqual("qoaf"u8))
        {
            problem = "not a QOA file (no qoaf header)";
            return null;
        }
        var samples = BinaryPrimitives.ReadUInt32BigEndian(head[4..]);
        int channels = head[8];
        var sampleRate = (head[9] << 16) | (head[10] << 8) | head[11];
        if (samples == 0 || channels == 0 || sampleRate == 0)
        {
            problem = "the QOA file is empty or its first frame gives no channels or sample rate (streamed QOA is not read)";
            return null;
        }
        problem = "";
        return (float)(samples / (double)sampleRate);
    }

    /// <summary>The length of an Ogg Vorbis or Opus stream: the granule position of the last
    /// page of the first logical stream over the identification header's sample rate.</summary>
    public static float? OggLength(Stream stream, out string problem)
    {
        Span<byte> page = stackalloc byte[27];
        if (!ReadExactly(stream, page) || !page[..4].SequenceEqual("OggS"u8))
        {
            problem = "not an Ogg file (no OggS page)";
            return null;
        }
        var serial = BinaryPrimitives.ReadUInt32LittleEndian(page[14..]);
        int segments = page[26];
        Span<byte> table = stackalloc byte[255];
        if (!ReadExactly(stream, table[..segments]))
        {
            problem = "the Ogg file ends inside its first page";
            return null;
        }
        var packetLength = 0;
        for (var i = 0; i < segments; i++)
        {
            packetLength += table[i];
            if (table[i] < 255)
                break;
        }
        var packet = new byte[Math.Min(packetLength, 64)];
        if (!ReadExactly(stream, packet))
        {
            problem = "the Ogg file ends inside its first packet";
            return null;
        }
        int sampleRate;
        long preSkip = 0;
        if (packet.Length >= 16 && packet[0] == 1 && packet.AsSpan(1, 6).SequenceEqual("vorbis"u8))
        {
            sampleRate = BinaryPrimitives.ReadInt32LittleEndian(packet.AsSpan(12));
        }
        else if (packet.Length >= 12 && packet.AsSpan(0, 8).SequenceEqual("OpusHead"u8))
        {
            sampleRate = 48000; // Opus granule positions always count 48 kHz samples.
            preSkip = BinaryPrimitives.ReadUInt16LittleEndian(packet.AsSpan(10));
        }
        else
        {
            problem = "the Ogg file holds neither Vorbis nor Opus";
            return null;
        }
        if (sampleRate <= 0)
        {
            problem = "the Ogg identification header has no sample rate";
            return null;
        }
        var granule = LastGranule(stream, serial);
        if (granule is null)
        {
            problem = "the Ogg file has no page with a granule position";
            return null;
        }
        problem = "";
        return (float)(Math.Max(0, granule.Value - preSkip) / (double)sampleRate);
    }

    /// <summary>Scans the file's tail backwards for the last well-formed page of the stream
    /// that ends a packet; a page is well formed when its header fits inside the file.</summary>
    private static long? LastGranule(Stream stream, uint serial)
    {
        const int MaxPage = 27 + 255 + (255 * 255);
        var tailLength = (int)Math.Min(stream.Length, MaxPage * 2L);
        var tail = new byte[tailLength];
        stream.Position = stream.Length - tailLength;
        if (!ReadExactly(stream, tail))
            return null;
        for (var i = tailLength - 27; i >= 0; i--)
        {
            if (tail[i] != 'O' || !tail.AsSpan(i, 4).SequenceEqual("OggS"u8) || tail[i + 4] != 0)
                continue;
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i + 14)) != serial)
                continue;
            int segments = tail[i + 26];
            if (i + 27 + segments > tailLength)
                continue;
            var body = 0;
            for (var s = 0; s < segments; s++)
                body += tail[i + 27 + s];
            if (i + 27 + segments + body > tailLength)
                continue;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(i + 6));
            if (granule != -1)
                return granule;
        }
        return null;
    }

    /// <summary>The width and height of a PNG or JPEG picture.</summary>
    public static (int Width, int Height)? PictureSize(string path, out string problem)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return PictureSize(stream, out problem);
        }
        catch (IOException ex)
        {
            problem = ex.Message;
            return null;
        }
        catch (UnauthorizedAccessException ex)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>The width and height of a PNG (its header chunk) or JPEG (its frame header) stream.</summary>
    public static (int Width, int Height)? PictureSize(Stream stream, out string problem)
    {
        Span<byte> head = stackalloc byte[24];
        var n = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (n >= 24 && head[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A])
            && head[12..16].SequenceEqual("IHDR"u8))
            return Checked(BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]), out problem);
        if (n >= 2 && head[0] == 0xFF && head[1] == 0xD8)
        {
            stream.Position = 2;
            return JpegSize(stream, out problem);
        }
        problem = "not a PNG or JPEG picture";
        return null;
    }

    private static (int, int)? JpegSize(Stream stream, out string problem)
    {
        Span<byte> marker = stackalloc byte[4];
        Span<byte> frame = stackalloc byte[5];
        while (ReadExactly(stream, marker[..2]))
        {
            if (marker[0] != 0xFF)
                break;
            var code = marker[1];
            if (code == 0xFF)
            {
                stream.Position--; // Fill byte: the marker starts at the next byte.
                continue;
            }
            if (code is 0xD8 or 0x01 || code is >= 0xD0 and <= 0xD7)
                continue; // Markers without a length.
            if (!ReadExactly(stream, marker[2..4]))
                break;
            var length = BinaryPrimitives.ReadUInt16BigEndian(marker[2..]);
            var isFrame = code is >= 0xC0 and <= 0xCF && code is not (0xC4 or 0xC8 or 0xCC);
            if (isFrame)
            {
                if (!ReadExactly(stream, frame))
                    break;
                return Checked(BinaryPrimitives.ReadUInt16BigEndian(frame[3..]), BinaryPrimitives.ReadUInt16BigEndian(frame[1..]), out problem);
            }
            if (code == 0xDA || length < 2)
                break; // Image data before any frame header.
            stream.Position += length - 2;
        }
        problem = "the JPEG picture has no frame header";
        return null;
    }

    private static (int, int)? Checked(int width, int height, out string problem)
    {
        if (width <= 0 || height <= 0)
        {
            problem = $"the picture's size {width}x{height} is not usable";
            return null;
        }
        problem = "";
        return (width, height);
    }

    private static bool ReadExactly(Stream stream, Span<byte> buffer) =>
        stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false) == buffer.Length;
}
