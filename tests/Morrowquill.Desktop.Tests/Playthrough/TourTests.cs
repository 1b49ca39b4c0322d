using System.Globalization;
using System.Text;
using Morrowquill.Desktop.Cli;
using Morrowquill.Desktop.Tests.Slice;
using Morrowquill.Desktop.Tests.Window;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Story;

namespace Morrowquill.Desktop.Tests.Playthrough;

/// <summary>
/// The screenshot tour: every location, every puzzle and both endings, played through the
/// runner in a real window (under Xvfb when there is no display) in English and in Russian,
/// each picture written to a folder to be looked at as a player would: $MQ_TOUR_DIR, else
/// window-shots/tour/ beside the test binaries, one folder per language.
/// </summary>
[Collection(SliceRuns.Name)]
public sealed class TourTests : IDisposable
{
    /// <summary>The tour's frame time: a tenth of a second, so that fades and walks end in a few frames.</summary>
    private const string FrameTime = "0.1";

    private readonly string _root = Directory.CreateTempSubdirectory("mq-tour-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// One picture: the scene it starts in, the world-state keys it changes after the new-game
    /// table (KEY=VALUE, space-separated; "-" for a scene that is not part of a game, which then
    /// starts with the language alone), its input (FRAME COMMAND lines of an input script, "|"
    /// between lines; "F-G read" moves the dialogue on at every frame from F to G), and how many
    /// frames of 0.1 s it runs before the picture is taken; and, for a place that must read as
    /// lit, the least mean brightness (0 to 1) the picture must have.
    /// </summary>
    internal sealed record Stop(string Name, string Scene, string Keys, string Input, int Frames, float Lit = 0f);

    internal static readonly Stop[] Tour =
    [
        new("00-menu", "Menu", "-", "", 20),
        new("01-introduction-CF_00", "CF_00", "", "", 25),
        new("02-flat-C1_05", "C1_05", "", "1-40 read", 60),
        new("03-lane-C1_02", "C1_02", "EscenaBack=C1_05", "1-30 read", 45),
        new("04-square-C1_03", "C1_03", "EscenaBack=C1_02", "1-30 read", 45),
        new("05-pharmacy-C1_04", "C1_04", "EscenaBack=C1_03", "1-30 read", 45),
        new("06-lane-at-dusk-C1_02", "C1_02", "EscenaBack=C1_04 C1_T00_M0_Farmacia=1", "1-30 read", 45),
        new("07-cliff-path-C1_19", "C1_19", "", "1-30 read", 45),
        new("08-lighthouse-ground-floor-C1_06", "C1_06", "", "1-30 read", 45),
        new("09-lamp-room-C1_08", "C1_08", "", "1-30 read", 45),
        new("10-first-light-C1_11", "C1_11", "C1_T00_M0_KeyEnd01=0 C1_T00_M0_KeyEnd02=0 C1_T00_M0_KeyEnd03=1 C1_T00_M0_KeyEnd04=0", "", 34),
        new("11-bar-C2_25", "C2_25", "", "1-40 read", 50),
        new("12-kitchen-C2_26", "C2_26", "EscenaBack=C2_25 C2_T00_M0_KeyA=0 C2_T00_M0_Peter=0", "1-30 read", 45),
        new("13-cellar-C2_27", "C2_27", "EscenaBack=C2_26 C2_T00_M0_KeyA=0 C2_T00_M0_Peter=0", "1-30 read", 45),
        new("14-storeroom-C2_28", "C2_28", "EscenaBack=C2_27 C2_T00_M0_KeyA=0 C2_T00_M0_Peter=0", "1-30 read", 45),
        new("15-passage-C2_31", "C2_31", "EscenaBack=C2_27 C2_T00_M0_KeyA=0 C2_T00_M0_Peter=0", "1-30 read", 45),
        new("16-crypt-C2_30", "C2_30", "EscenaBack=C2_31 C2_T00_M0_KeyA=0 C2_T00_M0_Peter=0", "1-30 read", 45),
        new("17-records-room-C3_05", "C3_05", "", "1-40 read", 50),
        new("18-harbour-C3_06", "C3_06", "EscenaBack=C3_05", "1-30 read", 45),
        new("19-jetty-C3_07", "C3_07", "EscenaBack=C3_06", "1-30 read", 45),
        new("20-customs-house-C3_08", "C3_08", "EscenaBack=C3_06", "1-30 read", 45),
        new("21-harbour-masters-hut-C3_09", "C3_09", "EscenaBack=C3_06", "1-30 read", 45),
        new("22-island-C3_11", "C3_11", "EscenaBack=C3_07", "1-30 read", 45),
        new("23-puzzle-tiles-C2_31", "C2_31", "EscenaBack=C2_27 C2_T00_M0_KeyA=0 C2_T00_M0_Peter=0", "1-30 read|32 tap-object Mosaico|33-40 read", 110),
        new("24-puzzle-crypt-C2_30", "C2_30", "EscenaBack=C2_31 C2_T00_M0_KeyA=0 C2_T00_M0_Peter=0", "1-30 read|32 tap-object RunaC|33-40 read|42 tap-object RunaS|43-50 read", 55),
        new("25-puzzle-code-lock-C3_08", "C3_08", "EscenaBack=C3_06 C3_T00_M0_Ascensor=1", "1-30 read|32 tap-object C3_T00_M0_Ascensor/Taquilla|33-40 read|42 tap-object Teclado/3Boton|44 tap-object Teclado/0Boton", 48),
        new("26-puzzle-shooting-C3_11", "C3_11", "EscenaBack=C3_07",
            "1-30 read|31 call InventarioNew/Mochila Inventory.AddItem(C3_T07_M1_Pistola)|31 set-bool Story hechizo true|32 tap-object C3_T07_M0_Sombra|33-40 read|42 tap-object InventarioNew/BotonMochila|44 tap-object InventarioNew/Panel/0|45-52 read|54 tap-object Faroles/Farol1|56 move 700 330", 58),
        new("27-puzzle-drawing-board-PZ_Drawing", "PZ_Drawing", "-", "1-20 read", 30),
        new("28-puzzle-spell-PZ_Altar", "PZ_Altar", "-", "1-20 read|22 tap-object Esqueleto|23-26 read|28 tap-object Tubo|29-32 read", 36),
        // The endings: the place shows round the card (the morning bright, the red midnight dim but lit).
        new("29-good-ending-FinBueno", "FinBueno", "MensajeTony=Tony,_it's_over._Come_and_see_the_sea.", "25-34 read", 62, Lit: 0.15f),
        new("30-bad-ending-FinMalo", "FinMalo", "MensajeTony=Tony,_it's_over._Come_and_see_the_sea.", "25-34 read", 62, Lit: 0.05f),
        // The rubbing in the passage: the carving's page up, the rune A traced over in two strokes.
        new("31-puzzle-drawing-board-C2_31", "C2_31", "EscenaBack=C2_27 C2_T00_M0_KeyA=0 C2_T00_M0_Peter=0",
            "1-30 read|32 tap-object C2_T00_M0_Duvo1|33-40 read|42 move 550 350|43 down|44 move 575 290|45 move 600 230|46 move 628 290|47 move 655 350|48 up|" +
            "49 move 565 310|50 down|51 move 600 310|52 move 640 310|53 up", 56),
    ];

    private static string TourFolder(string language) =>
        Path.Combine(Environment.GetEnvironmentVariable("MQ_TOUR_DIR") is { Length: > 0 } dir ? dir : Path.Combine(AppContext.BaseDirectory, "window-shots", "tour"), language);

    /// <summary>The input script of a stop: its lines, with each "F-G read" written out as a "continue" a frame.</summary>
    private static string Script(Stop stop)
    {
        var text = new StringBuilder();
        foreach (var line in stop.Input.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var (at, command) = (line.Split(' ', 2)[0], line.Split(' ', 2)[1]);
            if (command != "read")
            {
                text.Append(at).Append(' ').AppendLine(command);
                continue;
            }
            var range = at.Split('-').Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray();
            for (var f = range[0]; f <= range[1]; f++)
                text.Append(f).AppendLine(" continue");
        }
        return text.ToString();
    }

    /// <summary>Runs the runner with <paramref name="args"/>; the script's "continue" moves on only a line that is on screen.</summary>
    private (int Code, string Stderr, string[] Log) Run(string log, params string[] args)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var runner = new Runner
        {
            CurrentDirectory = _root,
            ExecutableDirectory = _root,
            ContinueDialogue = w => w.Service<StoryService>().Continue(),
        };
        var code = runner.Execute(["--offline", "--content", SliceContent.Root, "--log", log, .. args], stdout, stderr);
        return (code, stderr.ToString(), File.ReadAllLines(log));
    }

    private string Take(Stop stop, string language)
    {
        var data = Path.Combine(_root, language, stop.Name);
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, "prefs.tsv");
        File.WriteAllLines(prefs, [$"Idioma\tstring\t{language}", .. stop.Keys == "-" ? Array.Empty<string>() : ["FromNew\tint\t1"]]);
        if (stop.Keys != "-")
        {
            // One headless frame writes the new-game table; then the stop's own keys.
            var table = Run(Path.Combine(data, "table.log"), "--headless", "--scene", stop.Scene, "--frames", "1", "--data-dir", data);
            Assert.True(table.Code == 0, $"{stop.Name}: {table.Stderr}");
            var keys = File.ReadAllLines(prefs).Select(l => l.Split('\t')).ToDictionary(p => p[0], p => p);
            foreach (var pair in stop.Keys.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(k => k.Split('=', 2)))
            {
                var value = pair[1].Replace('_', ' ');
                keys[pair[0]] = [pair[0], int.TryParse(value, CultureInfo.InvariantCulture, out _) ? "int" : "string", value];
            }
            File.WriteAllLines(prefs, keys.Values.Select(p => string.Join('\t', p)));
        }
        var script = Path.Combine(data, "input.txt");
        File.WriteAllText(script, Script(stop));
        var shot = Path.Combine(TourFolder(language), stop.Name + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        File.Delete(shot);
        var run = Run(Path.Combine(data, "window.log"), "--window", "--scene", stop.Scene, "--dt", FrameTime,
            "--frames", stop.Frames.ToString(CultureInfo.InvariantCulture), "--input", script, "--data-dir", data, "--screenshot", shot);
        Assert.True(run.Code == 0, $"{stop.Name} in {language}: exit {run.Code} {run.Stderr}");
        var problems = run.Log.Where(l => l.StartsWith("error: ", StringComparison.Ordinal) || l.StartsWith("warning: ", StringComparison.Ordinal)).ToList();
        Assert.True(problems.Count == 0, $"{stop.Name} in {language}: {string.Join(" | ", problems)}");
        return shot;
    }

    /// <summary>Every seventh pixel of every seventh row of a picture.</summary>
    private static IEnumerable<Color> Samples(string png)
    {
        var picture = PngCodec.Decode(File.ReadAllBytes(png));
        for (var y = 0; y < picture.Height; y += 7)
        {
            for (var x = 0; x < picture.Width; x += 7)
                yield return picture.GetPixel(x, y);
        }
    }

    private static int Colours(string png) =>
        Samples(png).Select(c => (MathF.Round(c.r * 16), MathF.Round(c.g * 16), MathF.Round(c.b * 16))).Distinct().Count();

    /// <summary>The mean brightness of a picture, 0 (black) to 1 (white).</summary>
    private static float Brightness(string png) =>
        Samples(png).Average(c => (0.2126f * c.r) + (0.7152f * c.g) + (0.0722f * c.b));

    [DisplayFact]
    public void Every_location_puzzle_and_ending_is_pictured_in_English_and_in_Russian()
    {
        Display.Get();
        foreach (var language in (string[])["EN", "RS"])
        {
            foreach (var stop in Tour)
            {
                var shot = Take(stop, language);
                // A drawn place, not a blank or a single colour.
                Assert.True(Colours(shot) > 20, $"{stop.Name} in {language} shows only {Colours(shot)} colours");
                Assert.True(Brightness(shot) >= stop.Lit, $"{stop.Name} in {language} is nearly black: brightness {Brightness(shot)}");
            }
        }
    }
}
