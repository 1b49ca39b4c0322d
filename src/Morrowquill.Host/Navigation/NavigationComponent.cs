using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Navigation;

/// <summary>
/// A component that shapes the walkable ground (a surface or an obstacle): while it is live, its
/// world's <see cref="NavigationSystem"/> builds it into the mesh, and the mesh is built again
/// when it comes or goes.
/// </summary>
public abstract class NavigationComponent : Behaviour, IWorldComponent
{
    private NavigationSystem? _system;

    void IWorldComponent.OnAttached(World world)
    {
        if (!GameObject.IsTemplate)
            _system = world.Service<NavigationSystem>();
    }

    void IWorldComponent.OnLive(bool live)
    {
        if (live)
            _system?.Register(this);
        else
            _system?.Unregister(this);
    }

    internal override void OnRemoved() => _system?.Unregister(this);

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        _system = null;
    }
}
