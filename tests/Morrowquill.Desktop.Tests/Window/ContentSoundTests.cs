/*
 * Lists the sound files under the content folder as theory cases, then decodes each one and
 * compares its length with the one read from its header.
 */
using Morrowquill.Desktop.Tests.Slice;
using Morrowquill.Host.Files;
using Raylib_cs;

namespace Morrowquill.Desktop.Tests.Window;

/// <summary>Every sound of the game's content decodes through the window's sound library, as long as its header says.</summary>
public class ContentSoundTests
{
    /// <summary>
    /// Yields paths relative to the sounds folder, in ordinal order so that the cases keep the same
    /// order on every machine; files with other extensions are left out.
    /// </summary>
    public static TheoryData<string> Sounds()
    {
        var data = new TheoryData<string>();
        var folder = Path.Combine(SliceContent.Root, "sounds");
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (MediaHeaders.SoundExtensions.Contains(Path.GetExtension(file)))
                data.Add(Path.GetRelativePath(folder, file));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void A_content_sound_decodes_with_the_length_its_header_gives(string file)
    {
        var path = Path.Combine(SliceContent.Root, "sounds", file);
        var header = MediaHeaders.SoundLength(path, out var problem);
        Assert.True(header is not null, problem);
        var wave = Raylib.LoadWave(path);
        try
        {
            Assert.True(Raylib.IsWaveValid(wave), $"{file} does not decode");
            Assert.Equal(1u, wave.Channels);
            // With one channel, samples divided by rate is the length in seconds. The float cast
            // keeps the fraction: 66150 samples at 44100 give 1.5, not 1.
            Assert.Equal(header!.Value, wave.SampleCount / (float)wave.SampleRate, 3);
        }
        finally
        {
            // The wave's samples are native memory, so they are released even when an assertion
            // fails.
            Raylib.UnloadWave(wave);
        }
    }
}
