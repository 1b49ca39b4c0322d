using Morrowquill.Host.Scene;

namespace Morrowquill.Game.State;

/// <summary>Unlocks "Bloqueo" (:= 0) when its scene is created.</summary>
public sealed class InitPfrefs : Behaviour
{
    protected override void Awake() => Prefs.SetInt(PrefKeys.Bloqueo, 0);
}
