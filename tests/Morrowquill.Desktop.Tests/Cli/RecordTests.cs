using System.Numerics;
using Morrowquill.Desktop.Cli;
using Morrowquill.Desktop.Tests.Slice;
using Morrowquill.Desktop.Tests.Window;
using Morrowquill.Desktop.Window;
using Morrowquill.Host.Scene;
using namespacePublicidadManager;

namespace Morrowquill.Desktop.Tests.Cli;

/// <summary>
/// A window session with real input (injected into the window's input layer under Xvfb),
/// recorded with --record, replays headless with --input to the same objects and preferences.
/// </summary>
[Collection(SliceRuns.Name)]
public sealed class RecordTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("mq-record-").FullName;

    public RecordTests() => PublicidadManager.instance = null;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>The real window, with a player's clicks and a key injected at given frames (window pixels from virtual ones).</summary>
    private sealed class PlayingWindow : IGameWindowHost
    {
        public int Run(World world, WindowRequest request) => GameWindow.Run(world, new WindowRunSettings
        {
            Frames = request.Frames,
            FixedDeltaTime = request.FixedFrameTime,
            Record = request.Record,
            AfterFrame = f =>
            {
                void Click(float x, float y)
                {
                    f.InjectPointer(f.Letterbox.ToWindow(new Vector2(x, y)));
                    f.InjectButton(true);
                }
                switch (f.Index)
                {
                    case 5: f.InjectPointer(f.Letterbox.ToWindow(new Vector2(640, 200))); break;
                    case 10: Click(640, 389); break;      // English
                    case 40: Click(640, 356); break;      // New game
                    case 150 or 170 or 190 or 210 or 230: Click(640, 600); break; // the introduction's lines
                    case 260: Click(640, 330); break;     // the dream: John walks out towards the light
                    case 540: Click(640, 600); break;     // the telephone wakes him
                    case 720 or 740: Click(640, 600); break;                      // John wakes up
                    case 770: Click(560, 560); break;     // walk across the rug
                    case 11 or 41 or 151 or 171 or 191 or 211 or 231 or 261 or 541 or 721 or 741 or 771:
                        f.InjectButton(false);
                        break;
                }
            },
        });
    }

    private (int Code, string Stderr, string Prefs, string Objects) Run(string name, IGameWindowHost? window, params string[] args)
    {
        var prefs = Path.Combine(_root, name + ".prefs");
        var objects = Path.Combine(_root, name + ".objects");
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var runner = window is null
            ? new Runner { CurrentDirectory = _root, ExecutableDirectory = _root }
            : new Runner { CurrentDirectory = _root, ExecutableDirectory = _root, WindowHost = window };
        var code = runner.Execute(
            ["--scene", "Menu", "--content", Checkout.Content, "--data-dir", Path.Combine(_root, name + "-data"),
             "--log", Path.Combine(_root, name + ".log"), "--dump-prefs", prefs, "--dump-objects", objects, .. args], stdout, stderr);
        return (code, stderr.ToString(), File.ReadAllText(prefs), File.ReadAllText(objects));
    }

    [DisplayFact]
    public void A_recorded_window_session_replays_headless_to_the_same_objects_and_preferences()
    {
        Display.Get();
        var recording = Path.Combine(_root, "session.txt");
        var played = Run("window", new PlayingWindow(), "--window", "--frames", "900", "--record", recording);
        Assert.Equal((0, ""), (played.Code, played.Stderr));

        var script = File.ReadAllLines(recording);
        Assert.StartsWith("# Recorded in a window: 900 frames of 0.016666668 s from the scene \"Menu\".", script[0], StringComparison.Ordinal);
        Assert.Contains("11 down", script);
        Assert.Contains("772 up", script);
        // Input injected after frame N is read at the pointer step of frame N + 1.
        // The session went somewhere: a new game, John's flat.
        Assert.Contains("C1_T00_M0_Parte2\tint\t0", played.Prefs, StringComparison.Ordinal);
        Assert.Contains("Player\tactive", played.Objects, StringComparison.Ordinal);

        var replayed = Run("headless", null, "--headless", "--frames", "900", "--input", recording);
        Assert.Equal((0, ""), (replayed.Code, replayed.Stderr));
        Assert.Equal(played.Prefs, replayed.Prefs);
        Assert.Equal(played.Objects, replayed.Objects);
    }

    [Fact]
    public void Record_is_refused_headless()
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var code = new Runner().Execute(["--headless", "--record", Path.Combine(_root, "x.txt")], stdout, stderr);
        Assert.Equal(Runner.ExitBadArguments, code);
        Assert.Contains("--record records a player in a window: use it with --window", stderr.ToString(), StringComparison.Ordinal);
    }
}
