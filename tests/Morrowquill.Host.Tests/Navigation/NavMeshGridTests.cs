/*
 * Compares NavMesh.SamplePosition with a plain loop over ClosestPoint for each polygon, on meshes
 * of different shape and size. The theory passes mesh names, Mesh builds the one named, and 400
 * seeded queries per mesh go to both searches. Distances are compared rather than points, since
 * two places can be equally near.
 */
using System.Numerics;
using Morrowquill.Host.Navigation;
using static Morrowquill.Host.Tests.Navigation.NavFixtures;

namespace Morrowquill.Host.Tests.Navigation;

/// <summary>The grid-backed nearest-point search against looking at every polygon.</summary>
public class NavMeshGridTests
{
    private static (float Distance, Vector3 Point) BruteForce(NavMesh mesh, Vector3 p)
    {
        // Starting from infinity lets the first measured polygon win, and the strict comparison
        // keeps the lower index on a tie.
        var best = (Distance: float.PositiveInfinity, Point: Vector3.Zero);
        for (var i = 0; i < mesh.PolygonCount; i++)
        {
            var q = mesh.ClosestPoint(i, p);
            var d = Vector3.Distance(p, q);
            if (d < best.Distance)
                best = (d, q);
        }
        return best;
    }

    /// <summary>
    /// Each name needs a matching arm in Mesh, which throws for an unknown one.
    /// </summary>
    public static TheoryData<string> Meshes() => ["cluttered 3", "cluttered 8", "storeys", "long strip", "one tile"];

    private static NavMesh Mesh(string name) => name switch
    {
        "cluttered 3" => NavMeshRandomTests.ClutteredRoom(3, boxes: 18),
        "cluttered 8" => NavMeshRandomTests.ClutteredRoom(8, boxes: 38),
        "storeys" => Storeys(),
        "long strip" => new NavMeshBuilder().AddWalkable(Rect(0, 0, 200, 0.5f)).AddWalkable(Rect(0, 0.5f, 0.5f, 3)).Build(),
        "one tile" => new NavMeshBuilder().AddWalkable(Rect(0, 0, 1, 1)).Build(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void The_nearest_walkable_point_is_the_one_a_search_of_every_polygon_finds(string name)
    {
        var mesh = Mesh(name);
        // A seed taken from the name repeats the same points on each run, so a failing query
        // number can be reproduced. Adding or reordering draws below changes the later points.
        var random = new Random(name.Length);
        for (var query = 0; query < 400; query++)
        {
            // Mostly over the mesh, some far outside it, some above and below.
            var spread = query % 4 == 0 ? 80f : 14f;
            // With a spread of 14, x and z run from -1.75 to 12.25; with 80, from -10 to 70.
            // Height runs from -3 to 5.
            var p = new Vector3((random.NextSingle() * spread) - (spread / 8), (random.NextSingle() * 8) - 3, (random.NextSingle() * spread) - (spread / 8));
            var expected = BruteForce(mesh, p);

            Assert.True(mesh.SamplePosition(p, float.PositiveInfinity, out var hit));
            Assert.True(MathF.Abs(expected.Distance - hit.Distance) <= 1e-4f, $"{name} query {query} at {p}: {hit.Distance} instead of {expected.Distance}");
            // Measures to the returned position itself, so a right distance paired with a wrong
            // point still fails.
            Assert.True(Vector3.Distance(p, hit.Position) <= expected.Distance + 1e-4f);

            var limit = random.NextSingle() * 3;
            // The limit is inclusive: a point exactly that far away counts as found.
            Assert.Equal(expected.Distance <= limit, mesh.SamplePosition(p, limit, out _));
        }
    }
}
