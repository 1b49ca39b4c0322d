using System.Numerics;
using Morrowquill.Game.Flow;
using Morrowquill.Game.Interaction;
using Morrowquill.Game.State;
using Morrowquill.Game.Tests.State;
using Morrowquill.Host.Navigation;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Scene;
using Morrowquill.Host.UI;
using YamlDotNet.RepresentationModel;

namespace Morrowquill.Game.Tests.Slice;

/// <summary>
/// The scenes of the first part of chapter 1 as content: each loads cleanly, John enters where
/// his placement table says and stands on walkable ground the camera shows, every hotspot
/// answers a tap with its verb, and every text is there in the five languages.
/// </summary>
[Collection(StaticState.Name)]
public sealed class SliceContentTests : IDisposable
{
    private static readonly string[] Languages = ["ES", "EN", "CN", "PT", "RS"];
    private static readonly string[] Verbs = ["mirar", "usar", "exit", "hablar", "grabar"];
    private static readonly string[] Locations = ["C1_05", "C1_02", "C1_03", "C1_04"];

    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("mq-slice-");

    public void Dispose() => _data.Delete(recursive: true);

    private SliceRun NewGameIn(string scene, string lang = "EN", string? back = null) =>
        SliceRun.In(Path.Combine(_data.FullName, Guid.NewGuid().ToString("N")), scene, lang, back);

    public static TheoryData<string, string> ScenesAndLanguages() => SliceRun.ScenesAndLanguages(["CF_00", "C1_05", "C1_02", "C1_03", "C1_04"]);

    [Theory]
    [MemberData(nameof(ScenesAndLanguages))]
    public void The_scene_loads_cleanly_in_each_language_and_shows_only_that_language(string scene, string lang)
    {
        var run = NewGameIn(scene, lang);
        // Already on the first frame drawn: no title of another language shows while the scene fades in.
        foreach (var other in Languages)
            Assert.Equal(other == lang, run.Shown("Text" + other));
        run.StepSeconds(2.5f);

        Assert.Empty(run.Problems);
        foreach (var other in Languages)
            Assert.Equal(other == lang, run.Shown("Text" + other));
        // The dialogue box shows only with a line in it (the story's music alone makes none).
        var box = run.World.FindByPath("StoryDialog/Panel");
        Assert.Equal(run.Dialogue is not null, box?.ActiveInHierarchy ?? false);
        if (scene != "CF_00")
        {
            Assert.True(run.Shown("InventarioNew/BotonMochila"));
            Assert.False(run.Shown("InventarioNew/Panel"));
            Assert.Equal(lang, run.Dialogue?.Language ?? lang);
        }
    }

    // Previous scene, scene, where John stands and which way he faces (degrees about y).
    public static TheoryData<string?, string, Vector3, float> Entries => new()
    {
        { "C1_03", "C1_02", new Vector3(-28, 0, -19), 270 },   // from the square into the lane
        { "C1_02", "C1_03", new Vector3(-28, 0, -16), 0 },     // from the lane into the square
        { "C1_04", "C1_03", new Vector3(-34, 0, -6), 90 },     // from the pharmacy into the square
        { "C1_02", "C1_05", new Vector3(-31, 0, -31), 270 },   // from the lane into the flat
        { "C1_05", "C1_02", new Vector3(-34, 0, -27), 90 },    // from the flat into the lane
        { "CF_00", "C1_05", new Vector3(-36, 0, -30.6f), 0 },  // the start of the chapter: where the scene puts him
        { "C1_03", "C1_04", new Vector3(3.6f, 0, -1.5f), 270 },
        { "Menu", "C1_03", new Vector3(-28, 0, -12), 0 },      // a continue from the menu
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void John_enters_at_his_door_on_walkable_ground_in_view_of_the_camera(string? back, string scene, Vector3 at, float yaw)
    {
        var run = NewGameIn(scene, back: back);
        run.Step(2);

        run.AssertEnteredInView("John", at, yaw, top: 1.8f);
    }

    public static TheoryData<string> Scenes() => new(Locations);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_hotspot_shows_its_verb_and_answers_a_tap(string scene)
    {
        var probe = NewGameIn(scene);
        var hotspots = probe.World.AllObjects().Where(o => o.FindComponent<UpdateCursor>() is not null && o.ActiveInHierarchy)
            .Select(o => o.Path).ToList();
        Assert.True(hotspots.Count >= 5, $"{scene} has only {hotspots.Count} hotspots");

        foreach (var path in hotspots)
        {
            var run = NewGameIn(scene, back: "Menu");
            run.StepSeconds(1.2f);
            // The first morning in the flat opens with two lines of its own.
            run.ReadAll();
            var obj = run.World.FindByPath(path)!;
            var verb = obj.GetComponent<UpdateCursor>().tipo;
            Assert.Contains(verb, Verbs);
            // The pointer on it shows the verb.
            var at = run.PixelOf(path);
            run.World.Input.QueueMove(at.X, at.Y);
            run.Step(2);
            Assert.Equal("cursors/" + verb, run.World.Service<Cursor>().Sprite?.name);

            run.Tap(path);
            if (obj.FindComponent<IrAEscenaOnPointdown>() is { } exit)
            {
                run.StepSeconds(exit.waitSeconds + 0.2f);
                Assert.Equal(exit.escena, run.World.ActiveSceneName);
                Assert.Equal(scene, run.Prefs.GetString("EscenaBack"));
                continue;
            }
            // Anything else starts a line of the story (after John has walked there, for a hotspot
            // he goes up to first), and John is held while it is shown.
            for (var f = 0; f < 300 && run.Dialogue is null; f++)
                run.Step();
            run.Step(2);
            Assert.True(run.Dialogue is not null, $"{scene} {path}: no dialogue after the tap");
            Assert.False(run.John.GetComponent<Morrowquill.Game.Characters.Jjohncontroller2>().Enabled, $"{path}: John walks during the dialogue");
            var said = run.ReadAll();
            if (run.Dialogue is { IsMenu: true })
            {
                run.Choose(run.Dialogue.Choices[0]);
                said.AddRange(run.ReadAll());
            }
            Assert.All(said, l => Assert.False(string.IsNullOrWhiteSpace(l)));
            run.Step(2);
            Assert.True(run.John.GetComponent<Morrowquill.Game.Characters.Jjohncontroller2>().Enabled, $"{path}: John stays held after the dialogue");
            Assert.Empty(run.Problems);
        }
    }

    [Fact]
    public void Every_text_of_the_stories_and_the_scenes_is_given_in_the_five_languages()
    {
        var missing = new List<string>();
        var tables = Morrowquill.Host.Texts.StringTables.Load(SliceRun.ContentRoot, Morrowquill.Game.Flow.GameLanguages.Set);
        Assert.Empty(tables.Diagnostics);
        foreach (var file in Directory.GetFiles(Path.Combine(SliceRun.ContentRoot, "story"), "*.yaml"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (name is "Menu")
                continue;
            var yaml = new YamlStream();
            using (var reader = File.OpenText(file))
                yaml.Load(reader);
            Walk(yaml.Documents[0].RootNode, name, tables, missing);
        }
        Assert.Empty(missing);

        // The place names and the end card: one text per language group.
        foreach (var scene in Locations)
        {
            var run = NewGameIn(scene);
            var texts = Languages.Select(l => run.World.FindByPath("Text" + l)!.GetComponentsInChildren<Text>(includeInactive: true)
                .Where(t => !t.GameObject.Name.EndsWith("Sombra", StringComparison.Ordinal)).Select(t => t.text).ToList()).ToList();
            Assert.All(texts, t => Assert.Equal(texts[0].Count, t.Count));
            Assert.All(texts, t => Assert.All(t, s => Assert.False(string.IsNullOrWhiteSpace(s))));
        }
    }

    private static void Walk(YamlNode node, string file, Morrowquill.Host.Texts.StringTables tables, List<string> missing)
    {
        switch (node)
        {
            case YamlMappingNode map:
                foreach (var (key, value) in map.Children)
                {
                    var k = ((YamlScalarNode)key).Value;
                    if (k is "say" or "text" or "speaker" && value is YamlMappingNode texts)
                    {
                        var codes = texts.Children.Keys.Select(c => ((YamlScalarNode)c).Value).ToList();
                        if (!Languages.All(codes.Contains) || texts.Children.Values.Any(v => string.IsNullOrWhiteSpace(((YamlScalarNode)v).Value)))
                            missing.Add($"{file}:{key.Start.Line}: {k} gives {string.Join(", ", codes)}");
                    }
                    else if (k is "say" or "text" or "speaker" && value is YamlScalarNode { Value: ['$', not '$', ..] keyed })
                    {
                        // A line of the string tables: every language's table gives it.
                        var lineKey = keyed[1..];
                        var given = Languages.Where(l => !string.IsNullOrWhiteSpace(tables.Table(l)?.Lines.GetValueOrDefault(lineKey).Text)).ToList();
                        if (given.Count != Languages.Length)
                            missing.Add($"{file}:{key.Start.Line}: {k} {keyed} gives {string.Join(", ", given)}");
                    }
                    else if (k is "say")
                    {
                        missing.Add($"{file}:{key.Start.Line}: a say in one language only");
                    }
                    Walk(value, file, tables, missing);
                }
                break;
            case YamlSequenceNode list:
                foreach (var item in list)
                    Walk(item, file, tables, missing);
                break;
        }
    }

    [Fact]
    public void The_items_of_the_part_have_icons_and_names_and_follow_the_key_scheme()
    {
        var run = NewGameIn("C1_05");
        var inventory = run.Inventory;
        var label = run.World.FindByPath("InventarioNew/Panel")!.GetComponent<EtiquetaInventario>();
        var pickups = run.World.Find("Recogidas").GetComponents<AddItemInventory>().Select(a => a.nameObject).ToList();
        Assert.Equal(["C1_T05_M0_Bocata", "C1_T03_M1_Tarjeta", "C1_T02_M0_Llaves"], pickups);
        foreach (var item in pickups)
        {
            Assert.Contains(inventory.dibujos, s => s.name == item);
            Assert.Contains(NewGameTable.Entries, e => e.Key == item && e.Value == 1);
            Assert.NotEqual(item[10..], label.NameOf(item, "EN"));
            // The object that shows the item is named by it, so it stays away once picked up.
            Assert.NotNull(run.World.FindByPath(item)!.FindComponent<MostrarObjeto>());
            // Its hotspot is not its own match: using the item right after picking it up does not spend it.
            var where = run.World.FindByPath(item)!.GetComponent<ActivarVariableFungus>().nombreObjeto;
            Assert.NotEqual(item.Substring(4, 2), where.Substring(4, 2));
        }
        // The slot buttons are named by their digit and show the empty slot picture.
        for (var i = 0; i < Inventory.SlotCount; i++)
        {
            Assert.Same(run.World.FindByPath($"InventarioNew/Panel/{i}")!.GetComponent<Button>(), inventory.InventoryButtons[i]);
            Assert.True(File.Exists(Path.Combine(SliceRun.ContentRoot, "pictures", inventory.InventoryButtons[i]!.sprite + ".png")));
        }
    }

    [Fact]
    public void A_tap_on_the_open_bag_or_on_the_buttons_never_walks_John()
    {
        var run = NewGameIn("C1_02", back: "C1_05");
        run.StepSeconds(1.2f);
        var agent = run.John.GetComponent<NavMeshAgent>();
        run.Tap("InventarioNew/BotonMochila");
        Assert.True(run.Shown("Camara/ColliderFungus"));
        Assert.False(run.Shown("InventarioNew/BotonMochila"));
        run.Tap("InventarioNew/Panel/Cerrar");
        Assert.False(run.Shown("InventarioNew/Panel"));
        Assert.False(run.Shown("Camara/ColliderFungus"));
        // An empty slot tried on nothing: "that does nothing", and the bag closes.
        run.Tap("InventarioNew/BotonMochila");
        run.Tap("InventarioNew/Panel/4");
        Assert.Equal(["No. That won't do anything."], run.ReadAll());
        Assert.False(run.Shown("InventarioNew/Panel"));
        run.Tap("BotonMenu");
        run.StepSeconds(0.5f);

        Assert.Equal("MenuBkEN", run.World.ActiveSceneName);
        Assert.False(agent.hasPath, $"John walked to {agent.destination}");
        Assert.Null(run.World.TryFind("InventarioNew"));
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void Away_from_the_interface_a_tap_on_the_ground_walks_John_there()
    {
        var run = NewGameIn("C1_02", back: "C1_05");
        run.StepSeconds(1.2f);
        var agent = run.John.GetComponent<NavMeshAgent>();
        run.Tap(new Vector2(640, 420));
        Assert.True(agent.hasPath);
        var goal = agent.destination;
        run.StepSeconds(6f);
        Assert.True(Vector3.Distance(run.John.Transform.Position, goal) < 0.5f, $"John stopped at {run.John.Transform.Position}, not {goal}");
    }
}
