using System.Numerics;

namespace Morrowquill.Host.Navigation;

/// <summary>The answer of a point or ray query on a <see cref="NavMesh"/>.</summary>
/// <param name="Position">The point found, on the walkable surface.</param>
/// <param name="Distance">
/// For <see cref="NavMesh.SamplePosition"/>, the straight-line distance from the queried point;
/// for <see cref="NavMesh.Raycast"/>, the distance travelled along the ground from the start.
/// </param>
/// <param name="Polygon">Index of the mesh polygon that holds <paramref name="Position"/>.</param>
/// <param name="Normal">
/// For a ray stopped by the edge of the walkable area, the horizontal unit normal of that edge,
/// pointing back into the walkable area; otherwise zero.
/// </param>
public readonly record struct NavHit(Vector3 Position, float Distance, int Polygon, Vector3 Normal);
