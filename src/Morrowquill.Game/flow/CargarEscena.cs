using Morrowquill.Game.State;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Timing;

namespace Morrowquill.Game.Flow;

/// <summary>
/// The main menu and scene loader: new game, continue, erase, quit, loads on request, the
/// in-game menu, the language buttons and the sets of objects that exist once per language.
/// Buttons, hotspots and story commands of the scenes call its public operations; no code does.
/// </summary>
/// <remarks>
/// A new game and a continue work in two steps: these operations write the start flags
/// ("FromNew", "FromCont") and the bookkeeping keys, then a scene loads; the save controller
/// of that scene reads the flag, does its work and clears it. Objects of a localised set are
/// looked up among the active objects, so each set operation works once per scene load: a
/// second call stops at the first object the first call hid.
/// </remarks>
public sealed class CargarEscena : Behaviour
{
    /// <summary>The scene that <see cref="CargaEscena"/> and the delayed load open; the continue
    /// operations overwrite it with the scene of the last save point.</summary>
    public string nombreEscena = "";

    /// <summary>How long the delayed loads of a new game and a continue wait, in seconds.</summary>
    private const float DelayedLoadSeconds = 1f;

    // ---- loads, quit, erase ------------------------------------------------------------------

    /// <summary>Loads the scene named by <see cref="nombreEscena"/>.</summary>
    public void CargaEscena() => LoadScene(nombreEscena);

    /// <summary>Quits the application.</summary>
    public void Salir() => Quit();

    /// <summary>Erases every preference key, the language and the settings included.</summary>
    public void BorrarPrefs() => Prefs.DeleteAll();

    // ---- new game ----------------------------------------------------------------------------

    /// <summary>New game that keeps the language ("" when none was stored); loads no scene.</summary>
    public void DeletePrefs()
    {
        var lang = Prefs.GetString(PrefKeys.Idioma, "");
        EraseForNewGame();
        Prefs.SetString(PrefKeys.Idioma, lang);
        Prefs.SetInt(PrefKeys.FromNew, 1);
    }

    public void DeletePrefsES() => NewGameIn(Idiomas.ES);

    public void DeletePrefsEN() => NewGameIn(Idiomas.EN);

    public void DeletePrefsCN() => NewGameIn(Idiomas.CN);

    public void DeletePrefsRS() => NewGameIn(Idiomas.RS);

    public void DeletePrefsPT() => NewGameIn(Idiomas.PT);

    private void NewGameIn(string lang)
    {
        EraseForNewGame();
        Prefs.SetInt(PrefKeys.FromNew, 1);
        Prefs.SetString(PrefKeys.Idioma, lang);
    }

    /// <summary>New game that forgets the language, then the delayed load of <see cref="nombreEscena"/>.</summary>
    public void CargarEscenaconDelay()
    {
        EraseForNewGame();
        Prefs.SetInt(PrefKeys.FromNew, 1);
        StartCoroutine(LateStart(DelayedLoadSeconds));
    }

    // A new game starts the story again, not the player's settings (volumes, text speed, full screen).
    private void EraseForNewGame()
    {
        var settings = World.Service<Morrowquill.Host.UIKit.PlayerSettings>();
        var kept = settings.Snapshot();
        Prefs.DeleteAll();
        settings.Restore(kept);
    }

    // ---- continue ----------------------------------------------------------------------------

    /// <summary>Continue: the delayed load of the last save point's scene ("CF_00" when there is none).</summary>
    public void CargaEscenaContinuar() => Continuar(FlowKeys.FirstScene);

    public void CargaEscenaContinuarES()
    {
        Prefs.SetString(PrefKeys.Idioma, Idiomas.ES);
        Continuar(FlowKeys.FirstScene);
    }

    // The four other languages record the menu as the scene the player comes from, where the
    // Spanish one records the introduction; the entry placement of the saved scene keys on it.
    public void CargaEscenaContinuarEN() => ContinuarIn(Idiomas.EN);

    public void CargaEscenaContinuarCN() => ContinuarIn(Idiomas.CN);

    public void CargaEscenaContinuarPT() => ContinuarIn(Idiomas.PT);

    public void CargaEscenaContinuarRS() => ContinuarIn(Idiomas.RS);

    private void ContinuarIn(string lang)
    {
        Prefs.SetString(PrefKeys.Idioma, lang);
        Continuar(FlowKeys.MenuScene);
    }

    private void Continuar(string escenaBack)
    {
        Prefs.SetString(PrefKeys.EscenaBack, escenaBack);
        nombreEscena = Prefs.GetString(PrefKeys.EscenaActual, FlowKeys.FirstScene);
        Log("Nivel: " + nombreEscena);
        Prefs.SetInt(PrefKeys.FromCont, 1);
        StartCoroutine(LateStart(DelayedLoadSeconds));
    }

    /// <summary>The delayed load: waits, then loads the scene <see cref="nombreEscena"/> names at
    /// that moment. It ends with this object, so a menu switched off during the wait loads nothing.</summary>
    private IEnumerator<Wait> LateStart(float waitTime)
    {
        yield return Wait.ForSeconds(waitTime);
        LoadScene(nombreEscena);
    }

    // ---- doors and the in-game menu ------------------------------------------------------------

    /// <summary>Shows one of the two doors of Peter's room according to the keys the story holds.</summary>
    public void CargaEscenaPeter()
    {
        if (Prefs.GetInt("C2_T00_M0_KeyA", 0) == 1)
        {
            Find("C3_T00_M0_Puerta1B").SetActive(false);
            Find("C3_T00_M0_Puerta1A").SetActive(true);
        }
        if (Prefs.GetInt("C2_T00_M0_KeyB", 0) == 1)
        {
            Find("C3_T00_M0_Puerta1B").SetActive(true);
            Find("C3_T00_M0_Puerta1A").SetActive(false);
        }
    }

    /// <summary>Loads the in-game menu of the chosen language (English when none is stored).</summary>
    public void CargaEscenaEsc()
    {
        var lang = Prefs.GetString(PrefKeys.Idioma, "");
        if (lang.Length == 0)
            lang = Idiomas.EN;
        if (Idiomas.IsKnown(lang))
            LoadScene("MenuBk" + lang);
    }

    // ---- language buttons ------------------------------------------------------------------

    public void SetIdiomaES() => Prefs.SetString(PrefKeys.Idioma, Idiomas.ES);

    public void SetIdiomaEN() => Prefs.SetString(PrefKeys.Idioma, Idiomas.EN);

    public void SetIdiomaPT() => Prefs.SetString(PrefKeys.Idioma, Idiomas.PT);

    public void SetIdiomaCN() => Prefs.SetString(PrefKeys.Idioma, Idiomas.CN);

    public void SetIdiomaRS() => Prefs.SetString(PrefKeys.Idioma, Idiomas.RS);

    // ---- localised object sets ---------------------------------------------------------------

    /// <summary>Keeps the text object of the chosen language ("TextEN" … "TextRS"); nothing without one.</summary>
    public void CargaEscenaMedia()
    {
        var lang = Prefs.GetString(PrefKeys.Idioma, "");
        Log("Idioma: " + lang);
        KeepOnly("Text", lang);
    }

    /// <summary>Keeps the menu buttons of the chosen language and, of its two continue objects,
    /// "Continue2" + code while the last save point is the introduction and "Continue" + code after.</summary>
    public void CargaEscenaMenu()
    {
        var lang = Prefs.GetString(PrefKeys.Idioma, "");
        var scene = Prefs.GetString(PrefKeys.EscenaActual, FlowKeys.FirstScene);
        Log("nombre escena " + scene);
        if (!Idiomas.IsKnown(lang))
            return;
        KeepOnly("Botones", lang);
        Find((scene == FlowKeys.FirstScene ? "Continue" : "Continue2") + lang).SetActive(false);
    }

    public void CargaEscenaDibujarKetchup() => KeepOnly("Dibuja", Prefs.GetString(PrefKeys.Idioma, Idiomas.EN));

    public void CargaEscenaMensajeFelix() => KeepOnly("Mensaje", Prefs.GetString(PrefKeys.Idioma, Idiomas.EN));

    /// <summary>Travis's book: a Spanish, an English and one shared collider for the other languages.</summary>
    public void CargaLibroTravis()
    {
        var lang = Prefs.GetString(PrefKeys.Idioma, Idiomas.EN);
        Log("idioma travis " + lang);
        switch (lang)
        {
            case Idiomas.ES:
                Find("ColLibroES").SetActive(true);
                Find("ColLibroEN").SetActive(false);
                Find("ColLibroOT").SetActive(false);
                break;
            case Idiomas.EN:
                Find("ColLibroEN").SetActive(true);
                Find("ColLibroES").SetActive(false);
                Find("ColLibroOT").SetActive(false);
                break;
            case Idiomas.CN or Idiomas.PT or Idiomas.RS:
                Find("ColLibroEN").SetActive(false);
                Find("ColLibroES").SetActive(false);
                Find("ColLibroOT").SetActive(true);
                break;
        }
    }

    /// <summary>Laura's book: a Spanish and an English collider, none for the other languages.</summary>
    public void CargaLibroLaura()
    {
        var lang = Prefs.GetString(PrefKeys.Idioma, Idiomas.EN);
        switch (lang)
        {
            case Idiomas.ES:
                Find("ColLibroES").SetActive(true);
                Find("ColLibroEN").SetActive(false);
                break;
            case Idiomas.EN:
                Find("ColLibroEN").SetActive(true);
                Find("ColLibroES").SetActive(false);
                break;
            case Idiomas.CN or Idiomas.PT or Idiomas.RS:
                Find("ColLibroEN").SetActive(false);
                Find("ColLibroES").SetActive(false);
                break;
        }
    }

    /// <summary>Hides the graves' collider in the languages the graves' writing is not in.</summary>
    public void CargaTumbas()
    {
        var lang = Prefs.GetString(PrefKeys.Idioma, Idiomas.EN);
        if (lang is Idiomas.CN or Idiomas.PT or Idiomas.RS)
            Find("TumbasColl").SetActive(false);
    }

    /// <summary>Sets each object prefix + code of the five languages, in the set order, active
    /// exactly when its code is <paramref name="lang"/>; an unknown code changes nothing.</summary>
    private void KeepOnly(string prefix, string lang)
    {
        if (!Idiomas.IsKnown(lang))
            return;
        foreach (var code in Idiomas.SetOrder)
            Find(prefix + code).SetActive(code == lang);
    }
}
