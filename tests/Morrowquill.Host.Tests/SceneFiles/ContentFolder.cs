/*
 * Builds a temporary content folder for tests and generates tiny media files byte by byte. The
 * constructor copies the named fixture from the build output, then adds a picture and sounds;
 * Dispose removes it all. The static builders can also be used alone to make files with chosen
 * sizes, lengths or irregularities. They fill in header fields for readers of size and length,
 * with zeros as picture or sound data. Both Ogg builders share one page layout and differ only in
 * their first packet.
 */
using System.Buffers.Binary;
using System.Text;

namespace Morrowquill.Host.Tests.SceneFiles;

/// <summary>
/// A throw-away copy of a fixture content folder (Fixtures/NAME/content), with the pictures and
/// sounds its scenes use written as small generated files.
/// </summary>
public sealed class ContentFolder : IDisposable
{
    private readonly string _top;

    public ContentFolder(string fixture)
    {
        // A new GUID gives each instance its own folder, so tests running side by side do not
        // collide.
        _top = Path.Combine(Path.GetTempPath(), "mq-content-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(_top, "content");
        Copy(Path.Combine(AppContext.BaseDirectory, "SceneFiles", "Fixtures", fixture, "content"), Root);
        Write("pictures/ui/arrow.png", Png(4, 2));
        // 4000 samples at 8000 a second last 0.5 s.
        Write("sounds/beep.wav", Wav(sampleRate: 8000, channels: 1, bits: 16, samples: 4000));
        // The last granule counts samples, so 88200 / 44100 gives 2 s.
        Write("sounds/rain.ogg", OggVorbis(sampleRate: 44100, lastGranule: 88200));
        Write("sounds/broken.wav", Encoding.ASCII.GetBytes("not a sound"));
    }

    /// <summary>The content folder (its name is "content", as messages show it).</summary>
    public string Root { get; }

    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        // WriteAllBytes does not create folders, so this must come first. A file already at the
        // path is overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_top, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        // Folders are made before the files because File.Copy needs its target folder to exist.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>A PNG signature and header chunk: enough for its size to be read.</summary>
    public static byte[] Png(int width, int height)
    {
        // The parts are an 8-byte signature, a 25-byte IHDR chunk (length, type, 13 bytes of data,
        // checksum) and a 12-byte IEND chunk. The checksums stay zero.
        var bytes = new byte[8 + 25 + 12];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        // Bit depth 8 and colour type 6, which is RGB with alpha.
        bytes[24] = 8;
        bytes[25] = 6;
        "IEND"u8.CopyTo(bytes.AsSpan(8 + 25 + 4));
        return bytes;
    }

    /// <summary>A RIFF WAVE file; <paramref name="extraChunk"/> goes between the format and the data.</summary>
    public static byte[] Wav(int sampleRate, int channels, int bits, int samples, int format = 1, uint? declaredDataSize = null,
        bool extraChunk = false, uint? factSamples = null)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // Bytes for one sample across all channels: 1 channel * 16 bits / 8 = 2, so 4000 samples
        // take 8000 bytes.
        var blockAlign = channels * bits / 8;
        var data = new byte[samples * blockAlign];
        w.Write("RIFF"u8);
        // A placeholder for the RIFF size, filled in at the end when the total length is known.
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * blockAlign);
        w.Write((short)blockAlign);
        w.Write((short)bits);
        if (factSamples is { } fact)
        {
            w.Write("fact"u8);
            w.Write(4);
            w.Write(fact);
        }
        if (extraChunk)
        {
            w.Write("LIST"u8);
            // RIFF pads odd chunks to an even length without counting the pad byte, so 3 is
            // declared and 4 bytes follow. A reader that skips only 3 loses its place before
            // "data".
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        }
        w.Write("data"u8);
        // A caller may declare a size that differs from the bytes really written, to test how a
        // reader copes.
        w.Write(declaredDataSize ?? (uint)data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out its own 8-byte header: a plain file with 8000 data bytes is
        // 8044 long and stores 8036.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>An Ogg stream: a first page with the identification packet, a page of
    /// filler, and a last page whose granule position gives the length.</summary>
    public static byte[] OggVorbis(int sampleRate, long lastGranule) =>
        Ogg(VorbisId(sampleRate), lastGranule);

    /// <summary>
    /// Opus granules count at 48 kHz whatever input rate the header names, and the pre-skip is
    /// taken off. With preSkip 312 and lastGranule 96312 the length is 96000 / 48000 = 2 s.
    /// </summary>
    public static byte[] OggOpus(int preSkip, long lastGranule)
    {
        var head = new byte[19];
        "OpusHead"u8.CopyTo(head);
        head[8] = 1;
        head[9] = 2;
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(10), (ushort)preSkip);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(12), 44100);
        return Ogg(head, lastGranule);
    }

    /// <summary>
    /// Lays out the Vorbis identification header: packet type 1, the codec name, the channel count
    /// at byte 11, the rate at byte 12 and the framing bit last.
    /// </summary>
    private static byte[] VorbisId(int sampleRate)
    {
        var id = new byte[30];
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = 2;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), sampleRate);
        id[29] = 1;
        return id;
    }

    /// <summary>
    /// The length lies in the third page, not the last. A reader searching backwards meets the page
    /// with granule -1 first, then the "OggS" text inside the third page's body, and must pass over
    /// both to reach that page's real header.
    /// </summary>
    private static byte[] Ogg(byte[] firstPacket, long lastGranule)
    {
        var ms = new MemoryStream();
        Page(ms, 0, 0, firstPacket);
        Page(ms, 1, lastGranule / 2, new byte[200]);
        // A page that ends no packet carries granule -1 and must be skipped.
        Page(ms, 2, lastGranule, Encoding.ASCII.GetBytes("OggS inside the data is not a page"));
        Page(ms, 3, -1, new byte[10]);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes a page with a single segment, whose length must fit one byte and stay below 255,
    /// because 255 means the packet goes on in the next segment. The longest body used here is 200.
    /// The checksum is left zero.
    /// </summary>
    private static void Page(Stream s, int sequence, long granule, byte[] body)
    {
        var header = new byte[27 + 1];
        "OggS"u8.CopyTo(header);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(6), granule);
        // The same serial number on every page marks them as one stream.
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(14), 0x1234);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(18), (uint)sequence);
        header[26] = 1;
        header[27] = (byte)body.Length;
        s.Write(header);
        s.Write(body);
    }
}
