/*
 * Checks path finding on generated rooms by testing properties of the answers instead of fixed
 * routes. ClutteredRoom builds a floor and carves boxes out of it from a seed, so a failing case
 * can be repeated from the seed and query number in its message. The theory then fires 60 start
 * and end pairs at a room and compares FindPath with SamplePosition and Raycast on the same mesh.
 * The last test pins one ray on one generated room, so it depends on the exact order in which
 * ClutteredRoom draws its random numbers.
 */
using System.Numerics;
using Morrowquill.Host.Navigation;
using static Morrowquill.Host.Tests.Navigation.NavFixtures;

namespace Morrowquill.Host.Tests.Navigation;

/// <summary>Many queries on cluttered rooms, from fixed seeds, against properties every path must have.</summary>
public class NavMeshRandomTests
{
    /// <summary>A 12 x 12 floor of 1 x 1 tiles with turned boxes carved out of it.</summary>
    public static NavMesh ClutteredRoom(int seed, int boxes)
    {
        // The order of the draws below fixes the room for a seed; adding, removing or reordering a
        // NextSingle call changes the rooms in all the tests here.
        var random = new Random(seed);
        var builder = new NavMeshBuilder();
        for (int x = 0; x < 12; x++)
        {
            for (int z = 0; z < 12; z++)
            {
                builder.AddWalkable(Rect(x, z, x + 1, z + 1));
            }
        }
        for (int i = 0; i < boxes; i++)
        {
            // Centres fall between 1 and 11 on both axes and sides between 0.3 and 1.8, so boxes
            // may overlap one another.
            var center = new Vector3(1 + random.NextSingle() * 10, 0, 1 + random.NextSingle() * 10);
            var size = new Vector3(0.3f + random.NextSingle() * 1.5f, 1, 0.3f + random.NextSingle() * 1.5f);
            builder.AddObstacle(NavObstacle.Box(center, size, random.NextSingle() * 360));
        }
        return builder.Build();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Paths_stay_on_the_mesh_start_and_end_at_the_nearest_points_and_run_straight_when_they_can(int seed)
    {
        // Clutter grows with the seed, from 10 boxes for seed 1 to 30 for seed 6.
        var mesh = ClutteredRoom(seed, boxes: 6 + seed * 4);
        var random = new Random(seed * 7919);
        for (int query = 0; query < 60; query++)
        {
            var start = new Vector3(random.NextSingle() * 12, 0, random.NextSingle() * 12);
            // The end ranges from -1 to 13, so some targets lie outside the 12 x 12 floor and must
            // be pulled to the nearest mesh point.
            var end = new Vector3(random.NextSingle() * 14 - 1, 0, random.NextSingle() * 14 - 1);

            var path = mesh.FindPath(start, end);

            mesh.SamplePosition(start, float.PositiveInfinity, out var nearestStart);
            Assert.Equal(nearestStart.Distance, Vector3.Distance(start, path.Start), 3);
            // Only a complete path has to finish at the point nearest the target.
            if (path.Status == NavPathStatus.Complete)
            {
                mesh.SamplePosition(end, float.PositiveInfinity, out var nearestEnd);
                Assert.Equal(nearestEnd.Distance, Vector3.Distance(end, path.End), 3);
            }
            for (float d = 0; d <= path.Length; d += 0.05f)
            {
                var point = path.PointAt(d);
                Assert.True(mesh.SamplePosition(point, 2e-3f, out _), $"seed {seed} query {query}: {point} off the mesh on {string.Join(" | ", path.Corners)}");
            }
            // No path can be shorter than the line between its ends. When the ray along that line
            // is clear, the two bounds together hold the length to the straight distance within
            // 1e-3.
            float straight = Vector3.Distance(path.Start, path.End);
            Assert.True(path.Length >= straight - 1e-3f);
            if (!mesh.Raycast(path.Start, path.End, out _))
            {
                Assert.True(path.Length <= straight + 1e-3f, $"seed {seed} query {query}: {path.Length} for a clear line of {straight}");
            }
        }
    }

    [Fact]
    public void A_straight_walk_does_not_slip_past_an_obstacle_through_a_sliver_under_its_corner()
    {
        // A box corner stops 4 mm short of a tile edge here; the ray crosses the box well away
        // from that corner.
        var mesh = ClutteredRoom(51, boxes: 36);

        bool blocked = mesh.Raycast(new Vector3(6.385005f, 0, 6.277217f), new Vector3(2.6193435f, 0, 7.671344f), out var hit);

        Assert.True(blocked);
        // A hit alone is not enough, since the ray could slip past the box and stop later. It runs
        // from x 6.39 down to 2.62, so x above 4.3 means it stopped in roughly the first 55
        // percent.
        Assert.True(hit.Position.X > 4.3f, $"stopped at {hit.Position}");
    }
}
