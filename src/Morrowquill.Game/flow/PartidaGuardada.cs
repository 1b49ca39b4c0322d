using Morrowquill.Game.State;
using Morrowquill.Host.Files;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Texts;
using Morrowquill.Host.UI;

namespace Morrowquill.Game.Flow;

/// <summary>
/// What the main menu says about the saved game. With no save file there is nothing to
/// continue and nothing to erase: continue shows greyed out ("SinPartida" + language) and so
/// does the erase button ("Borrar" + language). With one, the continue button's second line
/// says where and when the game was saved. Erasing moves the save file aside, so a later
/// continue cannot bring the erased game back by accident (it is kept as a backup).
/// </summary>
/// <remarks>
/// The story calls <see cref="MostrarPartida"/> after <c>CargarEscena.CargaEscenaMenu</c> has
/// kept the buttons of the language; the erase confirmation calls <see cref="BorrarPartida"/>
/// before <c>CargarEscena.BorrarPrefs</c>. Where the game was saved is the string-table line
/// "place." + the saved scene's name in lower case.
/// </remarks>
public sealed class PartidaGuardada : Behaviour
{
    /// <summary>The ending of a save file kept aside by an erase.</summary>
    public const string ErasedSuffix = ".erased";

    /// <summary>Whether there is a save file to continue.</summary>
    public bool HayPartida => File.Exists(SaveLoadController.SavePathIn(World.DataPath));

    /// <summary>Shows the continue and erase buttons of the language as the save file allows.</summary>
    public void MostrarPartida()
    {
        var lang = Prefs.GetString(PrefKeys.Idioma, "");
        if (!Idiomas.IsKnown(lang))
            return;
        var buttons = "Principal/Botones" + lang + "/";
        if (!HayPartida)
        {
            foreach (var name in new[] { "Continue", "Continue2" })
                World.FindByPath(buttons + name + lang)?.SetActive(false);
            World.FindByPath(buttons + "SinPartida" + lang)?.SetActive(true);
            // Greyed out rather than hidden, so the menu keeps its shape.
            if (World.FindByPath(buttons + "Borrar" + lang)?.FindComponent<Button>() is { } erase)
                erase.interactable = false;
            return;
        }
        var saved = File.GetLastWriteTime(SaveLoadController.SavePathIn(World.DataPath));
        var scene = Prefs.GetString(PrefKeys.EscenaActual, FlowKeys.FirstScene);
        var place = World.Service<TextService>().Tables.Resolve("place." + scene.ToLowerInvariant(), lang) ?? scene;
        foreach (var name in new[] { "Continue", "Continue2" })
        {
            if (World.FindByPath(buttons + name + lang + "/" + name + lang + "Detalle") is { ActiveInHierarchy: true } detail)
                detail.GetComponent<Text>().text = $"{place} · {saved:yyyy-MM-dd HH:mm}";
        }
    }

    /// <summary>Moves the save file aside as <c>playerInfo.dat.erased</c> (the backup of the last erase).</summary>
    public void BorrarPartida()
    {
        var path = SaveLoadController.SavePathIn(World.DataPath);
        if (!File.Exists(path))
            return;
        var aside = path + ErasedSuffix;
        File.Move(path, aside, overwrite: true);
        Log($"saved game erased; kept as \"{aside}\"");
    }
}

/// <summary>
/// A new game button that asks first when there is a saved game it would replace: it shows
/// <see cref="pregunta"/> (whose yes button calls <see cref="Empezar"/>), or starts at once
/// when there is none. <see cref="nueva"/> is what starting a new game runs.
/// </summary>
public sealed class NuevaPartida : Behaviour
{
    /// <summary>What a new game runs (the language's new-game operation, then the first scene).</summary>
    public UIEvent nueva = new();

    /// <summary>The question shown over the menu while a saved game exists.</summary>
    public GameObject? pregunta;

    /// <summary>The button's tap.</summary>
    public void Pedir()
    {
        if (pregunta is not null && File.Exists(SaveLoadController.SavePathIn(World.DataPath)))
        {
            pregunta.SetActive(true);
            return;
        }
        Empezar();
    }

    /// <summary>Starts the new game.</summary>
    public void Empezar()
    {
        pregunta?.SetActive(false);
        nueva.Invoke(World, $"NuevaPartida.nueva on \"{GameObject.Path}\"");
    }

    /// <summary>Closes the question; the saved game stays.</summary>
    public void NoEmpezar() => pregunta?.SetActive(false);
}
