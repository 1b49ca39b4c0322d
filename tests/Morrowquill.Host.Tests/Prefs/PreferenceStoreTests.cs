/*
 * Tests the preference store against real files in a temporary folder. The usual pattern is to set
 * values, call Save, then open a second PreferenceStore on the same path, which shows what reached
 * the disk and not what the first instance holds in memory. Other tests prepare a corrupt,
 * oversized or linked file before the store is constructed, because the constructor does the
 * reading. In the corrupt and oversized cases the file must be moved to a .bad-1 name and the
 * store must start empty.
 */
using Morrowquill.Host.Logging;
using Morrowquill.Host.Prefs;

namespace Morrowquill.Host.Tests.Prefs;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mq-prefs-").FullName;

    private string PathOf => Path.Combine(_dir, PreferenceStore.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_survive_a_restart_with_awkward_text_and_defaults_apply_to_missing_or_other_kinds()
    {
        var log = new GameLog();
        var store = new PreferenceStore(PathOf, log);
        store.SetInt("C1_T05_M0_Perro", 0);
        store.SetString("Idioma", "ES");
        // Tabs separate the fields and newlines end the entries in the file, so both must be
        // escaped in keys and values, as must the backslash that does the escaping.
        store.SetString("odd\tkey", "line\nbreak \\ tab\t");
        store.Save();

        var again = new PreferenceStore(PathOf, log);
        Assert.Equal(0, again.GetInt("C1_T05_M0_Perro", 1));
        Assert.Equal("ES", again.GetString("Idioma"));
        Assert.Equal("line\nbreak \\ tab\t", again.GetString("odd\tkey"));
        Assert.Equal(7, again.GetInt("missing", 7));
        // The key exists but holds a string, so an int read returns the default instead of
        // converting or throwing. The next line checks the opposite direction.
        Assert.Equal(5, again.GetInt("Idioma", 5));
        Assert.Equal("x", again.GetString("C1_T05_M0_Perro", "x"));
        again.DeleteAll();
        again.Save();
        Assert.Equal(0, new PreferenceStore(PathOf, log).Count);
    }

    [Fact]
    public void Setting_the_same_value_does_not_mark_the_store_for_writing()
    {
        var store = new PreferenceStore();
        store.SetInt("a", 1);
        // Save clears the dirty flag; without it the first SetInt would still leave the store
        // dirty.
        store.Save();
        store.SetInt("a", 1);
        Assert.False(store.IsDirty);
        // The text looks the same, but a change of kind from int to string counts as a change.
        store.SetString("a", "1");
        Assert.True(store.IsDirty);
    }

    [Theory]
    [InlineData("a\tint\tnot-a-number\n")]
    [InlineData("a\tfloat\t1\n")]
    [InlineData("just some words\n")]
    [InlineData("a\tstring\tbad\\escape\n")]
    public void A_corrupt_file_is_logged_kept_aside_and_the_store_starts_empty(string content)
    {
        // A valid entry comes first, so the count of 0 shows that one bad line discards the whole
        // file, not just that line.
        File.WriteAllText(PathOf, "good\tint\t1\n" + content);
        var lines = new List<string>();
        var log = new GameLog();
        log.AddSink(lines.Add);
        var store = new PreferenceStore(PathOf, log);
        Assert.Equal(0, store.Count);
        var line = Assert.Single(lines);
        Assert.StartsWith("error: preference store", line, StringComparison.Ordinal);
        Assert.False(File.Exists(PathOf));
        // The file set aside must keep the exact original content, good entry included.
        Assert.Equal("good\tint\t1\n" + content, File.ReadAllText(PathOf + ".bad-1"));
    }

    [Fact]
    public void An_interrupted_write_leaves_the_previous_file_whole()
    {
        var log = new GameLog();
        var store = new PreferenceStore(PathOf, log);
        store.SetInt("kept", 1);
        store.Save();
        // A write that dies halfway: the temporary file is abandoned, the store file is untouched.
        Assert.Throws<IOException>(() => Morrowquill.Host.Files.AtomicFile.Write(PathOf, s =>
        {
            // The partial data gives the key the value 0, so if any of it reached the store file
            // the read below would not return 1.
            s.Write("kept\tint\t0\nhal"u8);
            throw new IOException("power cut");
        }));
        Assert.Equal(1, new PreferenceStore(PathOf, log).GetInt("kept"));
        // Only the store file is left in the folder, so the failed write did not leave its
        // temporary file behind.
        Assert.Single(Directory.GetFiles(_dir));
    }

    /// <summary>
    /// The device case is left out on Windows, which has no /dev/zero.
    /// </summary>
    public static TheoryData<string> HugeFiles() => OperatingSystem.IsWindows() ? ["larger than the limit"] : ["larger than the limit", "a link to an endless device"];

    [Theory]
    [MemberData(nameof(HugeFiles))]
    public void A_huge_store_file_is_read_only_up_to_the_limit_then_kept_aside_and_the_store_starts_empty(string kind)
    {
        if (kind == "a link to an endless device")
        {
            // This source never ends, so the limit has to hold while reading and cannot rest on a
            // reported file size.
            File.CreateSymbolicLink(PathOf, "/dev/zero");
        }
        else
        {
            using var file = File.Create(PathOf);
            // One byte over the limit is the smallest file that must be refused.
            file.SetLength(PreferenceStore.MaxFileBytes + 1L);
        }
        var lines = new List<string>();
        var log = new GameLog();
        log.AddSink(lines.Add);

        var store = new PreferenceStore(PathOf, log);

        Assert.Equal(0, store.Count);
        Assert.Contains("larger than 16 MiB", Assert.Single(lines), StringComparison.Ordinal);
        Assert.False(File.Exists(PathOf));
        // In the device case it is the link itself that is moved, and LinkTarget reads the link
        // without following it.
        Assert.True(File.Exists(PathOf + ".bad-1") || new FileInfo(PathOf + ".bad-1").LinkTarget == "/dev/zero");
        // After setting the bad file aside, the store must still be able to save to the original
        // path.
        store.SetInt("a", 1);
        store.Save();
        Assert.Equal(1, new PreferenceStore(PathOf, log).GetInt("a"));
    }

    [Fact]
    public void A_link_planted_at_the_old_temporary_name_is_never_written_through()
    {
        var victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "precious");
        // The link sits at a name built from the store path and the process id, and points at a
        // file that must not change.
        var planted = $"{PathOf}.tmp-{Environment.ProcessId}";
        File.CreateSymbolicLink(planted, victim);
        var store = new PreferenceStore(PathOf, new GameLog());
        store.SetInt("a", 1);

        store.Save();

        Assert.Equal("precious", File.ReadAllText(victim));
        // A null LinkTarget means the store path is an ordinary file, not the link moved into
        // place. The planted link must also still be there, pointing where it did.
        Assert.Null(new FileInfo(PathOf).LinkTarget);
        Assert.Equal("a\tint\t1\n", File.ReadAllText(PathOf));
        Assert.Equal(victim, new FileInfo(planted).LinkTarget);
    }
}
