using Morrowquill.Host.Logging;
using Morrowquill.Host.Scene;
using Xunit;

namespace Morrowquill.TestSupport;

/// <summary>
/// The one base of the tests' world harnesses: a world whose log is collected, stepped with a
/// fixed frame time, with the scene loads it saw and the few moves every test makes. The
/// subsystem harnesses (story, state, flow, characters, the content playthroughs) derive from it
/// and add what their tests build; nothing here waits on real time.
/// </summary>
public class WorldHarness
{
    /// <summary>The fixed frame time of a headless run.</summary>
    public const float Dt = 1f / 60f;

    /// <summary>Makes the world from <paramref name="options"/>, with a log of its own unless the options give one.</summary>
    public WorldHarness(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        var log = options.Log ?? new GameLog();
        // Lines written before the harness existed (a preference file read when it was opened).
        Lines.AddRange(log.Recent);
        log.AddSink(Lines.Add);
        World = new World(new WorldOptions
        {
            Prefs = options.Prefs,
            Log = log,
            Scenes = options.Scenes,
            ScreenSize = options.ScreenSize,
            Seed = options.Seed,
            DataPath = options.DataPath,
            ContentPath = options.ContentPath,
            // Harness worlds speak the game's five languages unless a test says otherwise.
            Languages = options.Languages ?? TestLanguages.Five,
            SettingKeys = options.SettingKeys,
        });
        World.SceneLoaded += Loaded.Add;
    }

    public World World { get; }

    /// <summary>Every log line, in order.</summary>
    public List<string> Lines { get; } = [];

    /// <summary>Scenes that came up, in order.</summary>
    public List<string> Loaded { get; } = [];

    public IEnumerable<string> Errors => Lines.Where(l => l.StartsWith(GameLog.ErrorPrefix, StringComparison.Ordinal));

    /// <summary>Error and warning lines.</summary>
    public IEnumerable<string> Problems =>
        Lines.Where(l => l.StartsWith(GameLog.ErrorPrefix, StringComparison.Ordinal) || l.StartsWith("warning: ", StringComparison.Ordinal));

    public void Step(int frames = 1, float dt = Dt)
    {
        for (var i = 0; i < frames; i++)
            World.Step(dt);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        var end = World.Time.Time + seconds;
        while (World.Time.Time < end - 1e-4f)
            World.Step(Dt);
    }

    /// <summary>Loads a scene now (its creation hooks run, no frame yet), failing the test when it does not load.</summary>
    public void LoadNow(string name) =>
        Assert.True(World.LoadSceneNow(name), $"scene {name} did not load: {World.LastContentError?.Message}");

    /// <summary>The log lines since the last call.</summary>
    public List<string> Take()
    {
        var copy = Lines.ToList();
        Lines.Clear();
        return copy;
    }

    /// <summary>Runs a public operation as content does ("PATH Component.Method"); a failure becomes an error line.</summary>
    public bool Call(string operation) => Operation.Parse(operation).TryInvoke(World, Caller);

    /// <summary>How <see cref="Call"/> names itself in the error line of a failed operation.</summary>
    protected virtual string Caller => "test";

    /// <summary>The component of the type on the object at a path (active or not).</summary>
    public T Component<T>(string path) where T : class =>
        (World.FindByPath(path) ?? throw new InvalidOperationException($"no object {path}")).GetComponent<T>();
}
