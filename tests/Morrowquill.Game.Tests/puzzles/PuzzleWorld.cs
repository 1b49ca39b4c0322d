using System.Numerics;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Prefs;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;

namespace Morrowquill.Game.Tests.Puzzles;

/// <summary>
/// A headless world for the puzzles: its own data folder, a log kept for assertions, a main
/// camera, a fixed frame time, and taps at screen points or on colliders.
/// </summary>
public sealed class PuzzleWorld : WorldHarness, IDisposable
{
    public PuzzleWorld(Vector3? cameraAt = null, Vector3? cameraTurn = null)
        : base(new WorldOptions { DataPath = NewDataDir(), Prefs = new PreferenceStore(), Languages = LanguageSet.None })
    {
        DataDir = World.DataPath;
        Camera = World.CreateObject("Main Camera");
        Camera.Tag = "MainCamera";
        Camera.Transform.Position = cameraAt ?? Vector3.Zero;
        Camera.Transform.EulerAngles = cameraTurn ?? Vector3.Zero;
        Camera.AddComponent<Camera>();
        World.CreateObject("Story").AddComponent<Flowchart>();
        World.Service<StoryService>().MessageReceived += (_, m) => Messages.Add(m);
    }

    /// <summary>The story messages the flowchart "Story" heard, in order.</summary>
    public List<string> Messages { get; } = [];

    public GameObject Camera { get; }

    public string DataDir { get; }

    /// <summary>Game seconds since the first frame.</summary>
    public float Now => World.Time.Time;

    private static string NewDataDir() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "mq-puzzles-" + Guid.NewGuid().ToString("N"))).FullName;

    /// <summary>Steps until at least <paramref name="seconds"/> of game time have gone by since the first frame.</summary>
    public void StepUntil(float seconds, float dt = Dt)
    {
        while (World.Time.FrameCount == 0 || Now < seconds)
            World.Step(dt);
    }

    /// <summary>Presses the pointer at a screen point on one frame and releases it on the next.</summary>
    public void Tap(Vector2 screen, float dt = Dt)
    {
        World.Input.QueueMove(screen.X, screen.Y);
        World.Input.QueueButton(true);
        World.Step(dt);
        World.Input.QueueButton(false);
        World.Step(dt);
    }

    /// <summary>Taps where the live camera shows the centre of the object's collider.</summary>
    public void Tap(GameObject target)
    {
        var at = World.Physics.ScreenPointOf(target.GetComponent<Collider>());
        Assert.True(at.HasValue, $"\"{target.Path}\" is not on the screen");
        Tap(at.Value);
    }

    public int Count(string line) => Lines.Count(l => l == line);

    public void Dispose()
    {
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
