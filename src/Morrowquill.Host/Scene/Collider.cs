using System.Numerics;

namespace Morrowquill.Host.Scene;

/// <summary>
/// A collision shape on an object, in the object's local space. A trigger reports objects
/// entering and leaving it; any collider can be hit by rays and the pointer.
/// <para>
/// The scene knows a collider as what a trigger hook is told about
/// (<see cref="Behaviour.OnTriggerEnter"/>); the shapes themselves, ray casts, trigger pairs and
/// the pointer belong to the physics, whose colliders are the only kinds there are.
/// </para>
/// </summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;

    /// <summary>The shape's centre in local coordinates.</summary>
    public Vector3 center;

    // A collider the physics does not know would never be hit or triggered: only the
    // runtime's own shapes derive from this.
    private protected Collider()
    {
    }

    /// <summary>Whether rays and overlap tests see this collider now.</summary>
    public bool IsLive => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>The centre of the shape in world space.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(center);

    /// <summary>A world-space box that contains the shape.</summary>
    public abstract (Vector3 Min, Vector3 Max) Bounds { get; }
}
