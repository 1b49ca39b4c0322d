using Morrowquill.Game.State;
using Morrowquill.Host.Animation;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;
using static Morrowquill.Game.Characters.CharacterParts;

namespace Morrowquill.Game.Characters;

/// <summary>
/// Five one-shot dances: when the flowchart's boolean "Baile1" … "Baile5" is true the first
/// time, the animation-controller boolean "1" … "5" is set. Each dance starts at most once in
/// the life of the object; several can start in one frame.
/// </summary>
public sealed class nimControllerBichikos : Behaviour, IStoryMessages
{
    IEnumerable<(Flowchart? Flowchart, string Variable)> IStoryMessages.ReadBooleans => [(flow, "Baile1"), (flow, "Baile2"), (flow, "Baile3"), (flow, "Baile4"), (flow, "Baile5")];

    private static readonly string[] Cues = ["Baile1", "Baile2", "Baile3", "Baile4", "Baile5"];
    private static readonly string[] Dances = ["1", "2", "3", "4", "5"];

    /// <summary>The flowchart that owns "Baile1" … "Baile5".</summary>
    public Flowchart? flow;

    private Animator? anim;

    private bool b1;
    private bool b2;
    private bool b3;
    private bool b4;
    private bool b5;

    protected override void Start()
    {
        anim = GameObject.FindComponent<Animator>();
        b1 = false;
        b2 = false;
        b3 = false;
        b4 = false;
        b5 = false;
    }

    // Every frame: five boolean reads, in order.
    protected override void Update()
    {
        var story = ContentFields.Flow(flow, this);
        Dance(story, 0, ref b1);
        Dance(story, 1, ref b2);
        Dance(story, 2, ref b3);
        Dance(story, 3, ref b4);
        Dance(story, 4, ref b5);
    }

    private void Dance(Flowchart story, int index, ref bool latch)
    {
        if (story.GetBooleanVariable(Cues[index]) && !latch)
        {
            Need(anim, this).SetBool(Dances[index], true);
            latch = true;
        }
    }

    internal bool[] Latches => [b1, b2, b3, b4, b5];
}
