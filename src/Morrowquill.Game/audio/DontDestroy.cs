using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Audio;

/// <summary>
/// Keeps its object across scene loads. It looks for no copies, so each load of a scene that
/// holds one adds another kept copy.
/// </summary>
public sealed class DontDestroy : Behaviour
{
    protected override void Start() => DontDestroyOnLoad(GameObject);
}
