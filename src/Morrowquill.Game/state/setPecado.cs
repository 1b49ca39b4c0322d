using Morrowquill.Host.Scene;

namespace Morrowquill.Game.State;

/// <summary>Records a sin: <see cref="GrabarPecado"/> writes "Key_" + <see cref="pecado"/> := 1.</summary>
public sealed class setPecado : Behaviour
{
    /// <summary>The sin's name: "Gula", "Avaricia", "Pereza", "Lujuria", "Ira", "Soberbia" or "Envidia".</summary>
    public string pecado = "";

    /// <summary>Marks the sin as committed.</summary>
    public void GrabarPecado() => Prefs.SetInt(PrefKeys.Sin(pecado), 1);
}
