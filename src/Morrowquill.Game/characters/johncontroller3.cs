using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Morrowquill.Host.Animation;
using Morrowquill.Host.Navigation;
using Morrowquill.Host.Scene;
using static Morrowquill.Game.Characters.CharacterParts;

namespace Morrowquill.Game.Characters;

/// <summary>
/// An empty behaviour; the work is in its nested <see cref="LocomotionSimpleAgent"/>, which
/// scene files name on its own.
/// </summary>
public sealed class johncontroller3 : Behaviour
{
    /// <summary>
    /// Drives a walk animation from the agent's smoothed velocity: "move" is true above 0.5
    /// units per second with more than the radius left to go, "velx" and "vely" are the
    /// sideways and forward speed. Something else sets the agent's destination; this reads no
    /// pointer and plays no sound. The root-motion step moves the object to the agent.
    /// </summary>
    [SuppressMessage("Design", "CA1034:Nested types should not be visible",
        Justification = "The behaviour is declared inside johncontroller3 and content names it as such.")]
    public sealed class LocomotionSimpleAgent : Behaviour
    {
        /// <summary>Speeds at or below this count as standing.</summary>
        private const float WalkThreshold = 0.5f;

        private Animator? anim;

        private NavMeshAgent? agent;

        private Vector2 smoothDeltaPosition = Vector2.Zero;

        private Vector2 velocity = Vector2.Zero;

        internal Vector2 Velocity => velocity;

        protected override void Start()
        {
            anim = GameObject.FindComponent<Animator>();
            agent = GameObject.FindComponent<NavMeshAgent>();
            Need(agent, this).updatePosition = false;
        }

        // Every frame: arithmetic and four parameter writes; no lookups, no allocation.
        protected override void Update()
        {
            var navigation = Need(agent, this);
            Smooth(Transform, navigation.nextPosition, Time.DeltaTime, ref smoothDeltaPosition, ref velocity);
            var shouldMove = IsWalking(velocity, WalkThreshold, navigation);
            var animator = Need(anim, this);
            animator.SetBool("move", shouldMove);
            animator.SetFloat("velx", velocity.X);
            animator.SetFloat("vely", velocity.Y);
        }

        protected override void OnAnimatorMove() => Transform.Position = Need(agent, this).nextPosition;
    }
}
