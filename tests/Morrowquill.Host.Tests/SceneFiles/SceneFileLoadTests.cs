/*
 * Loads scenes from a folder of content files into a live world and compares the resulting
 * objects, components and references with expected values. The constructor gives each test its own
 * content folder, log and world, because the test framework makes a new instance of the class for
 * every test, and Dispose lets the folder go afterwards. Most tests start by loading "Room", and
 * many pass the world's last content error as the assertion message so that a failed load explains
 * itself. The remaining tests question the source directly about which names exist and what it
 * lists.
 */
using System.Numerics;
using Morrowquill.Host.Logging;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.SceneFiles;
using Morrowquill.Host.Story;
using Morrowquill.Host.Tests.Scene;

namespace Morrowquill.Host.Tests.SceneFiles;

public sealed class SceneFileLoadTests : IDisposable
{
    private readonly ContentFolder _content = new("good");
    private readonly GameLog _log = new();
    private readonly List<string> _lines = [];
    private readonly SceneFileSource _source;
    private readonly World _world;

    public SceneFileLoadTests()
    {
        // The sink is added before the source and the world are built, so that lines logged while
        // they are being built are kept too.
        _log.AddSink(_lines.Add);
        _source = new SceneFileSource(_content.Root, _log, typeof(Everything).Assembly);
        _world = new World(new WorldOptions { Scenes = _source, Log = _log });
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Turning a vector by a quaternion leaves rounding error, so a result passes when it lies
    /// within 0.0001 of the expected point. Exact equality could fail on a component such as 1e-8
    /// where 0 is expected.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The "!" only quiets the compiler: a path that finds no object ends the test with a null
    /// reference exception, not with an assertion message.
    /// </summary>
    private Everything Everything(string path) => _world.FindByPath(path)!.GetComponent<Everything>();

    [Fact]
    public void Objects_are_built_in_file_order_with_their_placement_tag_and_layer()
    {
        Assert.True(_world.LoadSceneNow("Room"), _world.LastContentError?.Message);

        // The expected order is depth first: a parent comes before its children, and those come
        // before the next root. The inactive Hidden and its child are listed as well.
        Assert.Equal(
            ["Story", "Rig", "Rig/Cam2", "Everything", "Box", "Hidden", "Hidden/HiddenChild", "Shown", "Crate1", "Crate1/Lid", "Crate", "Crate/Lid"],
            _world.AllObjects().Select(o => o.Path));
        var rig = _world.FindByPath("Rig")!;
        Assert.Equal(("MainCamera", 5), (rig.Tag, rig.Layer));
        Near(new Vector3(1, 2, 3), rig.Transform.LocalPosition);
        Near(new Vector3(2, 2, 2), rig.Transform.LocalScale);
        Near(Vector3.UnitX, rig.Transform.Forward); // +90 about y turns forward to right
        var cam = _world.FindByPath("Rig/Cam2")!.GetComponent<Camera>();
        Assert.Equal(40f, cam.fieldOfView);
        // The alpha is the fraction 128/255, about 0.502. Writing 0.5 would not compare equal.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), cam.backgroundColor);
        Assert.Equal(CameraClear.Skybox, cam.clearFlags);
        var box = _world.FindByPath("Box")!.GetComponent<BoxCollider>();
        Assert.Equal((new Vector3(1, 2, 3), true), (box.size, box.isTrigger));
        Assert.Equal("intro", _world.FindByPath("Story")!.GetComponent<Flowchart>().story);
    }

    [Fact]
    public void Every_value_type_converts()
    {
        Assert.True(_world.LoadSceneNow("Room"), _world.LastContentError?.Message);
        var e = Everything("Everything");

        // 10000000000 is beyond the range of an int and 255 is the largest byte, so a conversion
        // through too narrow a type would show here.
        Assert.Equal((true, -3, 10000000000L, (byte)255, 1.5f, 2.25e-3), (e.flag, e.count, e.big, e.small, e.speed, e.precise));
        Assert.Equal("null", e.label); // a text field takes the text as written
        Assert.Equal((Mood.Angry, Sides.Left | Sides.Right), (e.mood, e.sides));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (e.v2, e.v3, e.v4));
        // The rotation is judged by what it does to a vector, because a quaternion and its
        // negation describe the same turn but do not compare equal.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, e.turn));
        Assert.Equal(new Color(0.5f, 0.25f, 1), e.tint);
        // The hex pairs are bytes scaled by 255: 0x33 is 51, and 51/255 gives 0.2 for red; green
        // is 0.4 and blue 0.6 in the same way.
        Assert.Equal(new Color(0x33 / 255f, 0x66 / 255f, 0x99 / 255f), e.hexTint);
        Assert.Equal([1, 2, 3], e.numbers);
        Assert.Equal(["uno", "dos", "tres"], e.words);
        Assert.Equal(new[,] { { 1, 2, 3 }, { 4, 5, 6 } }, e.grid);
        // The second inner list is empty in the result, not null and not dropped, so the outer
        // list keeps its length of two.
        Assert.Equal([[Vector3.Zero, Vector3.UnitX], []], e.paths);
        Assert.Null(e.maybe);
        Assert.Equal(new Operation("Everything", "Everything", "Ping"), e.action);
        Assert.Equal(["Everything Everything.Say(hola)", "Everything Everything.Ping"], e.onDone.Operations.Select(o => o.ToString()));
        Assert.Equal(7, e.Counter);
        Assert.Equal("ui/arrow", e.icon!.name);
        Assert.Equal(Path.Combine(_content.Root, "pictures", "ui", "arrow.png"), e.icon.Path);
        Assert.Equal(("beep", 0.5f), (e.clip!.name, e.clip.length));
        Assert.Equal(("ui/arrow", 4, 2), (e.picture!.name, e.picture.Width, e.picture.Height));
        Assert.Equal(2f, Everything("Crate1").clip!.length); // Ogg: last granule 88200 at 44.1 kHz

        // Invoking the event runs its operations in listed order. Only the last two lines are
        // compared, so anything logged earlier does not matter.
        e.onDone.Invoke(_world, "test");
        Assert.Equal(["Everything says hola", "Everything ping"], _lines.TakeLast(2));
    }

    [Fact]
    public void References_resolve_to_the_built_instances()
    {
        Assert.True(_world.LoadSceneNow("Room"), _world.LastContentError?.Message);
        var e = Everything("Everything");

        Assert.Same(_world.FindByPath("Rig/Cam2"), e.target);
        Assert.Same(_world.FindByPath("Rig")!.Transform, e.place);
        Assert.Same(_world.FindByPath("Story")!.GetComponent<Flowchart>(), e.story);
        // A component may refer to itself, which can be filled in only once the instance exists.
        Assert.Same(e, e.other);
        Assert.Equal([_world.FindByPath("Story")!, _world.FindByPath("Rig/Cam2")!], e.targets);
        // Box comes after Everything in file order, so this reference cannot be settled while
        // objects are still being made one by one.
        Assert.Same(_world.FindByPath("Box")!.GetComponent<BoxCollider>(), Assert.Single(e.colliders));
    }

    [Fact]
    public void Prefab_instances_take_overrides_and_resolve_their_paths_inside_themselves()
    {
        Assert.True(_world.LoadSceneNow("Room"), _world.LastContentError?.Message);

        var first = _world.FindByPath("Crate1")!;
        var second = _world.FindByPath("Crate")!;
        Near(new Vector3(5, 0, 0), first.Transform.LocalPosition);
        Near(Vector3.Zero, second.Transform.LocalPosition);
        Assert.Equal(("Box", 3), (first.Tag, first.Layer));
        // The first component is left out of the comparison. Probe comes after the other two and
        // is absent from the second crate, so it belongs to this instance alone.
        Assert.Equal(["BoxCollider", "Everything", "Probe"], first.Components.Skip(1).Select(c => c.GetType().Name));
        Assert.Equal("extra", first.GetComponent<Probe>().label);
        Assert.Null(second.FindComponent<Probe>());
        // The same prefab field leads to Crate1/Lid in one instance and to Crate/Lid in the other.
        // A single lookup from the scene root could not give both answers.
        Assert.Same(_world.FindByPath("Crate1/Lid"), Everything("Crate1").target);
        Assert.Same(_world.FindByPath("Crate/Lid"), Everything("Crate").target);
        Assert.Same(first.Transform, Everything("Crate1").place);
        Assert.False(_world.FindByPath("Crate1/Lid")!.ActiveSelf);
    }

    [Fact]
    public void A_prefab_valued_field_holds_a_template_that_copies_with_its_own_references()
    {
        Assert.True(_world.LoadSceneNow("Room"), _world.LastContentError?.Message);
        var template = Everything("Everything").spawn!;
        Assert.True(template.IsTemplate);
        Assert.True(template.Transform.GetChild(0).GameObject.IsTemplate);
        Assert.DoesNotContain(template, _world.AllObjects());
        // The ray runs along the z axis from z = -10 to z = 90 and passes through the origin,
        // where the Crate instance stands. Crate1 sits at x = 5 and is not hit.
        var hits = _world.Physics.RaycastAll(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ), 100f);
        Assert.Equal(["Box", "Crate"], hits.Select(h => h.GameObject.Path).Order(StringComparer.Ordinal)); // not the template at the origin

        var copy = _world.Instantiate(template, new Vector3(0, 0, 0), Quaternion.Identity);
        // The copy's target must be its own child. Had the reference been carried over unchanged,
        // it would still point into the template.
        Assert.Same(copy.Transform.GetChild(0).GameObject, copy.GetComponent<Everything>().target);
        Assert.Equal("crate", copy.GetComponent<Everything>().label);
    }

    [Fact]
    public void Creation_hooks_run_in_file_order_and_inactive_objects_do_not_wake()
    {
        var t = new TestWorld(_source);
        Assert.True(t.World.LoadSceneNow("Room"), t.World.LastContentError?.Message);
        t.Step();

        var lines = t.Take();
        // Awake and OnEnable run as a pair for one component before the next is woken, while Start
        // comes after all of them have been woken. The disabled component gets Awake but neither
        // OnEnable nor Start.
        Assert.Equal(["shown Awake", "shown OnEnable", "shown-disabled Awake", "extra Awake", "extra OnEnable", "shown Start", "extra Start"],
            lines.Where(l => l.EndsWith("Awake", StringComparison.Ordinal) || l.EndsWith("OnEnable", StringComparison.Ordinal) || l.EndsWith("Start", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.StartsWith("hidden", StringComparison.Ordinal));
        Assert.DoesNotContain("shown-disabled Start", lines);
        Assert.False(t.World.FindByPath("Hidden")!.ActiveSelf);
        // HiddenChild does exist in this scene, under Hidden, yet TryFind returns null for it,
        // whereas FindByPath reaches the inactive Hidden.
        Assert.Null(t.World.TryFind("HiddenChild"));
    }

    [Fact]
    public void Two_loads_of_a_scene_share_no_lists_or_events()
    {
        Assert.True(_world.LoadSceneNow("Room"));
        // This reference outlives the scene it came from, so its fields can still be compared
        // after the second load. A shared list would let changes made in one load show up in the
        // next.
        var first = Everything("Everything");
        Assert.True(_world.LoadSceneNow("Room"));
        var second = Everything("Everything");

        Assert.NotSame(first, second);
        Assert.NotSame(first.numbers, second.numbers);
        Assert.NotSame(first.words, second.words);
        Assert.NotSame(first.onDone, second.onDone);
        Assert.NotSame(first.picture, second.picture);
        Assert.NotSame(first.spawn, second.spawn);
    }

    [Fact]
    public void A_path_with_a_leading_slash_reaches_an_object_kept_from_an_earlier_scene()
    {
        // This world never loaded "Room", so it holds no Everything object and "Second" has to
        // fail. Its own log keeps the error out of _lines.
        var fresh = new World(new WorldOptions { Scenes = _source, Log = new GameLog() });
        Assert.False(fresh.LoadSceneNow("Second"));
        Assert.Equal("content/scenes/Second.yaml:6: Everything.target: no object at \"/Everything\" when the scene loads", fresh.LastContentError!.Message);

        Assert.True(_world.LoadSceneNow("Room"));
        var kept = _world.FindByPath("Everything")!;
        // The object must be marked before the next load, or it would go away with the old scene
        // and the path would find nothing.
        _world.DontDestroyOnLoad(kept);
        Assert.True(_world.LoadSceneNow("Second"), _world.LastContentError?.Message);
        Assert.Same(kept, Everything("Kept").target);
    }

    /// <summary>
    /// "room" differs only in case, which some file systems would take for the same file.
    /// "../content/scenes/Room" is a path and not a name, and "Crate" is a prefab, not a scene.
    /// </summary>
    [Theory]
    [InlineData("Room", true)]
    [InlineData("Second", true)]
    [InlineData("room", false)]
    [InlineData("Nope", false)]
    [InlineData("", false)]
    [InlineData("../content/scenes/Room", false)]
    [InlineData("Crate", false)]
    public void Exists_is_true_only_for_a_scene_file_of_exactly_that_name(string name, bool exists) =>
        Assert.Equal(exists, _source.Exists(name));

    [Fact]
    public void Scene_names_list_every_scene_and_check_all_finds_nothing_in_good_content()
    {
        Assert.Equal(["Room", "Second"], _source.SceneNames);
        Assert.Empty(_source.CheckAll());
        // Prepare throws for a missing scene, while Exists answers false for the same name.
        var ex = Assert.Throws<ContentException>(() => _source.Prepare("Nope"));
        Assert.Equal("no scene named \"Nope\" (content/scenes/Nope.yaml not found)", ex.Message);
    }

    [Fact]
    public void A_changed_file_is_read_again_on_the_next_load()
    {
        Assert.True(_world.LoadSceneNow("Room"));
        _content.Write("prefabs/Crate.yaml", "name: Crate\nlayer: 7\n");
        // The rewritten file could carry almost the same time as the one already read, so its
        // stamp is moved a minute ahead to make the change plain.
        File.SetLastWriteTimeUtc(Path.Combine(_content.Root, "prefabs", "Crate.yaml"), DateTime.UtcNow.AddMinutes(1));
        Assert.True(_world.LoadSceneNow("Room"), _world.LastContentError?.Message);
        // Crate1 had layer 3 with the earlier prefab text, so 7 can only come from reading the
        // file again.
        Assert.Equal(7, _world.FindByPath("Crate1")!.Layer);
    }
}
