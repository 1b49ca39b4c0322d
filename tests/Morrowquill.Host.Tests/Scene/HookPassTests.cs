/*
 * Covers what happens to the running Update pass when a hook changes the set of behaviours. Build
 * makes a world with a Meddler that updates first and two probes, one of them switched off. Each
 * test gives the Meddler an action, steps the world and reads the log to see who still ran.
 */
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Tests.Scene;

/// <summary>Behaviours switched on, off, created and destroyed by hooks in the middle of a pass.</summary>
public class HookPassTests
{
    /// <summary>
    /// The negative order puts this behaviour ahead of the probes, so its action always runs before
    /// their turn in the pass.
    /// </summary>
    [ExecutionOrder(-10)]
    private sealed class Meddler : Behaviour
    {
        public Action<Meddler>? onUpdate;

        protected internal override void Update()
        {
            Log($"{Name} Update");
            onUpdate?.Invoke(this);
        }
    }

    /// <summary>
    /// The first step gets every Start done while all three are enabled. Off is disabled only
    /// afterwards and the log emptied, so tests see nothing of the setup.
    /// </summary>
    private static (TestWorld T, Meddler M, Probe Later, Probe Off) Build()
    {
        var t = new TestWorld();
        var m = t.World.CreateObject("M").AddComponent<Meddler>();
        var later = t.World.CreateObject("Later").AddComponent<Probe>();
        var off = t.World.CreateObject("Off").AddComponent<Probe>();
        t.Step();
        off.Enabled = false;
        t.Take();
        return (t, m, later, off);
    }

    /// <summary>
    /// The leading space matters: it keeps "LateUpdate" and "FixedUpdate" lines out.
    /// </summary>
    private static List<string> Updates(TestWorld t) => t.Take().Where(l => l.EndsWith(" Update", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_behaviour_switched_off_during_a_pass_is_skipped_and_one_switched_on_waits_for_the_next_frame()
    {
        var (t, m, later, off) = Build();
        m.onUpdate = _ =>
        {
            later.Enabled = false;
            off.Enabled = true;
        };
        t.Step();
        Assert.Equal(["M Update"], Updates(t));

        // Later was never enabled again and stays silent, while Off now gets its turn.
        m.onUpdate = null;
        t.Step();
        Assert.Equal(["M Update", "Off Update"], Updates(t));
    }

    [Fact]
    public void Off_and_on_again_in_one_pass_keeps_the_behaviour_in_this_pass_and_the_next()
    {
        var (t, m, later, _) = Build();
        m.onUpdate = _ =>
        {
            later.Enabled = false;
            later.Enabled = true;
        };
        // The probe must run exactly once: neither lost through the switch off nor run twice
        // through the switch on.
        t.Step();
        Assert.Equal(["M Update", "Later Update"], Updates(t));
        m.onUpdate = null;
        t.Step();
        Assert.Equal(["M Update", "Later Update"], Updates(t));
    }

    [Fact]
    public void A_behaviour_created_during_a_pass_runs_no_frame_hook_before_its_start_on_the_next_frame()
    {
        var (t, m, _, _) = Build();
        m.onUpdate = self =>
        {
            self.World.CreateObject("New").AddComponent<Probe>();
            // Clearing the action makes sure only one object is created, not one a frame.
            self.onUpdate = null;
        };
        t.Step();
        var lines = t.Take();
        // All lines starting with "New" are kept, so a Start or LateUpdate of the new object in
        // this same frame would fail the test.
        Assert.Equal(["M Update", "New Awake", "New OnEnable", "Later Update"],
            lines.Where(l => l.StartsWith("New", StringComparison.Ordinal) || l.EndsWith(" Update", StringComparison.Ordinal)));
        t.Step();
        // Pending starts run before the whole Update pass, which is why New starts ahead of the
        // Meddler despite its order of -10.
        Assert.Equal(["New Start", "M Update", "Later Update", "New Update"],
            t.Take().Where(l => l is "New Start" || l.EndsWith(" Update", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_hook_that_throws_mid_pass_leaves_the_rest_of_the_pass_running()
    {
        var (t, m, _, _) = Build();
        // The action throws after the Meddler has logged its own line, so that line comes before
        // the error.
        m.onUpdate = _ => throw new InvalidOperationException("boom");
        t.Step();
        Assert.Equal(["M Update", "error: Update Meddler on \"M\": boom", "Later Update"],
            t.Take().Where(l => l.StartsWith("error: ", StringComparison.Ordinal) || l.EndsWith(" Update", StringComparison.Ordinal)));
    }
}
