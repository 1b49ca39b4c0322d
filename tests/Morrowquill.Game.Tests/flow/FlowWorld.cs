using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;

namespace Morrowquill.Game.Tests.Flow;

/// <summary>
/// A headless world for the scene-flow behaviours: scenes built from code, the log, the story
/// messages flowcharts receive and every scene load requested, in order.
/// </summary>
internal sealed class FlowWorld
{
    public const float Dt = 1f / 60f;

    private readonly RecordingScenes _scenes = new();

    public FlowWorld()
    {
        World = new World(new WorldOptions { Scenes = _scenes });
        World.Log.AddSink(Lines.Add);
        World.Service<StoryService>().MessageReceived += (f, m) => Messages.Add($"{f.Name} {m}");
        World.SceneLoaded += Loaded.Add;
    }

    public World World { get; }

    public List<string> Lines { get; } = [];

    public IEnumerable<string> Errors => Lines.Where(l => l.StartsWith("error: ", StringComparison.Ordinal));

    /// <summary>Story messages delivered, as "FLOWCHART MESSAGE".</summary>
    public List<string> Messages { get; } = [];

    /// <summary>Scene names asked for, in order (valid or not).</summary>
    public List<string> Requests => _scenes.Asked;

    /// <summary>Scenes that came up, in order.</summary>
    public List<string> Loaded { get; } = [];

    /// <summary>Adds a scene; <paramref name="build"/> creates its objects (nothing by default).</summary>
    public FlowWorld Scene(string name, Action<World>? build = null)
    {
        _scenes.Add(name, build ?? (_ => { }));
        return this;
    }

    /// <summary>Loads a scene now and runs its first frame.</summary>
    public FlowWorld Start(string name)
    {
        Assert.True(World.LoadSceneNow(name), $"scene {name} failed to load");
        Step();
        return this;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            World.Step(Dt);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        var end = World.Time.Time + seconds;
        while (World.Time.Time < end - 1e-4f)
            World.Step(Dt);
    }

    public T Component<T>(string path) where T : class =>
        (World.FindByPath(path) ?? throw new InvalidOperationException($"no object {path}")).GetComponent<T>();

    /// <summary>Runs a content operation as a button would: a failure becomes an error line.</summary>
    public bool Call(string operation) => Operation.Parse(operation).TryInvoke(World, "test");

    /// <summary>Sets "Idioma", or erases it for null.</summary>
    public void SetIdioma(string? lang)
    {
        if (lang is null)
            World.Prefs.DeleteKey("Idioma");
        else
            World.Prefs.SetString("Idioma", lang);
    }

    /// <summary>Adds an object with a flowchart whose story has no blocks (behaviours set its booleans).</summary>
    public static Flowchart AddStory(World world, string name = "Story") =>
        (Flowchart)world.CreateObject(name).AddComponent(new Flowchart { script = "booleans: {}\nblocks: {}\n" });
}

/// <summary>Scenes built by code that note every name the world asks for, in order.</summary>
internal sealed class RecordingScenes : ISceneSource
{
    private readonly CodeSceneSource _inner = new();

    public List<string> Asked { get; } = [];

    public void Add(string name, Action<World> build) => _inner.Add(name, build);

    public bool Exists(string name)
    {
        Asked.Add(name);
        return _inner.Exists(name);
    }

    public IScenePlan Prepare(string name) => _inner.Prepare(name);
}
