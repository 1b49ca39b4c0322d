/*
 * Plays the settings screen through its whole round: opening it from the menu, changing values,
 * going back, and finding them again in a second run or a new game. Most tests start a ContentRun
 * on a temporary folder, tap objects by path and step the world so that scene changes take effect.
 * What they compare is the stored preferences, the texts on screen and the state of the audio. The
 * last test follows the music from the menu into the introduction.
 */
using Morrowquill.Game.Audio;
using Morrowquill.Game.Flow;
using Morrowquill.Host.Audio;
using Morrowquill.Host.Input;
using Morrowquill.Host.Prefs;
using Morrowquill.Host.UI;
using Morrowquill.Host.UIKit;

namespace Morrowquill.Game.Tests.Flow;

/// <summary>The settings screen of the game's content, played headless as a player taps it.</summary>
public sealed class AjustesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each has its own folder; within one test
    /// a second run can read what the first one saved.
    /// </summary>
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("mq-ajustes-");

    public void Dispose() => _data.Delete(recursive: true);

    private ContentRun Start(string scene = "Menu", string idioma = "EN")
    {
        var store = new PreferenceStore(Path.Combine(_data.FullName, PreferenceStore.FileName), new Host.Logging.GameLog());
        // The language is written only when none is stored, so a start on a folder already in use
        // keeps the player's choice.
        if (!store.HasKey("Idioma"))
            store.SetString("Idioma", idioma);
        // ContentRun is handed the folder and not this store, so the language must be on disk
        // before it is created.
        store.Save();
        return new ContentRun(_data.FullName, scene);
    }

    private static string Text(ContentRun run, string path) => run.World.FindByPath(path)!.GetComponent<Text>().text;

    [Fact]
    public void Settings_changed_on_the_screen_apply_at_once_and_hold_after_the_menu_and_a_restart()
    {
        var run = Start();
        run.Tap("AbrirAjustes");
        run.Step();
        Assert.Equal("Ajustes", run.World.ActiveSceneName);
        Assert.Equal("Settings", Text(run, "Titulo"));
        // Music goes down three steps of 10 from 100 to 70, sound one step to 90, and two taps on
        // the speed end at Normal.
        foreach (var tap in new[] { "Musica/Bajar", "Musica/Bajar", "Musica/Bajar", "Sonido/Bajar", "Velocidad/Boton", "Velocidad/Boton", "PantallaCompleta/Boton", "Idioma/PT" })
            run.Tap(tap);

        var audio = run.World.Service<AudioSystem>();
        // The scales are floats, so they are compared with a tolerance instead of exactly.
        Assert.Equal((0.7f, 0.9f), (audio.MusicScale, audio.SoundScale), new Near());
        // The filled part of the bar follows the value: 210 is 70 % of 300.
        Assert.Equal(("70 %", 210f), (Text(run, "Musica/Valor"), run.World.FindByPath("Musica/Barra/Relleno")!.GetComponent<Image>().rect.Z));
        // The language follows at once, the screen's own texts included.
        Assert.Equal(("Definições", "Normal", "Sim"), (Text(run, "Titulo"), Text(run, "Velocidad/Boton/Texto"), Text(run, "PantallaCompleta/Boton/Texto")));
        Assert.True(run.Shown("Idioma/PT/Marca"));
        Assert.False(run.Shown("Idioma/EN/Marca"));

        run.PressKey(KeyCode.Escape);
        run.Step();
        Assert.Equal("Menu", run.World.ActiveSceneName);
        // The kit's music key holds 1 for a volume of 70; a later test shows it at 0 when the
        // volume is 0.
        Assert.Equal(1, run.Prefs.GetInt(SoundSettingsDefaults.MusicKey));
        Assert.True(run.Shown("Principal/BotonesPT"));
        // The second run reads the same folder, so the changes have to be written out first.
        run.Prefs.Save();

        var again = new ContentRun(_data.FullName, "Menu");
        var settings = again.World.Service<PlayerSettings>();
        Assert.Equal((70, 90, TextSpeed.Normal, true), (settings.MusicVolume, settings.SoundVolume, settings.TextSpeed, settings.FullScreen));
        Assert.Equal(0.7f, again.World.Service<AudioSystem>().MusicScale, 4);
        Assert.Empty(run.Errors);
        Assert.Empty(again.Errors);
    }

    /// <summary>
    /// With no opener stored the way back is "Menu". An in-game menu is swapped for the one of the
    /// current language, so "MenuBkEN" with "RS" gives "MenuBkRS", and an empty language gives the
    /// English one. Other scenes come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("", "EN", "Menu")]
    [InlineData("Menu", "ES", "Menu")]
    [InlineData("MenuBkEN", "RS", "MenuBkRS")]
    [InlineData("MenuBkES", "", "MenuBkEN")]
    [InlineData("C1_02", "ES", "C1_02")]
    public void Back_goes_to_the_opener_and_to_the_in_game_menu_of_the_language_chosen(string opener, string idioma, string back)
    {
        var prefs = new PreferenceStore();
        // An empty opener stands for a key that was not set at all, so nothing is stored for it.
        if (opener.Length > 0)
            prefs.SetString(AbrirAjustes.ReturnKey, opener);
        prefs.SetString("Idioma", idioma);
        Assert.Equal(back, Ajustes.ReturnScene(prefs));
    }

    [Fact]
    public void The_volumes_stop_at_0_and_100_and_at_0_the_menu_kit_keeps_the_music_off()
    {
        var run = Start("Ajustes");
        // Twelve steps of 10 down from 100 would end at -20, so the volume has to stop at 0 on the
        // way.
        for (var i = 0; i < 12; i++)
            run.World.Find("Pantalla").GetComponent<Ajustes>().BajarMusica();
        // Sound already stands at 100, so a step up must leave it there.
        run.World.Find("Pantalla").GetComponent<Ajustes>().SubirSonido();
        Assert.Equal(("0 %", "100 %"), (Text(run, "Musica/Valor"), Text(run, "Sonido/Valor")));
        Assert.Equal((0, 1), (run.Prefs.GetInt(SoundSettingsDefaults.MusicKey), run.Prefs.GetInt(SoundSettingsDefaults.SoundKey)));
        run.Tap("Volver");
        run.Step();
        // The main menu's kit writes "music_on" and "sound_on" as it opens: the player's 0 stays.
        Assert.Equal("Menu", run.World.ActiveSceneName);
        Assert.Equal(0, run.Prefs.GetInt(SoundSettingsDefaults.MusicKey));
        Assert.Equal(0f, run.World.Service<AudioSystem>().MusicScale);
        // With the music off the menu's fades do nothing: the music stays where the kit left it.
        run.World.Find(BackgroundMusic.ObjectName).GetComponent<BackgroundMusic>().FadeOut();
        Assert.Equal(0.3f, run.World.Find(BackgroundMusic.ObjectName).GetComponent<AudioSource>().volume);
    }

    [Fact]
    public void A_new_game_starts_the_story_again_but_keeps_the_settings()
    {
        var run = Start("Ajustes");
        var screen = run.World.Find("Pantalla").GetComponent<Ajustes>();
        // One step down gives 90 and one change of speed gives 1, the two values that must outlive
        // the new game.
        screen.BajarSonido();
        screen.CambiarVelocidad();
        run.Tap("Volver");
        run.Step();
        run.Tap("Principal/BotonesEN/NuevaEN");
        run.Step();
        Assert.Equal((90, 1), (run.Prefs.GetInt(GameSettings.Keys.SoundVolume), run.Prefs.GetInt(GameSettings.Keys.TextSpeed)));
        Assert.Equal(1, run.Prefs.GetInt("FromNew"));
        // The opener's key is erased with the story's keys, unlike the settings.
        Assert.False(run.Prefs.HasKey(AbrirAjustes.ReturnKey));
    }

    [Fact]
    public void An_unknown_language_is_refused_and_nothing_changes()
    {
        var run = Start("Ajustes");
        // The call is made from operation text, as a scene would make it, so the refusal shows as
        // a false result and a logged error.
        Assert.False(Host.Scene.Operation.Parse("Pantalla Ajustes.CambiarIdioma(FR)").TryInvoke(run.World, "call"));
        Assert.Contains("\"FR\" is none of the languages", Assert.Single(run.Errors), StringComparison.Ordinal);
        Assert.Equal("EN", run.Prefs.GetString("Idioma"));
    }

    [Fact]
    public void Continuing_fades_the_menu_music_out_and_the_introduction_stops_it_and_fades_its_own_in()
    {
        // Continue is offered with a save file to continue.
        File.WriteAllBytes(Path.Combine(_data.FullName, "playerInfo.dat"), [0]);
        var run = Start();
        var menuMusic = run.World.Find(BackgroundMusic.ObjectName).GetComponent<AudioSource>();
        Assert.Equal(("music/menu", 0.3f, true), (menuMusic.clip!.name, menuMusic.volume, menuMusic.isPlaying));
        run.Tap("Principal/BotonesEN/Continue2EN");
        var volumes = new List<float>();
        // The volume is noted before each step, so the first entry is the level right after the
        // tap. The limit of 120 steps ends the loop if the scene never changes.
        for (var i = 0; i < 120 && run.World.ActiveSceneName == "Menu"; i++)
        {
            volumes.Add(menuMusic.volume);
            run.Step();
        }
        // A second's linear fade from full volume to silence while the continue waits its second.
        Assert.InRange(volumes[0], 0.9f, 1f);
        // A list equal to its own descending order never rises, so the fade has no jump upwards.
        Assert.Equal(volumes.OrderDescending(), volumes);
        Assert.InRange(volumes[^1], 0f, 0.1f);

        Assert.Equal("CF_00", run.World.ActiveSceneName);
        run.Step();
        Assert.Null(run.World.TryFind(BackgroundMusic.ObjectName));
        var intro = run.World.FindByPath("Sonido/Musica")!.GetComponent<AudioSource>();
        Assert.Equal("music/intro", intro.clip!.name);
        // Four seconds less the 1.5 of the fade from black leave about 2.5, and 2.5 × 0.06 = 0.15,
        // the middle of the range checked.
        run.StepSeconds(4f);
        // The story starts NewFadeIn once its own fade from black (1.5 s) is over: 0.06 a second towards 0.3.
        Assert.InRange(intro.volume, 0.1f, 0.2f);
        Assert.True(intro.isPlaying && intro.IsMusic);
    }

    /// <summary>
    /// Lets xUnit compare a pair of floats with a tolerance: 0.7 and 0.70001 count as equal, 0.7
    /// and 0.701 do not.
    /// </summary>
    private sealed class Near : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) x, (float, float) y) => MathF.Abs(x.Item1 - y.Item1) < 1e-4f && MathF.Abs(x.Item2 - y.Item2) < 1e-4f;

        /// <summary>
        /// Two pairs that count as equal must share a hash code, and a tolerance allows no finer
        /// hash than a constant.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
