/*
 * Checks that MediaHeaders works out sound lengths and picture sizes from file headers alone, and
 * says what is wrong when it cannot. Each reader takes a stream and returns null on failure, with
 * the reason in an out parameter. The inputs are small byte arrays, built by ContentFolder or
 * here, and the bad cases often feed one format to another format's reader.
 */
using Morrowquill.Host.Files;
using Morrowquill.Host.Tests.SceneFiles;

namespace Morrowquill.Host.Tests.Files;

public class MediaHeadersTests
{
    /// <summary>
    /// Expected seconds are frames over sample rate, such as 4000 / 8000 = 0.5. In the third row
    /// the declared size is useless, so the 4000 bytes present count: at 16000 bytes a second, 0.25
    /// s. In the last row the fact chunk decides: 16000 / 8000 = 2.
    /// </summary>
    public static TheoryData<string, byte[], float> Sounds => new()
    {
        { "PCM 16-bit mono", ContentFolder.Wav(8000, 1, 16, 4000), 0.5f },
        { "PCM 8-bit stereo with a padded chunk before the data", ContentFolder.Wav(22050, 2, 8, 22050, extraChunk: true), 1f },
        { "data size past the end of the file", ContentFolder.Wav(8000, 1, 16, 2000, declaredDataSize: uint.MaxValue), 0.25f },
        { "compressed, counted by its fact chunk", ContentFolder.Wav(8000, 1, 4, 100, format: 0x11, factSamples: 16000), 2f },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Wav_length_comes_from_the_header(string what, byte[] bytes, float seconds)
    {
        var length = MediaHeaders.WavLength(new MemoryStream(bytes), out var problem);
        Assert.True(length.HasValue, $"{what}: {problem}");
        Assert.Equal(seconds, length.Value, 4);
    }

    [Fact]
    public void Ogg_length_is_the_last_granule_over_the_sample_rate()
    {
        // 88200 / 44100 = 2 s. In the Opus case below, the pre-skip comes off first: (48312 - 312)
        // / 48000 = 1 s.
        Assert.Equal(2f, MediaHeaders.OggLength(new MemoryStream(ContentFolder.OggVorbis(44100, 88200)), out _));
        // Opus counts 48 kHz samples and starts after its pre-skip.
        Assert.Equal(1f, MediaHeaders.OggLength(new MemoryStream(ContentFolder.OggOpus(312, 48312)), out _));
    }

    /// <summary>
    /// The first input has a valid RIFF WAVE start but no chunks after it; the second fails at the
    /// start.
    /// </summary>
    [Theory]
    [InlineData("RIFF\0\0\0\0WAVE", "the WAV file has no usable format chunk")]
    [InlineData("OggS", "not a WAV file (no RIFF WAVE header)")]
    public void A_bad_wav_says_why(string text, string expected)
    {
        Assert.Null(MediaHeaders.WavLength(new MemoryStream(System.Text.Encoding.ASCII.GetBytes(text)), out var problem));
        Assert.Equal(expected, problem);
    }

    [Fact]
    public void A_bad_ogg_says_why()
    {
        Assert.Null(MediaHeaders.OggLength(new MemoryStream(ContentFolder.Wav(8000, 1, 16, 10)), out var problem));
        Assert.Equal("not an Ogg file (no OggS page)", problem);
    }

    /// <summary>A QOA file's header and first frame header: the sample count, then channels and sample rate.</summary>
    private static byte[] Qoa(uint samples, int channels, int rate)
    {
        var bytes = new byte[16];
        "qoaf"u8.CopyTo(bytes);
        // QOA numbers are big-endian, unlike those of WAV. The rate takes three bytes, so 22050 is
        // stored as 0x00, 0x56, 0x22.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), samples);
        bytes[8] = (byte)channels;
        bytes[9] = (byte)(rate >> 16);
        bytes[10] = (byte)(rate >> 8);
        bytes[11] = (byte)rate;
        return bytes;
    }

    [Theory]
    [InlineData(44100u, 1, 22050, 2f, "")]
    [InlineData(48000u, 2, 48000, 1f, "")]
    [InlineData(0u, 1, 22050, null, "the QOA file is empty or its first frame gives no channels or sample rate (streamed QOA is not read)")]
    [InlineData(100u, 1, 0, null, "the QOA file is empty or its first frame gives no channels or sample rate (streamed QOA is not read)")]
    public void Qoa_length_is_the_sample_count_over_the_first_frames_rate(uint samples, int channels, int rate, float? seconds, string expected)
    {
        // The sample count is per channel: 48000 samples at 48000 Hz last 1 s in stereo too, not
        // half of that. No samples and a zero rate both give null instead of a division by zero.
        Assert.Equal(seconds, MediaHeaders.QoaLength(new MemoryStream(Qoa(samples, channels, rate)), out var problem));
        Assert.Equal(expected, problem);
        Assert.Null(MediaHeaders.QoaLength(new MemoryStream(ContentFolder.Wav(8000, 1, 16, 10)), out problem));
        Assert.Equal("not a QOA file (no qoaf header)", problem);
    }

    [Fact]
    public void Picture_size_reads_png_and_jpeg_headers()
    {
        Assert.Equal((4, 2), MediaHeaders.PictureSize(new MemoryStream(ContentFolder.Png(4, 2)), out _));
        // A segment's length includes its own two bytes, so 0x0004 leaves two bytes to skip and
        // 0x000B covers the eleven bytes after the frame marker.
        byte[] jpeg =
        [
            0xFF, 0xD8, // start of image
            0xFF, 0xE0, 0x00, 0x04, 0x00, 0x00, // an application segment to skip
            0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x00, 0x30, 0x00, 0x40, 0x03, 0, 0, 0, // frame: 8-bit, height 48, width 64
        ];
        // The frame stores height before width, while the result gives width first.
        Assert.Equal((64, 48), MediaHeaders.PictureSize(new MemoryStream(jpeg), out _));
        Assert.Null(MediaHeaders.PictureSize(new MemoryStream("GIF89a"u8.ToArray()), out var problem));
        Assert.Equal("not a PNG or JPEG picture", problem);
    }
}
