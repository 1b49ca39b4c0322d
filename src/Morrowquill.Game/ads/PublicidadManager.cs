using Morrowquill.Game.Ads;
using Morrowquill.Host.Ads;
using Morrowquill.Host.Net;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Timing;

namespace namespacePublicidadManager;

/// <summary>
/// The one ad manager of a run, on the object "objPublicidadManager", kept across scene loads.
/// Before its first frame it fetches the remote switch "/morrowquill.txt" from the game's web
/// site (the build settings name the host): "0" in the first field turns advertising off for
/// the run, "1" in the second asks for non-personalised advertisements only. It then
/// initialises the ad service, keeps one interstitial loaded and shows it on request.
/// </summary>
/// <remarks>
/// Every ad operation catches its failures and logs them with a fixed prefix ending in
/// "Error: "; none reaches the player. The switch is fetched on a background task and its
/// answer is read here, on the main thread, by the switch sequence.
/// </remarks>
public sealed class PublicidadManager : Behaviour, IContentChecked
{
    /// <summary>The live manager of the run; cleared when the application quits.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible",
        Justification = "The one live manager is a class-wide field the game's code reads by this name.")]
    public static PublicidadManager? instance;

    /// <summary>The ad service's single instance, set by <see cref="initAdmob"/>.</summary>
    public IAdService? ad;

    /// <summary>The interstitial ad unit, from the build settings, set by <see cref="initAdmob"/>.</summary>
    public string interstitialID = "";

    /// <summary>First field of the remote switch: "0" turns all advertising off.</summary>
    public string iMostrarPubli = "1";

    /// <summary>Second field of the remote switch: "1" asks for non-personalised advertisements only.</summary>
    public string iNpa = "1";

    protected override void Awake()
    {
        // A manager left by an earlier world of the same process (tests, tools) does not count.
        if (instance is { IsDestroyed: false } live && ReferenceEquals(live.World, World))
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        if (ReferenceEquals(instance, this))
            StartCoroutine(leerConfiguracion());
    }

    protected override void OnApplicationQuit()
    {
        instance = null;
    }

    /// <summary>The switch sequence: fetch, read, then initialise the ad service, once per run.</summary>
    private IEnumerator<Wait> leerConfiguracion()
    {
        Log("**** leerconfiguracion");
        var www = Request();
        yield return Wait.ForRequest(www);
        if (www.IsNetworkError || www.IsHttpError)
        {
            Log(www.Error);
        }
        else
        {
            var text = www.Text;
            Log(text);
            try
            {
                var fields = text.Split(';');
                if (fields.Length < 2)
                    throw new FormatException($"the switch file has {fields.Length} field(s), not two separated by \";\"");
                Log("******** resul mostrar publi es: " + fields[0] + " y npa: " + fields[1]);
                iMostrarPubli = fields[0];
                iNpa = fields[1];
            }
            catch (FormatException e)
            {
                Log("**** admob_inicializar Error: " + e.Message);
            }
        }
        initAdmob();
    }

    private WebRequest Request()
    {
        var settings = World.Service<BuildSettingsService>().Get(World);
        var web = World.Service<WebRequests>();
        if (settings.Offline)
            web.Offline = true;
        return web.Get(settings.SwitchAddress);
    }

    /// <summary>Initialises the ad service and preloads an interstitial (nothing when advertising is off).</summary>
    public void initAdmob()
    {
        if (iMostrarPubli == "0")
            return;
        try
        {
            Log("**** initAdmob");
            interstitialID = World.Service<BuildSettingsService>().Get(World).InterstitialAdUnit;
            var properties = new AdProperties { IsTesting = false };
            if (iNpa == "1")
                properties.NonPersonalizedAdsOnly = true;
            ad = World.Service<AdServices>().Instance();
            // Registration adds up: a second initialisation makes every later event arrive twice.
            ad.BannerEvent += onBannerEvent;
            ad.InterstitialEvent += onInterstitialEvent;
            ad.RewardedVideoEvent += onRewardedVideoEvent;
            ad.NativeBannerEvent += onNativeBannerEvent;
            ad.Initialize(properties);
            InterCargar();
        }
        catch (Exception e)
        {
            Log("**** initAdmob Error: " + e.Message);
        }
    }

    /// <summary>Loads an interstitial unless one is ready.</summary>
    public void InterCargar()
    {
        if (iMostrarPubli == "0")
            return;
        try
        {
            Log("**** InterCargar");
            var service = Service();
            if (!service.IsInterstitialReady())
                service.LoadInterstitial(interstitialID);
        }
        catch (Exception e)
        {
            Log("**** InterCargar Error: " + e.Message);
        }
    }

    /// <summary>Shows the interstitial when one is ready; otherwise starts loading one for the next call.</summary>
    public void InterMostrar()
    {
        if (iMostrarPubli == "0")
            return;
        try
        {
            Log("**** InterMostrar");
            var service = Service();
            if (service.IsInterstitialReady())
                service.ShowInterstitial();
            else
                service.LoadInterstitial(interstitialID);
        }
        catch (Exception e)
        {
            Log("**** InterMostrar Error: " + e.Message);
        }
    }

    /// <summary>The ad service's interstitial events: logged; a closed advertisement loads the next one.</summary>
    public void onInterstitialEvent(string eventName, string msg)
    {
        if (iMostrarPubli == "0")
            return;
        try
        {
            Log("********** handler onAdmobEvent---" + eventName + "   " + msg);
            if (eventName.ToLowerInvariant().Contains("onadclosed", StringComparison.Ordinal))
                InterCargar();
        }
        catch (Exception e)
        {
            Log("**** onInterstitialEvent Error: " + e.Message);
        }
    }

    public void onBannerEvent(string eventName, string msg) =>
        Log("********** handler onAdmobBannerEvent---" + eventName + "   " + msg);

    public void onRewardedVideoEvent(string eventName, string msg) =>
        Log("********** handler onRewardedVideoEvent---" + eventName + "  rewarded: " + msg);

    public void onNativeBannerEvent(string eventName, string msg) =>
        Log("********** handler onAdmobNativeBannerEvent---" + eventName + "   " + msg);

    // Before the switch has been read there is no service yet: say so rather than fail on an empty reference.
    private IAdService Service() => ad ?? throw new InvalidOperationException("the ad service is not initialised yet");

    /// <summary>The build settings (web site host, ad unit) are read and checked with the scene that holds the manager.</summary>
    public void CheckContent(ContentCheck check)
    {
        ArgumentNullException.ThrowIfNull(check);
        try
        {
            check.World.Service<BuildSettingsService>().Get(check.World);
        }
        catch (ContentException ex)
        {
            foreach (var d in ex.Diagnostics)
                check.Error(d.Message, d.File.Length > 0 ? d.File : BuildSettings.FileName, d.Line, BuildSettings.DiagnosticCode);
        }
    }
}
