using System.Globalization;
using System.Numerics;
using Morrowquill.Desktop.Cli;
using Morrowquill.Game.State;

namespace Morrowquill.Desktop.Tests.Slice;

/// <summary>
/// The first part of chapter 1 played through the runner with the input scripts of
/// playthrough/, against the checkout's content and a fresh data folder: a new game from the
/// menu to the story gate in the pharmacy, then a second start that continues from the save
/// point with the bag as it was saved.
/// </summary>
[Collection(SliceRuns.Name)]
public sealed class SlicePlaythroughTests : IDisposable
{
    private static readonly string Scripts = Path.Combine(SliceContent.Checkout, "tests", "Morrowquill.Desktop.Tests", "Slice", "playthrough");

    private readonly string _root = Directory.CreateTempSubdirectory("mq-slice-play-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string DataDir => Path.Combine(_root, "data");

    private sealed record RunResult(int Code, string Stderr, string[] Log, Dictionary<string, string> Prefs, Dictionary<string, string[]> Objects)
    {
        public IEnumerable<string> Problems => Log.Where(l => l.StartsWith("error: ", StringComparison.Ordinal) || l.StartsWith("warning: ", StringComparison.Ordinal));

        /// <summary>The scenes entered, in order, as John's placement logs them.</summary>
        public IEnumerable<string> Entered => Log.Where(l => l.StartsWith("Escena actual ", StringComparison.Ordinal)).Select(l => l["Escena actual ".Length..]);

        public Vector3 Position(string path)
        {
            var p = Objects[path][1].Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            return new Vector3(p[0], p[1], p[2]);
        }
    }

    private RunResult Run(string run, string script, params string[] args)
    {
        var log = Path.Combine(_root, run + ".log");
        var prefs = Path.Combine(_root, run + ".prefs");
        var objects = Path.Combine(_root, run + ".objects");
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var code = new Runner { CurrentDirectory = _root, ExecutableDirectory = _root }.Execute(
            ["--headless", "--scene", "Menu", "--content", SliceContent.Root, "--data-dir", DataDir, "--input", Path.Combine(Scripts, script),
             "--log", log, "--dump-prefs", prefs, "--dump-objects", objects, .. args], stdout, stderr);
        return new RunResult(code, stderr.ToString(), File.ReadAllLines(log),
            File.ReadAllLines(prefs).Select(l => l.Split('\t')).ToDictionary(p => p[0], p => $"{p[1]} {p[2]}"),
            File.ReadAllLines(objects).Select(l => l.Split('\t')).ToDictionary(p => p[0], p => p[1..]));
    }

    private string[] SavedInventory()
    {
        using var file = File.OpenRead(SaveLoadController.SavePathIn(DataDir));
        return [.. SaveFileCodec.Read(file).Inventory.Select(s => s ?? "")];
    }

    [Fact]
    public void A_new_game_reaches_the_story_gate_and_a_second_start_continues_from_the_save_with_the_bag_restored()
    {
        var first = Run("new-game", "new-game.txt");

        Assert.Equal((0, ""), (first.Code, first.Stderr));
        Assert.Empty(first.Problems);
        // Menu, introduction, then the four locations through their doors, and on to the lane at dusk at the gate.
        Assert.Equal(["C1_05", "C1_02", "C1_03", "C1_04", "C1_02"], first.Entered);
        Assert.Equal(["Escena back CF_00", "Escena back C1_05", "Escena back C1_02", "Escena back C1_03", "Escena back C1_04"],
            first.Log.Where(l => l.StartsWith("Escena back ", StringComparison.Ordinal)));
        Assert.Contains("inicializado", first.Log);
        // Picked up, used, not fitting, fitting and kept; the sin of the nap; the save in the square.
        Assert.Equal(
            ["C1_T05_M0_Bocata was added", "C1_T03_M1_Tarjeta was added", "C1_T02_M0_Llaves was added", "mensaje mOKPerro", "mensaje mOKDatafono"],
            first.Log.Where(l => l.EndsWith(" was added", StringComparison.Ordinal) || l.StartsWith("mensaje ", StringComparison.Ordinal)));
        Assert.Equal(3, first.Log.Count(l => l.StartsWith("El objeto padre es: ", StringComparison.Ordinal) && !l.EndsWith("Bocata", StringComparison.Ordinal)));
        foreach (var key in new[] { "C1_T05_M0_Bocata", "C1_T03_M1_Tarjeta", "C1_T02_M0_Llaves", "C1_T05_M0_Perro", "C1_T00_M0_Parte2" })
            Assert.Equal("int 0", first.Prefs[key]);
        Assert.Equal("int 1", first.Prefs["Key_Pereza"]);
        Assert.Equal("string C1_03", first.Prefs["Escena_Actual"]);
        Assert.Equal(["", "C1_T03_M1_Tarjeta", "C1_T02_M0_Llaves"], SavedInventory().Take(3).Select(s => s == "null" ? "" : s));
        // The gate leads on to the lane at dusk, where the steps to the cliff path are now shown; the bag goes along.
        Assert.Equal("int 1", first.Prefs["C1_T00_M0_Farmacia"]);
        Assert.Equal("active", first.Objects["C1_T00_M0_Farmacia"][0]);
        Assert.Equal("active", first.Objects["InventarioNew"][0]);

        var second = Run("continue", "continue.txt");

        Assert.Equal((0, ""), (second.Code, second.Stderr));
        Assert.Empty(second.Problems);
        Assert.Equal(["C1_03", "C1_04"], second.Entered);
        // Restored into the slots in their saved order, gaps closed, before anything else.
        var restored = second.Log.SkipWhile(l => l != "Escena actual C1_03").Skip(1).ToList();
        Assert.Equal(["inventory: C1_T03_M1_Tarjeta", "C1_T03_M1_Tarjeta was added", "inventory: C1_T02_M0_Llaves", "C1_T02_M0_Llaves was added"], restored.Take(4));
        // Then the saved world state, the dog gone among it, and the end of the restore.
        Assert.Contains("nombre: C1_T05_M0_Perro VALOR: 0", restored.TakeWhile(l => l != "Loaded"));
        Assert.Contains("Loaded", restored);
        Assert.Equal(["mensaje mOKDatafono"], second.Log.Where(l => l.StartsWith("mensaje ", StringComparison.Ordinal)));
        Assert.Equal("int 0", second.Prefs["FromCont"]);
        Assert.Equal("int 1", second.Prefs["Key_Pereza"]);
    }

    [Fact]
    public void Stopped_in_the_flat_after_the_walk_John_stands_where_the_tap_sent_him_with_three_items_picked()
    {
        var run = Run("flat", "new-game.txt", "--frames", "1590");

        Assert.Equal((0, ""), (run.Code, run.Stderr));
        // Only the script's own note that its later lines were never reached.
        Assert.Equal(["warning"], run.Problems.Select(l => l[..l.IndexOf(':', StringComparison.Ordinal)]));
        Assert.Equal(["C1_05"], run.Entered);
        var john = run.Position("Player");
        Assert.True(Vector3.Distance(john, new Vector3(-36.0f, 0, -30.6f)) > 1.5f, $"John did not walk: {john}");
        Assert.Equal(0f, john.Y, 2);
        foreach (var item in new[] { "C1_T05_M0_Bocata", "C1_T03_M1_Tarjeta", "C1_T02_M0_Llaves" })
            Assert.Equal("inactive", run.Objects[item][0]);
        Assert.Equal("int 1", run.Prefs["Key_Pereza"]);
    }
}
