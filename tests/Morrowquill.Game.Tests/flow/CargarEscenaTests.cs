/*
 * Drives the CargarEscena component through the operations that menu buttons call: new game,
 * continue, plain load, erase, quit, language choice and the in-game menu. MenuWorld builds a
 * FlowWorld with the component on object "Menu" and a set of empty scenes to go to. A test then
 * seeds the preferences, invokes an operation by text or directly, steps the time and looks at the
 * preferences, the loaded scenes and the errors. Timed loads are checked on both sides of their
 * one-second wait.
 */
using Morrowquill.Game.Flow;
using Morrowquill.Host.Input;
using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Tests.Flow;

/// <summary>
/// The rows of the theories hold the rules by case; where a row has null for a scene, nothing may
/// be loaded.
/// </summary>
public class CargarEscenaTests
{
    /// <summary>A world in scene "Menu" whose object "Menu" holds the loader, with the scenes it may open.</summary>
    private static (FlowWorld W, CargarEscena Menu) MenuWorld(string nombreEscena = "CF_00", Action<World>? more = null)
    {
        // The extra objects are made inside the scene's own builder, so they exist by the time the
        // scene has started.
        var w = new FlowWorld()
            .Scene("Menu", world =>
            {
                world.CreateObject("Menu").AddComponent(new CargarEscena { nombreEscena = nombreEscena });
                more?.Invoke(world);
            })
            .Scene("CF_00").Scene("C1_05").Scene("C2_10")
            .Scene("MenuBkES").Scene("MenuBkEN").Scene("MenuBkCN").Scene("MenuBkPT").Scene("MenuBkRS");
        w.Start("Menu");
        // Starting the world records "Menu" as loaded; clearing the list leaves only what the
        // tested operation loads.
        w.Loaded.Clear();
        return (w, w.Component<CargarEscena>("Menu"));
    }

    // stored: the language before the operation (null: none); idioma: after it (null: erased).
    [Theory]
    [InlineData("DeletePrefs", "PT", "PT", false)]
    [InlineData("DeletePrefs", null, "", false)]
    [InlineData("DeletePrefsES", "RS", "ES", false)]
    [InlineData("DeletePrefsEN", null, "EN", false)]
    [InlineData("DeletePrefsCN", "ES", "CN", false)]
    [InlineData("DeletePrefsPT", "ES", "PT", false)]
    [InlineData("DeletePrefsRS", "ES", "RS", false)]
    [InlineData("CargarEscenaconDelay", "ES", null, true)]
    public void A_new_game_erases_the_store_sets_FromNew_and_keeps_sets_or_forgets_the_language(
        string operation, string? stored, string? idioma, bool loadsAfterOneSecond)
    {
        var (w, _) = MenuWorld();
        var prefs = w.World.Prefs;
        // The seeds cover a story variable, the continue mark, the save point and a music switch,
        // none of which may survive a new game.
        w.SetIdioma(stored);
        prefs.SetInt("C1_T05_M0_Perro", 0);
        prefs.SetInt("FromCont", 1);
        prefs.SetString("Escena_Actual", "C1_05");
        prefs.SetInt("music_on", 1);

        Assert.True(w.Call($"Menu CargarEscena.{operation}"));

        // FromNew must be the only key besides the language. A row with an empty string still
        // expects the Idioma key: DeletePrefs without a stored language writes an empty one.
        var expected = new List<string> { "FromNew" };
        if (idioma is not null)
            expected.Add("Idioma");
        // Only the expected side is sorted, so the store has to list its keys in ordinal order for
        // this to hold.
        Assert.Equal(expected.Order(StringComparer.Ordinal), prefs.Entries.Select(e => e.Key));
        Assert.Equal(1, prefs.GetInt("FromNew"));
        // The fallback "missing" tells a stored empty language from a key that is not there.
        if (idioma is not null)
            Assert.Equal(idioma, prefs.GetString("Idioma", "missing"));

        // 0.95 s is short of the one-second wait and 0.1 s more is past it; the extra step lets a
        // requested load happen. The operations that only erase must still have loaded nothing.
        w.StepSeconds(0.95f);
        Assert.Empty(w.Loaded);
        w.StepSeconds(0.1f);
        w.Step();
        Assert.Equal(loadsAfterOneSecond ? ["CF_00"] : [], w.Loaded);
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData("CargaEscenaContinuar", null, "CF_00")]
    [InlineData("CargaEscenaContinuarES", "ES", "CF_00")]
    [InlineData("CargaEscenaContinuarEN", "EN", "Menu")]
    [InlineData("CargaEscenaContinuarCN", "CN", "Menu")]
    [InlineData("CargaEscenaContinuarPT", "PT", "Menu")]
    [InlineData("CargaEscenaContinuarRS", "RS", "Menu")]
    public void Continue_sets_the_language_EscenaBack_and_FromCont_then_loads_the_save_point_one_second_later(
        string operation, string? idioma, string escenaBack)
    {
        var (w, menu) = MenuWorld();
        var prefs = w.World.Prefs;
        // "XX" is no language of the game, so the row without one can show that the operation
        // leaves the stored value alone.
        prefs.SetString("Idioma", "XX");
        prefs.SetString("Escena_Actual", "C1_05");
        prefs.SetInt("C1_T05_M0_Perro", 0);

        Assert.True(w.Call($"Menu CargarEscena.{operation}"));

        Assert.Equal(idioma ?? "XX", prefs.GetString("Idioma"));
        Assert.Equal(escenaBack, prefs.GetString("EscenaBack"));
        Assert.Equal(1, prefs.GetInt("FromCont"));
        // The fallback is 1, so reading 0 proves that the story variable was kept, unlike after a
        // new game.
        Assert.Equal(0, prefs.GetInt("C1_T05_M0_Perro", 1));
        // The operation copies the save point into the component's own field, which started as
        // "CF_00", and the delayed load takes the name from there.
        Assert.Equal("C1_05", menu.nombreEscena);
        Assert.Equal("Nivel: C1_05", w.Lines[^1]);
        w.StepSeconds(0.95f);
        Assert.Empty(w.Loaded);
        w.StepSeconds(0.1f);
        w.Step();
        Assert.Equal(["C1_05"], w.Loaded);
    }

    [Fact]
    public void Continue_with_no_save_point_loads_the_introduction_with_FromCont_set()
    {
        // The field starts as "C2_10", so a load of "CF_00" can only come from the operation's own
        // choice when no save point is stored.
        var (w, _) = MenuWorld(nombreEscena: "C2_10");
        w.Call("Menu CargarEscena.CargaEscenaContinuar");
        Assert.Contains("Nivel: CF_00", w.Lines);
        w.StepSeconds(1.1f);
        Assert.Equal(["CF_00"], w.Loaded);
        Assert.Equal(1, w.World.Prefs.GetInt("FromCont"));
    }

    [Theory]
    [InlineData("rename")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void The_delayed_load_reads_the_scene_name_when_the_wait_is_over_and_ends_with_its_object(string during)
    {
        var (w, menu) = MenuWorld(nombreEscena: "C1_05");
        menu.CargarEscenaconDelay();
        // Half of the wait has passed when the change is made, and the second that follows takes
        // the total well past its end.
        w.StepSeconds(0.5f);
        switch (during)
        {
            case "rename": menu.nombreEscena = "C2_10"; break;
            case "deactivate": menu.GameObject.SetActive(false); break;
            default: w.World.Destroy(menu.GameObject); break;
        }
        w.StepSeconds(1f);
        // The renamed case loads the new name and not "C1_05", so the name is read at the end of
        // the wait; a deactivated or destroyed object loads nothing.
        Assert.Equal(during == "rename" ? ["C2_10"] : [], w.Loaded);
    }

    /// <summary>
    /// "C9_99" has the form of a location but is not among the scenes of MenuWorld, so it fails
    /// just as the empty name does.
    /// </summary>
    [Theory]
    [InlineData("C1_05", "C1_05", false)]
    [InlineData("", null, true)]
    [InlineData("C9_99", null, true)]
    public void CargaEscena_loads_its_scene_and_a_bad_name_leaves_the_current_scene_with_an_error(string name, string? loaded, bool error)
    {
        var (w, _) = MenuWorld(nombreEscena: name);
        w.Call("Menu CargarEscena.CargaEscena");
        w.Step();
        Assert.Equal(loaded is null ? [] : [loaded], w.Loaded);
        Assert.Equal(error, w.Errors.Any());
        Assert.Equal(loaded ?? "Menu", w.World.ActiveSceneName);
    }

    [Fact]
    public void BorrarPrefs_erases_every_key_and_Salir_asks_to_quit()
    {
        var (w, menu) = MenuWorld();
        w.World.Prefs.SetString("Idioma", "ES");
        w.World.Prefs.SetInt("music_on", 1);
        menu.BorrarPrefs();
        Assert.Equal(0, w.World.Prefs.Count);
        // Checked before Salir runs, to show that erasing the store does not itself ask to quit.
        Assert.False(w.World.QuitRequested);
        menu.Salir();
        Assert.True(w.World.QuitRequested);
    }

    // Both doors start active; the last two columns are whether each is active afterwards.
    [Theory]
    [InlineData(1, 1, true, false, 1)]
    [InlineData(1, 0, true, false, 0)]
    [InlineData(0, 1, false, true, 0)]
    [InlineData(0, 0, true, true, 0)]
    [InlineData(2, 2, true, true, 0)]
    public void CargaEscenaPeter_shows_one_door_by_the_keys(int keyA, int keyB, bool doorA, bool doorB, int errors)
    {
        var (w, _) = MenuWorld(more: world =>
        {
            world.CreateObject("C3_T00_M0_Puerta1A");
            world.CreateObject("C3_T00_M0_Puerta1B");
        });
        // Only the value 1 counts as holding a key: 0 and 2 leave both doors as they were. Key A
        // hides door B and key B hides door A. With both, B is hidden, A stays, and one error
        // reports that no active B was found.
        w.World.Prefs.SetInt("C2_T00_M0_KeyA", keyA);
        w.World.Prefs.SetInt("C2_T00_M0_KeyB", keyB);

        w.Call("Menu CargarEscena.CargaEscenaPeter");

        // FindByPath returns a hidden door as well, which makes it possible to read ActiveSelf as
        // false.
        Assert.Equal(doorA, w.World.FindByPath("C3_T00_M0_Puerta1A")!.ActiveSelf);
        Assert.Equal(doorB, w.World.FindByPath("C3_T00_M0_Puerta1B")!.ActiveSelf);
        Assert.Equal(errors, w.Errors.Count());
        if (errors > 0)
            Assert.Contains("no active object named \"C3_T00_M0_Puerta1B\"", w.Errors.Single(), StringComparison.Ordinal);
    }

    /// <summary>
    /// No language and an empty one both open the English menu. An unknown code loads nothing and
    /// logs no error, and case matters: "es" is not "ES".
    /// </summary>
    [Theory]
    [InlineData(null, "MenuBkEN")]
    [InlineData("", "MenuBkEN")]
    [InlineData("ES", "MenuBkES")]
    [InlineData("EN", "MenuBkEN")]
    [InlineData("CN", "MenuBkCN")]
    [InlineData("PT", "MenuBkPT")]
    [InlineData("RS", "MenuBkRS")]
    [InlineData("00", null)]
    [InlineData("es", null)]
    public void CargaEscenaEsc_loads_the_in_game_menu_of_the_language(string? idioma, string? scene)
    {
        var (w, menu) = MenuWorld();
        w.SetIdioma(idioma);
        menu.CargaEscenaEsc();
        w.Step();
        Assert.Equal(scene is null ? [] : [scene], w.Loaded);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_language_buttons_write_only_the_language()
    {
        var (w, menu) = MenuWorld();
        // One other key is present from the start, so a count of 2 after each button means that
        // just the language was added or overwritten.
        w.World.Prefs.SetInt("FromNew", 1);
        foreach (var (set, code) in new (Action, string)[]
                 { (menu.SetIdiomaES, "ES"), (menu.SetIdiomaEN, "EN"), (menu.SetIdiomaPT, "PT"), (menu.SetIdiomaCN, "CN"), (menu.SetIdiomaRS, "RS") })
        {
            set();
            Assert.Equal(code, w.World.Prefs.GetString("Idioma"));
            Assert.Equal(2, w.World.Prefs.Count);
        }
    }

    [Fact]
    public void Escape_in_a_location_opens_the_in_game_menu_through_a_key_shortcut()
    {
        var (w, _) = MenuWorld(more: world =>
        {
            // No key is set on the shortcut, so the test also fixes Escape as its default.
            var shortcut = world.CreateObject("Atajo").AddComponent<KeyShortcut>();
            shortcut.onPress.Operations.Add(Operation.Parse("Menu CargarEscena.CargaEscenaEsc"));
        });
        w.SetIdioma("PT");
        // Return goes first to show that another key does not set off the shortcut.
        w.World.Input.QueueKeyPress(KeyCode.Return);
        w.Step(2);
        Assert.Empty(w.Loaded);
        w.World.Input.QueueKeyPress(KeyCode.Escape);
        // Two steps leave room for the key press to run the operation and for the requested scene
        // to come up.
        w.Step(2);
        Assert.Equal(["MenuBkPT"], w.Loaded);
    }
}
