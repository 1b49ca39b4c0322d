namespace Morrowquill.Host.SceneFiles;

/// <summary>
/// The stable codes of the scene and prefab loader's diagnostics ("SC" and four digits). A code
/// names a kind of mistake, not its wording, so docs, tests and tools can rely on it; a new kind
/// gets a new number, and a number is never reused. docs/content-format.md lists them.
/// </summary>
public static class SceneCodes
{
    /// <summary>The YAML itself cannot be read (syntax, an empty file, two documents, unreadable file).</summary>
    public const string Yaml = "SC0001";

    /// <summary>A key written twice in one mapping.</summary>
    public const string DuplicateKey = "SC0002";

    /// <summary>A scene file's own shape: not a mapping, an unknown top-level key, a missing "scene" or "objects".</summary>
    public const string SceneShape = "SC0010";

    /// <summary>The scene's declared name differs from its file name.</summary>
    public const string SceneName = "SC0011";

    /// <summary>Two scene files claim one name (also differing only by case).</summary>
    public const string DuplicateScene = "SC0012";

    /// <summary>A file in scenes/ that is not NAME.yaml.</summary>
    public const string StrayFile = "SC0013";

    /// <summary>An object entry that is not an object, or has no usable name.</summary>
    public const string ObjectShape = "SC0020";

    /// <summary>An unknown key on an object or a prefab instance.</summary>
    public const string UnknownKey = "SC0021";

    /// <summary>An unknown, abstract or ambiguous component type, or a component entry without a type.</summary>
    public const string UnknownType = "SC0030";

    /// <summary>A field the component does not have.</summary>
    public const string UnknownField = "SC0031";

    /// <summary>A field that cannot be set from a file (read-only, or of a kind files cannot write).</summary>
    public const string FieldNotSettable = "SC0032";

    /// <summary>A value of the wrong kind for its field.</summary>
    public const string BadValue = "SC0033";

    /// <summary>A path to an object that is not there, is ambiguous, or lacks the component the field needs.</summary>
    public const string Dangling = "SC0040";

    /// <summary>A prefab that cannot be found, or a bad prefab name.</summary>
    public const string MissingPrefab = "SC0050";

    /// <summary>A prefab that contains itself, directly or through others.</summary>
    public const string PrefabLoop = "SC0051";

    /// <summary>A prefab file's own shape: not one object, a bad "params" or "base" section.</summary>
    public const string PrefabShape = "SC0052";

    /// <summary>A prefab instance's parameter: unknown, missing, or of the wrong kind.</summary>
    public const string BadParameter = "SC0053";

    /// <summary>An override that names no object or component of the prefab.</summary>
    public const string BadOverride = "SC0054";

    /// <summary>A picture or sound that is missing or cannot be read.</summary>
    public const string Asset = "SC0060";

    /// <summary>An operation naming a component or method that is not there.</summary>
    public const string Operation = "SC0070";

    /// <summary>An operation's object is not there when the scene loads (a warning: it may come later).</summary>
    public const string OperationLater = "SC0071";

    /// <summary>A component's own check of its content found a mistake.</summary>
    public const string ComponentCheck = "SC0080";

    /// <summary>A component could not be made or a field could not be set while building.</summary>
    public const string Build = "SC0081";

    /// <summary>A content warning raised by a component's own check.</summary>
    public const string ComponentWarning = "SC0082";

    /// <summary>No scene file of the name asked for.</summary>
    public const string NoScene = "SC0090";
}
