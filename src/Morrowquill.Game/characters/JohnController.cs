using System.Numerics;
using Morrowquill.Host.Animation;
using Morrowquill.Host.Scene;
using static Morrowquill.Game.Characters.CharacterParts;

namespace Morrowquill.Game.Characters;

/// <summary>
/// A mover without the navigation mesh: while the pointer is held, the point under it (any
/// object, any tag, within 1000 units) becomes the target and the character turns to face it;
/// the character then goes there in a straight line at <see cref="speed"/>, through anything in
/// the way. "andar" is true from a target until arrival.
/// </summary>
public sealed class JohnController : Behaviour
{
    /// <summary>How far the pointer's ray reaches.</summary>
    private const float RayLength = 1000f;

    /// <summary>Units per second.</summary>
    public float speed = 4f;

    /// <summary>Where the character is going.</summary>
    private Vector3 targetPosition;

    /// <summary>Whether the character is on its way to <see cref="targetPosition"/>.</summary>
    private bool moving;

    private Animator? animator;

    internal Vector3 TargetPosition => targetPosition;

    internal bool Moving => moving;

    protected override void Start()
    {
        animator = GameObject.FindComponent<Animator>();
        Need(animator, this).SetBool(Andar, false);
    }

    // Every frame: a ray while the pointer is held (or was pressed and let go within the frame:
    // a quick click counts), otherwise a step towards the target.
    protected override void Update()
    {
        if (Input.GetMouseButton(0) || Input.GetMouseButtonDown(0))
            SetTargetPosition();
        if (moving)
            Move();
    }

    private void SetTargetPosition()
    {
        if (!RayUnderPointer(World, RayLength, out var hit))
            return;
        targetPosition = hit.Point;
        // A full look-at: a target above or below tilts the character.
        Transform.LookAt(targetPosition);
        moving = true;
        Need(animator, this).SetBool(Andar, true);
    }

    private void Move()
    {
        var next = MathUtil.MoveTowards(Transform.Position, targetPosition, speed * Time.DeltaTime);
        Transform.Position = next;
        if (Vector3.DistanceSquared(next, targetPosition) < 1e-10f)
        {
            moving = false;
            Need(animator, this).SetBool(Andar, false);
        }
    }
}
