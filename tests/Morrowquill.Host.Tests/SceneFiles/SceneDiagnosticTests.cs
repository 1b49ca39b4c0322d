/*
 * Runs the whole-folder check over the bad fixtures once for each row of Kinds and looks for one
 * exact printed line under that row's code. The codes and the printed form are thereby fixed: a
 * change to a message, a column or a code breaks its row. Full lists of mistakes per scene are not
 * compared here, only one sample for each code listed.
 */
using Morrowquill.Host.Diagnostics;
using Morrowquill.Host.Logging;
using Morrowquill.Host.SceneFiles;

namespace Morrowquill.Host.Tests.SceneFiles;

/// <summary>Each kind of scene-file mistake, from the bad fixtures, in the printed form the runner
/// and <c>check</c> use: place with column, severity, stable code, message.</summary>
public sealed class SceneDiagnosticTests : IDisposable
{
    private readonly ContentFolder _content = new("bad");

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Each row pairs a code with one line that carries it. The place is as exact as the mistake
    /// allows: "BadYaml.yaml:5:7" has line and column, "WrongName.yaml:1" only a line, and
    /// "Stray.yml" neither, since there the file itself is the mistake. A mistake inside a prefab
    /// is placed in the prefab and ends with the instance that used it.
    /// </summary>
    public static TheoryData<string, string> Kinds => new()
    {
        { SceneCodes.Yaml, "content/scenes/BadYaml.yaml:5:7: error SC0001: bad YAML: While parsing a node, did not find expected node content." },
        { SceneCodes.DuplicateKey, "content/scenes/DuplicateKey.yaml:4:5: error SC0002: duplicate key \"name\"" },
        { SceneCodes.SceneShape, "content/scenes/WrongName.yaml:3:1: error SC0010: unknown key \"unknown\" (a scene file has \"scene\" and \"objects\")" },
        { SceneCodes.SceneName, "content/scenes/WrongName.yaml:1: error SC0011: the scene is named \"Wrong\" but its file is WrongName.yaml; they must be the same" },
        { SceneCodes.DuplicateScene, "content/scenes/Twin.yaml:1: error SC0012: duplicate scene name \"Twin\": content/scenes/Twin2.yaml:1 declares \"TWIN\" (scene names may not differ only by case)" },
        { SceneCodes.StrayFile, "content/scenes/Stray.yml: error SC0013: not a scene file (scene files are NAME.yaml)" },
        { SceneCodes.ObjectShape, "content/scenes/NoName.yaml:3:5: error SC0020: an object needs a \"name\"" },
        { SceneCodes.UnknownKey, "content/scenes/UnknownField.yaml:4:5: error SC0021: unknown object key \"positon\" (known: name, tag, layer, active, position, rotation, scale, components, children, prefab)" },
        { SceneCodes.UnknownType, "content/scenes/UnknownType.yaml:5:15: error SC0030: unknown component type \"Boxcollider\" (did you mean \"BoxCollider\"?)" },
        { SceneCodes.UnknownField, "content/scenes/UnknownField.yaml:7:9: error SC0031: BoxCollider has no field \"sise\"" },
        { SceneCodes.FieldNotSettable, "content/scenes/UnknownField.yaml:10:9: error SC0032: Everything.fixedValue is read-only" },
        { SceneCodes.BadValue, "content/scenes/BadValues.yaml:4:15: error SC0033: position: expected a list of 3 numbers [x, y, z], got a list of 2 items" },
        { SceneCodes.Dangling, "content/scenes/Dangling.yaml:10:17: error SC0040: Everything.target: no object \"Rig/Nope\" in this scene" },
        { SceneCodes.MissingPrefab, "content/scenes/BadPrefab.yaml:3:13: error SC0050: no prefab \"Missing\" in content/prefabs (.yaml)" },
        { SceneCodes.PrefabLoop, "content/prefabs/Loop.yaml:3:13: error SC0051: prefab \"Loop\" contains itself: Loop -> Loop (in prefab \"Loop\" used at content/scenes/BadPrefab.yaml:8)" },
        { SceneCodes.PrefabShape, "content/prefabs/Sign.yaml:3:3: error SC0052: params: \"base\" is an instance key already; give the parameter another name (in prefab \"Sign\" used at content/scenes/Params.yaml:3)" },
        { SceneCodes.BadParameter, "content/scenes/Params.yaml:3:32: error SC0053: prefab \"Sign\" has no parameter \"size\" (its parameters: words; instance keys: prefab, name, tag, layer, active, position, rotation, scale, components, children, overrides)" },
        { SceneCodes.BadOverride, "content/scenes/Params.yaml:4:45: error SC0054: overrides: prefab \"Sign\" has no object \"Nope\" (paths go below the instance; \".\" is the instance itself)" },
        { SceneCodes.Asset, "content/scenes/Assets.yaml:6:15: error SC0060: Everything.icon: no picture \"missing\" in content/pictures (.png, .jpg, .jpeg)" },
        { SceneCodes.Operation, "content/scenes/Operations.yaml:6:17: error SC0070: Everything.action: \"A Everything.Nope\": Everything has no public operation Nope" },
        { SceneCodes.ComponentCheck, "content/scenes/Operations.yaml:13: error SC0080: the check found a mistake" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_of_mistake_prints_with_its_place_severity_and_code(string code, string printed)
    {
        // The StrayFile row needs a file with the wrong extension. The test class is created anew
        // for each row, so the file is written every time, before CheckAll reads the folder.
        _content.Write("scenes/Stray.yml", "scene: Stray\nobjects: []\n");
        var all = new SceneFileSource(_content.Root, new GameLog(), typeof(Everything).Assembly).CheckAll();

        // Filtering by code first means that a line with the right text under another code fails
        // the test.
        var ofKind = all.Where(d => d.Code == code).Select(d => d.Render()).ToList();

        // One match is enough, because a code can occur many times; BadValues.yaml alone has a
        // whole series of bad values.
        Assert.Contains(printed, ofKind);
        // Holds for the entire result and not just this row's code: CheckAll returns no warnings
        // for these fixtures.
        Assert.All(all, d => Assert.Equal(DiagnosticSeverity.Error, d.Severity));
    }
}
