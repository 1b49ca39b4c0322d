/*
 * Pins the order of work inside one World.Step. Handlers and behaviours append a word to a shared
 * list as they run, and the list is compared with the expected sequence. Handlers are registered
 * in a scrambled order, so only the named phase or step can explain the result.
 */
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Tests.Scene;

/// <summary>Where a subsystem's work runs in the frame depends on the step it names, never on which subsystem came first.</summary>
public class FrameStepOrderTests
{
    [Fact]
    public void Steps_run_in_their_fixed_order_whatever_order_they_were_added_in()
    {
        var world = new World();
        var ran = new List<string>();
        // Added first yet expected last: a handler of the Late phase runs after the named steps,
        // just as the Input handler, added last, runs before them.
        world.AddPhaseHandler(FramePhase.Late, () => ran.Add("tool"));
        world.AddFrameStep(FrameStep.Particles, () => ran.Add("particles"));
        world.AddFrameStep(FrameStep.ScreenFade, () => ran.Add("fade"));
        world.AddFrameStep(FrameStep.CameraRigs, () => ran.Add("rigs"));
        world.AddFrameStep(FrameStep.Audio, () => ran.Add("audio"));
        world.AddFrameStep(FrameStep.Animation, () => ran.Add("animation"));
        world.AddFrameStep(FrameStep.Story, () => ran.Add("story"));
        world.AddFrameStep(FrameStep.Navigation, () => ran.Add("navigation"));
        world.AddFrameStep(FrameStep.Interface, () => ran.Add("interface"));
        world.AddPhaseHandler(FramePhase.Input, () => ran.Add("input"));

        world.Step(1f / 60);

        Assert.Equal(
            ["input", "interface", "navigation", "story", "animation", "audio", "rigs", "fade", "particles", "tool"],
            ran);
    }

    [Fact]
    public void Physics_steps_run_after_each_fixed_update_and_the_pointer_before_the_interface()
    {
        var world = new World();
        var ran = new List<string>();
        // Awake and OnEnable run inside AddComponent, before the sink below is attached, so they
        // never reach the list.
        world.CreateObject("P").AddComponent<Probe>();
        world.Log.AddSink(line => ran.Add(line));
        world.AddFrameStep(FrameStep.Interface, () => ran.Add("interface"));
        world.AddFrameStep(FrameStep.Pointer, () => ran.Add("pointer"));
        world.AddFrameStep(FrameStep.Triggers, () => ran.Add("triggers"));
        world.AddPhaseHandler(FramePhase.Input, () => ran.Add("input"));

        // 0.04 s holds two fixed steps of 0.02 s, hence two FixedUpdate and triggers pairs before
        // input.
        world.Step(0.04f);

        // The filter drops Start and LateUpdate lines, which this test does not examine.
        Assert.Equal(
            ["P FixedUpdate", "triggers", "P FixedUpdate", "triggers", "input", "pointer", "interface", "P Update"],
            ran.Where(line => !line.EndsWith("Start", StringComparison.Ordinal) && !line.EndsWith("LateUpdate", StringComparison.Ordinal)));
    }
}
