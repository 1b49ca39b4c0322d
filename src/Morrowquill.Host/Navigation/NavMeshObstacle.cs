using System.Globalization;
using System.Numerics;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Navigation;

/// <summary>The volume a <see cref="NavMeshObstacle"/> blocks, in its object's own space.</summary>
public enum NavMeshObstacleShape
{
    /// <summary>A box of <see cref="NavMeshObstacle.size"/> about <see cref="NavMeshObstacle.center"/>.</summary>
    Box,

    /// <summary>An upright cylinder of <see cref="NavMeshObstacle.radius"/> and <see cref="NavMeshObstacle.height"/>.</summary>
    Capsule,
}

/// <summary>
/// A wall, a piece of furniture or anything else agents walk around: its footprint, grown by the
/// surfaces' agent radius, is carved out of the walkable ground whose height it reaches. Give it
/// the real size of the object (by default a unit box, as a unit cube scaled by the object's
/// transform draws and collides). The mesh follows it: moving it, switching it off or
/// destroying it builds the mesh again at the next navigation step.
/// </summary>
public sealed class NavMeshObstacle : NavigationComponent, IContentChecked
{
    public NavMeshObstacleShape shape = NavMeshObstacleShape.Box;

    /// <summary>The centre of the volume in the object's own space.</summary>
    public Vector3 center;

    /// <summary>Box: full size in the object's own space (scaled by its transform).</summary>
    public Vector3 size = Vector3.One;

    /// <summary>Capsule: radius, scaled by the larger of the object's x and z scale.</summary>
    public float radius = 0.5f;

    /// <summary>Capsule: full height, scaled by the object's y scale.</summary>
    public float height = 2f;

    private Matrix4x4 _placed;
    private (NavMeshObstacleShape, Vector3, Vector3, float, float) _settings;

    internal void Snapshot()
    {
        _placed = Transform.LocalToWorldMatrix;
        _settings = (shape, center, size, radius, height);
    }

    /// <summary>Whether the object or the obstacle's own fields changed since the mesh was built.</summary>
    internal bool HasMoved() => Transform.LocalToWorldMatrix != _placed || _settings != (shape, center, size, radius, height);

    /// <summary>
    /// The blocked area in agent-centre space: the footprint grown by <paramref name="margin"/>,
    /// from <paramref name="reachBelow"/> under the bottom of the volume to its top.
    /// </summary>
    internal NavObstacle Footprint(float margin, float reachBelow)
    {
        var problem = Problem();
        if (problem is not null)
            throw new InvalidOperationException(problem);
        var toWorld = Transform.LocalToWorldMatrix;
        var points = new List<Vector3>(18);
        if (shape == NavMeshObstacleShape.Box)
        {
            var half = size / 2f;
            foreach (var sx in (ReadOnlySpan<float>)[-1f, 1f])
            {
                foreach (var sy in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    foreach (var sz in (ReadOnlySpan<float>)[-1f, 1f])
                        points.Add(Vector3.Transform(center + new Vector3(sx * half.X, sy * half.Y, sz * half.Z), toWorld));
                }
            }
        }
        else
        {
            var scale = Transform.LossyScale;
            var middle = Vector3.Transform(center, toWorld);
            var r = radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
            var h = height * MathF.Abs(scale.Y) / 2f;
            var reach = r / MathF.Cos(MathF.PI / 8);
            for (var k = 0; k < 8; k++)
            {
                var angle = (k * MathF.PI / 4) + (MathF.PI / 8);
                var x = middle.X + (MathF.Cos(angle) * reach);
                var z = middle.Z + (MathF.Sin(angle) * reach);
                points.Add(new Vector3(x, middle.Y - h, z));
                points.Add(new Vector3(x, middle.Y + h, z));
            }
        }
        var bottom = points.Min(p => p.Y);
        points.Add(points[0] with { Y = bottom - reachBelow });
        return NavObstacle.FromPoints(points).Grow(margin);
    }

    private string? Problem()
    {
        if (shape == NavMeshObstacleShape.Box)
        {
            if (!(size.X > 0f && size.Z > 0f && size.Y >= 0f) || !float.IsFinite(size.X) || !float.IsFinite(size.Y) || !float.IsFinite(size.Z))
                return string.Create(CultureInfo.InvariantCulture, $"size [{size.X}, {size.Y}, {size.Z}] must be above 0 across and not below 0 in height");
        }
        else if (!(radius > 0f) || !float.IsFinite(radius) || !(height >= 0f) || !float.IsFinite(height))
        {
            return string.Create(CultureInfo.InvariantCulture, $"radius {radius} must be above 0 and height {height} not below 0");
        }
        if (!float.IsFinite(center.X) || !float.IsFinite(center.Y) || !float.IsFinite(center.Z))
            return "center is not a finite point";
        return null;
    }

    public void CheckContent(ContentCheck check)
    {
        ArgumentNullException.ThrowIfNull(check);
        if (Problem() is { } problem)
            check.Error($"NavMeshObstacle: {problem}");
    }
}
