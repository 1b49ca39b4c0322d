namespace Morrowquill.Desktop.Cli;

/// <summary>How the world is shown: in a window (the default) or on a virtual screen only.</summary>
internal enum RunMode
{
    Window,
    Headless,
}

/// <summary>What one run of the game was asked for on the command line, checked and with defaults filled.</summary>
internal sealed record RunnerOptions
{
    /// <summary>The scene the game starts from when none is named.</summary>
    public const string DefaultScene = "Menu";

    /// <summary>The frame time of headless runs when none is given: 1/60 s.</summary>
    public const float DefaultFrameTime = 1f / 60f;

    public RunMode Mode { get; init; } = RunMode.Window;

    public string Scene { get; init; } = DefaultScene;

    /// <summary>How many frames to run; null runs until the game quits (or the window closes).</summary>
    public int? Frames { get; init; }

    /// <summary>The fixed frame time in seconds; null in a window means real time.</summary>
    public float? FrameTime { get; init; }

    /// <summary>The input script to play, or null.</summary>
    public string? InputScript { get; init; }

    /// <summary>The content folder; null to look for it.</summary>
    public string? ContentDir { get; init; }

    /// <summary>The data folder; null for the user's default one.</summary>
    public string? DataDir { get; init; }

    /// <summary>Where log lines go; null for standard output.</summary>
    public string? LogFile { get; init; }

    public string? DumpPrefs { get; init; }

    public string? DumpObjects { get; init; }

    /// <summary>Where the live world goes in the scene-file form: at the end, or at each
    /// "dump-scene" of the input script instead.</summary>
    public string? DumpScene { get; init; }

    /// <summary>Where the transcript of the dialogue goes at the end, or null.</summary>
    public string? Transcript { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>In a window, the PNG file the last frame is written to.</summary>
    public string? Screenshot { get; init; }

    /// <summary>In a window, write the player's input to this file as an input script.</summary>
    public string? Record { get; init; }

    /// <summary>No request leaves the machine: the remote ad switch reads as a network error.</summary>
    public bool Offline { get; init; }

    /// <summary>The frame time a headless run steps by.</summary>
    public float HeadlessFrameTime => FrameTime ?? DefaultFrameTime;
}
