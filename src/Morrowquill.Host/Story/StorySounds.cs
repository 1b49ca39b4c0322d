using System.Buffers.Binary;
using System.Text;
using Morrowquill.Host.Audio;

namespace Morrowquill.Host.Story;

/// <summary>
/// Finds the clips the story plays in content/sounds by name (the file name without its
/// extension) and reads their length from the file header: WAV, Ogg Vorbis and Ogg Opus give
/// it; for other formats it is unknown (infinite), which only matters to a non-looping player.
/// </summary>
internal static class StorySounds
{
    private static readonly string[] Extensions = [".wav", ".ogg", ".mp3", ".flac"];

    /// <summary>The file of the clip named <paramref name="name"/>, or null.</summary>
    public static string? FindFile(string contentPath, string name)
    {
        if (contentPath.Length == 0 || !IsPlainName(name))
            return null;
        foreach (var ext in Extensions)
        {
            var path = Path.Combine(contentPath, "sounds", name + ext);
            if (File.Exists(path))
                return path;
        }
        return null;
    }

    public static AudioClip? Find(string contentPath, string name)
    {
        var path = FindFile(contentPath, name);
        return path is null ? null : new AudioClip(name, path, ReadLength(path));
    }

    /// <summary>A name that stays inside content/sounds: subfolders allowed, no rooted paths or "..".</summary>
    public static bool IsPlainName(string name) =>
        name.Length > 0 && !Path.IsPathRooted(name) && !name.Contains('\\', StringComparison.Ordinal) &&
        name.Split('/').All(part => part.Length > 0 && part != "." && part != "..");

    internal static float ReadLength(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? WavLength(stream)
                : path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? OggLength(stream)
                : float.PositiveInfinity;
        }
        catch (IOException)
        {
            return float.PositiveInfinity;
        }
    }

    private static float WavLength(Stream s)
    {
        Span<byte> header = stackalloc byte[12];
        if (s.Read(header) != 12 || !header[..4].SequenceEqual("RIFF"u8) || !header[8..12].SequenceEqual("WAVE"u8))
            return float.PositiveInfinity;
        var byteRate = 0u;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        while (s.Read(chunk) == 8)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8) && size >= 16)
            {
                if (s.Read(fmt) != 16)
                    break;
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[8..]);
                s.Seek(size - 16 + (size & 1), SeekOrigin.Current);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                return byteRate == 0 ? float.PositiveInfinity : (float)size / byteRate;
            }
            else
            {
                s.Seek(size + (size & 1), SeekOrigin.Current);
            }
        }
        return float.PositiveInfinity;
    }

    private static float OggLength(Stream s)
    {
        var head = new byte[Math.Min(s.Length, 4096)];
        s.ReadExactly(head);
        var text = Encoding.Latin1.GetString(head);
        double rate;
        var vorbis = text.IndexOf("\u0001vorbis", StringComparison.Ordinal);
        if (vorbis >= 0 && vorbis + 16 <= head.Length)
            rate = BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(vorbis + 12));
        else if (text.Contains("OpusHead", StringComparison.Ordinal))
            rate = 48000; // Opus granules always count 48 kHz samples.
        else
            return float.PositiveInfinity;
        if (rate <= 0)
            return float.PositiveInfinity;
        // The last page's granule position is the number of samples in the stream.
        var tailLength = (int)Math.Min(s.Length, 65536);
        var tail = new byte[tailLength];
        s.Seek(-tailLength, SeekOrigin.End);
        s.ReadExactly(tail);
        for (var i = tail.Length - 14; i >= 0; i--)
        {
            if (tail[i] == 'O' && tail[i + 1] == 'g' && tail[i + 2] == 'g' && tail[i + 3] == 'S')
            {
                var granule = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(i + 6));
                return granule > 0 ? (float)(granule / rate) : float.PositiveInfinity;
            }
        }
        return float.PositiveInfinity;
    }
}
