using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Flow;

/// <summary>Picks the ending from the seven sins: all seven committed is the bad one.</summary>
public sealed class CargarFinal : Behaviour
{
    /// <summary>The sin keys, in the order they are read.</summary>
    internal static readonly string[] SinKeys =
        ["Key_Gula", "Key_Avaricia", "Key_Pereza", "Key_Lujuria", "Key_Ira", "Key_Soberbia", "Key_Envidia"];

    /// <summary>Tells every flowchart "mMalo" when each sin key is 1, else "mBueno".</summary>
    public void CargarFinalBuenooMalo()
    {
        foreach (var key in SinKeys)
        {
            if (Prefs.GetInt(key, 0) != 1)
            {
                BroadcastFungusMessage("mBueno");
                return;
            }
        }
        BroadcastFungusMessage("mMalo");
    }
}
