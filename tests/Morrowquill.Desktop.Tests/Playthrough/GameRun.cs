using Morrowquill.Desktop.Cli;
using Morrowquill.Desktop.Tests.Slice;
using Morrowquill.Game.Interaction;
using Morrowquill.Game.State;
using Morrowquill.Host.Story;

namespace Morrowquill.Desktop.Tests.Playthrough;

/// <summary>What one headless run of the runner left behind.</summary>
internal sealed record GameRunResult(
    int Code, string Stderr, string[] Log, string[] Transcript, Dictionary<string, string> Prefs,
    IReadOnlyList<string> ScenesLoaded, IReadOnlyList<string> Messages, string LastScene)
{
    public IEnumerable<string> Errors => Log.Where(l => l.StartsWith("error: ", StringComparison.Ordinal));

    public IEnumerable<string> Warnings => Log.Where(l => l.StartsWith("warning: ", StringComparison.Ordinal));

    /// <summary>The scenes John, Peter or Mark entered, in order, as the placement logs them.</summary>
    public IEnumerable<string> Entered => Log.Where(l => l.StartsWith("Escena actual ", StringComparison.Ordinal)).Select(l => l["Escena actual ".Length..]);

    /// <summary>What a continue restored: the items put back in the bag, in order, and the world-state entries read from the save.</summary>
    public (string[] Bag, Dictionary<string, string> Keys) Restored()
    {
        var restore = Log.SkipWhile(l => !l.StartsWith("Escena actual ", StringComparison.Ordinal)).Skip(1).TakeWhile(l => l != "Loaded").ToList();
        var bag = restore.Where(l => l.StartsWith("inventory: ", StringComparison.Ordinal)).Select(l => l["inventory: ".Length..]).ToArray();
        var keys = new Dictionary<string, string>();
        foreach (var line in restore.Where(l => l.StartsWith("nombre: ", StringComparison.Ordinal)))
        {
            var at = line.IndexOf(" VALOR: ", StringComparison.Ordinal);
            keys[line["nombre: ".Length..at]] = line[(at + " VALOR: ".Length)..];
        }
        return (bag, keys);
    }
}

/// <summary>
/// Plays the checkout's game through the runner, headless and offline, from the main menu with
/// an input script of Playthrough/scripts, in one data folder kept for the whole test so that a
/// second run continues from what the first one saved.
/// </summary>
internal sealed class GameRun : IDisposable
{
    public static readonly string Scripts = Path.Combine(SliceContent.Checkout, "tests", "Morrowquill.Desktop.Tests", "Playthrough", "scripts");

    private readonly string _root = Directory.CreateTempSubdirectory("mq-playthrough-").FullName;

    public string DataDir => Path.Combine(_root, "data");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    public string[] SavedInventory()
    {
        using var file = File.OpenRead(SaveLoadController.SavePathIn(DataDir));
        return [.. SaveFileCodec.Read(file).Inventory.Where(s => s is not null and not Inventory.Empty).Select(s => s!)];
    }

    /// <summary>The frame of the script line that carries <paramref name="marker"/> in its comment.</summary>
    public static int FrameOf(string script, string marker)
    {
        var line = File.ReadLines(Path.Combine(Scripts, script)).Single(l => l.Contains(marker, StringComparison.Ordinal));
        return int.Parse(line.Split(' ', 2)[0], System.Globalization.CultureInfo.InvariantCulture);
    }

    public GameRunResult Run(string name, string script, int? frames = null)
    {
        var log = Path.Combine(_root, name + ".log");
        var prefs = Path.Combine(_root, name + ".prefs");
        var transcript = Path.Combine(_root, name + ".transcript");
        var scenes = new List<string>();
        var messages = new List<string>();
        Runner? runner = null;
        var hooked = false;
        void Hook()
        {
            if (hooked || runner?.LastWorld is not { } world)
                return;
            hooked = true;
            world.SceneLoaded += scenes.Add;
            world.Service<StoryService>().MessageReceived += (_, message) => messages.Add(message);
        }
        runner = new Runner
        {
            CurrentDirectory = _root,
            ExecutableDirectory = _root,
            // The world is made just after its scene source: the first line it logs (the main
            // menu's, before any story message) hooks its events.
            OpenScenes = (root, gameLog, assemblies) =>
            {
                gameLog.AddSink(_ => Hook());
                return SceneFiles.Open(root, gameLog, assemblies);
            },
        };
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        string[] args =
        [
            "--headless", "--offline", "--scene", "Menu", "--content", SliceContent.Root, "--data-dir", DataDir,
            "--input", Path.Combine(Scripts, script), "--log", log, "--dump-prefs", prefs, "--transcript", transcript,
            .. frames is { } n ? new[] { "--frames", n.ToString(System.Globalization.CultureInfo.InvariantCulture) } : [],
        ];
        var code = runner.Execute(args, stdout, stderr);
        return new GameRunResult(code, stderr.ToString(), File.ReadAllLines(log), File.ReadAllLines(transcript),
            File.ReadAllLines(prefs).Select(l => l.Split('\t')).ToDictionary(p => p[0], p => p[2]),
            scenes, messages, runner.LastWorld!.ActiveSceneName);
    }
}
