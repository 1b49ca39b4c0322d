using System.Buffers.Binary;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Audio;

/// <summary>A sound file that cannot be used, with what is wrong with it.</summary>
public sealed class SoundFormatException : Exception
{
    public SoundFormatException(string message) : base(message) { }

    public SoundFormatException() { }

    public SoundFormatException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// Reads what the runtime needs of a sound file without decoding it: its length in seconds,
/// from a WAV file's format and data chunks or an Ogg Vorbis file's sample rate and last
/// granule position. The window's sound back end plays the file itself.
/// </summary>
public static class SoundFile
{
    /// <summary>The file kinds the sound back end plays, in the order a name is looked up.</summary>
    public static readonly string[] Extensions = [".wav", ".ogg"];

    /// <summary>Reads a clip's length from the file; the file's name is in the message of any failure.</summary>
    public static AudioClip Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SoundFormatException($"{path}: cannot be read: {ex.Message}", ex);
        }
        try
        {
            var length = Path.GetExtension(path).ToUpperInvariant() switch
            {
                ".WAV" => WavLength(bytes),
                ".OGG" => OggVorbisLength(bytes),
                var other => throw new SoundFormatException($"\"{other}\" files are not played (use .wav or .ogg)"),
            };
            return new AudioClip(Path.GetFileNameWithoutExtension(path), Path.GetFullPath(path), length);
        }
        catch (SoundFormatException ex)
        {
            throw new SoundFormatException($"{path}: {ex.Message}", ex);
        }
    }

    /// <summary>Seconds of sound in a RIFF WAVE file.</summary>
    public static float WavLength(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new SoundFormatException("not a WAV file (no RIFF WAVE header)");
        var pos = 12;
        uint byteRate = 0;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav[(pos + 4)..]);
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > wav.Length)
                    throw new SoundFormatException("fmt chunk is too short");
                var format = BinaryPrimitives.ReadUInt16LittleEndian(wav[body..]);
                if (format is not (1 or 3 or 0xFFFE))
                    throw new SoundFormatException($"sample format {format} is not PCM or float");
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(wav[(body + 8)..]);
                if (byteRate == 0)
                    throw new SoundFormatException("fmt chunk gives 0 bytes a second");
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (byteRate == 0)
                    throw new SoundFormatException("data chunk comes before the fmt chunk");
                // A streamed file may give a size past its end: what is there is what plays.
                var available = Math.Min(size, (uint)Math.Max(0, wav.Length - body));
                return available / (float)byteRate;
            }
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new SoundFormatException("no data chunk");
    }

    /// <summary>Seconds of sound in an Ogg Vorbis file.</summary>
    public static float OggVorbisLength(ReadOnlySpan<byte> ogg)
    {
        if (ogg.Length < 27 || !ogg[..4].SequenceEqual("OggS"u8))
            throw new SoundFormatException("not an Ogg file (no OggS page)");
        // The first page holds the identification header: 0x01 "vorbis", version, channels, rate.
        int segments = ogg[26];
        var packet = 27 + segments;
        if (packet + 16 > ogg.Length || ogg[packet] != 1 || !ogg.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw new SoundFormatException("not a Vorbis stream (Opus and other codecs are not played)");
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(ogg[(packet + 12)..]);
        if (rate == 0)
            throw new SoundFormatException("Vorbis header gives a sample rate of 0");
        // The granule position of the last page is the number of samples in the stream.
        for (var i = ogg.Length - 27; i >= 0; i--)
        {
            if (ogg[i] == (byte)'O' && ogg.Slice(i, 4).SequenceEqual("OggS"u8))
            {
                var granule = BinaryPrimitives.ReadInt64LittleEndian(ogg[(i + 6)..]);
                if (granule >= 0)
                    return (float)(granule / (double)rate);
            }
        }
        throw new SoundFormatException("no page gives the stream's length");
    }
}

/// <summary>
/// The clips of content/sounds, loaded by name on first use and kept for the world's life.
/// A name with no file, or a file that cannot be read, is an error whose message says which.
/// </summary>
public sealed class SoundLibrary : IWorldService
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private World? _world;

    public void Attach(World world) => _world = world;

    /// <summary>The folder searched for sounds.</summary>
    public string Folder => Path.Combine(_world?.ContentPath ?? "", "sounds");

    /// <summary>The clip NAME from content/sounds/NAME.wav or NAME.ogg.</summary>
    public AudioClip Get(string name)
    {
        if (_clips.TryGetValue(name, out var clip))
            return clip;
        if (string.IsNullOrEmpty(name) || name.Contains('/') || name.Contains('\\') || name.Contains("..", StringComparison.Ordinal))
            throw new SoundFormatException($"\"{name}\" is not a sound name (a file name without folder or extension)");
        foreach (var ext in SoundFile.Extensions)
        {
            var path = Path.Combine(Folder, name + ext);
            if (File.Exists(path))
            {
                clip = SoundFile.Load(path);
                _clips[name] = clip;
                return clip;
            }
        }
        throw new SoundFormatException($"no sound named \"{name}\" in {Folder} (.wav or .ogg)");
    }
}
