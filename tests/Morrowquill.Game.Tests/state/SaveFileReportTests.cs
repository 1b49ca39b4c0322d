/*
 * Runs SaveFileReport.Show on files in a temporary folder and checks the exit code and the text
 * sent to the output and error writers. The constructor creates the folder, File_ puts a test's
 * bytes in it, mostly made with the codec through Save, and Dispose deletes it with its contents.
 * A readable file must give 0 and a full listing; a damaged or missing one must give 3 and a
 * message on the error writer.
 */
using Morrowquill.Game.State;

namespace Morrowquill.Game.Tests.State;

public sealed class SaveFileReportTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own folder
    /// and cases can't see one another's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "mq-report-" + Guid.NewGuid().ToString("N"));

    public SaveFileReportTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string File_(string name, byte[] bytes)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static byte[] Save(SaveGameData data)
    {
        var s = new MemoryStream();
        SaveFileCodec.Write(s, data);
        return s.ToArray();
    }

    [Fact]
    public void A_new_game_file_shows_ten_slots_then_every_entry_in_order_with_repeats_pointed_out()
    {
        var entries = NewGameTable.Entries.Select(e => new SavedEntry(e.Key, e.Value)).ToArray();
        var path = File_("playerInfo.dat", Save(new SaveGameData(["C1_T01_M1_Navaja", "null", null, "null", "null", "null", "null", "null", "null", "null"], entries)));
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(0, SaveFileReport.Show(path, output, error));

        Assert.Equal("", error.ToString());
        // The listing ends its lines with a bare \n on every platform: the split lines are
        // compared without a trailing \r.
        var lines = output.ToString().Split('\n');
        Assert.Equal($"Save file \"{path}\"", lines[0]);
        Assert.Equal("Inventory (10 slots):", lines[2]);
        // The text "null" is an empty slot, while a null reference is a missing one; the report
        // must keep the two apart.
        Assert.Equal(["   0  C1_T01_M1_Navaja", "   1  (empty)", "   2  (missing)", "   3  (empty)"], lines[3..7]);
        Assert.Equal("World state (206 entries, 203 keys):", lines[14]);
        // Entry n stands at lines[14 + n]: entry 41 at 55, entry 199 at 213, entry 206 at 220. The
        // empty lines[221] only shows that the last entry ends with a newline.
        Assert.Equal("    1  CF_T00_M0_Luces            0", lines[15]);
        Assert.Equal("   41  C1_T00_M0_CocheGO          1", lines[55]);
        Assert.Equal("  199  C1_T00_M0_CocheGO          1  (again: entry 41)", lines[213]);
        Assert.Equal("  189  C3_T00_M0_Escalera         0  (again: entry 188)", lines[203]);
        Assert.Equal("  206  Key_Soberbia               0", lines[220]);
        Assert.Equal("", lines[221]);
        Assert.Equal(222, lines.Length);
    }

    [Fact]
    public void Names_with_control_characters_stay_on_one_line()
    {
        var path = File_("odd.dat", Save(new SaveGameData(Build.Slots("a\nb"), [new("x\ty", 1)])));
        var output = new StringWriter();

        Assert.Equal(0, SaveFileReport.Show(path, output, new StringWriter()));

        Assert.Contains("   0  a\\u000Ab\n", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("  1  x\\u0009y  1\n", output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each message is compared as a prefix, so only the first row fixes the reason given after "is
    /// not a save file".
    /// </summary>
    public static TheoryData<string, byte[], string> NotSaveFiles() => new()
    {
        { "text.dat", "hello"u8.ToArray(), "is not a save file: the save file is not a readable save record" },
        { "empty.dat", [], "is not a save file" },
        { "half.dat", Save(new SaveGameData(Build.Slots(), [new("a", 1)]))[..40], "is not a save file" },
    };

    [Theory]
    [MemberData(nameof(NotSaveFiles))]
    public void A_file_that_is_not_a_save_file_gets_a_message_and_exit_code_3(string name, byte[] bytes, string message)
    {
        var path = File_(name, bytes);
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(3, SaveFileReport.Show(path, output, error));

        // The output stays empty, so the file must be rejected before any heading is printed.
        Assert.Equal("", output.ToString());
        Assert.StartsWith($"\"{path}\" {message}", error.ToString(), StringComparison.Ordinal);
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_missing_file_gets_a_message_and_exit_code_3()
    {
        var error = new StringWriter();

        Assert.Equal(3, SaveFileReport.Show(Path.Combine(_folder, "nope.dat"), new StringWriter(), error));

        Assert.Equal($"no save file at \"{Path.Combine(_folder, "nope.dat")}\"{Environment.NewLine}", error.ToString());
    }
}
