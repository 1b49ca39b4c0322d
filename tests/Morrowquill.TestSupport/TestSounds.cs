namespace Morrowquill.TestSupport;

/// <summary>Sound files for tests that need a clip on disk.</summary>
public static class TestSounds
{
    /// <summary>The bytes of a silent mono 8-bit WAV file of <paramref name="seconds"/>.</summary>
    public static byte[] SilentWav(float seconds, int rate = 8000)
    {
        var samples = (int)(rate * seconds);
        using var m = new MemoryStream();
        using (var w = new BinaryWriter(m))
        {
            w.Write("RIFF"u8);
            w.Write(36 + samples);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(rate);
            w.Write(rate);
            w.Write((short)1);
            w.Write((short)8);
            w.Write("data"u8);
            w.Write(samples);
            w.Write(new byte[samples]);
        }
        return m.ToArray();
    }
}
