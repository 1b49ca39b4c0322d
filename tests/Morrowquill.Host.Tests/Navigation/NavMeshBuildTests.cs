/*
 * Checks what NavMeshBuilder accepts and what mesh it makes of walkable polygons and obstacles.
 * Each test adds shapes to a new builder or takes a ready mesh from NavFixtures, then judges the
 * built mesh through its queries: island count, paths, sampled points and polygon geometry.
 * Refused shapes are tested by exception type, because Assert.Throws accepts the exact type and
 * not a derived one. The ground plane is x and z, with y as height.
 */
using System.Numerics;
using Morrowquill.Host.Navigation;
using static Morrowquill.Host.Tests.Navigation.NavFixtures;

namespace Morrowquill.Host.Tests.Navigation;

public class NavMeshBuildTests
{
    /// <summary>
    /// Each row holds vertices separated by '|' and a fragment of the expected message. Vertices
    /// are numbered from zero, so "vertex 2 repeats vertex 1" means the third equals the second.
    /// The triangle "0 0 0 | 2 0 0 | 1 2 0.0005" rises 2 units, yet seen from above it covers only
    /// 2 * 0.0005 / 2 = 0.0005.
    /// </summary>
    public static TheoryData<string, string> BadPolygons => new()
    {
        { "0 0 0 | 1 0 0", "needs at least 3 vertices, has 2" },
        { "0 0 0 | 1 0 0 | 1 0 1 | 0 0 0", "the last vertex repeats the first" },
        { "0 0 0 | 1 0 0 | 1 0 0 | 0 0 1", "vertex 2 repeats vertex 1" },
        { "0 0 0 | 2 0 2 | 2 0 0 | 0 0 2", "crosses or touches" },
        { "0 0 0 | 2 0 0 | 1 2 0.0005", "no area seen from above" },
        { "0 0 0 | 2 0 0 | 1 0 0 | 1 0 1", "turns back on itself at vertex 1" },
        { "0 0 0 | 1 NaN 0 | 0 0 1", "vertex 1 <1, NaN, 0> is not a finite point" },
    };

    [Theory]
    [MemberData(nameof(BadPolygons))]
    public void A_bad_walkable_polygon_is_refused_with_its_label_and_the_problem(string vertices, string problem)
    {
        var builder = new NavMeshBuilder();
        var polygon = vertices.Split('|').Select(V).ToArray();

        var error = Assert.Throws<ArgumentException>(() => builder.AddWalkable(polygon, "Floor/Kitchen"));

        Assert.Contains("walkable polygon 'Floor/Kitchen'", error.Message, StringComparison.Ordinal);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
        // A refused polygon must leave the builder as it was, so the count stays at zero after the
        // throw.
        Assert.Equal(0, builder.WalkableCount);
    }

    [Fact]
    public void An_unlabelled_polygon_is_named_by_its_number()
    {
        var builder = new NavMeshBuilder().AddWalkable(Rect(0, 0, 1, 1));

        var error = Assert.Throws<ArgumentException>(() => builder.AddWalkable([Vector3.Zero, Vector3.UnitX]));

        // The number counts from zero: the valid rectangle took #0, so the refused one is #1.
        Assert.StartsWith("walkable polygon #1:", error.Message, StringComparison.Ordinal);
    }

    /// <summary>Two rectangles side by side, the second raised by a step; joined only within the tolerance.</summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.005f, 1)]
    [InlineData(0.05f, 2)]
    public void Neighbours_join_only_when_their_edges_agree_in_height(float step, int islands)
    {
        // Both rectangles have an edge at x = 2 from z = 0 to 2, so only the height step can part
        // them. A step of 0.005 still joins and 0.05 does not, which puts the tolerance between
        // the two.
        var mesh = new NavMeshBuilder()
            .AddWalkable(Rect(0, 0, 2, 2))
            .AddWalkable(Rect(2, 0, 4, 2, step))
            .Build();

        Assert.Equal(islands, mesh.IslandCount);
    }

    [Theory]
    [InlineData(nameof(LTwoRects), 1)]
    [InlineData(nameof(PillarAuthored), 1)]
    [InlineData(nameof(PillarCarved), 1)]
    [InlineData(nameof(RoomAndIsland), 2)]
    [InlineData(nameof(Ramp), 1)]
    [InlineData(nameof(Storeys), 2)]
    public void Islands_are_the_parts_no_path_joins(string fixture, int islands)
    {
        Assert.Equal(islands, ByName(fixture).IslandCount);
    }

    [Fact]
    public void Polygons_meeting_along_part_of_an_edge_join_through_that_part()
    {
        // A long bottom strip with three short rooms on it, the middle one offset.
        var mesh = new NavMeshBuilder()
            .AddWalkable(Rect(0, 0, 9, 1))
            .AddWalkable(Rect(0, 1, 2, 3))
            .AddWalkable(Rect(3.5f, 1, 5.5f, 3))
            .AddWalkable(Rect(7, 1, 9, 3))
            .Build();

        // One island proves that the middle room is joined as well, although the path never enters
        // it. The path must drop to the strip through the opening at x 0 to 2 and climb again
        // through x 7 to 9, so it bends at the inner ends (2, 1) and (7, 1).
        Assert.Equal(1, mesh.IslandCount);
        var path = mesh.FindPath(new Vector3(1, 0, 2.5f), new Vector3(8, 0, 2.5f));
        Assert.Equal(4, path.Corners.Count);
        Near(new Vector3(2, 0, 1), path.Corners[1]);
        Near(new Vector3(7, 0, 1), path.Corners[2]);
    }

    [Fact]
    public void An_obstacle_covering_a_doorway_cuts_the_rooms_apart()
    {
        // The column spans z -1 to 5, wider than the doorway's 1 to 3, and takes x 4.5 to 5.5 out
        // of it. The stubs left at x 4 to 4.5 and 5.5 to 6 stay joined to their own rooms, hence
        // two islands and not four.
        var mesh = new NavMeshBuilder()
            .AddWalkable(Rect(0, 0, 4, 4))
            .AddWalkable(Rect(4, 1, 6, 3))
            .AddWalkable(Rect(6, 0, 10, 4))
            .AddObstacle(NavObstacle.Column(Rect(4.5f, -1, 5.5f, 5)))
            .Build();

        Assert.Equal(2, mesh.IslandCount);
        Assert.Equal(NavPathStatus.Partial, mesh.FindPath(new Vector3(1, 0, 2), new Vector3(9, 0, 2)).Status);
    }

    [Fact]
    public void Carving_leaves_exactly_the_ground_outside_the_obstacles()
    {
        var mesh = new NavMeshBuilder()
            .AddWalkable(Rect(0, 0, 10, 10))
            .AddObstacle(NavObstacle.Box(new Vector3(5, 0, 5), new Vector3(2, 1, 2), yawDegrees: 45))
            .AddObstacle(NavObstacle.Column(Rect(9, 9, 12, 12)))
            .Build();

        double area = 0;
        for (int i = 0; i < mesh.PolygonCount; i++)
        {
            // Signed areas add up to the covered ground only while the polygons share one winding;
            // one wound the other way would subtract.
            area += NavGeometry.SignedArea(mesh.GetPolygon(i).ToArray());
        }
        // The turned box removes 2 * 2 = 4, and of the 3 by 3 column only the 1 by 1 corner over
        // the floor counts, leaving 95.
        Assert.Equal(100 - 4 - 1, area, 3);
        Assert.False(mesh.SamplePosition(new Vector3(5, 0, 5), 0.5f, out _));
        // At 45 degrees the box's corner points along z and reaches 1.414 from the centre, so a
        // point 1.5 away is still ground.
        Assert.True(mesh.SamplePosition(new Vector3(5, 0, 3.5f), 0.01f, out _));
    }

    [Fact]
    public void Every_mesh_polygon_is_convex_and_counter_clockwise()
    {
        foreach (var mesh in new[] { LOnePolygon(), PillarCarved(), Storeys(), Ramp() })
        {
            for (int i = 0; i < mesh.PolygonCount; i++)
            {
                var polygon = mesh.GetPolygon(i);
                for (int k = 0; k < polygon.Length; k++)
                {
                    // Strictly greater than zero also rules out three corners in a straight line.
                    // The modulo wraps the triple so that the corners at the end of the array are
                    // tested too.
                    Assert.True(NavGeometry.Cross(polygon[k], polygon[(k + 1) % polygon.Length], polygon[(k + 2) % polygon.Length]) > 0);
                }
            }
        }
    }

    [Fact]
    public void A_grown_obstacle_covers_every_point_within_the_margin()
    {
        var grown = NavObstacle.Column(Rect(0, 0, 1, 1)).Grow(0.5f);
        var mesh = new NavMeshBuilder().AddWalkable(Rect(-3, -3, 4, 4)).AddObstacle(grown).Build();

        // Walks a circle of 0.49, just inside the 0.5 margin, around the corner (1, 1). At 45
        // degrees the point is about (1.346, 1.346); a straight cut from (1.5, 1) to (1, 1.5)
        // would pass through (1.25, 1.25) and leave it walkable.
        for (int k = 0; k < 64; k++)
        {
            float angle = k * MathF.Tau / 64;
            var aroundCorner = new Vector3(1 + 0.49f * MathF.Cos(angle), 0, 1 + 0.49f * MathF.Sin(angle));
            Assert.False(mesh.SamplePosition(aroundCorner, 0.001f, out _), $"{aroundCorner} should be blocked");
        }
        // The other bound: z = 1.8 is 0.8 from the square, so growing must not reach that far.
        Assert.True(mesh.SamplePosition(new Vector3(0.5f, 0, 1.8f), 0.001f, out _));
    }

    [Fact]
    public void An_obstacle_must_enclose_some_ground()
    {
        // The three points form a triangle in space, but all have z = 0, so from above they fall
        // on one line.
        Assert.Throws<ArgumentException>(() => NavObstacle.FromPoints([Vector3.Zero, Vector3.UnitX, new Vector3(2, 5, 0)]));
        Assert.Throws<ArgumentException>(() => NavObstacle.Box(Vector3.Zero, new Vector3(0, 1, 1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => NavObstacle.Column(Rect(0, 0, 1, 1)).Grow(-1));
    }
}
