using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morrowquill.Host.Navigation;

namespace Morrowquill.Bench.Navigation;

/// <summary>
/// Path queries on a room of about 200 mesh polygons (14 x 14 floor tiles with furniture carved
/// out), and the per-frame agent step, which must not allocate.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private const int Frames = 600;
    private static readonly Vector3 From = new(0.5f, 0, 0.5f);
    private static readonly Vector3 To = new(13.5f, 0, 13.2f);

    private NavMesh mesh = NavMesh.Empty;
    private NavPath path = null!;
    private NavAgent agent = null!;

    [GlobalSetup]
    public void Setup()
    {
        mesh = BuildRoom();
        path = mesh.FindPath(From, To);
        agent = new NavAgent(mesh, From, Vector3.UnitZ);
    }

    /// <summary>The room the queries run on.</summary>
    public static NavMesh BuildRoom()
    {
        var builder = new NavMeshBuilder();
        for (int x = 0; x < 14; x++)
        {
            for (int z = 0; z < 14; z++)
            {
                builder.AddWalkable([new(x, 0, z), new(x + 1, 0, z), new(x + 1, 0, z + 1), new(x, 0, z + 1)]);
            }
        }
        var random = new Random(11);
        for (int i = 0; i < 10; i++)
        {
            var center = new Vector3(2 + random.NextSingle() * 10, 0.5f, 2 + random.NextSingle() * 10);
            var size = new Vector3(0.5f + random.NextSingle() * 1.5f, 1, 0.5f + random.NextSingle() * 1.5f);
            builder.AddObstacle(NavObstacle.Box(center, size, random.NextSingle() * 90));
        }
        return builder.Build();
    }

    [Benchmark]
    public NavMesh Build() => BuildRoom();

    [Benchmark]
    public NavPath FindPath() => mesh.FindPath(From, To);

    [Benchmark]
    public bool SamplePosition() => mesh.SamplePosition(new Vector3(7.3f, 1, 6.1f), 2, out _);

    [Benchmark]
    public bool Raycast() => mesh.Raycast(From, To, out _);

    /// <summary>One agent step along a planned path (reported per frame).</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public Vector3 StepAlongPath()
    {
        var state = NavAgentState.At(path.Start, Vector3.UnitZ);
        var settings = NavAgentSettings.Default;
        for (int i = 0; i < Frames; i++)
        {
            state = NavAgentMotion.Step(state, path, settings, isStopped: false, 1f / 60);
        }
        return state.Position;
    }

    /// <summary>The same through an agent, as the scene component drives it (reported per frame).</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public Vector3 AgentStep()
    {
        agent.Warp(From);
        agent.SetDestination(To);
        for (int i = 0; i < Frames; i++)
        {
            agent.Step(1f / 60);
        }
        return agent.NextPosition;
    }
}
