/*
 * Checks how the language stored under "Idioma" decides which localised objects stay active, which
 * message the story receives when the menu starts, and which closing a letter gets. Helpers build
 * a small scene in code, write the preferences and only then start it, because some components
 * read them during start-up. The set tests then call an operation by name and compare active flags
 * and new log lines, while the prompt and letter tests judge what start-up alone produced. An
 * absent key and a stored empty string are separate inputs, and several behaviours treat them
 * differently.
 */
using Morrowquill.Game.Flow;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;
using Morrowquill.Host.UI;

namespace Morrowquill.Game.Tests.Flow;

public class LanguageTests
{
    /// <summary>
    /// The order matters: expected strings list names in this order, so reordering the codes breaks
    /// rows such as "BotonesEN BotonesCN BotonesPT BotonesRS".
    /// </summary>
    private static readonly string[] Codes = ["EN", "ES", "CN", "PT", "RS"];

    /// <summary>Every object of every localised set, all active, and the loader on "Menu".</summary>
    private static FlowWorld SetsWorld(string? idioma, string? escenaActual = null)
    {
        var w = new FlowWorld().Scene("Menu", world =>
        {
            world.CreateObject("Menu").AddComponent<CargarEscena>();
            foreach (var prefix in new[] { "Text", "Botones", "Continue", "Continue2", "Dibuja", "Mensaje" })
            {
                foreach (var code in Codes)
                    world.CreateObject(prefix + code);
            }
            // These names stay out of the loop because they don't follow the five codes: OT serves
            // CN, PT and RS together, and TumbasColl has no language suffix.
            foreach (var name in new[] { "ColLibroES", "ColLibroEN", "ColLibroOT", "TumbasColl" })
                world.CreateObject(name);
        });
        // Null erases the key, whereas "" stores an empty string; for CargaLibroLaura the first
        // leaves ColLibroEN and the second leaves the whole set active.
        w.SetIdioma(idioma);
        if (escenaActual is not null)
            w.World.Prefs.SetString("Escena_Actual", escenaActual);
        w.Start("Menu");
        return w;
    }

    /// <summary>
    /// Joins the names still active in the order given, so an empty result means the whole set is
    /// hidden. The lookup has to find inactive objects too, since its result is dereferenced
    /// without a check.
    /// </summary>
    private static string Active(FlowWorld w, IEnumerable<string> names) =>
        string.Join(" ", names.Where(n => w.World.FindByPath(n)!.ActiveSelf));

    /// <summary>
    /// Maps an operation to the objects it may switch off. Static fields initialise in textual
    /// order, so this must stay below Codes, which it reads.
    /// </summary>
    private static readonly Dictionary<string, string[]> Sets = new()
    {
        ["CargaEscenaMedia"] = Codes.Select(c => "Text" + c).ToArray(),
        ["CargaEscenaDibujarKetchup"] = Codes.Select(c => "Dibuja" + c).ToArray(),
        ["CargaEscenaMensajeFelix"] = Codes.Select(c => "Mensaje" + c).ToArray(),
        ["CargaLibroTravis"] = ["ColLibroES", "ColLibroEN", "ColLibroOT"],
        ["CargaLibroLaura"] = ["ColLibroES", "ColLibroEN"],
        ["CargaTumbas"] = ["TumbasColl"],
    };

    // idioma: "-" for no key at all. active: the objects of the set left active ("*" for all of them).
    [Theory]
    [InlineData("CargaEscenaMedia", "-", "*", "Idioma: ")]
    [InlineData("CargaEscenaMedia", "", "*", "Idioma: ")]
    [InlineData("CargaEscenaMedia", "RS", "TextRS", "Idioma: RS")]
    [InlineData("CargaEscenaMedia", "ES", "TextES", "Idioma: ES")]
    [InlineData("CargaEscenaMedia", "00", "*", "Idioma: 00")]
    [InlineData("CargaEscenaDibujarKetchup", "-", "DibujaEN", null)]
    [InlineData("CargaEscenaDibujarKetchup", "", "*", null)]
    [InlineData("CargaEscenaDibujarKetchup", "PT", "DibujaPT", null)]
    [InlineData("CargaEscenaDibujarKetchup", "en", "*", null)]
    [InlineData("CargaEscenaMensajeFelix", "-", "MensajeEN", null)]
    [InlineData("CargaEscenaMensajeFelix", "", "*", null)]
    [InlineData("CargaEscenaMensajeFelix", "CN", "MensajeCN", null)]
    [InlineData("CargaEscenaMensajeFelix", "XX", "*", null)]
    [InlineData("CargaLibroTravis", "-", "ColLibroEN", "idioma travis EN")]
    [InlineData("CargaLibroTravis", "", "*", "idioma travis ")]
    [InlineData("CargaLibroTravis", "ES", "ColLibroES", "idioma travis ES")]
    [InlineData("CargaLibroTravis", "CN", "ColLibroOT", "idioma travis CN")]
    [InlineData("CargaLibroTravis", "PT", "ColLibroOT", "idioma travis PT")]
    [InlineData("CargaLibroTravis", "RS", "ColLibroOT", "idioma travis RS")]
    [InlineData("CargaLibroTravis", "XX", "*", "idioma travis XX")]
    [InlineData("CargaLibroLaura", "-", "ColLibroEN", null)]
    [InlineData("CargaLibroLaura", "", "*", null)]
    [InlineData("CargaLibroLaura", "ES", "ColLibroES", null)]
    [InlineData("CargaLibroLaura", "RS", "", null)]
    [InlineData("CargaLibroLaura", "XX", "*", null)]
    [InlineData("CargaTumbas", "-", "*", null)]
    [InlineData("CargaTumbas", "", "*", null)]
    [InlineData("CargaTumbas", "ES", "*", null)]
    [InlineData("CargaTumbas", "PT", "", null)]
    [InlineData("CargaTumbas", "RS", "", null)]
    [InlineData("CargaTumbas", "XX", "*", null)]
    public void A_localised_set_keeps_the_object_of_the_chosen_language(string operation, string idioma, string active, string? logLine)
    {
        var w = SetsWorld(idioma == "-" ? null : idioma);
        var set = Sets[operation];
        // Start-up may already have logged something, so only lines added after this count are
        // compared.
        var before = w.Lines.Count;

        Assert.True(w.Call($"Menu CargarEscena.{operation}"));

        // "*" expands to the full set and "" expects none active, as for CargaTumbas with PT,
        // where TumbasColl itself is hidden.
        Assert.Equal(active == "*" ? string.Join(" ", set) : active, Active(w, set));
        Assert.Equal(logLine is null ? [] : [logLine], w.Lines.Skip(before));
    }

    // hidden: the objects of the menu's sets that the operation switches off.
    [Theory]
    [InlineData("-", null, "")]
    [InlineData("", "C1_05", "")]
    [InlineData("XX", "C1_05", "")]
    [InlineData("ES", null, "BotonesEN BotonesCN BotonesPT BotonesRS ContinueES")]
    [InlineData("EN", "CF_00", "BotonesES BotonesCN BotonesPT BotonesRS ContinueEN")]
    [InlineData("CN", "C1_05", "BotonesEN BotonesES BotonesPT BotonesRS Continue2CN")]
    [InlineData("PT", "", "BotonesEN BotonesES BotonesCN BotonesRS Continue2PT")]
    [InlineData("RS", "C3_38", "BotonesEN BotonesES BotonesCN BotonesPT Continue2RS")]
    public void The_menu_keeps_the_buttons_of_the_language_and_its_continue_by_the_save_point(string idioma, string? escenaActual, string hidden)
    {
        var w = SetsWorld(idioma == "-" ? null : idioma, escenaActual);
        // Button groups come first, then the two continue objects of each code in pairs, which
        // fixes the order of the hidden names. For CN with C1_05 that gives the four other groups
        // followed by Continue2CN.
        var all = Codes.Select(c => "Botones" + c).Concat(Codes.SelectMany(c => new[] { "Continue" + c, "Continue2" + c })).ToArray();
        var before = w.Lines.Count;

        Assert.True(w.Call("Menu CargarEscena.CargaEscenaMenu"));

        Assert.Equal(hidden, string.Join(" ", all.Where(n => !w.World.FindByPath(n)!.ActiveSelf)));
        // An absent save point is logged as CF_00 and hides the Continue object, leaving
        // Continue2. A stored empty string is logged as empty and hides Continue2 instead, so it
        // doesn't count as CF_00.
        Assert.Equal(["nombre escena " + (escenaActual ?? "CF_00")], w.Lines.Skip(before));
    }

    /// <summary>
    /// With RS the first call hides TextEN, TextES, TextCN and TextPT. Lookup by name finds active
    /// objects only, so the ES call fails at TextEN before changing anything, and TextRS stays
    /// active although the language is now ES.
    /// </summary>
    [Fact]
    public void A_second_call_in_the_same_scene_stops_at_the_first_object_the_first_call_hid()
    {
        var w = SetsWorld("RS");
        Assert.True(w.Call("Menu CargarEscena.CargaEscenaMedia"));
        w.World.Prefs.SetString("Idioma", "ES");
        Assert.False(w.Call("Menu CargarEscena.CargaEscenaMedia"));
        Assert.Equal("TextRS", Active(w, Sets["CargaEscenaMedia"]));
        Assert.Equal("error: test Menu CargarEscena.CargaEscenaMedia: no active object named \"TextEN\"", w.Errors.Single());
    }

    /// <summary>
    /// With PT, TextEN and TextES are hidden before the lookup of the inactive TextCN fails. TextRS
    /// is never reached, so it remains active beside TextPT; nothing is rolled back.
    /// </summary>
    [Fact]
    public void A_missing_object_of_a_set_stops_there_and_the_objects_before_it_keep_their_change()
    {
        var w = SetsWorld("PT");
        w.World.FindByPath("TextCN")!.SetActive(false);
        Assert.False(w.Call("Menu CargarEscena.CargaEscenaMedia"));
        Assert.Equal("TextPT TextRS", Active(w, Sets["CargaEscenaMedia"]));
    }

    /// <summary>
    /// The language is stored before the scene starts because CargarIdioma does its work in Start.
    /// Without withFlow the story object still exists, but the component has no reference to it.
    /// </summary>
    private static FlowWorld IdiomaWorld(string? idioma, bool withFlow = true)
    {
        var w = new FlowWorld().Scene("Menu", world =>
        {
            var story = FlowWorld.AddStory(world);
            world.CreateObject("Menu").AddComponent(new CargarIdioma { flow = withFlow ? story : null });
        });
        w.SetIdioma(idioma);
        w.Start("Menu");
        return w;
    }

    /// <summary>
    /// Only an absent key and "00" bring the prompt; an empty string counts as a stored language
    /// and leads to mMenu.
    /// </summary>
    [Theory]
    [InlineData(null, "no hay idioma", "Story mIdioma")]
    [InlineData("00", "no hay idioma", "Story mIdioma")]
    [InlineData("", "El idioma es ", "Story mMenu")]
    [InlineData("EN", "El idioma es EN", "Story mMenu")]
    [InlineData("RS", "El idioma es RS", "Story mMenu")]
    public void The_menu_starts_with_the_language_prompt_only_when_no_language_is_stored(string? idioma, string line, string message)
    {
        var w = IdiomaWorld(idioma);
        Assert.Equal([line], w.Lines);
        Assert.Equal([message], w.Messages);
    }

    [Fact]
    public void A_new_game_that_forgets_the_language_brings_the_prompt_back_and_a_missing_flowchart_is_an_error()
    {
        // The test never erases the language itself. After the delayed load of "Menu", the second
        // message can be mIdioma only if that load left no usable language behind.
        var w = IdiomaWorld("ES");
        ((CargarEscena)w.World.CreateObject("Loader").AddComponent(new CargarEscena { nombreEscena = "Menu" })).CargarEscenaconDelay();
        w.StepSeconds(1.1f);
        Assert.Equal(["Story mMenu", "Story mIdioma"], w.Messages);

        var broken = IdiomaWorld(null, withFlow: false);
        // The log line is written before the flowchart is needed, so it comes first even when the
        // component then fails.
        Assert.Equal("no hay idioma", broken.Lines[0]);
        Assert.Equal("error: Start CargarIdioma on \"Menu\": CargarIdioma.flow names no flowchart", broken.Errors.Single());
    }

    private static FlowWorld LetterWorld(string? idioma, string? mensaje, bool withText = true)
    {
        var w = new FlowWorld().Scene("C3_12", world =>
        {
            var text = world.CreateObject("Carta").AddComponent<Text>();
            world.CreateObject("Lector").AddComponent(new CargarTexto { texto = withText ? text : null });
        });
        // Both preferences must be in place before the scene starts, because CargarTexto reads the
        // message in Awake.
        w.SetIdioma(idioma);
        if (mensaje is not null)
            w.World.Prefs.SetString("MensajeTony", mensaje);
        w.Start("C3_12");
        return w;
    }

    /// <summary>
    /// The closing follows the message after one space, so an empty or absent message leaves a
    /// leading space. An absent or empty language falls back to the English closing, while "00"
    /// adds neither space nor closing.
    /// </summary>
    [Theory]
    [InlineData(null, "Querido Tony", "Querido Tony Yours sincerely: Mark")]
    [InlineData("", null, " Yours sincerely: Mark")]
    [InlineData("EN", "", " Yours sincerely: Mark")]
    [InlineData("ES", "Hola", "Hola Atentamente: Mark")]
    [InlineData("CN", "你好", "你好 此致: 马克")]
    [InlineData("PT", "Olá", "Olá Atenciosamente: Mark")]
    [InlineData("RS", "Привет", "Привет Искренне ваш: Марк")]
    [InlineData("00", "Hola", "Hola")]
    public void The_letter_ends_with_the_closing_formula_of_the_language(string? idioma, string? mensaje, string shown)
    {
        var w = LetterWorld(idioma, mensaje);
        Assert.Equal(shown, w.Component<Text>("Carta").text);
        Assert.Equal(["mensaje" + (mensaje ?? "")], w.Lines);
    }

    [Fact]
    public void A_letter_without_its_text_element_logs_the_message_then_the_error()
    {
        var w = LetterWorld("EN", "Hola", withText: false);
        Assert.Equal(["mensajeHola", "error: Awake CargarTexto on \"Lector\": CargarTexto.texto names no text"], w.Lines);
    }

    /// <summary>
    /// The object without a field is called first, while the key doesn't exist yet, so the HasKey
    /// check proves that the failed call wrote nothing. The tab and line break in the text show
    /// that whitespace is kept.
    /// </summary>
    [Fact]
    public void The_typed_letter_is_stored_as_typed_and_a_missing_field_writes_nothing()
    {
        var w = new FlowWorld().Scene("C3_12", world =>
        {
            var field = (InputField)world.CreateObject("Campo").AddComponent(new InputField { text = "Tony,\tvuelve\n ya." });
            world.CreateObject("Carta").AddComponent(new MensajeTony { input = field });
            world.CreateObject("Rota").AddComponent<MensajeTony>();
        });
        w.Start("C3_12");
        Assert.False(w.Call("Rota MensajeTony.CargarTexto"));
        Assert.False(w.World.Prefs.HasKey("MensajeTony"));
        Assert.True(w.Call("Carta MensajeTony.CargarTexto"));
        Assert.Equal("Tony,\tvuelve\n ya.", w.World.Prefs.GetString("MensajeTony"));
    }
}
