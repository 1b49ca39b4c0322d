/*
 * Pins down on which frame a coroutine resumes after each kind of wait, and what stops it for
 * good. Sequencer starts one sequence from Start and logs a line with the frame number after every
 * wait, so the log taken after each step shows how far it got. The tests drive it with fixed time
 * steps, by deactivating or destroying its object, and by setting the time scale to zero.
 */
using Morrowquill.Host.Scene;
using Morrowquill.Host.Tests.Scene;
using Morrowquill.Host.Timing;

namespace Morrowquill.Host.Tests.Timing;

public class CoroutineTests
{
    private sealed class Sequencer : Behaviour
    {
        public bool flag;

        protected internal override void Start() => StartCoroutine(Run());

        private IEnumerator<Wait> Run()
        {
            Log($"begin {Time.FrameCount}");
            yield return Wait.NextFrame;
            Log($"next {Time.FrameCount}");
            yield return Wait.ForSeconds(0.5f);
            Log($"half {Time.FrameCount}");
            // The condition is asked again while waiting, so setting the field from outside
            // releases the sequence at the next step.
            yield return Wait.Until(() => flag);
            Log($"flag {Time.FrameCount}");
            // The outer sequence goes on only once Inner has run to its end.
            yield return Wait.For(Inner());
            Log("end");
        }

        private IEnumerator<Wait> Inner()
        {
            Log("inner");
            yield return Wait.NextFrame;
            Log("inner done");
        }
    }

    [Fact]
    public void Waits_for_frames_game_seconds_conditions_and_nested_sequences()
    {
        var t = new TestWorld();
        var s = t.World.CreateObject("S").AddComponent<Sequencer>();
        const float dt = 0.125f; // exact in binary, so game time adds up without rounding
        t.Step(dt: dt); // frame 0
        Assert.Equal(["begin 0"], t.Take());
        t.Step(dt: dt); // frame 1, time 0.125: half a second from now is 0.625
        Assert.Equal(["next 1"], t.Take());
        // Frames 2 to 4 bring the time to 0.5, still short of 0.625; frame 5 reaches exactly 0.625
        // and resumes.
        t.Step(3, dt); // time 0.5
        Assert.Empty(t.Take());
        t.Step(dt: dt);
        Assert.Equal(["half 5"], t.Take());
        t.Step(3, dt);
        Assert.Empty(t.Take());
        s.flag = true;
        // Frame 9 finds the flag set, and the nested sequence begins in that same frame instead of
        // one later.
        t.Step(dt: dt);
        Assert.Equal(["flag 9", "inner"], t.Take());
        // The end of the inner sequence resumes the outer one without a further frame, and leaves
        // no coroutine counted.
        t.Step(dt: dt);
        Assert.Equal(["inner done", "end"], t.Take());
        Assert.Equal(0, t.World.Coroutines.Count);
    }

    [Fact]
    public void Sequences_stop_when_the_object_is_deactivated_or_destroyed()
    {
        var t = new TestWorld();
        var a = t.World.CreateObject("A");
        a.AddComponent<Sequencer>();
        var b = t.World.CreateObject("B");
        b.AddComponent<Sequencer>();
        t.Step();
        t.Take();
        a.SetActive(false);
        t.World.DestroyImmediate(b);
        t.Step(60);
        Assert.Empty(t.Take());
        a.SetActive(true);
        t.Step(60);
        Assert.Empty(t.Take()); // Start ran already; the stopped sequence does not come back.
    }

    [Fact]
    public void Seconds_are_game_time_and_stand_still_at_time_scale_zero()
    {
        var t = new TestWorld();
        t.World.CreateObject("S").AddComponent<Sequencer>();
        t.Step(2);
        t.Take();
        // The half-second wait has begun by now. At scale zero game time stands still, so 120
        // frames bring it no nearer; it finishes once the scale is back at 1.
        t.World.Time.TimeScale = 0f;
        t.Step(120);
        Assert.Empty(t.Take());
        t.World.Time.TimeScale = 1f;
        t.Step(32);
        Assert.Single(t.Take(), l => l.StartsWith("half", StringComparison.Ordinal));
    }
}
