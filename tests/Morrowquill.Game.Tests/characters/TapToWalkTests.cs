/*
 * Plays taps, held presses and clicks against the character controllers in a one-room world, then
 * checks the walk, the "andar" animator flag, the footstep source and the logged errors. Each test
 * gets its world from Room, which places the player at Start with the controller under test and
 * has already run one frame when it returns. The test then feeds pointer input to the
 * CharacterWorld, steps frames, and reads the outcome from the player's components or from
 * w.Errors and w.Lines. Tap runs the frame that handles it, so a destination can be read straight
 * after; Press, MoveTo and Release are followed by a Step.
 */
using System.Numerics;
using Morrowquill.Game.Characters;
using Morrowquill.Host.Animation;
using Morrowquill.Host.Audio;
using Morrowquill.Host.Navigation;
using Morrowquill.Host.Scene;
using static Morrowquill.Game.Tests.Characters.CharacterWorld;

namespace Morrowquill.Game.Tests.Characters;

public class TapToWalkTests
{
    /// <summary>
    /// Targets in the tests are measured from here: (14, 0, 12) lies 10 along X and 8 along Z, a
    /// walk of about 12.8 units.
    /// </summary>
    private static readonly Vector3 Start = new(4, 0, 4);

    /// <summary>
    /// Theory arguments have to be constants, so the cases carry a type name and this makes a fresh
    /// controller from it. An unknown name throws instead of letting a case run without a
    /// controller.
    /// </summary>
    private static Behaviour Controller(string kind) => kind switch
    {
        nameof(Jjohncontroller2) => new Jjohncontroller2(),
        nameof(PeterController2) => new PeterController2(),
        nameof(MarkController2) => new MarkController2(),
        nameof(johnControllerClean) => new johnControllerClean(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such controller"),
    };

    /// <summary>A room with a character carrying <paramref name="controller"/>, loaded and past its first frame.</summary>
    private static (CharacterWorld W, GameObject Player) Room(Behaviour controller, NavMeshAgent? agent = null, Action<World>? more = null, bool withAudio = true)
    {
        var w = new CharacterWorld().Scene("C1_05", world =>
        {
            Character(world, Start, agent, withAudio: withAudio, behaviours: controller);
            // Extra content comes after the character, so a callback may also change the
            // controller, which is already attached by then.
            more?.Invoke(world);
        });
        w.Load("C1_05");
        // This frame counts in the tests: a controller that fails on every standing frame has
        // already logged one error when the room is handed over.
        w.Step();
        return (w, w.World.FindWithTag("Player"));
    }

    [Theory]
    [InlineData(nameof(Jjohncontroller2))]
    [InlineData(nameof(PeterController2))]
    [InlineData(nameof(MarkController2))]
    [InlineData(nameof(johnControllerClean))]
    public void A_tap_on_the_floor_walks_the_character_there_with_andar_and_footsteps(string kind)
    {
        var controller = Controller(kind);
        var (w, player) = Room(controller);
        var animator = player.GetComponent<Animator>();
        var steps = player.GetComponent<AudioSource>();
        var agent = player.GetComponent<NavMeshAgent>();
        // With the agent not writing the transform itself, the two positions can part during the
        // walk, which is why they are compared again at the end.
        Assert.False(agent.updatePosition);

        var target = new Vector3(14, 0, 12);
        w.Tap(target);
        var walked = 0;
        var frames = 0;
        // The first condition keeps the loop going until the walk has begun, and then until the
        // first standing frame. The cap of 600 ends it if the character never sets off or never
        // stops.
        while ((walked == 0 || animator.GetBool("andar")) && frames++ < 600)
        {
            var before = steps.PlayCount;
            w.Step();
            if (animator.GetBool("andar"))
            {
                walked++;
                // A walking frame must leave the play count alone; only standing frames restart
                // the source.
                Assert.Equal(before, steps.PlayCount);
            }
        }
        // Rules out a flag that merely flickers on for a frame or two, which would also end the
        // loop.
        Assert.True(walked > 30, $"walked {walked} frames");
        // "andar" is false from a radius before the end; the agent walks the rest.
        w.Step(60);

        // Standing again: the footstep source is restarted on every frame.
        var standing = steps.PlayCount;
        w.Step(3);
        Assert.Equal(standing + 3, steps.PlayCount);
        Assert.False(animator.GetBool("andar"));
        Near(target, player.Transform.Position, 0.01f);
        Assert.Equal(player.Transform.Position, agent.nextPosition);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void On_arrival_andar_turns_false_once_the_remaining_distance_is_within_the_radius_while_the_velocity_is_still_above_zero()
    {
        var controller = new Jjohncontroller2();
        // The radius is set by hand because it is the threshold under test: with a straight walk
        // of 10 units, the flag should drop when 0.5 is left.
        var (w, player) = Room(controller, new NavMeshAgent { speed = 3, radius = 0.5f });
        var agent = player.GetComponent<NavMeshAgent>();
        var animator = player.GetComponent<Animator>();
        w.Tap(new Vector3(4, 0, 14));

        for (var i = 0; i < 600 && agent.remainingDistance > agent.radius; i++)
        {
            w.Step();
            // Checked again after the step, since that very step may have brought the agent within
            // the radius, where the flag is no longer expected.
            if (agent.remainingDistance > agent.radius)
                Assert.True(animator.GetBool("andar"), $"not walking with {agent.remainingDistance} left");
        }

        Assert.True(agent.remainingDistance <= agent.radius);
        Assert.False(animator.GetBool("andar"));
        // Speed is still well above zero here, so it was the remaining distance that turned the
        // flag off.
        Assert.True(controller.Velocity.Length() > 0.5f, $"velocity {controller.Velocity}");
    }

    [Fact]
    public void A_frame_time_of_zero_keeps_the_velocity_and_walking_then_depends_on_the_remaining_distance()
    {
        var controller = new Jjohncontroller2();
        var (w, player) = Room(controller);
        var animator = player.GetComponent<Animator>();
        var agent = player.GetComponent<NavMeshAgent>();
        w.Tap(new Vector3(4, 0, 16));
        w.Step(10);
        var velocity = controller.Velocity;
        var position = player.Transform.Position;
        // The floor is flat and the target lies 12 units off along Z, so Y is progress over the
        // ground, not height. It must be clearly above zero, or keeping it below would prove
        // nothing.
        Assert.True(velocity.Y > 0.5f);

        // A velocity worked out as distance over frame time would divide by zero in these frames,
        // and the equality below would show it.
        w.Step(5, dt: 0f);

        Assert.Equal(velocity, controller.Velocity);
        Assert.Equal(position, player.Transform.Position);
        Assert.True(animator.GetBool("andar"));

        // Paused on arrival: the velocity is kept, but nothing is left to walk.
        agent.Warp(agent.nextPosition);
        // The velocity is the same as in the paused frames before and only the remaining distance
        // has changed, so walking must need both.
        w.Step(1, dt: 0f);
        Assert.Equal(velocity, controller.Velocity);
        Assert.False(animator.GetBool("andar"));
    }

    [Theory]
    [InlineData("fungus", false)]
    [InlineData("Untagged", true)]
    [InlineData("hotspot", true)]
    [InlineData("Player", true)]
    public void A_tap_on_an_object_tagged_fungus_never_changes_the_destination_any_other_tag_does(string tag, bool changes)
    {
        var (w, player) = Room(new Jjohncontroller2(), more: world => Box(world, "Thing", 14, 10, tag));
        var agent = player.GetComponent<NavMeshAgent>();
        w.Tap(new Vector3(4, 0, 16));
        // Taken after a first tap, so the second one is compared with a real walk target and not
        // with an agent that has none.
        var before = agent.destination;

        w.Tap(new Vector3(14, 1, 10));

        if (changes)
        {
            // The hit point on the box's top, brought down to the nearest walkable ground.
            Assert.True(Vector3.Distance(agent.destination, new Vector3(14, 0, 10)) < 0.6f, $"destination {agent.destination}");
        }
        else
        {
            Assert.Equal(before, agent.destination);
        }
    }

    [Fact]
    public void A_tap_on_nothing_leaves_the_walk_going_to_the_previous_destination()
    {
        var (w, player) = Room(new Jjohncontroller2());
        var agent = player.GetComponent<NavMeshAgent>();
        w.Tap(new Vector3(16, 0, 16));
        var destination = agent.destination;

        // This overload takes a screen pixel instead of a world point, to aim where there is
        // nothing to hit.
        w.Tap(new Vector2(640, 2));

        Assert.Equal(destination, agent.destination);
        // An unchanged destination alone would not show that the walk goes on, so he is given time
        // for all of the 17 units.
        w.Step(400);
        Near(new Vector3(16, 0, 16), player.Transform.Position, 0.01f);
    }

    [Fact]
    public void Holding_the_pointer_sets_a_chapter_controllers_destination_once_at_the_press()
    {
        var (w, player) = Room(new Jjohncontroller2());
        var agent = player.GetComponent<NavMeshAgent>();
        // No Release follows, so the pointer stays down through all the moves below.
        w.Press(w.Pixel(new Vector3(16, 0, 4)));
        w.Step();
        var destination = agent.destination;

        // Each move gets its own frame, so a controller that read the held pointer would change
        // the destination at z = 6 already.
        for (var z = 6; z < 18; z += 2)
        {
            w.MoveTo(new Vector3(16, 0, z));
            w.Step();
        }

        Assert.Equal(destination, agent.destination);
        Near(new Vector3(16, 0, 4), destination, 0.01f);
    }

    [Fact]
    public void JohnController_follows_the_held_pointer_in_a_straight_line_through_anything_and_faces_it()
    {
        var john = new JohnController();
        // The wall stands halfway on the straight line from (4, 4) to (4, 16), so a route that
        // avoided it would have to leave that line.
        var (w, player) = Room(john, more: world => Box(world, "Wall", 4, 10, height: 0.2f));
        var animator = player.GetComponent<Animator>();
        Assert.False(animator.GetBool("andar"));

        w.Press(w.Pixel(new Vector3(4, 0, 16)));
        w.Step();
        Assert.True(john.Moving);
        Assert.True(animator.GetBool("andar"));
        Near(Vector3.UnitZ, player.Transform.Forward, 0.01f);
        w.Step(30);
        // Held: the target follows the pointer every frame.
        w.MoveTo(new Vector3(10, 0, 16));
        w.Step();
        Near(new Vector3(10, 0, 16), john.TargetPosition, 0.01f);
        // Letting go keeps the last target: he still has to reach (10, 0, 16).
        w.Release();

        var xs = new List<float>();
        for (var i = 0; i < 600 && john.Moving; i++)
        {
            w.Step();
            xs.Add(player.Transform.Position.X);
        }
        Assert.False(john.Moving);
        Assert.False(animator.GetBool("andar"));
        Assert.Equal(john.TargetPosition, player.Transform.Position);
        // Equal to its own sorted copy means X never went down: 4.1, 4.2, 4.2 passes, 4.3, 4.2
        // does not. A step back or an overshoot would fail.
        Assert.Equal(xs.OrderBy(x => x), xs);
    }

    [Fact]
    public void JohnController_takes_a_click_pressed_and_let_go_within_one_frame()
    {
        var john = new JohnController();
        var (w, player) = Room(john);

        w.Press(w.Pixel(new Vector3(4, 0, 16)));
        // Press and release are both in before the frame runs, so a controller that only asked
        // whether the pointer is down now would miss the click.
        w.Release();
        w.Step();

        Assert.True(john.Moving);
        Near(new Vector3(4, 0, 16), john.TargetPosition, 0.01f);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void JohnController_tilts_towards_a_point_above_it()
    {
        var john = new JohnController();
        var (w, player) = Room(john, more: world => Box(world, "Shelf", 4, 8, height: 4f));

        w.Press(w.Pixel(new Vector3(4, 4, 8)));
        w.Step();

        // The tapped point is 4 ahead and 4 up from his feet, a direction with a Y of about 0.71;
        // 0.3 asks only for a clear upward tilt.
        Assert.True(player.Transform.Forward.Y > 0.3f, $"forward {player.Transform.Forward}");
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(2f, true)]
    public void LocomotionSimpleAgent_reports_moving_only_above_half_a_unit_a_second_where_andar_reports_any_speed(float speed, bool moves)
    {
        var locomotion = new johncontroller3.LocomotionSimpleAgent();
        // At this acceleration even the speed of 2 is reached in 0.04 seconds, so the 30 frames
        // after the tap end at full speed.
        var (w, player) = Room(new Jjohncontroller2(), new NavMeshAgent { speed = speed, acceleration = 50 });
        player.AddComponent(locomotion);
        // The component was added after Room's frame, so it gets a first frame of its own before
        // the tap.
        w.Step();
        var animator = player.GetComponent<Animator>();
        w.Tap(new Vector3(4, 0, 16));
        w.Step(30);

        Assert.True(animator.GetBool("andar"));
        // The two speeds lie on either side of 0.5, while "andar" above is true for both.
        Assert.Equal(moves, animator.GetBool("move"));
        Assert.InRange(animator.GetFloat("vely"), speed * 0.95f, speed * 1.001f);
        Assert.Equal(0f, animator.GetFloat("velx"), 2);
        Assert.Equal(locomotion.Velocity, new Vector2(animator.GetFloat("velx"), animator.GetFloat("vely")));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Only_the_second_john_controller_catches_a_root_motion_step_before_its_first_frame()
    {
        var clean = new johnControllerClean();
        var chapter = new Jjohncontroller2();
        var (w, _) = Room(clean, more: world =>
        {
            Character(world, new Vector3(10, 0, 10), name: "Other", behaviours: chapter);
            clean.Enabled = false;
            chapter.Enabled = false;
            // Both controllers start switched off and are enabled from inside an Update, so a root
            // motion call can reach them before their own first frame has looked anything up.
            world.CreateObject("Switch").AddComponent(new SwitchOn { targets = [clean, chapter] });
        });

        w.Step();

        Assert.Contains("Petoo", w.Lines);
        Assert.Contains("error: OnAnimatorMove Jjohncontroller2 on \"Other\": the NavMeshAgent of \"Other\" has not been looked up yet", w.Lines);
        // Cleared so that the next frame shows the failure to be a single one, gone once the first
        // frame has run.
        w.Lines.Clear();
        w.Step();
        Assert.Empty(w.Lines);
    }

    [Fact]
    public void A_missing_footstep_source_fails_each_standing_frame_after_andar_is_written()
    {
        var (w, player) = Room(new Jjohncontroller2(), withAudio: false);

        w.Step(2);

        var errors = w.Errors.ToList();
        // One error from the frame inside Room and two from the step above.
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.Equal("error: Update Jjohncontroller2 on \"Player\": \"Player\" has no AudioSource component", e));
        Assert.False(player.GetComponent<Animator>().GetBool("andar"));
    }

    [Fact]
    public void A_tap_without_a_main_camera_fails_that_frame_clearly()
    {
        var (w, _) = Room(new Jjohncontroller2());
        // Done after the first frame, so the controller has to look the camera up by its tag when
        // the tap comes.
        w.World.FindWithTag("MainCamera").Tag = "Untagged";

        w.Tap(new Vector2(640, 400));

        Assert.Equal(["error: Update Jjohncontroller2 on \"Player\": no active object tagged \"MainCamera\""], w.Errors);
    }

    /// <summary>Switches behaviours on in its every-frame hook, as a story command or another behaviour does.</summary>
    private sealed class SwitchOn : Behaviour
    {
        public List<Behaviour> targets = [];

        protected override void Update()
        {
            foreach (var t in targets)
                t.Enabled = true;
            // Switches itself off so that it acts once.
            Enabled = false;
        }
    }
}
