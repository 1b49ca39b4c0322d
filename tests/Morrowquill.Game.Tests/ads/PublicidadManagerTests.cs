/*
 * Checks what the advertising manager logs, which ad calls it makes and how it lives across scene
 * loads, with an ad service that records instead of showing. Many tests begin with Started, where
 * the switch cannot be reached, so advertising stays on and one interstitial load has already been
 * asked for. They then send text commands or raise ad events and compare the log lines and
 * recorded calls. The manager keeps itself in a static field, so the constructor clears it and the
 * shared collection keeps these tests from running in parallel with others in it.
 */
using Morrowquill.Game.Tests.State;
using namespacePublicidadManager;

namespace Morrowquill.Game.Tests.Ads;

/// <summary>The manager's operations, events and lifecycle against a recording ad service.</summary>
[Collection(StaticState.Name)]
public sealed class PublicidadManagerTests
{
    private const string Offline = "juego.invalid";
    private const string Switch = "network error: juego.invalid is a reserved name that no site has";

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before each one. A manager left
    /// over from an earlier test would make the next one remove itself as a second copy.
    /// </summary>
    public PublicidadManagerTests() => PublicidadManager.instance = null;

    /// <summary>Started with the defaults (the switch unreachable): advertising on, one load asked for.</summary>
    private static AdsWorld Started()
    {
        var w = new AdsWorld(Offline);
        Assert.True(w.World.LoadSceneNow("Menu"));
        // One frame is enough: a reserved host name fails without going to the network, so the
        // defaults and the first load follow at once.
        w.Step();
        Assert.Equal(["**** leerconfiguracion", Switch, "**** initAdmob", "**** InterCargar"], w.Lines);
        // Tests compare their own lines from here on. The recorded loads are not cleared, so load
        // counts in the tests start from 1.
        w.Lines.Clear();
        return w;
    }

    [Fact]
    public void A_show_before_the_load_finished_shows_nothing_and_loads_then_a_ready_one_is_shown_without_loading()
    {
        var w = Started();
        // Nothing is ready, so the show asks for a load instead: one from Started plus this one
        // makes two.
        w.Call("Botones AdmobUtil.admob_inter_show");
        Assert.Equal(0, w.Ads.Shows);
        Assert.Equal([AdsWorld.Unit, AdsWorld.Unit], w.Ads.Loads);

        w.Ads.Ready = true;
        w.Call("Botones AdmobUtil.admob_inter_show");
        Assert.Equal(1, w.Ads.Shows);
        Assert.Equal(2, w.Ads.Loads.Count);

        // A load asked for while one is ready leaves it be.
        w.Ads.Ready = true;
        // The command still logs its line although the load is skipped.
        w.Call("Botones AdmobUtil.admob_inter_cargar");
        Assert.Equal(2, w.Ads.Loads.Count);
        // Two shows and one explicit load. The load that the first show asked for wrote no
        // "InterCargar" line of its own.
        Assert.Equal(["**** InterMostrar", "**** InterMostrar", "**** InterCargar"], w.Lines);
    }

    /// <summary>
    /// The name is matched without regard to case and anywhere within the text, so
    /// "interstitial.onadclosed.done" counts as closed. "onAdClose" lacks the final letter and does
    /// not.
    /// </summary>
    [Theory]
    [InlineData("onAdClosed", true)]
    [InlineData("ONADCLOSED", true)]
    [InlineData("interstitial.onadclosed.done", true)]
    [InlineData("onAdLoaded", false)]
    [InlineData("onAdClose", false)]
    public void A_closed_interstitial_loads_the_next_one(string eventName, bool reloads)
    {
        var w = Started();
        w.Ads.Interstitial(eventName, "msg");

        var expected = new List<string> { $"********** handler onAdmobEvent---{eventName}   msg" };
        if (reloads)
            expected.Add("**** InterCargar");
        Assert.Equal(expected, w.Lines);
        // One load comes from Started; a closed event adds the second.
        Assert.Equal(reloads ? 2 : 1, w.Ads.Loads.Count);
    }

    [Fact]
    public void A_second_initialisation_registers_the_handlers_again_so_every_later_event_is_logged_and_handled_twice()
    {
        var w = Started();
        // Initialising again adds the handlers on top of the existing ones, so from here each
        // event arrives twice.
        w.Call("Botones AdmobUtil.admob_inicializar");
        Assert.Equal(["**** initAdmob", "**** InterCargar"], w.Lines);
        Assert.Equal(2, w.Ads.Initialized.Count);
        w.Lines.Clear();

        w.Ads.Interstitial("onAdClosed", "");
        w.Ads.Banner("onAdLoaded", "b");
        w.Ads.Rewarded("onRewarded", "5");
        w.Ads.Native("onAdLoaded", "n");
        Assert.Equal(
        [
            "********** handler onAdmobEvent---onAdClosed   ", "**** InterCargar",
            "********** handler onAdmobEvent---onAdClosed   ", "**** InterCargar",
            "********** handler onAdmobBannerEvent---onAdLoaded   b", "********** handler onAdmobBannerEvent---onAdLoaded   b",
            "********** handler onRewardedVideoEvent---onRewarded  rewarded: 5", "********** handler onRewardedVideoEvent---onRewarded  rewarded: 5",
            "********** handler onAdmobNativeBannerEvent---onAdLoaded   n", "********** handler onAdmobNativeBannerEvent---onAdLoaded   n",
        ], w.Lines);
        // One load at the start, one from the second initialisation and two from the single closed
        // event, handled twice.
        Assert.Equal(4, w.Ads.Loads.Count);
    }

    [Fact]
    public void With_advertising_switched_off_the_operations_and_the_interstitial_handler_do_nothing_and_log_nothing()
    {
        // The first field "0" switches advertising off.
        using var server = LoopbackServer.Body("0;1");
        var w = new AdsWorld(server.Host).Start();
        w.Lines.Clear();

        w.Call("Botones AdmobUtil.admob_inter_show");
        w.Call("Botones AdmobUtil.admob_inter_cargar");
        w.Call("Botones AdmobUtil.admob_inicializar");
        // Called directly, because the ad service was never initialised and so no handler was
        // registered with it.
        w.Manager.onInterstitialEvent("onAdClosed", "");
        Assert.Empty(w.Lines);
        // The other handlers log whatever the switch says.
        w.Manager.onBannerEvent("onAdLoaded", "");
        Assert.Equal(["********** handler onAdmobBannerEvent---onAdLoaded   "], w.Lines);
        Assert.Empty(w.Ads.Initialized);
    }

    /// <summary>
    /// Each operation needs the manager's object in the scene. When the lookup fails, the error
    /// becomes one log line starting with the operation's name, and the next frame still runs.
    /// </summary>
    [Theory]
    [InlineData("admob_inter_show")]
    [InlineData("admob_inter_cargar")]
    [InlineData("admob_inicializar")]
    public void An_operation_in_a_scene_without_the_manager_logs_its_error_and_the_game_goes_on(string operation)
    {
        var w = new AdsWorld(Offline, withManager: false);
        Assert.True(w.World.LoadSceneNow("Menu"));
        w.Step();

        w.Call($"Botones AdmobUtil.{operation}");
        w.Step();
        Assert.Equal([$"**** {operation} Error: no active object named \"objPublicidadManager\""], w.Lines);
    }

    [Fact]
    public void The_manager_survives_scene_loads_and_a_second_copy_removes_itself_keeping_the_first_state()
    {
        var w = Started();
        var first = w.Manager;
        w.World.RequestSceneLoad("Otra");
        w.Step();
        Assert.Same(first, w.Manager);
        // A show after the load writes its own line and nothing else, so the scene change caused
        // no second start.
        w.Call("Botones AdmobUtil.admob_inter_show");
        Assert.Equal(["**** InterMostrar"], w.Lines);

        w.World.RequestSceneLoad("Menu");
        // Two frames leave time for the requested load and for the second copy to remove itself.
        w.Step(2);
        Assert.Same(first, PublicidadManager.instance);
        Assert.Single(w.World.FindObjectsOfType<PublicidadManager>());
        Assert.Single(w.Requests); // The switch is read once per run.

        // Shutting the world down must also clear the static reference, or the next world would
        // inherit a dead manager.
        w.World.Shutdown();
        Assert.Null(PublicidadManager.instance);
    }

    [Fact]
    public void Without_an_ad_service_the_initialisation_logs_its_error()
    {
        var w = new AdsWorld(Offline);
        // Taken away before the scene loads, because the manager initialises in its first frame.
        // The failure comes before the first load, so no "InterCargar" line follows.
        w.World.Service<Morrowquill.Host.Ads.AdServices>().Service = null;
        Assert.True(w.World.LoadSceneNow("Menu"));
        w.Step();
        Assert.Equal(["**** leerconfiguracion", Switch, "**** initAdmob", "**** initAdmob Error: this build has no ad service"], w.Lines);
    }
}
