/*
 * Tests the check and save show commands through the harness, and calls Dumps.Number and
 * ContentLocator.Find directly. The command tests change the content or data folder between runs,
 * then compare the exit code and the captured text, so their steps depend on order. Stdout must
 * hold the latest run alone, because check's second report is compared whole.
 */
using Morrowquill.Desktop.Cli;
using Morrowquill.Game.State;

namespace Morrowquill.Desktop.Tests.Cli;

public sealed class ToolsTests : IDisposable
{
    private readonly RunnerHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Check_reads_every_scene_file_and_exits_3_on_any_mistake()
    {
        Assert.Equal(3, _h.RunRaw("check", "--content", _h.ContentDir));
        Assert.Equal(
            "content/scenes/Broken.yaml:5:15: error SC0030: unknown component type \"Nope\"\n" +
            $"9 scene file(s) checked in \"{_h.ContentDir}\": 1 mistake(s)\n",
            _h.Stdout.ReplaceLineEndings("\n"));

        // Broken.yaml holds the one mistake, so without it the count drops from 9 to 8 and the
        // exit code from 3 to 0.
        File.Delete(Path.Combine(_h.ContentDir, "scenes", "Broken.yaml"));
        Assert.Equal(0, _h.RunRaw("check", "--content", _h.ContentDir));
        Assert.Equal($"8 scene file(s) checked in \"{_h.ContentDir}\": no mistakes\n", _h.Stdout.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Check_reports_hostile_scene_and_story_files_with_file_and_line_and_does_not_crash()
    {
        // Nesting this deep could exhaust the stack of a recursive parser, and .NET cannot catch
        // that, so the whole test process would die.
        var deep = new string('[', 20000) + new string(']', 20000);
        File.WriteAllText(Path.Combine(_h.ContentDir, "scenes", "Deep.yaml"), "scene: Deep\nobjects: " + deep + "\n");
        Directory.CreateDirectory(Path.Combine(_h.ContentDir, "story"));
        File.WriteAllText(Path.Combine(_h.ContentDir, "story", "Deep.yaml"), "booleans: {}\nblocks: " + deep + "\n");

        Assert.Equal(3, _h.RunRaw("check", "--content", _h.ContentDir));

        var lines = _h.Stdout.ReplaceLineEndings("\n").Split('\n');
        // "objects: " takes 9 columns, so the first bracket is at column 10 and the 128th at 137.
        // With the root mapping as one level, that bracket opens level 129, the first one over the
        // limit.
        Assert.True(lines.Contains("content/scenes/Deep.yaml:2:137: error SC0001: nested more than 128 levels deep"), _h.Stdout);
        Assert.True(lines.Any(l => l.StartsWith("content/story/Deep.yaml:2:", StringComparison.Ordinal)), _h.Stdout);
    }

    [Fact]
    public void Save_show_prints_the_data_folders_save_file_or_the_one_named_and_exits_3_without_one()
    {
        var saved = Path.Combine(_h.DataDir, "playerInfo.dat");
        Assert.Equal(3, _h.RunRaw("save", "show", "--data-dir", _h.DataDir));
        Assert.Equal($"no save file at \"{saved}\"\n", _h.Stderr.ReplaceLineEndings("\n"));

        Directory.CreateDirectory(_h.DataDir);
        var inventory = new string?[SaveFileCodec.InventoryLength];
        // Every slot gets the text "null", not a null reference, before slot 0 takes the key.
        Array.Fill(inventory, "null");
        inventory[0] = "C1_T05_M0_Llave";
        // File.Create opens the file without sharing, so the stream has to be closed before the
        // runner can read the save.
        using (var file = File.Create(saved))
            SaveFileCodec.Write(file, new SaveGameData(inventory, [new SavedEntry("C1_T05_M0_Perro", 1)]));

        Assert.Equal(0, _h.RunRaw("save", "show", "--data-dir", _h.DataDir));
        Assert.Contains("C1_T05_M0_Llave", _h.Stdout, StringComparison.Ordinal);
        Assert.Contains("C1_T05_M0_Perro", _h.Stdout, StringComparison.Ordinal);

        var copy = Path.Combine(_h.Root, "copy.dat");
        File.Copy(saved, copy);
        Assert.Equal(0, _h.RunRaw("save", "show", copy));
        Assert.Contains($"Save file \"{copy}\"", _h.Stdout, StringComparison.Ordinal);

        // Overwriting the copy gives a file that exists but does not decode: the exit code is 3 as
        // for a missing file, and only the message differs.
        File.WriteAllText(copy, "not a save file");
        Assert.Equal(3, _h.RunRaw("save", "show", copy));
        Assert.StartsWith($"\"{copy}\" is not a save file", _h.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases pin the rounding: -0.0001 rounds to zero and loses its sign, 2.00049 becomes 2.000
    /// and drops its trailing zeros, and -1.23456 rounds to -1.235.
    /// </summary>
    [Theory]
    [InlineData(1f, "1")]
    [InlineData(-0.0001f, "0")]
    [InlineData(-0f, "0")]
    [InlineData(2.00049f, "2")]
    [InlineData(-1.23456f, "-1.235")]
    [InlineData(359.9994f, "359.999")]
    [InlineData(12345.5f, "12345.5")]
    public void Dump_numbers_are_invariant_with_three_decimals_at_most(float value, string text) =>
        Assert.Equal(text, Dumps.Number(value));

    [Fact]
    public void Content_folder_is_found_beside_the_program_or_at_the_top_of_the_checkout()
    {
        var checkout = Path.Combine(_h.Root, "checkout");
        var deep = Path.Combine(checkout, "src", "Morrowquill.Desktop", "bin");
        Directory.CreateDirectory(deep);
        Directory.CreateDirectory(Path.Combine(checkout, "content"));
        // The solution file beside "content" marks the folder as a checkout. The search starts
        // three levels below it, in bin, and has to climb.
        File.WriteAllText(Path.Combine(checkout, "Morrowquill.slnx"), "<Solution />");
        var elsewhere = Path.Combine(_h.Root, "elsewhere");
        Directory.CreateDirectory(elsewhere);

        // From inside the checkout, whatever the program's folder.
        Assert.Equal(Path.Combine(checkout, "content"), ContentLocator.Find(deep, elsewhere));
        // From outside it, through the program's folder inside the checkout.
        Assert.Equal(Path.Combine(checkout, "content"), ContentLocator.Find(elsewhere, deep));
        // A content folder beside the program wins (an installed game).
        Directory.CreateDirectory(Path.Combine(elsewhere, "content"));
        // These are the arguments of the first call, with a different answer now. The content
        // folder in "elsewhere" must therefore be created after that call.
        Assert.Equal(Path.Combine(elsewhere, "content"), ContentLocator.Find(deep, elsewhere));
        // A stray content folder above a folder that is no checkout is never taken.
        var stray = Path.Combine(_h.Root, "stray");
        Directory.CreateDirectory(Path.Combine(stray, "content"));
        Directory.CreateDirectory(Path.Combine(stray, "work"));
        // The folder above has "content" but no solution file, and "work" has neither, so the
        // result is null.
        Assert.Null(ContentLocator.Find(Path.Combine(stray, "work"), Path.Combine(stray, "work")));
    }
}
