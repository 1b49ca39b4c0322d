/*
 * Runs the headless runner with --dump-scene and parses the YAML it writes, so the tests can check
 * single values of the dumped world. The RunnerHarness supplies the root folder, writes the input
 * scripts and keeps the runner's stderr. Read loads a dump, Object walks down to one object, and
 * Component, Field and Items take its values out as text.
 */
using YamlDotNet.RepresentationModel;

namespace Morrowquill.Desktop.Tests.Cli;

/// <summary>--dump-scene: the live world in the scene-file form, at the end or where the input script says.</summary>
public sealed class SceneDumpTests : IDisposable
{
    private readonly RunnerHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>The dump's object at a path, found by names down "objects" and "children".</summary>
    private static YamlMappingNode Object(YamlMappingNode dump, string path)
    {
        // For "Canvas/Boton" the first pass searches the top-level list for Canvas and the second
        // searches its children. Single throws when a name is missing or appears twice among
        // siblings, so an ambiguous path fails the test.
        var list = (YamlSequenceNode)dump["objects"];
        YamlMappingNode? found = null;
        foreach (var name in path.Split('/'))
        {
            found = list.Children.Cast<YamlMappingNode>().Single(o => ((YamlScalarNode)o["name"]).Value == name);
            // A leaf may have no "children" key. The empty list lets the loop end normally there,
            // and makes one more name fail in Single.
            list = found.Children.TryGetValue("children", out var kids) ? (YamlSequenceNode)kids : new YamlSequenceNode();
        }
        return found!;
    }

    private static YamlMappingNode Component(YamlMappingNode obj, string type) =>
        ((YamlSequenceNode)obj["components"]).Children.Cast<YamlMappingNode>().Single(c => ((YamlScalarNode)c["type"]).Value == type);

    private static string Field(YamlMappingNode obj, string type, string field) => ((YamlScalarNode)Component(obj, type)[field]).Value!;

    private static IEnumerable<string?> Items(YamlNode list) => ((YamlSequenceNode)list).Children.Select(n => ((YamlScalarNode)n).Value);

    private static YamlMappingNode Read(string path)
    {
        var yaml = new YamlStream();
        using var reader = new StreamReader(path);
        yaml.Load(reader);
        return (YamlMappingNode)yaml.Documents.Single().RootNode;
    }

    [Fact]
    public void A_dump_at_a_scripted_frame_shows_the_state_then_and_reads_as_a_scene_file()
    {
        var dump = Path.Combine(_h.Root, "world.yaml");
        // Each line starts with its frame. The point 150 625 lies inside the button's rect, x 100
        // to 300 and y 600 to 650. The move away at frame 8 comes before the run's 10 frames end,
        // so a dump written at the end could not show the hover.
        var script = _h.Write("hover.txt", "2 move 150 625\n5 dump-scene\n8 move 0 0\n");

        Assert.Equal(0, _h.Run("--headless", "--scene", "Play", "--frames", "10", "--input", script, "--dump-scene", dump));

        var world = Read(dump);
        Assert.Equal("Play", ((YamlScalarNode)world["scene"]).Value);
        var button = Object(world, "Canvas/Boton");
        // Written at frame 5, while the pointer was over the button (it left at frame 8).
        Assert.Equal("true", Field(button, "Button", "IsHovered"));
        Assert.Equal("true", Field(button, "Button", "Enabled"));
        Assert.Equal(["100", "600", "200", "50"], Items(Component(button, "Button")["rect"]));
        var perro = Object(world, "Room/Perro");
        Assert.Equal(["2", "1", "0"], Items(perro["position"]));
        Assert.Equal("true", ((YamlScalarNode)perro["active"]).Value);
    }

    [Fact]
    public void Without_a_scripted_frame_the_dump_is_written_at_the_end_and_a_script_that_asks_for_one_needs_the_file()
    {
        var dump = Path.Combine(_h.Root, "end.yaml");
        Assert.Equal(0, _h.Run("--headless", "--scene", "Play", "--frames", "3", "--dump-scene", dump));
        Assert.StartsWith("# The live world at frame 3", File.ReadAllText(dump), StringComparison.Ordinal);

        var script = _h.Write("dump.txt", "1 dump-scene\n");
        Assert.Equal(2, _h.Run("--headless", "--scene", "Play", "--frames", "3", "--input", script));
        Assert.Contains("dump.txt:1: dump-scene writes to the --dump-scene FILE", _h.Stderr, StringComparison.Ordinal);
    }
}
