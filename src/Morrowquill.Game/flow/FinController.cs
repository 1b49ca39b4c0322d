using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Flow;

/// <summary>
/// Records which of four outcomes chapter 1 ended with, from the deaths of Jimmy and his mother:
/// "C1_T00_M0_KeyEnd01" (neither) to "C1_T00_M0_KeyEnd04" (both). Earlier outcomes are not cleared.
/// </summary>
public sealed class FinController : Behaviour
{
    private const string Jimmy = "C1_T00_M0_KeyMuerteJimmy";
    private const string Madre = "C1_T00_M0_KeyMuerteMadre";

    public void FinController1()
    {
        Log("hey");
        // Each test reads the keys anew; values other than 0 and 1 match none of them.
        if (Prefs.GetInt(Jimmy, 0) == 0 && Prefs.GetInt(Madre, 0) == 0)
            Prefs.SetInt("C1_T00_M0_KeyEnd01", 1);
        if (Prefs.GetInt(Jimmy, 0) == 1 && Prefs.GetInt(Madre, 0) == 0)
            Prefs.SetInt("C1_T00_M0_KeyEnd02", 1);
        if (Prefs.GetInt(Jimmy, 0) == 0 && Prefs.GetInt(Madre, 0) == 1)
            Prefs.SetInt("C1_T00_M0_KeyEnd03", 1);
        if (Prefs.GetInt(Jimmy, 0) == 1 && Prefs.GetInt(Madre, 0) == 1)
            Prefs.SetInt("C1_T00_M0_KeyEnd04", 1);
    }
}
