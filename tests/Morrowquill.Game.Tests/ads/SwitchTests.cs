/*
 * Exercises the reading of the remote advertising switch against a loopback server and against
 * hosts that refuse, fail or stay silent. The answer is split at semicolons: a first field of
 * exactly "0" keeps ads from being initialised, and a second of exactly "1" asks for
 * non-personalised ones. In the failures tested both fields keep their default "1", so ads still
 * start, non-personalised. Most tests let AdsWorld.Start run the reading to its result, while
 * those about waiting, reserved names or being offline load the scene and step the frames
 * themselves.
 */
using Morrowquill.Game.Tests.State;
using namespacePublicidadManager;

namespace Morrowquill.Game.Tests.Ads;

/// <summary>
/// The remote switch read over real HTTP from a loopback server: for each answer, the exact
/// log lines and whether advertising is on and non-personalised.
/// </summary>
[Collection(StaticState.Name)]
public sealed class SwitchTests
{
    /// <summary>
    /// These three lines mark the stages in order: reading the switch, initialising, loading. With
    /// advertising switched off, the last two are missing.
    /// </summary>
    private const string Read = "**** leerconfiguracion";
    private const string Init = "**** initAdmob";
    private const string Load = "**** InterCargar";
    /// <summary>
    /// Text without a semicolon splits into a single field, which is where the 1 in this message
    /// comes from.
    /// </summary>
    private const string TooFew = "**** admob_inicializar Error: the switch file has 1 field(s), not two separated by \";\"";

    public SwitchTests() => PublicidadManager.instance = null;

    /// <summary>
    /// Fields are compared as exact text. In " 0;1" the first field is " 0", not "0", so
    /// advertising stays on. In "1;1;\n" the line feed falls into a third field, which is ignored,
    /// so the second remains "1" and ads are non-personalised. With too few fields both values keep
    /// their defaults.
    /// </summary>
    public static TheoryData<string, string[], string, string, bool?> Bodies => new()
    {
        // body, lines after "**** leerconfiguracion", iMostrarPubli, iNpa, non-personalised asked (null: ads never initialised)
        { "0;1", ["0;1", "******** resul mostrar publi es: 0 y npa: 1"], "0", "1", null },
        { "0;0", ["0;0", "******** resul mostrar publi es: 0 y npa: 0"], "0", "0", null },
        { "1;1", ["1;1", "******** resul mostrar publi es: 1 y npa: 1", Init, Load], "1", "1", true },
        { "1;0", ["1;0", "******** resul mostrar publi es: 1 y npa: 0", Init, Load], "1", "0", false },
        // Nothing is trimmed: a line feed after the second field makes it "1\n", which is not "1"
        // (the log, one line an entry, shows the line feed as \n).
        { "1;1\n", ["1;1\\n", "******** resul mostrar publi es: 1 y npa: 1\\n", Init, Load], "1", "1\n", false },
        { "1;1;\n", ["1;1;\\n", "******** resul mostrar publi es: 1 y npa: 1", Init, Load], "1", "1", true },
        { " 0;1", [" 0;1", "******** resul mostrar publi es:  0 y npa: 1", Init, Load], " 0", "1", true },
        { "0", ["0", TooFew, Init, Load], "1", "1", true },
        { "", ["", TooFew, Init, Load], "1", "1", true },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void An_answer_is_split_at_semicolons_with_nothing_trimmed(string body, string[] after, string mostrar, string npa, bool? nonPersonalised)
    {
        using var server = LoopbackServer.Body(body);
        var w = new AdsWorld(server.Host).Start();

        // The body is logged before it is split, so it opens the expected lines even when the
        // split fails.
        Assert.Equal([Read, .. after], w.Lines);
        Assert.Equal((mostrar, npa), (w.Manager.iMostrarPubli, w.Manager.iNpa));
        // A loopback host with a port is asked over plain http; the reserved names further down
        // get https.
        Assert.Equal(new Uri($"http://{server.Host}/morrowquill.txt"), w.Requests[0].Address);
        if (nonPersonalised is null)
        {
            // Switched off means the ad service is never touched, not merely that nothing is
            // shown.
            Assert.Empty(w.Ads.Initialized);
            Assert.Null(w.Manager.ad);
        }
        else
        {
            var properties = Assert.Single(w.Ads.Initialized);
            Assert.False(properties.IsTesting);
            // Personalised ads leave the property unset: the expected value is null, not false.
            Assert.Equal(nonPersonalised == true ? true : null, properties.NonPersonalizedAdsOnly);
            Assert.Equal([AdsWorld.Unit], w.Ads.Loads);
            Assert.Equal(AdsWorld.Unit, w.Manager.interstitialID);
        }
    }

    /// <summary>
    /// The log line is the answer's status line, protocol version included.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "404 Not Found", "HTTP/1.1 404 Not Found" },
        { "500 Internal Server Error", "HTTP/1.1 500 Internal Server Error" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void An_HTTP_error_status_is_logged_and_the_defaults_stay(string status, string error)
    {
        // This body would switch advertising off if it were read, so the defaults below show that
        // the body of an error answer is ignored.
        using var server = LoopbackServer.Status(status, "0;0");
        var w = new AdsWorld(server.Host).Start();

        Assert.Equal([Read, error, Init, Load], w.Lines);
        Assert.Equal(("1", "1"), (w.Manager.iMostrarPubli, w.Manager.iNpa));
        Assert.True(Assert.Single(w.Ads.Initialized).NonPersonalizedAdsOnly);
    }

    [Fact]
    public void A_refused_connection_is_a_network_error_and_the_defaults_stay()
    {
        // The port was free a moment ago and nothing listens on it, so the connection is refused
        // rather than timing out.
        var port = LoopbackServer.ClosedPort();
        var w = new AdsWorld($"127.0.0.1:{port}").Start();

        Assert.Equal([Read, $"network error: the connection was refused (127.0.0.1:{port})", Init, Load], w.Lines);
        Assert.True(Assert.Single(w.Ads.Initialized).NonPersonalizedAdsOnly);
    }

    [Fact]
    public void A_body_over_the_limit_is_an_error_and_the_defaults_stay()
    {
        // 4 + 5000 = 5004 bytes, and the declared length lets the message name that size. The text
        // begins with a valid "0;0", so a reader that merely cut it at the limit would switch
        // advertising off.
        using var server = LoopbackServer.Body("0;0;" + new string('x', 5000));
        var w = new AdsWorld(server.Host).Start();

        Assert.Equal([Read, "network error: the answer of 5004 bytes is over the limit of 4096 bytes", Init, Load], w.Lines);
        Assert.Equal(("1", "1"), (w.Manager.iMostrarPubli, w.Manager.iNpa));
    }

    [Fact]
    public void A_body_without_a_length_is_read_only_up_to_the_limit()
    {
        var body = "0;0;" + new string('x', 5000);
        // Built by hand to leave out Content-Length: the body ends when the connection closes. The
        // total is unknown to the reader, so this message names the limit alone.
        using var server = new LoopbackServer(System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n{body}"));
        var w = new AdsWorld(server.Host).Start();

        Assert.Equal([Read, "network error: the answer is over the limit of 4096 bytes", Init, Load], w.Lines);
        Assert.Equal("1", w.Manager.iMostrarPubli);
    }

    [Fact]
    public void A_server_that_never_answers_leaves_the_switch_waiting_while_the_game_goes_on()
    {
        using var server = new LoopbackServer(null);
        var frames = 0;
        // The counter object shows that frames keep running while the request is pending.
        var w = new AdsWorld(server.Host, more: world => world.CreateObject("Reloj").AddComponent(new FrameCounter(() => frames++)));
        Assert.True(w.World.LoadSceneNow("Menu"));
        w.Step();
        // The request travels on other threads. Without this wait, the checks below could pass
        // simply because nothing had been sent yet.
        Assert.True(SpinWait.SpinUntil(() => server.Requests == 1, TimeSpan.FromSeconds(20)), "the request never reached the server");
        // With the frame already run this makes 600, the number the counter must show.
        w.Step(599);

        Assert.Equal([Read], w.Lines);
        Assert.Equal(600, frames);
        Assert.False(w.Requests[0].IsDone);
        Assert.Empty(w.Ads.Initialized);

        // Until the switch is read there is no ad service: an early show fails with its error line.
        w.Call("Botones AdmobUtil.admob_inter_show");
        // The show logs its line and fails, and the switch is still unread, so neither an
        // initialisation nor a load follows.
        Assert.Equal([Read, "**** InterMostrar", "**** InterMostrar Error: the ad service is not initialised yet"], w.Lines);
    }

    /// <summary>
    /// The endings .example and .invalid are reserved, so the failure is known from the name alone
    /// and arrives within the first frame. The address is still recorded as a request.
    /// </summary>
    [Theory]
    [InlineData("morrowquill.example", "network error: morrowquill.example is a reserved name that no site has")]
    [InlineData("juego.invalid", "network error: juego.invalid is a reserved name that no site has")]
    public void A_reserved_host_fails_at_once_without_a_request(string host, string error)
    {
        var w = new AdsWorld(host);
        Assert.True(w.World.LoadSceneNow("Menu"));
        w.Step();

        Assert.Equal(new Uri($"https://{host}/morrowquill.txt"), w.Requests[0].Address);
        Assert.Equal([Read, error, Init, Load], w.Lines);
    }

    [Fact]
    public void Offline_no_request_reaches_the_server_and_the_switch_reads_as_a_network_error()
    {
        using var server = LoopbackServer.Body("0;0");
        var w = new AdsWorld(server.Host);
        // Set before the scene loads, because the manager asks for the switch as soon as it
        // starts.
        w.World.Service<Morrowquill.Host.Net.WebRequests>().Offline = true;
        Assert.True(w.World.LoadSceneNow("Menu"));
        w.Step(3);

        Assert.Equal([Read, "network error: the game is offline", Init, Load], w.Lines);
        // The server is up and would have answered "0;0", so a zero count shows that the request
        // stopped before the network.
        Assert.Equal(0, server.Requests);
    }

    /// <summary>
    /// Calls the delegate once per update, which turns the captured variable into a frame count.
    /// </summary>
    private sealed class FrameCounter(Action tick) : Morrowquill.Host.Scene.Behaviour
    {
        protected override void Update() => tick();
    }
}
