using System.Numerics;
using Morrowquill.Host.Navigation;

namespace Morrowquill.Host.Tests.Navigation;

/// <summary>Small walkable layouts, flat at y = 0 unless said otherwise.</summary>
internal static class NavFixtures
{
    /// <summary>An axis-aligned rectangle from (x0, z0) to (x1, z1) at height y.</summary>
    public static Vector3[] Rect(float x0, float z0, float x1, float z1, float y = 0) =>
        [new(x0, y, z0), new(x1, y, z0), new(x1, y, z1), new(x0, y, z1)];

    /// <summary>
    /// An L: a leg 2 wide from z 0 to 8 along x 0..2, then a foot along z 8..10 to x 10, as
    /// two rectangles meeting along part of an edge.
    /// </summary>
    public static NavMesh LTwoRects() => new NavMeshBuilder()
        .AddWalkable(Rect(0, 0, 2, 8))
        .AddWalkable(Rect(0, 8, 10, 10))
        .Build();

    /// <summary>The same L as one concave polygon, wound clockwise.</summary>
    public static NavMesh LOnePolygon() => new NavMeshBuilder()
        .AddWalkable([new(0, 0, 10), new(10, 0, 10), new(10, 0, 8), new(2, 0, 8), new(2, 0, 0), new(0, 0, 0)])
        .Build();

    /// <summary>A 10 x 10 room with a 2 x 2 pillar at x, z 4..6, left uncovered by four rectangles.</summary>
    public static NavMesh PillarAuthored() => new NavMeshBuilder()
        .AddWalkable(Rect(0, 0, 10, 4))
        .AddWalkable(Rect(0, 6, 10, 10))
        .AddWalkable(Rect(0, 4, 4, 6))
        .AddWalkable(Rect(6, 4, 10, 6))
        .Build();

    /// <summary>The same room as one square with the pillar carved out by an obstacle.</summary>
    public static NavMesh PillarCarved() => new NavMeshBuilder()
        .AddWalkable(Rect(0, 0, 10, 10))
        .AddObstacle(NavObstacle.Box(new Vector3(5, 1, 5), new Vector3(2, 2, 2)))
        .Build();

    /// <summary>A room x, z 0..4 and, apart from it, an island x 6..10.</summary>
    public static NavMesh RoomAndIsland() => new NavMeshBuilder()
        .AddWalkable(Rect(0, 0, 4, 4))
        .AddWalkable(Rect(6, 0, 10, 4))
        .Build();

    /// <summary>
    /// A floor z 0..4 at y 0, a ramp z 4..8 up to y 2, an upper floor z 8..12 at y 2; all
    /// x 0..2.
    /// </summary>
    public static NavMesh Ramp() => new NavMeshBuilder()
        .AddWalkable(Rect(0, 0, 2, 4))
        .AddWalkable([new(0, 0, 4), new(2, 0, 4), new(2, 2, 8), new(0, 2, 8)])
        .AddWalkable(Rect(0, 8, 2, 12, 2))
        .Build();

    /// <summary>
    /// Ground x, z 0..10 at y 0 with a bridge x 0..10, z 4..6 at y 3 above it (not joined), and
    /// a table (y 0..1) at x, z 7..9 that blocks the ground only.
    /// </summary>
    public static NavMesh Storeys() => new NavMeshBuilder()
        .AddWalkable(Rect(0, 0, 10, 10))
        .AddWalkable(Rect(0, 4, 10, 6, 3))
        .AddObstacle(NavObstacle.Box(new Vector3(8, 0.5f, 8), new Vector3(2, 1, 2)))
        .Build();

    /// <summary>A straight corridor x 0..2, z 0..20.</summary>
    public static NavMesh Corridor() => new NavMeshBuilder().AddWalkable(Rect(0, 0, 2, 20)).Build();

    public static NavMesh ByName(string name) => name switch
    {
        nameof(LTwoRects) => LTwoRects(),
        nameof(LOnePolygon) => LOnePolygon(),
        nameof(PillarAuthored) => PillarAuthored(),
        nameof(PillarCarved) => PillarCarved(),
        nameof(RoomAndIsland) => RoomAndIsland(),
        nameof(Ramp) => Ramp(),
        nameof(Storeys) => Storeys(),
        nameof(Corridor) => Corridor(),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no such fixture"),
    };

    /// <summary>Parses "x y z" (invariant culture), so table rows stay readable.</summary>
    public static Vector3 V(string text)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return new Vector3(float.Parse(parts[0]), float.Parse(parts[1]), float.Parse(parts[2]));
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
