/*
 * Compares what the bad fixtures report through the three ways in: LoadSceneNow, Prepare and
 * CheckAll. A load returns false, keeps the mistakes in LastContentError and logs them; Prepare
 * throws them as a ContentException; CheckAll returns them for the whole folder and logs nothing.
 * BadFiles is the shared table: the theory loads each of its scenes, and the CheckAll test expects
 * all its lines again. The tests also watch for side effects, namely objects left in the world and
 * hooks that ran.
 */
using Morrowquill.Host.Diagnostics;
using Morrowquill.Host.Logging;
using Morrowquill.Host.Scene;
using Morrowquill.Host.SceneFiles;

namespace Morrowquill.Host.Tests.SceneFiles;

/// <summary>Every bad fixture in Fixtures/bad against the exact lines its load reports.</summary>
public sealed class SceneFileErrorTests : IDisposable
{
    private readonly ContentFolder _content = new("bad");

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Shortens the rows for scene files only; mistakes placed in a prefab spell out their path in
    /// full.
    /// </summary>
    private const string S = "content/scenes/";

    /// <summary>A diagnostic as "FILE:LINE: message": its place and wording, whatever the printed form.</summary>
    private static string Plain(ContentDiagnostic d) => d.Line > 0 ? $"{d.File}:{d.Line}: {d.Message}" : $"{d.File}: {d.Message}";

    public static TheoryData<string, string[]> BadFiles => new()
    {
        {
            "UnknownType",
            [
                S + "UnknownType.yaml:5: unknown component type \"Boxcollider\" (did you mean \"BoxCollider\"?)",
                S + "UnknownType.yaml:6: unknown component type \"Nothing\"",
                S + "UnknownType.yaml:7: Transform is not a component entry: set position, rotation and scale on the object",
                S + "UnknownType.yaml:8: component type \"Collider\" is abstract; name one of its kinds",
                S + "UnknownType.yaml:9: component type \"Doppel\" is ambiguous: Morrowquill.Host.Tests.SceneFiles.FirstKind+Doppel, Morrowquill.Host.Tests.SceneFiles.SecondKind+Doppel",
            ]
        },
        {
            "UnknownField",
            [
                S + "UnknownField.yaml:4: unknown object key \"positon\" (known: name, tag, layer, active, position, rotation, scale, components, children, prefab)",
                S + "UnknownField.yaml:7: BoxCollider has no field \"sise\"",
                S + "UnknownField.yaml:8: BoxCollider has no field \"Size\" (did you mean \"size\"?)",
                S + "UnknownField.yaml:10: Everything.fixedValue is read-only",
                S + "UnknownField.yaml:11: Everything.table: a field of type Dictionary<string, int> cannot be set from a scene file",
            ]
        },
        {
            "BadValues",
            [
                S + "BadValues.yaml:4: position: expected a list of 3 numbers [x, y, z], got a list of 2 items",
                S + "BadValues.yaml:5: rotation: expected a number, got \"x\"",
                S + "BadValues.yaml:6: layer: expected a whole number from 0 to 31, got \"40\"",
                S + "BadValues.yaml:7: active: expected true or false, got \"maybe\"",
                S + "BadValues.yaml:10: BoxCollider.size: expected a list of 3 numbers [x, y, z], got \"big\"",
                S + "BadValues.yaml:12: Everything.flag: expected true or false, got \"yes\"",
                S + "BadValues.yaml:13: Everything.count: expected a whole number, got \"1.5\"",
                S + "BadValues.yaml:14: Everything.small: expected a whole number from 0 to 255, got \"256\"",
                S + "BadValues.yaml:15: Everything.speed: expected a number, got \"fast\"",
                S + "BadValues.yaml:16: Everything.tint: colour components go from 0 to 1, got \"255\" (for 0-255 values write \"#RRGGBB\")",
                S + "BadValues.yaml:17: Everything.hexTint: expected a colour: [r, g, b] or [r, g, b, a] from 0 to 1, or \"#RRGGBB\" / \"#RRGGBBAA\", got \"#12345\"",
                S + "BadValues.yaml:18: Everything.numbers[1]: expected a whole number, got \"two\"",
                S + "BadValues.yaml:19: Everything.grid: expected a row of 2 items like the first, got a list of 1 item",
                S + "BadValues.yaml:20: Everything.words: expected a list of string, got \"word\"",
                S + "BadValues.yaml:21: Everything.label: expected a text, got a list of 2 items",
                S + "BadValues.yaml:22: Everything.action: \"Ping\" is not \"OBJECT Component.Method\"",
                S + "BadValues.yaml:23: Everything.onDone: expected an operation \"OBJECT Component.Method\", got nothing",
            ]
        },
        {
            "BadEnum",
            [
                S + "BadEnum.yaml:6: Text.alignment: \"Middle\" is not a TextAnchor (UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight)",
                S + "BadEnum.yaml:8: Everything.mood: \"angry\" is not a Mood (Calm, Angry)",
                S + "BadEnum.yaml:9: Everything.sides: \"Left, Up\" is not a Sides (None, Left, Right)",
            ]
        },
        {
            "Dangling",
            [
                S + "Dangling.yaml:10: Everything.target: no object \"Rig/Nope\" in this scene",
                S + "Dangling.yaml:11: Everything.story: \"Rig\" has no Flowchart component",
                S + "Dangling.yaml:12: Everything.place: \"Rig/Cam\" names 2 objects; give them different names",
                S + "Dangling.yaml:13: Everything.targets[1]: no object \"Ghost\" in this scene",
                S + "Dangling.yaml:14: Everything.other: \"Rig//Cam\" is not a path (names between single \"/\")",
                S + "Dangling.yaml:15: Everything.colliders[0]: \"A\" has no Collider component",
            ]
        },
        { "Dup", [S + "Dup.yaml:1: duplicate scene name \"Dup\": content/scenes/DupCopy.yaml:1 declares it too"] },
        {
            "DupCopy",
            [
                S + "DupCopy.yaml:1: the scene is named \"Dup\" but its file is DupCopy.yaml; they must be the same",
                S + "DupCopy.yaml:1: duplicate scene name \"Dup\": content/scenes/Dup.yaml:1 declares it too",
            ]
        },
        { "Twin", [S + "Twin.yaml:1: duplicate scene name \"Twin\": content/scenes/Twin2.yaml:1 declares \"TWIN\" (scene names may not differ only by case)"] },
        {
            "WrongName",
            [
                S + "WrongName.yaml:1: the scene is named \"Wrong\" but its file is WrongName.yaml; they must be the same",
                S + "WrongName.yaml:3: unknown key \"unknown\" (a scene file has \"scene\" and \"objects\")",
            ]
        },
        {
            "NoName",
            [
                S + "NoName.yaml:3: an object needs a \"name\"",
                S + "NoName.yaml:6: name \"Bad/Name\": object names cannot hold \"/\" (it separates the names in a path)",
                S + "NoName.yaml:7: name: expected the object's name, got \"\"",
                S + "NoName.yaml:8: expected an object (a mapping with at least \"name\"), got \"just a text\"",
            ]
        },
        {
            // A prefab's own mistakes are reported once, at its own file and line, however often it
            // is used, naming the first instance they were found through.
            "BadPrefab",
            [
                S + "BadPrefab.yaml:3: no prefab \"Missing\" in content/prefabs (.yaml)",
                S + "BadPrefab.yaml:9: \"../scenes/Dup\" is not a prefab name (a file name below content/prefabs, without extension)",
                S + "BadPrefab.yaml:11: unknown prefab instance key \"colour\" (known: name, tag, layer, active, position, rotation, scale, components, children, prefab, overrides)",
                S + "BadPrefab.yaml:15: no prefab \"Nowhere\" in content/prefabs (.yaml)",
                "content/prefabs/Broken.yaml:4: BoxCollider has no field \"sise\" (in prefab \"Broken\" used at content/scenes/BadPrefab.yaml:4)",
                "content/prefabs/Loop.yaml:3: prefab \"Loop\" contains itself: Loop -> Loop (in prefab \"Loop\" used at content/scenes/BadPrefab.yaml:8)",
            ]
        },
        { "BadYaml", [S + "BadYaml.yaml:5: bad YAML: While parsing a node, did not find expected node content."] },
        { "DuplicateKey", [S + "DuplicateKey.yaml:4: duplicate key \"name\""] },
        { "Empty", [S + "Empty.yaml:1: the file is empty"] },
        { "TwoDocs", [S + "TwoDocs.yaml:3: a content file holds one document; remove the second \"---\""] },
        {
            "Assets",
            [
                S + "Assets.yaml:6: Everything.icon: no picture \"missing\" in content/pictures (.png, .jpg, .jpeg)",
                S + "Assets.yaml:7: Everything.clip: sound \"broken\": not a WAV file (no RIFF WAVE header)",
                S + "Assets.yaml:8: Everything.picture: \"../secret\" is not a picture name (a file name below content/pictures, without extension)",
            ]
        },
        {
            // Found once the objects exist: operations against the built scene, components' own checks.
            "Operations",
            [
                S + "Operations.yaml:6: Everything.action: \"A Everything.Nope\": Everything has no public operation Nope",
                S + "Operations.yaml:8: Everything.onDone: \"A Camera.Render\": \"A\" has no Camera component",
                S + "Operations.yaml:9: Everything.onDone: \"A Everything.Say\": Everything.Say needs an argument",
                S + "Operations.yaml:13: the check found a mistake",
            ]
        },
    };

    /// <summary>
    /// Covers both moments at which a load can fail. Mistakes in the text, such as an unknown type,
    /// stop it before anything is built, whereas those in Operations appear only when the objects
    /// exist, so that scene has to be taken down again. The same assertions serve both cases.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_reports_every_mistake_with_file_and_line_and_nothing_of_it_stays(string scene, string[] expected)
    {
        var log = new GameLog();
        var lines = new List<string>();
        // The sink is attached before the load, so that the lines the load writes end up in the
        // list.
        log.AddSink(lines.Add);
        var source = new SceneFileSource(_content.Root, log, typeof(Everything).Assembly);
        // Source and world share one log, so lines from either reach the same list.
        var world = new World(new WorldOptions { Scenes = source, Log = log });
        // A marker for the scene that was current before the load: any object with another name
        // must have come from the failed one.
        world.CreateObject("Before");

        // Unlike Prepare, a load does not throw on bad content; it returns false and leaves the
        // mistakes in LastContentError.
        Assert.False(world.LoadSceneNow(scene));

        var diagnostics = world.LastContentError!.Diagnostics;
        // Compares the sequences item by item, so a missing, extra or reordered mistake fails.
        // Plain leaves out column and code, which keeps these rows independent of the printed
        // form.
        Assert.Equal(expected, diagnostics.Select(Plain));
        // The log must repeat the diagnostics one for one and in the same order. The prefix filter
        // skips other lines, such as the warning that Operations also writes.
        Assert.Equal(diagnostics.Select(d => "error: " + ContentDiagnosticLog.Text(d)), lines.Where(l => l.StartsWith("error: ", StringComparison.Ordinal)));
        // Mistakes found before the build leave the current scene; those found after it leave nothing of the new one.
        Assert.All(world.AllObjects(), o => Assert.Equal("Before", o.Name));
        // Checked logs this text from Awake. Its absence shows that no such component woke up,
        // even in Operations, where the objects are built before the load fails.
        Assert.DoesNotContain(lines, l => l.Contains("Checked Awake", StringComparison.Ordinal));
    }

    /// <summary>
    /// With one diagnostic, the exception offers its file, line and problem directly as File, Line
    /// and Problem. The values are those of the DuplicateKey row above, with the message split from
    /// its place.
    /// </summary>
    [Fact]
    public void A_single_mistake_carries_its_file_line_and_problem()
    {
        var source = new SceneFileSource(_content.Root, new GameLog(), typeof(Everything).Assembly);
        var ex = Assert.Throws<ContentException>(() => source.Prepare("DuplicateKey"));
        Assert.Equal(("content/scenes/DuplicateKey.yaml", 4, "duplicate key \"name\""), (ex.File, ex.Line, ex.Problem));
    }

    [Fact]
    public void An_operation_on_an_object_that_is_not_there_yet_is_a_warning_at_load()
    {
        var log = new GameLog();
        var lines = new List<string>();
        log.AddSink(lines.Add);
        var world = new World(new WorldOptions { Scenes = new SceneFileSource(_content.Root, log, typeof(Everything).Assembly), Log = log });
        // The result is ignored because this scene fails on its other lines anyway; the warning
        // has to be logged all the same.
        world.LoadSceneNow("Operations");
        // Contains looks for an entry equal to the whole text here, not for a part of a line.
        Assert.Contains(
            "warning: content/scenes/Operations.yaml:10: Everything.onDone: \"Elsewhere Everything.Ping\": no object \"Elsewhere\" now; it must be there when the operation runs",
            lines);
    }

    /// <summary>
    /// Runs the check over the full folder in one go and holds it to three things: it finds
    /// everything the separate loads find, it repeats nothing, and it leaves the log empty.
    /// </summary>
    [Fact]
    public void Check_all_reports_every_file_once_without_running_hooks()
    {
        var log = new GameLog();
        var lines = new List<string>();
        log.AddSink(lines.Add);
        var source = new SceneFileSource(_content.Root, log, typeof(Everything).Assembly);
        // Written before CheckAll runs; no scene can be loaded from this file, so only the folder
        // check can report it.
        _content.Write("scenes/Stray.yml", "scene: Stray\nobjects: []\n");
        _content.Write("prefabs/Unused.yaml", "name: Unused\nlayer: 99\ncomponents:\n  - type: Everything\n    target: Unused/Nope\n");

        var all = source.CheckAll().Select(Plain).ToList();

        // Flattens the table to its lines; a row's cells come back as plain objects, hence the
        // cast.
        var expected = BadFiles.SelectMany(row => (string[])row[1]).Distinct().ToList();
        // Tests one direction only: each line of the table must be found, but further ones are
        // allowed. There are some, from the two files written above and from fixtures without a
        // row, such as Params.yaml.
        Assert.Empty(expected.Except(all));
        Assert.Contains("content/scenes/Stray.yml: not a scene file (scene files are NAME.yaml)", all);
        Assert.Contains("content/prefabs/Unused.yaml:2: layer: expected a whole number from 0 to 31, got \"99\"", all);
        Assert.Contains("content/prefabs/Unused.yaml:5: Everything.target: no object \"Unused/Nope\" in prefab \"Unused\" (paths there start at its root \"Unused\")", all);
        // A prefab can be reached through a scene and also be checked alone, and its mistakes must
        // still appear once. The comparison uses the Plain text without columns, so two equally
        // worded mistakes on one line would count as a repeat.
        Assert.Equal(all.Count, all.Distinct().Count());
        // The sink would also have caught the mistakes themselves if CheckAll logged them as a
        // load does.
        Assert.Empty(lines); // No hook ran, and operations on objects of other scenes are not warned about.
    }
}
