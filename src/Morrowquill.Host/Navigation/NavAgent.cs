using System.Numerics;

namespace Morrowquill.Host.Navigation;

/// <summary>
/// One agent on a <see cref="NavMesh"/>: plans a path to the destination it is given and walks
/// it frame by frame with <see cref="NavAgentMotion"/>. It knows nothing of scene objects; the
/// scene's agent component copies <see cref="NextPosition"/> and <see cref="Rotation"/> to its
/// object when it is meant to, and calls <see cref="Warp"/> when the object is moved by
/// something else.
/// </summary>
public sealed class NavAgent
{
    private NavMesh mesh;
    private NavAgentSettings settings = NavAgentSettings.Default;
    private NavAgentState state;
    private NavPath? path;
    private Vector3 requested;
    private float radius = 0.5f;

    /// <summary>An agent at rest on <paramref name="mesh"/>, snapped to the walkable point nearest <paramref name="position"/>.</summary>
    public NavAgent(NavMesh mesh, Vector3 position, Vector3 forward)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        this.mesh = mesh;
        state = NavAgentState.At(position, forward);
        Warp(position);
    }

    /// <summary>
    /// The ground the agent walks on. Setting another mesh (a new scene, a mesh rebuilt with new
    /// obstacles) snaps the agent onto it and plans its path again.
    /// </summary>
    public NavMesh Mesh
    {
        get => mesh;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            mesh = value;
            bool walking = path is not null;
            Place(state.Position);
            if (!IsOnNavMesh)
            {
                DropPath();
            }
            else if (walking)
            {
                Plan(requested);
            }
        }
    }

    /// <summary>Movement settings in one value; each is also a property of its own.</summary>
    public NavAgentSettings Settings
    {
        get => settings;
        set
        {
            value.Validate();
            settings = value;
        }
    }

    /// <summary>Top speed, units per second.</summary>
    public float Speed { get => settings.Speed; set => Settings = settings with { Speed = value }; }

    /// <summary>Acceleration and braking, units per second squared.</summary>
    public float Acceleration { get => settings.Acceleration; set => Settings = settings with { Acceleration = value }; }

    /// <summary>Turning speed, degrees per second.</summary>
    public float AngularSpeed { get => settings.AngularSpeed; set => Settings = settings with { AngularSpeed = value }; }

    /// <summary>How far before the end of its path the agent stops.</summary>
    public float StoppingDistance { get => settings.StoppingDistance; set => Settings = settings with { StoppingDistance = value }; }

    /// <summary>Whether the agent brakes in time to stop at the stopping distance.</summary>
    public bool AutoBraking { get => settings.AutoBraking; set => Settings = settings with { AutoBraking = value }; }

    /// <summary>
    /// The agent's radius. The mesh is drawn for agent centres already, so the radius does not
    /// change where the agent walks; behaviours compare distances with it.
    /// </summary>
    public float Radius
    {
        get => radius;
        set
        {
            if (!(value >= 0) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "navigation agent radius must be a finite number not below 0");
            }
            radius = value;
        }
    }

    /// <summary>True holds the agent where it is (it brakes to rest); its path is kept for when it goes on.</summary>
    public bool IsStopped { get; set; }

    /// <summary>False when the mesh has no ground to stand on; the agent then cannot walk.</summary>
    public bool IsOnNavMesh { get; private set; }

    /// <summary>True from a destination being set until <see cref="ResetPath"/> or <see cref="Warp"/>.</summary>
    public bool HasPath => path is not null;

    /// <summary>The path being walked, or null.</summary>
    public NavPath? Path => path;

    /// <summary>
    /// Where the agent is walking to: the end of its path on the ground (which may differ from
    /// the point asked for; see <see cref="SetDestination"/>), or where it stands without a path.
    /// Setting it is <see cref="SetDestination"/>.
    /// </summary>
    public Vector3 Destination
    {
        get => path?.End ?? state.Position;
        set => SetDestination(value);
    }

    /// <summary>The simulated position, on the ground, after the last step.</summary>
    public Vector3 NextPosition => state.Position;

    /// <summary>
    /// Horizontal unit vector the agent faces. Setting it turns the agent at once (to the
    /// horizontal part of the value; a value without one keeps the facing).
    /// </summary>
    public Vector3 Forward
    {
        get => state.Forward;
        set => state.Forward = NavAgentMotion.Horizontal(value, state.Forward);
    }

    /// <summary>The facing as a turn about the vertical axis.</summary>
    public Quaternion Rotation => state.Rotation;

    /// <summary>Velocity over the last step.</summary>
    public Vector3 Velocity => state.Velocity;

    /// <summary>The velocity the agent aims for: towards its next turn.</summary>
    public Vector3 DesiredVelocity => state.DesiredVelocity;

    /// <summary>Distance left along the path; 0 without one.</summary>
    public float RemainingDistance => path is null ? 0 : state.RemainingDistance;

    /// <summary>
    /// Plans a path from where the agent is to the walkable point nearest
    /// <paramref name="target"/> (or, if that cannot be reached, the nearest point that can:
    /// <see cref="Path"/>.Status tells which). Asking again for the same point keeps the path
    /// being walked. The agent keeps its speed across a new path.
    /// </summary>
    /// <exception cref="InvalidOperationException">The agent is not on a mesh with ground.</exception>
    public void SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            throw new ArgumentException($"destination {target} is not a finite point", nameof(target));
        }
        if (!IsOnNavMesh)
        {
            throw new InvalidOperationException("the navigation agent is not on a navigation mesh with walkable ground");
        }
        if (path is not null && Vector3.DistanceSquared(target, requested) <= 1e-10f)
        {
            return;
        }
        Plan(target);
    }

    /// <summary>Drops the path; the agent stops where it is.</summary>
    public void ResetPath() => DropPath();

    /// <summary>
    /// Puts the agent at the walkable point nearest <paramref name="position"/>, at rest and
    /// without a path.
    /// </summary>
    public void Warp(Vector3 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
        {
            throw new ArgumentException($"position {position} is not a finite point", nameof(position));
        }
        path = null;
        Place(position);
        state.Speed = 0;
        state.Velocity = Vector3.Zero;
        state.DesiredVelocity = Vector3.Zero;
        state.RemainingDistance = 0;
    }

    /// <summary>Advances the agent by <paramref name="dt"/> seconds of frame time.</summary>
    /// <remarks>Runs every frame: allocates nothing.</remarks>
    public void Step(float dt)
    {
        state = NavAgentMotion.Step(state, path, settings, IsStopped, dt);
    }

    private void Place(Vector3 position)
    {
        IsOnNavMesh = mesh.PolygonCount > 0;
        state.Position = IsOnNavMesh && mesh.SamplePosition(position, float.PositiveInfinity, out var hit) ? hit.Position : position;
    }

    private void Plan(Vector3 target)
    {
        var planned = mesh.FindPath(state.Position, target);
        requested = target;
        path = planned;
        state.Position = planned.Start;
        state.PathDistance = 0;
        state.Segment = 0;
        state.RemainingDistance = planned.Length;
    }

    private void DropPath()
    {
        path = null;
        state.PathDistance = 0;
        state.Segment = 0;
        state.RemainingDistance = 0;
    }
}
