namespace Morrowquill.Game.Flow;

/// <summary>
/// The five languages of the game, their codes under the preference string "Idioma", and the
/// preference keys the menu and the scene flow share.
/// </summary>
internal static class Idiomas
{
    /// <summary>The preference string that holds the chosen language code.</summary>
    public const string Key = "Idioma";

    public const string ES = "ES";
    public const string EN = "EN";
    public const string CN = "CN";
    public const string PT = "PT";
    public const string RS = "RS";

    /// <summary>The order in which the localised sets of one object per language are set up.</summary>
    public static readonly string[] SetOrder = [EN, ES, CN, PT, RS];

    public static bool IsKnown(string code) => code is ES or EN or CN or PT or RS;

    /// <summary>The closing formula of the letter in a language, or "" for an unknown code.</summary>
    public static string ClosingFormula(string code) => code switch
    {
        ES => " Atentamente: Mark",
        EN => " Yours sincerely: Mark",
        CN => " 此致: 马克",
        PT => " Atenciosamente: Mark",
        RS => " Искренне ваш: Марк",
        _ => "",
    };
}

/// <summary>Bookkeeping keys of the preference store that the scene flow reads and writes.</summary>
internal static class FlowKeys
{
    /// <summary>Start flag: a new game was started from the menu.</summary>
    public const string FromNew = "FromNew";

    /// <summary>Start flag: continue was chosen in the menu.</summary>
    public const string FromCont = "FromCont";

    /// <summary>The scene of the last save point.</summary>
    public const string EscenaActual = "Escena_Actual";

    /// <summary>The scene the player comes from.</summary>
    public const string EscenaBack = "EscenaBack";

    /// <summary>The letter the player typed.</summary>
    public const string MensajeTony = "MensajeTony";

    /// <summary>The introduction: the first scene of a new game and the default save point.</summary>
    public const string FirstScene = "CF_00";

    /// <summary>The main menu scene.</summary>
    public const string MenuScene = "Menu";
}
