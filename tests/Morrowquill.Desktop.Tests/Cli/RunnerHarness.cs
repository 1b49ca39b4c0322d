using System.Numerics;
using Morrowquill.Desktop.Cli;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;
using Morrowquill.Host.UI;

namespace Morrowquill.Desktop.Tests.Cli;

/// <summary>
/// Runs the runner in-process against a temporary data folder and content folder, with the
/// scenes below and the test behaviours of this assembly; collects standard output, standard
/// error and the log file.
/// </summary>
internal sealed class RunnerHarness : IDisposable
{
    public RunnerHarness()
    {
        Root = Path.Combine(Path.GetTempPath(), "morrowquill-runner-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Root, "data");
        ContentDir = Path.Combine(Root, "content");
        Directory.CreateDirectory(Path.Combine(ContentDir, "scenes"));
        LogFile = Path.Combine(Root, "run.log");
    }

    public string Root { get; }

    public string DataDir { get; }

    public string ContentDir { get; }

    public string LogFile { get; }

    public string Stdout { get; private set; } = "";

    public string Stderr { get; private set; } = "";

    public World? World { get; private set; }

    public FakeWindow Window { get; } = new();

    /// <summary>The scenes the runner sees, built in code.</summary>
    public static CodeSceneSource Scenes() => new CodeSceneSource()
        .Add("Menu", w => w.CreateObject("Ops").AddComponent<Operations>())
        .Add("Hooks", w =>
        {
            var camera = w.CreateObject("Camera");
            camera.Transform.Position = new Vector3(0, 0, -10);
            camera.AddComponent<Camera>();
            var a = w.CreateObject("A");
            a.AddComponent<HookLogger>();
            a.AddComponent<BoxCollider>();
            w.CreateObject("B").AddComponent<HookLogger>();
        })
        .Add("Throws", w =>
        {
            w.CreateObject("T").AddComponent<ThrowingUpdate>();
            w.CreateObject("A").AddComponent<HookLogger>();
        })
        .Add("Counter", w => w.CreateObject("Counter").AddComponent<RunCounter>())
        .Add("Tree", w =>
        {
            var room = w.CreateObject("Room");
            room.Transform.Position = new Vector3(1, 2, 3);
            room.Transform.EulerAngles = new Vector3(0, 90, 0);
            var lamp = w.CreateObject("Lamp", room.Transform);
            lamp.Transform.LocalPosition = new Vector3(0, 0, 1);
            var off = w.CreateObject("Off", room.Transform);
            off.SetActive(false);
            w.CreateObject("Under", off.Transform);
            var gone = w.CreateObject("Gone");
            gone.AddComponent<Doomed>();
        })
        .Add("Play", w =>
        {
            var camera = w.CreateObject("Camera");
            camera.Transform.Position = new Vector3(0, 0, -10);
            camera.AddComponent<Camera>();
            var room = w.CreateObject("Room");
            var dog = w.CreateObject("Perro", room.Transform);
            dog.Transform.LocalPosition = new Vector3(2, 1, 0);
            dog.AddComponent<HookLogger>();
            dog.AddComponent<BoxCollider>();
            var behind = w.CreateObject("Behind");
            behind.Transform.Position = new Vector3(0, 0, -20);
            behind.AddComponent<BoxCollider>();
            w.CreateObject("Bare");
            var aside = w.CreateObject("Aside");
            aside.Transform.Position = new Vector3(100, 0, 0);
            aside.AddComponent<BoxCollider>();
            var canvas = w.CreateObject("Canvas");
            var button = w.CreateObject("Boton", canvas.Transform).AddComponent<Button>();
            button.rect = new Vector4(100, 600, 200, 50);
            button.onClick.AddListener(() => w.Log.Write("clicked"));
            w.CreateObject("Ops").AddComponent<Operations>();
            var story = w.CreateObject("Story");
            story.AddComponent<Flowchart>();
            w.Service<StoryService>().MessageReceived += (f, m) => w.Log.Write($"message {m} to {f.Name}");
        });

    /// <summary>A scene that is not there as far as the runner's checks go, and one that fails to load.</summary>
    private sealed class WithBroken(CodeSceneSource inner) : ISceneSource
    {
        public bool Exists(string name) => name == "Broken" || inner.Exists(name);

        public IScenePlan Prepare(string name) =>
            name == "Broken"
                ? throw new ContentException("scenes/Broken.yaml", 3, "unknown component type \"Nope\"")
                : inner.Prepare(name);
    }

    /// <summary>Runs the runner with these arguments after the data and content folders.</summary>
    public int Run(params string[] args) => RunRaw(["--data-dir", DataDir, "--content", ContentDir, .. args]);

    /// <summary>Runs the runner with exactly these arguments.</summary>
    public int RunRaw(params string[] args)
    {
        var runner = new Runner
        {
            OpenScenes = (_, _, _) => new WithBroken(Scenes()),
            WindowHost = Window,
            CurrentDirectory = Root,
            ExecutableDirectory = Root,
            DefaultDataDir = () => DataDir,
        };
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var code = runner.Execute(args, stdout, stderr);
        Stdout = stdout.ToString();
        Stderr = stderr.ToString();
        World = runner.LastWorld;
        return code;
    }

    /// <summary>Writes a file under the harness folder; returns its path.</summary>
    public string Write(string name, string text)
    {
        var path = Path.Combine(Root, name);
        File.WriteAllText(path, text);
        return path;
    }

    public string[] LogLines() => File.ReadAllText(LogFile).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public string[] ErrorLines() => LogLines().Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToArray();

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A window that steps the world as the real one would, with a fixed frame time.</summary>
    internal sealed class FakeWindow : IGameWindowHost
    {
        public WindowRequest? Request { get; private set; }

        public string? SceneAtStart { get; private set; }

        public void Run(World world, WindowRequest request)
        {
            Request = request;
            SceneAtStart = world.ActiveSceneName;
            for (var i = 0; i < (request.Frames ?? 3) && !world.QuitRequested; i++)
                world.Step(request.FixedFrameTime ?? 1f / 60f);
        }
    }
}

/// <summary>Destroys its own object in its first frame.</summary>
public class Doomed : Behaviour
{
    protected override void Start() => Destroy(GameObject);
}
