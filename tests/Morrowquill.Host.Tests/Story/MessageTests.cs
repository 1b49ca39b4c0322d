/*
 * Checks how messages start story blocks, and on which frame other code can see the result.
 * Flowcharts get their scripts from inline YAML; messages come either from the test itself or from
 * the small Sender and AwakeBroadcaster behaviours, which use the same hooks as game objects. The
 * captured log and the flowchart booleans show who heard what. Object creation order and frame
 * numbers matter here, since several tests depend on which hook runs first within a frame.
 */
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;

namespace Morrowquill.Host.Tests.Story;

public class MessageTests
{
    /// <summary>
    /// The "{0}" mark is filled in by ListenerFor, so each flowchart logs under its own name and
    /// the log shows which one answered.
    /// </summary>
    private const string Listener = """
        booleans:
          heard: false
        blocks:
          OnPerro:
            message: mPerro
            commands:
              - set: { heard: true }
              - log: "{0} heard mPerro"
          OnOther:
            message: mOther
            commands:
              - log: "{0} heard mOther"
        """;

    /// <summary>Broadcasts or sends a message from its every-frame hook on one chosen frame.</summary>
    private sealed class Sender : Behaviour
    {
        /// <summary>
        /// Compared for equality with the frame count, so the message goes out on that one frame.
        /// The first step of a new world is frame 0.
        /// </summary>
        public int atFrame;
        public string message = "mPerro";
        /// <summary>
        /// Left null, the message is broadcast to the flowcharts at large; set, it is sent to this
        /// one alone.
        /// </summary>
        public Flowchart? only;

        protected internal override void Update()
        {
            if (Time.FrameCount != atFrame)
                return;
            if (only is null)
                BroadcastFungusMessage(message);
            else
                only.SendFungusMessage(message);
        }
    }

    /// <summary>Logs the frame on which it first reads a flowchart boolean as true.</summary>
    private sealed class Poller : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame, because Update reads it without a null check.
        /// </summary>
        public Flowchart? flow;
        public string variable = "fin";
        /// <summary>
        /// Latches after the first true reading, so the log holds one line with the earliest frame
        /// and not one per frame.
        /// </summary>
        private bool _seen;

        protected internal override void Update()
        {
            if (!_seen && flow!.GetBooleanVariable(variable))
            {
                _seen = true;
                Log($"{Name} saw {variable} at frame {Time.FrameCount}");
            }
        }
    }

    /// <summary>
    /// A plain Replace is used because string.Format would fail on the YAML braces in "{ heard:
    /// true }".
    /// </summary>
    private static string ListenerFor(string name) => Listener.Replace("{0}", name, StringComparison.Ordinal);

    [Fact]
    public void A_broadcast_starts_the_waiting_blocks_of_every_active_flowchart_at_once()
    {
        using var s = new StoryWorld();
        var a = s.AddFlowchart("A", ListenerFor("A"));
        var b = s.AddFlowchart("B", ListenerFor("B"));
        var asleep = s.AddFlowchart("Asleep", ListenerFor("Asleep"), active: false);
        // This flowchart has no script, yet a boolean set on it from code is kept and read back
        // below.
        var plain = s.World.CreateObject("Plain").AddComponent<Flowchart>();
        plain.SetBooleanVariable("texto", true);
        s.World.CreateObject("Hotspot").AddComponent(new Sender { atFrame = 1 });
        // Three steps run frames 0 to 2, which covers the sender's frame 1 and one more, so a
        // second, unwanted start would show up in the log.
        s.Step(3);
        Assert.Equal(["A heard mPerro", "B heard mPerro"], s.Take());
        Assert.True(a.GetBooleanVariable("heard"));
        Assert.True(b.GetBooleanVariable("heard"));
        Assert.False(asleep.GetBooleanVariable("heard"));
        // Reading a name that was never declared gives false and adds no line to the log checked
        // above.
        Assert.False(a.GetBooleanVariable("never declared"));
        Assert.True(plain.GetBooleanVariable("texto"));
    }

    [Fact]
    public void Send_reaches_only_its_flowchart_from_a_behaviour_or_from_a_story()
    {
        using var s = new StoryWorld();
        var a = s.AddFlowchart("A", ListenerFor("A"));
        s.AddFlowchart("B", ListenerFor("B"));
        // Teller shows the story's own route: its block starts on mTell and sends mOther to the
        // flowchart named B. A also has a block for mOther, so an answer from A would mean the
        // send had leaked.
        s.AddFlowchart("Teller", """
            blocks:
              Tell:
                message: mTell
                commands:
                  - send: mOther
                    to: B
            """);
        s.World.CreateObject("Hotspot").AddComponent(new Sender { atFrame = 0, only = a });
        s.Step();
        Assert.Equal(["A heard mPerro"], s.Take());
        s.Story.Broadcast("mTell");
        // No step is needed: the broadcast runs Teller's block, and the send inside it runs B's
        // block, before the call returns.
        Assert.Equal(["B heard mOther"], s.Take());
    }

    [Theory]
    // Set by a block the message started: every-frame hooks after the sender's see it the same frame.
    [InlineData("", 0)]
    // Set after a wait: the story step resumes the block after the every-frame hooks, so the
    // poller sees it on the next frame.
    [InlineData("- wait: 0.25", 1)]
    public void A_boolean_set_by_a_block_is_seen_by_a_poller_the_same_frame_or_the_next(string before, int framesLater)
    {
        using var s = new StoryWorld();
        s.World.CreateObject("Rec").AddComponent<Recorder>();
        // The call right after the set makes Recorder log a line, whose last word the test reads
        // as the frame number of the set.
        var story = s.AddFlowchart("Story", $$"""
            booleans:
              fin: false
            blocks:
              End:
                message: mFin
                commands:
                  {{before}}
                  - set: { fin: true }
                  - call: "Rec Recorder.Count"
            """);
        // The sender is created before the poller, so its Update runs first. In the case without a
        // wait, the poller can therefore see the boolean later in the same frame 2.
        s.World.CreateObject("Sender").AddComponent(new Sender { atFrame = 2, message = "mFin" });
        s.World.CreateObject("Poller").AddComponent(new Poller { flow = story });
        s.Step(8);
        var lines = s.Take();
        // The expected frame is worked out from the recorded one, so the test does not depend on
        // how many frames the wait takes.
        var setAt = int.Parse(lines[0].Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal($"Poller saw fin at frame {setAt + framesLater}", lines[1]);
    }

    [Fact]
    public void A_message_does_not_restart_a_running_block_and_a_deactivated_flowchart_stops()
    {
        using var s = new StoryWorld();
        var story = s.AddFlowchart("Story", """
            blocks:
              Slow:
                message: mGo
                commands:
                  - log: started
                  - wait: 0.5
                  - log: finished
            """);
        s.Story.Broadcast("mGo");
        s.Step();
        s.Story.Broadcast("mGo");
        Assert.True(story.IsRunning("Slow"));
        // With the step above this makes six frames of 1/8 s, or 0.75 s, enough for the 0.5 s
        // wait. A restart by the second broadcast would have logged "started" twice.
        s.Step(5);
        Assert.Equal(["started", "finished"], s.Take());

        s.Story.Broadcast("mGo");
        story.GameObject.SetActive(false);
        // Six frames are longer than the wait, so "finished" would appear here if the inactive
        // flowchart still ran.
        s.Step(6);
        Assert.Equal(["started"], s.Take());
        Assert.Empty(s.Story.RunningBlocks);
    }

    /// <summary>
    /// Early is created before the flowchart and broadcasts from its Awake hook. The message is
    /// heard by the time the load returns, before any frame has run, while the start block waits
    /// for the first step.
    /// </summary>
    [Fact]
    public void Start_blocks_run_in_the_flowchart_first_frame_and_a_creation_hook_message_reaches_later_flowcharts()
    {
        var scenes = new CodeSceneSource().Add("Intro", w =>
        {
            w.CreateObject("Early").AddComponent<AwakeBroadcaster>();
            w.CreateObject("Story").AddComponent(new Flowchart
            {
                script = """
                    blocks:
                      Begin:
                        start: true
                        commands:
                          - log: start block
                      Hello:
                        message: mHello
                        commands:
                          - log: heard mHello
                    """,
            });
        });
        using var s = new StoryWorld(scenes);
        s.World.LoadSceneNow("Intro");
        Assert.Equal(["heard mHello"], s.Take());
        s.Step();
        Assert.Equal(["start block"], s.Take());
    }

    private sealed class AwakeBroadcaster : Behaviour
    {
        protected internal override void Awake() => BroadcastFungusMessage("mHello");
    }
}
