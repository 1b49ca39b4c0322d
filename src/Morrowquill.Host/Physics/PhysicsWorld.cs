using System.Numerics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Physics;

/// <summary>
/// Ray casts, trigger volumes and pointer events over the colliders of one world. No forces:
/// objects move because behaviours, agents or animations move them. Created with the first
/// collider (or the first ray cast): until then there is nothing to hit or trigger.
/// </summary>
public sealed class PhysicsWorld : IWorldService
{
    /// <summary>Layer 2: objects on it are skipped by ray casts and the pointer.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer except <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    // Set when the world creates its physics (World.Service attaches every service it makes).
    private World _world = null!;
    private readonly List<PhysicsCollider> _colliders = [];
    private HashSet<long> _touching = [];
    private HashSet<long> _touchingNext = [];
    private readonly Dictionary<long, (PhysicsCollider A, PhysicsCollider B)> _pairs = [];
    private readonly List<long> _ended = [];
    private readonly List<PhysicsCollider> _triggerScratch = [];
    private int _nextId;
    private Collider? _hovered;
    private Collider? _pressed;

    void IWorldService.Attach(World world)
    {
        _world = world;
        world.AddFrameStep(FrameStep.Triggers, StepTriggers);
        world.AddFrameStep(FrameStep.Pointer, StepPointer);
    }

    internal void Register(PhysicsCollider c)
    {
        c.PhysicsId = ++_nextId;
        _colliders.Add(c);
    }

    internal void Unregister(PhysicsCollider c)
    {
        _colliders.Remove(c);
        if (ReferenceEquals(_hovered, c))
            _hovered = null;
        if (ReferenceEquals(_pressed, c))
            _pressed = null;
    }

    /// <summary>The camera the pointer's rays are cast from: the one the window draws from
    /// (<see cref="RenderSystem.LiveCamera"/>).</summary>
    public Camera? LiveCamera => _world.TryService<RenderSystem>()?.LiveCamera;

    /// <summary>The collider under the pointer as of the last pointer step.</summary>
    public Collider? Hovered => _hovered;

    /// <summary>The first collider the ray hits within <paramref name="maxDistance"/> on the layers of the mask.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = true)
    {
        hit = default;
        var best = float.PositiveInfinity;
        PhysicsCollider? bestCollider = null;
        foreach (var c in _colliders)
        {
            if (!c.IsLive || (layerMask & (1 << c.GameObject.Layer)) == 0 || (c.isTrigger && !hitTriggers))
                continue;
            var t = c.Intersect(ray);
            if (t is { } d && d <= maxDistance && d < best)
            {
                best = d;
                bestCollider = c;
            }
        }
        if (bestCollider is null)
            return false;
        hit = new RaycastHit(bestCollider, ray.GetPoint(best), best);
        return true;
    }

    /// <summary>Every collider the ray hits, nearest first.</summary>
    public List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in _colliders)
        {
            if (!c.IsLive || (layerMask & (1 << c.GameObject.Layer)) == 0)
                continue;
            if (c.Intersect(ray) is { } d && d <= maxDistance)
                hits.Add(new RaycastHit(c, ray.GetPoint(d), d));
        }
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }

    /// <summary>Whether two colliders overlap now.</summary>
    public static bool Overlaps(PhysicsCollider a, PhysicsCollider b)
    {
        var sa = a.WorldShape();
        var sb = b.WorldShape();
        var (minA, maxA) = sa.Bounds;
        var (minB, maxB) = sb.Bounds;
        if (maxA.X < minB.X || maxB.X < minA.X || maxA.Y < minB.Y || maxB.Y < minA.Y || maxA.Z < minB.Z || maxB.Z < minA.Z)
            return false;
        return Shape.Overlap(sa, sb);
    }

    /// <summary>
    /// Finds the trigger pairs that began or ended touching since the last physics step and
    /// sends enter and leave events to the behaviours of both objects. A pair counts when one
    /// side is a trigger and one side has a rigid body. A pair whose collider went away (off,
    /// inactive, destroyed) is dropped without a leave event.
    /// </summary>
    internal void StepTriggers()
    {
        _touchingNext.Clear();
        _triggerScratch.Clear();
        foreach (var c in _colliders)
        {
            if (c.isTrigger && c.IsLive)
                _triggerScratch.Add(c);
        }
        if (_triggerScratch.Count == 0 && _touching.Count == 0)
            return;
        foreach (var trigger in _triggerScratch)
        {
            foreach (var other in _colliders)
            {
                if (ReferenceEquals(other, trigger) || !other.IsLive || ReferenceEquals(other.GameObject, trigger.GameObject))
                    continue;
                // Each trigger–trigger pair is examined once.
                if (other.isTrigger && other.PhysicsId < trigger.PhysicsId)
                    continue;
                if (!trigger.HasRigidbody && !other.HasRigidbody)
                    continue;
                if (!Overlaps(trigger, other))
                    continue;
                var key = PairKey(trigger, other);
                _touchingNext.Add(key);
                if (!_touching.Contains(key))
                {
                    _pairs[key] = (trigger, other);
                    SendTrigger(trigger, other, enter: true);
                }
            }
        }
        _ended.Clear();
        foreach (var key in _touching)
        {
            if (!_touchingNext.Contains(key))
                _ended.Add(key);
        }
        foreach (var key in _ended)
        {
            if (_pairs.Remove(key, out var pair) && pair.A.IsLive && pair.B.IsLive)
                SendTrigger(pair.A, pair.B, enter: false);
        }
        (_touching, _touchingNext) = (_touchingNext, _touching);
    }

    private static long PairKey(PhysicsCollider a, PhysicsCollider b)
    {
        var lo = Math.Min(a.PhysicsId, b.PhysicsId);
        var hi = Math.Max(a.PhysicsId, b.PhysicsId);
        return ((long)lo << 32) | (uint)hi;
    }

    private void SendTrigger(PhysicsCollider trigger, PhysicsCollider other, bool enter)
    {
        SendTo(trigger.GameObject, other, enter);
        SendTo(other.GameObject, trigger, enter);
    }

    private void SendTo(GameObject obj, Collider other, bool enter)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { Live: true } b &&
                (b.Hooks & (enter ? HookSet.OnTriggerEnter : HookSet.OnTriggerExit)) != 0)
                _world.CallTrigger(b, enter, other);
        }
    }

    /// <summary>
    /// The pointer step: a ray from the live camera through the pointer; leave and enter events
    /// when the collider under it changes, a press event when the button went down over it, a
    /// release event when it comes up over the collider it was pressed on.
    /// </summary>
    internal void StepPointer()
    {
        var input = _world.Input;
        Collider? under = null;
        var camera = LiveCamera;
        if (camera is not null && input.PointerPresent &&
            Raycast(camera.ScreenPointToRay(input.MousePosition), out var hit, camera.farClipPlane))
            under = hit.Collider;
        if (_hovered is not null && !_hovered.IsLive)
            _hovered = null;
        if (!ReferenceEquals(under, _hovered))
        {
            var old = _hovered;
            _hovered = under;
            if (old is not null)
                _world.CallOnObject(old.GameObject, HookSet.OnMouseExit);
            if (under is not null && under.IsLive)
                _world.CallOnObject(under.GameObject, HookSet.OnMouseEnter);
        }
        if (input.PressedThisFrame)
        {
            _pressed = under;
            if (under is not null && under.IsLive)
                _world.CallOnObject(under.GameObject, HookSet.OnMouseDown);
        }
        if (input.ReleasedThisFrame)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed is not null && pressed.IsLive)
                _world.CallOnObject(pressed.GameObject, HookSet.OnMouseUp);
        }
    }

    /// <summary>The screen pixel of a collider's centre as the live camera shows it, or null.</summary>
    public Vector2? ScreenPointOf(Collider collider)
    {
        var camera = LiveCamera;
        if (camera is null)
            return null;
        var p = camera.WorldToScreenPoint(collider.WorldCenter);
        return p.Z <= 0f || float.IsNaN(p.X) ? null : new Vector2(p.X, p.Y);
    }
}

/// <summary>A world's physics as game code and tools reach it: <c>world.Physics</c>.</summary>
public static class WorldPhysics
{
    extension(World world)
    {
        /// <summary>Ray casts against the world's colliders, its trigger volumes and the pointer's events.</summary>
        public PhysicsWorld Physics => world.Service<PhysicsWorld>();
    }
}
