using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Puzzles;

/// <summary>
/// The crypt of four runes: on the first frame at which the four rune keys are all exactly 1,
/// tells the story flowcharts "mCripta", once per stay in the scene.
/// </summary>
public class PuzzleCripta : Behaviour
{
    /// <summary>The rune keys, tested in this order.</summary>
    public static readonly string[] Runas = ["C2_T00_M0_ARunaC", "C2_T00_M0_ARunaA", "C2_T00_M0_ARunaS", "C2_T00_M0_ARunaO"];

    private bool conseguido;

    protected override void Start() => conseguido = false;

    // Four preference reads a frame; the store is a dictionary, so this allocates nothing.
    protected override void Update()
    {
        if (conseguido)
            return;
        foreach (var key in Runas)
        {
            if (Prefs.GetInt(key, 0) != 1)
                return;
        }
        BroadcastFungusMessage("mCripta");
        conseguido = true;
    }
}

/// <summary>
/// The spell of three offerings: the offering keys are cleared before the first frame, so the
/// three must be made during this stay; <see cref="Hechizocomplet"/> tells the flowcharts
/// "mHechizo" when all three are 1.
/// </summary>
public class puzzle_OJO : Behaviour
{
    private const string Esqueleto = "C3_T25_M0_Esqueleto";
    private const string Tubo = "C3_T27_M0_Tubo";
    private const string Gema = "C3_T23_M0_Gema";

    protected override void Start()
    {
        Prefs.SetInt(Esqueleto, 0);
        Prefs.SetInt(Tubo, 0);
        Prefs.SetInt(Gema, 0);
    }

    /// <summary>Logs the three offering keys and sends "mHechizo" when all three are 1.</summary>
    public void Hechizocomplet()
    {
        Log("Esqueleto " + Prefs.GetInt(Esqueleto, 0));
        Log("Tubo " + Prefs.GetInt(Tubo, 0));
        Log("Gema " + Prefs.GetInt(Gema, 0));
        if (Prefs.GetInt(Esqueleto, 0) == 1 && Prefs.GetInt(Tubo, 0) == 1 && Prefs.GetInt(Gema, 0) == 1)
            BroadcastFungusMessage("mHechizo");
    }
}

/// <summary>
/// A keypad button of the code lock: its key is the first character of its object's name
/// ("7Boton" types 7). <see cref="ClickBotonTaquilla"/> sends "mCandado" when the field then
/// holds exactly three characters; the flowchart that hears it judges the code.
/// </summary>
public class RellenandoInput : Behaviour
{
    /// <summary>The field that shows the code typed so far.</summary>
    public Morrowquill.Host.UI.InputField? input;

    /// <summary>Adds this button's key to the field.</summary>
    public void ClickBoton()
    {
        var field = Field();
        field.text += Key();
    }

    /// <summary>Adds this button's key; sends "mCandado" when the field now holds exactly 3 characters.</summary>
    public void ClickBotonTaquilla()
    {
        var field = Field();
        field.text += Key();
        if (field.text.Length == 3)
            BroadcastFungusMessage("mCandado");
    }

    /// <summary>Empties the field.</summary>
    public void ClearBoton() => Field().text = "";

    private Morrowquill.Host.UI.InputField Field() =>
        input ?? throw new MissingComponentException($"RellenandoInput on \"{GameObject.Path}\" has no input field");

    private char Key() =>
        GameObject.Name.Length > 0
            ? GameObject.Name[0]
            : throw new InvalidOperationException("the button's object has an empty name, so it has no key");
}

/// <summary>The exit button of the sliding tile puzzle: gives control back to the player.</summary>
public class PuzzleButton : Behaviour
{
    /// <summary>Activates "Player", deactivates "SlidingTile_3by3", then this button's own object.</summary>
    public void Salir()
    {
        Find("Player").SetActive(true);
        Find("SlidingTile_3by3").SetActive(false);
        GameObject.SetActive(false);
    }
}
