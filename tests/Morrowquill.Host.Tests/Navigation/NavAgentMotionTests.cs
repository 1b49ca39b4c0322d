/*
 * Tests an agent's walk over a mesh without a scene: a test takes a mesh from the fixtures, sets a
 * destination, advances the agent by fixed frame times and compares positions, speeds and facings
 * with values worked out by hand. WalkToRest drives a whole walk and lets a test check the agent
 * after each frame. Two tests call NavAgentMotion.Step directly, which takes a state and returns
 * the next one, so there the caller has to carry the state on.
 */
using System.Numerics;
using Morrowquill.Host.Navigation;
using static Morrowquill.Host.Tests.Navigation.NavFixtures;

namespace Morrowquill.Host.Tests.Navigation;

public class NavAgentMotionTests
{
    private const float Dt = 1f / 60;

    /// <summary>Steps until the agent rests after having moved, checking each frame; returns the frames taken.</summary>
    private static int WalkToRest(NavAgent agent, int maxFrames = 3000, Action<NavAgent, Vector3>? eachFrame = null)
    {
        // Velocity is zero before the walk as well as after it, so rest counts only once movement
        // has been seen. An agent that never moves runs through the 3000 frames, 50 seconds, and
        // throws; tests of a standing agent therefore step it themselves.
        bool moved = false;
        for (int frame = 1; frame <= maxFrames; frame++)
        {
            var before = agent.NextPosition;
            agent.Step(Dt);
            eachFrame?.Invoke(agent, before);
            moved |= agent.Velocity != Vector3.Zero;
            if (moved && agent.Velocity == Vector3.Zero)
            {
                return frame;
            }
        }
        throw new Xunit.Sdk.XunitException($"agent still moving after {maxFrames} frames at {agent.NextPosition}");
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, true)]
    [InlineData(2.5f, true)]
    [InlineData(0f, false)]
    [InlineData(1f, false)]
    public void An_agent_arrives_at_its_stopping_distance_and_stays(float stoppingDistance, bool autoBraking)
    {
        var agent = new NavAgent(Corridor(), new Vector3(1, 0, 1), Vector3.UnitZ)
        {
            Speed = 3.5f,
            Acceleration = 8,
            StoppingDistance = stoppingDistance,
            AutoBraking = autoBraking,
        };
        agent.SetDestination(new Vector3(1, 0, 19));
        // These hold the speeds of the last two moving frames: the callback shifts one into the
        // other and skips the final frame, whose velocity is zero.
        float lastSpeed = 0, approachSpeed = 0;
        float previousRemaining = agent.RemainingDistance;

        WalkToRest(agent, eachFrame: (a, before) =>
        {
            Assert.True(a.Velocity.Length() <= a.Speed + 1e-3f, $"speed {a.Velocity.Length()} above {a.Speed}");
            Assert.True(a.RemainingDistance <= previousRemaining);
            previousRemaining = a.RemainingDistance;
            if (a.Velocity != Vector3.Zero)
            {
                approachSpeed = lastSpeed;
                lastSpeed = a.Velocity.Length();
            }
        });

        Near(new Vector3(1, 0, 19 - stoppingDistance), agent.NextPosition);
        // The remaining distance counts to the destination itself, so an agent that stops 2.5
        // short keeps 2.5 and not 0.
        Assert.Equal(stoppingDistance, agent.RemainingDistance, 3);
        if (autoBraking)
        {
            Assert.True(lastSpeed < 0.5f, $"came in at {lastSpeed}, should have braked");
        }
        else
        {
            // The last frame covers only what was left; the one before shows the speed it came in at.
            Assert.Equal(3.5f, approachSpeed, 3);
        }
        for (int i = 0; i < 30; i++)
        {
            agent.Step(Dt);
        }
        Near(new Vector3(1, 0, 19 - stoppingDistance), agent.NextPosition);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void A_destination_within_the_stopping_distance_does_not_move_the_agent()
    {
        var agent = new NavAgent(Corridor(), new Vector3(1, 0, 5), Vector3.UnitZ) { StoppingDistance = 2 };
        agent.SetDestination(new Vector3(1, 0, 6.5f));

        for (int i = 0; i < 30; i++)
        {
            agent.Step(Dt);
        }

        Assert.Equal(new Vector3(1, 0, 5), agent.NextPosition);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(1.5f, agent.RemainingDistance, 4);
    }

    [Fact]
    public void Lowering_the_speed_while_walking_takes_effect_at_once()
    {
        var agent = new NavAgent(Corridor(), new Vector3(1, 0, 1), Vector3.UnitZ) { Speed = 4, Acceleration = 20 };
        agent.SetDestination(new Vector3(1, 0, 19));
        for (int i = 0; i < 60; i++)
        {
            agent.Step(Dt);
        }

        // Braking at 20 would take off just 0.33 in one frame, so reaching 1 at once shows that
        // the speed limit cuts the velocity without regard to the acceleration.
        agent.Speed = 1;
        agent.Step(Dt);

        Assert.Equal(1, agent.Velocity.Length(), 4);
    }

    [Fact]
    public void An_agent_speeds_up_at_its_acceleration_to_its_speed()
    {
        var agent = new NavAgent(Corridor(), new Vector3(1, 0, 1), Vector3.UnitZ) { Speed = 3, Acceleration = 6 };
        agent.SetDestination(new Vector3(1, 0, 19));

        var speeds = new List<float>();
        for (int i = 1; i <= 60; i++)
        {
            agent.Step(Dt);
            speeds.Add(agent.Velocity.Length());
        }

        // At 6 units a second squared a frame adds 0.1: the first frame gives 0.1, the tenth 1.0,
        // and the limit of 3 is reached after 30, well before the sixtieth.
        Assert.Equal(6 * Dt, speeds[0], 4);
        Assert.Equal(6 * 10 * Dt, speeds[9], 3);
        Assert.Equal(3, speeds[59], 3);
        Assert.Equal(new Vector3(0, 0, 3), agent.DesiredVelocity);
    }

    [Fact]
    public void A_frame_time_of_zero_changes_nothing()
    {
        var mesh = LTwoRects();
        var path = mesh.FindPath(new Vector3(1, 0, 1), new Vector3(9, 0, 9));
        var state = NavAgentState.At(path.Start, Vector3.UnitX);
        for (int i = 0; i < 20; i++)
        {
            state = NavAgentMotion.Step(state, path, NavAgentSettings.Default, isStopped: false, Dt);
        }

        var after = NavAgentMotion.Step(state, path, NavAgentSettings.Default, isStopped: false, 0);

        Assert.Equal(state, after);
        // Without this the equality could hold merely because the agent was at rest.
        Assert.NotEqual(Vector3.Zero, after.Velocity);
    }

    [Fact]
    public void Bad_frame_times_and_settings_are_refused()
    {
        var state = NavAgentState.At(Vector3.Zero, Vector3.UnitZ);
        var agent = new NavAgent(Corridor(), Vector3.Zero, Vector3.UnitZ);

        Assert.Throws<ArgumentOutOfRangeException>(() => NavAgentMotion.Step(state, null, NavAgentSettings.Default, false, -Dt));
        // NaN is neither below nor above zero, so a plain test for negative times would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => NavAgentMotion.Step(state, null, NavAgentSettings.Default, false, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => agent.Speed = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => agent.StoppingDistance = float.PositiveInfinity);
        Assert.Throws<ArgumentOutOfRangeException>(() => agent.Radius = -0.1f);
        // Assert.Throws wants the exact type, so this has to be ArgumentException itself and not
        // the ArgumentOutOfRangeException derived from it.
        Assert.Throws<ArgumentException>(() => agent.SetDestination(new Vector3(float.NaN, 0, 0)));
    }

    /// <summary>
    /// The rows force detours: the L is walked from end to end, the pillar is in the straight line
    /// in both rooms, and on the storeys the table stands between start and end. The mesh goes in
    /// by name because attribute arguments must be constants.
    /// </summary>
    [Theory]
    [InlineData(nameof(LTwoRects), "0.1 0 0.1", "9.9 0 9.9")]
    [InlineData(nameof(PillarCarved), "4.1 0 0.5", "5.9 0 9.5")]
    [InlineData(nameof(PillarAuthored), "9 0 5", "1 0 5")]
    [InlineData(nameof(Storeys), "7.5 0 6.5", "8.5 0 9.5")]
    public void An_agent_never_leaves_the_mesh_and_turns_at_its_angular_speed(string fixture, string start, string end)
    {
        var mesh = ByName(fixture);
        var agent = new NavAgent(mesh, V(start), -Vector3.UnitZ) { Speed = 8, Acceleration = 40, AngularSpeed = 90 };
        agent.SetDestination(V(end));
        var forward = agent.Forward;

        WalkToRest(agent, eachFrame: (a, before) =>
        {
            Assert.True(mesh.SamplePosition(a.NextPosition, 1e-3f, out _), $"{a.NextPosition} is off the mesh");
            float turned = MathF.Acos(Math.Clamp(Vector3.Dot(forward, a.Forward), -1f, 1f)) * 180 / MathF.PI;
            // 90 degrees a second is 1.5 in a frame; the rest of the allowance is for rounding.
            Assert.True(turned <= 90 * Dt + 0.01f, $"turned {turned} degrees in one frame");
            Assert.Equal(1f, a.Forward.Length(), 4);
            Assert.Equal(0f, a.Forward.Y);
            forward = a.Forward;
        });

        Near(V(end), agent.NextPosition);
    }

    [Fact]
    public void The_facing_turns_towards_the_way_the_agent_moves_and_the_rotation_matches_it()
    {
        var agent = new NavAgent(Corridor(), new Vector3(1, 0, 1), Vector3.UnitX) { AngularSpeed = 180 };
        agent.SetDestination(new Vector3(1, 0, 19));

        // From +x, a yaw of 90 degrees, a quarter second at 180 degrees a second leaves 45; the
        // second quarter reaches +z, where the rotation is the identity.
        agent.Step(0.25f);
        float yaw = MathF.Atan2(agent.Forward.X, agent.Forward.Z) * 180 / MathF.PI;
        Assert.Equal(45f, yaw, 3);
        Near(agent.Forward, Vector3.Transform(Vector3.UnitZ, agent.Rotation), 1e-5f);

        agent.Step(0.25f);
        Near(Vector3.UnitZ, agent.Forward, 1e-5f);
        Assert.Equal(Quaternion.Identity, agent.Rotation);
    }

    [Fact]
    public void A_stopped_agent_brakes_to_rest_keeps_its_path_and_goes_on_when_released()
    {
        var agent = new NavAgent(Corridor(), new Vector3(1, 0, 1), Vector3.UnitZ) { Speed = 4, Acceleration = 8 };
        agent.SetDestination(new Vector3(1, 0, 19));
        // Two seconds are plenty to reach speed 4 at acceleration 8, which takes half a second,
        // and the destination is still far off, so braking for arrival plays no part.
        for (int i = 0; i < 120; i++)
        {
            agent.Step(Dt);
        }
        Assert.Equal(4, agent.Velocity.Length(), 3);
        float braking = agent.NextPosition.Z;

        agent.IsStopped = true;
        int frames = WalkToRest(agent);

        // From 4 to 0 at 8 units a second squared takes half a second, 30 frames, over 4 * 4 / 16
        // = 1 unit. The distance is compared to one decimal because steps by frames only come near
        // the formula.
        Assert.InRange(frames, 29, 31);
        Assert.Equal(braking + 4 * 4 / (2f * 8), agent.NextPosition.Z, 1);
        Assert.True(agent.HasPath);
        for (int i = 0; i < 10; i++)
        {
            agent.Step(Dt);
        }
        Assert.Equal(Vector3.Zero, agent.Velocity);

        agent.IsStopped = false;
        WalkToRest(agent);
        Near(new Vector3(1, 0, 19), agent.NextPosition);
    }

    [Fact]
    public void An_agent_follows_the_ground_up_a_ramp()
    {
        var agent = new NavAgent(Ramp(), new Vector3(1, 0, 1), Vector3.UnitZ);
        agent.SetDestination(new Vector3(1, 2, 11));

        WalkToRest(agent, eachFrame: (a, before) =>
        {
            float z = a.NextPosition.Z;
            // The expected height rises by half the way along z: 0 up to z 4, 1 at z 6 and 2 from
            // z 8 on.
            float ground = z <= 4 ? 0 : z >= 8 ? 2 : (z - 4) / 2;
            Assert.Equal(ground, a.NextPosition.Y, 3);
            Assert.True(a.Velocity.Length() <= a.Speed + 1e-3f);
        });

        Near(new Vector3(1, 2, 11), agent.NextPosition);
    }

    [Fact]
    public void A_destination_off_the_mesh_or_out_of_reach_becomes_the_nearest_reachable_point()
    {
        var inL = new NavAgent(LTwoRects(), new Vector3(1, 0, 1), Vector3.UnitZ);
        // The foot of the L ends at x 10, so the nearest point to x 20 lies on that edge, at
        // height 0.
        inL.SetDestination(new Vector3(20, 1, 9));
        Near(new Vector3(10, 0, 9), inL.Destination);
        WalkToRest(inL);
        Near(new Vector3(10, 0, 9), inL.NextPosition);

        var inRoom = new NavAgent(RoomAndIsland(), new Vector3(1, 0, 1), Vector3.UnitZ);
        // The goal lies on the mesh, but on the island; the path ends at the point of the room
        // nearest to it, at x 4, and says so with Partial.
        inRoom.SetDestination(new Vector3(8, 0, 2));
        Assert.Equal(NavPathStatus.Partial, inRoom.Path!.Status);
        WalkToRest(inRoom);
        Near(new Vector3(4, 0, 2), inRoom.NextPosition);
    }

    [Fact]
    public void Asking_again_for_the_same_destination_keeps_the_walk_and_a_new_one_keeps_the_speed()
    {
        var agent = new NavAgent(PillarCarved(), new Vector3(1, 0, 1), Vector3.UnitZ) { Speed = 3, Acceleration = 6 };
        agent.SetDestination(new Vector3(1, 0, 9));
        for (int i = 0; i < 60; i++)
        {
            agent.Step(Dt);
        }
        var path = agent.Path;
        float remaining = agent.RemainingDistance;

        agent.SetDestination(new Vector3(1, 0, 9));
        // The same path object shows that repeating a request neither searches again nor restarts
        // the walk.
        Assert.Same(path, agent.Path);
        Assert.Equal(remaining, agent.RemainingDistance);

        float speed = agent.Velocity.Length();
        agent.SetDestination(new Vector3(1.5f, 0, 9));
        Assert.NotSame(path, agent.Path);
        agent.Step(Dt);
        Assert.Equal(speed, agent.Velocity.Length(), 2);
    }

    [Fact]
    public void An_agent_stays_on_the_ground_when_warped_or_given_a_new_mesh()
    {
        var agent = new NavAgent(Corridor(), new Vector3(-3, 2, 5), Vector3.UnitZ);
        Near(new Vector3(0, 0, 5), agent.NextPosition);
        Assert.True(agent.IsOnNavMesh);

        agent.SetDestination(new Vector3(1, 0, 19));
        // Warp puts the agent at the nearest point of the mesh, here a far corner of the corridor,
        // and drops the path.
        agent.Warp(new Vector3(5, 0, 30));
        Near(new Vector3(2, 0, 20), agent.NextPosition);
        Assert.False(agent.HasPath);
        Assert.Equal(0, agent.RemainingDistance);

        agent.Warp(new Vector3(1, 0, 1));
        agent.SetDestination(new Vector3(1, 0, 19));
        // A new mesh makes the agent plan again for the destination it already had: z 19 lies off
        // the L, so the nearest point is the foot's outer edge at z 10.
        agent.Mesh = LTwoRects();
        Near(new Vector3(1, 0, 10), agent.Destination);
        WalkToRest(agent);
        Near(new Vector3(1, 0, 10), agent.NextPosition);
    }

    [Fact]
    public void An_agent_on_an_empty_mesh_cannot_be_sent_anywhere()
    {
        // With no ground there is nothing to place the agent on, so it keeps the given position,
        // refuses a destination with an exception and stays put when stepped.
        var agent = new NavAgent(NavMesh.Empty, new Vector3(1, 0, 1), Vector3.UnitZ);

        Assert.False(agent.IsOnNavMesh);
        var error = Assert.Throws<InvalidOperationException>(() => agent.SetDestination(Vector3.Zero));
        Assert.Contains("not on a navigation mesh", error.Message, StringComparison.Ordinal);
        agent.Step(Dt);
        Assert.Equal(new Vector3(1, 0, 1), agent.NextPosition);
    }
}
