/*
 * Tests the runner as its command line shows it: exit codes, standard output and error, the log,
 * the preference store and the dumps. Each test prepares files in the RunnerHarness folder, calls
 * Run or RunRaw, then checks what that call left in the harness; a second call replaces Stdout,
 * Stderr and World but keeps the folder, which is how restarts are tested. Exit code 0 means the
 * run finished, 1 an interrupt or a window that failed to open, 2 bad arguments or input script,
 * and 3 a content error. Window runs go to the harness's FakeWindow, so no display is needed.
 */
using Morrowquill.Desktop.Cli;

namespace Morrowquill.Desktop.Tests.Cli;

public sealed class RunnerTests : IDisposable
{
    /// <summary>
    /// Built anew for each test case, since xUnit makes a new instance of the class each time; a
    /// preference store written by one test cannot reach another.
    /// </summary>
    private readonly RunnerHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The full list fixes the order: Awake on load, Start before the first frame's updates, each
    /// hook run for A and B before the next hook begins. The tap falls between FixedUpdate and
    /// Update. With frames of 0.02 s the list has one FixedUpdate per object and frame, so another
    /// --dt could change it.
    /// </summary>
    [Fact]
    public void Headless_run_logs_hooks_in_frame_order_with_script_input_at_the_pointer_step()
    {
        var script = _h.Write("tap.txt", "0 tap 640 360   # A is in the middle of the screen\n");
        var code = _h.Run("--headless", "--scene", "Hooks", "--frames", "2", "--dt", "0.02", "--input", script, "--log", _h.LogFile);

        Assert.Equal(0, code);
        Assert.Equal("", _h.Stderr);
        Assert.Equal(
        [
            "A Awake", "B Awake",
            "A Start", "B Start", "A FixedUpdate", "B FixedUpdate", "A OnMouseDown", "A Update", "B Update", "A LateUpdate", "B LateUpdate",
            "A FixedUpdate", "B FixedUpdate", "A Update", "B Update", "A LateUpdate", "B LateUpdate",
            "A OnApplicationQuit", "B OnApplicationQuit",
        ], _h.LogLines());
    }

    /// <summary>
    /// This default is for headless runs; a window run without --log writes to a file in the data
    /// folder instead.
    /// </summary>
    [Fact]
    public void Log_goes_to_standard_output_when_no_log_file_is_given()
    {
        Assert.Equal(0, _h.Run("--headless", "--scene", "Hooks", "--frames", "1"));
        Assert.StartsWith("A Awake\nB Awake\nA Start\n", _h.Stdout, StringComparison.Ordinal);
    }

    /// <summary>
    /// An exception ends only the hook that threw it. T comes before A in the update order, so "A
    /// Update" in each of the 3 frames shows that the rest of the frame still runs, and the exit
    /// code stays 0.
    /// </summary>
    [Fact]
    public void A_throwing_hook_logs_one_error_line_per_frame_and_the_frames_go_on()
    {
        Assert.Equal(0, _h.Run("--headless", "--scene", "Throws", "--frames", "3", "--log", _h.LogFile));

        var lines = _h.LogLines();
        Assert.Equal(3, lines.Count(l => l == "T Update"));
        Assert.Equal(3, lines.Count(l => l == "A Update"));
        // The object was written in a scene file, so the line names where.
        const string Boom = "error: content/scenes/Throws.yaml:3: Update ThrowingUpdate on \"T\": boom";
        // Three equal lines are expected: a repeated error is logged again in each frame, not
        // folded into one.
        Assert.Equal([Boom, Boom, Boom],
            _h.ErrorLines());
        // Each frame: the failing hook, its error, then the next behaviour's hook.
        Assert.Equal(["T Update", Boom, "A Update"], lines.SkipWhile(l => l != "T Update").Take(3));
    }

    /// <summary>
    /// The Counter scene adds 1 to the preference "Runs" on each run and logs the result, so the
    /// number shows which store was read.
    /// </summary>
    [Fact]
    public void Preference_store_survives_a_restart_and_a_write_interrupted_half_way()
    {
        Assert.Equal(0, _h.Run("--headless", "--scene", "Counter", "--frames", "1", "--log", _h.LogFile));
        Assert.Contains("run 1", _h.LogLines());

        // A crash in the middle of the next write leaves a partial temporary file beside the store.
        File.WriteAllText(Path.Combine(_h.DataDir, "prefs.tsv.tmp-4242"), "Runs\tint\t9");

        var dump = Path.Combine(_h.Root, "prefs.txt");
        Assert.Equal(0, _h.Run("--headless", "--scene", "Counter", "--frames", "1", "--log", _h.LogFile, "--dump-prefs", dump));
        Assert.Contains("run 2", _h.LogLines());
        Assert.Empty(_h.ErrorLines());
        Assert.Equal("Runs\tint\t2\n", File.ReadAllText(dump));
        // The dump and the store share one format, so the same text is expected of both.
        Assert.Equal("Runs\tint\t2\n", File.ReadAllText(Path.Combine(_h.DataDir, "prefs.tsv")));
    }

    /// <summary>
    /// A damaged store must neither stop the run nor be lost. The count starts again at 1, while
    /// the old bytes move to a file ending in .bad-1, where the player's data can still be
    /// recovered.
    /// </summary>
    [Fact]
    public void An_unreadable_store_is_logged_and_kept_aside_and_the_run_starts_empty()
    {
        Directory.CreateDirectory(_h.DataDir);
        var store = Path.Combine(_h.DataDir, "prefs.tsv");
        File.WriteAllText(store, "Runs\tint\tnot a number\n");

        Assert.Equal(0, _h.Run("--headless", "--scene", "Counter", "--frames", "1", "--log", _h.LogFile));

        var error = Assert.Single(_h.ErrorLines());
        Assert.StartsWith($"error: preference store \"{store}\" cannot be read", error, StringComparison.Ordinal);
        Assert.Contains("run 1", _h.LogLines());
        Assert.Equal("Runs\tint\tnot a number\n", File.ReadAllText(store + ".bad-1"));
    }

    /// <summary>
    /// Keys sort by character code, so capitals come first: Idioma, Runs, b. A culture-aware sort
    /// would put b at the top. The \\n here is a backslash and an n in the file, the escape for a
    /// line break, and it must come out still escaped so that one entry stays on one line.
    /// </summary>
    [Fact]
    public void Prefs_dump_is_sorted_by_key_with_kinds_and_escapes()
    {
        Directory.CreateDirectory(_h.DataDir);
        File.WriteAllText(Path.Combine(_h.DataDir, "prefs.tsv"), "b\tstring\tline\\none\nIdioma\tstring\tES\n");
        var dump = Path.Combine(_h.Root, "out", "prefs.txt");

        Assert.Equal(0, _h.Run("--headless", "--scene", "Counter", "--frames", "1", "--dump-prefs", dump));

        Assert.Equal("Idioma\tstring\tES\nRuns\tint\t1\nb\tstring\tline\\none\n", File.ReadAllText(dump));
    }

    /// <summary>
    /// Inactive objects are listed too, and a parent comes right before its children. The columns
    /// are path, state, position and rotation in degrees, both in world space.
    /// </summary>
    [Fact]
    public void Objects_dump_lists_every_object_depth_first_with_world_position_and_rotation()
    {
        var dump = Path.Combine(_h.Root, "objects.txt");

        Assert.Equal(0, _h.Run("--headless", "--scene", "Tree", "--frames", "2", "--dump-objects", dump));

        // Lamp sits 1 ahead of Room, which is turned +90 degrees about y: ahead is +x.
        Assert.Equal(
            "Room\tactive\t1 2 3\t0 90 0\n" +
            "Room/Lamp\tactive\t2 2 3\t0 90 0\n" +
            "Room/Off\tinactive\t1 2 3\t0 90 0\n" +
            "Room/Off/Under\tinactive\t1 2 3\t0 90 0\n",
            File.ReadAllText(dump));
    }

    /// <summary>
    /// No --frames is given, so the quit command alone ends the run. Frames count from 0 and frame
    /// 2 is played to its end, which gives 3 LateUpdates and a frame count of 3.
    /// </summary>
    [Fact]
    public void Quit_ends_the_run_at_the_end_of_that_frame()
    {
        var script = _h.Write("quit.txt", "# stop early\n2 quit\n");

        Assert.Equal(0, _h.Run("--headless", "--scene", "Hooks", "--input", script, "--log", _h.LogFile));

        Assert.Equal(3, _h.LogLines().Count(l => l == "A LateUpdate"));
        Assert.Equal(3, _h.World!.Time.FrameCount);
        Assert.Contains("A OnApplicationQuit", _h.LogLines());
    }

    [Theory]
    [InlineData("--headless")]
    [InlineData("--window")]
    public void Ctrl_C_quits_at_the_end_of_the_frame_still_shuts_down_and_exits_1(string mode)
    {
        using var interrupt = new CancellationTokenSource();
        // Cancelled before the run starts, so the test depends on no timing. In window mode the
        // fake window returns 0, so the exit code 1 has to come from the runner noticing the
        // token.
        interrupt.Cancel();
        _h.Cancel = interrupt.Token;

        Assert.Equal(1, _h.Run(mode, "--scene", "Hooks", "--log", _h.LogFile));

        Assert.Equal("morrowquill: interrupted\n", _h.Stderr.ReplaceLineEndings("\n"));
        Assert.True(_h.World!.QuitRequested);
        Assert.Contains("A OnApplicationQuit", _h.LogLines());
    }

    /// <summary>
    /// Five frames are numbers 0 to 4, so only the move at frame 1 plays. The leftover commands
    /// give a warning and not an error, and the exit code stays 0.
    /// </summary>
    [Fact]
    public void Commands_after_the_last_frame_are_reported_as_not_played()
    {
        var script = _h.Write("late.txt", "1 move 10 10\n50 quit\n60 down\n");

        Assert.Equal(0, _h.Run("--headless", "--scene", "Hooks", "--frames", "5", "--input", script, "--log", _h.LogFile));

        Assert.Contains($"warning: {script}: 2 command(s) not played, the run ended first (the first at line 2, frame 50; the run ended at frame 5)",
            _h.LogLines());
    }

    /// <summary>
    /// The scene is already loaded when the window receives the world: SceneAtStart is read before
    /// the first step. The 4 frames are stepped by the window, not by the runner.
    /// </summary>
    [Fact]
    public void Window_mode_hands_the_world_and_the_frame_settings_to_the_window()
    {
        Assert.Equal(0, _h.Run("--window", "--scene", "Hooks", "--frames", "4", "--dt", "0.05"));

        Assert.Equal(new WindowRequest(4, 0.05f, "Morrowquill"), _h.Window.Request);
        Assert.Equal("Hooks", _h.Window.SceneAtStart);
        Assert.Equal(4, _h.World!.Time.FrameCount);
    }

    /// <summary>
    /// Standard output stays empty, and standard error repeats the log's error lines in the same
    /// order, so a player who started from a terminal sees failures without the hook lines. A --log
    /// of "-" means standard output.
    /// </summary>
    [Fact]
    public void A_window_run_logs_to_the_data_folder_and_shows_only_its_errors_on_the_terminal()
    {
        Assert.Equal(0, _h.Run("--window", "--scene", "Throws", "--frames", "2"));

        Assert.Equal("", _h.Stdout);
        var log = File.ReadAllLines(Path.Combine(_h.DataDir, "morrowquill.log"));
        Assert.Contains("A Update", log);
        var errors = log.Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(errors);
        Assert.Equal(errors, _h.Stderr.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n'));

        // Asked for, the whole log goes to the terminal as before.
        Assert.Equal(0, _h.Run("--window", "--scene", "Throws", "--frames", "2", "--log", "-"));
        Assert.Contains("A Update", _h.Stdout.ReplaceLineEndings("\n").Split('\n'));
    }

    [Fact]
    public void A_window_that_cannot_open_ends_the_run_with_exit_code_1()
    {
        // Makes the fake window return 1 before it steps the world, as a window that cannot open
        // would.
        _h.Window.Exit = 1;

        Assert.Equal(1, _h.Run("--window", "--scene", "Hooks"));

        Assert.Equal("morrowquill: the window could not be opened; see the log\n", _h.Stderr.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void No_arguments_plays_the_menu_scene_in_a_window_at_real_time()
    {
        // The content folder is found beside the program; the harness stands in for the user's data folder.
        var code = _h.RunRaw();

        Assert.Equal(0, code);
        // The two nulls mean no frame limit and no fixed frame time, which leaves the pace to the
        // window. The fake one then falls back to 3 frames of 1/60 s, so the test still ends.
        Assert.Equal(new WindowRequest(null, null, "Morrowquill"), _h.Window.Request);
        Assert.Equal("Menu", _h.Window.SceneAtStart);
    }

    /// <summary>
    /// Each row holds a label, the arguments, the exit code and the start of standard error. Only
    /// the start is compared because some messages go on with text that varies, such as the folder
    /// after "in". Code 2 covers arguments that cannot be used, and 3 content that cannot be
    /// loaded.
    /// </summary>
    public static TheoryData<string, string[], int, string> ExitCodes() => new()
    {
        { "finished", ["--headless", "--scene", "Hooks", "--frames", "1"], 0, "" },
        { "unknown option", ["--headless", "--frame", "1"], 2, "morrowquill: Unrecognized command or argument '--frame'." },
        { "negative frames", ["--headless", "--frames", "-3"], 2, "morrowquill: --frames -3 must be 0 or more" },
        { "frames not a number", ["--headless", "--frames", "ten"], 2, "morrowquill: --frames \"ten\" is not a whole number" },
        { "zero frame time", ["--headless", "--dt", "0"], 2, "morrowquill: --dt 0 must be more than 0 seconds" },
        { "frame time not a number", ["--headless", "--dt", "fast"], 2, "morrowquill: --dt \"fast\" is not a number of seconds" },
        { "both modes", ["--headless", "--window"], 2, "morrowquill: --headless and --window cannot be used together" },
        { "screenshot without a window", ["--headless", "--screenshot", "x.png"], 2, "morrowquill: --screenshot needs a window: use it with --window" },
        { "missing value", ["--headless", "--scene"], 2, "morrowquill: Required argument missing for option: '--scene'." },
        { "missing input file", ["--headless", "--input", "nowhere.txt"], 2, "morrowquill: --input: no file \"nowhere.txt\"" },
        { "unknown scene", ["--headless", "--scene", "Nope"], 3, "morrowquill: no scene named \"Nope\" in" },
        { "content error in the start scene", ["--headless", "--scene", "Broken"], 3, "content/scenes/Broken.yaml:5:15: error SC0030: unknown component type \"Nope\"\n" },
    };

    [Theory]
    [MemberData(nameof(ExitCodes))]
    public void Exit_codes(string what, string[] args, int expected, string stderrStart)
    {
        var code = _h.Run(args);

        // Assert.True takes a message where Assert.Equal does not, so a failing row reports its
        // label and what the runner printed.
        Assert.True(expected == code, $"{what}: exit {code}, stderr: {_h.Stderr}");
        Assert.StartsWith(stderrStart, _h.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// LoadAt asks for the missing scene at frame 1. Door still logs all 4 updates, so the failed
    /// load left the current scene in place; the failure shows in the exit code only once the run
    /// is over.
    /// </summary>
    [Fact]
    public void A_load_of_a_missing_scene_during_the_run_is_logged_the_run_goes_on_and_the_exit_code_is_3()
    {
        // Goes into the harness's own copy of the content, so the shared fixtures stay unchanged.
        // It must be written before Run, which reads the folder.
        _h.Write("content/scenes/ToNowhere.yaml",
            "scene: ToNowhere\nobjects:\n  - name: Door\n    components:\n      - type: LoadAt\n        frame: 1\n        scene: Nowhere\n      - type: HookLogger\n");

        Assert.Equal(3, _h.Run("--headless", "--scene", "ToNowhere", "--frames", "4", "--log", _h.LogFile));

        Assert.Equal(["error: LoadScene: no scene named \"Nowhere\"; the current scene stays"], _h.ErrorLines());
        Assert.Equal(4, _h.LogLines().Count(l => l == "Door Update"));
        Assert.Contains("no scene named \"Nowhere\"", _h.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_door_into_a_hostile_scene_file_logs_its_file_and_line_and_the_current_scene_plays_on()
    {
        _h.Write("content/scenes/Deep.yaml", "scene: Deep\nobjects: " + new string('[', 20000) + new string(']', 20000) + "\n");
        _h.Write("content/scenes/ToDeep.yaml",
            "scene: ToDeep\nobjects:\n  - name: Door\n    components:\n      - type: LoadAt\n        frame: 1\n        scene: Deep\n      - type: HookLogger\n");

        Assert.Equal(3, _h.Run("--headless", "--scene", "ToDeep", "--frames", "4", "--log", _h.LogFile));

        Assert.Equal(["error: content/scenes/Deep.yaml:2: nested more than 128 levels deep"], _h.ErrorLines());
        Assert.Equal(4, _h.LogLines().Count(l => l == "Door Update"));
    }

    /// <summary>
    /// The same mistake is reported in two forms: the log gets "error:" with file and line,
    /// standard error gets file, line, column and code, just as when the broken scene is the start
    /// scene.
    /// </summary>
    [Fact]
    public void A_scene_that_fails_to_load_during_the_run_is_logged_the_run_goes_on_and_the_exit_code_is_3()
    {
        Assert.Equal(3, _h.Run("--headless", "--scene", "ToBroken", "--frames", "4", "--log", _h.LogFile));

        Assert.Equal(["error: content/scenes/Broken.yaml:5: unknown component type \"Nope\""], _h.ErrorLines());
        Assert.Equal(4, _h.LogLines().Count(l => l == "Door Update"));
        Assert.Equal("content/scenes/Broken.yaml:5:15: error SC0030: unknown component type \"Nope\"\n", _h.Stderr);
    }

    [Fact]
    public void A_bad_input_script_names_every_bad_line_and_nothing_runs()
    {
        var script = _h.Write("bad.txt", "0 move 10 10\nx down\n3 jump\n4 key Esc\n");

        Assert.Equal(2, _h.Run("--headless", "--scene", "Counter", "--frames", "1", "--input", script, "--log", _h.LogFile));

        Assert.Equal(
            $"{script}:2: \"x\" is not a frame number (a whole number from 0)\n" +
            $"{script}:3: unknown command \"jump\" (one of move, down, up, tap, tap-object, call, set-bool, broadcast, continue, choose, key, type, quit, dump-scene)\n" +
            $"{script}:4: unknown key \"Esc\" (for example Escape, Return, Space, Left, F1, A, Alpha1)\n",
            _h.Stderr.ReplaceLineEndings("\n"));
        // Counter would have written a store, so neither file existing shows that the script is
        // checked before the log is opened or the scene plays.
        Assert.False(File.Exists(_h.LogFile));
        Assert.False(File.Exists(Path.Combine(_h.DataDir, "prefs.tsv")));
    }

    /// <summary>
    /// A folder named on the command line but missing is the caller's mistake, code 2. With no
    /// --content the runner looks beside the program, which here is the harness folder, so the copy
    /// there has to be deleted before that search can fail with code 3.
    /// </summary>
    [Fact]
    public void Missing_content_folder_is_a_bad_argument_and_none_found_is_a_content_error()
    {
        Assert.Equal(2, _h.RunRaw("--headless", "--data-dir", _h.DataDir, "--content", Path.Combine(_h.Root, "missing")));
        Assert.Contains("--content: no folder", _h.Stderr, StringComparison.Ordinal);

        Directory.Delete(_h.ContentDir, recursive: true);
        Assert.Equal(3, _h.RunRaw("--headless", "--data-dir", _h.DataDir));
        Assert.Contains("name one with --content DIR", _h.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Checks only that each name appears in the help text, so wording and layout may change
    /// freely. "check" has no dashes, unlike the options listed with it.
    /// </summary>
    [Fact]
    public void Help_prints_the_options_and_exits_0()
    {
        Assert.Equal(0, _h.RunRaw("--help"));
        foreach (var option in new[] { "--headless", "--window", "--scene", "--frames", "--dt", "--input", "--content", "--data-dir", "--log", "--dump-prefs", "--dump-objects", "--seed", "check" })
            Assert.Contains(option, _h.Stdout, StringComparison.Ordinal);
    }
}
