using Morrowquill.Game.State;
using Morrowquill.Host.Scene;
using Morrowquill.Host.UI;

namespace Morrowquill.Game.Flow;

/// <summary>Stores the letter the player types, as typed, under the preference string "MensajeTony".</summary>
public sealed class MensajeTony : Behaviour
{
    /// <summary>The field in which the player types the letter.</summary>
    public InputField? input;

    /// <summary>Writes the current text of <see cref="input"/> under "MensajeTony".</summary>
    public void CargarTexto()
    {
        if (input is null || input.IsDestroyed)
            throw new InvalidOperationException("MensajeTony.input names no text field");
        Prefs.SetString(PrefKeys.MensajeTony, input.text);
    }
}
