using Morrowquill.Game.State;
using Morrowquill.Host.Navigation;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;
using static Morrowquill.Game.Characters.CharacterParts;

namespace Morrowquill.Game.Characters;

/// <summary>
/// A companion that walks after the object named "Player" while the flowchart's boolean
/// "follow" is true. Touching a collider tagged "Nena" clears "follow": the companion walks on
/// to the last destination and stops updating it. <see cref="StopPlayer"/> switches its agent off.
/// </summary>
public sealed class FollowPlayer : Behaviour, IStoryMessages
{
    IEnumerable<(Flowchart? Flowchart, string Variable)> IStoryMessages.ReadBooleans => [(flow, "follow")];

    /// <summary>The flowchart that owns "follow".</summary>
    public Flowchart? flow;

    private NavMeshAgent? nav;

    private Transform? player;

    protected override void Start()
    {
        player = Find("Player").Transform;
        nav = GameObject.FindComponent<NavMeshAgent>();
    }

    // Every frame: one boolean; while following, a new destination (the agent keeps its walk
    // when the player has not moved).
    protected override void Update()
    {
        if (!Flow().GetBooleanVariable("follow"))
            return;
        var target = player ?? throw new ObjectNotFoundException("no active object named \"Player\" was found at the first frame");
        Need(nav, this).SetDestination(target.Position);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        Log("name:" + other.Tag);
        if (other.CompareTag("Nena"))
            Flow().SetBooleanVariable("follow", false);
    }

    /// <summary>Switches the companion's agent off, so it no longer moves.</summary>
    public void StopPlayer() => Need(nav, this).Enabled = false;

    private Flowchart Flow() => ContentFields.Flow(flow, this);
}
