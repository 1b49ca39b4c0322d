using Morrowquill.Game.Ads;
using Morrowquill.Host.Ads;
using Morrowquill.Host.Net;
using Morrowquill.Host.Scene;
using namespacePublicidadManager;

namespace Morrowquill.Game.Tests.Ads;

/// <summary>
/// A headless world whose scene "Menu" holds "objPublicidadManager", with build settings that
/// point the switch at a given host, a recording ad service and the log. The switch request
/// is real HTTP: the test waits for its completion (a loopback server answers), then steps on.
/// </summary>
internal sealed class AdsWorld : WorldHarness
{
    public const string Unit = "ca-app-pub-1234567890123456/1234567890";

    public AdsWorld(string host, bool withManager = true, Action<World>? more = null)
        : base(new WorldOptions { Scenes = Scenes(withManager, more), Languages = LanguageSet.None })
    {
        World.Service<BuildSettingsService>().Set(new BuildSettings
        {
            WebSiteHost = host,
            InterstitialAdUnit = Unit,
            HouseAdPicture = "menu/fondo",
            HouseAdText = new Dictionary<string, string> { ["EN"] = "Come back tonight." },
        });
        World.Service<AdServices>().Service = Ads;
        World.Service<WebRequests>().Started += Requests.Add;
    }

    private static CodeSceneSource Scenes(bool withManager, Action<World>? more) =>
        new CodeSceneSource().Add("Menu", world =>
        {
            if (withManager)
                world.CreateObject(AdmobUtil.ManagerObject).AddComponent(new PublicidadManager());
            world.CreateObject("Botones").AddComponent(new AdmobUtil());
            more?.Invoke(world);
        }).Add("Otra", world => world.CreateObject("Botones").AddComponent(new AdmobUtil()));

    public RecordingAdService Ads { get; } = new();

    public List<WebRequest> Requests { get; } = [];

    public PublicidadManager Manager => World.Find(AdmobUtil.ManagerObject).GetComponent<PublicidadManager>();

    /// <summary>Loads "Menu", runs its first frame, waits for the switch request to finish and steps until it is read.</summary>
    public AdsWorld Start()
    {
        Assert.True(World.LoadSceneNow("Menu"));
        Step();
        Assert.Single(Requests);
        Assert.True(Requests[0].Completion.Wait(TimeSpan.FromSeconds(20)), "the switch request did not finish");
        Step(2);
        return this;
    }

    /// <summary>Runs a content operation as a button or a story command would, failing the test when it fails.</summary>
    public new void Call(string operation) => Assert.True(base.Call(operation));
}

/// <summary>An ad service that records what the game asks of it; the test decides when an interstitial is ready.</summary>
internal sealed class RecordingAdService : IAdService
{
    public event AdEventListener? BannerEvent;

    public event AdEventListener? InterstitialEvent;

    public event AdEventListener? RewardedVideoEvent;

    public event AdEventListener? NativeBannerEvent;

    public List<AdProperties> Initialized { get; } = [];

    public List<string> Loads { get; } = [];

    public int Shows { get; private set; }

    public bool Ready { get; set; }

    public void Initialize(AdProperties properties) => Initialized.Add(properties);

    public bool IsInterstitialReady() => Ready;

    public void LoadInterstitial(string adUnitId) => Loads.Add(adUnitId);

    public void ShowInterstitial()
    {
        Assert.True(Ready, "shown while nothing was loaded");
        Ready = false;
        Shows++;
    }

    public void Interstitial(string name, string msg) => InterstitialEvent?.Invoke(name, msg);

    public void Banner(string name, string msg) => BannerEvent?.Invoke(name, msg);

    public void Rewarded(string name, string msg) => RewardedVideoEvent?.Invoke(name, msg);

    public void Native(string name, string msg) => NativeBannerEvent?.Invoke(name, msg);
}
