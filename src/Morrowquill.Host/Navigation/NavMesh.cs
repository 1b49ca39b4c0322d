using System.Numerics;

namespace Morrowquill.Host.Navigation;

/// <summary>
/// The walkable ground of a scene as convex, flat polygons joined through shared edges, and
/// the queries agents need: nearest walkable point, shortest path, straight walk.
/// Build one with <see cref="NavMeshBuilder"/>. Immutable; queries may run on several
/// threads at once.
/// </summary>
public sealed partial class NavMesh
{
    private readonly Vector3[] vertices;
    private readonly int[] polygonStart;
    private readonly Vector3[] normals;
    private readonly float[] planeOffsets;
    private readonly Vector3[] boundsMin;
    private readonly Vector3[] boundsMax;
    private readonly int[] linkStart;
    private readonly NavLink[] links;
    private readonly int[] islands;
    private readonly float epsilon;

    internal NavMesh(List<List<Vector3>> polygons, float epsilon, float heightTolerance)
    {
        this.epsilon = epsilon;
        int count = polygons.Count;
        polygonStart = new int[count + 1];
        for (int i = 0; i < count; i++)
        {
            polygonStart[i + 1] = polygonStart[i] + polygons[i].Count;
        }
        vertices = new Vector3[polygonStart[count]];
        normals = new Vector3[count];
        planeOffsets = new float[count];
        boundsMin = new Vector3[count];
        boundsMax = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            var polygon = polygons[i];
            polygon.CopyTo(vertices, polygonStart[i]);
            var normal = NewellNormal(polygon);
            normals[i] = normal;
            float offset = 0;
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            foreach (var p in polygon)
            {
                offset += Vector3.Dot(normal, p);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            planeOffsets[i] = offset / polygon.Count;
            boundsMin[i] = min;
            boundsMax[i] = max;
        }
        (linkStart, links) = NavLinker.Link(this, epsilon, heightTolerance);
        islands = FindIslands();
        grid = new SpatialGrid(boundsMin, boundsMax);
    }

    /// <summary>A mesh with no walkable ground.</summary>
    public static NavMesh Empty { get; } = new([], 0.001f, 0.01f);

    /// <summary>Number of convex polygons after splitting and carving.</summary>
    public int PolygonCount => normals.Length;

    /// <summary>Number of separate walkable areas that no path joins.</summary>
    public int IslandCount { get; private set; }

    /// <summary>Corners of a mesh polygon, counter-clockwise seen from above.</summary>
    public ReadOnlySpan<Vector3> GetPolygon(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, PolygonCount);
        return vertices.AsSpan(polygonStart[index], polygonStart[index + 1] - polygonStart[index]);
    }

    /// <summary>The island (connected walkable area) a polygon belongs to.</summary>
    public int GetIsland(int polygon)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(polygon);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(polygon, PolygonCount);
        return islands[polygon];
    }

    /// <summary>Polygons that a polygon opens onto, and through which piece of its edge.</summary>
    internal ReadOnlySpan<NavLink> GetLinks(int polygon) =>
        links.AsSpan(linkStart[polygon], linkStart[polygon + 1] - linkStart[polygon]);

    /// <summary>
    /// The walkable point nearest to <paramref name="point"/> (straight-line distance in 3D),
    /// if one lies within <paramref name="maxDistance"/>. A point above the ground samples to
    /// the ground below it; a point off the mesh to the nearest point of its edge.
    /// </summary>
    /// <returns>False when the mesh is empty or nothing walkable is that close.</returns>
    public bool SamplePosition(Vector3 point, float maxDistance, out NavHit hit)
    {
        RequireFinite(point, nameof(point));
        if (float.IsNaN(maxDistance) || maxDistance < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "the search distance must be a number not below 0");
        }
        int polygon = FindNearest(point, -1, maxDistance, out var nearest, out float distance);
        hit = polygon < 0 ? default : new NavHit(nearest, distance, polygon, Vector3.Zero);
        return polygon >= 0;
    }

    /// <summary>
    /// Walks straight (seen from above) over the ground from the walkable point nearest to
    /// <paramref name="start"/> towards <paramref name="end"/>, following the heights.
    /// </summary>
    /// <param name="start">Start of the walk, snapped to the nearest walkable point.</param>
    /// <param name="end">Target; only its horizontal position counts.</param>
    /// <param name="hit">
    /// Where the walk stopped: at the edge of the walkable area (with that edge's normal) or,
    /// when nothing was in the way, at the ground below the target.
    /// </param>
    /// <returns>True when the edge of the walkable area stopped the walk.</returns>
    /// <exception cref="InvalidOperationException">The mesh is empty.</exception>
    public bool Raycast(Vector3 start, Vector3 end, out NavHit hit)
    {
        RequireFinite(start, nameof(start));
        RequireFinite(end, nameof(end));
        RequireGround();
        int polygon = FindNearest(start, -1, float.PositiveInfinity, out var from, out _);
        var origin = from;
        double dx = (double)end.X - from.X, dz = (double)end.Z - from.Z;
        double travelled = 0;
        double t = 0;
        int previous = -1;
        for (int guard = 0; guard <= PolygonCount * 4 + 8; guard++)
        {
            var corners = GetPolygon(polygon);
            double exit = double.PositiveInfinity;
            int exitEdge = -1;
            for (int i = 0; i < corners.Length; i++)
            {
                double edgeExit = ExitAlong(corners, i, origin, dx, dz, t);
                if (edgeExit < exit)
                {
                    exit = edgeExit;
                    exitEdge = i;
                }
            }
            if (exit >= 1)
            {
                var target = OnPlane(polygon, end.X, end.Z);
                travelled += Vector3.Distance(from, target);
                hit = new NavHit(target, (float)travelled, polygon, Vector3.Zero);
                return false;
            }
            var point = OnPlane(polygon, (float)(origin.X + dx * exit), (float)(origin.Z + dz * exit));
            travelled += Vector3.Distance(from, point);
            from = point;
            t = exit;
            // The way on is a link on the edge the ray leaves by, or, leaving through a corner,
            // on either edge that meets there.
            double slack = epsilon / Math.Sqrt(dx * dx + dz * dz);
            int next = -1;
            for (int i = 0; i < corners.Length && next < 0; i++)
            {
                if (ExitAlong(corners, i, origin, dx, dz, t) > exit + slack)
                {
                    continue;
                }
                foreach (var link in GetLinks(polygon))
                {
                    if (link.Edge == i && link.Neighbour != previous && OnPortal(link, point))
                    {
                        next = link.Neighbour;
                        break;
                    }
                }
            }
            if (next < 0)
            {
                var a = corners[exitEdge];
                var b = corners[(exitEdge + 1) % corners.Length];
                var normal = Vector3.Normalize(new Vector3(-(b.Z - a.Z), 0, b.X - a.X));
                hit = new NavHit(point, (float)travelled, polygon, normal);
                return true;
            }
            previous = polygon;
            polygon = next;
        }
        hit = new NavHit(from, (float)travelled, polygon, Vector3.Zero);
        return true;
    }

    /// <summary>
    /// The ray parameter (not before t) at which the ray origin + s (dx, dz) leaves a convex
    /// polygon through edge i, or infinity if it does not move outwards through that edge.
    /// </summary>
    private static double ExitAlong(ReadOnlySpan<Vector3> corners, int i, Vector3 origin, double dx, double dz, double t)
    {
        var a = corners[i];
        var b = corners[(i + 1) % corners.Length];
        double ex = (double)b.X - a.X, ez = (double)b.Z - a.Z;
        double outward = ex * dz - ez * dx;
        if (outward >= 0)
        {
            return double.PositiveInfinity;
        }
        double side = ex * ((double)origin.Z - a.Z) - ez * ((double)origin.X - a.X);
        return Math.Max(t, -side / outward);
    }

    private bool OnPortal(NavLink link, Vector3 point)
    {
        double length = NavGeometry.DistanceXZ(link.A, link.B);
        double along = (((double)point.X - link.A.X) * ((double)link.B.X - link.A.X) + ((double)point.Z - link.A.Z) * ((double)link.B.Z - link.A.Z)) / Math.Max(length, 1e-12);
        return along >= -epsilon && along <= length + epsilon;
    }

    /// <summary>The point of a polygon nearest to p in 3D.</summary>
    internal Vector3 ClosestPoint(int polygon, Vector3 p)
    {
        var normal = normals[polygon];
        var projected = p - normal * (Vector3.Dot(normal, p) - planeOffsets[polygon]);
        var corners = GetPolygon(polygon);
        if (NavGeometry.ContainsXZ(corners, projected, 0))
        {
            return projected;
        }
        var best = corners[0];
        float bestSquared = float.PositiveInfinity;
        for (int i = 0; i < corners.Length; i++)
        {
            var candidate = NavGeometry.ClosestOnSegment(corners[i], corners[(i + 1) % corners.Length], p);
            float squared = Vector3.DistanceSquared(candidate, p);
            if (squared < bestSquared)
            {
                bestSquared = squared;
                best = candidate;
            }
        }
        return best;
    }

    /// <summary>The point of a polygon's plane above or below (x, z).</summary>
    internal Vector3 OnPlane(int polygon, float x, float z)
    {
        var n = normals[polygon];
        return new Vector3(x, (planeOffsets[polygon] - n.X * x - n.Z * z) / n.Y, z);
    }

    /// <summary>Unit normal of a polygon's best plane, pointing up.</summary>
    internal static Vector3 NewellNormal(IReadOnlyList<Vector3> polygon)
    {
        double nx = 0, ny = 0, nz = 0;
        for (int i = 0, n = polygon.Count; i < n; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % n];
            nx += ((double)a.Y - b.Y) * ((double)a.Z + b.Z);
            ny += ((double)a.Z - b.Z) * ((double)a.X + b.X);
            nz += ((double)a.X - b.X) * ((double)a.Y + b.Y);
        }
        double length = Math.Sqrt(nx * nx + ny * ny + nz * nz);
        if (ny < 0)
        {
            length = -length;
        }
        return new Vector3((float)(nx / length), (float)(ny / length), (float)(nz / length));
    }

    private int[] FindIslands()
    {
        var result = new int[PolygonCount];
        Array.Fill(result, -1);
        var stack = new Stack<int>();
        int island = 0;
        for (int start = 0; start < PolygonCount; start++)
        {
            if (result[start] >= 0)
            {
                continue;
            }
            result[start] = island;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int polygon = stack.Pop();
                foreach (var link in GetLinks(polygon))
                {
                    if (result[link.Neighbour] < 0)
                    {
                        result[link.Neighbour] = island;
                        stack.Push(link.Neighbour);
                    }
                }
            }
            island++;
        }
        IslandCount = island;
        return result;
    }

    private void RequireGround()
    {
        if (PolygonCount == 0)
        {
            throw new InvalidOperationException("the navigation mesh has no walkable ground");
        }
    }

    private static void RequireFinite(Vector3 point, string name)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z))
        {
            throw new ArgumentException($"{point} is not a finite point", name);
        }
    }
}

/// <summary>
/// One way through a polygon edge into a neighbour. A and B bound the shared piece of the edge
/// in the polygon's own (counter-clockwise) order, so walking out through it B is on the left.
/// </summary>
internal readonly record struct NavLink(int Neighbour, int Edge, Vector3 A, Vector3 B);
