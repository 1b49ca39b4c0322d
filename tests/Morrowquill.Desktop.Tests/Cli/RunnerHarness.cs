using Morrowquill.Desktop.Cli;
using Morrowquill.Host.Scene;

namespace Morrowquill.Desktop.Tests.Cli;

/// <summary>
/// Runs the runner in-process against a temporary data folder and a copy of the fixture content
/// folder (Fixtures/content), whose scene files use the test behaviours of this assembly;
/// collects standard output, standard error and the log file.
/// </summary>
internal sealed class RunnerHarness : IDisposable
{
    public RunnerHarness()
    {
        Root = Path.Combine(Path.GetTempPath(), "morrowquill-runner-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Root, "data");
        ContentDir = Path.Combine(Root, "content");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "Cli", "Fixtures", "content"), ContentDir);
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

    /// <summary>Whether scene files name the game's own behaviours (for runs on the game's content) instead of the test ones.</summary>
    public bool GameComponents { get; set; }

    /// <summary>Stands for Ctrl+C.</summary>
    public CancellationToken Cancel { get; set; }

    /// <summary>Runs the runner with these arguments after the data and content folders.</summary>
    public int Run(params string[] args) => RunRaw(["--data-dir", DataDir, "--content", ContentDir, .. args]);

    /// <summary>Runs the runner with exactly these arguments.</summary>
    public int RunRaw(params string[] args)
    {
        var runner = new Runner
        {
            ComponentAssemblies = [GameComponents ? typeof(Morrowquill.Game.State.SaveLoadController).Assembly : typeof(RunnerHarness).Assembly],
            WindowHost = Window,
            CurrentDirectory = Root,
            ExecutableDirectory = Root,
            DefaultDataDir = () => DataDir,
            Cancel = Cancel,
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

    /// <summary>Copies a folder with everything in it.</summary>
    internal static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.EnumerateDirectories(from))
            CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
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

        /// <summary>What Run returns: 1 stands for a window that cannot open.</summary>
        public int Exit { get; set; }

        public int Run(World world, WindowRequest request)
        {
            Request = request;
            SceneAtStart = world.ActiveSceneName;
            if (Exit != 0)
                return Exit;
            for (var i = 0; i < (request.Frames ?? 3) && !world.QuitRequested; i++)
                world.Step(request.FixedFrameTime ?? 1f / 60f);
            world.Shutdown();
            return 0;
        }
    }
}
