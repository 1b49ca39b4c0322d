using Morrowquill.Desktop.Cli;
using Morrowquill.Desktop.Tests.Slice;

namespace Morrowquill.Desktop.Tests.Flow;

/// <summary>
/// The settings screen and the menu music through the runner, against the checkout's content and
/// a data folder of its own that each later run starts from.
/// </summary>
public sealed class SettingsRunTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("mq-settings-").FullName;

    // A player who chose English before.
    public SettingsRunTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "data"));
        File.WriteAllText(Path.Combine(_root, "data", "prefs.tsv"), "Idioma\tstring\tEN\n");
        // A saved game, so that the menu offers continue.
        File.WriteAllBytes(Path.Combine(_root, "data", "playerInfo.dat"), [0]);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private (int Code, string Stderr, Dictionary<string, string> Prefs, Dictionary<string, string> Objects) Run(string run, string? script, params string[] args)
    {
        var prefs = Path.Combine(_root, run + ".prefs");
        var objects = Path.Combine(_root, run + ".objects");
        var extra = new List<string>(args);
        if (script is not null)
        {
            var input = Path.Combine(_root, run + ".input");
            File.WriteAllText(input, script);
            extra.AddRange(["--input", input]);
        }
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var code = new Runner { CurrentDirectory = _root, ExecutableDirectory = _root }.Execute(
            ["--headless", "--content", SliceContent.Root, "--data-dir", Path.Combine(_root, "data"), "--log", Path.Combine(_root, run + ".log"),
             "--dump-prefs", prefs, "--dump-objects", objects, .. extra], stdout, stderr);
        return (code, stderr.ToString(),
            File.ReadAllLines(prefs).Select(l => l.Split('\t')).ToDictionary(p => p[0], p => $"{p[1]} {p[2]}"),
            File.ReadAllLines(objects).Select(l => l.Split('\t')).ToDictionary(p => p[0], p => p[1]));
    }

    [Fact]
    public void Settings_changed_on_the_settings_screen_are_still_set_after_the_next_start()
    {
        // From the main menu's settings button: music down twice, text speed once, Russian, Esc back.
        var first = Run("first", """
            5   tap 1163 50
            15  tap 670 202
            20  tap 670 202
            25  tap 866 362
            30  tap 1158 522
            40  key Escape
            """, "--scene", "Menu", "--frames", "60");
        Assert.Equal((0, ""), (first.Code, first.Stderr));
        Assert.Equal("active", first.Objects["Principal/BotonesRS"]);

        var second = Run("second", null, "--scene", "Menu", "--frames", "3");
        Assert.Equal(0, second.Code);
        Assert.Equal("int 80", second.Prefs["Ajustes_VolumenMusica"]);
        Assert.Equal("int 1", second.Prefs["Ajustes_VelocidadTexto"]);
        Assert.Equal("string RS", second.Prefs["Idioma"]);
        Assert.Equal("int 1", second.Prefs["music_on"]);
        Assert.Equal("active", second.Objects["Principal/BotonesRS"]);
    }

    [Fact]
    public void The_menu_music_plays_in_the_menu_and_is_gone_once_a_location_that_stops_it_starts()
    {
        var menu = Run("menu", null, "--scene", "Menu", "--frames", "5");
        Assert.Equal("active", menu.Objects["BackgroundMusic"]);

        // Continue (from the introduction): the music fades for a second, then the introduction starts.
        var intro = Run("intro", "5 tap 640 280\n", "--scene", "Menu", "--frames", "150");
        Assert.Equal((0, ""), (intro.Code, intro.Stderr));
        Assert.False(intro.Objects.ContainsKey("BackgroundMusic"));
        Assert.Equal("active", intro.Objects["Sonido/Musica"]);
    }
}
