using System.Numerics;
using Morrowquill.Host.Navigation;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Characters;

/// <summary>
/// What the tap-to-walk controllers share: the names they use, the main camera, the tap ray and
/// the smoothed displacement towards the agent. Each controller is still a behaviour of its own.
/// </summary>
internal static class CharacterParts
{
    /// <summary>The tag of the current character.</summary>
    public const string PlayerTag = "Player";

    /// <summary>Objects with this tag never become a walking destination when tapped.</summary>
    public const string FungusTag = "fungus";

    /// <summary>The tag of the object whose camera the controllers cast their rays from.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>The animation-controller boolean that is true while the character walks.</summary>
    public const string Andar = "andar";

    /// <summary>Seconds over which the displacement towards the agent is smoothed.</summary>
    public const float SmoothingTime = 0.15f;

    /// <summary>Frame times at or below this leave the velocity as it was.</summary>
    public const float MinFrameTime = 0.00001f;

    /// <summary>
    /// The camera on the active object tagged "MainCamera"; while that camera is switched off (a
    /// swapping camera zone or an opening shot made another one live), the live camera, so a tap
    /// lands where the player sees it.
    /// </summary>
    public static Camera MainCamera(World world)
    {
        var camera = world.FindWithTag(MainCameraTag).GetComponent<Camera>();
        return camera.Enabled ? camera : world.Physics.LiveCamera ?? camera;
    }

    /// <summary>
    /// The first collider under the pointer, cast from the main camera against every layer but
    /// the one rays ignore.
    /// </summary>
    public static bool RayUnderPointer(World world, float maxDistance, out RaycastHit hit)
    {
        var camera = MainCamera(world);
        return world.Physics.Raycast(camera.ScreenPointToRay(world.Input.MousePosition), out hit, maxDistance, PhysicsWorld.DefaultRaycastLayers);
    }

    /// <summary>
    /// A component looked up before the first frame, or a clear failure when it is missing: the
    /// object has none, or the hook runs before the lookup did.
    /// </summary>
    public static T Need<T>(T? component, Component owner) where T : class => Need(component, owner.GameObject);

    /// <summary>A component of <paramref name="holder"/> looked up earlier, or a clear failure.</summary>
    public static T Need<T>(T? component, GameObject holder) where T : class
    {
        if (component is not null)
            return component;
        var path = holder.Path;
        throw new MissingComponentException(holder.FindComponent<T>() is null
            ? $"\"{path}\" has no {typeof(T).Name} component"
            : $"the {typeof(T).Name} of \"{path}\" has not been looked up yet");
    }

    /// <summary>
    /// The displacement from the object to the agent's next position in the object's own frame
    /// (x right, y forward), low-pass filtered into <paramref name="smoothDeltaPosition"/>, and the
    /// velocity it gives. A frame time of (about) 0 leaves the velocity as it was.
    /// </summary>
    public static void Smooth(Transform transform, Vector3 nextPosition, float dt, ref Vector2 smoothDeltaPosition, ref Vector2 velocity)
    {
        var worldDelta = nextPosition - transform.Position;
        var dx = Vector3.Dot(transform.Right, worldDelta);
        var dy = Vector3.Dot(transform.Forward, worldDelta);
        var deltaPosition = new Vector2(dx, dy);
        var smooth = MathF.Min(1f, dt / SmoothingTime);
        smoothDeltaPosition = Vector2.Lerp(smoothDeltaPosition, deltaPosition, smooth);
        if (dt > MinFrameTime)
            velocity = smoothDeltaPosition / dt;
    }

    /// <summary>Walking: a velocity above <paramref name="threshold"/> and more than the radius left to go (both strict).</summary>
    public static bool IsWalking(Vector2 velocity, float threshold, NavMeshAgent agent) =>
        velocity.Length() > threshold && agent.remainingDistance > agent.radius;

    /// <summary>
    /// A tap (the press only): the point under the pointer becomes the agent's destination unless
    /// nothing is hit or the object hit is tagged "fungus".
    /// </summary>
    public static void TapToDestination(Component owner, NavMeshAgent? agent)
    {
        if (RayUnderPointer(owner.World, float.PositiveInfinity, out var hit) && !hit.GameObject.CompareTag(FungusTag))
            Need(agent, owner).SetDestination(hit.Point);
    }
}
