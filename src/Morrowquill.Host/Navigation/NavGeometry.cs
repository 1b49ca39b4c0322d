using System.Numerics;

namespace Morrowquill.Host.Navigation;

/// <summary>
/// Plane geometry on the ground plane (x, z) shared by the mesh builder and the queries.
/// Orientation convention: a polygon is counter-clockwise when <see cref="SignedArea"/> is
/// positive; <see cref="Cross"/> is positive when c lies left of the ray a to b. Build-time
/// geometry works in double so scenes a few hundred units across keep millimetre precision.
/// </summary>
internal static class NavGeometry
{
    /// <summary>Twice the signed area of the triangle a, b, c seen from above.</summary>
    public static double Cross(Vector3 a, Vector3 b, Vector3 c) =>
        ((double)b.X - a.X) * ((double)c.Z - a.Z) - ((double)b.Z - a.Z) * ((double)c.X - a.X);

    public static double SignedArea(IReadOnlyList<Vector3> polygon)
    {
        double sum = 0;
        for (int i = 0, n = polygon.Count; i < n; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % n];
            sum += (double)a.X * b.Z - (double)b.X * a.Z;
        }
        return sum / 2;
    }

    public static double DistanceXZ(Vector3 a, Vector3 b)
    {
        double dx = (double)b.X - a.X, dz = (double)b.Z - a.Z;
        return Math.Sqrt(dx * dx + dz * dz);
    }

    public static bool NearXZ(Vector3 a, Vector3 b, double epsilon)
    {
        double dx = (double)b.X - a.X, dz = (double)b.Z - a.Z;
        return dx * dx + dz * dz <= epsilon * epsilon;
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, double t) =>
        new((float)(a.X + (b.X - (double)a.X) * t), (float)(a.Y + (b.Y - (double)a.Y) * t), (float)(a.Z + (b.Z - (double)a.Z) * t));

    /// <summary>True when the segments a-b and c-d share any point, seen from above.</summary>
    public static bool SegmentsTouch(Vector3 a, Vector3 b, Vector3 c, Vector3 d, double epsilon)
    {
        double d1 = Cross(c, d, a), d2 = Cross(c, d, b), d3 = Cross(a, b, c), d4 = Cross(a, b, d);
        double lenCd = DistanceXZ(c, d), lenAb = DistanceXZ(a, b);
        double e1 = epsilon * lenCd, e2 = epsilon * lenAb;
        if (((d1 > e1 && d2 < -e1) || (d1 < -e1 && d2 > e1)) && ((d3 > e2 && d4 < -e2) || (d3 < -e2 && d4 > e2)))
        {
            return true;
        }
        return (Math.Abs(d1) <= e1 && OnSegment(c, d, a, epsilon))
            || (Math.Abs(d2) <= e1 && OnSegment(c, d, b, epsilon))
            || (Math.Abs(d3) <= e2 && OnSegment(a, b, c, epsilon))
            || (Math.Abs(d4) <= e2 && OnSegment(a, b, d, epsilon));
    }

    private static bool OnSegment(Vector3 a, Vector3 b, Vector3 p, double epsilon) =>
        p.X >= Math.Min(a.X, b.X) - epsilon && p.X <= Math.Max(a.X, b.X) + epsilon
        && p.Z >= Math.Min(a.Z, b.Z) - epsilon && p.Z <= Math.Max(a.Z, b.Z) + epsilon;

    /// <summary>True when p lies inside or on the counter-clockwise convex polygon, seen from above.</summary>
    public static bool ContainsXZ(ReadOnlySpan<Vector3> convex, Vector3 p, double epsilon)
    {
        for (int i = 0, n = convex.Length; i < n; i++)
        {
            var a = convex[i];
            var b = convex[(i + 1) % n];
            if (Cross(a, b, p) < -epsilon * DistanceXZ(a, b))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The point of the 3D segment a-b nearest to p.</summary>
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float lengthSquared = ab.LengthSquared();
        if (lengthSquared <= 0f)
        {
            return a;
        }
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// Keeps the part of a convex polygon on the left of (or on) the directed line a to b
    /// (<paramref name="keepLeft"/>) or on its right. New vertices are interpolated along the
    /// cut edges, so a planar polygon stays planar.
    /// </summary>
    public static List<Vector3> ClipHalfPlane(List<Vector3> polygon, Vector3 a, Vector3 b, bool keepLeft)
    {
        var result = new List<Vector3>(polygon.Count + 2);
        double sign = keepLeft ? 1 : -1;
        for (int i = 0, n = polygon.Count; i < n; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % n];
            double sp = sign * Cross(a, b, p);
            double sq = sign * Cross(a, b, q);
            if (sp >= 0)
            {
                result.Add(p);
            }
            if ((sp > 0 && sq < 0) || (sp < 0 && sq > 0))
            {
                result.Add(Lerp(p, q, sp / (sp - sq)));
            }
        }
        return result;
    }

    /// <summary>
    /// Removes repeated and collinear vertices of a convex polygon; returns false when what is
    /// left has no area worth keeping (fewer than three corners or thinner than epsilon).
    /// </summary>
    public static bool CleanConvex(List<Vector3> polygon, double epsilon)
    {
        bool changed = true;
        while (changed && polygon.Count >= 3)
        {
            changed = false;
            for (int i = 0; i < polygon.Count && polygon.Count >= 3; i++)
            {
                int n = polygon.Count;
                var prev = polygon[(i + n - 1) % n];
                var p = polygon[i];
                var next = polygon[(i + 1) % n];
                double span = DistanceXZ(prev, next);
                if (NearXZ(prev, p, epsilon) || Math.Abs(Cross(prev, p, next)) <= epsilon * Math.Max(span, epsilon))
                {
                    polygon.RemoveAt(i);
                    changed = true;
                    i--;
                }
            }
        }
        if (polygon.Count < 3)
        {
            return false;
        }
        double area = SignedArea(polygon);
        double longest = 0;
        for (int i = 0; i < polygon.Count; i++)
        {
            longest = Math.Max(longest, DistanceXZ(polygon[i], polygon[(i + 1) % polygon.Count]));
        }
        return area > epsilon * longest;
    }

    /// <summary>The convex hull of points seen from above, counter-clockwise (Andrew's monotone chain).</summary>
    public static List<Vector3> ConvexHullXZ(IEnumerable<Vector3> points)
    {
        var sorted = points.Distinct().OrderBy(p => p.X).ThenBy(p => p.Z).ToList();
        if (sorted.Count < 3)
        {
            return sorted;
        }
        var hull = new List<Vector3>(sorted.Count * 2);
        foreach (var p in sorted)
        {
            while (hull.Count >= 2 && Cross(hull[^2], hull[^1], p) <= 0)
            {
                hull.RemoveAt(hull.Count - 1);
            }
            hull.Add(p);
        }
        int lower = hull.Count + 1;
        for (int i = sorted.Count - 2; i >= 0; i--)
        {
            var p = sorted[i];
            while (hull.Count >= lower && Cross(hull[^2], hull[^1], p) <= 0)
            {
                hull.RemoveAt(hull.Count - 1);
            }
            hull.Add(p);
        }
        hull.RemoveAt(hull.Count - 1);
        return hull;
    }

    /// <summary>
    /// Ear-clips a simple counter-clockwise polygon into triangles (indices into the polygon).
    /// Vertices that lie on the straight line between their neighbours are dropped with a
    /// triangle of no area.
    /// </summary>
    public static List<(int A, int B, int C)> Triangulate(IReadOnlyList<Vector3> polygon, double epsilon)
    {
        var remaining = Enumerable.Range(0, polygon.Count).ToList();
        var triangles = new List<(int, int, int)>(polygon.Count);
        while (remaining.Count > 3)
        {
            int count = remaining.Count;
            int ear = -1;
            int flat = -1;
            for (int k = 0; k < count && ear < 0; k++)
            {
                int i0 = remaining[(k + count - 1) % count], i1 = remaining[k], i2 = remaining[(k + 1) % count];
                Vector3 a = polygon[i0], b = polygon[i1], c = polygon[i2];
                double cross = Cross(a, b, c);
                double scale = epsilon * Math.Max(DistanceXZ(a, c), epsilon);
                if (cross <= scale)
                {
                    if (Math.Abs(cross) <= scale && flat < 0)
                    {
                        flat = k;
                    }
                    continue;
                }
                bool blocked = false;
                foreach (int j in remaining)
                {
                    if (j == i0 || j == i1 || j == i2)
                    {
                        continue;
                    }
                    var p = polygon[j];
                    if (NearXZ(p, a, epsilon) || NearXZ(p, b, epsilon) || NearXZ(p, c, epsilon))
                    {
                        continue;
                    }
                    if (Cross(a, b, p) >= -epsilon && Cross(b, c, p) >= -epsilon && Cross(c, a, p) >= -epsilon)
                    {
                        blocked = true;
                        break;
                    }
                }
                if (!blocked)
                {
                    ear = k;
                    triangles.Add((i0, i1, i2));
                }
            }
            if (ear < 0)
            {
                if (flat < 0)
                {
                    throw new InvalidOperationException("polygon could not be triangulated; it may touch itself");
                }
                ear = flat;
            }
            remaining.RemoveAt(ear);
        }
        if (Cross(polygon[remaining[0]], polygon[remaining[1]], polygon[remaining[2]]) > 0)
        {
            triangles.Add((remaining[0], remaining[1], remaining[2]));
        }
        return triangles;
    }
}
