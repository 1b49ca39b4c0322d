using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Navigation;

/// <summary>
/// Changes how this object and everything under it count for the walkable ground. With
/// <see cref="ignoreFromBuild"/>, what they draw does not block walking on a surface that carves
/// drawn pieces (see <see cref="NavMeshSurface.carveDrawn"/>): a bead curtain, a low hedge the
/// characters brush through, a door leaf that swings out of the way.
/// </summary>
public sealed class NavMeshModifier : Behaviour
{
    /// <summary>What this object and its children draw does not block walking.</summary>
    public bool ignoreFromBuild = true;
}
