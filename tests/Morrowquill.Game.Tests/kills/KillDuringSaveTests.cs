/*
 * Starts a writer process on one temporary folder, waits for its ready line, kills it after a
 * random pause and reads both files back with the classes the writer used. The folder is kept
 * between rounds, so each child carries on from the version the last one left, and the versions
 * read back can be compared from round to round. DataFolder.Open runs once, after the last round,
 * and the final listing checks what it leaves.
 */
using System.Diagnostics;
using Morrowquill.Game.State;
using Morrowquill.Host.Files;
using Morrowquill.Host.Logging;
using Morrowquill.Host.Prefs;

namespace Morrowquill.Game.Tests.Kills;

/// <summary>
/// A process that writes the preference store and the save file is killed (SIGKILL) at random
/// moments, many times over one data folder: every file left is a whole version, versions never
/// go back, nothing is moved aside as damaged, and opening the folder clears every temporary
/// file the kills left behind.
/// </summary>
public sealed class KillDuringSaveTests : IDisposable
{
    private const int Kills = 60;

    private readonly string _dir = Directory.CreateTempSubdirectory("mq-kills-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Kills_in_the_middle_of_writes_leave_whole_files_and_opening_the_folder_leaves_nothing_behind()
    {
        var random = new Random(17);
        // The highest versions seen so far are kept per file. The writer saves preferences before
        // the save file, so a kill between the two leaves the save one version behind; the two are
        // therefore not compared with each other.
        int lastPrefs = 0, lastSave = 0, leftovers = 0;
        for (var kill = 0; kill < Kills; kill++)
        {
            using (var child = StartWriter())
            {
                // Blocks until the child has written both files once. If the child dies first,
                // ReadLine returns null and the test fails here.
                Assert.Equal(KillWriter.Ready, child.StandardOutput.ReadLine());
                Thread.Sleep(random.Next(0, 40));
                child.Kill();
                child.WaitForExit();
            }
            // A temporary file that survives into a later round is counted again, so the sum only
            // shows whether at least one write was interrupted.
            leftovers += Directory.GetFiles(_dir).Count(AtomicFile.IsTemporaryName);

            var lines = new List<string>();
            var log = new GameLog();
            log.AddSink(lines.Add);
            var prefs = new PreferenceStore(Path.Combine(_dir, PreferenceStore.FileName), log);
            Assert.Empty(lines);
            var version = prefs.GetInt("version");
            // Ties two keys of one file together: for version 12 the pad must be "12" repeated
            // 131072 times.
            Assert.Equal(KillWriter.Pad(version), prefs.GetString("pad"));
            Assert.True(version >= lastPrefs, $"kill {kill}: the store went back from version {lastPrefs} to {version}");
            lastPrefs = version;

            var saved = KillWriter.Expected(SaveFiles.Read(SaveLoadController.SavePathIn(_dir), SaveFileOwner.SaveLoadController));
            Assert.True(saved is { } s && s >= lastSave, $"kill {kill}: the save file is not a whole later version ({saved}, last {lastSave})");
            lastSave = saved!.Value;
        }

        var opened = new GameLog();
        DataFolder.Open(_dir, opened);

        Assert.True(leftovers > 0, "no kill landed inside a write: the test proves nothing");
        Assert.Equal(["playerInfo.dat", PreferenceStore.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    private Process StartWriter()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // Only the dotnet host understands "exec", so the current process is reused just when it
        // is dotnet itself; otherwise "dotnet" is looked up on the path.
        if (string.IsNullOrEmpty(host))
            host = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "exec", typeof(KillWriter).Assembly.Location, KillWriter.Verb, _dir })
            start.ArgumentList.Add(argument);
        return Process.Start(start)!;
    }
}
