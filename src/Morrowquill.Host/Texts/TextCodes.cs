namespace Morrowquill.Host.Texts;

/// <summary>
/// The stable codes of mistakes in string tables and in what content names of them; docs and
/// tools name a mistake by its code, never by its wording.
/// </summary>
public static class TextCodes
{
    /// <summary>A table file is not valid YAML.</summary>
    public const string TableYaml = "TX0001";

    /// <summary>A table file is not a flat mapping of keys to texts.</summary>
    public const string TableShape = "TX0002";

    /// <summary>A key is not written as keys are.</summary>
    public const string BadKey = "TX0003";

    /// <summary>A key is given twice in one table.</summary>
    public const string DuplicateKey = "TX0004";

    /// <summary>A file of the texts folder is not CODE.yaml for a known language.</summary>
    public const string UnknownTableFile = "TX0005";

    /// <summary>A table file cannot be read.</summary>
    public const string UnreadableTable = "TX0006";

    /// <summary>A key used or given in some language is missing in another (an error).</summary>
    public const string MissingTranslation = "TX0010";

    /// <summary>A key of the tables that no content names (a warning).</summary>
    public const string UnusedKey = "TX0011";

    /// <summary>A text holds a character the game's font cannot draw (an error).</summary>
    public const string Undrawable = "TX0012";

    /// <summary>Content names a key that no table has.</summary>
    public const string UnknownKey = "TX0013";

    /// <summary>No font to draw texts with was found, so characters were checked against the built-in one (a warning).</summary>
    public const string NoFont = "TX0014";
}
