using Morrowquill.Host.Scene;
using static Morrowquill.Game.Characters.CharacterParts;

namespace Morrowquill.Game.Characters;

/// <summary>
/// Operations the story calls when control passes between characters: remove a character's
/// object group or the inventory, turn the current character, switch on the second John
/// controller.
/// </summary>
public sealed class ActivarPlayer : Behaviour
{
    /// <summary>The world-state key that allows the second John controller.</summary>
    public const string PlayerVKey = "C1_T00_M0_PlayerV";

    /// <summary>The turn <see cref="GirarPlayerNew"/> adds, whole degrees about the vertical axis.</summary>
    public int gradoGiro;

    /// <summary>The object tagged "Player" at the last turn.</summary>
    private GameObject? playerN;

    /// <summary>The object named "PlayerJohnNew" when the second controller was switched on.</summary>
    private GameObject? player2;

    /// <summary>Destroys the active object named "Permanentes", if there is one.</summary>
    public void DestruirPlayer() => DestroyNamed("Permanentes");

    public void DestruirPlayerPeter() => DestroyNamed("PermanentesPeter");

    public void DestruirPlayerMark() => DestroyNamed("PermanentesMark");

    public void DestruirInventory() => DestroyNamed("InventarioNew");

    /// <summary>Adds <see cref="gradoGiro"/> degrees to the heading of the object tagged "Player".</summary>
    public void GirarPlayerNew()
    {
        playerN = FindWithTag(PlayerTag);
        var angles = playerN.Transform.EulerAngles;
        playerN.Transform.EulerAngles = new System.Numerics.Vector3(angles.X, angles.Y + gradoGiro, angles.Z);
    }

    /// <summary>
    /// When "C1_T00_M0_PlayerV" is 1: logs "setá activo" and switches on the
    /// <see cref="johnControllerClean"/> of "PlayerJohnNew". Any other value does nothing.
    /// </summary>
    public void ActivarController2()
    {
        if (Prefs.GetInt(PlayerVKey, 0) != 1)
            return;
        Log("setá activo");
        player2 = Find("PlayerJohnNew");
        player2.GetComponent<johnControllerClean>().Enabled = true;
    }

    internal GameObject? PlayerN => playerN;

    internal GameObject? Player2 => player2;

    private void DestroyNamed(string name)
    {
        if (TryFind(name) is { } target)
            Destroy(target);
    }
}
