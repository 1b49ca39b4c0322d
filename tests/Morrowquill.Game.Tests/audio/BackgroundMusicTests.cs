/*
 * Follows the music object that outlives scene loads: who counts as the first, how duplicates and
 * removals behave, and how the fades change its volume. Game declares the scenes and the stored
 * music setting, Enter loads a scene and runs one frame, and Source finds the object by name.
 * Fades are coroutines, so tests start one inside a frame and then step to the point they check.
 * The current music is held in a static property, which is why the class belongs to the
 * static-state collection.
 */
using Morrowquill.Game.Audio;
using Morrowquill.Game.Tests.State;
using Morrowquill.Host.Audio;
using Morrowquill.Host.Scene;
using Morrowquill.Host.UIKit;

namespace Morrowquill.Game.Tests.Audio;

[Collection(StaticState.Name)]
public class BackgroundMusicTests
{
    private const float Dt = 0.125f;

    // Every frame of these tests is 0.125 s long, so game time stays an exact figure.
    private static void Enter(GameWorld w, string scene)
    {
        // The load alone is not enough: the frame after it lets the new components start.
        Assert.True(w.World.LoadSceneNow(scene));
        w.Step(1, Dt);
    }

    /// <summary>
    /// The clip's name tells apart two objects that share one name: "menu" for the usual one,
    /// "otra" for the one in "Menu2".
    /// </summary>
    private static void Music(World world, string clip = "menu")
    {
        var music = world.CreateObject(BackgroundMusic.ObjectName);
        music.AddComponent(new AudioSource { clip = new AudioClip(clip, "", 60f), loop = true, playOnAwake = true });
        music.AddComponent<BackgroundMusic>();
    }

    /// <summary>"Menu" and "Menu2" each hold a background music; "C1_02" holds a DestroyMusic; "Plain" holds nothing.</summary>
    private static GameWorld Game(int? musicOn)
    {
        var w = new GameWorld()
            .Scene("Menu", world => Music(world))
            .Scene("Menu2", world => Music(world, "otra"))
            .Scene("C1_02", world => world.CreateObject("Sin musica").AddComponent<DestroyMusic>())
            .Scene("Plain", world => world.CreateObject("Suelo"));
        // Null leaves the setting unwritten, which is a different case from storing 0.
        if (musicOn is { } on)
            w.Prefs.SetInt(BackgroundMusic.MusicOnKey, on);
        return w;
    }

    private static AudioSource Source(GameWorld w) => w.World.Find(BackgroundMusic.ObjectName).GetComponent<AudioSource>();

    [Fact]
    public void The_first_one_is_kept_across_loads_at_the_game_volume_and_sets_the_master_volume()
    {
        using var w = Game(1);
        Enter(w, "Menu");
        // The music that stays logs "aqui2"; a duplicate that removes itself logs "aqui".
        Assert.Equal(["aqui2"], w.Lines);
        var source = Source(w);
        Assert.Equal((0.3f, true, true), (source.volume, source.ignoreListenerVolume, source.IsMusic));
        Assert.Equal(0.3f, w.World.Service<AudioSystem>().MasterVolume);
        Enter(w, "Plain");
        Assert.Same(source, Source(w));
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void A_second_one_while_the_first_lives_logs_aqui_and_removes_itself()
    {
        using var w = Game(1);
        Enter(w, "Menu");
        var first = Source(w);
        w.Step(8, Dt);
        w.Lines.Clear();
        Enter(w, "Menu2");
        Assert.Equal(["aqui"], w.Lines);
        Assert.Single(w.World.AllObjects(), o => o.Name == BackgroundMusic.ObjectName);
        Assert.Same(first, Source(w));
        // The clip is still "menu" and was started once, so the second object neither replaced nor
        // restarted the first.
        Assert.Equal(("menu", 0.3f, 1), (first.clip!.name, first.volume, first.PlayCount));
        Assert.Same(first.GetComponent<BackgroundMusic>(), BackgroundMusic.Instance);
    }

    [Fact]
    public void After_a_DestroyMusic_the_next_one_counts_as_the_first()
    {
        using var w = Game(1);
        Enter(w, "Menu");
        Enter(w, "C1_02");
        // Destruction is put off to the end of a frame, so one more frame passes before the object
        // is looked for.
        w.Step();
        Assert.Null(w.World.TryFind(BackgroundMusic.ObjectName));
        w.Lines.Clear();
        Enter(w, "Menu2");
        // The log shows that the destroyed music no longer counts as living, so the new one with
        // the clip "otra" stays.
        Assert.Equal(["aqui2"], w.Lines);
        Assert.Equal("otra", Source(w).clip!.name);
    }

    // The volume after the frames that follow FadeIn/FadeOut: 1 s long, so 0.125 of the way a frame.
    [Theory]
    [InlineData("FadeIn", 0, 0.125f)]
    [InlineData("FadeIn", 3, 0.5f)]
    [InlineData("FadeIn", 7, 1f)]
    [InlineData("FadeIn", 20, 1f)]
    [InlineData("FadeOut", 0, 0.875f)]
    [InlineData("FadeOut", 3, 0.5f)]
    [InlineData("FadeOut", 6, 0.125f)]
    [InlineData("FadeOut", 7, 0f)]
    public void A_background_fade_frame_by_frame(string fade, int frames, float volume)
    {
        using var w = Game(1);
        Enter(w, "Menu");
        w.Step(1, Dt);
        // This frame already makes the first step, so zero further frames give 0.125 and three
        // give 4 × 0.125 = 0.5. The fades run between 0 and 1 and do not start from the 0.3 the
        // music was playing at: the first frame of FadeOut gives 0.875.
        CallInFrame.Run(w, BackgroundMusic.ObjectName + " BackgroundMusic." + fade, Dt);
        w.Step(frames, Dt);
        Assert.Equal(volume, Source(w).volume, 4);
    }

    [Fact]
    public void A_fade_ends_once_its_progress_has_passed_the_end()
    {
        using var w = Game(1);
        Enter(w, "Menu");
        w.Step(1, Dt);
        CallInFrame.Run(w, BackgroundMusic.ObjectName + " BackgroundMusic.FadeIn", Dt);
        // Nine frames in all, counting the one with the call. Full volume was reached on the
        // eighth, yet the coroutine is still alive and holds it at 1; it ends on the next frame.
        w.Step(8, Dt);
        Assert.Equal((1, 1f), (w.World.Coroutines.Count, Source(w).volume));
        w.Step(1, Dt);
        Assert.Equal(0, w.World.Coroutines.Count);
    }

    /// <summary>
    /// The setting has to be exactly 1: 0, 2 and a missing value all leave the volume at 0.3 and
    /// start no coroutine.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(null)]
    public void The_fades_do_nothing_unless_music_on_is_1(int? musicOn)
    {
        using var w = Game(musicOn);
        Enter(w, "Menu");
        w.Call(BackgroundMusic.ObjectName + " BackgroundMusic.FadeOut");
        w.Call(BackgroundMusic.ObjectName + " BackgroundMusic.FadeIn");
        w.Step(20, Dt);
        Assert.Equal(0.3f, Source(w).volume);
        Assert.Equal(0, w.World.Coroutines.Count);
    }

    [Fact]
    public void The_interface_kits_menu_fade_fades_the_music_out_and_back_in()
    {
        using var w = Game(1);
        w.Scene("Opciones", world => world.CreateObject("Fundido").AddComponent<MusicFadeOnMenu>());
        Enter(w, "Menu");
        Enter(w, "Opciones");
        // A fade takes 8 frames, so 10 are enough to see it through.
        w.Step(10, Dt);
        Assert.Equal(0f, Source(w).volume);
        // Leaving the menu scene brings the music back. It ends at 1, the top of the fade, not at
        // the 0.3 it had before.
        Enter(w, "Plain");
        w.Step(10, Dt);
        Assert.Equal(1f, Source(w).volume);
    }

    [Fact]
    public void DestruirMusica_destroys_the_named_object_at_the_end_of_the_frame_and_a_missing_name_is_nothing()
    {
        using var w = Game(1);
        w.Scene("Sala", world =>
        {
            world.CreateObject("Radio");
            world.CreateObject("Quitar").AddComponent(new DestroyMusic { musica = "Radio" });
            world.CreateObject("Nada").AddComponent(new DestroyMusic { musica = "No existe" });
        });
        Enter(w, "Sala");
        // Entering the scene does not remove the named object; the command below does.
        Assert.NotNull(w.World.TryFind("Radio"));
        w.Call("Quitar DestroyMusic.DestruirMusica");
        w.Call("Nada DestroyMusic.DestruirMusica");
        // The commands have returned, but the object lives until the frame ends. The name that
        // matches nothing passes without an error.
        Assert.NotNull(w.World.TryFind("Radio"));
        w.Step();
        Assert.Null(w.World.TryFind("Radio"));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void DontDestroy_keeps_its_object_and_each_load_adds_a_copy()
    {
        using var w = new GameWorld().Scene("Sala", world => world.CreateObject("Farol").AddComponent<DontDestroy>())
            .Scene("Plain", world => world.CreateObject("Suelo"));
        Enter(w, "Sala");
        Enter(w, "Sala");
        Enter(w, "Plain");
        // Each visit to "Sala" creates another "Farol" and none removes itself, so two visits
        // leave two. "Plain" adds none, which shows that both were kept across the load.
        Assert.Equal(2, w.World.AllObjects().Count(o => o.Name == "Farol"));
    }

    [Fact]
    public void mutesinfade_leaves_the_music_as_it_is_and_a_missing_music_is_a_logged_lookup_failure()
    {
        using var w = Game(1);
        w.Scene("Tienda", world => world.CreateObject("Silencio").AddComponent<mutesinfade>());
        Enter(w, "Menu");
        w.Step(4, Dt);
        Enter(w, "Tienda");
        w.Step(4, Dt);
        // Four frames would have been enough for a fade to move the volume, so 0.3 shows that none
        // was started.
        Assert.Equal((0.3f, true), (Source(w).volume, Source(w).isPlaying));
        Assert.Empty(w.Errors);
        // This world never enters "Menu", so there is no music object for the component to find.
        using var silent = Game(1);
        silent.Scene("Tienda", world => world.CreateObject("Silencio").AddComponent<mutesinfade>());
        Enter(silent, "Tienda");
        Assert.Contains("BackgroundMusic", Assert.Single(silent.Errors), StringComparison.Ordinal);
    }
}
