/*
 * Checks the interstitial flow in two ways: two tests build a small world in code and step it
 * frame by frame, and a third runs the command-line program on an input script and reads its log.
 * The in-code tests get a world that has already run one frame from Start, then send operations,
 * clicks and key presses through the helpers. They compare exact log lines, clearing the list
 * between phases so that each comparison covers one phase. A counting behaviour in the scene plays
 * the game's part, so input that gets past the card shows up as a press.
 */
using Morrowquill.Desktop.Ads;
using Morrowquill.Desktop.Cli;
using Morrowquill.Desktop.Tests.Slice;
using Morrowquill.Game.Ads;
using Morrowquill.Host.Input;
using Morrowquill.Host.Scene;
using Morrowquill.Host.UI;
using namespacePublicidadManager;

namespace Morrowquill.Desktop.Tests.Ads;

/// <summary>
/// The desktop house ad behind the game's ad manager, headless: loading takes a moment, a shown
/// card takes the input, its close button comes after a few seconds, and closing it loads the next.
/// </summary>
[Collection(SliceRuns.Name)]
public sealed class HouseAdTests
{
    private const float Dt = 1f / 60f;
    private const string Unit = "ca-app-pub-1234567890123456/1234567890";
    private const string Loaded = "********** handler onAdmobEvent---onAdLoaded   " + Unit;

    /// <summary>
    /// xUnit constructs the class anew for each test, so this drops a static instance left by an
    /// earlier test's world before the next world is built.
    /// </summary>
    public HouseAdTests() => PublicidadManager.instance = null;

    private sealed class Taps : Behaviour
    {
        public int Presses { get; private set; }

        protected override void Update()
        {
            // A frame adds at most one press, even if the button and Escape go down together.
            if (Input.GetMouseButtonDown(0) || Input.GetKeyDown(KeyCode.Escape))
                Presses++;
        }
    }

    private static (World World, HouseAdService Ad, List<string> Lines, Taps Taps) Start(bool? npaOnly = true)
    {
        var scenes = new CodeSceneSource().Add("Menu", world =>
        {
            world.CreateObject(AdmobUtil.ManagerObject).AddComponent(new PublicidadManager());
            world.CreateObject("Botones").AddComponent(new AdmobUtil());
            world.CreateObject("Juego").AddComponent(new Taps());
        });
        var world = new World(new WorldOptions { Scenes = scenes });
        var lines = new List<string>();
        // The sink is added before the scene loads, so the list also holds the lines logged at
        // start-up.
        world.Log.AddSink(lines.Add);
        world.Service<BuildSettingsService>().Set(new BuildSettings
        {
            WebSiteHost = "juego.invalid",
            InterstitialAdUnit = Unit,
            HouseAdPicture = "menu/fondo",
            HouseAdText = new Dictionary<string, string> { ["EN"] = "Come back tonight.", ["ES"] = "Vuelve esta noche." },
        });
        var ad = HouseAdService.Install(world);
        Assert.True(world.LoadSceneNow("Menu"));
        world.Step(Dt);
        // The switch changes only after the first frame, when the manager has already initialised,
        // so a test that passes false must call admob_inicializar again for it to count. Null
        // takes this branch too.
        if (npaOnly != true)
            world.Find(AdmobUtil.ManagerObject).GetComponent<PublicidadManager>().iNpa = "0";
        return (world, ad, lines, world.Find("Juego").GetComponent<Taps>());
    }

    private static void Seconds(World world, float seconds)
    {
        // Rounding gives the nearest whole number of frames, such as 180 for 3 seconds; a bare
        // cast could lose a frame when the float division lands just under it.
        for (var i = 0; i < (int)MathF.Round(seconds / Dt); i++)
            world.Step(Dt);
    }

    /// <summary>
    /// The string names the object, then the component and its method. Asserting the result makes a
    /// call that cannot run fail here rather than at a later, less clear check.
    /// </summary>
    private static void Call(World world, string operation) => Assert.True(Operation.Parse(operation).TryInvoke(world, "test"));

    private static void Click(World world, float x, float y)
    {
        world.Input.QueueMove(x, y);
        // Press and release go into separate frames, so one click takes two steps and the game
        // sees both edges.
        world.Input.QueueButton(true);
        world.Step(Dt);
        world.Input.QueueButton(false);
        world.Step(Dt);
    }

    [Fact]
    public void An_early_show_loads_instead_then_the_card_takes_the_input_until_its_close_button_is_clicked_and_the_next_loads()
    {
        var (world, ad, lines, taps) = Start();
        // The failed settings request does not stop initialisation, and the first load has begun
        // but not finished, so no onAdLoaded line is here yet.
        Assert.Equal(["**** leerconfiguracion", "network error: juego.invalid is a reserved name that no site has", "**** initAdmob", "**** InterCargar"], lines);
        lines.Clear();

        Call(world, "Botones AdmobUtil.admob_inter_show");
        Assert.False(ad.Showing);
        Seconds(world, HouseAdService.LoadSeconds);
        Assert.Equal(["**** InterMostrar", Loaded], lines);
        lines.Clear();

        // A scale other than 1 lets the later check tell restoring the earlier value from
        // resetting it to 1.
        world.Time.TimeScale = 0.5f;
        Call(world, "Botones AdmobUtil.admob_inter_show");
        Assert.True(ad.Showing);
        // Showing uses up the loaded ad, so none is ready until the next load ends.
        Assert.False(ad.IsInterstitialReady());
        var timeAtShow = world.Time.Time;
        Assert.Equal(["**** InterMostrar", "********** handler onAdmobEvent---onAdOpened   " + Unit], lines);
        var card = ad.Card();
        Assert.Contains(card, c => c.Kind == GuiCommandKind.Sprite && c.Sprite?.name == "menu/fondo" && c.Rect == new System.Numerics.Vector4(0, 0, 1280, 720));
        Assert.Contains(card, c => c.Text == "Come back tonight.");
        Assert.Contains(card, c => c.Text == "House ad · non-personalised ads only: yes");
        Assert.Contains(card, c => c.Text == "3"); // The countdown where the close button will be.

        // Before the close button shows, a click there (or anywhere) reaches neither the card nor the game.
        Click(world, 1220, 60);
        world.Input.QueueKeyPress(KeyCode.Escape);
        world.Step(Dt);
        Assert.True(ad.Showing);
        // Game time is stopped while these frames run, yet the close button appears, so its
        // countdown does not depend on scaled game time.
        Seconds(world, HouseAdService.CloseAfterSeconds);
        Assert.True(ad.CloseButtonShown);
        Assert.Contains(ad.Card(), c => c.Sprite?.name == HouseAdService.ClosePicture && c.Rect == HouseAdService.CloseButton);
        // Even with the close button showing, a click at the centre of the card neither closes it
        // nor reaches the game.
        Click(world, 640, 360);
        Assert.True(ad.Showing);
        Assert.Equal(0, taps.Presses);
        lines.Clear();

        // Game time stood still behind the card, however long it showed; it runs again as before.
        Assert.Equal((timeAtShow, 0f), (world.Time.Time, world.Time.TimeScale));
        Click(world, 1220, 60);
        Assert.False(ad.Showing);
        Assert.Empty(ad.Card());
        Assert.Equal(0.5f, world.Time.TimeScale);
        world.Step(Dt);
        Assert.True(world.Time.Time > timeAtShow);
        // Still zero after a further frame, so the click that closed the card was not passed on to
        // the game.
        Assert.Equal(0, taps.Presses);
        Assert.Equal(["********** handler onAdmobEvent---onAdClosed   " + Unit, "**** InterCargar"], lines);

        // Play goes on: the next click reaches the game, and the next interstitial loads.
        Click(world, 640, 360);
        Assert.Equal(1, taps.Presses);
        Seconds(world, HouseAdService.LoadSeconds);
        Assert.Equal(Loaded, lines[^1]);
        Assert.True(ad.IsInterstitialReady());
    }

    [Fact]
    public void Escape_closes_the_card_once_its_close_button_shows_and_the_card_says_personalised_ads_are_allowed()
    {
        var (world, ad, lines, taps) = Start(npaOnly: false);
        Call(world, "Botones AdmobUtil.admob_inicializar"); // Now with personalised advertisements allowed.
        Seconds(world, HouseAdService.LoadSeconds);
        Call(world, "Botones AdmobUtil.admob_inter_show");
        Assert.Contains(ad.Card(), c => c.Text == "House ad · non-personalised ads only: no");
        Seconds(world, HouseAdService.CloseAfterSeconds);
        lines.Clear();

        world.Input.QueueKeyPress(KeyCode.Escape);
        world.Step(Dt);
        Assert.False(ad.Showing);
        // Update reads Escape too, so zero shows that the closing key press was kept from the
        // game.
        Assert.Equal(0, taps.Presses);
        // Registered twice: every later event is logged and handled twice.
        Assert.Equal(
        [
            "********** handler onAdmobEvent---onAdClosed   " + Unit, "**** InterCargar",
            "********** handler onAdmobEvent---onAdClosed   " + Unit, "**** InterCargar",
        ], lines);
    }

    [Fact]
    public void The_runner_offline_reads_the_switch_as_a_network_error_and_a_script_can_show_and_close_the_house_ad()
    {
        var root = Directory.CreateTempSubdirectory("mq-housead-").FullName;
        try
        {
            var script = Path.Combine(root, "ad.txt");
            // The tap at 140 comes before the close button and must leave no closing line. The one
            // at 320, 200 after the show, closes the card, and quitting at 330 comes before the
            // next load finishes, so the expected log ends at InterCargar with no second
            // onAdLoaded.
            File.WriteAllLines(script,
            [
                "120 call objPublicidadManager PublicidadManager.InterMostrar",
                "140 tap 640 360      # taken by the card",
                "320 tap 1220 60      # the close button",
                "330 quit",
            ]);
            var log = Path.Combine(root, "log.txt");
            using var stdout = new StringWriter();
            using var stderr = new StringWriter();
            var code = new Runner { CurrentDirectory = root, ExecutableDirectory = root }.Execute(
                ["--headless", "--offline", "--scene", "Menu", "--content", Checkout.Content, "--data-dir", Path.Combine(root, "data"),
                 "--input", script, "--log", log], stdout, stderr);

            Assert.Equal((0, ""), (code, stderr.ToString()));
            // Keeps the ad manager's starred lines and the network error, so the runner's other
            // output cannot upset the exact comparison.
            var ads = File.ReadAllLines(log).Where(l => l.StartsWith('*') || l.StartsWith("network", StringComparison.Ordinal));
            const string unit = "ca-app-pub-0000000000000000/0000000000";
            Assert.Equal(
            [
                "**** leerconfiguracion", "network error: the game is offline", "**** initAdmob", "**** InterCargar",
                "********** handler onAdmobEvent---onAdLoaded   " + unit,
                "**** InterMostrar", "********** handler onAdmobEvent---onAdOpened   " + unit,
                "********** handler onAdmobEvent---onAdClosed   " + unit, "**** InterCargar",
            ], ads);
        }
        finally
        {
            // The script, log and data folder are all under root, so this removes them even when
            // an assertion fails.
            Directory.Delete(root, recursive: true);
        }
    }
}
