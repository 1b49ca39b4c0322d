using System.Globalization;
using Morrowquill.Desktop.Cli;
using Morrowquill.Game.Characters;
using Morrowquill.Host.Logging;
using Morrowquill.TestSupport;

namespace Morrowquill.Desktop.Tests.Cameras;

/// <summary>
/// Lighthouse Lane played through the runner, headless: John walks from his door to the sea wall
/// and back, and the zones switch the lane's three views (virtual camera objects) as he goes. The
/// lane holds a save controller and the bag, whose registrations are class-wide: these runs go
/// one at a time with the slice's.
/// </summary>
[Collection(Morrowquill.Desktop.Tests.Slice.SliceRuns.Name)]
public sealed class CameraRunTests : IDisposable
{
    // Taps: the far end of the lane in the street view; then, after the three lines at the wall,
    // the bottom of the screen twice (the floor nearest the camera in the view live then).
    private const string Walk = """
        0   call Escena CargarEscena.SetIdiomaEN
        10  tap 638 222
        620 continue
        660 continue
        700 continue
        740 tap 640 700
        900 tap 640 700
        """;

    private static readonly string Content = Checkout.Content;

    private readonly string _root = Directory.CreateTempSubdirectory("mq-cameras-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData(560, "VistaOcaso", false)]   // at the sea wall, held while he looks at the sun
    [InlineData(820, "VistaMuro", true)]     // let go, walking back through the last stretch
    [InlineData(1100, "VistaCalle", true)]   // out of the zones: the street view again
    public void Walking_to_the_sea_wall_and_back_switches_the_lane_views_in_and_out(int frames, string live, bool johnFree)
    {
        var input = Path.Combine(_root, "walk.txt");
        File.WriteAllText(input, Walk);
        var log = Path.Combine(_root, "walk.log");
        var objects = Path.Combine(_root, "walk.objects");
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var runner = new Runner { CurrentDirectory = _root, ExecutableDirectory = _root };

        var code = runner.Execute(
            ["--headless", "--scene", "C1_02", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--input", input,
             "--content", Content, "--data-dir", Path.Combine(_root, "data"), "--log", log, "--dump-objects", objects], stdout, stderr);

        Assert.Equal((0, ""), (code, stderr.ToString()));
        var lines = File.ReadAllLines(log);
        // The shorter runs end before the script does (the runner warns of that): errors only.
        Assert.DoesNotContain(lines, l => l.StartsWith(GameLog.ErrorPrefix, StringComparison.Ordinal));
        Assert.Equal(["ZonaMuro", "OcasoCollider", "<-36, 6.5, 42>"], lines.Where(l => l is "ZonaMuro" or "OcasoCollider" || l.StartsWith('<')));
        var views = File.ReadAllLines(objects).Select(l => l.Split('\t')).Where(p => p[0].StartsWith("Vista", StringComparison.Ordinal))
            .ToDictionary(p => p[0], p => p[1]);
        Assert.Equal(3, views.Count);
        Assert.All(views, v => Assert.Equal(v.Key == live ? "active" : "inactive", v.Value));
        var world = runner.LastWorld!;
        Assert.Equal(live, world.FindWithTag("MainCamera").GetComponent<Morrowquill.Host.Cameras.CameraBrain>().ActiveVirtualCamera?.Name);
        Assert.Equal(johnFree, world.FindWithTag("Player").GetComponent<Jjohncontroller2>().Enabled);
    }
}
