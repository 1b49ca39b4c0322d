/*
 * Tests the input script language from parsing to its effect on a running world. The first tests
 * call InputScript.Parse on inline text and check the commands, or the problems carried by
 * InputScriptException; one feeds it what InputRecorder wrote. The later ones write a script into
 * the RunnerHarness folder, run a fixture scene headless with it, then read back the log, the
 * transcript or World. That order matters, because log and world exist only once Run has returned.
 * Log lines are compared in sequence, so they also check the order in which commands act.
 */
using Morrowquill.Desktop.Cli;
using Morrowquill.Host.Input;
using Morrowquill.Host.Story;

namespace Morrowquill.Desktop.Tests.Cli;

public sealed class InputScriptTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one gets its own
    /// temporary folder and fixture copy, and Dispose deletes them when the case ends.
    /// </summary>
    private readonly RunnerHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Commands come out sorted by frame, and the sort has to be stable. The two frame 5 lines
    /// stand last in the text, yet land at indexes 1 and 2, with quit still ahead of key because it
    /// was written first.
    /// </summary>
    [Fact]
    public void Parses_every_command_with_comments_and_keeps_file_order_within_a_frame()
    {
        var script = InputScript.Parse("s.txt", """
            # a recording
            0   move 640 360                  # pointer to screen pixel
            10  down
            11  up
            20  tap 400.5 300
            30  tap-object Room/Main Camera
            40  call Menu CargarEscena.DeletePrefs
            50  set-bool Story fin true
            60  broadcast mPerro
            70  continue
            80  key Escape
            5   quit
            5   key Alpha1

            """);

        Assert.Equal(
        [
            (0, InputCommandKind.Move), (5, InputCommandKind.Quit), (5, InputCommandKind.Key), (10, InputCommandKind.Down),
            (11, InputCommandKind.Up), (20, InputCommandKind.Tap), (30, InputCommandKind.TapObject), (40, InputCommandKind.Call),
            (50, InputCommandKind.SetBool), (60, InputCommandKind.Broadcast), (70, InputCommandKind.Continue), (80, InputCommandKind.Key),
        ], script.Commands.Select(c => (c.Frame, c.Kind)));
        var c = script.Commands;
        Assert.Equal((640f, 360f, 2), (c[0].X, c[0].Y, c[0].Line));
        // The indexes below follow the sorted list, not the text: this key is the last command
        // written but comes third, after move at 0 and quit at 5.
        Assert.Equal(KeyCode.Alpha1, c[2].Key);
        Assert.Equal((400.5f, 300f), (c[5].X, c[5].Y));
        // An object path runs to the end of the line, so the space in "Main Camera" belongs to it
        // and needs no quoting.
        Assert.Equal("Room/Main Camera", c[6].Target);
        Assert.Equal(new Host.Scene.Operation("Menu", "CargarEscena", "DeletePrefs"), c[7].Operation);
        Assert.Equal(("Story", "fin", true), (c[8].Target, c[8].Name, c[8].Value));
        Assert.Equal("mPerro", c[9].Target);
        Assert.Equal(KeyCode.Escape, c[11].Key);
    }

    /// <summary>
    /// The rows fix the exact wording and the edges of what is accepted. Coordinates count from 0,
    /// so 1280 is already off a screen 1280 wide, while choices count from 1. Command and key names
    /// are case-sensitive. A comment is removed before arguments are checked, so "broadcast   #
    /// nothing" counts as having none. A numeric key such as "3" is refused, though Enum.TryParse
    /// alone would accept a number.
    /// </summary>
    [Theory]
    [InlineData("move 1 2", "\"move\" is not a frame number (a whole number from 0)")]
    [InlineData("-1 down", "\"-1\" is not a frame number (a whole number from 0)")]
    [InlineData("7", "frame 7 has no command (move, down, up, tap, tap-object, call, set-bool, broadcast, continue, choose, key, type, quit, dump-scene)")]
    [InlineData("0 Move 1 2", "unknown command \"Move\" (one of move, down, up, tap, tap-object, call, set-bool, broadcast, continue, choose, key, type, quit, dump-scene)")]
    [InlineData("0 move 1", "move needs two numbers: X Y (screen pixels, x right, y down)")]
    [InlineData("0 tap 1 2 3", "tap needs two numbers: X Y (screen pixels, x right, y down)")]
    [InlineData("0 move left 2", "x \"left\" is not a number")]
    [InlineData("0 move 1280 2", "x 1280 is off the 1280x720 screen (0 to 1279)")]
    [InlineData("0 tap 10 -1", "y -1 is off the 1280x720 screen (0 to 719)")]
    [InlineData("0 down now", "down takes nothing after it, found \"now\"")]
    [InlineData("0 quit 3", "quit takes nothing after it, found \"3\"")]
    [InlineData("0 tap-object", "tap-object needs an object path")]
    [InlineData("0 broadcast   # nothing", "broadcast needs a message name")]
    [InlineData("0 call Menu", "\"Menu\" is not \"OBJECT Component.Method\"")]
    [InlineData("0 call Menu CargarEscena", "\"Menu CargarEscena\" is not \"OBJECT Component.Method\"")]
    [InlineData("0 set-bool Story fin", "set-bool needs OBJECT NAME true|false")]
    [InlineData("0 set-bool Story fin yes", "set-bool value \"yes\" is not true or false")]
    [InlineData("0 choose", "choose needs the number of a choice of the menu on screen, from 1 (as shown, top first)")]
    [InlineData("0 choose 0", "choose needs the number of a choice of the menu on screen, from 1 (as shown, top first)")]
    [InlineData("0 key", "key needs one key name, such as Escape, Return, Space, A or Alpha1")]
    [InlineData("0 key 3", "unknown key \"3\" (for example Escape, Return, Space, Left, F1, A, Alpha1)")]
    [InlineData("0 key None", "unknown key \"None\" (for example Escape, Return, Space, Left, F1, A, Alpha1)")]
    [InlineData("0 key escape", "unknown key \"escape\" (for example Escape, Return, Space, Left, F1, A, Alpha1)")]
    [InlineData("0 type   # nothing", "type needs the text to type")]
    [InlineData(@"0 type 50\%", @"type text has an unknown escape ""\%"" (\\, \#, \s or \uXXXX)")]
    [InlineData(@"0 type \u12", @"type text has an unknown escape ""\u"" (\\, \#, \s or \uXXXX)")]
    [InlineData(@"0 type end\", @"type text ends with a lone \ (write \\ for a backslash)")]
    public void A_bad_line_is_named_by_file_and_line(string line, string problem)
    {
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Parse("in.txt", $"# header\n0 move 1 1\n{line}\n"));
        Assert.Equal([$"in.txt:3: {problem}"], ex.Problems);
    }

    [Theory]
    [InlineData("type Dear Tony,", "Dear Tony,")]
    [InlineData("type  two  spaces inside   # and a comment", "two  spaces inside")]
    [InlineData(@"type \sroom 307\s", " room 307 ")]
    [InlineData(@"type no \# comment \\ here", @"no # comment \ here")]
    [InlineData(@"type line\u000Abreak \u00e9", "line\nbreak \u00e9")]
    [InlineData("type Дорогой Тони, 你好", "Дорогой Тони, 你好")]
    public void Type_reads_the_rest_of_the_line_with_its_escapes(string line, string typed)
    {
        var command = Assert.Single(InputScript.Parse("t.txt", "12 " + line).Commands);
        Assert.Equal((12, InputCommandKind.Type, typed), (command.Frame, command.Kind, command.Typed));
    }

    /// <summary>
    /// Recorder and parser must agree on the escapes, or a replay would type something else. The
    /// rows hold what plain text would lose: blanks at the ends, a # that would start a comment, a
    /// tab, a line break and a non-breaking space.
    /// </summary>
    [Theory]
    [InlineData("Dear Tony,")]
    [InlineData(" it's over # for good \\ ")]
    [InlineData("\tа\nб\u00a0")]
    [InlineData(" ")]
    public void What_the_recorder_writes_as_typed_text_reads_back_as_the_same_characters(string escapedForCSharp)
    {
        var text = System.Text.RegularExpressions.Regex.Unescape(escapedForCSharp);
        var frame = 3;
        // The recorder asks this lambda for the frame at each event. It captures the variable
        // itself, so setting frame to 4 further down moves later events to frame 4.
        var recorder = new Desktop.Window.InputRecorder(() => frame);
        foreach (var c in text)
            recorder.Text(c);
        frame = 4;
        recorder.Key(KeyCode.Return);
        recorder.Text('x');

        var commands = InputScript.Parse("rec.txt", recorder.ToString()).Commands;
        // Characters arriving one by one in a frame are joined into a single type command. The key
        // press at frame 4 starts a new command, so "x" is kept apart and after it, in the order
        // the player pressed them.
        Assert.Equal([(3, InputCommandKind.Type, text), (4, InputCommandKind.Key, ""), (4, InputCommandKind.Type, "x")],
            commands.Select(c => (c.Frame, c.Kind, c.Typed)));
    }

    /// <summary>
    /// A tap is a press plus a release one frame later, while down stays held until an up. The last
    /// tap is at frame 4, so the run needs 6 frames (0 to 5) for its release to be seen.
    /// </summary>
    [Fact]
    public void Taps_and_buttons_act_at_the_pointer_step_and_a_tap_releases_on_the_next_frame()
    {
        var script = _h.Write("taps.txt", """
            0 tap-object Room/Perro
            2 move 20 30
            2 down
            3 up
            4 tap-object Canvas/Boton
            """);

        Assert.Equal(0, _h.Run("--headless", "--scene", "Play", "--frames", "6", "--input", script, "--log", _h.LogFile));

        // Perro is 2 right and 1 up of the camera's axis, 10 ahead: 60 degrees of view over 720 pixels.
        var lines = _h.LogLines().Where(l => l.StartsWith("button", StringComparison.Ordinal) || l is "clicked" or "Perro OnMouseDown");
        // Half the screen height over tan 30° is 360 / 0.577 = 623.5 pixels for a slope of 1.
        // Perro is therefore at x = 640 + 0.2 × 623.5 = 765 and y = 360 − 0.1 × 623.5 = 298,
        // subtracting because screen y runs down. OnMouseDown precedes the button line of its
        // frame because the pointer step comes before Update.
        Assert.Equal(
        [
            "Perro OnMouseDown", "button down at frame 0 at 765 298", "button up at frame 1",
            "button down at frame 2 at 20 30", "button up at frame 3",
            "button down at frame 4 at 200 625", "clicked", "button up at frame 5",
        ], lines);
    }

    /// <summary>
    /// Each command leaves a trace that can be checked: a log line from the called operation,
    /// message or key, and for set-bool the variable itself. Greet(Ana) shows that a call may carry
    /// an argument. The continue at frame 3 has nothing to advance, which logs an error but leaves
    /// the exit code at 0.
    /// </summary>
    [Fact]
    public void Call_set_bool_broadcast_key_and_continue_reach_the_world()
    {
        var script = _h.Write("story.txt", """
            0 call Ops Operations.Hello
            0 call Ops Operations.Greet(Ana)
            1 set-bool Story fin true
            1 broadcast mPerro
            2 key Escape
            3 continue
            """);

        Assert.Equal(0, _h.Run("--headless", "--scene", "Play", "--frames", "5", "--input", script, "--log", _h.LogFile));

        var lines = _h.LogLines().Where(l => !l.StartsWith("Perro", StringComparison.Ordinal)).ToList();
        Assert.Equal(["hello", "hello Ana", "message mPerro to Story", "Escape down at frame 2", "error: continue: no dialogue on screen"], lines);
        // The harness keeps the runner's last world, so its objects can still be looked up after
        // the run has ended.
        Assert.True(_h.World!.FindByPath("Story")!.GetComponent<Flowchart>().GetBooleanVariable("fin"));
    }

    /// <summary>
    /// Frame 0 has no dialogue yet, frame 3 finds the line started by "hola", and frame 5 meets the
    /// menu opened by "elige". Only the middle continue advances anything; the others are refused
    /// with different messages, so a script's writer can tell the two cases apart.
    /// </summary>
    [Fact]
    public void Continue_advances_the_line_on_screen_and_says_so_when_there_is_none_or_a_menu_waits()
    {
        var script = _h.Write("talk.txt", """
            0 continue
            1 broadcast hola
            2 set-bool Story other true
            3 continue
            4 broadcast elige
            5 continue
            """);

        Assert.Equal(0, _h.Run("--headless", "--scene", "Talk", "--frames", "6", "--input", script, "--log", _h.LogFile));

        Assert.Equal(
        [
            "error: continue: no dialogue on screen",
            "said hi",
            "error: continue: a menu is on screen; it waits for a choice",
        ], _h.LogLines());
        var story = _h.World!.FindByPath("Story")!.GetComponent<Flowchart>();
        // The script sets only "other", so "dicho" being true does not come from a set-bool
        // command.
        Assert.True(story.GetBooleanVariable("dicho"));
        Assert.True(story.GetBooleanVariable("other"));
    }

    /// <summary>
    /// Three choose commands fail for different reasons: no menu, a spoken line instead of a menu,
    /// and 4 when only 3 choices are shown. The refused pick leaves the menu open, so choose 2
    /// still works one frame later.
    /// </summary>
    [Fact]
    public void Choose_picks_the_nth_choice_shown_and_the_transcript_records_lines_choices_and_picks()
    {
        var script = _h.Write("choose.txt", """
            0 choose 1
            1 broadcast hola
            2 choose 1
            3 continue
            4 broadcast elige
            5 choose 4
            6 choose 2
            """);
        // The "out" folder does not exist yet, so the runner has to create it before writing the
        // transcript.
        var transcript = Path.Combine(_h.Root, "out", "transcript.tsv");

        Assert.Equal(0, _h.Run("--headless", "--scene", "Talk", "--frames", "8", "--input", script, "--log", _h.LogFile,
            "--transcript", transcript));

        Assert.Equal(
        [
            $"error: {script}:1: choose 1: no menu on screen",
            $"error: {script}:3: choose 1: a line of dialogue is on screen, not a menu (continue it first)",
            "said hi",
            $"error: {script}:6: choose 4: the menu on screen shows 3 choice(s)",
            "chose two",
        ], _h.LogLines());
        // Columns are split by tabs and begin with frame, language and kind. Refused picks leave
        // no row. The literal takes the line endings of this source file, so they are turned into
        // \n to match the transcript.
        Assert.Equal(
            """
            1	EN	say		Hi.	script:7
            4	EN	menu			script:13
            4	EN	choice 1		One
            4	EN	choice 2		Secret
            4	EN	choice 3		Two
            6	EN	chose 2		Secret

            """.ReplaceLineEndings("\n"), File.ReadAllText(transcript));
    }

    /// <summary>
    /// A failing command costs one error line and nothing else: the commands after it still play
    /// and the exit code stays 0. The errors for tap-object and set-bool begin with the script's
    /// path and line, those for call with the command alone.
    /// </summary>
    [Fact]
    public void A_command_whose_target_is_missing_logs_an_error_line_and_the_run_goes_on()
    {
        var script = _h.Write("errors.txt", """
            0 tap-object Room/Gato
            0 tap-object Behind
            0 tap-object Aside
            0 tap-object Bare
            1 set-bool Nadie fin true
            1 set-bool Ops fin true
            2 call Ops Operations.Fails
            2 call Ops Operations.Missing
            2 call Nadie Operations.Hello
            3 call Ops Operations.Hello
            """);

        Assert.Equal(0, _h.Run("--headless", "--scene", "Play", "--frames", "4", "--input", script, "--log", _h.LogFile));

        // Aside's 6875.4 is 640 + 10 × 623.54, the projection of a point ten times as far sideways
        // as it is ahead; y stays at the middle, 360.
        Assert.Equal(
        [
            $"error: {script}:1: tap-object Room/Gato: no object at \"Room/Gato\"",
            $"error: {script}:2: tap-object Behind: \"Behind\" is behind the camera",
            $"error: {script}:3: tap-object Aside: \"Aside\" is off-screen (at 6875.4 360)",
            $"error: {script}:4: tap-object Bare: \"Bare\" has neither a collider nor an interface element to tap",
            $"error: {script}:5: set-bool Nadie fin true: no object at \"Nadie\"",
            $"error: {script}:6: set-bool Ops fin true: \"Ops\" has no Flowchart component",
            "error: call Ops Operations.Fails: no can do",
            "error: call Ops Operations.Missing: Operations has no public operation Missing",
            "error: call Nadie Operations.Hello: no object at \"Nadie\"",
        ], _h.ErrorLines());
        // This call is the script's last line, at frame 3, so its output shows that the nine
        // failures before it stopped nothing.
        Assert.Contains("hello", _h.LogLines());
    }
}
