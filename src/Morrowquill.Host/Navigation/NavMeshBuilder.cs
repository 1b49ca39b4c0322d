using System.Numerics;

namespace Morrowquill.Host.Navigation;

/// <summary>
/// Collects walkable polygons and obstacles and builds a <see cref="NavMesh"/> from them.
/// </summary>
/// <remarks>
/// <para>Everything is given in agent-centre space, in world coordinates: a walkable polygon is
/// ground where an agent's centre may stand (content leaves the agent's radius between it and
/// the walls), an obstacle is ground where it may not.</para>
/// <para>A walkable polygon is a simple polygon (convex or not, either winding) seen from above,
/// with a height per vertex; holes are left by not covering them. Polygons join where their
/// edges meet, along a whole edge or along part of one, at heights within
/// <see cref="HeightTolerance"/>. Polygons may lie above one another (storeys, bridges).</para>
/// <para>Each polygon is checked and split into convex, flat pieces when it is added, so the
/// caller can tie a failure to the content that declared it; <see cref="Build"/> itself does
/// not fail.</para>
/// </remarks>
public sealed class NavMeshBuilder
{
    // Limits far above hand-made ground (a scene has one to a few polygons of a few dozen
    // vertices and under ten obstacles) that keep a build within a fraction of a second: joining
    // overlapping pieces and carving grow with the square of their numbers.

    /// <summary>The most walkable polygons one mesh takes.</summary>
    public const int MaxWalkablePolygons = 4096;

    /// <summary>The most vertices one walkable polygon may have.</summary>
    public const int MaxVertices = 1024;

    /// <summary>The most obstacles a scene's mesh carves out (the agents standing in a planner's
    /// way come on top of these).</summary>
    public const int MaxObstacles = 64;

    private readonly List<List<Vector3>> pieces = [];
    private readonly List<NavObstacle> obstacles = [];
    private readonly float epsilon = 0.001f;
    private readonly float heightTolerance = 0.01f;

    /// <summary>
    /// Horizontal distance under which two points count as one, and the thinnest sliver of
    /// ground kept after carving. Default 1 mm.
    /// </summary>
    public float Epsilon
    {
        get => epsilon;
        init
        {
            if (!(value > 0) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "navigation mesh epsilon must be a finite number above 0");
            }
            epsilon = value;
        }
    }

    /// <summary>
    /// Largest height difference between two edges that still joins them (a step an agent
    /// takes without noticing). Default 1 cm.
    /// </summary>
    public float HeightTolerance
    {
        get => heightTolerance;
        init
        {
            if (!(value >= 0) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "navigation mesh height tolerance must be a finite number not below 0");
            }
            heightTolerance = value;
        }
    }

    /// <summary>Number of walkable polygons added so far.</summary>
    public int WalkableCount { get; private set; }

    /// <summary>
    /// Adds a walkable polygon, world-space vertices in order around it (either way). Leave the
    /// polygon open: do not repeat the first vertex at the end.
    /// </summary>
    /// <param name="vertices">At least three vertices.</param>
    /// <param name="label">Names the polygon in error messages (for example its scene object).</param>
    /// <exception cref="ArgumentException">The polygon is not a simple polygon with area seen from above.</exception>
    public NavMeshBuilder AddWalkable(IEnumerable<Vector3> vertices, string? label = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        var polygon = vertices.ToArray();
        string name = label is null ? $"walkable polygon #{WalkableCount}" : $"walkable polygon '{label}'";
        if (WalkableCount >= MaxWalkablePolygons)
            throw new ArgumentException($"{name}: one mesh takes at most {MaxWalkablePolygons} walkable polygons");
        if (polygon.Length > MaxVertices)
            throw new ArgumentException($"{name}: {polygon.Length} vertices, more than the {MaxVertices} a polygon may have");
        Validate(polygon, name);
        if (NavGeometry.SignedArea(polygon) < 0)
        {
            Array.Reverse(polygon);
        }
        var split = new List<List<Vector3>>();
        try
        {
            SplitConvexPlanar(polygon, Epsilon, split);
        }
        catch (InvalidOperationException error)
        {
            throw new ArgumentException($"{name}: {error.Message}", error);
        }
        pieces.AddRange(split);
        WalkableCount++;
        return this;
    }

    /// <summary>Adds a blocked area carved out of every walkable polygon it overlaps.</summary>
    public NavMeshBuilder AddObstacle(NavObstacle obstacle)
    {
        ArgumentNullException.ThrowIfNull(obstacle);
        obstacles.Add(obstacle);
        return this;
    }

    /// <summary>Builds the mesh: splits, carves, joins neighbours and finds the islands.</summary>
    public NavMesh Build()
    {
        double epsilon = Epsilon;
        var nodes = pieces.Select(piece => new List<Vector3>(piece)).ToList();
        foreach (var obstacle in obstacles)
        {
            nodes = Carve(nodes, obstacle, epsilon);
        }
        return new NavMesh(nodes, Epsilon, HeightTolerance);
    }

    private void Validate(Vector3[] polygon, string name)
    {
        if (polygon.Length < 3)
        {
            throw new ArgumentException($"{name}: needs at least 3 vertices, has {polygon.Length}");
        }
        double epsilon = Epsilon;
        for (int i = 0; i < polygon.Length; i++)
        {
            var p = polygon[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                throw new ArgumentException($"{name}: vertex {i} {p} is not a finite point");
            }
        }
        for (int i = 0; i < polygon.Length; i++)
        {
            int next = (i + 1) % polygon.Length;
            if (NavGeometry.NearXZ(polygon[i], polygon[next], epsilon))
            {
                throw new ArgumentException(next == 0
                    ? $"{name}: the last vertex repeats the first; leave the polygon open"
                    : $"{name}: vertex {next} repeats vertex {i} seen from above");
            }
        }
        if (OnOneLine(polygon, epsilon))
        {
            throw new ArgumentException($"{name}: has no area seen from above (walls and other upright faces are not walkable)");
        }
        for (int i = 0; i < polygon.Length; i++)
        {
            var prev = polygon[(i + polygon.Length - 1) % polygon.Length];
            var p = polygon[i];
            var next = polygon[(i + 1) % polygon.Length];
            double span = NavGeometry.DistanceXZ(prev, p) + NavGeometry.DistanceXZ(p, next);
            bool straight = Math.Abs(NavGeometry.Cross(prev, p, next)) <= epsilon * span;
            double forward = ((double)p.X - prev.X) * ((double)next.X - p.X) + ((double)p.Z - prev.Z) * ((double)next.Z - p.Z);
            if (straight && forward < 0)
            {
                throw new ArgumentException($"{name}: the outline turns back on itself at vertex {i}");
            }
        }
        for (int i = 0; i < polygon.Length; i++)
        {
            for (int j = i + 2; j < polygon.Length; j++)
            {
                if (i == 0 && j == polygon.Length - 1)
                {
                    continue;
                }
                var a = polygon[i];
                var b = polygon[i + 1];
                var c = polygon[j];
                var d = polygon[(j + 1) % polygon.Length];
                if (NavGeometry.SegmentsTouch(a, b, c, d, epsilon))
                {
                    throw new ArgumentException($"{name}: edge {i}-{i + 1} crosses or touches edge {j}-{(j + 1) % polygon.Length}");
                }
            }
        }
        double perimeter = 0;
        for (int i = 0; i < polygon.Length; i++)
        {
            perimeter += NavGeometry.DistanceXZ(polygon[i], polygon[(i + 1) % polygon.Length]);
        }
        if (Math.Abs(NavGeometry.SignedArea(polygon)) <= epsilon * perimeter)
        {
            throw new ArgumentException($"{name}: has no area seen from above (walls and other upright faces are not walkable)");
        }
    }

    private static bool OnOneLine(Vector3[] polygon, double epsilon)
    {
        var origin = polygon[0];
        var far = polygon.MaxBy(p => NavGeometry.DistanceXZ(origin, p));
        double length = NavGeometry.DistanceXZ(origin, far);
        return polygon.All(p => Math.Abs(NavGeometry.Cross(origin, far, p)) <= epsilon * length);
    }

    /// <summary>
    /// A convex, flat polygon becomes one mesh polygon; any other is ear-clipped into
    /// triangles, each flat, so heights inside every mesh polygon follow one plane.
    /// </summary>
    private static void SplitConvexPlanar(Vector3[] polygon, double epsilon, List<List<Vector3>> nodes)
    {
        if (IsConvex(polygon, epsilon) && IsPlanar(polygon, epsilon))
        {
            var node = new List<Vector3>(polygon);
            if (NavGeometry.CleanConvex(node, epsilon))
            {
                nodes.Add(node);
            }
            return;
        }
        foreach (var (a, b, c) in NavGeometry.Triangulate(polygon, epsilon))
        {
            var node = new List<Vector3> { polygon[a], polygon[b], polygon[c] };
            if (NavGeometry.CleanConvex(node, epsilon))
            {
                nodes.Add(node);
            }
        }
    }

    private static bool IsConvex(Vector3[] polygon, double epsilon)
    {
        for (int i = 0, n = polygon.Length; i < n; i++)
        {
            var prev = polygon[(i + n - 1) % n];
            var next = polygon[(i + 1) % n];
            if (NavGeometry.Cross(prev, polygon[i], next) < -epsilon * NavGeometry.DistanceXZ(prev, next))
            {
                return false;
            }
        }
        return true;
    }

    private static bool IsPlanar(Vector3[] polygon, double epsilon)
    {
        var normal = NavMesh.NewellNormal(polygon);
        double d = 0;
        foreach (var p in polygon)
        {
            d += Vector3.Dot(normal, p);
        }
        d /= polygon.Length;
        foreach (var p in polygon)
        {
            if (Math.Abs(Vector3.Dot(normal, p) - d) > epsilon)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Removes a convex obstacle from convex polygons. What is left of a polygon P around an
    /// obstacle with edges e1..en is, for each k, P on the outer side of ek and the inner side
    /// of e1..e(k-1): convex pieces that cover P minus the obstacle exactly, without overlap.
    /// </summary>
    private static List<List<Vector3>> Carve(List<List<Vector3>> nodes, NavObstacle obstacle, double epsilon)
    {
        var footprint = obstacle.Footprint;
        var result = new List<List<Vector3>>(nodes.Count + 8);
        foreach (var node in nodes)
        {
            if (!Overlaps(node, obstacle, epsilon))
            {
                result.Add(node);
                continue;
            }
            var inside = node;
            for (int k = 0; k < footprint.Count && inside.Count >= 3; k++)
            {
                var a = footprint[k];
                var b = footprint[(k + 1) % footprint.Count];
                var outside = NavGeometry.ClipHalfPlane(inside, a, b, keepLeft: false);
                if (NavGeometry.CleanConvex(outside, epsilon))
                {
                    result.Add(outside);
                }
                inside = NavGeometry.ClipHalfPlane(inside, a, b, keepLeft: true);
            }
        }
        return result;
    }

    private static bool Overlaps(List<Vector3> node, NavObstacle obstacle, double epsilon)
    {
        float minY = node.Min(p => p.Y), maxY = node.Max(p => p.Y);
        if (maxY < obstacle.MinY || minY > obstacle.MaxY)
        {
            return false;
        }
        var footprint = obstacle.Footprint;
        var common = node;
        for (int k = 0; k < footprint.Count && common.Count >= 3; k++)
        {
            common = NavGeometry.ClipHalfPlane(common, footprint[k], footprint[(k + 1) % footprint.Count], keepLeft: true);
        }
        return common.Count >= 3 && NavGeometry.CleanConvex(common, epsilon);
    }
}
