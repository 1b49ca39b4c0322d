/*
 * Checks that a story sound's length is taken from its file's header alone, by writing minimal
 * files into a temporary content folder and looking them up by bare name. The Ogg helpers build
 * only the bytes a length needs: a first page with the codec header, filler, and a last page with
 * the final granule position.
 */
using System.Buffers.Binary;
using Morrowquill.Host.Story;

namespace Morrowquill.Host.Tests.Story;

public class StorySoundsTests
{
    /// <summary>The two Ogg pages the length is read from: the codec's header and the last page.</summary>
    private static byte[] Ogg(byte[] header, long lastGranule)
    {
        var first = new byte[27 + header.Length];
        "OggS"u8.CopyTo(first);
        header.CopyTo(first, 27);
        var last = new byte[27];
        "OggS"u8.CopyTo(last);
        // An Ogg page holds its granule position as a little-endian 64-bit number at offset 6,
        // within the 27 fixed bytes.
        BinaryPrimitives.WriteInt64LittleEndian(last.AsSpan(6), lastGranule);
        return [.. first, .. new byte[5000], .. last];
    }

    private static byte[] VorbisHeader(int rate)
    {
        var h = new byte[30];
        h[0] = 1;
        "vorbis"u8.CopyTo(h.AsSpan(1));
        h[11] = 2;
        // The rate sits at 12: one type byte, six of "vorbis", four of version and one of channels
        // come before it.
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(12), rate);
        return h;
    }

    [Fact]
    public void Clip_lengths_come_from_wav_and_ogg_headers_and_are_unknown_otherwise()
    {
        using var s = new StoryWorld();
        s.WriteSound("bark", 0.5f);
        var sounds = Path.Combine(s.ContentPath, "sounds");
        File.WriteAllBytes(Path.Combine(sounds, "theme.ogg"), Ogg(VorbisHeader(44100), 88200));
        File.WriteAllBytes(Path.Combine(sounds, "voice.ogg"), Ogg("OpusHead"u8.ToArray(), 96000));
        File.WriteAllBytes(Path.Combine(sounds, "rain.mp3"), new byte[100]);

        Assert.Equal(0.5f, StorySounds.Find(s.ContentPath, "bark")!.length, 4);
        // 88200 samples at the header's 44100 Hz are 2 seconds; Opus granules count at 48 kHz, so
        // 96000 are also 2.
        Assert.Equal(2f, StorySounds.Find(s.ContentPath, "theme")!.length, 4);
        Assert.Equal(2f, StorySounds.Find(s.ContentPath, "voice")!.length, 4);
        Assert.Equal(float.PositiveInfinity, StorySounds.Find(s.ContentPath, "rain")!.length);
        Assert.Null(StorySounds.Find(s.ContentPath, "thunder"));
        Assert.Null(StorySounds.Find(s.ContentPath, "../sounds/bark"));
    }
}
