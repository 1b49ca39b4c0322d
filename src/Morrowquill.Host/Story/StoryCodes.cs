namespace Morrowquill.Host.Story;

/// <summary>
/// The stable codes of story mistakes. Docs, tests and tools name a mistake by its code; the
/// wording of its message may change.
/// </summary>
public static class StoryCodes
{
    /// <summary>The story is not valid YAML.</summary>
    public const string Yaml = "ST0001";

    /// <summary>A tab is used for indenting.</summary>
    public const string Tab = "ST0002";

    /// <summary>The story, a block, a command or a choice is not shaped as the format says (a missing or unknown key).</summary>
    public const string Shape = "ST0003";

    /// <summary>An unknown command.</summary>
    public const string UnknownCommand = "ST0004";

    /// <summary>A value of the wrong kind: true/false, seconds, a single text, an empty one.</summary>
    public const string BadValue = "ST0005";

    /// <summary>A language code that is none of the game's.</summary>
    public const string UnknownLanguage = "ST0006";

    /// <summary>A boolean used but not declared under "booleans:".</summary>
    public const string UndeclaredBoolean = "ST0007";

    /// <summary>A condition that cannot be read.</summary>
    public const string BadCondition = "ST0008";

    /// <summary>A menu choice names no block of the story.</summary>
    public const string NoSuchBlock = "ST0009";

    /// <summary>A send to this flowchart of a message no block of it starts on.</summary>
    public const string NoHandler = "ST0010";

    /// <summary>A command after a menu, which never runs.</summary>
    public const string Unreachable = "ST0011";

    /// <summary>A text names a key that is not written as keys are.</summary>
    public const string BadKey = "ST0012";

    /// <summary>A text names a key that no string table has.</summary>
    public const string UnknownKey = "ST0013";

    /// <summary>The story file is missing, unreadable or named outside the story folder; or the flowchart sets both story and script.</summary>
    public const string Source = "ST0014";

    /// <summary>A command names something the built scene does not have (an object, an operation, a flowchart's block, a scene, a clip).</summary>
    public const string SceneReference = "ST0015";
}
