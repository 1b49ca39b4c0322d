using Morrowquill.Host.Scene;
using static Morrowquill.Game.Characters.CharacterParts;

namespace Morrowquill.Game.Characters;

/// <summary>Switches John's controller on when the content calls <see cref="ActivarJon"/>.</summary>
public sealed class ActivarJhon : Behaviour
{
    /// <summary>Switches on the <see cref="Jjohncontroller2"/> of the object tagged "Player".</summary>
    public void ActivarJon() => FindWithTag(PlayerTag).GetComponent<Jjohncontroller2>().Enabled = true;
}
