using Morrowquill.Host.Audio;
using Morrowquill.Host.Scene;
using Morrowquill.Host.SceneFiles;
using Morrowquill.Host.Texts;

namespace Morrowquill.Host.Story;

/// <summary>
/// A story flowchart: named boolean variables and blocks of story commands started by a
/// message, at scene start or by a menu choice. Behaviours talk to it through its booleans and
/// messages. The story is read from content/story/NAME.yaml (<see cref="story"/>) or from the
/// scene file itself (<see cref="script"/>); docs/story-format.md describes the format.
/// </summary>
/// <remarks>
/// The flowchart hears messages from the moment its object is built (so a creation hook of an
/// object earlier in the scene file already reaches it), runs its start blocks in its first-
/// frame hook, and stops its blocks when its object is deactivated or destroyed. The story is
/// read once, at the scene's content check or at first use.
/// </remarks>
public sealed class Flowchart : Behaviour, IWorldComponent, IContentChecked
{
    /// <summary>The story file content/story/NAME.yaml this flowchart runs ("" for none).</summary>
    public string story = "";

    /// <summary>The story written in the scene file itself, same format ("" for none).</summary>
    public string script = "";

    private Dictionary<string, bool> _booleans = new(StringComparer.Ordinal);
    private StoryProgram? _program;
    private List<StoryDiagnostic>? _loadErrors;
    private StoryService? _service;

    internal StoryService Service => _service ??= World.Service<StoryService>();

    void IWorldComponent.OnAttached(World world)
    {
        if (GameObject.IsTemplate)
            return;
        _service = world.Service<StoryService>();
        _service.Register(this);
    }

    void IWorldComponent.OnLive(bool live) { }

    internal override void OnRemoved() => _service?.Unregister(this);

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        _service = null;
    }

    internal override void OnCloned(Component source) =>
        _booleans = new Dictionary<string, bool>(((Flowchart)source)._booleans, StringComparer.Ordinal);

    protected internal override void Awake() => _ = Program;

    protected internal override void Start() => Service.RunStartBlocks(this);

    protected internal override void OnDisable() => Service.StopRuns(this);

    // ---- booleans and messages ---------------------------------------------------------

    /// <summary>The boolean of this name; a name the flowchart does not hold reads as false.</summary>
    public bool GetBooleanVariable(string key)
    {
        if (_program is null)
            _ = Program;
        return _booleans.TryGetValue(key, out var v) && v;
    }

    /// <summary>Sets a boolean (a name the story does not declare is added).</summary>
    public void SetBooleanVariable(string key, bool value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_program is null)
            _ = Program;
        _booleans[key] = value;
    }

    public bool HasVariable(string key) => _booleans.ContainsKey(key);

    /// <summary>The booleans this flowchart holds, for tools and the debugging overlay.</summary>
    public IReadOnlyDictionary<string, bool> Booleans => _booleans;

    /// <summary>Starts the blocks of this flowchart that wait for <paramref name="message"/>.</summary>
    public void SendFungusMessage(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Service.Deliver(this, message);
    }

    /// <summary>Starts a block by name (content may bind this to a button); false when it is already running.</summary>
    public bool ExecuteBlock(string blockName) => Service.StartBlock(this, blockName);

    /// <summary>Whether the story declares this boolean under "booleans:".</summary>
    public bool Declares(string boolean) => Program.Declares(boolean);

    /// <summary>Whether some block of the story starts on this message.</summary>
    public bool HasBlockFor(string message) => Program.Handles(message);

    /// <summary>Whether the named block is running now.</summary>
    public bool IsRunning(string blockName) => Service.IsRunning(this, blockName);

    // ---- the story ------------------------------------------------------------------------

    /// <summary>The story this flowchart runs (empty when it has none or the story has mistakes).</summary>
    public StoryProgram Program
    {
        get
        {
            if (_program is null)
                Load(log: true);
            return _program!;
        }
    }

    /// <summary>Where the story comes from, for messages: its file, or "script" for one written in the scene.</summary>
    internal string SourceLabel => story.Length > 0 ? StoryDisplayPath : "script";

    /// <summary>The story file as messages name it: as the scene loader names its files when it has them.</summary>
    private string StoryDisplayPath =>
        World.Scenes is SceneFileSource files && ContentRoot.Length > 0 &&
        string.Equals(Path.GetFullPath(ContentRoot), files.ContentRoot, StringComparison.Ordinal)
            ? $"{files.DisplayFolder("story")}/{story}.yaml"
            : StoryPath;

    private string StoryPath => Path.Combine(ContentRoot, "story", story + ".yaml");

    /// <summary>The content folder: the world's, else the one its scene files come from.</summary>
    private string ContentRoot =>
        World.ContentPath.Length > 0 ? World.ContentPath : (World.Scenes as SceneFileSource)?.ContentRoot ?? "";

    private void Load(bool log)
    {
        _program = StoryProgram.Empty;
        var errors = new List<StoryDiagnostic>();
        var text = ReadSource(errors);
        if (text is not null)
        {
            var program = World.Service<StoryPrograms>().Cache.Parse(text, SourceLabel, World.Languages, out var parseErrors);
            errors.AddRange(parseErrors);
            if (program is not null)
            {
                _program = program;
                foreach (var b in program.Booleans)
                    _booleans.TryAdd(b.Name, b.Initial);
            }
        }
        if (errors.Count == 0)
            return;
        // Without the content check (a scene built in code) the mistakes are logged; the
        // flowchart then runs nothing but still holds the booleans behaviours set.
        _loadErrors = errors;
        if (!log)
            return;
        foreach (var e in errors)
            World.Log.Error(FormatForLog(e));
    }

    private string? ReadSource(List<StoryDiagnostic> errors)
    {
        if (story.Length > 0 && script.Length > 0)
        {
            errors.Add(new StoryDiagnostic(0, 0, StoryCodes.Source, "set either \"story\" or \"script\", not both"));
            return null;
        }
        if (script.Length > 0)
            return script;
        if (story.Length == 0)
            return null; // A flowchart without a story only holds the booleans behaviours set.
        if (!IsNameInsideStoryFolder(story))
        {
            errors.Add(new StoryDiagnostic(0, 0, StoryCodes.Source, $"story \"{story}\" is not a name inside the content's story folder"));
            return null;
        }
        if (ContentRoot.Length == 0)
        {
            errors.Add(new StoryDiagnostic(0, 0, StoryCodes.Source, $"story \"{story}\": this world has no content folder"));
            return null;
        }
        try
        {
            return Morrowquill.Host.Files.ContentLimits.ReadText(StoryPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.Add(new StoryDiagnostic(0, 0, StoryCodes.Source, File.Exists(StoryPath) ? $"cannot be read: {ex.Message}" : "no such story file"));
            return null;
        }
    }

    /// <summary>The file (or place) a story mistake is in: the story file, the scene's inline
    /// script, or the flowchart itself when the mistake is in how its fields are set.</summary>
    private string? PlaceOfMistakes(ContentCheck? check) =>
        story.Length > 0 && script.Length == 0 ? StoryDisplayPath
        : script.Length > 0 && story.Length == 0 ? (check is null ? $"Flowchart \"{GameObject.Path}\" script" : $"{check.File}:{check.Line} script")
        : check is null ? $"Flowchart \"{GameObject.Path}\"" : null;

    private string FormatForLog(StoryDiagnostic e)
    {
        var where = PlaceOfMistakes(null);
        return e.Line > 0 ? $"{where}:{e.Line}: {e.Problem}" : $"{where}: {e.Problem}";
    }

    // ---- the content check -------------------------------------------------------------

    /// <summary>
    /// Reads the story and checks what it names against the built scene: operations of
    /// <c>call</c>, objects of <c>activate</c>/<c>deactivate</c>, flowcharts and messages of
    /// <c>send … to:</c>, scenes of <c>load</c> and clips of <c>sound</c>/<c>music</c>.
    /// </summary>
    public void CheckContent(ContentCheck check)
    {
        ArgumentNullException.ThrowIfNull(check);
        StoryContentCheck.Enlist(check, this);
        if (_program is null)
            Load(log: false); // The mistakes go to the check instead.
        var program = _program!;
        var file = PlaceOfMistakes(check);
        if (_loadErrors is not null)
        {
            foreach (var e in _loadErrors)
            {
                // A story that cannot be had at all (no such file, unreadable) is reported at the
                // scene line that names it, with the file it looked for.
                if (file is null)
                    check.Error(e.Problem, code: e.Code);
                else if (e.Line == 0 && e.Code == StoryCodes.Source)
                    check.Error($"story \"{story}\": {e.Problem} ({file})", code: e.Code);
                else
                    check.Error(e.In(file));
            }
            return;
        }
        var world = check.World;
        var tables = world.Service<TextService>().Tables;
        foreach (var mistake in program.UnknownKeys(tables))
        {
            if (file is null)
                check.Error(mistake.Problem, code: mistake.Code);
            else
                check.Error(mistake.In(file));
        }
        foreach (var command in program.AllCommands())
        {
            switch (command)
            {
                case CallCommand call:
                    check.CheckOperation(call.Operation, file, command.Line);
                    break;
                case SetActiveCommand setActive when FindObject(world, setActive.Path) is null:
                    check.Error($"no object at \"{setActive.Path}\"", file, command.Line, StoryCodes.SceneReference);
                    break;
                case SendCommand { To: { } to } send:
                    var target = FindObject(world, to);
                    if (target is null)
                        check.Error($"send to \"{to}\": no object there", file, command.Line, StoryCodes.SceneReference);
                    else if (target.FindComponent<Flowchart>() is not { } other)
                        check.Error($"send to \"{to}\": that object has no Flowchart", file, command.Line, StoryCodes.SceneReference);
                    else if (!other.HasBlockFor(send.Message))
                        check.Error($"send to \"{to}\": no block of its story starts on message \"{send.Message}\"", file, command.Line, StoryCodes.SceneReference);
                    break;
                case LoadCommand load when world.Scenes is not { } scenes || !scenes.Exists(load.Scene):
                    check.Error($"load: no scene named \"{load.Scene}\"", file, command.Line, StoryCodes.SceneReference);
                    break;
                case PlayCommand play:
                    try
                    {
                        _ = world.Service<SoundLibrary>().Get(play.Clip);
                    }
                    catch (SoundFormatException ex)
                    {
                        check.Error($"{(play.Music ? "music" : "sound")}: {ex.Message}", file, command.Line, StoryCodes.SceneReference);
                    }
                    break;
            }
        }
    }

    /// <summary>A story name stays inside content/story: subfolders allowed, no rooted paths or "..".</summary>
    private static bool IsNameInsideStoryFolder(string name) =>
        !Path.IsPathRooted(name) && !name.Contains('\\', StringComparison.Ordinal) &&
        name.Split('/').All(part => part.Length > 0 && part != "." && part != "..");

    private static GameObject? FindObject(World world, string path) => world.FindByPath(path) ?? world.TryFind(path);
}
