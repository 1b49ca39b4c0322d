using Morrowquill.Host.Prefs;

namespace Morrowquill.Host.Scene;

/// <summary>
/// The languages a game's texts are written in, handed to the runtime by the game: their codes
/// in the order the game offers them, the one shown when none (or an unknown one) is chosen, and
/// the preference string that holds the choice. The runtime names no language itself.
/// </summary>
public sealed class LanguageSet
{
    public LanguageSet(string preferenceKey, string defaultCode, params string[] codes)
    {
        ArgumentNullException.ThrowIfNull(preferenceKey);
        ArgumentNullException.ThrowIfNull(defaultCode);
        ArgumentNullException.ThrowIfNull(codes);
        if (!codes.Contains(defaultCode, StringComparer.Ordinal))
            throw new ArgumentException($"the default language \"{defaultCode}\" is not one of the codes", nameof(defaultCode));
        PreferenceKey = preferenceKey;
        Default = defaultCode;
        Codes = [.. codes];
    }

    /// <summary>
    /// A game that names no languages: every text has the one language "", no preference is read,
    /// and a text given per language code is a mistake.
    /// </summary>
    public static LanguageSet None { get; } = new("", "", "");

    /// <summary>The preference string that holds the chosen language code ("" for none).</summary>
    public string PreferenceKey { get; }

    /// <summary>The language shown when none (or an unknown one) is chosen.</summary>
    public string Default { get; }

    /// <summary>The language codes, in the order the game offers them.</summary>
    public IReadOnlyList<string> Codes { get; }

    /// <summary>Whether <paramref name="code"/> is one of the game's language codes.</summary>
    public bool IsKnown(string code) => Codes.Contains(code, StringComparer.Ordinal);

    /// <summary>The language to show texts in now: the chosen one when it is known, else the default.</summary>
    public string Current(PreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (PreferenceKey.Length == 0)
            return Default;
        var code = prefs.GetString(PreferenceKey, "");
        return IsKnown(code) ? code : Default;
    }
}
