using System.Numerics;
using Morrowquill.Host.Navigation;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Tests.Scene;

namespace Morrowquill.Host.Tests.Navigation;

/// <summary>Scene objects for the navigation components: floors, boxes in the way, agents.</summary>
internal static class NavSceneFixtures
{
    public const float Dt = 1f / 60;

    /// <summary>A walkable rectangle from (x0, z0) to (x1, z1) at height 0, on its own object at the origin.</summary>
    public static NavMeshSurface Floor(World world, float x0, float z0, float x1, float z1, string name = "Floor") =>
        (NavMeshSurface)world.CreateObject(name).AddComponent(new NavMeshSurface
        {
            walkable = [[new(x0, 0, z0), new(x1, 0, z0), new(x1, 0, z1), new(x0, 0, z1)]],
        });

    /// <summary>A unit-box obstacle scaled to <paramref name="scale"/>, standing on the floor at (x, z).</summary>
    public static NavMeshObstacle Block(World world, string name, float x, float z, Vector3 scale, float yaw = 0)
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = new Vector3(x, scale.Y / 2, z);
        obj.Transform.LocalScale = scale;
        obj.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
        return (NavMeshObstacle)obj.AddComponent(new NavMeshObstacle());
    }

    public static NavMeshAgent Agent(World world, string name, Vector3 position, NavMeshAgent? settings = null)
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = position;
        return (NavMeshAgent)obj.AddComponent(settings ?? new NavMeshAgent());
    }

    /// <summary>Steps until the agent has moved and come to rest; returns every position its object took.</summary>
    public static List<Vector3> WalkToRest(TestWorld world, NavMeshAgent agent, int maxFrames = 3000)
    {
        var positions = new List<Vector3>();
        var moved = false;
        for (var frame = 0; frame < maxFrames; frame++)
        {
            world.Step(1, Dt);
            positions.Add(agent.Transform.Position);
            moved |= agent.velocity != Vector3.Zero;
            if (moved && agent.velocity == Vector3.Zero)
                return positions;
        }
        throw new Xunit.Sdk.XunitException($"{agent.Name} still moving after {maxFrames} frames at {agent.nextPosition}");
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>The distance seen from above from <paramref name="p"/> to the box of size (sx, sz) centred on (cx, cz); 0 inside it.</summary>
    public static float DistanceToBox(Vector3 p, float cx, float cz, float sx, float sz)
    {
        var dx = MathF.Max(0, MathF.Abs(p.X - cx) - (sx / 2));
        var dz = MathF.Max(0, MathF.Abs(p.Z - cz) - (sz / 2));
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }
}
