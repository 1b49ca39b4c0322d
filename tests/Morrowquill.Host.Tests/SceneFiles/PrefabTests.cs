/*
 * Loads and checks the prefab fixtures through one SceneFileSource. The first test loads the Rooms
 * scene into a World and reads the finished objects by path. The tests on broken scenes call
 * Prepare directly and compare the printed diagnostics of the ContentException, so their wording,
 * columns and order all count. The last test adds a prefab and filters what CheckAll returns down
 * to that file.
 */
using System.Numerics;
using Morrowquill.Host.Diagnostics;
using Morrowquill.Host.Logging;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Scene;
using Morrowquill.Host.SceneFiles;

namespace Morrowquill.Host.Tests.SceneFiles;

/// <summary>Prefab instances with parameters and overrides, variants, groups and nested
/// prefabs (Fixtures/prefabs), and their mistakes at the place the author wrote them.</summary>
public sealed class PrefabTests : IDisposable
{
    private readonly ContentFolder _content = new("prefabs");
    private readonly World _world;
    private readonly SceneFileSource _source;

    public PrefabTests()
    {
        // The assembly passed here holds Everything and Checked, which lets the fixtures name them
        // by simple name beside host components such as BoxCollider.
        _source = new SceneFileSource(_content.Root, new GameLog(), typeof(Everything).Assembly);
        _world = new World(new WorldOptions { Scenes = _source, Log = new GameLog() });
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Reads the loaded world, so LoadSceneNow has to succeed first; a wrong path ends in a null
    /// reference and not in a failed assertion.
    /// </summary>
    private Everything E(string path) => _world.FindByPath(path)!.GetComponent<Everything>();

    [Fact]
    public void Parameters_defaults_variants_groups_and_overrides_make_the_objects_they_say()
    {
        // The content error is passed as the assertion's message, so a failed load prints its
        // mistakes.
        Assert.True(_world.LoadSceneNow("Rooms"), _world.LastContentError?.Message);

        // Parameters given and defaults; "${to}" inside a text; paths inside the prefab follow the rename.
        Assert.Equal(("to Street", 1.5f), (E("Front").label, E("Front").speed));
        // This is the same size that Cellar gets below from the base's default, while Back shows a
        // given one, (2, 3, 0.5).
        Assert.Equal(new Vector3(1, 2, 0.2f), _world.FindByPath("Front")!.GetComponent<BoxCollider>().size);
        // Identity matters here: every door has a Leaf of its own, and the reference must bind to
        // the one under this instance.
        Assert.Same(_world.FindByPath("Front/Leaf"), E("Front").target);
        Assert.Equal(("to Garden", 0.5f), (E("Back").label, E("Back").speed));
        Assert.Equal(new Vector3(2, 3, 0.5f), _world.FindByPath("Back")!.GetComponent<BoxCollider>().size);

        // A variant: its own parameter handed to the base's, its changes and additions.
        Assert.Equal(("to Lantern", 3f), (E("Cellar").label, E("Cellar").speed));
        // The one value "Lantern" reaches both the label on the root and the label on the leaf.
        Assert.Equal("locked by Lantern", E("Cellar/Leaf").label);
        Assert.NotNull(_world.FindByPath("Cellar")!.GetComponent<Checked>());
        // The base's parameters reach through the variant: given, or the base's default.
        Assert.Equal(new Vector3(4, 4, 4), _world.FindByPath("Shed")!.GetComponent<BoxCollider>().size);
        Assert.Equal(new Vector3(1, 2, 0.2f), _world.FindByPath("Cellar")!.GetComponent<BoxCollider>().size);

        // A group adds its objects at the top; the door inside it gets the group's parameter.
        Assert.Same(_world.FindByPath("Story")!.GetComponent<Morrowquill.Host.Story.Flowchart>(), E("Floor").story);
        Assert.Equal("to Yard", E("Out").label);
        Assert.Equal(new Vector3(0, 0, 5), _world.FindByPath("Out")!.Transform.LocalPosition);

        // Overrides reach the root (".") and objects inside; paths in them are the scene's.
        var painted = _world.FindByPath("Painted")!;
        // A parameter and overrides meet on one object: the label still comes from the prefab's
        // text while tag and count are changed.
        Assert.Equal(("Finish", 7, "to Attic"), (painted.Tag, E("Painted").count, E("Painted").label));
        Assert.False(_world.FindByPath("Painted/Leaf")!.ActiveSelf);
        Assert.Equal("painted", _world.FindByPath("Painted/Leaf")!.GetComponent<Everything>().label);
        // "Story" lies outside the prefab, so this path resolves only because an override's paths
        // are looked up in the scene.
        Assert.Same(_world.FindByPath("Story"), _world.FindByPath("Painted/Leaf")!.GetComponent<Everything>().target);
        Assert.NotNull(_world.FindByPath("Painted/Knob"));

        // Where each object was written: an instance's root at its line in the scene, the rest in the prefab.
        Assert.Equal(("content/scenes/Rooms.yaml", 7), _world.FindByPath("Front")!.WrittenAt);
        Assert.Equal(("content/prefabs/Door.yaml", 16), _world.FindByPath("Front/Leaf")!.WrittenAt);
    }

    [Fact]
    public void Mistakes_name_the_instance_line_or_the_prefab_line_and_its_instance()
    {
        // A bad value is reported where the instance gives it, as with "soon" at 3:48, and not
        // where the prefab uses the parameter. A mistake in the prefab's own text, "sise", is
        // placed in Faulty.yaml and adds the line of the instance that led there, 9.
        var ex = Assert.Throws<ContentException>(() => _source.Prepare("BadParams"));

        const string S = "content/scenes/BadParams.yaml";
        Assert.Equal(
            [
                $"{S}:3:48: error SC0033: Everything.speed (parameter \"wait\" of prefab \"Door\"): expected a number, got \"soon\"",
                $"{S}:4:15: error SC0053: prefab \"Door\" needs parameter \"to\"",
                $"{S}:5:42: error SC0053: prefab \"Door\" has no parameter \"colour\" (its parameters: to, wait, size; instance keys: prefab, name, tag, layer, active, position, rotation, scale, components, children, overrides)",
                $"{S}:6:50: error SC0054: overrides: prefab \"Door\" has no object \"Handle\" (paths go below the instance; \".\" is the instance itself)",
                $"{S}:7:58: error SC0054: overrides: \"Leaf\" has no Light component to change (keys: tag, layer, active, position, rotation, scale, components, children; its components: Everything)",
                $"{S}:8:33: error SC0054: \"position\" cannot be given to group prefab \"Hall\", which makes several objects; change one of them under \"overrides\"",
                $"{S}:10:39: error SC0033: BoxCollider.size (parameter \"size\" of prefab \"Faulty\"): expected a list of 3 numbers [x, y, z], got a list of 2 items",
                "content/prefabs/Faulty.yaml:7:5: error SC0031: BoxCollider has no field \"sise\" (in prefab \"Faulty\" used at content/scenes/BadParams.yaml:9)",
            ],
            ex.Diagnostics.Select(d => d.Render()));
    }

    [Fact]
    public void Variants_that_go_round_or_lack_their_base_bad_parameter_names_and_a_group_as_a_template_are_mistakes()
    {
        var ex = Assert.Throws<ContentException>(() => _source.Prepare("BadVariants"));
        Assert.Equal(
            [
                "content/prefabs/Pong.yaml:1:7: error SC0051: prefab \"Ping\" contains itself: Ping -> Pong -> Ping (in prefab \"Pong\" used at content/prefabs/Ping.yaml:1, in turn at content/scenes/BadVariants.yaml:3)",
                "content/prefabs/Orphan.yaml:1:7: error SC0050: no prefab \"Nobody\" in content/prefabs (.yaml) (in prefab \"Orphan\" used at content/scenes/BadVariants.yaml:4)",
                "content/prefabs/BadParams.yaml:2:3: error SC0052: params: \"position\" is an instance key already; give the parameter another name (in prefab \"BadParams\" used at content/scenes/BadVariants.yaml:5)",
                "content/prefabs/BadParams.yaml:3:3: error SC0052: params: \"2d\" is not a parameter name (letters, digits and \"_\", not starting with a digit) (in prefab \"BadParams\" used at content/scenes/BadVariants.yaml:5)",
                "content/prefabs/BadParams.yaml:7:12: error SC0053: Everything.label: prefab \"BadParams\" declares no parameters, so \"$nothing\" means nothing (declare it under \"params\") (in prefab \"BadParams\" used at content/scenes/BadVariants.yaml:5)",
                "content/scenes/BadVariants.yaml:8:46: error SC0052: prefab \"Hall\" is a group of objects; a field value names one object's prefab",
            ],
            ex.Diagnostics.Select(d => d.Render()));
    }

    [Fact]
    public void A_prefab_no_scene_uses_is_checked_on_its_own_and_its_required_parameters_are_not_asked_for()
    {
        _content.Write("prefabs/Lonely.yaml", "params:\n  to:\n  wait: soon\nname: Lonely\ncomponents:\n  - type: Everything\n    label: $to\n    speed: $wait\n    count: $nothing\n");

        // CheckAll covers the whole folder, so the other fixtures' mistakes are filtered out by
        // file.
        var lonely = _source.CheckAll().Where(d => d.File == "content/prefabs/Lonely.yaml").Select(d => d.Render());

        Assert.Equal(
            [
                "content/prefabs/Lonely.yaml:3:9: error SC0033: Everything.speed (parameter \"wait\" of prefab \"Lonely\"): expected a number, got \"soon\"",
                "content/prefabs/Lonely.yaml:9:12: error SC0053: Everything.count: prefab \"Lonely\" has no parameter \"nothing\" (its parameters: to, wait)",
            ],
            lonely);
    }
}
