using Morrowquill.Game.State;
using System.Numerics;
using Morrowquill.Host.Animation;
using Morrowquill.Host.Navigation;
using Morrowquill.Host.Scene;
using static Morrowquill.Game.Characters.CharacterParts;

namespace Morrowquill.Game.Characters;

/// <summary>
/// Moves John to one of two positions chosen by the scene the player came from, and holds or
/// releases him around that move. The content (story commands, animation events) calls the
/// three operations; they act on the <see cref="Jjohncontroller2"/> of the object tagged
/// "Player", found at creation.
/// </summary>
public sealed class PositionPlayer : Behaviour
{
    public float x1;
    public float y1;
    public float z1;

    /// <summary>The previous scene that selects (x1, y1, z1).</summary>
    public string Escena1 = "";

    public float x2;
    public float y2;
    public float z2;

    /// <summary>The previous scene that selects (x2, y2, z2).</summary>
    public string Escena2 = "";

    private NavMeshAgent? agent;

    private GameObject? john;

    private Animator? animator;

    protected override void Awake()
    {
        john = FindWithTag(PlayerTag);
        agent = john.FindComponent<NavMeshAgent>();
        animator = john.FindComponent<Animator>();
    }

    /// <summary>
    /// Holds John's controller off, logs "Escena" and the previous scene, and moves him to the
    /// first and then the second position whose scene matches (both when both match). No turn.
    /// </summary>
    public void NuevaPostion()
    {
        Controller().Enabled = false;
        Log("Escena" + Prefs.GetString(PrefKeys.EscenaBack, ""));
        var back = Prefs.GetString(PrefKeys.EscenaBack, "");
        if (back == Escena1)
        {
            Log("holaaaa");
            John().Transform.LocalPosition = new Vector3(x1, y1, z1);
        }
        if (back == Escena2)
        {
            Log("adiooosss");
            John().Transform.LocalPosition = new Vector3(x2, y2, z2);
        }
    }

    /// <summary>Releases John: controller on, agent going, "andar" true, the agent moving him again.</summary>
    public void ActivarPos()
    {
        Controller().Enabled = true;
        Need(agent, John()).isStopped = false;
        Need(animator, John()).SetBool(Andar, true);
        Need(agent, John()).updatePosition = true;
    }

    /// <summary>Holds John: controller off, "andar" false, agent stopped.</summary>
    public void DesacActivarPos()
    {
        Controller().Enabled = false;
        Need(animator, John()).SetBool(Andar, false);
        Need(agent, John()).isStopped = true;
    }

    private GameObject John() => john is { IsDestroyed: false } found
        ? found
        : throw new ObjectNotFoundException($"no active object tagged \"{PlayerTag}\" was found when \"{GameObject.Path}\" was created");

    private Jjohncontroller2 Controller() => John().GetComponent<Jjohncontroller2>();
}
