using System.Numerics;

namespace Morrowquill.Host.Navigation;

/// <summary>How much of the requested trip a <see cref="NavPath"/> covers.</summary>
public enum NavPathStatus
{
    /// <summary>The path ends at the walkable point nearest the requested end.</summary>
    Complete,

    /// <summary>
    /// The walkable point nearest the requested end cannot be reached from the start; the path
    /// ends at the nearest point that can.
    /// </summary>
    Partial,
}

/// <summary>
/// A planned walk over a <see cref="NavMesh"/>: the corners where it turns and, for motion,
/// the same line broken wherever it passes onto a surface of another slope, so that walking
/// it in straight pieces follows the ground. Immutable.
/// </summary>
public sealed class NavPath
{
    private readonly Vector3[] corners;

    internal NavPath(NavPathStatus status, Vector3[] corners, Vector3[] points)
    {
        Status = status;
        this.corners = corners;
        Points = points;
        Distances = new float[points.Length];
        double total = 0;
        for (int i = 1; i < points.Length; i++)
        {
            total += Vector3.Distance(points[i - 1], points[i]);
            Distances[i] = (float)total;
        }
        Length = (float)total;
    }

    /// <summary>Whether the path reaches the requested end or only the nearest reachable point.</summary>
    public NavPathStatus Status { get; }

    /// <summary>
    /// The start, every turn and the end. A path whose start and end coincide has one corner.
    /// </summary>
    public IReadOnlyList<Vector3> Corners => corners;

    /// <summary>Where the path starts: the walkable point nearest the requested start.</summary>
    public Vector3 Start => corners[0];

    /// <summary>Where the path ends, on the walkable surface.</summary>
    public Vector3 End => corners[^1];

    /// <summary>Length of the walk along the ground.</summary>
    public float Length { get; }

    /// <summary>Corners plus the points where the line changes slope; what motion walks.</summary>
    internal Vector3[] Points { get; }

    /// <summary>Distance along the path to each of <see cref="Points"/>.</summary>
    internal float[] Distances { get; }

    /// <summary>The point <paramref name="distance"/> along the path (clamped to its ends).</summary>
    public Vector3 PointAt(float distance)
    {
        int segment = 0;
        return PointAt(distance, ref segment);
    }

    /// <summary>
    /// As <see cref="PointAt(float)"/>, starting the search at <paramref name="segment"/> and
    /// leaving there the index of the piece that holds the point, so that a walker moving on
    /// finds its piece in constant time.
    /// </summary>
    internal Vector3 PointAt(float distance, ref int segment)
    {
        var points = Points;
        if (points.Length == 1 || distance <= 0)
        {
            segment = 0;
            return points[0];
        }
        if (distance >= Length)
        {
            segment = points.Length - 2;
            return points[^1];
        }
        segment = Math.Clamp(segment, 0, points.Length - 2);
        while (segment > 0 && Distances[segment] > distance)
        {
            segment--;
        }
        while (segment < points.Length - 2 && Distances[segment + 1] < distance)
        {
            segment++;
        }
        float span = Distances[segment + 1] - Distances[segment];
        float t = span > 0 ? (distance - Distances[segment]) / span : 1f;
        return Vector3.Lerp(points[segment], points[segment + 1], t);
    }

    /// <summary>
    /// The first point of the path strictly beyond <paramref name="distance"/> (by more than a
    /// hair), or the end.
    /// </summary>
    internal Vector3 PointAfter(float distance, int segment)
    {
        var points = Points;
        for (int i = Math.Clamp(segment + 1, 0, points.Length - 1); i < points.Length; i++)
        {
            if (Distances[i] > distance + 1e-5f)
            {
                return points[i];
            }
        }
        return points[^1];
    }
}
