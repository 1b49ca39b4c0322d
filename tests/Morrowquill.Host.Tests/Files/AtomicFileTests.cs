/*
 * Checks that files are written through a temporary sibling, and that what interrupted writes
 * leave behind is cleaned up without touching anything else. AtomicFile does the writing and the
 * moving aside of bad files; DataFolder.Open does the cleaning and reports it to a GameLog. Each
 * test works on real files in a temporary folder of its own, which Dispose removes, since xUnit
 * creates a new instance per test.
 */
using Morrowquill.Host.Files;
using Morrowquill.Host.Logging;

namespace Morrowquill.Host.Tests.Files;

public sealed class AtomicFileTests : IDisposable
{
    // Above any process id a system hands out (Linux tops out at 2^22), so never running.
    private const int DeadPid = 99_999_999;

    private readonly string _dir = Directory.CreateTempSubdirectory("mq-atomic-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string At(string name) => Path.Combine(_dir, name);

    [Fact]
    public void A_write_creates_a_fresh_temporary_file_each_time_and_leaves_only_the_target()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < 3; i++)
        {
            AtomicFile.Write(At("prefs.tsv"), s =>
            {
                // Runs while the write is in progress, when the temporary file must exist. From
                // the second round on the target is there too, hence the filter by name.
                var temp = Assert.Single(Directory.GetFiles(_dir), AtomicFile.IsTemporaryName);
                Assert.Matches($@"prefs\.tsv\.tmp-{Environment.ProcessId}-[0-9a-f]{{16}}$", temp);
                // Add returns false for a name seen before, so this fails if a temporary name is
                // ever reused.
                Assert.True(seen.Add(temp));
                s.Write("x"u8);
            });
        }
        Assert.Equal([At("prefs.tsv")], Directory.GetFiles(_dir));
    }

    [Fact]
    public void Stale_temporary_files_are_removed_but_links_folders_live_writers_and_other_names_stay()
    {
        var victim = At("victim.txt");
        File.WriteAllText(victim, "precious");
        // The bare form with this process's own number counts as stale although the process is
        // running: its current writes carry a random suffix, as the test above shows.
        string[] stale = [$"prefs.tsv.tmp-{DeadPid}", $"playerInfo.dat.tmp-{DeadPid}-0123456789abcdef", $"prefs.tsv.tmp-{Environment.ProcessId}"];
        foreach (var name in stale)
            File.WriteAllText(At(name), "half");
        // Process 1 is always running: its write may still be going on.
        string[] kept = ["prefs.tsv", "prefs.tsv.tmp-1", "prefs.tsv.tmp-abc", "prefs.tsv.tmp-12-XYZ", "notes.tmp", "victim.txt"];
        // Skips victim.txt, which already exists and must keep its content for the check at the
        // end.
        foreach (var name in kept.Where(n => !File.Exists(At(n))))
            File.WriteAllText(At(name), "mine");
        // The link's name looks stale, but neither the link nor the file it points to may go.
        File.CreateSymbolicLink(At($"Duvo.png.tmp-{DeadPid}"), victim);
        Directory.CreateDirectory(At($"saves.tmp-{DeadPid}"));
        var lines = new List<string>();
        var log = new GameLog();
        log.AddSink(lines.Add);

        DataFolder.Open(_dir, log);

        Assert.All(stale, n => Assert.False(File.Exists(At(n)), n));
        Assert.All(kept, n => Assert.True(File.Exists(At(n)), n));
        Assert.Equal(victim, new FileInfo(At($"Duvo.png.tmp-{DeadPid}")).LinkTarget);
        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.True(Directory.Exists(At($"saves.tmp-{DeadPid}")));
        Assert.Equal($"data folder: removed 3 file(s) left by interrupted writes ({string.Join(", ", stale.Order(StringComparer.Ordinal))})", Assert.Single(lines));

        // A second opening finds nothing to remove and must then log nothing.
        lines.Clear();
        DataFolder.Open(_dir, log);
        Assert.Empty(lines);
    }

    [Fact]
    public void Moving_aside_takes_the_first_free_number_and_never_replaces_a_link_there()
    {
        File.WriteAllText(At("prefs.tsv"), "bad");
        File.WriteAllText(At("prefs.tsv.bad-1"), "older");
        // A link to a missing target still occupies its number, so the move must go on to 3.
        File.CreateSymbolicLink(At("prefs.tsv.bad-2"), At("nowhere"));

        Assert.Equal(At("prefs.tsv.bad-3"), AtomicFile.MoveAside(At("prefs.tsv")));

        Assert.Equal("older", File.ReadAllText(At("prefs.tsv.bad-1")));
        Assert.Equal(At("nowhere"), new FileInfo(At("prefs.tsv.bad-2")).LinkTarget);
        Assert.Equal("bad", File.ReadAllText(At("prefs.tsv.bad-3")));
    }
}
