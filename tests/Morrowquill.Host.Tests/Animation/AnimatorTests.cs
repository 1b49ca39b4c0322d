/*
 * Tests the animator's state machine, which is set up from short text lines for parameters,
 * states, transitions and events. Figure builds a small body with that setup, and the tests change
 * parameters, step the world and look at the state, the moved parts or the log. Parameter changes
 * show their effect only after a step. The last test gives faulty lines straight to the parser.
 */
using System.Numerics;
using Morrowquill.Host.Animation;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Tests.Scene;

namespace Morrowquill.Host.Tests.Animation;

public class AnimatorTests
{
    public sealed class Mover : Behaviour
    {
        public int moves;

        /// <summary>
        /// The event line in the test below calls this by name, so renaming it breaks that text
        /// without a compile error.
        /// </summary>
        public void Hit() => Log($"hit {Time.FrameCount}");

        protected internal override void OnAnimatorMove() => moves++;
    }

    private static (TestWorld T, Animator A, GameObject Figure) Figure(params string[] events)
    {
        var t = new TestWorld();
        var figure = t.World.CreateObject("John");
        var leg = t.World.CreateObject("LegL", t.World.CreateObject("Body", figure.Transform).Transform);
        _ = leg;
        figure.AddComponent<Mover>();
        // "Any" lets the press interrupt whichever state is current, while "after end" holds
        // Pulsar until its length of 0.5 has played.
        var a = (Animator)figure.AddComponent(new Animator
        {
            parameters = ["andar: bool", "pulsar: trigger", "velx: float"],
            states = ["Idle: idle", "Walk: walk speed=2", "Pulsar: press length=0.5"],
            transitions = ["Idle -> Walk when andar && velx > 0.5", "Walk -> Idle when !andar", "Any -> Pulsar when pulsar", "Pulsar -> Idle after end"],
            events = [.. events],
        });
        return (t, a, figure);
    }

    [Fact]
    public void Transitions_follow_the_parameters_and_triggers_are_consumed()
    {
        var (t, a, _) = Figure();
        t.Step();
        Assert.Equal("Idle", a.CurrentStateName);
        a.SetBool("andar", true);
        t.Step();
        // The transition joins two conditions with &&, so andar alone is not enough.
        Assert.Equal("Idle", a.CurrentStateName); // velx is still 0
        a.SetFloat("velx", 1f);
        t.Step();
        Assert.Equal("Walk", a.CurrentStateName);
        a.SetTrigger("pulsar");
        t.Step();
        Assert.Equal("Pulsar", a.CurrentStateName);
        // The steps outlast the press. Had the trigger not been consumed, the "Any" transition
        // would fire again and the figure could not settle in Walk.
        t.Step(40);
        Assert.Equal("Walk", a.CurrentStateName); // back through Idle: andar is still true
        a.SetBool("andar", false);
        t.Step();
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void Walk_moves_the_parts_and_the_root_motion_hook_runs_every_step()
    {
        var (t, a, figure) = Figure();
        var leg = figure.Transform.Find("Body/LegL")!;
        a.SetBool("andar", true);
        a.SetFloat("velx", 1f);
        t.Step(10);
        Assert.NotEqual(Quaternion.Identity, leg.LocalRotation);
        // The hook count equals the number of steps, so it neither skips a step nor runs twice in
        // one.
        Assert.Equal(10, figure.GetComponent<Mover>().moves);
    }

    [Fact]
    public void Events_call_operations_when_play_time_passes_them_and_unknown_parameters_warn_once()
    {
        var (t, a, _) = Figure("Pulsar 0.25: John Mover.Hit");
        t.Step();
        a.SetTrigger("pulsar");
        // 20 steps of 0.05 s make 1 s, twice the length of the press. Play time passes 0.25 once,
        // so one hit is expected.
        t.Step(20, dt: 0.05f);
        var lines = t.Take();
        Assert.Single(lines, l => l.StartsWith("hit", StringComparison.Ordinal));
        a.SetBool("nadar", true);
        // The repeated call must add no second warning for the same name.
        a.SetBool("nadar", true);
        Assert.Equal(["warning: Animator on \"John\": no parameter \"nadar\""], t.Take());
    }

    [Theory]
    [InlineData("andar: boolean", "", "", "parameter \"andar: boolean\": unknown kind \"boolean\"")]
    [InlineData("andar: bool", "Idle: jog", "", "state \"Idle: jog\": expected")]
    [InlineData("andar: bool", "Idle: idle", "Idle -> Run when andar", "no state \"Run\"")]
    [InlineData("andar: bool", "Idle: idle", "Idle -> Idle when nadar", "no parameter \"nadar\"")]
    public void Bad_controller_lines_are_reported(string parameter, string state, string transition, string expected)
    {
        // Parse gathers problems in this list instead of throwing. An empty string in a row stands
        // for no line of that kind, and only a fragment of one message has to match.
        var errors = new List<string>();
        AnimatorController.Parse([parameter], state.Length > 0 ? [state] : [], transition.Length > 0 ? [transition] : [], [], errors);
        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
    }
}
