namespace Morrowquill.Host.Ads;

/// <summary>What an ad service tells the game: an event name ("onAdLoaded", "onAdClosed", ...) and a message.</summary>
public delegate void AdEventListener(string eventName, string msg);

/// <summary>How the game asks for advertisements, given when the ad service is initialised.</summary>
public sealed class AdProperties
{
    /// <summary>Test advertisements instead of real ones.</summary>
    public bool IsTesting { get; set; }

    /// <summary>Ask for non-personalised advertisements only (null: not asked, the service's default).</summary>
    public bool? NonPersonalizedAdsOnly { get; set; }
}

/// <summary>
/// An advertising service as the game uses it: initialise it with properties, keep one
/// interstitial loaded, show it. Handlers added to the four events add up (each registration
/// is called once per event). The service calls its handlers itself, on the main thread.
/// </summary>
public interface IAdService
{
    event AdEventListener BannerEvent;

    event AdEventListener InterstitialEvent;

    event AdEventListener RewardedVideoEvent;

    event AdEventListener NativeBannerEvent;

    /// <summary>Starts the service; a second call takes the new properties.</summary>
    void Initialize(AdProperties properties);

    /// <summary>True only while a loaded interstitial can be shown at once.</summary>
    bool IsInterstitialReady();

    /// <summary>Starts loading an interstitial of an ad unit; the interstitial event says when it is loaded.</summary>
    void LoadInterstitial(string adUnitId);

    /// <summary>Shows the loaded interstitial and uses it up; the interstitial event later says "onAdClosed".</summary>
    void ShowInterstitial();
}

/// <summary>
/// The ad service of one world: the runner gives the desktop build's own; a world without one
/// (tests, tools) answers with a clear failure, which the game's ad operations log.
/// </summary>
public sealed class AdServices
{
    /// <summary>The service, or null for none.</summary>
    public IAdService? Service { get; set; }

    /// <summary>The single instance of the service; throws when the world has none.</summary>
    public IAdService Instance() =>
        Service ?? throw new InvalidOperationException("this build has no ad service");
}
