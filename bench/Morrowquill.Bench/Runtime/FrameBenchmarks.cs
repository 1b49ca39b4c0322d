using BenchmarkDotNet.Attributes;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Timing;

namespace Morrowquill.Bench.Runtime;

/// <summary>A behaviour with both every-frame hooks, each doing a little arithmetic.</summary>
public sealed class Ticker : Behaviour
{
    private float _value;

    public float Value => _value;

    protected internal override void Update() => _value = (_value * 0.999f) + 1f;

    protected internal override void LateUpdate() => _value -= 0.5f;
}

/// <summary>A behaviour whose timed sequence waits one frame, then a short time, forever.</summary>
public sealed class Sequencer : Behaviour
{
    public int Steps { get; private set; }

    protected internal override void Start() => StartCoroutine(Run());

    private IEnumerator<Wait> Run()
    {
        while (true)
        {
            Steps++;
            yield return Wait.NextFrame;
            yield return Wait.ForSeconds(0.05f);
        }
    }
}

/// <summary>
/// One frame of a scene of 1,000 behaviours with every-frame hooks, against a hand-written
/// loop that calls the same hooks directly (the baseline): the ratio is the cost of the frame
/// loop's dispatch. Allocated bytes are per frame, after the scene has settled.
/// </summary>
[MemoryDiagnoser]
public class FrameDispatchBenchmarks
{
    private const int Count = 1000;
    private const float FrameTime = 1f / 60f;

    private World _world = null!;
    private Ticker[] _tickers = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _tickers = new Ticker[Count];
        _world.BeginBatch();
        for (var i = 0; i < Count; i++)
            _tickers[i] = _world.CreateObject($"T{i}").AddComponent<Ticker>();
        _world.EndBatch();
        // Past the first frames: starts done, buffers grown.
        for (var i = 0; i < 10; i++)
            _world.Step(FrameTime);
    }

    [Benchmark(Baseline = true, Description = "direct loop")]
    public void DirectLoop()
    {
        var tickers = _tickers;
        for (var i = 0; i < tickers.Length; i++)
            tickers[i].Update();
        for (var i = 0; i < tickers.Length; i++)
            tickers[i].LateUpdate();
    }

    [Benchmark(Description = "World.Step")]
    public void WorldFrame() => _world.Step(FrameTime);
}

/// <summary>A steady frame of 1,000 behaviours each running a timed sequence: what the sequences cost per frame.</summary>
[MemoryDiagnoser]
public class TimedSequenceBenchmarks
{
    private const int Count = 1000;
    private const float FrameTime = 1f / 60f;

    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _world.BeginBatch();
        for (var i = 0; i < Count; i++)
            _world.CreateObject($"S{i}").AddComponent<Sequencer>();
        _world.EndBatch();
        for (var i = 0; i < 10; i++)
            _world.Step(FrameTime);
    }

    [Benchmark(Description = "World.Step with sequences")]
    public void WorldFrame() => _world.Step(FrameTime);
}
