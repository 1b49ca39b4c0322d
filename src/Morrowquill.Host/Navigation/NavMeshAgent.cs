using System.Globalization;
using System.Numerics;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Navigation;

/// <summary>
/// A navigation agent on a scene object: plans a path on the scene's mesh to the destination it
/// is given and walks it frame by frame (a <see cref="NavAgent"/> underneath), moving and
/// turning its object as it goes.
/// </summary>
/// <remarks>
/// <para>Every navigation step (before the every-frame hooks) the agent moves; then, with
/// <see cref="updatePosition"/> on, the object's world position becomes the agent's
/// <see cref="nextPosition"/>, and with <see cref="updateRotation"/> on its rotation turns to
/// the agent's facing whenever that changes.</para>
/// <para>Moving the object: with <see cref="updatePosition"/> on, a position set by anything
/// else moves the agent there at its next use (it keeps walking to its destination from
/// there). With it off the agent is independent: its simulated position goes its own way
/// whatever the object does, and a behaviour (a root-motion hook) usually copies
/// <see cref="nextPosition"/> to the object. Switching it back on moves the object to the
/// simulated position at the next step. <see cref="Warp"/> moves both.</para>
/// <para>A switched-off agent does not move and blocks nobody; switched on again it stands
/// where its object is, without a path.</para>
/// </remarks>
public sealed class NavMeshAgent : Behaviour, IWorldComponent, IContentChecked
{
    /// <summary>Top speed along the path, units per second.</summary>
    public float speed = 3.5f;

    /// <summary>Speeding up and braking, units per second squared.</summary>
    public float acceleration = 8f;

    /// <summary>How fast the facing turns towards the way the agent moves, degrees per second.</summary>
    public float angularSpeed = 120f;

    /// <summary>
    /// The agent's size across. The mesh is drawn for agent centres, so the radius does not
    /// change where the agent walks; other agents keep this far from it while it stands, and
    /// behaviours compare distances with it.
    /// </summary>
    public float radius = 0.5f;

    /// <summary>The agent stops this far (along its path) before the destination.</summary>
    public float stoppingDistance;

    /// <summary>Brake in time to come to rest at the stopping distance (off: full speed, then stop dead).</summary>
    public bool autoBraking = true;

    /// <summary>
    /// Turn on the spot before walking off in another direction, and slow into sharp turns: a
    /// figure whose limbs swing along its facing then never strides sideways past (or into) what
    /// it walks by. Off, the agent walks at once and its facing follows.
    /// </summary>
    public bool turnFirst;

    /// <summary>Whether the agent moves its object.</summary>
    public bool updatePosition = true;

    /// <summary>Whether the agent turns its object.</summary>
    public bool updateRotation = true;

    private NavigationSystem? _system;
    private NavAgent? _agent;
    private int _meshVersion;
    private bool _isStopped;
    private Vector3 _written;
    private Quaternion _writtenRotation = Quaternion.Identity;
    private bool _positionSynced;
    private bool _rotationSynced;
    private Vector3? _requested;
    private bool _warnedOff;

    /// <summary>Stand-still blockers the planning mesh below was built for.</summary>
    internal List<Vector4> BlockKey { get; private set; } = [];

    internal NavMesh? BlockMesh { get; set; }

    internal int BlockVersion { get; set; }

    // ---- what behaviours read and call ------------------------------------------------------

    /// <summary>
    /// Plans a path to the walkable point nearest <paramref name="target"/> (a point off the mesh,
    /// on a wall or in the air goes to the nearest ground that can be reached). Returns false,
    /// with one warning line, when the agent is switched off.
    /// </summary>
    /// <exception cref="InvalidOperationException">The scene has no walkable ground.</exception>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled)
        {
            if (!_warnedOff)
            {
                _warnedOff = true;
                World.Log.Warning($"NavMeshAgent on \"{GameObject.Path}\": SetDestination while the agent is switched off does nothing");
            }
            return false;
        }
        var agent = Sync();
        if (!agent.IsOnNavMesh)
            throw new InvalidOperationException($"the scene has no walkable ground for the navigation agent of \"{GameObject.Path}\" (no NavMeshSurface with polygons)");
        var plan = _system!.PlanningMesh(this, agent.NextPosition);
        if (!ReferenceEquals(plan, agent.Mesh))
            agent.Mesh = plan;
        agent.SetDestination(target);
        _requested = target;
        return true;
    }

    /// <summary>Where the agent walks to: the end of its path on the ground (or where it stands without one). Setting it is <see cref="SetDestination"/>.</summary>
    public Vector3 destination
    {
        get => Sync().Destination;
        set => SetDestination(value);
    }

    /// <summary>True holds the agent: it brakes to rest and keeps its path for when it goes on.</summary>
    public bool isStopped
    {
        get => _isStopped;
        set
        {
            _isStopped = value;
            if (_agent is not null)
                _agent.IsStopped = value;
        }
    }

    /// <summary>The simulated position after the last step, on the ground.</summary>
    public Vector3 nextPosition => Sync().NextPosition;

    /// <summary>Distance left along the path; 0 without one.</summary>
    public float remainingDistance => Sync().RemainingDistance;

    /// <summary>The movement over the last step, units per second.</summary>
    public Vector3 velocity => Sync().Velocity;

    /// <summary>The velocity the agent aims for: towards its next turn at the speed it wants.</summary>
    public Vector3 desiredVelocity => Sync().DesiredVelocity;

    /// <summary>True from a destination being set until <see cref="ResetPath"/> or <see cref="Warp"/>.</summary>
    public bool hasPath => Sync().HasPath;

    /// <summary>Always false: paths are planned at once.</summary>
    public bool pathPending => false;

    /// <summary>False when the scene has no walkable ground to stand on.</summary>
    public bool isOnNavMesh => Sync().IsOnNavMesh;

    /// <summary>The path being walked, or null.</summary>
    public NavPath? path => Sync().Path;

    /// <summary>
    /// Puts the agent at the walkable point nearest <paramref name="position"/>, at rest and
    /// without a path, and its object there when <see cref="updatePosition"/> is on.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        var agent = Sync();
        agent.Warp(position);
        _requested = null;
        if (updatePosition)
            WritePosition(agent);
        return agent.IsOnNavMesh;
    }

    /// <summary>Drops the path; the agent stops where it is.</summary>
    public void ResetPath()
    {
        Sync().ResetPath();
        _requested = null;
    }

    // ---- the world ------------------------------------------------------------------------

    void IWorldComponent.OnAttached(World world)
    {
        if (!GameObject.IsTemplate)
            _system = world.Service<NavigationSystem>();
    }

    void IWorldComponent.OnLive(bool live)
    {
        if (_system is null)
            return;
        if (!live)
        {
            _system.Unregister(this);
            return;
        }
        _system.Register(this);
        _warnedOff = false;
        if (_agent is not null)
        {
            // Switched on again: the agent stands where its object is now, as a new one would.
            _agent.Warp(Transform.Position);
            _requested = null;
            _written = Transform.Position;
            _writtenRotation = Transform.Rotation;
            _agent.Forward = Transform.Forward;
        }
    }

    internal override void OnRemoved() => _system?.Unregister(this);

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        _system = null;
        _agent = null;
        _requested = null;
        _warnedOff = false;
        BlockKey = [];
        BlockMesh = null;
    }

    /// <summary>Standing still (with its position) for the others' planning.</summary>
    internal bool IsAtRest(out Vector3 position)
    {
        position = _agent?.NextPosition ?? default;
        return _agent is not null && _agent.IsOnNavMesh && _agent.Velocity == Vector3.Zero;
    }

    /// <summary>One navigation step: follow the fields, move, then move and turn the object.</summary>
    /// <remarks>Runs every frame for every agent: allocates nothing, searches nothing.</remarks>
    internal void StepAgent(float dt)
    {
        var agent = Sync();
        var facing = agent.Forward;
        agent.Step(dt);
        if (updatePosition)
            WritePosition(agent);
        if (updateRotation && (!_rotationSynced || agent.Forward != facing))
        {
            Transform.Rotation = agent.Rotation;
            _writtenRotation = Transform.Rotation;
        }
        _positionSynced = updatePosition;
        _rotationSynced = updateRotation;
    }

    private void WritePosition(NavAgent agent)
    {
        Transform.Position = agent.NextPosition;
        _written = Transform.Position;
    }

    /// <summary>
    /// The agent, made on first use at the object's place; brought up to date with the mesh, the
    /// fields and whatever moved the object since the agent last wrote to it.
    /// </summary>
    private NavAgent Sync()
    {
        var system = _system ?? throw new InvalidOperationException($"the navigation agent of \"{GameObject.Path}\" is not in a world");
        var mesh = system.Mesh;
        var settings = Settings();
        if (_agent is null)
        {
            _agent = new NavAgent(mesh, Transform.Position, Transform.Forward) { Settings = settings, Radius = radius, IsStopped = _isStopped };
            _meshVersion = system.Version;
            _written = Transform.Position;
            _writtenRotation = Transform.Rotation;
            _positionSynced = updatePosition;
            _rotationSynced = updateRotation;
            return _agent;
        }
        var agent = _agent;
        if (_meshVersion != system.Version)
        {
            _meshVersion = system.Version;
            BlockMesh = null;
            agent.Mesh = mesh;
        }
        if (settings != agent.Settings)
            agent.Settings = settings;
        if (radius != agent.Radius)
            agent.Radius = radius;
        agent.IsStopped = _isStopped;

        if (updatePosition && _positionSynced)
        {
            var now = Transform.Position;
            if (Vector3.DistanceSquared(now, _written) > 1e-8f)
            {
                // Moved by something else: the agent follows and walks on to its destination.
                var walkingTo = agent.HasPath ? _requested : null;
                agent.Warp(now);
                if (walkingTo is { } target && agent.IsOnNavMesh)
                    agent.SetDestination(target);
                _written = now;
            }
        }
        if (updateRotation && _rotationSynced)
        {
            var now = Transform.Rotation;
            if (MathF.Abs(Quaternion.Dot(now, _writtenRotation)) < 1f - 1e-7f)
            {
                agent.Forward = Transform.Forward;
                _writtenRotation = now;
            }
        }
        return agent;
    }

    private NavAgentSettings Settings()
    {
        if (Problem() is { } problem)
            throw new InvalidOperationException($"the navigation agent of \"{GameObject.Path}\": {problem}");
        return new NavAgentSettings(speed, acceleration, angularSpeed, stoppingDistance, autoBraking, turnFirst);
    }

    private string? Problem()
    {
        foreach (var (name, value) in (ReadOnlySpan<(string, float)>)[("speed", speed), ("acceleration", acceleration), ("angularSpeed", angularSpeed), ("radius", radius), ("stoppingDistance", stoppingDistance)])
        {
            if (!(value >= 0f) || !float.IsFinite(value))
                return string.Create(CultureInfo.InvariantCulture, $"{name} must be a finite number not below 0, got {value}");
        }
        return null;
    }

    public void CheckContent(ContentCheck check)
    {
        ArgumentNullException.ThrowIfNull(check);
        if (Problem() is { } problem)
            check.Error($"NavMeshAgent: {problem}");
    }
}
