using Morrowquill.Host.Prefs;

namespace Morrowquill.Game.State;

/// <summary>
/// The preference keys that the game's code spells out. Everything the behaviours of different
/// scenes tell each other goes through these keys, so each is written and read only under the
/// exact text here.
/// </summary>
/// <remarks>
/// Besides these, every scene object that carries a state-bound behaviour has a world-state key
/// of its own: its exact name, in the form "C1_T05_M0_Perro" (chapter, "_T", two-digit pairing
/// number, "_M", keep flag, "_", short name). Those keys come from the scene files and the
/// <see cref="NewGameTable"/>, not from here. Every writer stores 0 or 1 under an integer key;
/// how a reader treats a missing key or another value is one of the ways of
/// <see cref="KeyReading"/>.
/// </remarks>
public static class PrefKeys
{
    // ---- bookkeeping: strings -------------------------------------------------------------

    /// <summary>String: the chosen language, "ES", "EN", "CN", "PT" or "RS".</summary>
    public const string Idioma = "Idioma";

    /// <summary>String: the scene in which the player last saved (continue default "CF_00").</summary>
    public const string EscenaActual = "Escena_Actual";

    /// <summary>String: the scene the player comes from, for the entry placement.</summary>
    public const string EscenaBack = "EscenaBack";

    /// <summary>String: the hotspot the player last acted on.</summary>
    public const string ObjectActual = "ObjectActual";

    /// <summary>String: the letter the player typed.</summary>
    public const string MensajeTony = "MensajeTony";

    /// <summary>String: the tag of the camera that is live now.</summary>
    public const string Cam1 = "Cam1";

    /// <summary>String: the tag of the other camera.</summary>
    public const string Cam2 = "Cam2";

    // ---- bookkeeping: start flags and locks (integers) -------------------------------------

    /// <summary>Start flag: a new game was chosen and the new-game table is still to be written.</summary>
    public const string FromNew = "FromNew";

    /// <summary>Start flag: continue was chosen and the save file is still to be restored.</summary>
    public const string FromCont = "FromCont";

    /// <summary>Start flag of the older save controller; nothing in the game sets it.</summary>
    public const string FromMenu = "FromMenu";

    /// <summary>A lock; 0 = unlocked.</summary>
    public const string Bloqueo = "Bloqueo";

    // ---- settings ---------------------------------------------------------------------------

    /// <summary>1 = the menu music may fade in and out.</summary>
    public const string MusicOn = "music_on";

    /// <summary>The sound setting; no behaviour reads it.</summary>
    public const string SoundOn = "sound_on";

    // ---- world-state keys that the code names -----------------------------------------------

    /// <summary>1 = the second John controller may be switched on.</summary>
    public const string PlayerV = "C1_T00_M0_PlayerV";

    public const string KeyA = "C2_T00_M0_KeyA";

    public const string KeyB = "C2_T00_M0_KeyB";

    /// <summary>The four crypt runes; all four at 1 solve the crypt.</summary>
    public const string ARunaC = "C2_T00_M0_ARunaC";

    public const string ARunaA = "C2_T00_M0_ARunaA";

    public const string ARunaS = "C2_T00_M0_ARunaS";

    public const string ARunaO = "C2_T00_M0_ARunaO";

    /// <summary>The three offerings of the spell (not in the new-game table).</summary>
    public const string Esqueleto = "C3_T25_M0_Esqueleto";

    public const string Tubo = "C3_T27_M0_Tubo";

    public const string Gema = "C3_T23_M0_Gema";

    /// <summary>Story facts that the ending reads; set by content, not in the new-game table.</summary>
    public const string KeyMuerteJimmy = "C1_T00_M0_KeyMuerteJimmy";

    public const string KeyMuerteMadre = "C1_T00_M0_KeyMuerteMadre";

    /// <summary>The endings reached; written by the ending check and read by no behaviour.</summary>
    public const string KeyEnd01 = "C1_T00_M0_KeyEnd01";

    public const string KeyEnd02 = "C1_T00_M0_KeyEnd02";

    public const string KeyEnd03 = "C1_T00_M0_KeyEnd03";

    public const string KeyEnd04 = "C1_T00_M0_KeyEnd04";

    // ---- sins ---------------------------------------------------------------------------------

    /// <summary>The prefix of a sin key: "Key_" followed by the sin's name.</summary>
    public const string SinPrefix = "Key_";

    public const string Gula = "Key_Gula";

    public const string Avaricia = "Key_Avaricia";

    public const string Pereza = "Key_Pereza";

    public const string Lujuria = "Key_Lujuria";

    public const string Ira = "Key_Ira";

    public const string Soberbia = "Key_Soberbia";

    public const string Envidia = "Key_Envidia";

    /// <summary>The seven sin keys that the ending check reads, in the order it reads them.</summary>
    public static readonly IReadOnlyList<string> Sins = [Gula, Avaricia, Pereza, Lujuria, Ira, Soberbia, Envidia];

    /// <summary>The sin key of a sin's name ("Ira" gives "Key_Ira").</summary>
    public static string Sin(string name) => SinPrefix + name;
}

/// <summary>
/// The three ways in which the game reads an integer key. Every reader uses one of them, and a
/// missing key is never an error.
/// </summary>
public static class KeyReading
{
    /// <summary>
    /// Shown unless 0: default 1, and every value but 0 counts as 1. The state-bound objects read
    /// their own key this way, so an object whose key was never written is shown.
    /// </summary>
    public static bool ShownUnlessZero(this PreferenceStore prefs, string key) => prefs.GetInt(key, 1) != 0;

    /// <summary>Copied: the value as it stands, default 1 (the save controller's saves).</summary>
    public static int Copied(this PreferenceStore prefs, string key) => prefs.GetInt(key, 1);

    /// <summary>1 only: default 0, and only the value 1 counts (every other reader).</summary>
    public static bool OneOnly(this PreferenceStore prefs, string key) => prefs.GetInt(key, 0) == 1;
}
