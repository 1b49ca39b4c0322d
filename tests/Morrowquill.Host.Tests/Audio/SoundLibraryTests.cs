/*
 * Checks that SoundLibrary finds clips by name below the content folder's sounds directory, reads
 * their length and explains its refusals. Wav and Ogg build minimal files in memory, with just
 * enough header for a length to be worked out and silence or zeros as the body. The test writes
 * them to a temporary content folder, asks a World's library for them by name, and removes the
 * folder at the end even when an assertion fails.
 */
using System.Buffers.Binary;
using Morrowquill.Host.Audio;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Tests.Audio;

public class SoundLibraryTests
{
    /// <summary>
    /// Length is data bytes over bytes per second: 4000 mono 16-bit frames make 8000 bytes, and at
    /// 8000 Hz, or 16000 bytes a second, that is 0.5 s. The RIFF size stays 0, so a reader of these
    /// files cannot rely on it.
    /// </summary>
    internal static byte[] Wav(int sampleRate, int channels, int bits, int frames, bool listChunkFirst = false)
    {
        var data = frames * channels * bits / 8;
        var ms = new MemoryStream();
        void U32(uint v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); ms.Write(b); }
        void U16(ushort v) { var b = new byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, v); ms.Write(b); }
        ms.Write("RIFF"u8);
        U32(0);
        ms.Write("WAVE"u8);
        if (listChunkFirst)
        {
            ms.Write("LIST"u8);
            // The declared size is 3 but 4 bytes follow, because RIFF chunks are padded to an even
            // length; a reader that skips only 3 would miss the next chunk.
            U32(3);
            ms.Write([1, 2, 3, 0]); // odd size, padded
        }
        ms.Write("fmt "u8);
        U32(16);
        U16(1);
        U16((ushort)channels);
        U32((uint)sampleRate);
        U32((uint)(sampleRate * channels * bits / 8));
        U16((ushort)(channels * bits / 8));
        U16((ushort)bits);
        ms.Write("data"u8);
        U32((uint)data);
        ms.Write(new byte[data]);
        return ms.ToArray();
    }

    /// <summary>Two Ogg pages: the Vorbis identification header, and a last page with the granule position.</summary>
    internal static byte[] Ogg(int sampleRate, long samples)
    {
        var ms = new MemoryStream();
        // Writes one page with a single-entry segment table, so a packet must stay below 255
        // bytes: its length has to fit one byte, and 255 would mean the packet goes on. Serial
        // number, sequence number and checksum are left 0.
        void Page(long granule, byte[] packet)
        {
            var head = new byte[27];
            "OggS"u8.CopyTo(head);
            BinaryPrimitives.WriteInt64LittleEndian(head.AsSpan(6), granule);
            head[26] = 1;
            ms.Write(head);
            ms.WriteByte((byte)packet.Length);
            ms.Write(packet);
        }
        var id = new byte[30];
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = 2;
        BinaryPrimitives.WriteUInt32LittleEndian(id.AsSpan(12), (uint)sampleRate);
        Page(0, id);
        // The last granule position is the total sample count, so 16000 at 8000 Hz gives 2 s; the
        // packet's content plays no part.
        Page(samples, new byte[40]);
        return ms.ToArray();
    }

    [Fact]
    public void The_sound_library_finds_clips_by_name_in_content_sounds_and_refuses_paths()
    {
        var content = Directory.CreateTempSubdirectory("content-");
        try
        {
            Directory.CreateDirectory(Path.Combine(content.FullName, "sounds"));
            File.WriteAllBytes(Path.Combine(content.FullName, "sounds", "puerta.wav"), Wav(8000, 1, 16, 4000));
            File.WriteAllBytes(Path.Combine(content.FullName, "sounds", "lluvia.ogg"), Ogg(8000, 16000));
            var library = new World(new WorldOptions { ContentPath = content.FullName }).Service<SoundLibrary>();
            var door = library.Get("puerta");
            Assert.Equal(("puerta", 0.5f), (door.name, door.length));
            // A second request returns the same clip object, not an equal one.
            Assert.Same(door, library.Get("puerta"));
            Assert.Equal(2f, library.Get("lluvia").length);
            // This subfolder appears after the library has already served clips, and its file must
            // still be found, under a name with a forward slash.
            Directory.CreateDirectory(Path.Combine(content.FullName, "sounds", "voces"));
            File.WriteAllBytes(Path.Combine(content.FullName, "sounds", "voces", "hola.wav"), Wav(8000, 1, 8, 8000));
            Assert.Equal(1f, library.Get("voces/hola").length);
            File.WriteAllText(Path.Combine(content.FullName, "sounds", "roto.wav"), "not sound at all");
            Assert.Equal(
                [
                    $"no sound named \"grito\" in {Path.Combine(content.FullName, "sounds")} (.wav, .ogg or .qoa)",
                    "\"../secret\" is not a sound name (a file name below content/sounds, without extension)",
                ],
                new[] { "grito", "../secret" }.Select(n => Assert.Throws<SoundFormatException>(() => library.Get(n)).Message));
            // Only the prefix naming the sound is pinned; the reason after it is left open.
            Assert.StartsWith("sound \"roto\": ", Assert.Throws<SoundFormatException>(() => library.Get("roto")).Message, StringComparison.Ordinal);
        }
        finally
        {
            content.Delete(recursive: true);
        }
    }
}
