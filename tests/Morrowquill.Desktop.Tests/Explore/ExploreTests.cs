using Morrowquill.Desktop.Cli;
using Morrowquill.Desktop.Explore;
using Morrowquill.Desktop.Tests.Slice;
using Morrowquill.Game.Interaction;
using Morrowquill.Host.Story;
using namespacePublicidadManager;

namespace Morrowquill.Desktop.Tests.Explore;

/// <summary>
/// The explorer over small fixtures that plant what it must find: a key that can be spent in a
/// well before the door that needs it, a box of eleven things for a bag of ten, and a door that
/// only comes into view after walking into a camera zone. The fixtures are scenes and stories of
/// their own on the game's prefabs, pictures and texts.
/// </summary>
[Collection(SliceRuns.Name)]
public sealed class ExploreTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("mq-explore-").FullName;

    public ExploreTests()
    {
        PublicidadManager.instance = null;
        Content = Path.Combine(_root, "content");
        var game = Checkout.Content;
        foreach (var folder in new[] { "prefabs", "pictures", "sounds", "texts" })
        {
            if (Directory.Exists(Path.Combine(game, folder)))
                Copy(Path.Combine(game, folder), Path.Combine(Content, folder));
        }
        Directory.CreateDirectory(Path.Combine(Content, "story"));
        File.Copy(Path.Combine(game, "story", "inventario.yaml"), Path.Combine(Content, "story", "inventario.yaml"));
        Copy(Path.Combine(AppContext.BaseDirectory, "Explore", "Fixtures", "deadend"), Content);
    }

    private string Content { get; }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        foreach (var dir in Directory.EnumerateDirectories(from))
            Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    private (int Code, string Stdout, string Stderr, Runner Runner) Run(params string[] args)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var runner = new Runner { CurrentDirectory = _root, ExecutableDirectory = _root };
        var code = runner.Execute(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString(), runner);
    }

    [Fact]
    public void A_key_spent_before_the_door_that_needs_it_is_a_dead_end_and_its_script_replays_there()
    {
        var scripts = Path.Combine(_root, "findings");
        var explored = Run("explore", "--content", Content, "--scene", "Sala", "--scripts", scripts);

        Assert.Equal(ExploreCommand.ExitFindings, explored.Code);
        Assert.Equal("", explored.Stderr);
        var report = explored.Stdout.Split('\n');
        Assert.Contains("explore: 1 way(s) to an ending or the end of the built content", report);
        Assert.Contains("finding 1: dead end in Sala (state 2), 2 action(s) from the start:", report);
        Assert.Contains("  - tap C1_T05_M0_Llave", report);
        Assert.Contains("  - use C1_T05_M0_Llave on C1_T05_M0_Pozo", report);
        Assert.DoesNotContain(report, l => l.StartsWith("finding 2", StringComparison.Ordinal));
        Assert.DoesNotContain(report, l => l.Contains("runtime error", StringComparison.Ordinal));

        // The script is what the report printed, and the runner plays it to the dead end: the key
        // taken and gone, the door shut for good.
        var script = Path.Combine(scripts, "finding-1.txt");
        var lines = File.ReadAllLines(script);
        Assert.Equal(
        [
            "2 tap-object C1_T05_M0_Llave", "3 continue", "17 tap-object C1_T05_M0_Pozo", "18 continue",
            "31 tap-object InventarioNew/BotonMochila", "33 tap-object InventarioNew/Panel/0", "35 continue",
        ], lines.Where(l => !l.StartsWith('#')));
        Assert.All(lines.Where(l => !l.StartsWith('#')), l => Assert.Contains("    " + l, report));
        var replay = Run("--headless", "--content", Content, "--scene", "Sala", "--dt", "0.1", "--frames", "40",
            "--input", script, "--data-dir", Path.Combine(_root, "replay"), "--log", Path.Combine(_root, "replay.log"),
            "--transcript", Path.Combine(_root, "replay.transcript"));
        Assert.Equal((0, ""), (replay.Code, replay.Stderr));
        var world = replay.Runner.LastWorld!;
        Assert.All(world.FindObjectOfType<Inventory>()!.inventory, slot => Assert.Equal(Inventory.Empty, slot));
        Assert.Null(world.TryFind("C1_T05_M0_Llave"));
        Assert.False(world.Find("Story").GetComponent<Flowchart>().GetBooleanVariable("fin"));
        Assert.Contains("Plop. The key is gone.", File.ReadAllText(Path.Combine(_root, "replay.transcript")), StringComparison.Ordinal);
    }

    [Fact]
    public void Eleven_things_for_a_bag_of_ten_are_reported_with_the_tap_that_brings_them()
    {
        var explored = Run("explore", "--content", Content, "--scene", "Almacen");

        Assert.Equal(ExploreCommand.ExitFindings, explored.Code);
        var report = explored.Stdout.Split('\n');
        Assert.Contains("explore: 1 state(s) with more than ten items to carry", report);
        Assert.Contains("finding 2: more than ten items to carry in Almacen (state 1), 1 action(s) from the start:", report);
        Assert.Contains("    2 tap-object Caja", report);
    }

    [Theory]
    [InlineData("--dt", "0.5", "--dt \"0.5\" must be a number of seconds above 0 and at most 0.1")]
    [InlineData("--max-states", "0", "--max-states \"0\" must be a whole number from 1")]
    public void Bad_options_are_refused_before_anything_runs(string option, string value, string message)
    {
        var explored = Run("explore", "--content", Content, option, value);
        Assert.Equal(Runner.ExitBadArguments, explored.Code);
        Assert.Contains(message, explored.Stderr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(2, ExploreCommand.ExitIncomplete, "explore: no dead ends")]
    [InlineData(3, ExploreCommand.ExitFindings, "finding 1: dead end in Sala (state 2), 2 action(s) from the start:")]
    public void A_search_cut_short_reports_only_the_dead_ends_it_explored_to_the_bottom(int states, int code, string line)
    {
        // Two states: the key not yet taken, and taken; the dead end (the key in the well) is the third.
        var explored = Run("explore", "--content", Content, "--scene", "Sala", "--max-states", states.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(code, explored.Code);
        Assert.Contains("explore: the search stopped at the state limit (--max-states): only dead ends explored to the bottom are reported", explored.Stdout, StringComparison.Ordinal);
        Assert.Contains(line, explored.Stdout.Split('\n'));
    }

    [Fact]
    public void A_door_in_view_only_from_a_camera_zone_is_reached_by_walking_into_the_zone()
    {
        var graph = Path.Combine(_root, "ala.graph");
        var explored = Run("explore", "--content", Content, "--scene", "Ala", "--graph", graph);

        Assert.Equal((0, ""), (explored.Code, explored.Stderr));
        var report = explored.Stdout.Split('\n');
        Assert.Contains("explore: 1 way(s) to an ending or the end of the built content", report);
        Assert.Contains("explore: no dead ends", report);
        var edges = File.ReadAllLines(graph);
        Assert.Contains("  walk to Zona -> 1", edges);
        Assert.Contains("  tap C1_T05_M0_Puerta -> 2", edges);
    }

    [Theory]
    [InlineData("Sala")]
    [InlineData("Almacen")]
    public void The_report_and_the_graph_are_the_same_whatever_the_number_of_workers(string scene)
    {
        string Explore(string workers)
        {
            var graph = Path.Combine(_root, $"{scene}-{workers}.graph");
            var explored = Run("explore", "--content", Content, "--scene", scene, "--workers", workers, "--graph", graph);
            Assert.Equal("", explored.Stderr);
            // The first line is what the search measured (times, and the number of workers).
            return string.Join('\n', explored.Stdout.Split('\n').Skip(1)) + File.ReadAllText(graph);
        }

        Assert.Equal(Explore("1"), Explore("3"));
    }

    [Fact]
    public void The_passage_and_the_crypt_settle_and_play_back_the_same_way()
    {
        // The tile board's watch for the solved picture runs for as long as the board is up, and
        // a tap on a rune walks Peter there while the rune answers: the search waits for the walk,
        // not for the watch, so every state it finds plays back along its first way (the crypt's
        // humming zone is passed, or not, the same way each time).
        var explored = Run("explore", "--content", Checkout.Content, "--scene", "C2_31", "--max-states", "260", "--workers", "3");

        Assert.Equal("", explored.Stderr);
        Assert.Equal(ExploreCommand.ExitIncomplete, explored.Code);
        Assert.DoesNotContain(explored.Stdout.Split('\n'), l => l.Contains("still busy", StringComparison.Ordinal) ||
            l.Contains("did not replay", StringComparison.Ordinal));
        Assert.Contains("explore: 260 states in", explored.Stdout, StringComparison.Ordinal);
    }
}
