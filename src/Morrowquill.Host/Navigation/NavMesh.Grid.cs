using System.Numerics;

namespace Morrowquill.Host.Navigation;

/// <summary>
/// A uniform grid over the mesh seen from above, so that nearest-point searches look at the
/// polygons around the point instead of every polygon. Each cell lists the polygons whose
/// bounds overlap it; a search visits rings of cells outwards and stops once the next ring is
/// further away than the best point found.
/// </summary>
public sealed partial class NavMesh
{
    /// <summary>About this many polygons share a cell on average.</summary>
    private const float PolygonsPerCell = 2f;

    private readonly SpatialGrid grid;

    private sealed class SpatialGrid
    {
        public SpatialGrid(Vector3[] boundsMin, Vector3[] boundsMax)
        {
            int count = boundsMin.Length;
            if (count == 0)
            {
                CellStart = [0];
                Items = [];
                return;
            }
            float minX = float.PositiveInfinity, minZ = float.PositiveInfinity;
            float maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
            double area = 0;
            for (int i = 0; i < count; i++)
            {
                minX = MathF.Min(minX, boundsMin[i].X);
                minZ = MathF.Min(minZ, boundsMin[i].Z);
                maxX = MathF.Max(maxX, boundsMax[i].X);
                maxZ = MathF.Max(maxZ, boundsMax[i].Z);
                area += (double)(boundsMax[i].X - boundsMin[i].X) * (boundsMax[i].Z - boundsMin[i].Z);
            }
            float width = MathF.Max(maxX - minX, 1e-3f);
            float depth = MathF.Max(maxZ - minZ, 1e-3f);
            // Cells about the size of a polygon's bounds, and never more cells than a few per polygon.
            float cell = MathF.Sqrt((float)Math.Max(area, 1e-6) * PolygonsPerCell / count);
            cell = MathF.Max(cell, MathF.Sqrt(width * depth / (4f * count)));
            Columns = Math.Clamp((int)MathF.Ceiling(width / cell), 1, 4096);
            Rows = Math.Clamp((int)MathF.Ceiling(depth / cell), 1, 4096);
            CellWidth = width / Columns;
            CellDepth = depth / Rows;
            MinX = minX;
            MinZ = minZ;

            var counts = new int[(Columns * Rows) + 1];
            for (int i = 0; i < count; i++)
            {
                Span(boundsMin[i], boundsMax[i], out int c0, out int r0, out int c1, out int r1);
                for (int r = r0; r <= r1; r++)
                {
                    for (int c = c0; c <= c1; c++)
                        counts[(r * Columns) + c + 1]++;
                }
            }
            for (int k = 1; k < counts.Length; k++)
                counts[k] += counts[k - 1];
            CellStart = (int[])counts.Clone();
            Items = new int[counts[^1]];
            for (int i = 0; i < count; i++)
            {
                Span(boundsMin[i], boundsMax[i], out int c0, out int r0, out int c1, out int r1);
                for (int r = r0; r <= r1; r++)
                {
                    for (int c = c0; c <= c1; c++)
                        Items[counts[(r * Columns) + c]++] = i;
                }
            }
        }

        public float MinX { get; }

        public float MinZ { get; }

        public float CellWidth { get; } = 1;

        public float CellDepth { get; } = 1;

        public int Columns { get; } = 1;

        public int Rows { get; } = 1;

        /// <summary>Where each cell's polygons start in <see cref="Items"/> (one more entry than cells).</summary>
        public int[] CellStart { get; }

        public int[] Items { get; }

        public int Column(float x) => Math.Clamp((int)MathF.Floor((x - MinX) / CellWidth), 0, Columns - 1);

        public int Row(float z) => Math.Clamp((int)MathF.Floor((z - MinZ) / CellDepth), 0, Rows - 1);

        private void Span(Vector3 min, Vector3 max, out int c0, out int r0, out int c1, out int r1)
        {
            c0 = Column(min.X);
            r0 = Row(min.Z);
            c1 = Column(max.X);
            r1 = Row(max.Z);
        }
    }

    /// <summary>
    /// The nearest point to <paramref name="point"/> on the polygons of one island (or of all,
    /// with island -1) within <paramref name="maxDistance"/>; -1 when there is none. Among
    /// polygons at the same distance the one with the highest index wins.
    /// </summary>
    internal int FindNearest(Vector3 point, int island, float maxDistance, out Vector3 nearest, out float distance)
    {
        int best = -1;
        float bestSquared = float.IsPositiveInfinity(maxDistance) ? float.PositiveInfinity : maxDistance * maxDistance;
        nearest = default;
        if (PolygonCount > 0)
        {
            var g = grid;
            // The point brought onto the grid: no point of the grid is nearer the real point
            // than to this one, so distances measured from it bound the search from below.
            float px = Math.Clamp(point.X, g.MinX, g.MinX + (g.CellWidth * g.Columns));
            float pz = Math.Clamp(point.Z, g.MinZ, g.MinZ + (g.CellDepth * g.Rows));
            float dxOut = point.X - px, dzOut = point.Z - pz;
            float outsideSquared = (dxOut * dxOut) + (dzOut * dzOut);
            int column = g.Column(px), row = g.Row(pz);
            float cellMin = MathF.Min(g.CellWidth, g.CellDepth);
            int rings = Math.Max(g.Columns, g.Rows);
            for (int ring = 0; ring <= rings; ring++)
            {
                float gap = MathF.Max(0, (ring - 1) * cellMin);
                if (outsideSquared + (gap * gap) > bestSquared)
                {
                    break;
                }
                int r0 = row - ring, r1 = row + ring, c0 = column - ring, c1 = column + ring;
                int rowFrom = Math.Max(r0, 0), rowTo = Math.Min(r1, g.Rows - 1);
                int columnFrom = Math.Max(c0, 0), columnTo = Math.Min(c1, g.Columns - 1);
                for (int r = rowFrom; r <= rowTo; r++)
                {
                    // The ring's first and last rows whole; the rows between only at its two sides.
                    bool wholeRow = r == r0 || r == r1;
                    for (int c = columnFrom; c <= columnTo; c++)
                    {
                        if (!wholeRow && c != c0 && c != c1)
                        {
                            continue;
                        }
                        int cell = (r * g.Columns) + c;
                        for (int k = g.CellStart[cell]; k < g.CellStart[cell + 1]; k++)
                        {
                            Consider(g.Items[k], point, island, ref best, ref bestSquared, ref nearest);
                        }
                    }
                }
            }
        }
        distance = best < 0 ? float.PositiveInfinity : MathF.Sqrt(bestSquared);
        return best;
    }

    private void Consider(int i, Vector3 point, int island, ref int best, ref float bestSquared, ref Vector3 nearest)
    {
        if (island >= 0 && islands[i] != island)
        {
            return;
        }
        var outside = Vector3.Max(Vector3.Max(boundsMin[i] - point, point - boundsMax[i]), Vector3.Zero);
        if (outside.LengthSquared() > bestSquared)
        {
            return;
        }
        var candidate = ClosestPoint(i, point);
        float squared = Vector3.DistanceSquared(candidate, point);
        if (squared < bestSquared || (squared == bestSquared && i > best))
        {
            bestSquared = squared;
            best = i;
            nearest = candidate;
        }
    }
}
