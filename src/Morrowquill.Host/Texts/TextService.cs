using Morrowquill.Host.Diagnostics;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Texts;

/// <summary>
/// The string tables of one world, read from its content folder on first use, and the lines
/// they give in the language chosen now (the game's language preference).
/// </summary>
public sealed class TextService : IWorldService
{
    private readonly List<IKeyedText> _following = [];
    private World? _world;
    private StringTables? _tables;
    private string _shownLanguage = "";
    private bool _watching;

    /// <inheritdoc/>
    public void Attach(World world) => _world = world;

    private World World => _world ?? throw new InvalidOperationException("text service is not attached");

    /// <summary>The world's tables (none when the world has no content folder).</summary>
    public StringTables Tables => _tables ??= Load();

    /// <summary>The line of <paramref name="key"/> in the language chosen now; "$KEY" when no table has it, so the gap shows.</summary>
    public string Line(string key) => Line(key, World.Languages.Current(World.Prefs));

    /// <summary>The line of <paramref name="key"/> in <paramref name="language"/> (with the usual fallbacks); "$KEY" when no table has it.</summary>
    public string Line(string key, string language) => Tables.Resolve(key, language) ?? TextKey.Marker + key;

    /// <summary>
    /// Checks a keyed interface text as its scene is built (a key no table has, a language that
    /// is none of the game's) and shows its line at once, so it reads right even while hidden.
    /// </summary>
    public void Check(IKeyedText text, Action<string> error)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(error);
        var key = text.TextKey;
        if (key.Length == 0)
        {
            if (text.TextLanguage.Length > 0)
                error($"language \"{text.TextLanguage}\" is set but no key names the line to show");
            return;
        }
        if (!Texts.TextKey.IsValid(key))
            error($"key \"{key}\" is not a key of the string tables (letters, digits, \"_\", \"-\" and \".\", starting with a letter)");
        else if (!Tables.Has(key))
            error($"no string table has the key \"{key}\" (add it to {StringTables.FolderName}/{World.Languages.Default}{StringTables.Extension})");
        if (text.TextLanguage.Length > 0 && !World.Languages.IsKnown(text.TextLanguage))
            error($"language \"{text.TextLanguage}\" is none of {string.Join(", ", World.Languages.Codes)} (leave it empty for the language chosen)");
        Follow(text);
    }

    /// <summary>Shows a keyed text's line now, and again whenever the language chosen changes (unless its language is fixed).</summary>
    public void Follow(IKeyedText text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.TextKey.Length == 0)
            return;
        Show(text, World.Languages.Current(World.Prefs));
        if (text.TextLanguage.Length > 0 || _following.Contains(text))
            return;
        // Texts of scenes left behind are dropped now and then, so the list does not grow with every load.
        if (_following.Count >= 256 && _following.Count % 256 == 0)
            _following.RemoveAll(static t => t.IsGone);
        _following.Add(text);
        if (!_watching)
        {
            _watching = true;
            _shownLanguage = World.Languages.Current(World.Prefs);
            World.AddPhaseHandler(FramePhase.Late, FollowLanguage);
        }
    }

    private void Show(IKeyedText text, string current) =>
        text.ShowLine(Line(text.TextKey, text.TextLanguage.Length > 0 ? text.TextLanguage : current));

    /// <summary>After the frame's late hooks: a change of the chosen language shows every followed text in the new language. Runs every frame: one preference read.</summary>
    private void FollowLanguage()
    {
        var current = World.Languages.Current(World.Prefs);
        if (current == _shownLanguage)
            return;
        _shownLanguage = current;
        _following.RemoveAll(static t => t.IsGone);
        foreach (var text in _following)
            Show(text, current);
    }

    /// <summary>
    /// Uses tables already read from this world's content folder (a tool that builds many worlds
    /// from the same content reads them once); their mistakes were reported where they were read.
    /// </summary>
    public void UseTables(StringTables tables) => _tables = tables ?? throw new ArgumentNullException(nameof(tables));

    /// <summary>Reads the tables again (after a tool or test changed the files).</summary>
    public void Reload() => _tables = null;

    private StringTables Load()
    {
        var root = World.ContentPath;
        var tables = root.Length == 0 ? StringTables.Empty(World.Languages) : StringTables.Load(root, World.Languages);
        // The game goes on with the lines that could be read; `morrowquill check` lists these as errors.
        foreach (var mistake in tables.Diagnostics)
            World.Log.Warning(ContentDiagnosticLog.Text(mistake));
        return tables;
    }
}
