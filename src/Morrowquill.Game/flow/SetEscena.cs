using Morrowquill.Game.State;
using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Flow;

/// <summary>
/// Records the scene the player is leaving, so that the character of the next scene can enter
/// at the matching door. The content calls <see cref="SetEscenaBack"/> on the way out.
/// </summary>
public sealed class SetEscena : Behaviour
{
    /// <summary>The name to record as the scene the player comes from.</summary>
    public string EscenaBack = "";

    /// <summary>Writes <see cref="EscenaBack"/> under "EscenaBack".</summary>
    public void SetEscenaBack() => Prefs.SetString(PrefKeys.EscenaBack, EscenaBack);
}
