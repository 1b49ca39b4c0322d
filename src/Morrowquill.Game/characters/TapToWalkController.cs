using System.Numerics;
using Morrowquill.Host.Animation;
using Morrowquill.Host.Audio;
using Morrowquill.Host.Navigation;
using Morrowquill.Host.Scene;
using static Morrowquill.Game.Characters.CharacterParts;

namespace Morrowquill.Game.Characters;

/// <summary>
/// The tap-to-walk design the chapter controllers share: a tap on anything but a "fungus"
/// object walks the character there on the navigation mesh; "andar" is true while it walks and
/// the footstep sound is restarted on every frame it stands; the agent only plans and simulates,
/// and the root-motion step moves the object to the agent's next position.
/// </summary>
public abstract class TapToWalkController : Behaviour
{
    private NavMeshAgent? agent;

    private Animator? animator;

    /// <summary>Smoothed displacement to the agent's next position, x right, y forward.</summary>
    private Vector2 smoothDeltaPosition = Vector2.Zero;

    /// <summary>The smoothed displacement over the frame time, units per second.</summary>
    private Vector2 velocity = Vector2.Zero;

    /// <summary>The footstep sound.</summary>
    private AudioSource? audio;

    internal Vector2 SmoothDeltaPosition => smoothDeltaPosition;

    internal Vector2 Velocity => velocity;

    protected override void Start()
    {
        agent = GameObject.FindComponent<NavMeshAgent>();
        animator = GameObject.FindComponent<Animator>();
        // From now on the agent only plans and simulates; the root-motion step moves the object.
        Need(agent, this).updatePosition = false;
        audio = GameObject.FindComponent<AudioSource>();
    }

    // Every frame: a ray only on the frame of a press; no lookups, no allocation.
    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0))
            GetInteraction();
        var navigation = Need(agent, this);
        Smooth(Transform, navigation.nextPosition, Time.DeltaTime, ref smoothDeltaPosition, ref velocity);
        var walking = IsWalking(velocity, 0f, navigation);
        Need(animator, this).SetBool(Andar, walking);
        if (!walking)
            Need(audio, this).Play();
    }

    private void GetInteraction() => TapToDestination(this, agent);

    protected override void OnAnimatorMove() => Transform.Position = Need(agent, this).nextPosition;

    /// <summary>The agent's next position, for controllers that guard the root-motion step.</summary>
    private protected Vector3 NextPosition => Need(agent, this).nextPosition;
}
