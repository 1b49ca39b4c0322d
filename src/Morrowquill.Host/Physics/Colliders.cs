using System.Numerics;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Physics;

/// <summary>What a ray hit.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance)
{
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;
}

/// <summary>
/// Marks an object as moved by the game: trigger volumes report only pairs in which one side
/// (or one of its ancestors) carries a rigid body.
/// </summary>
public sealed class Rigidbody : Component
{
    public bool isKinematic = true;

    public bool useGravity;
}

/// <summary>
/// The base of the box, sphere and capsule: a collider the physics world casts rays against
/// and tests for overlaps, registered with the world's physics when it is attached.
/// </summary>
public abstract class PhysicsCollider : Collider, IWorldComponent
{
    private PhysicsWorld? _physics;

    void IWorldComponent.OnAttached(World world)
    {
        if (GameObject.IsTemplate)
            return;
        _physics = world.Physics;
        _physics.Register(this);
    }

    void IWorldComponent.OnLive(bool live) { }

    internal override void OnRemoved() => _physics?.Unregister(this);

    /// <summary>Distance along the ray to the first hit, or null.</summary>
    internal abstract float? Intersect(in Ray ray);

    /// <summary>The shape in world space, for overlap tests.</summary>
    internal abstract Shape WorldShape();

    /// <summary>Whether this collider or one of its object's ancestors carries a rigid body.</summary>
    internal bool HasRigidbody => GameObject.GetComponentInParent<Rigidbody>() is not null;

    internal int PhysicsId { get; set; }
}

public sealed class BoxCollider : PhysicsCollider
{
    public Vector3 size = Vector3.One;

    internal override float? Intersect(in Ray ray)
    {
        var toLocal = Transform.WorldToLocalMatrix;
        var o = Vector3.Transform(ray.Origin, toLocal) - center;
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        var half = size * 0.5f;
        // Slab test in local space; the ray parameter is the same in both spaces.
        var tMin = 0f;
        var tMax = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            var da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var ha = MathF.Abs(axis == 0 ? half.X : axis == 1 ? half.Y : half.Z);
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -ha || oa > ha)
                    return null;
                continue;
            }
            var t1 = (-ha - oa) / da;
            var t2 = (ha - oa) / da;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
                return null;
        }
        return tMin;
    }

    internal override Shape WorldShape()
    {
        var scale = Transform.LossyScale;
        var half = Vector3.Abs(size * scale * 0.5f);
        return Shape.Box(WorldCenter, Transform.Rotation, half);
    }

    public override (Vector3 Min, Vector3 Max) Bounds => WorldShape().Bounds;
}

public sealed class SphereCollider : PhysicsCollider
{
    public float radius = 0.5f;

    private float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    internal override float? Intersect(in Ray ray) => Shape.RaySphere(ray, WorldCenter, WorldRadius);

    internal override Shape WorldShape() => Shape.Capsule(WorldCenter, WorldCenter, WorldRadius);

    public override (Vector3 Min, Vector3 Max) Bounds => WorldShape().Bounds;
}

/// <summary>A capsule along one local axis (0 = x, 1 = y, 2 = z); <see cref="height"/> includes the caps.</summary>
public sealed class CapsuleCollider : PhysicsCollider
{
    public float radius = 0.5f;

    public float height = 2f;

    public int direction = 1;

    internal override float? Intersect(in Ray ray)
    {
        var shape = WorldShape();
        return Shape.RayCapsule(ray, shape.A, shape.B, shape.Radius);
    }

    internal override Shape WorldShape()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        var axis = direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        var axisScale = direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        var otherScale = direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        var r = radius * otherScale;
        var halfSegment = MathF.Max(0f, (height * axisScale * 0.5f) - r);
        var worldAxis = Transform.TransformDirection(axis);
        var c = WorldCenter;
        return Shape.Capsule(c - (worldAxis * halfSegment), c + (worldAxis * halfSegment), r);
    }

    public override (Vector3 Min, Vector3 Max) Bounds => WorldShape().Bounds;
}
