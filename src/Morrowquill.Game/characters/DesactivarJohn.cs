using Morrowquill.Game.State;
using Morrowquill.Host.Animation;
using Morrowquill.Host.Navigation;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;
using static Morrowquill.Game.Characters.CharacterParts;

namespace Morrowquill.Game.Characters;

/// <summary>
/// Holds John still while the flowchart's boolean "texto" is true (his controller off, "andar"
/// false, his agent stopped) and releases him while it is false. Both act on every frame, so
/// in a scene with this behaviour only "texto" decides.
/// </summary>
public sealed class DesactivarJohn : Behaviour, IStoryMessages
{
    IEnumerable<(Flowchart? Flowchart, string Variable)> IStoryMessages.ReadBooleans => [(flow, "texto")];

    /// <summary>The flowchart that owns "texto".</summary>
    public Flowchart? flow;

    private GameObject? john;

    private NavMeshAgent? player;

    protected override void Start()
    {
        john = FindWithTag(PlayerTag);
        player = john.FindComponent<NavMeshAgent>();
    }

    // Every frame: one boolean and three writes; the components are found on John's object,
    // which holds a handful.
    protected override void Update()
    {
        var holder = john ?? throw new ObjectNotFoundException($"no active object tagged \"{PlayerTag}\" was found at the first frame");
        if (Flow().GetBooleanVariable("texto"))
        {
            holder.GetComponent<Jjohncontroller2>().Enabled = false;
            holder.GetComponent<Animator>().SetBool(Andar, false);
            Need(player, holder).isStopped = true;
        }
        else
        {
            holder.GetComponent<Jjohncontroller2>().Enabled = true;
            Need(player, holder).isStopped = false;
        }
    }

    private Flowchart Flow() => ContentFields.Flow(flow, this);
}
