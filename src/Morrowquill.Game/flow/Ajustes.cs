using System.Globalization;
using Morrowquill.Game.State;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Texts;
using Morrowquill.Host.UI;
using Morrowquill.Host.UIKit;

namespace Morrowquill.Game.Flow;

/// <summary>Where the game keeps the player's settings: the keys its players' stores have always held.</summary>
public static class GameSettings
{
    public static PlayerSettingKeys Keys { get; } =
        new("Ajustes_VolumenMusica", "Ajustes_VolumenSonido", "Ajustes_VelocidadTexto", "Ajustes_PantallaCompleta");
}

/// <summary>
/// The settings screen (scene "Ajustes"): music and sound volume, the speed of dialogue text,
/// full screen and the language. Every change is stored in the preference store at once and
/// applied at once (<see cref="PlayerSettings"/>), so it holds after a return to the menu and a
/// restart. <see cref="Volver"/> goes back to the scene that opened the screen
/// (<see cref="AbrirAjustes"/>); to the in-game menu, it goes to that menu's copy in the
/// language now chosen.
/// </summary>
public sealed class Ajustes : Behaviour
{
    /// <summary>How much one press of a volume button changes it.</summary>
    public const int VolumeStep = 10;

    /// <summary>The music volume as text ("70 %").</summary>
    public Text? textoMusica;

    /// <summary>The bar that fills with the music volume (its full width at 100).</summary>
    public Image? rellenoMusica;

    public Text? textoSonido;

    public Image? rellenoSonido;

    /// <summary>The full width of the volume bars, in virtual pixels.</summary>
    public float anchoBarra = 300f;

    /// <summary>Shows the text speed: the line of <see cref="clavesVelocidad"/> for it.</summary>
    public Text? textoVelocidad;

    /// <summary>The string tables' lines naming the speeds, instant to fast, each written "$KEY".</summary>
    public string[] clavesVelocidad = ["$ajustes.velocidad_0", "$ajustes.velocidad_1", "$ajustes.velocidad_2", "$ajustes.velocidad_3"];

    /// <summary>Shows whether the game fills the screen: the line of <see cref="claveSi"/> or <see cref="claveNo"/>.</summary>
    public Text? textoPantalla;

    public string claveSi = "$ajustes.si";

    public string claveNo = "$ajustes.no";

    /// <summary>One mark per language, in the order ES, EN, CN, PT, RS; the chosen one's is shown.</summary>
    public GameObject[] marcasIdioma = [];

    private static readonly string[] LanguageOrder = [Idiomas.ES, Idiomas.EN, Idiomas.CN, Idiomas.PT, Idiomas.RS];

    private PlayerSettings Settings => World.Service<PlayerSettings>();

    protected override void Start() => Mostrar();

    public void SubirMusica() => SetMusic(Settings.MusicVolume + VolumeStep);

    public void BajarMusica() => SetMusic(Settings.MusicVolume - VolumeStep);

    public void SubirSonido() => SetSound(Settings.SoundVolume + VolumeStep);

    public void BajarSonido() => SetSound(Settings.SoundVolume - VolumeStep);

    /// <summary>The next text speed: instant, slow, normal, fast, then instant again.</summary>
    public void CambiarVelocidad()
    {
        Settings.TextSpeed = (TextSpeed)(((int)Settings.TextSpeed + 1) % 4);
        Mostrar();
    }

    /// <summary>Switches between a window and the whole screen.</summary>
    public void CambiarPantalla()
    {
        Settings.FullScreen = !Settings.FullScreen;
        Mostrar();
    }

    /// <summary>Chooses the language by its code (ES, EN, CN, PT, RS); every keyed text follows at once.</summary>
    public void CambiarIdioma(string idioma)
    {
        if (!Idiomas.IsKnown(idioma))
            throw new ArgumentException($"\"{idioma}\" is none of the languages {string.Join(", ", LanguageOrder)}", nameof(idioma));
        Prefs.SetString(PrefKeys.Idioma, idioma);
        Mostrar();
    }

    /// <summary>Back to the scene that opened the settings ("Menu" when none did).</summary>
    public void Volver() => LoadScene(ReturnScene(Prefs));

    /// <summary>The scene <see cref="Volver"/> loads: the opener, with the in-game menu in the language chosen now.</summary>
    public static string ReturnScene(Host.Prefs.PreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        var back = prefs.GetString(AbrirAjustes.ReturnKey, "");
        if (back.Length == 0)
            return FlowKeys.MenuScene;
        if (back.StartsWith(AbrirAjustes.InGameMenuPrefix, StringComparison.Ordinal))
        {
            var lang = prefs.GetString(PrefKeys.Idioma, "");
            return AbrirAjustes.InGameMenuPrefix + (Idiomas.IsKnown(lang) ? lang : Idiomas.EN);
        }
        return back;
    }

    // "music_on" and "sound_on" say whether music and sound are on at all: they follow the player's volume.
    private void SetMusic(int volume)
    {
        Settings.MusicVolume = volume;
        Prefs.SetInt(SoundSettingsDefaults.MusicKey, Settings.MusicVolume > 0 ? 1 : 0);
        Mostrar();
    }

    private void SetSound(int volume)
    {
        Settings.SoundVolume = volume;
        Prefs.SetInt(SoundSettingsDefaults.SoundKey, Settings.SoundVolume > 0 ? 1 : 0);
        Mostrar();
    }

    /// <summary>Shows every setting as it is stored now.</summary>
    private void Mostrar()
    {
        var settings = Settings;
        ShowVolume(textoMusica, rellenoMusica, settings.MusicVolume);
        ShowVolume(textoSonido, rellenoSonido, settings.SoundVolume);
        var speed = (int)settings.TextSpeed;
        if (speed < clavesVelocidad.Length)
            ShowKey(textoVelocidad, clavesVelocidad[speed]);
        ShowKey(textoPantalla, settings.FullScreen ? claveSi : claveNo);
        var lang = Prefs.GetString(PrefKeys.Idioma, "");
        for (var i = 0; i < marcasIdioma.Length && i < LanguageOrder.Length; i++)
            marcasIdioma[i]?.SetActive(LanguageOrder[i] == (Idiomas.IsKnown(lang) ? lang : Idiomas.EN));
    }

    private void ShowVolume(Text? text, Image? fill, int volume)
    {
        if (text is not null)
            text.text = volume.ToString(CultureInfo.InvariantCulture) + " %";
        if (fill is not null)
            fill.rect = fill.rect with { Z = anchoBarra * volume / 100f };
    }

    // A keyed text shows its line in the language chosen, now and after a change of language.
    private void ShowKey(Text? text, string line)
    {
        var key = line.StartsWith('$') ? line[1..] : line;
        if (text is null || text.key == key)
            return;
        text.key = key;
        World.Service<TextService>().Follow(text);
    }
}

/// <summary>
/// Opens the settings screen from a menu: remembers the scene it was opened from, for the
/// screen's way back, and loads "Ajustes". Bound to a menu button as <c>OBJECT AbrirAjustes.Abrir</c>.
/// </summary>
public sealed class AbrirAjustes : Behaviour
{
    /// <summary>The settings screen's scene.</summary>
    public const string SceneName = "Ajustes";

    /// <summary>The preference string that holds the scene to go back to.</summary>
    public const string ReturnKey = "Ajustes_Vuelta";

    /// <summary>The in-game menu's scenes, one per language ("MenuBkEN", …).</summary>
    public const string InGameMenuPrefix = "MenuBk";

    /// <summary>Loads the settings screen, to come back to this scene.</summary>
    public void Abrir()
    {
        Prefs.SetString(ReturnKey, ActiveSceneName);
        LoadScene(SceneName);
    }
}
