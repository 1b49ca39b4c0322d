/*
 * Covers the ways out of a scene: recording the scene left behind, pressing an exit door and
 * opening a web address. ExitWorld and Press send a pointer press through camera and collider, so
 * the exit is reached as in play, and the tests then follow the fade message, the wait and the
 * load. The address tests put a FakeBrowser into the WebBrowserService to see which addresses get
 * through and what the content check warns about. The last test starts a real process to see how
 * the address is passed on.
 */
using System.Numerics;
using Morrowquill.Game.Flow;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;

namespace Morrowquill.Game.Tests.Flow;

public class ExitsAndWebTests
{
    [Fact]
    public void SetEscenaBack_records_the_scene_the_player_leaves()
    {
        var w = new FlowWorld().Scene("C1_05", world =>
            world.CreateObject("Salida").AddComponent(new SetEscena { EscenaBack = "C1_05" }));
        w.Start("C1_05");
        Assert.True(w.Call("Salida SetEscena.SetEscenaBack"));
        Assert.Equal("C1_05", w.World.Prefs.GetString("EscenaBack"));
    }

    /// <summary>A location with a camera looking down +z at an exit door 5 units ahead, and a flowchart.</summary>
    private static FlowWorld ExitWorld(IrAEscenaOnPointdown exit)
    {
        var w = new FlowWorld()
            .Scene("C1_05", world =>
            {
                world.CreateObject("Camera").AddComponent<Camera>();
                var door = world.CreateObject("Puerta");
                // The door stands straight ahead of the camera, which is left at its default
                // place, so that the pointer's ray meets the collider.
                door.Transform.Position = new Vector3(0, 0, 5);
                door.AddComponent<BoxCollider>();
                door.AddComponent(exit);
                FlowWorld.AddStory(world);
            })
            .Scene("C1_06");
        w.Start("C1_05");
        // The pointer has to be over the door, and that move taken in by a step, before a press
        // can hit it.
        w.World.Input.QueueMove(640, 360);
        w.Step();
        return w;
    }

    /// <summary>
    /// The press is handled by the step; the release is only queued and takes effect with the next
    /// one. A second Press therefore needs a step in between, or the button would not have come up.
    /// </summary>
    private static void Press(FlowWorld w)
    {
        w.World.Input.QueueButton(true);
        w.Step();
        w.World.Input.QueueButton(false);
    }

    [Theory]
    [InlineData(false, "FadeIn")]
    [InlineData(true, "FadeInWS")]
    public void A_press_on_an_exit_fades_and_loads_its_scene_after_three_seconds_by_default(bool sinSound, string fade)
    {
        var w = ExitWorld(new IrAEscenaOnPointdown { escena = "C1_06", sinSound = sinSound });
        Press(w);
        // sinSound changes just the message sent to the story; the wait and the load are the same
        // in both rows.
        Assert.Equal([$"Story {fade}"], w.Messages);
        w.StepSeconds(2.9f);
        // The list was not cleared after the start, so its first entry is "C1_05" and is skipped
        // here.
        Assert.Empty(w.Loaded[1..]);
        // 2.9 + 0.15 = 3.05 s passes the default wait of 3 s, and one more step brings the scene
        // up.
        w.StepSeconds(0.15f);
        w.Step();
        Assert.Equal(["C1_05", "C1_06"], w.Loaded);
    }

    [Fact]
    public void A_second_press_during_the_wait_fades_again_and_asks_for_the_load_again()
    {
        var w = ExitWorld(new IrAEscenaOnPointdown { escena = "C1_06", waitSeconds = 1f });
        Press(w);
        w.StepSeconds(0.5f);
        Press(w);
        Assert.Equal(["Story FadeIn", "Story FadeIn"], w.Messages);
        // 0.5 + 0.45 = 0.95 s since the first press is still short of the 1 s wait. The next 0.1 s
        // completes it, while the second press would be due about half a second later.
        w.StepSeconds(0.45f);
        Assert.Empty(w.Requests);
        // The first sequence asks for the load; the scene comes up at the start of the next
        // frame and its end takes the second sequence with the old scene.
        w.StepSeconds(0.1f);
        Assert.Equal(["C1_06"], w.Requests);
        Assert.Equal(["C1_05", "C1_06"], w.Loaded);
    }

    /// <summary>
    /// Records addresses in their normalised form and opens nothing, so the tests run without a
    /// browser.
    /// </summary>
    private sealed class FakeBrowser : IWebBrowser
    {
        public List<string> Opened { get; } = [];

        public void Open(Uri address) => Opened.Add(address.AbsoluteUri);
    }

    /// <summary>
    /// Accepted are absolute http and https addresses with a host. The third row has a valid scheme
    /// in capitals but holds a space, and the one with a line break is refused in the same way.
    /// </summary>
    [Theory]
    [InlineData("https://morrowquill.example/", "https://morrowquill.example/")]
    [InlineData("http://morrowquill.example/juego?idioma=ES", "http://morrowquill.example/juego?idioma=ES")]
    [InlineData("HTTPS://Morrowquill.Example/a b", null)]
    [InlineData("", null)]
    [InlineData("morrowquill.example", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("ftp://morrowquill.example/", null)]
    [InlineData("https://x.example/\n--help", null)]
    [InlineData("https:///path-only", null)]
    public void abrirURL_hands_only_http_and_https_addresses_to_the_browser(string url, string? opened)
    {
        var w = new FlowWorld().Scene("Menu", world => world.CreateObject("Web").AddComponent(new AbrirWeb { url = url }));
        w.Start("Menu");
        var browser = new FakeBrowser();
        // The browser is replaced before the call, so an accepted address ends up in the list.
        w.World.Service<WebBrowserService>().Browser = browser;

        var ran = w.Call("Web AbrirWeb.abrirURL");

        Assert.Equal(opened is not null, ran);
        Assert.Equal(opened is null ? [] : [opened], browser.Opened);
        if (opened is null)
            Assert.Contains("refused to open", w.Errors.Single(), StringComparison.Ordinal);
        // A bad address is a warning, not a mistake: the scene that holds the link still loads.
        var errors = new List<Morrowquill.Host.Diagnostics.ContentDiagnostic>();
        var warnings = new List<string>();
        // The content check is called by hand with its own lists, which shows separately what it
        // counts as an error and what as a warning.
        w.Component<AbrirWeb>("Web").CheckContent(new ContentCheck(w.World, "Menu.yaml", 7, errors, warnings.Add));
        Assert.Empty(errors);
        Assert.Equal(opened is null, warnings.Count == 1);
        if (opened is null)
            Assert.StartsWith("AbrirWeb.url", warnings[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// The values are pasted into the file as YAML, hence the inner quotes: the first row is an
    /// empty YAML string, and in the last the escape becomes a real line feed when the file is
    /// read.
    /// </summary>
    [Theory]
    [InlineData("\"\"", "the address is empty")]
    [InlineData("ftp://morrowquill.example/", "only http and https addresses are opened, not ftp")]
    [InlineData("\"https://x.example/\\n--help\"", "the address holds spaces or control characters")]
    public void A_scene_file_with_a_bad_address_loads_with_one_warning_and_the_link_is_refused(string url, string problem)
    {
        using var g = new Morrowquill.Game.Tests.State.GameWorld();
        g.UseSceneFiles();
        g.WriteScene("Menu", $"scene: Menu\nobjects:\n  - name: Web\n    components:\n      - type: AbrirWeb\n        url: {url}\n");
        var browser = new FakeBrowser();
        g.World.Service<WebBrowserService>().Browser = browser;

        Assert.True(g.World.LoadSceneNow("Menu"), g.World.LastContentError?.Message);

        // Take hands over the messages since the last call, so the refusal below is counted apart
        // from this warning.
        var warning = Assert.Single(g.Take());
        Assert.Matches("^warning: content/scenes/Menu\\.yaml:5(:\\d+)?: .*AbrirWeb\\.url \".*\": " + System.Text.RegularExpressions.Regex.Escape(problem), warning);
        Assert.False(g.Call("Web AbrirWeb.abrirURL"));
        Assert.Contains("refused to open", Assert.Single(g.Take()), StringComparison.Ordinal);
        Assert.Empty(browser.Opened);
    }

    [Fact]
    public void The_system_browser_gets_the_address_as_one_argument_never_through_a_shell()
    {
        Assert.Equal(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", SystemWebBrowser.Opener());
        // A program that cannot be started must give an exception that names it.
        var missing = Assert.Throws<InvalidOperationException>(() => new SystemWebBrowser("/nonexistent/opener").Open(new Uri("https://x.example/")));
        Assert.Contains("/nonexistent/opener", missing.Message, StringComparison.Ordinal);
        // The rest needs a shell script and Unix file modes, which Windows does not have.
        if (OperatingSystem.IsWindows())
            return;

        // A stand-in opener that writes how many arguments it got and the first one.
        var dir = Directory.CreateTempSubdirectory("mq-web-");
        try
        {
            var output = Path.Combine(dir.FullName, "args.txt");
            var opener = Path.Combine(dir.FullName, "opener.sh");
            // printf repeats its format for each value, so the file gets the argument count on its
            // first line and the first argument on its second.
            File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{output}'\n");
            // The script is started directly as a program, so it needs the execute permission.
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // The query is full of characters that a shell would act on, so any shell on the way
            // would change the count or the text.
            Assert.True(WebAddress.TryParse("https://x.example/?a=1&b=$(id);c|d&e='f'", out var address, out _));

            // The file is read once the process has ended; if it runs for more than 30 seconds,
            // WaitForExit returns false and the test fails.
            using (var process = new SystemWebBrowser(opener).Start(address))
                Assert.True(process!.WaitForExit(30_000));

            Assert.Equal(["1", address.AbsoluteUri], File.ReadAllLines(output));
            // A shell would have run the command substitution and split at ; and &.
            Assert.Contains("$(id);c%7Cd&e='f'", address.AbsoluteUri, StringComparison.Ordinal);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
