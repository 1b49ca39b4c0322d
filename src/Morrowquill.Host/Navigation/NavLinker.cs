using System.Numerics;

namespace Morrowquill.Host.Navigation;

/// <summary>
/// Finds where mesh polygons open onto each other: pairs of edges that run along the same line
/// in opposite directions (as neighbouring counter-clockwise polygons do), overlap by more than
/// epsilon and agree in height. The overlap, not the whole edge, becomes the way through, so
/// polygons that meet along part of an edge (a T-junction, a carved neighbour) join too.
/// </summary>
internal static class NavLinker
{
    private readonly record struct Edge(int Polygon, int Index, Vector3 A, Vector3 B, double MinX, double MaxX, double MinZ, double MaxZ);

    public static (int[] Start, NavLink[] Links) Link(NavMesh mesh, double epsilon, double heightTolerance)
    {
        var edges = new List<Edge>();
        for (int polygon = 0; polygon < mesh.PolygonCount; polygon++)
        {
            var corners = mesh.GetPolygon(polygon);
            for (int i = 0; i < corners.Length; i++)
            {
                var a = corners[i];
                var b = corners[(i + 1) % corners.Length];
                edges.Add(new Edge(polygon, i, a, b,
                    Math.Min(a.X, b.X) - epsilon, Math.Max(a.X, b.X) + epsilon,
                    Math.Min(a.Z, b.Z) - epsilon, Math.Max(a.Z, b.Z) + epsilon));
            }
        }
        edges.Sort((p, q) => p.MinX.CompareTo(q.MinX));

        var perPolygon = new List<NavLink>[mesh.PolygonCount];
        for (int i = 0; i < perPolygon.Length; i++)
        {
            perPolygon[i] = [];
        }
        for (int i = 0; i < edges.Count; i++)
        {
            var e = edges[i];
            for (int j = i + 1; j < edges.Count && edges[j].MinX <= e.MaxX; j++)
            {
                var f = edges[j];
                if (f.Polygon == e.Polygon || f.MinZ > e.MaxZ || f.MaxZ < e.MinZ)
                {
                    continue;
                }
                if (TryOverlap(e, f, epsilon, heightTolerance, out var from, out var to))
                {
                    perPolygon[e.Polygon].Add(new NavLink(f.Polygon, e.Index, from, to));
                    perPolygon[f.Polygon].Add(new NavLink(e.Polygon, f.Index, to, from));
                }
            }
        }

        var start = new int[mesh.PolygonCount + 1];
        for (int p = 0; p < perPolygon.Length; p++)
        {
            start[p + 1] = start[p] + perPolygon[p].Count;
        }
        var links = new NavLink[start[^1]];
        for (int p = 0; p < perPolygon.Length; p++)
        {
            perPolygon[p].CopyTo(links, start[p]);
        }
        return (start, links);
    }

    /// <summary>
    /// The shared piece of edges e and f, from..to in e's direction, heights averaged between
    /// the two so both sides of the way through agree exactly.
    /// </summary>
    private static bool TryOverlap(Edge e, Edge f, double epsilon, double heightTolerance, out Vector3 from, out Vector3 to)
    {
        from = to = default;
        double ex = (double)e.B.X - e.A.X, ez = (double)e.B.Z - e.A.Z;
        double length = Math.Sqrt(ex * ex + ez * ez);
        if (length <= epsilon)
        {
            return false;
        }
        ex /= length;
        ez /= length;
        double SideOf(Vector3 p) => ex * ((double)p.Z - e.A.Z) - ez * ((double)p.X - e.A.X);
        double Along(Vector3 p) => ex * ((double)p.X - e.A.X) + ez * ((double)p.Z - e.A.Z);
        if (Math.Abs(SideOf(f.A)) > epsilon || Math.Abs(SideOf(f.B)) > epsilon)
        {
            return false;
        }
        double fa = Along(f.A), fb = Along(f.B);
        if (fb >= fa)
        {
            return false;
        }
        double lo = Math.Max(0, fb), hi = Math.Min(length, fa);
        if (hi - lo <= epsilon)
        {
            return false;
        }
        double fSpan = fa - fb;
        double HeightOnE(double s) => e.A.Y + (e.B.Y - (double)e.A.Y) * (s / length);
        double HeightOnF(double s) => f.B.Y + (f.A.Y - (double)f.B.Y) * ((s - fb) / fSpan);
        double e0 = HeightOnE(lo), e1 = HeightOnE(hi), f0 = HeightOnF(lo), f1 = HeightOnF(hi);
        if (Math.Abs(e0 - f0) > heightTolerance || Math.Abs(e1 - f1) > heightTolerance)
        {
            return false;
        }
        from = new Vector3((float)(e.A.X + ex * lo), (float)((e0 + f0) / 2), (float)(e.A.Z + ez * lo));
        to = new Vector3((float)(e.A.X + ex * hi), (float)((e1 + f1) / 2), (float)(e.A.Z + ez * hi));
        return true;
    }
}
