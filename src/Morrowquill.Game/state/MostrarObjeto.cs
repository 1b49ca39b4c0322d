using Morrowquill.Host.Scene;

namespace Morrowquill.Game.State;

/// <summary>
/// Shows or hides its object by the object's world-state key (its own name), once, before its
/// first frame: hidden when the key is 0, shown otherwise (a key never written is shown).
/// </summary>
/// <remarks>Nothing here shows the object again later in the scene.</remarks>
public sealed class MostrarObjeto : Behaviour
{
    protected override void Start() => GameObject.SetActive(Prefs.ShownUnlessZero(Name));
}
