using System.Numerics;

namespace Morrowquill.Host.Navigation;

public sealed partial class NavMesh
{
    private PathScratch? spareScratch;

    /// <summary>
    /// The shortest walk, as straight lines between corners, from the walkable point nearest
    /// <paramref name="start"/> to the walkable point nearest <paramref name="end"/>; when that
    /// point lies on another island, to the nearest point of the start's island instead
    /// (<see cref="NavPathStatus.Partial"/>). Polygons are searched with A*, each edge between two
    /// polygons crossed at its point nearest the straight way on, then the corridor found is
    /// pulled tight.
    /// </summary>
    /// <exception cref="InvalidOperationException">The mesh is empty.</exception>
    public NavPath FindPath(Vector3 start, Vector3 end)
    {
        RequireFinite(start, nameof(start));
        RequireFinite(end, nameof(end));
        RequireGround();
        int first = FindNearest(start, -1, float.PositiveInfinity, out var from, out _);
        int last = FindNearest(end, -1, float.PositiveInfinity, out var to, out float anywhere);
        float reachable = anywhere;
        if (islands[last] != islands[first])
        {
            last = FindNearest(end, islands[first], float.PositiveInfinity, out to, out reachable);
        }
        var status = reachable > anywhere + epsilon ? NavPathStatus.Partial : NavPathStatus.Complete;
        if (first == last)
        {
            Vector3[] direct = Vector3.DistanceSquared(from, to) <= epsilon * epsilon ? [from] : [from, to];
            return new NavPath(status, direct, direct);
        }

        var scratch = Interlocked.Exchange(ref spareScratch, null) ?? new PathScratch();
        try
        {
            scratch.Prepare(PolygonCount);
            var corridor = scratch.Corridor;
            Search(first, last, from, to, scratch);
            var portals = scratch.Portals;
            portals.Add((from, from));
            foreach (var link in corridor)
            {
                portals.Add((link.B, link.A));
            }
            portals.Add((to, to));
            var corners = scratch.Corners;
            PullTight(portals, corners);
            var points = Refine(portals, corners);
            var cornerPoints = new Vector3[corners.Count];
            for (int i = 0; i < corners.Count; i++)
            {
                cornerPoints[i] = corners[i].Point;
            }
            return new NavPath(status, cornerPoints, points);
        }
        finally
        {
            spareScratch = scratch;
        }
    }

    /// <summary>A* from polygon first to polygon last; leaves the links crossed in scratch.Corridor.</summary>
    private void Search(int first, int last, Vector3 from, Vector3 to, PathScratch scratch)
    {
        var cost = scratch.Cost;
        var total = scratch.Total;
        var entry = scratch.Entry;
        var parent = scratch.Parent;
        var parentLink = scratch.ParentLink;
        var state = scratch.State;
        var open = scratch.Open;
        cost[first] = 0;
        total[first] = Vector3.Distance(from, to);
        entry[first] = from;
        parent[first] = -1;
        state[first] = PathScratch.Opened;
        open.Enqueue(first, Vector3.Distance(from, to));
        while (open.TryDequeue(out int polygon, out _))
        {
            if (state[polygon] == PathScratch.Closed)
            {
                continue;
            }
            state[polygon] = PathScratch.Closed;
            if (polygon == last)
            {
                break;
            }
            int linkBase = linkStart[polygon];
            var polygonLinks = GetLinks(polygon);
            for (int k = 0; k < polygonLinks.Length; k++)
            {
                var link = polygonLinks[k];
                int next = link.Neighbour;
                if (state[next] == PathScratch.Closed)
                {
                    continue;
                }
                var crossing = BestCrossing(link, entry[polygon], to);
                float through = cost[polygon] + Vector3.Distance(entry[polygon], crossing);
                float estimate = through + Vector3.Distance(crossing, to);
                // Entries differ in where they enter a polygon, so they compare by the whole
                // estimate: a cheaper entry off the straight way may still lead further.
                if (state[next] == PathScratch.Unseen || estimate < total[next])
                {
                    state[next] = PathScratch.Opened;
                    cost[next] = through;
                    total[next] = estimate;
                    entry[next] = crossing;
                    parent[next] = polygon;
                    parentLink[next] = linkBase + k;
                    open.Enqueue(next, estimate);
                }
            }
        }
        // Both ends are on one island, so the search always reaches the last polygon.
        var corridor = scratch.Corridor;
        for (int polygon = last; parent[polygon] >= 0; polygon = parent[polygon])
        {
            corridor.Add(links[parentLink[polygon]]);
        }
        corridor.Reverse();
    }

    /// <summary>
    /// Where to cross a portal on the way from <paramref name="from"/> to <paramref name="to"/>:
    /// the point of it nearest the straight line between them (seen from above), which makes
    /// from-crossing-to the shortest way through it. Edge middles would misjudge wide portals.
    /// </summary>
    private static Vector3 BestCrossing(NavLink link, Vector3 from, Vector3 to)
    {
        double ax = link.A.X, az = link.A.Z;
        double px = link.B.X - ax, pz = link.B.Z - az;
        double lengthSquared = px * px + pz * pz;
        if (lengthSquared <= 1e-18)
        {
            return link.A;
        }
        double fromSide = px * (from.Z - az) - pz * (from.X - ax);
        double toSide = px * (to.Z - az) - pz * (to.X - ax);
        double tx = to.X, tz = to.Z;
        if (fromSide * toSide > 0)
        {
            // Both on one side: aim at the target's mirror image across the portal's line.
            double k = 2 * toSide / lengthSquared;
            tx += k * pz;
            tz -= k * px;
            toSide = -toSide;
        }
        double t;
        double denominator = fromSide - toSide;
        if (Math.Abs(denominator) <= 1e-18)
        {
            // From and target on the portal's line: take the portal point nearest to from.
            t = ((from.X - ax) * px + (from.Z - az) * pz) / lengthSquared;
        }
        else
        {
            double s = fromSide / denominator;
            double cx = from.X + (tx - from.X) * s, cz = from.Z + (tz - from.Z) * s;
            t = ((cx - ax) * px + (cz - az) * pz) / lengthSquared;
        }
        return NavGeometry.Lerp(link.A, link.B, Math.Clamp(t, 0, 1));
    }

    /// <summary>
    /// Pulls a line through the portals (left, right as seen walking through) tight: the
    /// funnel from the last corner narrows portal by portal; when one side would cross the
    /// other, the crossed side's point becomes a corner and the funnel starts again from it.
    /// Each corner keeps the index of the portal it lies on.
    /// </summary>
    private void PullTight(List<(Vector3 Left, Vector3 Right)> portals, List<(Vector3 Point, int Portal)> corners)
    {
        var apex = portals[0].Left;
        var left = apex;
        var right = apex;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        corners.Add((apex, 0));
        for (int i = 1; i < portals.Count; i++)
        {
            var (portalLeft, portalRight) = portals[i];
            if (NavGeometry.Cross(apex, right, portalRight) >= 0)
            {
                if (Same(apex, right) || NavGeometry.Cross(apex, left, portalRight) < 0)
                {
                    right = portalRight;
                    rightIndex = i;
                }
                else
                {
                    apex = left;
                    apexIndex = leftIndex;
                    AddCorner(corners, apex, apexIndex);
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (NavGeometry.Cross(apex, left, portalLeft) <= 0)
            {
                if (Same(apex, left) || NavGeometry.Cross(apex, right, portalLeft) > 0)
                {
                    left = portalLeft;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    AddCorner(corners, apex, apexIndex);
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                }
            }
        }
        AddCorner(corners, portals[^1].Left, portals.Count - 1);
    }

    private void AddCorner(List<(Vector3 Point, int Portal)> corners, Vector3 point, int portal)
    {
        if (Same(corners[^1].Point, point))
        {
            corners[^1] = (corners[^1].Point, portal);
            return;
        }
        corners.Add((point, portal));
    }

    private bool Same(Vector3 a, Vector3 b) => NavGeometry.NearXZ(a, b, epsilon) && MathF.Abs(a.Y - b.Y) <= epsilon;

    /// <summary>
    /// The corners plus, between two corners, the points where the straight line crosses the
    /// portals in between, heights taken from the portals; then every point that adds no bend
    /// in 3D is dropped again. Each piece then lies within one flat polygon.
    /// </summary>
    private Vector3[] Refine(List<(Vector3 Left, Vector3 Right)> portals, List<(Vector3 Point, int Portal)> corners)
    {
        var points = new List<Vector3>(corners.Count * 2) { corners[0].Point };
        for (int c = 1; c < corners.Count; c++)
        {
            var (p0, i0) = corners[c - 1];
            var (p1, i1) = corners[c];
            double sx = (double)p1.X - p0.X, sz = (double)p1.Z - p0.Z;
            double reached = 0;
            for (int k = i0 + 1; k < i1; k++)
            {
                var (a, b) = portals[k];
                double px = (double)b.X - a.X, pz = (double)b.Z - a.Z;
                double denominator = sx * pz - sz * px;
                if (Math.Abs(denominator) <= 1e-12)
                {
                    continue;
                }
                double qx = (double)a.X - p0.X, qz = (double)a.Z - p0.Z;
                double s = (qx * pz - qz * px) / denominator;
                double t = Math.Clamp((qx * sz - qz * sx) / denominator, 0, 1);
                if (s <= reached || s >= 1)
                {
                    continue;
                }
                reached = s;
                points.Add(NavGeometry.Lerp(a, b, t));
            }
            points.Add(p1);
        }
        for (int i = points.Count - 2; i >= 1; i--)
        {
            var onLine = NavGeometry.ClosestOnSegment(points[i - 1], points[i + 1], points[i]);
            if (Vector3.DistanceSquared(onLine, points[i]) <= epsilon * epsilon && !IsCorner(corners, points[i]))
            {
                points.RemoveAt(i);
            }
        }
        return [.. points];
    }

    private bool IsCorner(List<(Vector3 Point, int Portal)> corners, Vector3 point)
    {
        foreach (var corner in corners)
        {
            if (corner.Point == point)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Working memory of one path search, reused between searches of the same mesh.</summary>
    private sealed class PathScratch
    {
        public const byte Unseen = 0;
        public const byte Opened = 1;
        public const byte Closed = 2;

        public float[] Cost { get; private set; } = [];

        public float[] Total { get; private set; } = [];

        public Vector3[] Entry { get; private set; } = [];

        public int[] Parent { get; private set; } = [];

        public int[] ParentLink { get; private set; } = [];

        public byte[] State { get; private set; } = [];

        public PriorityQueue<int, float> Open { get; } = new();

        public List<NavLink> Corridor { get; } = [];

        public List<(Vector3 Left, Vector3 Right)> Portals { get; } = [];

        public List<(Vector3 Point, int Portal)> Corners { get; } = [];

        public void Prepare(int polygons)
        {
            if (Cost.Length < polygons)
            {
                Cost = new float[polygons];
                Total = new float[polygons];
                Entry = new Vector3[polygons];
                Parent = new int[polygons];
                ParentLink = new int[polygons];
                State = new byte[polygons];
            }
            else
            {
                Array.Clear(State);
            }
            Open.Clear();
            Corridor.Clear();
            Portals.Clear();
            Corners.Clear();
        }
    }
}
