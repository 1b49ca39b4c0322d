/*
 * Declares the command tree that Runner parses the arguments against and turns a clean parse
 * result into a RunnerOptions. Property initializers create the options with their parsers, the
 * constructor then hangs them on their commands, and Runner attaches the actions, since none are
 * set here. While parsing, the helpers at the end convert text to values and report bad text on
 * the result instead of throwing. Runner prints such errors and stops before invoking, so
 * ToOptions is reached only once the values have passed.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Morrowquill.Desktop.Cli;

/// <summary>
/// The options and subcommands of <c>morrowquill</c>, and their conversion to
/// <see cref="RunnerOptions"/>. Values are checked here, so every mistake on the command line
/// is a parse error (exit code 2) before anything runs.
/// </summary>
internal sealed class RunnerCommandLine
{
    /// <summary>
    /// Property initializers run before a constructor body, so the options and the explore command
    /// already exist when they are added here.
    /// </summary>
    public RunnerCommandLine()
    {
        // An option of a game run has to appear in this list and in ToOptions: left out here, its
        // name is not recognised on the command line; left out there, it parses but has no effect
        // on the run.
        Root = new RootCommand("Morrowquill: plays the game in a window, or runs its world headless for tests and tools.")
        {
            Headless, Window, Scene, Frames, Dt, Input, Content, DataDir, Log, DumpPrefs, DumpObjects, DumpScene, Transcript, Seed, Screenshot, Offline, Record,
        };
        Check = new Command("check", "Reads and checks every scene file of the content folder; exit code 3 on any mistake.")
        {
            CheckContent,
        };
        Root.Add(Check);
        Root.Add(Explore.Command);
        SaveShow = new Command("show", "Prints a save file: its inventory slots and world-state entries. The file is only read.")
        {
            SaveDataDir, SaveFile,
        };
        Root.Add(new Command("save", "Save-file tools.") { SaveShow });
        // These checks compare options with one another, which a parser that sees a single option
        // cannot do.
        Root.Validators.Add(result =>
        {
            // Implicit is false only for an option actually written on the command line, so this
            // catches both flags being typed, whatever value they carry; an option left out gives
            // no result or an implicit one.
            if (result.GetResult(Headless) is { Implicit: false } && result.GetResult(Window) is { Implicit: false })
                result.AddError("--headless and --window cannot be used together");
            // Tests for headless rather than for a missing --window, because a window is the
            // default: --screenshot a.png alone passes, and fails only once --headless joins it.
            if (result.GetValue(Headless) && result.GetValue(Screenshot) is not null)
                result.AddError("--screenshot needs a window: use it with --window");
            if (result.GetValue(Headless) && result.GetValue(Record) is not null)
                result.AddError("--record records a player in a window: use it with --window");
        });
    }

    public RootCommand Root { get; }

    public Command Check { get; }

    /// <summary>The softlock explorer (docs/tools.md).</summary>
    public Morrowquill.Desktop.Explore.ExploreCommand Explore { get; } = new();

    /// <summary>
    /// Exposed for Runner to set its action; the parent save command stays local to the constructor
    /// because it only groups.
    /// </summary>
    public Command SaveShow { get; }

    /// <summary>
    /// A separate object from DataDir despite the shared name: values are looked up by option
    /// object, and this one belongs to save show while DataDir belongs to the root command.
    /// </summary>
    public Option<string?> SaveDataDir { get; } = new("--data-dir")
    {
        Description = "The data folder whose save file to show (default: the user's application data).",
        HelpName = "DIR",
        CustomParser = r => NotEmpty(r, "--data-dir"),
    };

    /// <summary>
    /// When given, FILE wins and --data-dir plays no part; when omitted it is null, and Runner
    /// builds the path from the data folder.
    /// </summary>
    public Argument<string?> SaveFile { get; } = new("FILE")
    {
        Description = "The save file to show (default: playerInfo.dat in the data folder).",
        Arity = ArgumentArity.ZeroOrOne,
    };

    public Option<bool> Headless { get; } = new("--headless")
    {
        Description = "Runs the world without a window, on a 1280x720 virtual screen, with a fixed frame time.",
    };

    public Option<bool> Window { get; } = new("--window")
    {
        Description = "Plays in a window (the default); takes the same options as --headless.",
    };

    public Option<string> Scene { get; } = new("--scene")
    {
        Description = "The scene to start from.",
        HelpName = "NAME",
        DefaultValueFactory = _ => RunnerOptions.DefaultScene,
        CustomParser = r => NotEmpty(r, "--scene"),
    };

    /// <summary>
    /// Null means no limit. 0 is allowed: a headless run then loads the scene, steps no frame, and
    /// still shuts down and writes its dumps.
    /// </summary>
    public Option<int?> Frames { get; } = new("--frames")
    {
        Description = "How many frames to run (default: until the game quits).",
        HelpName = "N",
        CustomParser = r => WholeNumber(r, "--frames", min: 0),
    };

    /// <summary>
    /// Has no default value here because the fallback depends on the run: null lets Runner keep
    /// real time in a window, yet use the fixed default when recording.
    /// </summary>
    public Option<float?> Dt { get; } = new("--dt")
    {
        Description = "The fixed frame time in seconds (default 1/60 headless; real time in a window).",
        HelpName = "S",
        CustomParser = FrameTime,
    };

    public Option<string?> Input { get; } = new("--input")
    {
        Description = "An input script to play (see docs/tools.md).",
        HelpName = "FILE",
        CustomParser = r => NotEmpty(r, "--input"),
    };

    public Option<string?> Content { get; } = new("--content")
    {
        Description = "The content folder (default: found next to the program or in the source checkout).",
        HelpName = "DIR",
        CustomParser = r => NotEmpty(r, "--content"),
    };

    /// <summary>
    /// The check command's own option; Runner reads this object for check and Content, through
    /// ToOptions, for a game run.
    /// </summary>
    public Option<string?> CheckContent { get; } = new("--content")
    {
        Description = "The content folder (default: found next to the program or in the source checkout).",
        HelpName = "DIR",
        CustomParser = r => NotEmpty(r, "--content"),
    };

    public Option<string?> DataDir { get; } = new("--data-dir")
    {
        Description = "The data folder for the preference store and save file (default: the user's application data).",
        HelpName = "DIR",
        CustomParser = r => NotEmpty(r, "--data-dir"),
    };

    public Option<string?> Log { get; } = new("--log")
    {
        Description = "Writes every log line to FILE; - for standard output (default: standard output, and for a window run the data folder's morrowquill.log).",
        HelpName = "FILE",
        CustomParser = r => NotEmpty(r, "--log"),
    };

    public Option<string?> DumpPrefs { get; } = new("--dump-prefs")
    {
        Description = "At the end, writes the preference store to FILE: KEY<TAB>int|string<TAB>VALUE, sorted by key.",
        HelpName = "FILE",
        CustomParser = r => NotEmpty(r, "--dump-prefs"),
    };

    public Option<string?> DumpObjects { get; } = new("--dump-objects")
    {
        Description = "At the end, writes every object to FILE: PATH<TAB>active|inactive<TAB>X Y Z<TAB>RX RY RZ.",
        HelpName = "FILE",
        CustomParser = r => NotEmpty(r, "--dump-objects"),
    };

    /// <summary>
    /// Runner refuses a script containing dump-scene when this is null, and skips the dump at the
    /// end when the script has such a command.
    /// </summary>
    public Option<string?> DumpScene { get; } = new("--dump-scene")
    {
        Description = "Writes the live world to FILE in the scene-file form (objects with transform and scale, components with their enabled flag and public fields): at the end, or at each frame where the input script says dump-scene.",
        HelpName = "FILE",
        CustomParser = r => NotEmpty(r, "--dump-scene"),
    };

    public Option<string?> Transcript { get; } = new("--transcript")
    {
        Description = "At the end, writes every line of dialogue shown and every choice offered and picked to FILE, one a line.",
        HelpName = "FILE",
        CustomParser = r => NotEmpty(r, "--transcript"),
    };

    public Option<string?> Screenshot { get; } = new("--screenshot")
    {
        Description = "In a window, at the end, writes a picture of the last frame to FILE (PNG).",
        HelpName = "FILE",
        CustomParser = r => NotEmpty(r, "--screenshot"),
    };

    public Option<string?> Record { get; } = new("--record")
    {
        Description = "In a window, writes the player's input to FILE as an input script that --input replays headless (the frame time is a fixed 1/60 s unless --dt says otherwise).",
        HelpName = "FILE",
        CustomParser = r => NotEmpty(r, "--record"),
    };

    public Option<bool> Offline { get; } = new("--offline")
    {
        Description = "Keeps the game offline: the remote ad switch is not fetched and reads as a network error.",
    };

    /// <summary>
    /// The minimum is int.MinValue, so negative seeds pass and only text that is no int fails.
    /// After such a failure the parser's fallback of 1 merely fills the non-nullable type, as the
    /// error already prevents the run.
    /// </summary>
    public Option<int> Seed { get; } = new("--seed")
    {
        Description = "The seed of the world's random numbers.",
        HelpName = "N",
        DefaultValueFactory = _ => 1,
        CustomParser = r => WholeNumber(r, "--seed", min: int.MinValue) ?? 1,
    };

    /// <summary>The run the command line asks for (call only on a result without errors).</summary>
    public RunnerOptions ToOptions(ParseResult result) => new()
    {
        Mode = result.GetValue(Headless) ? RunMode.Headless : RunMode.Window,
        Scene = result.GetValue(Scene) ?? RunnerOptions.DefaultScene,
        Frames = result.GetValue(Frames),
        FrameTime = result.GetValue(Dt),
        InputScript = result.GetValue(Input),
        ContentDir = result.GetValue(Content),
        DataDir = result.GetValue(DataDir),
        LogFile = result.GetValue(Log),
        DumpPrefs = result.GetValue(DumpPrefs),
        DumpObjects = result.GetValue(DumpObjects),
        DumpScene = result.GetValue(DumpScene),
        Transcript = result.GetValue(Transcript),
        Seed = result.GetValue(Seed),
        Screenshot = result.GetValue(Screenshot),
        Offline = result.GetValue(Offline),
        Record = result.GetValue(Record),
    };

    /// <summary>
    /// Rejects blank text but neither trims nor checks that a path exists. The text is returned
    /// even after an error, which is harmless because the recorded error stops the run.
    /// </summary>
    private static string NotEmpty(ArgumentResult r, string option)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        if (string.IsNullOrWhiteSpace(text))
            r.AddError($"{option} needs a value");
        return text;
    }

    /// <summary>
    /// Returns null only together with an error, so a null that reaches RunnerOptions means the
    /// option was omitted.
    /// </summary>
    private static int? WholeNumber(ArgumentResult r, string option, int min)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        // Only digits with an optional leading sign parse, whatever the system's culture: "+5"
        // gives 5, while "1.5", "1,000" and the overflowing "3000000000" get this error.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            r.AddError($"{option} \"{text}\" is not a whole number");
            return null;
        }
        if (value < min)
        {
            r.AddError($"{option} {text} must be {min} or more");
            return null;
        }
        return value;
    }

    /// <summary>
    /// Accepts decimals and exponents with a point in every culture: "0.05" and "5e-2" both give
    /// 0.05, but the fraction "1/60" is refused.
    /// </summary>
    private static float? FrameTime(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        // The finite test is needed because "NaN" parses successfully and "1e50" becomes infinity
        // as a float.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
        {
            r.AddError($"--dt \"{text}\" is not a number of seconds");
            return null;
        }
        // Also catches values too small for a float: "1e-60" rounds to 0 and is refused.
        if (value <= 0f)
        {
            r.AddError($"--dt {text} must be more than 0 seconds");
            return null;
        }
        return value;
    }
}
