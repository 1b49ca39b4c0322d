using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Rendering;

/// <summary>
/// A component the window draws or lights the scene with (renderers, lights, particle systems,
/// scene settings): its world's <see cref="RenderSystem"/> knows it from the moment it is added
/// until it goes away, and reads whether it is on when it draws.
/// </summary>
public abstract class RenderComponent : Behaviour, IWorldComponent
{
    private RenderSystem? _system;

    void IWorldComponent.OnAttached(World world)
    {
        if (GameObject.IsTemplate)
            return;
        _system = world.Service<RenderSystem>();
        _system.Register(this);
    }

    void IWorldComponent.OnLive(bool live) => _system?.NoteLive(this);

    internal override void OnRemoved() => _system?.Unregister(this);
}
