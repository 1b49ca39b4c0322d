using Morrowquill.Game.Flow;
using Morrowquill.Host.Input;
using Morrowquill.Host.Logging;
using Morrowquill.Host.Prefs;
using Morrowquill.Host.Scene;
using Morrowquill.Host.SceneFiles;
using Morrowquill.Host.Story;
using Morrowquill.Host.UI;
using Morrowquill.TestSupport;

namespace Morrowquill.Game.Tests.Flow;

/// <summary>
/// A run of the game's own content folder, headless: the scene files, their stories and the
/// preference store in a data folder of its own, so a second run can start from what the
/// first left.
/// </summary>
internal sealed class ContentRun : WorldHarness
{
    public ContentRun(string dataDir, string start = "Menu")
        : base(Options(dataDir))
    {
        World.Service<WebBrowserService>().Browser = Browser;
        Assert.True(World.LoadSceneNow(start), World.LastContentError?.Message);
        Step();
    }

    /// <summary>The content folder of the source checkout.</summary>
    public static string ContentRoot => Checkout.Content;

    public PreferenceStore Prefs => World.Prefs;

    public RecordingBrowser Browser { get; } = new();

    /// <summary>Menu runs count warnings as faults too.</summary>
    public new IEnumerable<string> Errors => Problems;

    /// <summary>Whole frames covering <paramref name="seconds"/>, and one more.</summary>
    public new void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds * 60f) + 1);

    private static WorldOptions Options(string dataDir)
    {
        var log = new GameLog();
        return new WorldOptions
        {
            Log = log,
            Prefs = new PreferenceStore(Path.Combine(dataDir, PreferenceStore.FileName), log),
            Scenes = new SceneFileSource(ContentRoot, log, typeof(CargarEscena).Assembly),
            ContentPath = ContentRoot,
            DataPath = dataDir,
            SettingKeys = GameSettings.Keys,
        };
    }

    /// <summary>Whether the object at this path is shown (active with all its parents).</summary>
    public bool Shown(string path) => (World.FindByPath(path) ?? throw new InvalidOperationException($"no object {path}")).ActiveInHierarchy;

    /// <summary>Taps the centre of a shown button, as a player would: press, then release.</summary>
    public void Tap(string path)
    {
        var obj = World.FindByPath(path) ?? throw new InvalidOperationException($"no object {path}");
        Assert.True(obj.ActiveInHierarchy, $"{path} is not shown");
        var button = obj.GetComponent<Button>();
        var at = UISystem.CenterOf(button);
        // Nothing may cover the button where the player taps it.
        World.Input.QueueMove(at.X, at.Y);
        Step();
        Assert.Same(button, World.Service<UISystem>().Hovered);
        World.Input.QueueButton(true);
        Step();
        World.Input.QueueButton(false);
        Step();
    }

    public void PressKey(KeyCode key)
    {
        World.Input.QueueKeyPress(key);
        Step(2);
    }

    /// <summary>The texts of the shown text elements, top to bottom.</summary>
    public List<string> ShownTexts() =>
        World.Service<UISystem>().DrawOrder().OfType<Text>().Where(t => t.IsShown && t.color.a > 0.9f)
            .OrderBy(t => t.ScreenRect.Y).Select(t => t.text).ToList();


    internal sealed class RecordingBrowser : IWebBrowser
    {
        public List<string> Opened { get; } = [];

        /// <summary>Stands for a machine where no browser can be started.</summary>
        public bool Missing { get; set; }

        public void Open(Uri address)
        {
            if (Missing)
                throw new InvalidOperationException("the system browser could not be started (xdg-open: No such file or directory)");
            Opened.Add(address.AbsoluteUri);
        }
    }
}

public sealed class MenuContentTests : IDisposable
{
    private static readonly string[] Langs = ["ES", "EN", "CN", "PT", "RS"];

    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("mq-menu-");

    public void Dispose() => _data.Delete(recursive: true);

    private static string Group(string lang) => $"Principal/Botones{lang}";

    [Theory]
    [InlineData("Menu")]
    [InlineData("MenuBkES")]
    [InlineData("MenuBkEN")]
    [InlineData("MenuBkCN")]
    [InlineData("MenuBkPT")]
    [InlineData("MenuBkRS")]
    [InlineData("CF_00")]
    public void The_scene_loads_without_a_content_error_or_warning(string scene)
    {
        var run = new ContentRun(_data.FullName, scene);
        run.Step(3);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_first_start_asks_for_the_language_then_English_and_new_game_lead_to_the_introduction()
    {
        var run = new ContentRun(_data.FullName);
        Assert.Contains("no hay idioma", run.Lines);
        Assert.True(run.Shown("Idiomas"));
        Assert.False(run.Shown("Principal"));
        // Above the prompt: the settings button and the title.
        Assert.Equal(["Idioma · Language · 语言 · Língua · Язык", "Español", "English", "中文", "Português", "Русский"],
            run.ShownTexts().Skip(2));

        run.Tap("Idiomas/PanelIdiomas/IdiomaEN");

        Assert.Equal("EN", run.Prefs.GetString("Idioma"));
        Assert.False(run.Shown("Idiomas"));
        foreach (var lang in Langs)
            Assert.Equal(lang == "EN", run.Shown(Group(lang)));
        // Nothing to continue on a first start: continue is there, greyed out.
        Assert.False(run.Shown($"{Group("EN")}/ContinueEN"));
        Assert.False(run.Shown($"{Group("EN")}/Continue2EN"));
        Assert.True(run.Shown($"{Group("EN")}/SinPartidaEN"));
        Assert.False(run.World.FindByPath($"{Group("EN")}/SinPartidaEN")!.GetComponent<Button>().interactable);
        // Nor anything to erase.
        Assert.False(run.World.FindByPath($"{Group("EN")}/BorrarEN")!.GetComponent<Button>().interactable);
        Assert.Equal(["Settings", "Morrowquill", "A point-and-click adventure", "Continue", "no saved game yet", "New game", "Erase saved game", "Website", "Quit"],
            run.ShownTexts());

        run.Tap($"{Group("EN")}/NuevaEN");
        run.Step();

        Assert.Equal(["Menu", "CF_00"], run.Loaded);
        Assert.Equal(1, run.Prefs.GetInt("FromNew"));
        Assert.Equal("EN", run.Prefs.GetString("Idioma"));
        Assert.True(run.Shown("TextEN"));
        Assert.All(Langs.Where(l => l != "EN"), l => Assert.False(run.Shown("Text" + l)));
        Assert.Empty(run.Errors);
        run.World.Shutdown();

        // A second run with the same data folder goes straight to the menu. The introduction
        // saves nothing (the first save is made in the flat), so there is still nothing to
        // continue: continuing now would start the introduction with no world state.
        var second = new ContentRun(_data.FullName);
        Assert.Contains("El idioma es EN", second.Lines);
        Assert.False(second.Shown("Idiomas"));
        Assert.True(second.Shown($"{Group("EN")}/SinPartidaEN"));
        Assert.False(second.Shown($"{Group("EN")}/Continue2EN"));
        Assert.False(second.Shown($"{Group("EN")}/ContinueEN"));

        // Once the flat has written the new game's save file, continue starts from the introduction.
        File.WriteAllBytes(Path.Combine(_data.FullName, "playerInfo.dat"), [0]);
        second.World.Shutdown();
        var third = new ContentRun(_data.FullName);
        Assert.True(third.Shown($"{Group("EN")}/Continue2EN"));
        third.Tap($"{Group("EN")}/Continue2EN");
        third.StepSeconds(1.1f);
        Assert.Equal(["Menu", "CF_00"], third.Loaded);
        Assert.Equal(1, third.Prefs.GetInt("FromCont"));
        Assert.Equal("Menu", third.Prefs.GetString("EscenaBack"));
        Assert.Empty(third.Errors);
    }

    public static TheoryData<string, string[]> MenuTexts => new()
    {
        { "ES", ["Ajustes", "Morrowquill", "Una aventura gráfica de apuntar y hacer clic", "Continuar", "desde el último punto de guardado", "Nueva partida", "Borrar partida guardada", "Sitio web", "Salir"] },
        { "EN", ["Settings", "Morrowquill", "A point-and-click adventure", "Continue", "from your last save point", "New game", "Erase saved game", "Website", "Quit"] },
        { "CN", ["设置", "Morrowquill", "一款点击式冒险游戏", "继续", "从上次存档处继续", "新游戏", "删除存档", "官方网站", "退出"] },
        { "PT", ["Definições", "Morrowquill", "Uma aventura de apontar e clicar", "Continuar", "do último ponto de gravação", "Novo jogo", "Apagar jogo gravado", "Site oficial", "Sair"] },
        { "RS", ["Настройки", "Morrowquill", "Приключение в жанре point-and-click", "Продолжить", "с последней точки сохранения", "Новая игра", "Удалить сохранение", "Веб-сайт", "Выход"] },
    };

    [Theory]
    [MemberData(nameof(MenuTexts))]
    public void The_menu_shows_every_text_in_the_stored_language_and_continues_from_a_later_save(string lang, string[] texts)
    {
        var prefs = new PreferenceStore(Path.Combine(_data.FullName, PreferenceStore.FileName), new GameLog());
        prefs.SetString("Idioma", lang);
        prefs.SetString("Escena_Actual", "C1_05");
        prefs.Save();
        var saved = WriteSaveFile(new DateTime(2026, 12, 24, 18, 5, 0));

        var run = new ContentRun(_data.FullName);

        // Continue says where and when the game was saved.
        texts[4] = run.World.Service<Host.Texts.TextService>().Line("place.c1_05", lang) + " · 2026-12-24 18:05";
        Assert.Equal(texts, run.ShownTexts());
        Assert.True(File.Exists(saved));
        Assert.True(run.Shown($"{Group(lang)}/Continue{lang}"));
        Assert.False(run.Shown($"{Group(lang)}/Continue2{lang}"));
        Assert.Contains("nombre escena C1_05", run.Lines);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Erasing_asks_first_cancel_keeps_the_game_and_erase_starts_over_with_the_language_prompt()
    {
        var prefs = new PreferenceStore(Path.Combine(_data.FullName, PreferenceStore.FileName), new GameLog());
        prefs.SetString("Idioma", "PT");
        prefs.SetString("Escena_Actual", "C2_10");
        prefs.SetInt("C1_T05_M0_Perro", 0);
        prefs.Save();
        var saved = WriteSaveFile(DateTime.Now);
        var run = new ContentRun(_data.FullName);
        var pt = Group("PT");

        run.Tap($"{pt}/BorrarPT");
        Assert.True(run.Shown($"{pt}/ConfirmarPT"));
        Assert.Contains("Apagar o jogo gravado?\nO seu progresso e o idioma escolhido serão esquecidos.", run.ShownTexts());
        // The veil catches the pointer: the menu below it cannot be tapped.
        var below = UISystem.CenterOf(run.World.FindByPath($"{pt}/SalirPT")!.GetComponent<Button>());
        run.World.Input.QueueMove(below.X, below.Y);
        run.Step();
        Assert.Equal($"{pt}/ConfirmarPT", run.World.Service<UISystem>().Hovered?.GameObject.Path);

        run.Tap($"{pt}/ConfirmarPT/PanelPT/NoBorrarPT");
        Assert.False(run.Shown($"{pt}/ConfirmarPT"));
        Assert.Equal(0, run.Prefs.GetInt("C1_T05_M0_Perro", 1));

        run.Tap($"{pt}/BorrarPT");
        run.Tap($"{pt}/ConfirmarPT/PanelPT/SiBorrarPT");
        run.Step();

        // Only what the menu's interface kit writes again as it opens: music and sound on.
        Assert.Equal("music_on\tint\t1\nsound_on\tint\t1\n", run.Prefs.Format().ReplaceLineEndings("\n"));
        Assert.Equal(["Menu", "Menu"], run.Loaded);
        Assert.True(run.Shown("Idiomas"));
        // The save file went with it, kept aside where no continue finds it.
        Assert.False(File.Exists(saved));
        Assert.True(File.Exists(saved + ".erased"));
        Assert.Empty(run.Errors);

        // Once a language is chosen again there is nothing to continue.
        run.Tap("Idiomas/PanelIdiomas/IdiomaPT");
        Assert.True(run.Shown($"{pt}/SinPartidaPT"));
        Assert.False(run.Shown($"{pt}/Continue2PT"));
        Assert.False(run.World.FindByPath($"{pt}/BorrarPT")!.GetComponent<Button>().interactable);
    }

    /// <summary>A save file in the data folder, last written at <paramref name="when"/> (the menu reads only that it is there, and when).</summary>
    private string WriteSaveFile(DateTime when)
    {
        var path = Path.Combine(_data.FullName, "playerInfo.dat");
        File.WriteAllBytes(path, [0]);
        File.SetLastWriteTime(path, when);
        return path;
    }

    [Fact]
    public void With_a_language_but_no_save_file_there_is_no_continue_and_no_erase()
    {
        var prefs = new PreferenceStore(Path.Combine(_data.FullName, PreferenceStore.FileName), new GameLog());
        prefs.SetString("Idioma", "CN");
        prefs.Save();

        var run = new ContentRun(_data.FullName);

        var cn = Group("CN");
        Assert.True(run.Shown($"{cn}/SinPartidaCN"));
        Assert.False(run.Shown($"{cn}/Continue2CN"));
        Assert.False(run.Shown($"{cn}/ContinueCN"));
        Assert.False(run.World.FindByPath($"{cn}/BorrarCN")!.GetComponent<Button>().interactable);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_new_game_over_a_saved_game_asks_first_from_the_keyboard_too()
    {
        var prefs = new PreferenceStore(Path.Combine(_data.FullName, PreferenceStore.FileName), new GameLog());
        prefs.SetString("Idioma", "EN");
        prefs.SetString("Escena_Actual", "C1_03");
        prefs.Save();
        WriteSaveFile(DateTime.Now);
        var run = new ContentRun(_data.FullName);
        var en = Group("EN");

        run.Tap($"{en}/NuevaEN");
        Assert.True(run.Shown("PreguntaNueva"));
        Assert.Contains("Start a new game?\nThe saved game will be replaced.", run.ShownTexts());
        // Escape backs out of the question; the saved game stays.
        run.PressKey(KeyCode.Escape);
        Assert.False(run.Shown("PreguntaNueva"));
        Assert.Equal("C1_03", run.Prefs.GetString("Escena_Actual"));

        // From the keyboard alone: the arrows reach New game (settings, continue, then new game), Enter asks, Enter on yes starts.
        foreach (var _ in Enumerable.Range(0, 3))
            run.PressKey(KeyCode.Down);
        Assert.Equal($"{en}/NuevaEN", run.World.Service<UISystem>().KeyFocus?.GameObject.Path);
        run.PressKey(KeyCode.Return);
        Assert.True(run.Shown("PreguntaNueva"));
        run.PressKey(KeyCode.Down);
        Assert.Equal("PreguntaNueva/PanelNueva/SiNueva", run.World.Service<UISystem>().KeyFocus?.GameObject.Path);
        run.PressKey(KeyCode.Return);
        run.Step();
        Assert.Equal("CF_00", run.World.ActiveSceneName);
        Assert.Equal(1, run.Prefs.GetInt("FromNew"));
        Assert.Equal("EN", run.Prefs.GetString("Idioma"));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_website_button_opens_the_game_site_and_quit_quits()
    {
        var prefs = new PreferenceStore(Path.Combine(_data.FullName, PreferenceStore.FileName), new GameLog());
        prefs.SetString("Idioma", "RS");
        prefs.Save();
        var run = new ContentRun(_data.FullName);
        run.Tap($"{Group("RS")}/SitioRS");
        Assert.Equal(["https://morrowquill.example/"], run.Browser.Opened);
        Assert.False(run.World.QuitRequested);
        run.Tap($"{Group("RS")}/SalirRS");
        Assert.True(run.World.QuitRequested);
    }

    [Fact]
    public void With_no_browser_the_website_button_shows_the_address()
    {
        var prefs = new PreferenceStore(Path.Combine(_data.FullName, PreferenceStore.FileName), new GameLog());
        prefs.SetString("Idioma", "EN");
        prefs.Save();
        var run = new ContentRun(_data.FullName);
        run.Browser.Missing = true;

        run.Tap($"{Group("EN")}/SitioEN");

        Assert.True(run.Shown("AvisoWeb"));
        Assert.Equal("No web browser could be opened. The address is https://morrowquill.example/", run.World.Find("AvisoWeb").GetComponent<Text>().text);
        // The failure is still in the log for whoever looks.
        Assert.Contains(run.Errors, e => e.Contains("could not be started", StringComparison.Ordinal));
    }

    public static TheoryData<string, string[], string> PauseTexts => new()
    {
        { "ES", ["Pausa", "Continuar", "desde el último punto de guardado", "Menú principal", "Ajustes", "Salir", "Esc: continuar"], "CF_00" },
        { "EN", ["Paused", "Continue", "from your last save point", "Main menu", "Settings", "Quit", "Esc: continue"], "Menu" },
        { "CN", ["暂停", "继续", "从上次存档处继续", "主菜单", "设置", "退出", "Esc：继续"], "Menu" },
        { "PT", ["Pausa", "Continuar", "do último ponto de gravação", "Menu principal", "Definições", "Sair", "Esc: continuar"], "Menu" },
        { "RS", ["Пауза", "Продолжить", "с последней точки сохранения", "Главное меню", "Настройки", "Выход", "Esc: продолжить"], "Menu" },
    };

    // The Spanish continue records the introduction as the scene the player comes from, the
    // other languages the menu.
    [Theory]
    [MemberData(nameof(PauseTexts))]
    public void Escape_in_a_location_opens_the_in_game_menu_of_the_language_and_escape_there_continues(
        string lang, string[] texts, string escenaBack)
    {
        var prefs = new PreferenceStore(Path.Combine(_data.FullName, PreferenceStore.FileName), new GameLog());
        prefs.SetString("Idioma", lang);
        prefs.Save();
        var run = new ContentRun(_data.FullName, "CF_00");
        Assert.True(run.Shown("Text" + lang));

        // Escape pauses the game; the pause's Settings (its second option) opens the in-game menu.
        run.PressKey(KeyCode.Escape);
        run.PressKey(KeyCode.Down);
        run.PressKey(KeyCode.Return);
        Assert.Equal("MenuBk" + lang, run.World.ActiveSceneName);
        Assert.Equal(texts, run.ShownTexts());

        run.PressKey(KeyCode.Escape);
        run.StepSeconds(1.1f);
        Assert.Equal("CF_00", run.World.ActiveSceneName);
        Assert.Equal(escenaBack, run.Prefs.GetString("EscenaBack"));
        Assert.Equal(1, run.Prefs.GetInt("FromCont"));

        run.PressKey(KeyCode.Escape);
        run.PressKey(KeyCode.Down);
        run.PressKey(KeyCode.Return);
        run.Tap("MenuPrincipal");
        run.Step();
        Assert.Equal("Menu", run.World.ActiveSceneName);
        Assert.Empty(run.Errors);
    }
}
