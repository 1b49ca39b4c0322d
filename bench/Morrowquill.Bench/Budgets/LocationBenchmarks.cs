using BenchmarkDotNet.Attributes;
using Morrowquill.Host.Logging;
using Morrowquill.Host.Scene;
using Morrowquill.Host.SceneFiles;

namespace Morrowquill.Bench.Budgets;

/// <summary>
/// A location change as the player meets it: the scene file read and checked, its objects built
/// and awake, and the first frame stepped (Start of every behaviour, the first story blocks).
/// Budget: under 30 ms for the heaviest location.
/// </summary>
[MemoryDiagnoser]
public class LocationChangeBenchmarks
{
    private GameLog _log = null!;
    private SceneFileSource _scenes = null!;
    private string _data = "";

    [ParamsSource(nameof(Scenes))]
    public string Scene { get; set; } = "";

    public static IEnumerable<string> Scenes() => Locations.Names();

    [GlobalSetup]
    public void Setup()
    {
        _log = new GameLog();
        _scenes = Locations.Scenes(_log);
        _data = Directory.CreateTempSubdirectory("mq-bench-location-").FullName;
        var check = Locations.NewWorld(_scenes, _log, _data);
        if (!check.LoadSceneNow(Scene))
            throw new InvalidOperationException($"{Scene} does not load: {check.LastContentError?.Message}");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_data, recursive: true);

    [Benchmark(Description = "load + first frame")]
    public World LoadAndFirstFrame()
    {
        var world = Locations.NewWorld(_scenes, _log, _data);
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
public class HeadlessFrameBenchmarks
{
    private World _world = null!;
    private string _data = "";

    [ParamsSource(nameof(Scenes))]
    public string Scene { get; set; } = "";

    public static IEnumerable<string> Scenes() => Locations.Names();

    [GlobalSetup]
    public void Setup()
    {
        var log = new GameLog();
        _data = Directory.CreateTempSubdirectory("mq-bench-frame-").FullName;
        _world = Locations.NewWorld(Locations.Scenes(log), log, _data);
        if (!_world.LoadSceneNow(Scene))
            throw new InvalidOperationException($"{Scene} does not load: {_world.LastContentError?.Message}");
        for (var i = 0; i < 120; i++)
            _world.Step(Locations.FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_data, recursive: true);

    [Benchmark(Description = "one frame")]
    public void Frame() => _world.Step(Locations.FrameTime);
}
