using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morrowquill.Host.Navigation;

namespace Morrowquill.Bench.Navigation;

/// <summary>
/// Path queries on a mesh of 2,000 polygons: a floor of 50 x 42 unit tiles with 100 tiles left
/// out as pillars in rows, so paths must wind between them. Goal: under 50 microseconds a query.
/// </summary>
[MemoryDiagnoser]
public class LargeMeshBenchmarks
{
    private const int Width = 50;
    private const int Depth = 42;
    private const int Queries = 64;

    private NavMesh mesh = NavMesh.Empty;
    private readonly Vector3[] from = new Vector3[Queries];
    private readonly Vector3[] to = new Vector3[Queries];

    [GlobalSetup]
    public void Setup()
    {
        mesh = Build();
        if (mesh.PolygonCount != 2000)
            throw new InvalidOperationException($"the mesh has {mesh.PolygonCount} polygons, not 2000");
        var random = new Random(7);
        for (var i = 0; i < Queries; i++)
        {
            from[i] = Free(random);
            to[i] = Free(random);
        }
    }

    /// <summary>The floor: every tile but the pillars, one polygon each.</summary>
    public static NavMesh Build()
    {
        var builder = new NavMeshBuilder();
        for (var x = 0; x < Width; x++)
        {
            for (var z = 0; z < Depth; z++)
            {
                if (!IsPillar(x, z))
                    builder.AddWalkable([new(x, 0, z), new(x + 1, 0, z), new(x + 1, 0, z + 1), new(x, 0, z + 1)]);
            }
        }
        return builder.Build();
    }

    /// <summary>Pillars every fifth tile on every fourth row: 10 x 10 of them.</summary>
    private static bool IsPillar(int x, int z) => x % 5 == 2 && z % 4 == 1 && z < 40;

    private static Vector3 Free(Random random)
    {
        while (true)
        {
            var x = random.Next(Width);
            var z = random.Next(Depth);
            if (!IsPillar(x, z))
                return new Vector3(x + 0.5f, 0, z + 0.5f);
        }
    }

    /// <summary>Corner to corner, the longest way across.</summary>
    [Benchmark]
    public NavPath AcrossTheFloor() => mesh.FindPath(new Vector3(0.5f, 0, 0.5f), new Vector3(Width - 0.5f, 0, Depth - 0.5f));

    /// <summary>Random pairs of free tiles (reported per query).</summary>
    [Benchmark(OperationsPerInvoke = Queries)]
    public float RandomPairs()
    {
        var total = 0f;
        for (var i = 0; i < Queries; i++)
            total += mesh.FindPath(from[i], to[i]).Length;
        return total;
    }

    /// <summary>A destination off the floor: snapped to the nearest walkable point first.</summary>
    [Benchmark]
    public NavPath ToAPointOffTheMesh() => mesh.FindPath(new Vector3(0.5f, 0, 0.5f), new Vector3(Width + 5, 2, Depth / 2f));
}
