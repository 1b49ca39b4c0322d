using Morrowquill.Host.Scene;

namespace Morrowquill.Game.State;

/// <summary>
/// Sets its object's world-state key (the object's own name) on request: the story or an
/// animation calls <see cref="ActivarPrefs"/> or <see cref="DesactivarPrefs"/>.
/// </summary>
public sealed class PlayerPrefsController : Behaviour
{
    /// <summary>Marks the object present: its key := 1.</summary>
    public void ActivarPrefs() => Set(1);

    /// <summary>Marks the object absent: its key := 0.</summary>
    public void DesactivarPrefs() => Set(0);

    private void Set(int value)
    {
        Prefs.SetInt(Name, value);
        // No space between the name and "estado": the line reads as it always has.
        Log("el objeto " + Name + "estado " + value);
    }
}
