using Morrowquill.Game.State;
using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Flow;

/// <summary>
/// The five languages of the game and their codes under the preference string "Idioma".
/// </summary>
internal static class Idiomas
{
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

/// <summary>The scenes the scene flow names itself (its preference keys are in <c>PrefKeys</c>).</summary>
internal static class FlowKeys
{
    /// <summary>The introduction: the first scene of a new game and the default save point.</summary>
    public const string FirstScene = "CF_00";

    /// <summary>The main menu scene.</summary>
    public const string MenuScene = "Menu";
}

/// <summary>The game's languages as the runtime takes them: the five codes under "Idioma", English when none is chosen.</summary>
public static class GameLanguages
{
    public static LanguageSet Set { get; } =
        new(PrefKeys.Idioma, Idiomas.EN, Idiomas.ES, Idiomas.EN, Idiomas.CN, Idiomas.PT, Idiomas.RS);
}
