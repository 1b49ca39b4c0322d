using Morrowquill.Game.State;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;

namespace Morrowquill.Game.Flow;

/// <summary>
/// Chooses between the language prompt and the main menu when the menu starts: before its first
/// frame it tells the menu's flowchart "mIdioma" when no language was ever chosen, else "mMenu".
/// </summary>
public sealed class CargarIdioma : Behaviour
{
    /// <summary>The menu's flowchart that receives the start message.</summary>
    public Flowchart? flow;

    /// <summary>The language code read at start; "00" when none is stored.</summary>
    private string idioma = "";

    protected override void Start()
    {
        idioma = Prefs.GetString(PrefKeys.Idioma, "00");
        // An empty but present "Idioma" (a new game before any language was chosen) counts as
        // chosen: only the missing key brings the prompt back.
        if (idioma == "00")
        {
            Log("no hay idioma");
            Flow().SendFungusMessage("mIdioma");
        }
        else
        {
            Log("El idioma es " + idioma);
            Flow().SendFungusMessage("mMenu");
        }
    }

    private Flowchart Flow() => ContentFields.Flow(flow, this);
}
