/*
 * Tests the two point queries of a mesh: SamplePosition, which finds the nearest walkable point
 * within a distance, and Raycast, which walks straight until an edge stops it. Table rows name a
 * fixture and give points as text; ByName builds the mesh and V parses the points. The expected
 * values are worked out from the fixture's geometry, and Near compares the positions.
 */
using System.Numerics;
using Morrowquill.Host.Navigation;
using static Morrowquill.Host.Tests.Navigation.NavFixtures;

namespace Morrowquill.Host.Tests.Navigation;

public class NavMeshQueryTests
{
    /// <summary>fixture, point, max distance, expected nearest point (or "none").</summary>
    public static TheoryData<string, string, float, string> Samples => new()
    {
        { nameof(LTwoRects), "1 0 1", 0.1f, "1 0 1" },
        { nameof(LTwoRects), "1 3 1", 5f, "1 0 1" },
        { nameof(LTwoRects), "1 3 1", 2f, "none" },
        { nameof(LTwoRects), "-2 0 5", 5f, "0 0 5" },
        { nameof(LTwoRects), "4 0 5", 5f, "2 0 5" },
        { nameof(PillarCarved), "4.2 0 5", 1f, "4 0 5" },
        { nameof(Ramp), "1 1 6", 0.01f, "1 1 6" },
        { nameof(Ramp), "1 5 10", 5f, "1 2 10" },
        { nameof(Storeys), "5 2 5", 5f, "5 3 5" },
        { nameof(Storeys), "5 1 5", 5f, "5 0 5" },
        { nameof(Storeys), "8 0.5 8", 0.5f, "none" },
    };

    /// <summary>
    /// Distance is measured in space, height included: from (1, 3, 1) the floor is 3 below, found
    /// with a limit of 5 but not 2. In Storeys, height also picks the surface: (5, 2, 5) is 1 under
    /// the upper one and 2 above the ground, so the upper one wins.
    /// </summary>
    [Theory]
    [MemberData(nameof(Samples))]
    public void Sampling_finds_the_nearest_walkable_point(string fixture, string point, float maxDistance, string expected)
    {
        var mesh = ByName(fixture);

        bool found = mesh.SamplePosition(V(point), maxDistance, out var hit);

        // Settles the "none" rows first, so that V below is given only real coordinates.
        Assert.Equal(expected != "none", found);
        if (found)
        {
            Near(V(expected), hit.Position);
            Assert.Equal(Vector3.Distance(V(point), V(expected)), hit.Distance, 3);
            // The index must be one that the mesh's polygon lookup accepts.
            Assert.InRange(hit.Polygon, 0, mesh.PolygonCount - 1);
        }
    }

    [Fact]
    public void Sampling_refuses_a_negative_distance()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Corridor().SamplePosition(Vector3.Zero, -1, out _));
    }

    /// <summary>fixture, start, end, blocked, where the walk stops, edge normal there.</summary>
    public static TheoryData<string, string, string, bool, string, string> Rays => new()
    {
        { nameof(PillarCarved), "1 0 1", "9 0 1", false, "9 0 1", "0 0 0" },
        { nameof(PillarCarved), "1 0 5", "9 0 5", true, "4 0 5", "-1 0 0" },
        { nameof(PillarCarved), "1 0 1", "9 0 9", true, "4 0 4", "-1 0 0" },
        { nameof(PillarAuthored), "1 0 5", "9 0 5", true, "4 0 5", "-1 0 0" },
        { nameof(LTwoRects), "1 0 1", "1 0 9.5", false, "1 0 9.5", "0 0 0" },
        { nameof(LTwoRects), "1 0 1", "5 0 5", true, "2 0 2", "-1 0 0" },
        { nameof(LTwoRects), "1 0 9", "1 0 20", true, "1 0 10", "0 0 -1" },
        { nameof(Ramp), "1 0 1", "1 0 10", false, "1 2 10", "0 0 0" },
        { nameof(RoomAndIsland), "1 0 2", "9 0 2", true, "4 0 2", "-1 0 0" },
    };

    /// <summary>
    /// Covers both outcomes, as hit is filled in either way. A free walk stops at its end with a
    /// zero normal; a blocked one stops on the edge, with the normal pointing back to the walkable
    /// side. From (1, 0, 1) towards (5, 0, 5) the L's edge at x = 2 stops it at (2, 0, 2), normal
    /// (-1, 0, 0). The height of the stop comes from the ground: on the ramp an end given as (1, 0,
    /// 10) becomes (1, 2, 10).
    /// </summary>
    [Theory]
    [MemberData(nameof(Rays))]
    public void A_straight_walk_stops_at_the_edge_of_the_walkable_area(string fixture, string start, string end, bool blocked, string stop, string normal)
    {
        var mesh = ByName(fixture);

        bool hitEdge = mesh.Raycast(V(start), V(end), out var hit);

        Assert.Equal(blocked, hitEdge);
        Near(V(stop), hit.Position);
        Near(V(normal), hit.Normal);
    }

    [Fact]
    public void A_straight_walk_measures_the_ground_it_covers()
    {
        Ramp().Raycast(new Vector3(1, 0, 1), new Vector3(1, 0, 10), out var hit);

        // Three flat units, then a slope 4 long and 2 high, sqrt(16 + 4) = 4.472, then 2 flat:
        // 9.472, where the distance seen from above is only 9.
        Assert.Equal(3 + MathF.Sqrt(20) + 2, hit.Distance, 3);
    }
}
