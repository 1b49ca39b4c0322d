using System.Globalization;
using System.Numerics;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Navigation;

/// <summary>
/// Declares walkable ground: polygons, each a list of points in this object's own space (so a
/// surface on an object at the origin takes world coordinates as they are). The scene's mesh
/// joins the polygons of every live surface and carves out the footprints of its
/// <see cref="NavMeshObstacle"/> components, grown by <see cref="agentRadius"/>.
/// </summary>
/// <remarks>
/// A polygon is where an agent's <em>centre</em> may stand: a floor traced to the foot of the
/// walls is fine when the walls are obstacles (they are grown by the radius); an open edge (a
/// drop, a floor that ends without a wall) is drawn that far in. Polygons join where their
/// edges meet at the same height; see docs/characters.md for the whole model.
/// </remarks>
public sealed class NavMeshSurface : NavigationComponent, IContentChecked
{
    /// <summary>Walkable polygons, each at least three points [x, y, z] in order around it.</summary>
    public List<List<Vector3>> walkable = [];

    /// <summary>How far an agent's centre keeps from obstacles: their footprints grow by this much.</summary>
    public float agentRadius = 0.5f;

    /// <summary>An obstacle blocks ground up to this far below its bottom (a table top, a low beam).</summary>
    public float agentHeight = 2f;

    /// <summary>
    /// Whether what the scene draws blocks walking too: every shown mesh that stands higher than a
    /// step and lower than <see cref="agentHeight"/> above the ground is carved out in its drawn
    /// shape, grown by <see cref="agentRadius"/>, so characters keep clear of all they would walk
    /// into. Characters are left out, and so is whatever sits under a <see cref="NavMeshModifier"/>.
    /// The mesh is built again when a mesh is shown or hidden (not when one only moves).
    /// </summary>
    public bool carveDrawn;

    private Matrix4x4 _placed;

    /// <summary>The polygons in world space, labelled by object path and index for error messages.</summary>
    internal IEnumerable<(Vector3[] Polygon, string Label)> WorldPolygons()
    {
        var toWorld = Transform.LocalToWorldMatrix;
        for (var i = 0; i < walkable.Count; i++)
        {
            var points = walkable[i] ?? [];
            var polygon = new Vector3[points.Count];
            for (var k = 0; k < points.Count; k++)
                polygon[k] = Vector3.Transform(points[k], toWorld);
            yield return (polygon, Label(i));
        }
    }

    private string Label(int index) => string.Create(CultureInfo.InvariantCulture, $"{GameObject.Path} walkable[{index}]");

    internal void Snapshot() => _placed = Transform.LocalToWorldMatrix;

    /// <summary>Whether the object moved since the mesh was built.</summary>
    internal bool HasMoved() => Transform.LocalToWorldMatrix != _placed;

    public void CheckContent(ContentCheck check)
    {
        ArgumentNullException.ThrowIfNull(check);
        if (!(agentRadius >= 0f) || !float.IsFinite(agentRadius))
            check.Error($"NavMeshSurface: agentRadius must be a finite number not below 0, got {agentRadius.ToString(CultureInfo.InvariantCulture)}");
        if (!(agentHeight >= 0f) || !float.IsFinite(agentHeight))
            check.Error($"NavMeshSurface: agentHeight must be a finite number not below 0, got {agentHeight.ToString(CultureInfo.InvariantCulture)}");
        if (walkable.Count == 0)
            check.Warning($"NavMeshSurface on \"{GameObject.Path}\" declares no walkable polygons");
        if (walkable.Count > NavMeshBuilder.MaxWalkablePolygons)
        {
            check.Error($"NavMeshSurface: {walkable.Count} walkable polygons, more than the {NavMeshBuilder.MaxWalkablePolygons} one mesh takes");
            return;
        }
        foreach (var (polygon, label) in WorldPolygons())
        {
            try
            {
                new NavMeshBuilder().AddWalkable(polygon, label);
            }
            catch (ArgumentException ex)
            {
                check.Error($"NavMeshSurface: {ex.Message}");
            }
        }
    }
}
