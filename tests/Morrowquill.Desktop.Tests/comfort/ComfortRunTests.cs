using Morrowquill.Desktop.Cli;
using Morrowquill.Desktop.Tests.Slice;

namespace Morrowquill.Desktop.Tests.Comfort;

/// <summary>
/// The pause and the item held on the pointer, played through the runner with input scripts
/// on the game's own content: what they leave behind is compared with a run without them.
/// </summary>
[Collection(SliceRuns.Name)]
public sealed class ComfortRunTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("mq-comfort-run-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>Runs a script from a new game in <paramref name="scene"/>; returns the preference dump, the object dump and the transcript.</summary>
    private (string Prefs, string Objects, string Transcript) Run(string name, string scene, string script, int frames)
    {
        var data = Path.Combine(_root, name);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.tsv"), "Idioma\tstring\tEN\nFromNew\tint\t1\nEscenaBack\tstring\tMenu\n");
        var input = Path.Combine(_root, name + ".txt");
        File.WriteAllText(input, script);
        string Out(string kind) => Path.Combine(_root, $"{name}.{kind}");
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var code = new Runner { CurrentDirectory = _root, ExecutableDirectory = _root }.Execute(
            ["--headless", "--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--content", SliceContent.Root,
             "--data-dir", data, "--log", Out("log"), "--dump-prefs", Out("prefs"), "--dump-objects", Out("objects"), "--transcript", Out("transcript"),
             "--input", input, "--offline"], stdout, stderr);
        Assert.Equal((0, ""), (code, stderr.ToString()));
        Assert.DoesNotContain(File.ReadAllLines(Out("log")), l => l.StartsWith("warning: ", StringComparison.Ordinal));
        return (File.ReadAllText(Out("prefs")), File.ReadAllText(Out("objects")), File.ReadAllText(Out("transcript")));
    }

    /// <summary>The object dump without the animated parts of the characters.</summary>
    private static string[] Placed(string objects) =>
        [.. objects.Split('\n').Where(l => !(l.Contains("/Body", StringComparison.Ordinal) || l.Contains("/Leg", StringComparison.Ordinal) || l.Contains("/Arm", StringComparison.Ordinal) || l.Contains("/Head", StringComparison.Ordinal)))];

    /// <summary>The transcript's lines without the frame each appeared on.</summary>
    private static string[] Said(string transcript) =>
        [.. transcript.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[(l.IndexOf('\t', StringComparison.Ordinal) + 1)..])];

    [Fact]
    public void Escape_in_a_location_then_resume_leaves_the_world_state_as_a_run_without_them()
    {
        // Standing still in the square: a pause in the middle changes nothing that is kept.
        var plain = Run("plain", "C1_03", "", 200);
        var paused = Run("paused", "C1_03", "100 key Escape\n130 key Return\n", 200);

        Assert.Equal(plain.Prefs, paused.Prefs);
        // Everything stands where it stood; only the idle sway of the characters' limbs, whose
        // animation stood still during the pause, is at another moment.
        Assert.Equal(Placed(plain.Objects), Placed(paused.Objects));
        Assert.DoesNotContain("MenuPausa", paused.Objects);
    }

    [Fact]
    public void An_item_held_on_the_pointer_and_used_on_a_hotspot_gets_the_answer_of_hotspot_then_item()
    {
        // The flat's morning lines, the bank card picked up, then a tap on the floor.
        var start = string.Join("\n", Enumerable.Range(0, 6).Select(i => $"{60 + (i * 20)} continue")) + "\n" +
            "200 tap-object C1_T03_M1_Tarjeta\n" +
            string.Join("\n", Enumerable.Range(0, 3).Select(i => $"{260 + (i * 20)} continue")) + "\n" +
            "340 tap 640 560\n";
        var reads = string.Join("\n", Enumerable.Range(0, 6).Select(i => $"{600 + (i * 20)} continue")) + "\n";

        var hotspotFirst = Run("hotspot-first", "C1_05",
            start + "420 tap-object Ventana\n" + string.Join("\n", Enumerable.Range(0, 1).Select(i => $"{480 + (i * 20)} continue")) + "\n" +
            "560 tap-object InventarioNew/BotonMochila\n580 tap-object InventarioNew/Panel/0\n" + reads, 760);
        var itemFirst = Run("item-first", "C1_05",
            start + "420 tap-object InventarioNew/BotonMochila\n440 tap-object InventarioNew/Panel/0\n460 tap-object Ventana\n" +
            string.Join("\n", Enumerable.Range(0, 1).Select(i => $"{480 + (i * 20)} continue")) + "\n" + reads, 760);

        // The same lines and choices, in the same order (at other frames).
        Assert.Equal(Said(hotspotFirst.Transcript), Said(itemFirst.Transcript));
        Assert.Contains(Said(itemFirst.Transcript), l => l.Contains("No. That does nothing here.", StringComparison.Ordinal));
        Assert.Contains("objeto en el cursor: C1_T03_M1_Tarjeta", File.ReadAllLines(Path.Combine(_root, "item-first.log")));
    }
}
