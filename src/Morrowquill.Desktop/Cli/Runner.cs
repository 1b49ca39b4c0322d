using System.CommandLine;
using System.Reflection;
using System.Text;
using Morrowquill.Desktop.Ads;
using Morrowquill.Desktop.Window;
using Morrowquill.Game.Flow;
using Morrowquill.Game.State;
using Morrowquill.Host.Diagnostics;
using Morrowquill.Host.Files;
using Morrowquill.Host.Logging;
using Morrowquill.Host.Net;
using Morrowquill.Host.Prefs;
using Morrowquill.Host.Scene;
using Morrowquill.Host.SceneFiles;

namespace Morrowquill.Desktop.Cli;

/// <summary>
/// The <c>morrowquill</c> command: plays the game in a window, or runs the same world headless
/// on a virtual screen with a fixed frame time, for tests and tools. One run builds a world
/// with the preference store of the data folder and a log, loads the start scene, plays an
/// input script if one is given, steps the frames, and at the end runs the quit hooks, writes
/// the preference store and the dumps asked for.
/// </summary>
/// <remarks>Exit codes: 0 finished, 2 bad arguments or input script, 3 content error, 1 anything else.</remarks>
internal sealed class Runner
{
    public const int ExitFinished = 0;
    public const int ExitFailure = 1;
    public const int ExitBadArguments = 2;
    public const int ExitContentError = 3;

    /// <summary>The window title.</summary>
    public const string Title = "Morrowquill";

    private const string Name = "morrowquill";

    /// <summary>The log of a window run, in the data folder, when no --log is given.</summary>
    public const string WindowLogFileName = "morrowquill.log";

    /// <summary>The --log value that writes the log to standard output.</summary>
    public const string LogToStandardOutput = "-";

    /// <summary>The assembly of the game's behaviours, whose types scene files name.</summary>
    private static readonly Assembly GameAssembly = typeof(SaveLoadController).Assembly;

    /// <summary>Runs the command line <paramref name="args"/>; returns the exit code.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) => new Runner().Execute(args, stdout, stderr);

    /// <summary>Assemblies whose component types scene files may name, besides the runtime's own.</summary>
    internal IReadOnlyList<Assembly> ComponentAssemblies { get; init; } = [GameAssembly];

    internal SceneSourceFactory OpenScenes { get; init; } = SceneFiles.Open;

    internal IGameWindowHost WindowHost { get; init; } = new RaylibWindowHost();

    /// <summary>What the input script's <c>continue</c> does.</summary>
    internal Action<World> ContinueDialogue { get; init; } = DialogueControl.Continue;

    /// <summary>Where the content folder is looked for when none is given.</summary>
    internal string CurrentDirectory { get; init; } = Environment.CurrentDirectory;

    internal string ExecutableDirectory { get; init; } = AppContext.BaseDirectory;

    /// <summary>The data folder when none is given.</summary>
    internal Func<string> DefaultDataDir { get; init; } = DataFolder.Default;

    /// <summary>Ends a run early (Ctrl+C): the game quits at the end of the frame, and the run still shuts down and writes what it should.</summary>
    internal CancellationToken Cancel { get; init; }

    /// <summary>The world of the last run, for tests.</summary>
    internal World? LastWorld { get; private set; }

    public int Execute(string[] args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(args);
        var commandLine = new RunnerCommandLine();
        commandLine.Root.SetAction(result => RunGame(commandLine.ToOptions(result), stdout, stderr));
        commandLine.Check.SetAction(result => RunCheck(result.GetValue(commandLine.CheckContent), stdout, stderr));
        commandLine.Explore.Command.SetAction(result =>
            ResolveContent(result.GetValue(commandLine.Explore.Content), stderr, out var root) ??
            commandLine.Explore.Run(result, root, ComponentAssemblies.ToArray(), stdout, stderr));
        commandLine.SaveShow.SetAction(result =>
            ShowSave(result.GetValue(commandLine.SaveDataDir), result.GetValue(commandLine.SaveFile), stdout, stderr));
        var parsed = commandLine.Root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors)
                stderr.WriteLine($"{Name}: {error.Message}");
            stderr.WriteLine($"Try '{Name} --help'.");
            return ExitBadArguments;
        }
        try
        {
            return parsed.Invoke(new InvocationConfiguration
            {
                Output = stdout,
                Error = stderr,
                EnableDefaultExceptionHandler = false,
            });
        }
        catch (Exception ex)
        {
            return Fail(stderr, ExitFailure, $"{ex.GetType().Name}: {ex.Message}");
        }
    }

    // ---- a run of the game ------------------------------------------------------------------

    private int RunGame(RunnerOptions options, TextWriter stdout, TextWriter stderr)
    {
        InputScript? script = null;
        if (options.InputScript is { } scriptPath)
        {
            if (!File.Exists(scriptPath))
                return Fail(stderr, ExitBadArguments, $"--input: no file \"{scriptPath}\"");
            try
            {
                script = InputScript.Load(scriptPath);
            }
            catch (InputScriptException ex)
            {
                foreach (var problem in ex.Problems)
                    stderr.WriteLine(problem);
                return ExitBadArguments;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return Fail(stderr, ExitBadArguments, $"--input: cannot read \"{scriptPath}\": {ex.Message}");
            }
            if (options.DumpScene is null && script.Commands.FirstOrDefault(c => c.Kind == InputCommandKind.DumpScene) is { } dump)
                return Fail(stderr, ExitBadArguments, $"{script.FileName}:{dump.Line}: dump-scene writes to the --dump-scene FILE; name one");
        }

        if (ResolveContent(options.ContentDir, stderr, out var contentRoot) is { } contentExit)
            return contentExit;

        var dataDir = options.DataDir ?? DefaultDataDir();
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(stderr, options.DataDir is null ? ExitFailure : ExitBadArguments,
                $"the data folder \"{dataDir}\" cannot be made: {ex.Message}");
        }

        // A window run keeps the terminal for what the player must see: its log goes to the data
        // folder (standard output only with --log -), and its error lines also to standard error.
        var logFile = options.LogFile ?? (options.Mode == RunMode.Window ? Path.Combine(dataDir, WindowLogFileName) : LogToStandardOutput);
        LogWriter logWriter;
        try
        {
            logWriter = LogWriter.Open(logFile == LogToStandardOutput ? null : logFile, stdout);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return options.LogFile is null
                ? Fail(stderr, ExitFailure, $"the log \"{logFile}\" cannot be written: {ex.Message}")
                : Fail(stderr, ExitBadArguments, $"--log: cannot write \"{options.LogFile}\": {ex.Message}");
        }
        if (options.Mode == RunMode.Window && logFile != LogToStandardOutput)
            logWriter.EchoErrorsTo(stderr);

        using (logWriter)
        {
            try
            {
                return RunWorld(options, script, contentRoot, dataDir, logWriter, stderr);
            }
            catch (ContentException ex)
            {
                return ContentFailure(stderr, ex);
            }
            catch (Exception ex)
            {
                return Fail(stderr, ExitFailure, $"{ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    private int RunWorld(RunnerOptions options, InputScript? script, string contentRoot, string dataDir, LogWriter logWriter,
        TextWriter stderr)
    {
        var log = new GameLog();
        log.AddSink(logWriter.WriteLine);
        // The folder and the store are opened after the sink is in place, so what they find is logged.
        DataFolder.Open(dataDir, log);
        var prefs = new PreferenceStore(Path.Combine(dataDir, PreferenceStore.FileName), log);
        var scenes = OpenScenes(contentRoot, log, ComponentAssemblies.ToArray());
        var world = new World(new WorldOptions
        {
            Prefs = prefs,
            Languages = GameLanguages.Set,
            SettingKeys = GameSettings.Keys,
            Log = log,
            Scenes = scenes,
            Seed = options.Seed,
            DataPath = dataDir,
            ContentPath = contentRoot,
        });
        LastWorld = world;
        HouseAdService.Install(world);
        WorldStateKeys.Describe(world.Service<Morrowquill.Host.Debugging.DebugOverlay>());
        world.Service<WebRequests>().Offline = options.Offline;
        // Set from the thread that hears Ctrl+C: a flag the loop reads between frames.
        using var interrupt = Cancel.Register(world.RequestQuit);
        var player = script is null ? null : InputScriptPlayer.Attach(world, script, ContinueDialogue);
        if (player is not null && options.DumpScene is { } dumpPath)
            player.DumpScene = w => Dumps.Write(dumpPath, SceneDump.Format(w));
        var transcript = options.Transcript is null ? null : Transcript.Attach(world);

        if (!scenes.Exists(options.Scene))
            return Fail(stderr, ExitContentError, $"no scene named \"{options.Scene}\" in \"{contentRoot}\"");
        if (!world.LoadSceneNow(options.Scene))
        {
            return world.LastContentError is { } error
                ? ContentFailure(stderr, error)
                : Fail(stderr, ExitContentError, $"scene \"{options.Scene}\" cannot be loaded");
        }

        if (options.Mode == RunMode.Headless)
        {
            var dt = options.HeadlessFrameTime;
            for (var frame = 0; options.Frames is not { } limit || frame < limit; frame++)
            {
                if (Cancel.IsCancellationRequested)
                    break;
                world.Step(dt);
                if (world.QuitRequested)
                    break;
            }
            if (player is not null)
                WarnUnplayed(world, script!, player);
            world.Shutdown();
        }
        else
        {
            // The window runs the quit hooks itself when it closes.
            var recorder = options.Record is null ? null : new InputRecorder(() => world.Time.FrameCount);
            // A recording steps a fixed frame time, so that its headless replay is exact.
            var frameTime = options.FrameTime ?? (recorder is null ? null : RunnerOptions.DefaultFrameTime);
            var windowExit = WindowHost.Run(world, new WindowRequest(options.Frames, frameTime, Title, options.Screenshot, recorder));
            if (windowExit != ExitFinished)
                return Fail(stderr, ExitFailure, "the window could not be opened; see the log");
            recorder?.Save(options.Record!, RecordingHeader(options, world.Time.FrameCount));
            if (player is not null)
                WarnUnplayed(world, script!, player);
        }
        if (options.DumpPrefs is { } prefsPath)
            Dumps.Write(prefsPath, Dumps.FormatPrefs(world));
        if (options.DumpObjects is { } objectsPath)
            Dumps.Write(objectsPath, Dumps.FormatObjects(world));
        if (options.DumpScene is { } scenePath && !(script?.Commands.Any(c => c.Kind == InputCommandKind.DumpScene) ?? false))
            Dumps.Write(scenePath, SceneDump.Format(world));
        if (transcript is not null)
            Dumps.Write(options.Transcript!, transcript.Text);

        // A scene that failed to load during the run is a content error even though the run went on.
        if (world.LastContentError is { } late)
            return ContentFailure(stderr, late);
        if (Cancel.IsCancellationRequested)
            return Fail(stderr, ExitFailure, "interrupted");
        return ExitFinished;
    }

    /// <summary>How to replay a recording: the same scene, frame time and number of frames, from the same data folder.</summary>
    private static string[] RecordingHeader(RunnerOptions options, int frames)
    {
        var dt = (options.FrameTime ?? RunnerOptions.DefaultFrameTime).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        return
        [
            $"Recorded in a window: {frames} frames of {dt} s from the scene \"{options.Scene}\".",
            $"Replay: morrowquill --headless --scene {options.Scene} --dt {dt} --frames {frames} --input THIS_FILE",
            "        --data-dir (a copy of the data folder as it was before the recording)",
        ];
    }

    private static void WarnUnplayed(World world, InputScript script, InputScriptPlayer player)
    {
        var remaining = player.Remaining.ToList();
        if (remaining.Count == 0)
            return;
        var first = remaining[0];
        world.Log.Warning(
            $"{script.FileName}: {remaining.Count} command(s) not played, the run ended first " +
            $"(the first at line {first.Line}, frame {first.Frame}; the run ended at frame {world.Time.FrameCount})");
    }

    // ---- check --------------------------------------------------------------------------

    private int RunCheck(string? contentDir, TextWriter stdout, TextWriter stderr)
    {
        if (ResolveContent(contentDir, stderr, out var contentRoot) is { } contentExit)
            return contentExit;
        try
        {
            var log = new GameLog();
            log.AddSink(stdout.WriteLine);
            var scenes = OpenScenes(contentRoot, log, ComponentAssemblies.ToArray());
            // Every kind of content adds its diagnostics here; they are printed in one list.
            var (problems, count) = SceneFiles.CheckAll(scenes);
            var diagnostics = new List<ContentDiagnostic>(problems);
            // A story that a scene runs is checked by both; each mistake is printed once.
            var printed = diagnostics.Select(d => d.Render()).ToHashSet(StringComparer.Ordinal);
            foreach (var d in TextCheck.Run(contentRoot, TextCheck.FontCoverage(contentRoot, log)))
            {
                if (printed.Add(d.Render()))
                    diagnostics.Add(d);
            }
            foreach (var diagnostic in diagnostics)
                stdout.WriteLine(diagnostic.Render());
            var errors = diagnostics.Count(d => d.Severity == DiagnosticSeverity.Error);
            stdout.WriteLine(errors == 0
                ? $"{count} scene file(s) checked in \"{contentRoot}\": no mistakes"
                : $"{count} scene file(s) checked in \"{contentRoot}\": {errors} mistake(s)");
            return errors == 0 ? ExitFinished : ExitContentError;
        }
        catch (ContentException ex)
        {
            return ContentFailure(stderr, ex);
        }
    }

    // ---- save show ------------------------------------------------------------------------

    /// <summary>Prints the save file named, or the data folder's own; exit code 3 when it is missing or not a save file.</summary>
    private int ShowSave(string? dataDir, string? file, TextWriter stdout, TextWriter stderr)
    {
        var path = file ?? SaveLoadController.SavePathIn(dataDir ?? DefaultDataDir());
        return SaveFileReport.Show(path, stdout, stderr);
    }

    // ---- shared ---------------------------------------------------------------------------

    /// <summary>Finds the content folder; returns an exit code when there is none.</summary>
    private int? ResolveContent(string? given, TextWriter stderr, out string contentRoot)
    {
        if (given is not null)
        {
            contentRoot = Path.GetFullPath(given);
            return Directory.Exists(contentRoot) ? null : Fail(stderr, ExitBadArguments, $"--content: no folder \"{given}\"");
        }
        var found = ContentLocator.Find(CurrentDirectory, ExecutableDirectory);
        contentRoot = found ?? "";
        return found is not null
            ? null
            : Fail(stderr, ExitContentError,
                $"no \"{ContentLocator.FolderName}\" folder next to the program or in the source checkout; name one with --content DIR");
    }

    /// <summary>A content error: one "FILE:LINE:COLUMN: error CODE: problem" line per mistake, so editors can jump to them.</summary>
    private static int ContentFailure(TextWriter stderr, ContentException error)
    {
        foreach (var diagnostic in error.Diagnostics)
            stderr.WriteLine(diagnostic.File.Length == 0 ? diagnostic.Message : diagnostic.Render());
        return ExitContentError;
    }

    private static int Fail(TextWriter stderr, int code, string message)
    {
        stderr.WriteLine($"{Name}: {message}");
        return code;
    }

    /// <summary>Writes log lines, verbatim and flushed one by one, to a file or to standard output.</summary>
    private sealed class LogWriter : IDisposable
    {
        private readonly TextWriter _writer;
        private readonly bool _owned;

        private LogWriter(TextWriter writer, bool owned)
        {
            _writer = writer;
            _owned = owned;
        }

        public static LogWriter Open(string? path, TextWriter stdout)
        {
            if (path is null)
                return new LogWriter(stdout, owned: false);
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            return new LogWriter(new StreamWriter(stream, new UTF8Encoding(false)), owned: true);
        }

        private TextWriter? _errors;

        /// <summary>Also writes the <c>error: </c> lines to <paramref name="errors"/>.</summary>
        public void EchoErrorsTo(TextWriter errors) => _errors = errors;

        public void WriteLine(string line)
        {
            if (_errors is not null && line.StartsWith("error: ", StringComparison.Ordinal))
            {
                _errors.WriteLine(line);
                _errors.Flush();
            }
            _writer.Write(line);
            _writer.Write('\n');
            _writer.Flush();
        }

        public void Dispose()
        {
            if (_owned)
                _writer.Dispose();
            else
                _writer.Flush();
        }
    }
}
