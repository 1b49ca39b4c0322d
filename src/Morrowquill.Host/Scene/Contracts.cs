using Morrowquill.Host.Diagnostics;

namespace Morrowquill.Host.Scene;

/// <summary>Where a world's scenes come from: the scene-file loader, or a test's own builder.</summary>
public interface ISceneSource
{
    /// <summary>Whether a scene of this name exists (the name is case-sensitive).</summary>
    bool Exists(string name);

    /// <summary>Reads and checks the scene; throws <see cref="ContentException"/> for any mistake.</summary>
    IScenePlan Prepare(string name);
}

/// <summary>A checked scene, ready to be built into a world.</summary>
public interface IScenePlan
{
    /// <summary>Creates the scene's objects; the world runs their creation hooks afterwards.</summary>
    void Build(World world);
}

/// <summary>
/// One or more content mistakes that stop a load, each a <see cref="ContentDiagnostic"/>. The
/// message is their short form, "FILE:LINE: problem" one line each, as the log shows them.
/// </summary>
public class ContentException : Exception
{
    public ContentException(string message) : base(message) =>
        Diagnostics = [ContentDiagnostic.Error("", 0, 0, "", message)];

    public ContentException() : base("content error") => Diagnostics = [];

    public ContentException(string message, Exception inner) : base(message, inner) =>
        Diagnostics = [ContentDiagnostic.Error("", 0, 0, "", message)];

    /// <summary>One mistake at a place of a file.</summary>
    public ContentException(string file, int line, string problem, string code = "")
        : this([ContentDiagnostic.Error(file, line, 0, code, problem)])
    {
    }

    /// <summary>Every mistake found, in the order they are printed.</summary>
    public ContentException(IReadOnlyList<ContentDiagnostic> diagnostics)
        : base(string.Join("\n", diagnostics.Select(ContentDiagnosticLog.Text)))
    {
        Diagnostics = diagnostics;
        if (diagnostics.Count == 1)
        {
            File = diagnostics[0].File;
            Line = diagnostics[0].Line;
            Problem = diagnostics[0].Message;
        }
    }

    /// <summary>The mistakes, as values.</summary>
    public IReadOnlyList<ContentDiagnostic> Diagnostics { get; }

    /// <summary>The file of the only mistake (null when there are several).</summary>
    public string? File { get; }

    /// <summary>The line of the only mistake.</summary>
    public int Line { get; }

    /// <summary>The only mistake's message.</summary>
    public string? Problem { get; }
}

/// <summary>
/// How the scene reaches the story without knowing it: the story subsystem registers itself
/// as the world's <see cref="World.StoryChannel"/> when it starts.
/// </summary>
public interface IStoryChannel
{
    /// <summary>Sends a message to every flowchart of the world.</summary>
    void Broadcast(string message);
}

/// <summary>A runtime subsystem that belongs to one world (story, navigation, interface, audio).</summary>
public interface IWorldService
{
    void Attach(World world);
}

/// <summary>A component that registers itself with a world subsystem (colliders, cameras, agents).</summary>
public interface IWorldComponent
{
    /// <summary>Called once when the component is added to an object of the world.</summary>
    void OnAttached(World world);

    /// <summary>Called when a behaviour component goes live (enabled on an active object) or stops.</summary>
    void OnLive(bool live);
}

/// <summary>A scene builder from code, for tests and tools: a name and an action that builds it.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly Dictionary<string, Action<World>> _scenes = new(StringComparer.Ordinal);

    public CodeSceneSource Add(string name, Action<World> build)
    {
        _scenes[name] = build;
        return this;
    }

    public bool Exists(string name) => _scenes.ContainsKey(name);

    public IScenePlan Prepare(string name) =>
        _scenes.TryGetValue(name, out var build)
            ? new Plan(build)
            : throw new ContentException($"no scene named \"{name}\"");

    private sealed class Plan(Action<World> build) : IScenePlan
    {
        public void Build(World world) => build(world);
    }
}

/// <summary>
/// A component that checks its own content once its scene is built and before the scene's first
/// frame: story files it names, operations it binds, pictures it shows. Mistakes reported here
/// stop the scene load like any other content error.
/// </summary>
public interface IContentChecked
{
    void CheckContent(ContentCheck check);
}

/// <summary>Where a component came from in a content file, and a place to report what is wrong with it.</summary>
public sealed class ContentCheck
{
    private readonly List<ContentDiagnostic> _errors;
    private readonly Action<string> _warn;

    public ContentCheck(World world, string file, int line, List<ContentDiagnostic> errors, Action<string> warn)
    {
        World = world;
        File = file;
        Line = line;
        _errors = errors;
        _warn = warn;
    }

    public World World { get; }

    /// <summary>The content file the component was written in.</summary>
    public string File { get; }

    /// <summary>The line of the component in that file (0 when unknown).</summary>
    public int Line { get; }

    /// <summary>Reports a mistake at a line of a file (the component's own place by default),
    /// with the stable code of its kind ("SC0080", a component's own check, unless given).</summary>
    public void Error(string problem, string? file = null, int line = -1, string code = "SC0080")
    {
        var f = file ?? File;
        var l = line < 0 ? (file is null ? Line : 0) : line;
        _errors.Add(ContentDiagnostic.Error(f, l, 0, code, problem));
    }

    /// <summary>Reports a mistake found with its own place and code (a story's line and column).</summary>
    public void Error(ContentDiagnostic diagnostic) => _errors.Add(diagnostic ?? throw new ArgumentNullException(nameof(diagnostic)));

    /// <summary>Writes a content warning line (the scene still loads).</summary>
    public void Warning(string problem) => _warn(problem);

    /// <summary>Checks that an operation names an object, component and method that exist now.</summary>
    public bool CheckOperation(Operation operation, string? file = null, int line = -1)
    {
        var obj = World.FindByPath(operation.ObjectPath) ?? World.TryFind(operation.ObjectPath);
        if (obj is null)
        {
            Error($"{operation}: no object at \"{operation.ObjectPath}\"", file, line);
            return false;
        }
        var component = obj.Components.FirstOrDefault(c => Operation.NameMatches(c.GetType(), operation.ComponentName));
        if (component is null)
        {
            Error($"{operation}: \"{obj.Path}\" has no {operation.ComponentName} component", file, line);
            return false;
        }
        var problem = operation.CheckAgainst(component.GetType());
        if (problem is not null)
        {
            Error($"{operation}: {problem}", file, line);
            return false;
        }
        return true;
    }
}
