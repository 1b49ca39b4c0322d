using System.Numerics;

namespace Morrowquill.Host.Navigation;

/// <summary>
/// A blocked area carved out of the walkable polygons: a convex footprint seen from above and
/// the height range it occupies. Walkable surfaces whose height range meets that range lose the
/// footprint; surfaces wholly above or below it (another storey) keep it.
/// </summary>
/// <remarks>
/// Like the walkable polygons, an obstacle is given in agent-centre space: the footprint is
/// where an agent's centre may not go. Use <see cref="Grow"/> to add the agent radius to the
/// footprint of a real object.
/// </remarks>
public sealed class NavObstacle
{
    private readonly Vector3[] footprint;

    private NavObstacle(Vector3[] footprint, float minY, float maxY)
    {
        this.footprint = footprint;
        MinY = minY;
        MaxY = maxY;
    }

    /// <summary>The footprint corners, counter-clockwise seen from above (y is 0).</summary>
    public IReadOnlyList<Vector3> Footprint => footprint;

    /// <summary>Lowest height the obstacle blocks (negative infinity: no lower limit).</summary>
    public float MinY { get; }

    /// <summary>Highest height the obstacle blocks (positive infinity: no upper limit).</summary>
    public float MaxY { get; }

    /// <summary>
    /// The convex hull of <paramref name="points"/>: its footprint is their hull seen from above,
    /// its height range runs from their lowest to their highest y.
    /// </summary>
    public static NavObstacle FromPoints(IEnumerable<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var list = points.ToList();
        if (list.Any(p => !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)))
        {
            throw new ArgumentException("obstacle: a point is not a finite number", nameof(points));
        }
        if (list.Count == 0)
        {
            throw new ArgumentException("obstacle: no points given", nameof(points));
        }
        return Create(list, list.Min(p => p.Y), list.Max(p => p.Y));
    }

    /// <summary>A footprint that blocks every height (the y of the points is ignored).</summary>
    public static NavObstacle Column(IEnumerable<Vector3> footprintPoints)
    {
        ArgumentNullException.ThrowIfNull(footprintPoints);
        var list = footprintPoints.ToList();
        if (list.Any(p => !float.IsFinite(p.X) || !float.IsFinite(p.Z)))
        {
            throw new ArgumentException("obstacle: a point is not a finite number", nameof(footprintPoints));
        }
        return Create(list, float.NegativeInfinity, float.PositiveInfinity);
    }

    /// <summary>
    /// A box of the given full size centred on <paramref name="center"/>, turned about the
    /// vertical axis by <paramref name="yawDegrees"/> (positive turns forward, +z, towards
    /// right, +x).
    /// </summary>
    public static NavObstacle Box(Vector3 center, Vector3 size, float yawDegrees = 0f)
    {
        if (!(size.X > 0 && size.Y >= 0 && size.Z > 0) || !float.IsFinite(size.X) || !float.IsFinite(size.Y) || !float.IsFinite(size.Z))
        {
            throw new ArgumentException($"obstacle box: size {size} must be positive across and not negative in height", nameof(size));
        }
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var half = size / 2;
        var corners = new List<Vector3>(8);
        foreach (float sx in (ReadOnlySpan<float>)[-1f, 1f])
        {
            foreach (float sy in (ReadOnlySpan<float>)[-1f, 1f])
            {
                foreach (float sz in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    corners.Add(center + Vector3.Transform(new Vector3(sx * half.X, sy * half.Y, sz * half.Z), rotation));
                }
            }
        }
        return FromPoints(corners);
    }

    /// <summary>
    /// This obstacle with its footprint grown by <paramref name="margin"/> on every side (by an
    /// octagon that encloses the circle of that radius, so the grown area covers every point
    /// within the margin). The height range is unchanged.
    /// </summary>
    public NavObstacle Grow(float margin)
    {
        if (!(margin >= 0) || !float.IsFinite(margin))
        {
            throw new ArgumentOutOfRangeException(nameof(margin), margin, "obstacle margin must be a finite number not below 0");
        }
        if (margin == 0)
        {
            return this;
        }
        float reach = margin / MathF.Cos(MathF.PI / 8);
        var points = new List<Vector3>(footprint.Length * 8);
        foreach (var corner in footprint)
        {
            for (int k = 0; k < 8; k++)
            {
                float angle = k * MathF.PI / 4 + MathF.PI / 8;
                points.Add(corner + new Vector3(MathF.Cos(angle) * reach, 0, MathF.Sin(angle) * reach));
            }
        }
        return Create(points, MinY, MaxY);
    }

    private static NavObstacle Create(List<Vector3> points, float minY, float maxY)
    {
        var flat = points.Select(p => new Vector3(p.X, 0, p.Z));
        var hull = NavGeometry.ConvexHullXZ(flat);
        if (hull.Count < 3 || NavGeometry.SignedArea(hull) <= 1e-9)
        {
            throw new ArgumentException("obstacle: the points enclose no area seen from above");
        }
        return new NavObstacle([.. hull], minY, maxY);
    }
}
