using Morrowquill.Desktop.Tests.Slice;

namespace Morrowquill.Desktop.Tests.Playthrough;

/// <summary>
/// The whole game played through the runner from the main menu with a fresh data folder, as a
/// tester plays it with the scripts of Playthrough/scripts: a new game to the good ending and one
/// to the bad ending (every sin committed by the player's own choices), back at the main menu;
/// and a save in each chapter continued in a second run from the same data folder.
/// </summary>
[Collection(SliceRuns.Name)]
public sealed class WholeGameTests : IDisposable
{
    private static readonly string[] Sins = ["Key_Gula", "Key_Avaricia", "Key_Pereza", "Key_Lujuria", "Key_Ira", "Key_Soberbia", "Key_Envidia"];

    private readonly GameRun _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData("good-ending.txt", "FinBueno", "mBueno", "C1_T00_M0_KeyEnd01", 0)]
    [InlineData("bad-ending.txt", "FinMalo", "mMalo", "C1_T00_M0_KeyEnd04", 1)]
    public void A_new_game_plays_through_the_three_chapters_to_its_ending_and_back_to_the_main_menu(
        string script, string ending, string message, string chapter1Outcome, int sins)
    {
        var run = _game.Run("play", script);

        Assert.Equal((0, ""), (run.Code, run.Stderr));
        Assert.Empty(run.Errors);
        Assert.Empty(run.Warnings);
        // Every location on the way, each chapter's break, the ending and the menu again.
        Assert.Equal(
        [
            "Menu", "CF_00", "C1_05", "C1_02", "C1_03", "C1_04", "C1_02", "C1_19", "C1_06", "C1_08", "C1_06", "C1_11",
            "C2_25", "C2_26", "C2_27", "C2_28", "C2_27", "C2_31", "C2_30",
            "C3_05", "C3_06", "C3_09", "C3_06", "C3_08", "C3_06", "C3_07", "C3_11", ending, "Menu",
        ], run.ScenesLoaded.SkipWhile(s => s == "Menu").Prepend("Menu"));
        Assert.Equal("Menu", run.LastScene);
        Assert.Contains(message, run.Messages);
        Assert.DoesNotContain(message == "mBueno" ? "mMalo" : "mBueno", run.Messages);
        Assert.Contains(run.Transcript, l => l.Contains("Thank you for playing Morrowquill.", StringComparison.Ordinal) &&
            l.Contains($"content/story/{ending}.yaml:", StringComparison.Ordinal));

        // What each chapter left in the world: the lamp room's outcome, the crypt opened with
        // its four runes and the light reached, the lieutenant gone and the lift run, the sins.
        Assert.Equal("1", run.Prefs[chapter1Outcome]);
        Assert.Equal("1", run.Prefs["C1_T00_M0_LuzTrono"]);
        Assert.All(["C", "A", "S", "O"], r => Assert.Equal("1", run.Prefs["C2_T00_M0_ARuna" + r]));
        Assert.Equal("1", run.Prefs["C2_T00_M0_Musica2"]);
        Assert.Equal("0", run.Prefs["C2_T00_M0_AmeliaTrampa"]);
        Assert.Equal(("0", "1"), (run.Prefs["C3_T00_M0_TenienteTen"], run.Prefs["C3_T00_M0_Ascensor"]));
        Assert.All(Sins, s => Assert.True(run.Prefs[s] == sins.ToString(System.Globalization.CultureInfo.InvariantCulture), $"{s} is {run.Prefs[s]}"));
        // Each chapter break and the ending ask for an interstitial once; the script closes each.
        Assert.Equal(3, run.Log.Count(l => l == "**** InterMostrar"));
        Assert.Equal(3, run.Log.Count(l => l.StartsWith("********** handler onAdmobEvent---onAdClosed", StringComparison.Ordinal)));
        // Game time stands still behind the card: nothing of the next chapter loads or starts
        // (no scene entered, no line logged) between its opening and its closing.
        var opened = run.Log.Select((l, i) => (l, i)).Where(p => p.l.StartsWith("********** handler onAdmobEvent---onAdOpened", StringComparison.Ordinal));
        Assert.All(opened, p => Assert.StartsWith("********** handler onAdmobEvent---onAdClosed", run.Log[p.i + 1], StringComparison.Ordinal));
    }

    public static TheoryData<int, string, string[], string[], string[], string, string?> Saves => new()
    {
        // chapter, the save point's scene, the bag then, keys as saved (changed after the save by
        // the first run), the scenes the continue then walks through, a key its playing on
        // changes with an item the save brought back, and the moment of the first arrival there
        // that the continue does not play again
        { 1, "C1_19", ["C1_T03_M1_Tarjeta", "C1_T02_M0_Llaves"], ["C1_T00_M0_PuertaPasillo 1", "C1_T00_M0_Parte3 0", "Key_Pereza 1", "Key_Ira 0"], ["C1_19", "C1_06"], "C1_T00_M0_PuertaPasillo 0", "mVistazo" },
        { 2, "C2_25", ["C2_T19_M0_CD"], ["C2_T00_M0_Musica2 0", "C2_T19_M0_CD 0", "Key_Avaricia 1", "Key_Gula 0"], ["C2_25", "C2_26"], "C2_T00_M0_Musica2 1", "mLlegada" },
        { 3, "C3_05", ["C3_T24_M1_Placa"], ["C3_T24_M1_Placa 0", "Key_Lujuria 0", "Key_Envidia 1", "Key_Ira 1"], ["C3_05", "C3_06", "C3_08"], "C3_T00_M0_Ascensor 1", null },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void A_save_in_each_chapter_is_continued_in_a_second_run_with_the_bag_and_the_keys_of_that_moment(
        int chapter, string scene, string[] bag, string[] keys, string[] walked, string after, string? arrival)
    {
        // The first run saves, plays on a little (changing keys and the bag), and stops.
        var first = _game.Run("first", "bad-ending.txt", GameRun.FrameOf("bad-ending.txt", $"the chapter {chapter} save test"));
        Assert.Equal((0, ""), (first.Code, first.Stderr));
        Assert.Empty(first.Errors);
        Assert.Single(first.Warnings, w => w.Contains("command(s) not played", StringComparison.Ordinal));
        Assert.Equal(scene, first.Prefs["Escena_Actual"]);
        Assert.Equal(bag, _game.SavedInventory());
        if (arrival is not null)
            Assert.Contains(arrival, first.Messages);

        var second = _game.Run("continue", $"continue-chapter{chapter}.txt");

        Assert.Equal((0, ""), (second.Code, second.Stderr));
        Assert.Empty(second.Errors);
        Assert.Empty(second.Warnings);
        Assert.Equal(walked, second.Entered);
        var (restoredBag, restoredKeys) = second.Restored();
        Assert.Equal(bag, restoredBag);
        foreach (var key in keys.Select(k => k.Split(' ')))
            Assert.True(restoredKeys.GetValueOrDefault(key[0]) == key[1], $"{key[0]} restored as {restoredKeys.GetValueOrDefault(key[0])}, saved as {key[1]}");
        Assert.Equal(after.Split(' ')[1], second.Prefs[after.Split(' ')[0]]);
        if (arrival is not null)
            Assert.DoesNotContain(arrival, second.Messages);
    }
}
