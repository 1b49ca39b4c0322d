/*
 * Pins the life of objects and behaviours: the order of hooks, activation, destruction, scene
 * loads, lookups and copying of templates. Tests drive a TestWorld by hand and compare its log,
 * which Take returns and empties, so each comparison covers only what happened since the last one.
 * Awake and OnEnable run as soon as a behaviour becomes live, while Start waits for the next step.
 * Small nested behaviours supply the failures and references that Probe does not.
 */
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Tests.Scene;

public class LifecycleTests
{
    private sealed class Early : Probe;

    /// <summary>
    /// Sorts ahead of plain probes in Start and the frame hooks, though not in Awake and OnEnable.
    /// </summary>
    [ExecutionOrder(-100)]
    private sealed class EarlyOrdered : Probe;

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update()
        {
            Log("before");
            throw new InvalidOperationException("boom");
        }
    }

    /// <summary>
    /// Find throws when nothing matches, so the line after it must never be logged.
    /// </summary>
    private sealed class Finder : Behaviour
    {
        protected internal override void Start()
        {
            Log("looking");
            Find("Nobody");
            Log("never");
        }
    }

    /// <summary>
    /// A is created before B, so wherever B comes first the order attribute is the cause.
    /// </summary>
    private static CodeSceneSource TwoObjects() => new CodeSceneSource().Add("S", w =>
    {
        var a = w.CreateObject("A");
        a.AddComponent<Probe>();
        var b = w.CreateObject("B");
        b.AddComponent<EarlyOrdered>();
    });

    [Fact]
    public void Scene_creation_hooks_all_run_before_first_frame_hooks_and_order_attribute_sorts_starts()
    {
        var t = new TestWorld(TwoObjects());
        t.World.RequestSceneLoad("S");
        t.Step();
        // Awake and OnEnable go object by object in creation order; Start and Update follow the
        // attribute. Taking 8 lines cuts off the rest of the frame.
        Assert.Equal(
            ["A Awake", "A OnEnable", "B Awake", "B OnEnable", "B Start", "A Start", "B Update", "A Update"],
            t.Take().Take(8));
    }

    [Fact]
    public void Frame_runs_fixed_update_update_late_update_in_order()
    {
        var t = new TestWorld(TwoObjects());
        t.World.RequestSceneLoad("S");
        t.Step();
        t.Take();
        // The first step has already done the starts, and 0.02 s brings just one fixed step due.
        t.Step(dt: 0.02f);
        Assert.Equal(["B FixedUpdate", "A FixedUpdate", "B Update", "A Update", "B LateUpdate", "A LateUpdate"], t.Take());
    }

    [Fact]
    public void Fixed_steps_follow_game_time_at_fixed_rate()
    {
        var t = new TestWorld();
        t.World.CreateObject("A").AddComponent<Probe>();
        t.Step(10, dt: 0.01f); // 0.1 s of game time
        // 0.1 s of game time divided by the 0.02 s fixed step gives 5, although there were 10
        // frames.
        Assert.Equal(5, t.Lines.Count(l => l == "A FixedUpdate"));
        // With time stopped no fixed step falls due, but Update still runs each frame.
        t.World.Time.TimeScale = 0f;
        t.Take();
        t.Step(10, dt: 0.01f);
        Assert.DoesNotContain("A FixedUpdate", t.Lines);
        Assert.Contains("A Update", t.Lines);
    }

    [Fact]
    public void A_throwing_hook_logs_one_error_line_and_the_game_goes_on()
    {
        var t = new TestWorld();
        var obj = t.World.CreateObject("Bad");
        obj.AddComponent<Thrower>();
        t.Step(3);
        var lines = t.Take();
        // Three frames give three attempts: a behaviour that throws is not switched off.
        Assert.Equal(3, lines.Count(l => l == "before"));
        Assert.Equal(3, lines.Count(l => l == "error: Update Thrower on \"Bad\": boom"));
    }

    [Fact]
    public void A_failed_lookup_ends_the_hook_with_a_clear_message()
    {
        var t = new TestWorld();
        t.World.CreateObject("F").AddComponent<Finder>();
        t.Step();
        Assert.Equal(["looking", "error: Start Finder on \"F\": no active object named \"Nobody\""], t.Take());
    }

    [Fact]
    public void Behaviours_on_inactive_objects_run_nothing_until_activated()
    {
        var t = new TestWorld();
        var parent = t.World.CreateObject("P");
        parent.SetActive(false);
        // The child is active itself but inherits inactivity from its parent, so adding the probe
        // does not even wake it.
        var child = t.World.CreateObject("C", parent.Transform);
        child.AddComponent<Probe>();
        t.Step(2);
        Assert.Empty(t.Take());
        Assert.Null(t.World.TryFind("C"));
        parent.SetActive(true);
        // Both hooks run inside SetActive, before any step.
        Assert.Equal(["C Awake", "C OnEnable"], t.Take());
        Assert.Same(child, t.World.Find("C"));
        t.Step();
        // Whether a fixed step falls in this frame depends on time left over from the earlier
        // steps, so those lines are filtered out.
        Assert.Equal(["C Start", "C Update", "C LateUpdate"], t.Take().Where(l => !l.EndsWith("FixedUpdate", StringComparison.Ordinal)));
        parent.SetActive(false);
        Assert.Equal(["C OnDisable"], t.Take());
    }

    [Fact]
    public void Disabled_behaviour_is_awoken_but_not_started_until_enabled()
    {
        var t = new TestWorld();
        var obj = t.World.CreateObject("D");
        // The batch holds back Awake and OnEnable until EndBatch. Without it AddComponent would
        // run both before Enabled could be cleared.
        t.World.BeginBatch();
        var p = obj.AddComponent<Probe>();
        p.Enabled = false;
        t.World.EndBatch();
        t.Step();
        // Being disabled holds back OnEnable and Start but not Awake, which depends on the object
        // being active.
        Assert.Equal(["D Awake"], t.Take());
        p.Enabled = true;
        t.Step();
        Assert.Equal(["D OnEnable", "D Start"], t.Take().Take(2));
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_immediate_does_not()
    {
        var t = new TestWorld();
        var a = t.World.CreateObject("A");
        a.AddComponent<Probe>();
        t.Step();
        t.Take();
        t.World.Destroy(a);
        // A destroyed object can still be found, and gets one more Update and LateUpdate, until
        // the frame ends.
        Assert.Same(a, t.World.Find("A"));
        // The step is kept tiny so that no FixedUpdate falls due and adds a line.
        t.Step(dt: 0.001f);
        Assert.Equal(["A Update", "A LateUpdate", "A OnDisable", "A OnDestroy"], t.Take());
        Assert.True(a.IsDestroyed);
        Assert.Null(t.World.TryFind("A"));

        var b = t.World.CreateObject("B");
        t.World.DestroyImmediate(b);
        Assert.Null(t.World.TryFind("B"));
    }

    [Fact]
    public void Scene_load_replaces_everything_but_kept_objects_and_unknown_names_keep_the_scene()
    {
        var scenes = new CodeSceneSource()
            .Add("One", w => w.CreateObject("First"))
            .Add("Two", w => w.CreateObject("Second"));
        var t = new TestWorld(scenes);
        t.World.RequestSceneLoad("One");
        t.Step();
        var kept = t.World.CreateObject("Keeper");
        t.World.DontDestroyOnLoad(kept);
        // Names are checked at the time of the request, so both errors are logged before any step.
        t.World.RequestSceneLoad("Nowhere");
        t.World.RequestSceneLoad("");
        Assert.Equal(
            ["error: LoadScene: no scene named \"Nowhere\"; the current scene stays",
             "error: LoadScene: the scene name is empty; the current scene stays"], t.Take());
        t.Step();
        Assert.Equal("One", t.World.ActiveSceneName);
        // The load itself waits for the step, and the later of the two requests decides which
        // scene is left.
        t.World.RequestSceneLoad("One");
        t.World.RequestSceneLoad("Two");
        t.Step();
        Assert.Equal("Two", t.World.ActiveSceneName);
        Assert.Equal(["Keeper", "Second"], t.World.RootObjects.Select(o => o.Name));
    }

    [Fact]
    public void Lookups_by_name_and_tag_see_active_objects_only()
    {
        var t = new TestWorld();
        var w = t.World;
        // The hidden object is created first, so a lookup that ignored activity would return it
        // instead.
        var hidden = w.CreateObject("Player");
        hidden.Tag = "Player";
        hidden.SetActive(false);
        var shown = w.CreateObject("Player");
        shown.Tag = "Player";
        Assert.Same(shown, w.Find("Player"));
        Assert.Same(shown, w.FindWithTag("Player"));
        Assert.Single(w.FindGameObjectsWithTag("Player"));
        // Names are compared with regard to case.
        Assert.Null(w.TryFind("player"));
        // Unlike the lookups above, FindByPath also returns inactive objects.
        Assert.Same(hidden, w.FindByPath("Player"));
    }

    /// <summary>
    /// Holds a direct reference and a list of references, the two shapes that copying must
    /// redirect.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public GameObject? part;
        public List<Transform> parts = [];
    }

    [Fact]
    public void Instantiate_copies_fields_and_points_inner_references_at_the_copies()
    {
        var t = new TestWorld();
        var w = t.World;
        var template = w.CreateTemplate("Dog");
        // Parenting the leg to the template makes it part of the template, so it is copied too.
        var leg = w.CreateObject("Leg", template.Transform);
        var h = (Holder)template.AddComponent(new Holder());
        h.part = leg;
        h.parts.Add(leg.Transform);
        template.AddComponent(new Probe { label = "dog" });
        // Behaviours on a template run no hooks; only the copy wakes up.
        Assert.Empty(t.Take());

        var copy = w.Instantiate(template, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        Assert.Equal(["dog Awake", "dog OnEnable"], t.Take());
        var copyHolder = copy.GetComponent<Holder>();
        // The references must lead to the copy's own leg. The list itself must also be new, or a
        // change to the copy would alter the template.
        Assert.Same(copy.Transform.Find("Leg")!.GameObject, copyHolder.part);
        Assert.Same(copy.Transform.Find("Leg"), Assert.Single(copyHolder.parts));
        Assert.NotSame(h.parts, copyHolder.parts);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.Position);
    }
}
