/*
 * Runs the game in-process and headless through Runner, then judges it by the files it leaves:
 * log, transcript, preferences dump, scene dump and save. Each test writes prefs.tsv with
 * WritePrefs, calls Run, and reads the returned RunResult. Runs of one test share DataDir, so
 * preferences and saves pass from one run to the next, while logs and dumps are named after the
 * run. That sharing lets one run prepare the state that a later one starts from.
 */
using Morrowquill.Desktop.Cli;
using Morrowquill.Desktop.Tests.Slice;
using Morrowquill.Game.State;

namespace Morrowquill.Desktop.Tests.Chapter3;

/// <summary>
/// Chapter 3 played through the runner with playthrough/chapter3.txt against the checkout's
/// content: from the records room to each ending and back to the main menu, and a save in the
/// records room continued in a second run.
/// </summary>
[Collection(SliceRuns.Name)]
public sealed class Chapter3PlaythroughTests : IDisposable
{
    private static readonly string Script = Path.Combine(SliceContent.Checkout, "tests", "Morrowquill.Desktop.Tests", "Chapter3", "playthrough", "chapter3.txt");

    /// <summary>
    /// The script itself leads to Key_Lujuria and Key_Soberbia being 1; the other five stay at
    /// whatever the preferences held when the run began.
    /// </summary>
    private static readonly string[] Sins = ["Key_Gula", "Key_Avaricia", "Key_Pereza", "Key_Lujuria", "Key_Ira", "Key_Soberbia", "Key_Envidia"];

    private readonly string _root = Directory.CreateTempSubdirectory("mq-ch3-play-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Lies under _root, which is new for each test case, so state carries over between the runs of
    /// a case but not between cases.
    /// </summary>
    private string DataDir => Path.Combine(_root, "data");

    private sealed record RunResult(int Code, string Stderr, string[] Log, string[] Transcript, Dictionary<string, string> Prefs, string LastScene)
    {
        /// <summary>
        /// Warnings count as problems too, so a test that expects one has to filter Log itself
        /// instead of asserting that this is empty.
        /// </summary>
        public IEnumerable<string> Problems => Log.Where(l => l.StartsWith("error: ", StringComparison.Ordinal) || l.StartsWith("warning: ", StringComparison.Ordinal));

        /// <summary>
        /// Keeps log order and repeated visits, with the prefix cut off: "Escena actual C3_06"
        /// gives "C3_06".
        /// </summary>
        public IEnumerable<string> Entered => Log.Where(l => l.StartsWith("Escena actual ", StringComparison.Ordinal)).Select(l => l["Escena actual ".Length..]);
    }

    /// <summary>
    /// Replaces the whole file, so a caller that wants to keep earlier preferences must read them
    /// first and pass them back. Each line is name, type and value, separated by tabs.
    /// </summary>
    private void WritePrefs(params string[] lines)
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllLines(Path.Combine(DataDir, "prefs.tsv"), lines);
    }

    /// <summary>
    /// The run name becomes the file name of the log, dump and transcript, so two runs in one test
    /// need different names to keep both sets.
    /// </summary>
    private RunResult Run(string run, string scene, params string[] args)
    {
        var log = Path.Combine(_root, run + ".log");
        var prefs = Path.Combine(_root, run + ".prefs");
        var transcript = Path.Combine(_root, run + ".transcript");
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var runner = new Runner { CurrentDirectory = _root, ExecutableDirectory = _root };
        var code = runner.Execute(
            ["--headless", "--offline", "--scene", scene, "--content", SliceContent.Root, "--data-dir", DataDir,
             "--log", log, "--dump-prefs", prefs, "--transcript", transcript, .. args], stdout, stderr);
        // In the preferences dump the first column is the name and the third the value; the type
        // between them is dropped, which is why integers are compared as "0" and "1". A name
        // dumped twice would make ToDictionary throw.
        return new RunResult(code, stderr.ToString(), File.ReadAllLines(log), File.ReadAllLines(transcript),
            File.ReadAllLines(prefs).Select(l => l.Split('\t')).ToDictionary(p => p[0], p => p[2]),
            runner.LastWorld!.ActiveSceneName);
    }

    [Theory]
    [InlineData(false, "FinBueno")]
    [InlineData(true, "FinMalo")]
    public void The_chapter_plays_from_the_records_room_to_its_ending_and_back_to_the_menu(bool otherSinsCommitted, string ending)
    {
        // A first frame in the records room writes the new-game table (every sin 0); then the
        // earlier chapters' five sins are set as those chapters would have left them.
        WritePrefs("FromNew\tint\t1", "Idioma\tstring\tEN");
        var table = Run("table", "C3_05", "--frames", "2");
        Assert.Empty(table.Problems);
        if (otherSinsCommitted)
        {
            // The old lines of all seven sins are dropped so that no name appears twice once the
            // new ones are added. The tab in the prefix keeps longer names with the same
            // beginning. The filter is lazy, but ReadAllLines has already read the file, so
            // WritePrefs can overwrite it.
            var prefs = File.ReadAllLines(Path.Combine(DataDir, "prefs.tsv")).Where(l => !Sins.Any(s => l.StartsWith(s + "\t", StringComparison.Ordinal)));
            WritePrefs([.. prefs, .. Sins.Where(s => s is not "Key_Lujuria" and not "Key_Soberbia").Select(s => s + "\tint\t1")]);
        }

        var dump = Path.Combine(_root, "card.scene");
        // The frame count must cover the whole script: input left over is logged as a warning, and
        // the check for no problems below would then fail.
        var run = Run("play", "C3_05", "--input", Script, "--frames", "4150", "--dump-scene", dump);

        Assert.Equal((0, ""), (run.Code, run.Stderr));
        Assert.Empty(run.Problems);
        // The ending and the menu do not show up in this list, so they are checked through the
        // transcript and LastScene instead.
        Assert.Equal(["C3_05", "C3_06", "C3_09", "C3_06", "C3_08", "C3_06", "C3_07", "C3_11"], run.Entered);
        // The condition reads as (otherSinsCommitted or one of the two named sins), then "1" or
        // "0": with false, Key_Ira must be "0" and Key_Lujuria "1".
        Assert.All(Sins, s => Assert.Equal(otherSinsCommitted || s is "Key_Lujuria" or "Key_Soberbia" ? "1" : "0", run.Prefs[s]));
        Assert.Equal("0", run.Prefs["C3_T00_M0_TenienteTen"]);
        Assert.Equal("1", run.Prefs["C3_T00_M0_Ascensor"]);
        // The eye asked the spell twice: before the offerings (nothing laid) and after all three.
        Assert.Equal(["Esqueleto 0", "Tubo 0", "Gema 0", "Esqueleto 1", "Tubo 1", "Gema 1"],
            run.Log.Where(l => l.StartsWith("Esqueleto ", StringComparison.Ordinal) || l.StartsWith("Tubo ", StringComparison.Ordinal) || l.StartsWith("Gema ", StringComparison.Ordinal)));
        Assert.Equal(3, run.Log.Count(l => l.StartsWith("disparo ", StringComparison.Ordinal)));
        // Send stored the letter as typed, and the ending's card shows it with the English closing.
        const string Letter = "The light is out, Tony. It's over # 307.";
        Assert.Equal(Letter, run.Prefs["MensajeTony"]);
        Assert.Contains("mensaje" + Letter, run.Log);
        Assert.Contains(Letter + " Yours sincerely: Mark", File.ReadAllText(dump), StringComparison.Ordinal);
        Assert.Contains(run.Transcript, l => l.Contains($"content/story/{ending}.yaml", StringComparison.Ordinal));
        // The transcript must name the expected ending's story and not the other one, so a run
        // that touched both endings fails.
        Assert.DoesNotContain(run.Transcript, l => l.Contains($"content/story/{(ending == "FinBueno" ? "FinMalo" : "FinBueno")}.yaml", StringComparison.Ordinal));
        // The interstitial is asked for once, at the break before the ending (no ad manager here).
        Assert.Single(run.Log, l => l.StartsWith("**** admob_inter_show", StringComparison.Ordinal));
        Assert.Equal("Menu", run.LastScene);
    }

    [Fact]
    public void A_save_at_the_station_telephone_is_continued_in_a_second_run_with_the_badge_in_the_bag()
    {
        WritePrefs("FromNew\tint\t1", "Idioma\tstring\tEN");
        // The first run stops just after the telephone: the rest of the script is left unplayed,
        // which the runner reports as a warning.
        var first = Run("save", "C3_05", "--input", Script, "--frames", "370", "--dump-scene", Path.Combine(_root, "unused.scene"));
        Assert.Equal((0, ""), (first.Code, first.Stderr));
        Assert.DoesNotContain(first.Log, l => l.StartsWith("error: ", StringComparison.Ordinal));
        Assert.Contains(first.Log, l => l.StartsWith("warning: ", StringComparison.Ordinal) && l.Contains("not played", StringComparison.Ordinal));
        Assert.True(File.Exists(SaveLoadController.SavePathIn(DataDir)));

        var prefs = File.ReadAllLines(Path.Combine(DataDir, "prefs.tsv")).ToList();
        prefs.Add("FromCont\tint\t1");
        // All the lines the first run left go back in with FromCont added, since WritePrefs would
        // otherwise discard them.
        WritePrefs([.. prefs]);
        // No input script is given, so what is asserted next comes from the preferences and the
        // save in DataDir, not from replayed actions.
        var second = Run("continue", "C3_05", "--frames", "30");

        Assert.Equal((0, ""), (second.Code, second.Stderr));
        Assert.Empty(second.Problems);
        Assert.Equal("0", second.Prefs["C3_T24_M1_Placa"]);
        Assert.Equal("1", second.Prefs["Key_Lujuria"]);
        using var file = File.OpenRead(SaveLoadController.SavePathIn(DataDir));
        Assert.Equal("C3_T24_M1_Placa", SaveFileCodec.Read(file).Inventory[0]);
    }

    [Theory]
    [InlineData("ES")]
    [InlineData("EN")]
    [InlineData("CN")]
    [InlineData("PT")]
    [InlineData("RS")]
    public void Every_location_of_the_chapter_and_both_endings_load_in_each_language_without_an_error(string language)
    {
        foreach (var scene in (string[])["C3_05", "C3_06", "C3_07", "C3_08", "C3_09", "C3_11", "FinBueno", "FinMalo"])
        {
            WritePrefs("FromNew\tint\t1", "Idioma\tstring\t" + language);
            var run = Run(scene + "-" + language, scene, "--frames", "90");
            Assert.Equal((0, ""), (run.Code, run.Stderr));
            // Uses True rather than Empty so that the failure message names the scene and language
            // along with the problems.
            Assert.True(!run.Problems.Any(), $"{scene} in {language}: {string.Join(" | ", run.Problems)}");
            Assert.Equal(scene, run.LastScene);
            // Removes the preferences and any save, so the next scene of the loop starts fresh;
            // WritePrefs creates the folder again.
            Directory.Delete(DataDir, recursive: true);
        }
    }
}
