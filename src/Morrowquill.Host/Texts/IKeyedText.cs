namespace Morrowquill.Host.Texts;

/// <summary>
/// An interface text that shows a line of the string tables: the text service fills it when
/// its scene is built, and again when the player's language changes (unless it has a fixed
/// language, as the per-language copies of a menu have).
/// </summary>
public interface IKeyedText
{
    /// <summary>The key of the line ("" for a text that names none).</summary>
    string TextKey { get; }

    /// <summary>The language the line is always shown in; "" for the language chosen now.</summary>
    string TextLanguage { get; }

    /// <summary>Whether the text is gone from the world (its object destroyed).</summary>
    bool IsGone { get; }

    /// <summary>Shows the line.</summary>
    void ShowLine(string line);
}
