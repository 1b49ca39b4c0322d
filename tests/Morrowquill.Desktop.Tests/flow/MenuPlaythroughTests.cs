using Morrowquill.Desktop.Cli;

namespace Morrowquill.Desktop.Tests.Flow;

/// <summary>
/// The game's own main menu played through the runner with the recorded input scripts of
/// tests/Morrowquill.Game.Tests/flow/playthrough, against the checkout's content folder and a
/// fresh data folder that the second run reuses.
/// </summary>
public sealed class MenuPlaythroughTests : IDisposable
{
    private static readonly string Checkout = FindCheckout();
    private static readonly string Scripts = Path.Combine(Checkout, "tests", "Morrowquill.Game.Tests", "flow", "playthrough");

    private readonly string _root = Directory.CreateTempSubdirectory("mq-playthrough-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string DataDir => Path.Combine(_root, "data");

    private (int Code, string Stderr, string[] Log, Dictionary<string, string> Prefs, Dictionary<string, string> Objects) Run(string run, params string[] args)
    {
        var log = Path.Combine(_root, run + ".log");
        var prefs = Path.Combine(_root, run + ".prefs");
        var objects = Path.Combine(_root, run + ".objects");
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var code = new Runner { CurrentDirectory = _root, ExecutableDirectory = _root }.Execute(
            ["--headless", "--scene", "Menu", "--content", Path.Combine(Checkout, "content"), "--data-dir", DataDir,
             "--log", log, "--dump-prefs", prefs, "--dump-objects", objects, .. args], stdout, stderr);
        // The ad manager's own lines (the switch, the house ad's events) are the ads tests' concern.
        return (code, stderr.ToString(), File.ReadAllLines(log).Where(l => !l.StartsWith("****", StringComparison.Ordinal) && !l.StartsWith("network error: ", StringComparison.Ordinal)).ToArray(),
            File.ReadAllLines(prefs).Select(l => l.Split('\t')).ToDictionary(p => p[0], p => $"{p[1]} {p[2]}"),
            File.ReadAllLines(objects).Select(l => l.Split('\t')).ToDictionary(p => p[0], p => p[1]));
    }

    [Fact]
    public void A_first_start_reaches_the_introduction_in_English_and_the_second_start_offers_continue()
    {
        var first = Run("first", "--input", Path.Combine(Scripts, "first-start.txt"));

        Assert.Equal((0, ""), (first.Code, first.Stderr));
        Assert.Equal(["aqui2", "no hay idioma", "nombre escena CF_00", "Idioma: EN"], first.Log);
        Assert.Equal(new Dictionary<string, string> { ["FromNew"] = "int 1", ["Idioma"] = "string EN" }, first.Prefs);
        Assert.Equal("active", first.Objects["TextEN/TituloEN"]);
        Assert.Equal("inactive", first.Objects["TextES"]);

        // Stopped in the menu before anything is tapped: the English menu, with nothing to
        // continue yet (the introduction saves nothing).
        var menu = Run("menu", "--frames", "5");
        Assert.Equal(["aqui2", "El idioma es EN", "nombre escena CF_00"], menu.Log);
        Assert.Equal("inactive", menu.Objects["Principal/BotonesEN/Continue2EN"]);
        Assert.Equal("active", menu.Objects["Principal/BotonesEN/SinPartidaEN"]);
        Assert.Equal("inactive", menu.Objects["Principal/BotonesES"]);
        Assert.Equal("inactive", menu.Objects["Idiomas"]);

        // Once the new game's first save is made (in the flat), continue is offered.
        File.WriteAllBytes(Path.Combine(DataDir, "playerInfo.dat"), [0]);
        var saved = Run("saved", "--frames", "5");
        Assert.Equal("active", saved.Objects["Principal/BotonesEN/Continue2EN"]);
        Assert.Equal("inactive", saved.Objects["Principal/BotonesEN/SinPartidaEN"]);

        var second = Run("second", "--input", Path.Combine(Scripts, "second-start.txt"));
        Assert.Equal((0, ""), (second.Code, second.Stderr));
        Assert.Equal(["aqui2", "El idioma es EN", "nombre escena CF_00", "Nivel: CF_00", "Idioma: EN"], second.Log);
        Assert.Equal("int 1", second.Prefs["FromCont"]);
        Assert.Equal("string Menu", second.Prefs["EscenaBack"]);
        Assert.Equal("active", second.Objects["TextEN"]);
    }

    private static string FindCheckout() => Morrowquill.TestSupport.Checkout.Root;
}
