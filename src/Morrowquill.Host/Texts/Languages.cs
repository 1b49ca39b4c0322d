using Morrowquill.Host.Prefs;

namespace Morrowquill.Host.Texts;

/// <summary>The languages texts are written in, and which one is shown now.</summary>
public static class Languages
{
    /// <summary>The preference string that holds the chosen language code.</summary>
    public const string PreferenceKey = "Idioma";

    /// <summary>The language shown when none (or an unknown one) is chosen.</summary>
    public const string Default = "EN";

    /// <summary>The language codes, in the order the menus list them.</summary>
    public static IReadOnlyList<string> Codes { get; } = ["ES", "EN", "CN", "PT", "RS"];

    /// <summary>Whether <paramref name="code"/> is one of the game's language codes.</summary>
    public static bool IsKnown(string code) => Codes.Contains(code, StringComparer.Ordinal);

    /// <summary>The language to show texts in now: "Idioma" when it is a known code, else "EN".</summary>
    public static string Current(PreferenceStore prefs)
    {
        var code = prefs.GetString(PreferenceKey, "");
        return IsKnown(code) ? code : Default;
    }
}
