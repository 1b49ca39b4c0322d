using System.Numerics;

namespace Morrowquill.Host.Navigation;

/// <summary>How an agent moves; the settings content gives a navigation agent.</summary>
/// <param name="Speed">Top speed along the path, units per second.</param>
/// <param name="Acceleration">Units per second squared, for speeding up and for braking.</param>
/// <param name="AngularSpeed">Degrees per second the agent turns towards where it moves.</param>
/// <param name="StoppingDistance">The agent stops this far (along the path) before its end.</param>
/// <param name="AutoBraking">
/// True: brake in time to come to rest at the stopping distance. False: keep full speed and
/// stop dead there.
/// </param>
/// <param name="TurnFirst">
/// True: an agent facing away from its way turns before it walks (full speed facing the way,
/// slower up to 60 degrees off, standing beyond), as a walking figure does. False: it walks
/// at once and its facing follows.
/// </param>
public readonly record struct NavAgentSettings(float Speed, float Acceleration, float AngularSpeed, float StoppingDistance, bool AutoBraking, bool TurnFirst = false)
{
    /// <summary>Speed 3.5, acceleration 8, 120 degrees per second, no stopping distance, braking on.</summary>
    public static NavAgentSettings Default => new(3.5f, 8f, 120f, 0f, true);

    /// <summary>Throws when a setting is negative or not a finite number.</summary>
    public void Validate()
    {
        Check(Speed, nameof(Speed));
        Check(Acceleration, nameof(Acceleration));
        Check(AngularSpeed, nameof(AngularSpeed));
        Check(StoppingDistance, nameof(StoppingDistance));
    }

    private static void Check(float value, string name)
    {
        if (!(value >= 0) || !float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(name, value, $"navigation agent {name} must be a finite number not below 0");
        }
    }
}

/// <summary>Where an agent is on its path and how it moves; the input and output of one step.</summary>
public struct NavAgentState
{
    /// <summary>The simulated position, on the walkable ground.</summary>
    public Vector3 Position;

    /// <summary>Horizontal unit vector the agent faces.</summary>
    public Vector3 Forward;

    /// <summary>Current speed along the path, units per second.</summary>
    public float Speed;

    /// <summary>Distance already walked along the current path; 0 when a new path starts.</summary>
    public float PathDistance;

    /// <summary>Actual velocity over the last step (displacement over frame time).</summary>
    public Vector3 Velocity;

    /// <summary>The velocity the agent wants: towards the next turn at the speed it aims for.</summary>
    public Vector3 DesiredVelocity;

    /// <summary>Distance left along the path to its end; 0 without a path.</summary>
    public float RemainingDistance;

    /// <summary>Index of the path piece holding <see cref="PathDistance"/>, so stepping does not search.</summary>
    internal int Segment;

    /// <summary>A state at rest at <paramref name="position"/>, facing <paramref name="forward"/> seen from above.</summary>
    public static NavAgentState At(Vector3 position, Vector3 forward) => new()
    {
        Position = position,
        Forward = NavAgentMotion.Horizontal(forward, Vector3.UnitZ),
    };

    /// <summary>
    /// The turn about the vertical axis that takes +z to <see cref="Forward"/> (a positive
    /// angle turns +z towards +x).
    /// </summary>
    public readonly Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(Forward.X, Forward.Z));
}

/// <summary>
/// Moves an agent along a <see cref="NavPath"/> by one frame: speeds up at the acceleration to
/// the top speed, brakes so as to come to rest at the stopping distance, follows the path's
/// line exactly (so it never leaves the walkable ground and never overshoots a turn) and turns
/// its facing towards the way it moves at the angular speed. The facing lags behind the turns
/// of the path; it does not steer the motion, unless the agent turns first
/// (<see cref="NavAgentSettings.TurnFirst"/>; an angular speed of 0 leaves its speed alone).
/// </summary>
/// <remarks>Runs every frame for every agent: it allocates nothing and searches nothing.</remarks>
public static class NavAgentMotion
{
    /// <summary>
    /// One step of <paramref name="dt"/> seconds. Stopped, the agent brakes at its acceleration
    /// (still along the path, never past the stopping point); with no path it stands. A step of
    /// 0 seconds changes nothing.
    /// </summary>
    /// <param name="state">Where the agent is; its PathDistance must belong to <paramref name="path"/>.</param>
    /// <param name="path">The path being walked, or null.</param>
    /// <param name="settings">Speed, acceleration, angular speed, stopping distance, braking.</param>
    /// <param name="isStopped">True holds the agent: it brakes to rest and goes no further.</param>
    /// <param name="dt">Frame time in seconds, not negative.</param>
    public static NavAgentState Step(NavAgentState state, NavPath? path, in NavAgentSettings settings, bool isStopped, float dt)
    {
        if (!(dt >= 0) || !float.IsFinite(dt))
        {
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "the frame time must be a finite number not below 0");
        }
        settings.Validate();
        if (dt == 0)
        {
            return state;
        }
        var next = state;
        if (path is null)
        {
            next.Speed = 0;
            next.Velocity = Vector3.Zero;
            next.DesiredVelocity = Vector3.Zero;
            next.RemainingDistance = 0;
            return next;
        }

        float stopAt = MathF.Max(0, path.Length - settings.StoppingDistance);
        float room = MathF.Max(0, stopAt - state.PathDistance);
        float aim = isStopped || room <= 0 ? 0 : settings.Speed;
        if (settings.AutoBraking && !isStopped)
        {
            aim = MathF.Min(aim, MathF.Sqrt(2 * settings.Acceleration * room));
        }
        // The speed wanted, which the facing then holds back.
        float wanted = aim;
        if (settings.TurnFirst && settings.AngularSpeed > 0 && aim > 0)
        {
            aim *= FacingFactor(state.Forward, path.PointAfter(state.PathDistance, state.Segment) - state.Position);
        }
        float speed = state.Speed;
        if (room <= 0)
        {
            speed = 0;
        }
        else if (speed < aim)
        {
            speed = MathF.Min(aim, speed + settings.Acceleration * dt);
        }
        else if (isStopped)
        {
            speed = MathF.Max(0, speed - settings.Acceleration * dt);
        }
        else
        {
            speed = aim;
        }
        float travel = MathF.Min(speed * dt, room);
        // Reaching the stopping point ends the walk: the agent is at rest there.
        bool arrives = travel >= room;

        next.PathDistance = state.PathDistance + travel;
        int segment = state.Segment;
        next.Position = path.PointAt(next.PathDistance, ref segment);
        next.Segment = segment;
        next.Speed = arrives ? 0 : speed;
        next.Velocity = (next.Position - state.Position) / dt;
        next.RemainingDistance = MathF.Max(0, path.Length - next.PathDistance);

        var ahead = path.PointAfter(next.PathDistance, segment) - next.Position;
        float aheadLength = ahead.Length();
        next.DesiredVelocity = aheadLength > 1e-6f && wanted > 0 && !arrives ? ahead * (wanted / aheadLength) : Vector3.Zero;

        var heading = next.Velocity.LengthSquared() > 1e-12f ? next.Velocity : next.DesiredVelocity;
        next.Forward = TurnTowards(state.Forward, heading, settings.AngularSpeed * dt);
        return next;
    }

    /// <summary>
    /// How much of its speed an agent may use while it faces away from its way: all of it facing
    /// the way, less and less up to 60 degrees off, none beyond. A figure swings its arms and legs along its facing, so an
    /// agent that walked while still turning would stride sideways past what it walks by (or into
    /// it); it turns on the spot first, and slows into sharp turns of its path.
    /// </summary>
    private const float FullFrom = 1f;
    private const float SlowFrom = 0.5f;

    internal static float FacingFactor(Vector3 forward, Vector3 way)
    {
        var to = Horizontal(way, Vector3.Zero);
        if (to == Vector3.Zero)
        {
            return 1f;
        }
        float cos = Vector3.Dot(Horizontal(forward, Vector3.UnitZ), to);
        return Math.Clamp((cos - SlowFrom) / (FullFrom - SlowFrom), 0f, 1f);
    }

    /// <summary>
    /// Turns a horizontal facing towards the horizontal part of <paramref name="direction"/> by
    /// at most <paramref name="maxDegrees"/>; keeps it when the direction has no horizontal part.
    /// </summary>
    public static Vector3 TurnTowards(Vector3 forward, Vector3 direction, float maxDegrees)
    {
        var from = Horizontal(forward, Vector3.UnitZ);
        var to = Horizontal(direction, Vector3.Zero);
        if (to == Vector3.Zero)
        {
            return from;
        }
        float current = MathF.Atan2(from.X, from.Z);
        float target = MathF.Atan2(to.X, to.Z);
        float delta = target - current;
        delta -= MathF.Round(delta / (2 * MathF.PI)) * 2 * MathF.PI;
        float limit = maxDegrees * MathF.PI / 180f;
        if (MathF.Abs(delta) <= limit)
        {
            return to;
        }
        float yaw = current + MathF.CopySign(limit, delta);
        return new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
    }

    internal static Vector3 Horizontal(Vector3 v, Vector3 fallback)
    {
        var flat = new Vector3(v.X, 0, v.Z);
        float length = flat.Length();
        return length > 1e-6f && float.IsFinite(length) ? flat / length : fallback;
    }
}
