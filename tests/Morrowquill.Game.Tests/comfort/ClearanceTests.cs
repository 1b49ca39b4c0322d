/*
 * Compares the walkable ground of the game's locations with the shapes that are drawn there. One
 * theory samples each navigation polygon and measures the distance to nearby drawn pieces, another
 * measures how far the standing figure reaches from its centre, and both hold the result against
 * the agent radius. The last test walks John between spots in the flat and looks for overlap on
 * each frame. DrawnPiece supplies the outlines, seen from above, and the height spans that the
 * three rely on.
 */
using System.Numerics;
using Morrowquill.Game.Tests.Slice;
using Morrowquill.Game.Tests.State;
using Morrowquill.Host.Navigation;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Rendering;

namespace Morrowquill.Game.Tests.Comfort;

/// <summary>What blocks the characters matches what is drawn, with room for their bodies.</summary>
[Collection(StaticState.Name)]
public sealed class ClearanceTests : IDisposable
{
    /// <summary>
    /// The test class is created anew for each case, so each one has its own folder, which Dispose
    /// removes with all that the run wrote.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("mq-clearance-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// Takes the scenes whose text mentions a NavMeshSurface, so a new location with one is covered
    /// without a change here. The ordinal sort keeps the order of cases the same on every machine.
    /// </summary>
    public static TheoryData<string> Locations() =>
        [.. Directory.GetFiles(Path.Combine(SliceRun.ContentRoot, "scenes"), "*.yaml")
            .Where(f => File.ReadAllText(f).Contains("NavMeshSurface", StringComparison.Ordinal))
            .Select(f => Path.GetFileNameWithoutExtension(f)!)
            .Order(StringComparer.Ordinal)];

    [Theory]
    [MemberData(nameof(Locations))]
    public void No_walkable_ground_lies_within_the_agent_radius_of_anything_drawn(string scene)
    {
        var run = SliceRun.In(Path.Combine(_data, scene), scene);
        run.Step(2);
        var navigation = run.World.Service<NavigationSystem>();
        var mesh = navigation.Mesh;
        var radius = navigation.AgentRadius;
        var polygons = Enumerable.Range(0, mesh.PolygonCount).Select(i => mesh.GetPolygon(i).ToArray()).ToList();
        // Characters are left out, as is what content marks as ignored when the walkable ground is
        // built.
        var pieces = DrawnPiece.InWorld(run.World, o => DrawnPiece.OfCharacter(o) || DrawnPiece.WalkedThrough(o));
        var problems = new SortedDictionary<string, float>(StringComparer.Ordinal);
        foreach (var polygon in polygons)
        {
            var ground = polygon.Average(p => p.Y);
            foreach (var piece in pieces)
            {
                // Only what stands at body height counts. With the ground at 0, a rug with its top
                // at 0.2 and a lamp hanging from 1.9 are skipped, while a table from 0 to 0.75 is
                // measured.
                if (piece.Top <= ground + StepOver + Tolerance || piece.Bottom >= ground + BodyHeight)
                    continue;
                foreach (var point in Samples(polygon))
                {
                    var d = piece.DistanceTo(point);
                    // Keeps the smallest distance for each piece; the infinite default lets the
                    // first find in. The test can then name all the offending pieces at once.
                    if (d < radius - Tolerance && d < problems.GetValueOrDefault(piece.Path, float.PositiveInfinity))
                        problems[piece.Path] = d;
                }
            }
        }
        Assert.True(problems.Count == 0,
            $"{scene}: walkable ground within {radius} m of what is drawn:\n" + string.Join("\n", problems.Select(p => $"{p.Key} at {p.Value:0.000}")));
    }

    [Theory]
    [MemberData(nameof(Locations))]
    public void The_playable_figure_standing_fits_within_the_radius_the_ground_keeps_clear_for_it(string scene)
    {
        var run = SliceRun.In(Path.Combine(_data, scene), scene);
        // No tap is sent, so the figure is measured standing.
        run.Step(30);
        var figure = run.World.FindWithTag("Player");
        var radius = run.World.Service<NavigationSystem>().AgentRadius;
        var centre = new Vector2(figure.Transform.Position.X, figure.Transform.Position.Z);
        // An outline is convex, so its farthest point from the centre is one of its corners and
        // checking the corners is enough.
        var reach = figure.GetComponentsInChildren<MeshRenderer>()
            .Select(DrawnPiece.Of)
            .SelectMany(piece => piece.Outline.Select(p => (piece.Path, Distance: Vector2.Distance(p, centre))))
            .MaxBy(p => p.Distance);
        Assert.True(reach.Distance <= radius + Tolerance, $"{scene}: {reach.Path} reaches {reach.Distance:0.000} from the centre, past the radius {radius}");
    }

    /// <summary>Routes through the flat between its furniture: by the armchair, the floor lamp, the side
    /// table, the kitchen counter and the bed, each way.</summary>
    private static readonly (float X, float Z)[] FlatSpots = [(-36.0f, -32.2f), (-38.5f, -32.0f), (-37.6f, -35.4f), (-36.3f, -33.4f), (-38.4f, -35.6f), (-35.4f, -33.2f)];

    [Fact]
    public void John_walks_past_the_furniture_of_the_flat_without_passing_through_it()
    {
        var run = SliceRun.In(_data, "C1_05", back: "C1_02");
        run.StepSeconds(1.5f);
        // Reads away the opening lines first, so that the taps below make him walk.
        run.ReadAll();
        var camera = run.World.Physics.LiveCamera!;
        // Collected once, as furniture stays put, while John's own parts are worked out again on
        // each frame. Low things he steps over are left out.
        var furniture = DrawnPiece.InWorld(run.World, DrawnPiece.OfCharacter).Where(p => p.Top > StepOver).ToList();
        var touched = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var from in FlatSpots)
        {
            // Six spots give 30 ordered pairs. For each, the first leg brings him to the start
            // from wherever he was, and the second is the route itself.
            foreach (var to in FlatSpots.Where(s => s != from))
            {
                foreach (var (x, z) in new[] { from, to })
                {
                    // Worked out for each leg, so the pixel is right for the camera as it stands
                    // at that moment.
                    var screen = camera.WorldToScreenPoint(new Vector3(x, 0, z));
                    run.Tap(new Vector2(screen.X, screen.Y));
                    for (var frame = 0; frame < 150; frame++)
                    {
                        run.Step();
                        foreach (var part in run.John.GetComponentsInChildren<MeshRenderer>().Select(DrawnPiece.Of))
                        {
                            foreach (var piece in furniture.Where(part.Overlaps))
                                touched.Add($"{part.Path} in {piece.Path} on the way to ({x}, {z}), at {run.John.Transform.Position} facing {run.John.Transform.Forward}");
                        }
                    }
                }
            }
        }
        Assert.True(touched.Count == 0, string.Join("\n", touched));
    }

    /// <summary>Drawn things this low are stepped over (a rug, a doorstep, a kerb).</summary>
    private const float StepOver = 0.2f;

    /// <summary>Drawn things this high above the ground pass over a character's head.</summary>
    private const float BodyHeight = 1.9f;

    /// <summary>How far short of the radius counts as touching, and how much above a step still is one (rounding of the outlines and of positions).</summary>
    private const float Tolerance = 0.005f;

    /// <summary>The corners of a convex piece of ground, points along its edges and a grid over it.</summary>
    private static IEnumerable<Vector2> Samples(Vector3[] polygon)
    {
        var flat = polygon.Select(p => new Vector2(p.X, p.Z)).ToArray();
        for (var i = 0; i < flat.Length; i++)
        {
            var a = flat[i];
            var b = flat[(i + 1) % flat.Length];
            // Keeps samples at most 0.05 apart: an edge of 0.12 gets three, at 0, 0.04 and 0.08,
            // and its end is the start of the next edge. The minimum of 1 still yields the corner
            // of an edge without length.
            var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / 0.05f));
            for (var s = 0; s < steps; s++)
                yield return Vector2.Lerp(a, b, s / (float)steps);
        }
        var min = flat.Aggregate(Vector2.Min);
        var max = flat.Aggregate(Vector2.Max);
        // The grid finds thin things standing in the middle of a large polygon, far from its
        // edges.
        for (var x = min.X; x <= max.X; x += 0.1f)
        {
            for (var z = min.Y; z <= max.Y; z += 0.1f)
            {
                var p = new Vector2(x, z);
                if (Inside(flat, p))
                    yield return p;
            }
        }
    }

    /// <summary>
    /// Expects the corners counter-clockwise in (x, z). For the edge (0, 0) to (1, 0), the point
    /// (0.5, 0.2) gives +0.2 and is inside, (0.5, -0.2) gives -0.2 and is outside; a point on an
    /// edge gives 0 and counts as inside.
    /// </summary>
    private static bool Inside(Vector2[] convex, Vector2 p)
    {
        for (var i = 0; i < convex.Length; i++)
        {
            var e = convex[(i + 1) % convex.Length] - convex[i];
            var q = p - convex[i];
            if ((e.X * q.Y) - (e.Y * q.X) < 0)
                return false;
        }
        return true;
    }
}
