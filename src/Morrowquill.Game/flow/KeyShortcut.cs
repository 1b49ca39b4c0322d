using Morrowquill.Host.Input;
using Morrowquill.Host.Scene;
using Morrowquill.Host.UI;

namespace Morrowquill.Game.Flow;

/// <summary>
/// Runs content operations when a key is pressed: Escape in a location opens the in-game menu
/// (<c>CargarEscena.CargaEscenaEsc</c>), Escape in that menu goes back. The phone's back button
/// arrives as Escape.
/// </summary>
public sealed class KeyShortcut : Behaviour
{
    /// <summary>The key that runs <see cref="onPress"/>.</summary>
    public KeyCode key = KeyCode.Escape;

    /// <summary>What a press of <see cref="key"/> runs, in order.</summary>
    public UIEvent onPress = new();

    // Every frame: one key test.
    protected override void Update()
    {
        if (Input.GetKeyDown(key))
            onPress.Invoke(World, $"KeyShortcut {key} on \"{GameObject.Path}\"");
    }
}
