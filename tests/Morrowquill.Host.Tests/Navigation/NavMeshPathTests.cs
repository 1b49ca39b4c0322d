using System.Numerics;
using Morrowquill.Host.Navigation;
using static Morrowquill.Host.Tests.Navigation.NavFixtures;

namespace Morrowquill.Host.Tests.Navigation;

public class NavMeshPathTests
{
    /// <summary>fixture, start, end, expected corners ("x y z | x y z ..."), status.</summary>
    public static TheoryData<string, string, string, string, NavPathStatus> Paths => new()
    {
        // Round the inside corner of an L, whether it is two rectangles or one concave polygon.
        { nameof(LTwoRects), "1 0 1", "9 0 9", "1 0 1 | 2 0 8 | 9 0 9", NavPathStatus.Complete },
        { nameof(LOnePolygon), "1 0 1", "9 0 9", "1 0 1 | 2 0 8 | 9 0 9", NavPathStatus.Complete },
        { nameof(LTwoRects), "9 0 9", "1 0 1", "9 0 9 | 2 0 8 | 1 0 1", NavPathStatus.Complete },
        // Visible from the start: no corner.
        { nameof(LTwoRects), "1 0 1", "1.5 0 9", "1 0 1 | 1.5 0 9", NavPathStatus.Complete },
        // Round the pillar on its nearer side, left uncovered or carved.
        { nameof(PillarAuthored), "4.5 0 1", "4.5 0 9", "4.5 0 1 | 4 0 4 | 4 0 6 | 4.5 0 9", NavPathStatus.Complete },
        { nameof(PillarCarved), "4.5 0 1", "4.5 0 9", "4.5 0 1 | 4 0 4 | 4 0 6 | 4.5 0 9", NavPathStatus.Complete },
        { nameof(PillarCarved), "5.5 0 9", "5.5 0 1", "5.5 0 9 | 6 0 6 | 6 0 4 | 5.5 0 1", NavPathStatus.Complete },
        { nameof(PillarCarved), "1 0 5", "9 0 5.5", "1 0 5 | 4 0 6 | 6 0 6 | 9 0 5.5", NavPathStatus.Complete },
        // A destination off the mesh becomes the nearest walkable point; one above it, the ground below.
        { nameof(LTwoRects), "1 0 1", "20 0 9", "1 0 1 | 2 0 8 | 10 0 9", NavPathStatus.Complete },
        { nameof(PillarCarved), "5 0 1", "4.2 1 5", "5 0 1 | 4 0 4 | 4 0 5", NavPathStatus.Complete },
        { nameof(LTwoRects), "1 5 1", "1 0 3", "1 0 1 | 1 0 3", NavPathStatus.Complete },
        // An island that cannot be reached: as far as the start's own ground goes.
        { nameof(RoomAndIsland), "1 0 1", "8 0 2", "1 0 1 | 4 0 2", NavPathStatus.Partial },
        // Start and end together: one corner, nothing to walk.
        { nameof(PillarCarved), "2 0 2", "2 0 2", "2 0 2", NavPathStatus.Complete },
        // Up a ramp: no turn, but the end is on the upper floor.
        { nameof(Ramp), "1 0 1", "1 2 11", "1 0 1 | 1 2 11", NavPathStatus.Complete },
        // The bridge overhead is another surface: it neither blocks nor joins the ground.
        { nameof(Storeys), "5 0 1", "5 0 9", "5 0 1 | 5 0 9", NavPathStatus.Complete },
        { nameof(Storeys), "5 0 1", "5 3 5", "5 0 1 | 5 0 5", NavPathStatus.Partial },
        // Round the table on the ground.
        { nameof(Storeys), "7.5 0 6", "7.5 0 10", "7.5 0 6 | 7 0 7 | 7 0 9 | 7.5 0 10", NavPathStatus.Complete },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Path_goes_through_the_expected_corners(string fixture, string start, string end, string corners, NavPathStatus status)
    {
        var mesh = ByName(fixture);
        var path = mesh.FindPath(V(start), V(end));

        var expected = corners.Split('|').Select(V).ToArray();
        Assert.True(expected.Length == path.Corners.Count, $"expected {corners}, got {string.Join(" | ", path.Corners)}");
        for (int i = 0; i < expected.Length; i++)
        {
            Near(expected[i], path.Corners[i]);
        }
        Assert.Equal(status, path.Status);
        float polyline = 0;
        for (int i = 1; i < expected.Length; i++)
        {
            polyline += Vector3.Distance(expected[i - 1], expected[i]);
        }
        if (fixture != nameof(Ramp))
        {
            Assert.Equal(polyline, path.Length, 3);
        }
    }

    [Fact]
    public void A_path_over_a_ramp_follows_the_ground()
    {
        var path = Ramp().FindPath(new Vector3(1, 0, 1), new Vector3(1, 2, 11));

        Assert.Equal(3 + MathF.Sqrt(16 + 4) + 3, path.Length, 3);
        Near(new Vector3(1, 0, 4), path.PointAt(3));
        Near(new Vector3(1, 1, 6), path.PointAt(3 + MathF.Sqrt(20) / 2));
        Near(new Vector3(1, 2, 8), path.PointAt(3 + MathF.Sqrt(20)));
        Near(new Vector3(1, 2, 11), path.PointAt(100));
    }

    [Fact]
    public void Every_point_of_a_path_is_on_the_mesh()
    {
        var mesh = PillarCarved();
        var path = mesh.FindPath(new Vector3(0.2f, 0, 0.3f), new Vector3(9.7f, 0, 9.9f));

        for (float d = 0; d <= path.Length; d += 0.05f)
        {
            Assert.True(mesh.SamplePosition(path.PointAt(d), 1e-3f, out _), $"{path.PointAt(d)} at {d} is off the mesh");
        }
    }

    [Fact]
    public void Queries_on_an_empty_mesh_fail_clearly()
    {
        var mesh = new NavMeshBuilder().Build();

        Assert.False(mesh.SamplePosition(Vector3.Zero, 100, out _));
        var error = Assert.Throws<InvalidOperationException>(() => mesh.FindPath(Vector3.Zero, Vector3.One));
        Assert.Contains("no walkable ground", error.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => mesh.Raycast(Vector3.Zero, Vector3.One, out _));
    }

    [Fact]
    public void A_path_query_rejects_points_that_are_not_numbers()
    {
        var mesh = Corridor();

        Assert.Throws<ArgumentException>(() => mesh.FindPath(new Vector3(float.NaN, 0, 0), Vector3.One));
        Assert.Throws<ArgumentException>(() => mesh.FindPath(Vector3.One, new Vector3(0, float.PositiveInfinity, 0)));
    }
}
