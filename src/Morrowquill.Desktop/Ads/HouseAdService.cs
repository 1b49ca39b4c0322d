using System.Numerics;
using Morrowquill.Game.Ads;
using Morrowquill.Host.Ads;
using Morrowquill.Host.Input;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.UI;

namespace Morrowquill.Desktop.Ads;

/// <summary>
/// The desktop build's ad service: the game's own advertisement for itself, with no network
/// of its own. Loading an interstitial takes <see cref="LoadSeconds"/>; a shown one is a
/// full-screen card (the game's artwork and a line of text, drawn by the window) that takes
/// the pointer and the keys, with a close button that appears after
/// <see cref="CloseAfterSeconds"/>. A click on it (or Escape, as a phone's back button) closes
/// the card and raises "onAdClosed". The card also shows the non-personalised flag it was given.
/// While the card shows, game time stands still, as a phone's game is paused while an
/// advertisement covers it: nothing behind the card moves on, and a story that waits after asking
/// for the advertisement goes on (and loads the next scene) only once the card is closed.
/// </summary>
/// <remarks>Times are the world's unscaled game time, so headless runs and tests are exact.</remarks>
internal sealed class HouseAdService : IAdService, IInputCapture
{
    public const float LoadSeconds = 1.5f;
    public const float CloseAfterSeconds = 3f;

    /// <summary>The close button, in virtual screen pixels (top right corner).</summary>
    public static readonly Vector4 CloseButton = new(1280f - 24f - 72f, 24f, 72f, 72f);

    private readonly World _world;
    private Slot _slot;
    private float _readyAt;
    private float _shownAt;
    private bool _pressedOnClose;
    private float _timeScaleBehind = 1f;
    private string _unit = "";

    private HouseAdService(World world) => _world = world;

    public event AdEventListener? BannerEvent;

    public event AdEventListener? InterstitialEvent;

    public event AdEventListener? RewardedVideoEvent;

    public event AdEventListener? NativeBannerEvent;

    private enum Slot
    {
        Empty,
        Loading,
        Ready,
    }

    /// <summary>The properties of the last initialisation, or null before the first.</summary>
    public AdProperties? Properties { get; private set; }

    /// <summary>The settings the card is drawn from (picture and line), read at initialisation.</summary>
    public BuildSettings? Settings { get; private set; }

    /// <summary>An interstitial is on the screen.</summary>
    public bool Showing { get; private set; }

    /// <summary>The close button can be clicked.</summary>
    public bool CloseButtonShown => Showing && _world.Time.UnscaledTime - _shownAt >= CloseAfterSeconds - 1e-4f;

    /// <summary>Seconds until the close button appears (0 once it shows).</summary>
    public float SecondsUntilClose => Showing ? MathF.Max(0f, CloseAfterSeconds - (_world.Time.UnscaledTime - _shownAt)) : 0f;

    /// <summary>The card's line in the language the player chose.</summary>
    public string Line => Settings?.HouseAdLine(_world.Prefs.GetString("Idioma", "EN")) ?? "";

    /// <summary>Gives a world the house-ad service: the game's ad operations reach it, and it sees input first.</summary>
    public static HouseAdService Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var service = new HouseAdService(world);
        world.Service<AdServices>().Service = service;
        world.Input.Capture = service;
        world.AddPhaseHandler(FramePhase.Input, service.Tick);
        return service;
    }

    public void Initialize(AdProperties properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        Settings = _world.Service<BuildSettingsService>().Get(_world);
        Properties = properties;
    }

    public bool IsInterstitialReady() => _slot == Slot.Ready;

    public void LoadInterstitial(string adUnitId)
    {
        if (Properties is null)
            throw new InvalidOperationException("the ad service is not initialised");
        if (string.IsNullOrEmpty(adUnitId))
            throw new ArgumentException("no ad unit to load", nameof(adUnitId));
        if (_slot != Slot.Empty)
            return; // One interstitial at a time: a second load while one is loading or ready changes nothing.
        _unit = adUnitId;
        _slot = Slot.Loading;
        _readyAt = _world.Time.UnscaledTime + LoadSeconds;
    }

    public void ShowInterstitial()
    {
        if (_slot != Slot.Ready)
            throw new InvalidOperationException("no interstitial is loaded");
        if (Showing)
            throw new InvalidOperationException("an interstitial is already on the screen");
        _slot = Slot.Empty;
        Showing = true;
        _shownAt = _world.Time.UnscaledTime;
        _pressedOnClose = false;
        _timeScaleBehind = _world.Time.TimeScale;
        _world.Time.TimeScale = 0f;
        Raise("onAdOpened");
    }

    /// <summary>The load finishing; called at the start of the input step of every frame.</summary>
    private void Tick()
    {
        if (_slot == Slot.Loading && _world.Time.UnscaledTime >= _readyAt - 1e-4f)
        {
            _slot = Slot.Ready;
            Raise("onAdLoaded");
        }
    }

    public bool TakeInput(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!Showing)
            return false;
        if (!CloseButtonShown)
            return true;
        var over = input.PointerPresent && Contains(CloseButton, input.MousePosition);
        if (input.PressedThisFrame)
            _pressedOnClose = over;
        var clicked = input.ReleasedThisFrame && _pressedOnClose && over;
        if (input.ReleasedThisFrame)
            _pressedOnClose = false;
        if (clicked || input.GetKeyDown(KeyCode.Escape))
            Close();
        // The frame that closes the card is still the card's: the click does not reach the game.
        return true;
    }

    private void Close()
    {
        Showing = false;
        _world.Time.TimeScale = _timeScaleBehind;
        Raise("onAdClosed");
    }

    private static bool Contains(Vector4 rect, Vector2 p) =>
        p.X >= rect.X && p.Y >= rect.Y && p.X < rect.X + rect.Z && p.Y < rect.Y + rect.W;

    private void Raise(string eventName)
    {
        // The handlers are the game's: a failure there is the game's error line, not the end of the frame.
        try
        {
            InterstitialEvent?.Invoke(eventName, _unit);
        }
        catch (Exception ex)
        {
            _world.Log.Error($"house ad: the handler of {eventName} failed: {ex.Message}");
        }
    }

    /// <summary>
    /// What the card draws, in virtual pixels, over everything the game drew: the picture, the
    /// game's name and line, the flag it was given and the close button (a countdown before it).
    /// Empty while no interstitial shows.
    /// </summary>
    public IReadOnlyList<GuiCommand> Card()
    {
        if (!Showing)
            return [];
        var cream = new Color(0.953f, 0.902f, 0.784f, 1f);
        var npa = Properties?.NonPersonalizedAdsOnly == true;
        var card = new List<GuiCommand>
        {
            new(GuiCommandKind.Box, new Vector4(0, 0, 1280, 720), Color.Black),
            new(GuiCommandKind.Sprite, new Vector4(0, 0, 1280, 720), Color.White, Sprite: Picture(Settings?.HouseAdPicture)),
            new(GuiCommandKind.Box, new Vector4(0, 450, 1280, 200), new Color(0f, 0f, 0f, 0.55f)),
            new(GuiCommandKind.Label, new Vector4(0, 468, 1280, 90), cream, Text: "Morrowquill", FontSize: 72, Alignment: TextAnchor.MiddleCenter),
            new(GuiCommandKind.Label, new Vector4(140, 566, 1000, 70), cream, Text: Line, FontSize: 28, Alignment: TextAnchor.UpperCenter),
            new(GuiCommandKind.Label, new Vector4(24, 28, 600, 28), cream with { a = 0.8f }, Text: "Advertisement", FontSize: 18),
            new(GuiCommandKind.Label, new Vector4(24, 684, 900, 24), cream with { a = 0.7f },
                Text: npa ? "House ad · non-personalised ads only: yes" : "House ad · non-personalised ads only: no", FontSize: 16),
        };
        if (CloseButtonShown)
        {
            card.Add(new(GuiCommandKind.Sprite, CloseButton, Color.White, Sprite: Picture(ClosePicture)));
        }
        else
        {
            var seconds = ((int)MathF.Ceiling(SecondsUntilClose)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            card.Add(new(GuiCommandKind.Box, CloseButton, new Color(0f, 0f, 0f, 0.5f)));
            card.Add(new(GuiCommandKind.Label, CloseButton, cream, Text: seconds, FontSize: 32, Alignment: TextAnchor.MiddleCenter));
        }
        return card;
    }

    /// <summary>The close button's picture in the content.</summary>
    public const string ClosePicture = "slice/cerrar";

    private static Sprite? Picture(string? name) => string.IsNullOrEmpty(name) ? null : new Sprite(name, "");

    /// <summary>The house ad has no banners, rewarded videos or native banners; these only keep the registrations.</summary>
    internal int OtherHandlers =>
        (BannerEvent?.GetInvocationList().Length ?? 0) + (RewardedVideoEvent?.GetInvocationList().Length ?? 0) +
        (NativeBannerEvent?.GetInvocationList().Length ?? 0);
}
