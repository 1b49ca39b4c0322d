using BenchmarkDotNet.Attributes;
using Morrowquill.Host.Logging;
using Morrowquill.Host.Scene;
using Morrowquill.Host.SceneFiles;

namespace Morrowquill.Bench.Budgets;

/// <summary>What the location benchmarks share: one run per location, and a throwaway data folder.</summary>
public abstract class LocationBenchmark
{
    [ParamsSource(nameof(Scenes))]
    public string Scene { get; set; } = "";

    public static IEnumerable<string> Scenes() => Locations.Names();

    protected GameLog Log { get; } = new();

    protected string DataDir { get; private set; } = "";

    protected void CreateDataDir() => DataDir = Directory.CreateTempSubdirectory("mq-bench-location-").FullName;

    /// <summary>A world over the real content with the location loaded, failing the run when it does not load.</summary>
    protected World Loaded(SceneFileSource scenes)
    {
        var world = Locations.NewWorld(scenes, Log, DataDir);
        if (!world.LoadSceneNow(Scene))
            throw new InvalidOperationException($"{Scene} does not load: {world.LastContentError?.Message}");
        return world;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(DataDir, recursive: true);
}

/// <summary>
/// A location change as the player meets it: the scene file read and checked, its objects built
/// and awake, and the first frame stepped (Start of every behaviour, the first story blocks).
/// Budget: under 30 ms for the heaviest location.
/// </summary>
[MemoryDiagnoser]
public class LocationChangeBenchmarks : LocationBenchmark
{
    private SceneFileSource _scenes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scenes = Locations.Scenes(Log);
        CreateDataDir();
        Loaded(_scenes);
    }

    [Benchmark(Description = "load + first frame")]
    public World LoadAndFirstFrame()
    {
        var world = Locations.NewWorld(_scenes, Log, DataDir);
        world.LoadSceneNow(Scene);
        world.Step(Locations.FrameTime);
        return world;
    }
}

/// <summary>
/// A steady headless frame of each location, two seconds after it loaded (dialogue may be on
/// screen, the character standing). Budget: 5,000 frames a second or more (200 µs a frame), so
/// playthroughs and the explorer stay fast; and nothing allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class HeadlessFrameBenchmarks : LocationBenchmark
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        CreateDataDir();
        _world = Loaded(Locations.Scenes(Log));
        for (var i = 0; i < 120; i++)
            _world.Step(Locations.FrameTime);
    }

    [Benchmark(Description = "one frame")]
    public void Frame() => _world.Step(Locations.FrameTime);
}
