using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;
using Morrowquill.TestSupport;

namespace Morrowquill.Game.Tests.Flow;

/// <summary>
/// A headless world for the scene-flow behaviours: scenes built from code, the log, the story
/// messages flowcharts receive and every scene load requested, in order.
/// </summary>
internal sealed class FlowWorld : WorldHarness
{
    private readonly RecordingScenes _scenes;

    public FlowWorld()
        : this(new RecordingScenes())
    {
    }

    private FlowWorld(RecordingScenes scenes)
        : base(new WorldOptions { Scenes = scenes })
    {
        _scenes = scenes;
        World.Service<StoryService>().MessageReceived += (f, m) => Messages.Add($"{f.Name} {m}");
    }

    /// <summary>Story messages delivered, as "FLOWCHART MESSAGE".</summary>
    public List<string> Messages { get; } = [];

    /// <summary>Scene names asked for, in order (valid or not).</summary>
    public List<string> Requests => _scenes.Asked;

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
