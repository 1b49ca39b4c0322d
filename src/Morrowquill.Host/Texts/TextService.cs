using Morrowquill.Host.Scene;
using Morrowquill.Host.SceneFiles;
using Morrowquill.Host.Story;

namespace Morrowquill.Host.Texts;

/// <summary>
/// The string tables of one world, read from its content folder on first use, and the lines
/// they give in the language chosen now ("Idioma").
/// </summary>
public sealed class TextService : IWorldService
{
    private World? _world;
    private StringTables? _tables;

    /// <inheritdoc/>
    public void Attach(World world) => _world = world;

    private World World => _world ?? throw new InvalidOperationException("text service is not attached");

    /// <summary>The world's tables (none when the world has no content folder).</summary>
    public StringTables Tables => _tables ??= Load();

    /// <summary>The line of <paramref name="key"/> in the language chosen now; "$KEY" when no table has it, so the gap shows.</summary>
    public string Line(string key) => Line(key, StoryLanguage.Current(World.Prefs));

    /// <summary>The line of <paramref name="key"/> in <paramref name="language"/> (with the usual fallbacks); "$KEY" when no table has it.</summary>
    public string Line(string key, string language) => Tables.Resolve(key, language) ?? TextKey.Marker + key;

    /// <summary>Reads the tables again (after a tool or test changed the files).</summary>
    public void Reload() => _tables = null;

    private StringTables Load()
    {
        var root = World.ContentPath.Length > 0 ? World.ContentPath : (World.Scenes as SceneFileSource)?.ContentRoot ?? "";
        var tables = root.Length == 0 ? StringTables.Empty : StringTables.Load(root);
        // The game goes on with the lines that could be read; `morrowquill check` lists these as errors.
        foreach (var mistake in tables.Diagnostics)
            World.Log.Warning(mistake.Render());
        return tables;
    }
}
