/*
 * Checks the small components that remove, turn, hold, release or animate characters, some on a
 * call from the story and others by watching flowchart variables every frame. Loaded builds a
 * scene, loads it and runs one frame, so per-frame components have already updated once when a
 * test begins. Tests then either call an operation by text or set a variable and step, because a
 * variable change is only noticed in the next frame. Whole-log comparisons depend on the log being
 * emptied after loading wherever the scene itself writes lines.
 */
using System.Numerics;
using Morrowquill.Game.Characters;
using Morrowquill.Host.Animation;
using Morrowquill.Host.Navigation;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;
using static Morrowquill.Game.Tests.Characters.CharacterWorld;

namespace Morrowquill.Game.Tests.Characters;

public class SwitchingTests
{
    /// <summary>
    /// Does not clear the log, so a test that compares all lines must do so itself if its scene
    /// logs during creation or the first frame.
    /// </summary>
    private static CharacterWorld Loaded(Action<World> build)
    {
        var w = new CharacterWorld().Scene("C1_10", build);
        w.Load("C1_10");
        w.Step();
        return w;
    }

    [Theory]
    [InlineData("DestruirPlayer", "Permanentes")]
    [InlineData("DestruirPlayerPeter", "PermanentesPeter")]
    [InlineData("DestruirPlayerMark", "PermanentesMark")]
    [InlineData("DestruirInventory", "InventarioNew")]
    public void Each_destroy_operation_removes_its_object_only(string operation, string name)
    {
        // All four objects exist in every case, so removing a wrong one, or more than one, is
        // noticed.
        string[] groups = ["Permanentes", "PermanentesPeter", "PermanentesMark", "InventarioNew"];
        var w = Loaded(world =>
        {
            foreach (var g in groups)
                world.CreateObject(g);
            world.CreateObject("Story").AddComponent<ActivarPlayer>();
        });

        Assert.True(w.Call($"Story ActivarPlayer.{operation}"));
        // The frame gives a destruction that is deferred until its end time to take effect before
        // the lookup.
        w.Step();

        Assert.Null(w.World.TryFind(name));
        Assert.All(groups.Where(g => g != name), g => Assert.NotNull(w.World.TryFind(g)));
        // Already gone: the operation finds nothing and destroys nothing.
        Assert.True(w.Call($"Story ActivarPlayer.{operation}"));
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData(0, 30f)]
    [InlineData(-90, 300f)]
    [InlineData(180, 210f)]
    public void GirarPlayerNew_adds_its_turn_to_the_current_characters_heading(int grado, float heading)
    {
        var w = Loaded(world =>
        {
            // With updateRotation off, the agent does not steer the heading, so the yaw measured
            // below is the start of 30 plus the operation's turn. For -90 that is -60, which wraps
            // to 300.
            var player = Character(world, new Vector3(5, 0, 5), new NavMeshAgent { updateRotation = false });
            player.Transform.Rotation = MathUtil.FromEuler(0, 30, 0);
            world.CreateObject("Story").AddComponent(new ActivarPlayer { gradoGiro = grado });
        });

        Assert.True(w.Call("Story ActivarPlayer.GirarPlayerNew"));

        Assert.Equal(heading, Yaw(w.World.FindWithTag("Player").Transform), 2);
        // The operation must also leave the character it turned in PlayerN.
        Assert.Same(w.World.FindWithTag("Player"), w.Component<ActivarPlayer>("Story").PlayerN);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(null, false)]
    public void ActivarController2_switches_on_the_second_john_controller_only_when_the_key_is_one(int? key, bool switches)
    {
        // The second John controller starts switched off, so finding it on can only be the work of
        // the operation.
        var w = Loaded(world =>
        {
            var clean = new johnControllerClean();
            Character(world, new Vector3(5, 0, 5), name: "PlayerJohnNew", behaviours: clean);
            clean.Enabled = false;
            world.CreateObject("Story").AddComponent<ActivarPlayer>();
        });
        // Null leaves the key missing. Like 0 and 2, that must neither switch the controller nor
        // log; only exactly 1 does.
        if (key is not null)
            w.World.Prefs.SetInt("C1_T00_M0_PlayerV", key.Value);
        w.Lines.Clear();

        Assert.True(w.Call("Story ActivarPlayer.ActivarController2"));

        Assert.Equal(switches, w.Component<johnControllerClean>("PlayerJohnNew").Enabled);
        Assert.Equal(switches ? ["setá activo"] : [], w.Lines);
    }

    [Fact]
    public void ActivarController2_without_PlayerJohnNew_logs_first_then_fails_clearly()
    {
        // The scene has no PlayerJohnNew although the key asks for the switch. The log line comes
        // before the lookup, so it appears even though the call then fails.
        var w = Loaded(world => world.CreateObject("Story").AddComponent<ActivarPlayer>());
        w.World.Prefs.SetInt("C1_T00_M0_PlayerV", 1);

        Assert.False(w.Call("Story ActivarPlayer.ActivarController2"));

        Assert.Equal(["setá activo", "error: test Story ActivarPlayer.ActivarController2: no active object named \"PlayerJohnNew\""], w.Lines);
    }

    [Fact]
    public void ActivarJon_switches_Johns_controller_on()
    {
        var w = Loaded(world =>
        {
            // Switched off while the scene is built, so the operation has something to change.
            var controller = new Jjohncontroller2();
            Character(world, new Vector3(5, 0, 5), behaviours: controller);
            controller.Enabled = false;
            world.CreateObject("Story").AddComponent<ActivarJhon>();
        });

        Assert.True(w.Call("Story ActivarJhon.ActivarJon"));

        Assert.True(w.World.FindWithTag("Player").GetComponent<Jjohncontroller2>().Enabled);
    }

    /// <summary>
    /// The variable is applied every frame, not only when it changes. While it is false, John is
    /// released again each time something else stops him.
    /// </summary>
    [Fact]
    public void DesactivarJohn_holds_John_while_texto_is_true_and_releases_him_every_frame_while_it_is_false()
    {
        var w = Loaded(world =>
        {
            Character(world, new Vector3(5, 0, 5), behaviours: new Jjohncontroller2());
            var story = world.CreateObject("Story").AddComponent<Flowchart>();
            world.CreateObject("Hold").AddComponent(new DesactivarJohn { flow = story });
        });
        var john = w.World.FindWithTag("Player");
        var controller = john.GetComponent<Jjohncontroller2>();
        var agent = john.GetComponent<NavMeshAgent>();
        var story = w.Component<Flowchart>("Story");
        // Sets John walking first, so that the hold has a walk animation and a moving agent to
        // stop. The variable is still unset here, and the walk goes on undisturbed.
        w.Tap(new Vector3(5, 0, 15));
        w.Step(10);
        Assert.True(john.GetComponent<Animator>().GetBool("andar"));

        story.SetBooleanVariable("texto", true);
        w.Step();
        Assert.False(controller.Enabled);
        Assert.False(john.GetComponent<Animator>().GetBool("andar"));
        Assert.True(agent.isStopped);

        story.SetBooleanVariable("texto", false);
        w.Step();
        Assert.True(controller.Enabled);
        Assert.False(agent.isStopped);

        // Switched off by something else: on again at the next frame.
        controller.Enabled = false;
        // Changes the agent and the controller behind the component's back while "texto" stays
        // false; a component that reacted only to changes would leave both as they are.
        agent.isStopped = true;
        w.Step();
        Assert.True(controller.Enabled);
        Assert.False(agent.isStopped);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// The variable's value is logged once a frame, whatever it is, while "pulsar" is only ever
    /// set: turning "encendida" off again does not clear it.
    /// </summary>
    [Fact]
    public void AnimatorControllerJohn_logs_encendida_every_frame_and_starts_pulsar_for_good()
    {
        var w = Loaded(world =>
        {
            var john = Character(world, new Vector3(5, 0, 5));
            var story = world.CreateObject("Story").AddComponent<Flowchart>();
            world.CreateObject("Lamp").AddComponent(new AnimatorControllerJohn { flow = story, anim = john.GetComponent<Animator>() });
        });
        var story = w.Component<Flowchart>("Story");
        var animator = w.World.FindWithTag("Player").GetComponent<Animator>();
        // Loading already ran one frame and so logged one "False"; without this the list below
        // would have four entries.
        w.Lines.Clear();

        w.Step();
        story.SetBooleanVariable("encendida", true);
        w.Step();
        Assert.True(animator.GetBool("pulsar"));
        story.SetBooleanVariable("encendida", false);
        w.Step();

        Assert.Equal(["False", "True", "False"], w.Lines);
        Assert.True(animator.GetBool("pulsar"));
    }

    [Fact]
    public void FollowPlayer_walks_after_the_player_until_it_touches_Nena_and_StopPlayer_switches_its_agent_off()
    {
        // The layout makes the contacts happen in order. The bone at z = 10 lies on the straight
        // line between the dog at z = 4 and the player at z = 16, and Nena at x = 10 stands on the
        // player's later walk from x = 4 to x = 16. Both boxes are triggers, so they report
        // contact without blocking the way.
        var w = Loaded(world =>
        {
            Character(world, new Vector3(4, 0, 16), behaviours: new Jjohncontroller2());
            var story = world.CreateObject("Story").AddComponent<Flowchart>();
            var dog = world.CreateObject("Perro");
            dog.Transform.Position = new Vector3(4, 0, 4);
            dog.AddComponent(new NavMeshAgent { speed = 2, radius = 0.4f, stoppingDistance = 0.5f });
            dog.AddComponent(new SphereCollider { radius = 0.5f, isTrigger = true, center = new Vector3(0, 0.5f, 0) });
            dog.AddComponent(new Rigidbody());
            dog.AddComponent(new FollowPlayer { flow = story });
            var bone = Box(world, "Hueso", 4, 10, tag: "Bone");
            bone.GetComponent<BoxCollider>().isTrigger = true;
            var nena = Box(world, "Nena", 10, 16, tag: "Nena");
            nena.GetComponent<BoxCollider>().isTrigger = true;
        });
        var story = w.Component<Flowchart>("Story");
        var dog = w.World.Find("Perro");
        story.SetBooleanVariable("follow", true);

        w.Step(480);
        // Beside the player (it stands, so the dog keeps both radii away), past the bone.
        var gap = Vector3.Distance(dog.Transform.Position, new Vector3(4, 0, 16));
        // The lower bound is the player's radius of 0.5 plus the dog's 0.4, less a small
        // tolerance.
        Assert.InRange(gap, 0.9f - 1e-3f, 1.5f);
        Assert.Contains("name:Bone", w.Lines);
        // Touching the bone is logged but does not end the following; only Nena's tag clears the
        // variable.
        Assert.True(story.GetBooleanVariable("follow"));

        // The player walks past Nena; the dog follows, touches her and stops following.
        w.Tap(new Vector3(16, 0, 16));
        w.Step(400);
        Assert.Contains("name:Nena", w.Lines);
        Assert.False(story.GetBooleanVariable("follow"));
        var stoppedFollowing = dog.GetComponent<NavMeshAgent>().destination;
        // The player walked on to x = 16, so a destination short of 15 shows that the dog took no
        // new targets after touching Nena.
        Assert.True(stoppedFollowing.X < 15f, $"kept following to {stoppedFollowing}");
        Assert.Equal(Vector3.Zero, dog.GetComponent<NavMeshAgent>().velocity);

        // Following is switched on again first, so that the dog standing still is due to
        // StopPlayer and not to the variable.
        story.SetBooleanVariable("follow", true);
        Assert.True(w.Call("Perro FollowPlayer.StopPlayer"));
        var at = dog.Transform.Position;
        w.Step(60);
        Near(at, dog.Transform.Position);
        Assert.False(dog.GetComponent<NavMeshAgent>().Enabled);
        // Sixty frames with the agent off and following on must give one warning in all, not one
        // per frame, and no error.
        Assert.Single(w.Lines, l => l.StartsWith("warning: NavMeshAgent on \"Perro\"", StringComparison.Ordinal));
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Each dance has a latch that stays set once its variable has been seen true, so each animator
    /// parameter is started at most once.
    /// </summary>
    [Fact]
    public void The_dances_start_once_each_several_in_one_frame()
    {
        var w = Loaded(world =>
        {
            var story = world.CreateObject("Story").AddComponent<Flowchart>();
            // Both are true before the first frame, so the single frame run while loading has to
            // start them together.
            story.SetBooleanVariable("Baile1", true);
            story.SetBooleanVariable("Baile2", true);
            Character(world, new Vector3(5, 0, 5), name: "Bichikos", behaviours: new nimControllerBichikos { flow = story });
        });
        var animator = w.Component<Animator>("Bichikos");
        var story = w.Component<Flowchart>("Story");
        Assert.True(animator.GetBool("1"));
        Assert.True(animator.GetBool("2"));
        Assert.False(animator.GetBool("3"));

        // Clears the parameter by hand and then takes Baile1 from false back to true. If the latch
        // were released by the false value, "1" would be set again.
        animator.SetBool("1", false);
        story.SetBooleanVariable("Baile1", false);
        w.Step();
        story.SetBooleanVariable("Baile1", true);
        story.SetBooleanVariable("Baile5", true);
        w.Step();

        Assert.False(animator.GetBool("1"));
        Assert.True(animator.GetBool("5"));
        // Latches follow the order of the dances: 1, 2 and 5 have been started, 3 and 4 have not.
        Assert.Equal([true, true, false, false, true], w.Component<nimControllerBichikos>("Bichikos").Latches);
    }
}
