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
/// One frame of a scene of 1,000 and of 10,000 behaviours with every-frame hooks, against a loop
/// that calls the same hooks through the behaviour base class (the baseline: virtual calls, as
/// any runtime must make them), and a sealed direct loop the compiler can inline, for reference.
/// The ratio to the baseline is the cost of the frame loop's dispatch; budget 1.25x. Allocated
/// bytes are per frame, after the scene has settled.
/// </summary>
[MemoryDiagnoser]
public class FrameDispatchBenchmarks
{
    private const float FrameTime = 1f / 60f;

    private World _world = null!;
    private Ticker[] _tickers = null!;
    private Behaviour[] _behaviours = null!;

    [Params(1000, 10000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _tickers = new Ticker[Count];
        _world.BeginBatch();
        for (var i = 0; i < Count; i++)
            _tickers[i] = _world.CreateObject($"T{i}").AddComponent<Ticker>();
        _world.EndBatch();
        _behaviours = [.. _tickers];
        // Past the first frames: starts done, buffers grown.
        for (var i = 0; i < 10; i++)
            _world.Step(FrameTime);
    }

    [Benchmark(Baseline = true, Description = "base-class loop")]
    public void BaseClassLoop()
    {
        var behaviours = _behaviours;
        for (var i = 0; i < behaviours.Length; i++)
            behaviours[i].Update();
        for (var i = 0; i < behaviours.Length; i++)
            behaviours[i].LateUpdate();
    }

    [Benchmark(Description = "direct loop (sealed, inlined)")]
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

/// <summary>
/// A steady frame of a fuller scene: 1,000 behaviours, a camera with the pointer over the
/// screen (a ray each frame), 100 colliders of which 10 are triggers around moving bodies,
/// and 20 interface buttons. Measures what the subsystems add, and that they allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class MixedSceneBenchmarks
{
    private const float FrameTime = 1f / 60f;

    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _world.BeginBatch();
        var camera = _world.CreateObject("Camera");
        camera.Transform.Position = new System.Numerics.Vector3(0, 0, -20);
        camera.AddComponent<Morrowquill.Host.Rendering.Camera>();
        for (var i = 0; i < 1000; i++)
            _world.CreateObject($"T{i}").AddComponent<Ticker>();
        for (var i = 0; i < 100; i++)
        {
            var obj = _world.CreateObject($"C{i}");
            obj.Transform.Position = new System.Numerics.Vector3((i % 10) - 5, (i / 10) - 5, 0);
            var box = obj.AddComponent<Morrowquill.Host.Physics.BoxCollider>();
            if (i % 10 == 0)
                box.isTrigger = true;
        }
        for (var i = 0; i < 10; i++)
        {
            var body = _world.CreateObject($"Body{i}");
            body.Transform.Position = new System.Numerics.Vector3((i % 10) - 5, -5, 0);
            body.AddComponent<Morrowquill.Host.Physics.SphereCollider>();
            body.AddComponent<Morrowquill.Host.Physics.Rigidbody>();
            body.AddComponent<Mover>();
        }
        var canvas = _world.CreateObject("Canvas");
        for (var i = 0; i < 20; i++)
        {
            var button = _world.CreateObject($"B{i}", canvas.Transform).AddComponent<Morrowquill.Host.UI.Button>();
            button.rect = new System.Numerics.Vector4(i * 60, 650, 50, 40);
        }
        _world.EndBatch();
        _world.Input.QueueMove(640, 360);
        for (var i = 0; i < 200; i++)
            _world.Step(FrameTime);
    }

    [Benchmark(Description = "World.Step, mixed scene")]
    public void WorldFrame() => _world.Step(FrameTime);
}

/// <summary>Moves its object up and down through the trigger column, so trigger pairs begin and end.</summary>
public sealed class Mover : Behaviour
{
    private float _phase;

    protected internal override void FixedUpdate()
    {
        _phase += 0.02f;
        var p = Transform.Position;
        Transform.Position = new System.Numerics.Vector3(p.X, MathF.Sin(_phase) * 5f, p.Z);
    }
}
