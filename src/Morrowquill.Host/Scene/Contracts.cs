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

/// <summary>A mistake in a content file, with the place where it is.</summary>
public class ContentException : Exception
{
    public ContentException(string message) : base(message) { }

    public ContentException() { }

    public ContentException(string message, Exception inner) : base(message, inner) { }

    /// <summary>Builds "FILE:LINE: PROBLEM" (the line omitted when unknown).</summary>
    public ContentException(string file, int line, string problem)
        : base(line > 0 ? $"{file}:{line}: {problem}" : $"{file}: {problem}")
    {
        File = file;
        Line = line;
        Problem = problem;
    }

    public string? File { get; }

    public int Line { get; }

    public string? Problem { get; }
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
