/*
 * Drives a SoundController by operation name in a small scene built in code, and checks what that
 * does to the "Musica" audio source, the log and the controller's flag. Scene builds the world,
 * loads it through Enter and runs four frames, so a test starts with the music 0.5 s in and an
 * empty log. Plain operations go through GameWorld.Call between frames, while the frame-by-frame
 * fades start through CallInFrame, inside a frame. Expected play positions are counted in frames
 * of Dt, so running more or fewer frames during setup shifts them.
 */
using Morrowquill.Game.Audio;
using Morrowquill.Game.Tests.State;
using Morrowquill.Host.Audio;
using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Tests.Audio;

public class SoundControllerTests
{
    // A power of two, so the frame-by-frame volumes below are exact decimal figures.
    private const float Dt = 0.125f;

    // Every frame of these tests is 0.125 s long, so game time stays an exact figure.
    private static void Enter(GameWorld w, string scene)
    {
        // Stops the test here when the scene does not load, rather than at a later lookup that
        // would say less about the cause.
        Assert.True(w.World.LoadSceneNow(scene));
        w.Step(1, Dt);
    }

    /// <summary>A scene with "Musica" playing "tema" at <paramref name="volume"/> and a controller whose otro is <paramref name="otro"/>.</summary>
    private static (GameWorld W, AudioSource Music, SoundController Controller) Scene(float volume = 0.3f, string? otro = "otra", bool withMusic = true)
    {
        var w = new GameWorld().Scene("C1_02", world =>
        {
            // The choice has to be made before the load: a music object added later is not picked
            // up by the controller.
            if (withMusic)
            {
                world.CreateObject(SoundController.MusicObjectName).AddComponent(new AudioSource
                {
                    clip = new AudioClip("tema", "", 60f), loop = true, playOnAwake = true, volume = volume,
                });
            }
            world.CreateObject("Sonido").AddComponent(new SoundController { otro = otro is null ? null : new AudioClip(otro, "", 30f) });
        });
        Enter(w, "C1_02");
        // Together with the frame in Enter this makes 4 x 0.125 = 0.5 s of play, the position that
        // "paused at 0.5" expects; one further frame gives 0.625.
        w.Step(3, Dt);
        // Drops what the load and the first frames logged, so a test can compare the whole log
        // with what its own operations wrote.
        w.Lines.Clear();
        // Without music the tuple carries null in a non-nullable slot, so a test that passes
        // withMusic: false must not use Music.
        var music = withMusic ? w.World.Find(SoundController.MusicObjectName).GetComponent<AudioSource>() : null!;
        return (w, music, w.World.Find("Sonido").GetComponent<SoundController>());
    }

    // state: what the music does after the operations: playing (with its play count since the scene began), paused or stopped.
    [Theory]
    [InlineData("EncenderMusica", "ya", "playing 1 at 0.625", false)]
    [InlineData("ApagarMusica", "", "paused at 0.5", true)]
    [InlineData("ApagarMusica ApagarMusica EncenderMusica", "ya", "playing 1 at 0.625", false)]
    [InlineData("ApagarMusica EncenderMusica EncenderMusica", "ya|ya", "playing 1 at 0.625", false)]
    [InlineData("ResetMusic", "", "playing 2 at 0.125", false)]
    [InlineData("ApagarMusica ResetMusic", "", "playing 2 at 0.125", true)]
    [InlineData("changeMusic", "musica: 0.3", "playing 2 at 0.125 otra", false)]
    [InlineData("changeMusic changeMusic", "musica: 0.3|musica: 0.3", "playing 2 at 0.125 otra", false)]
    [InlineData("FadeInMusic", "", "playing 1 at 0.625", false)]
    public void Operations_on_the_scene_music(string operations, string log, string state, bool apagado)
    {
        var (w, music, controller) = Scene();
        // No frame runs between the operations, so a pause that is undone at once costs no play
        // time: ApagarMusica then EncenderMusica still ends at 0.5 + 0.125 = 0.625. A restart
        // shows as play count 2 at 0.125.
        foreach (var op in operations.Split(' '))
            Assert.True(w.Call("Sonido SoundController." + op));
        w.Step(1, Dt);
        Assert.Equal(log, string.Join("|", w.Lines));
        // The clip is named when it is no longer "tema", so the rows without a name also check
        // that the piece did not change.
        var clip = music.clip!.name == "tema" ? "" : " " + music.clip.name;
        var now = music.isPlaying ? $"playing {music.PlayCount}" : music.IsPaused ? "paused" : "stopped";
        Assert.Equal(state, FormattableString.Invariant($"{now} at {music.time}{clip}"));
        Assert.Equal(apagado, controller.apagado);
    }

    [Fact]
    public void changeMusic_to_the_piece_already_playing_only_logs_the_volume()
    {
        // The playing clip and otro are separate AudioClip objects of different lengths that share
        // a name, and the controller has to take them for the same piece. A restart would show as
        // (2, 0.125).
        var (w, music, _) = Scene(volume: 0.25f, otro: "tema");
        w.Call("Sonido SoundController.changeMusic");
        w.Step(1, Dt);
        Assert.Equal(["musica: 0.25"], w.Lines);
        Assert.Equal((1, 0.625f), (music.PlayCount, music.time));
    }

    [Fact]
    public void Destroying_the_music_or_the_controller_happens_at_once()
    {
        var (w, _, _) = Scene();
        w.Call("Sonido SoundController.DesrtuirMusica");
        Assert.Null(w.World.TryFind(SoundController.MusicObjectName));
        // The music is already gone here, and a second removal must still add no error.
        w.Call("Sonido SoundController.DesrtuirMusica");
        w.Call("Sonido SoundController.DestruirThis");
        Assert.Null(w.World.TryFind("Sonido"));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Without_a_Musica_object_the_music_operations_fail_clearly_and_the_rest_go_on()
    {
        var (w, _, controller) = Scene(withMusic: false);
        Assert.Null(controller.MusicBk);
        Assert.False(w.Call("Sonido SoundController.ApagarMusica"));
        Assert.Contains("no \"Musica\" object", Assert.Single(w.Errors), StringComparison.Ordinal);
        // Leaves the log to the three calls below, of which EncenderMusica is the one that writes
        // a line.
        w.Lines.Clear();
        Assert.True(w.Call("Sonido SoundController.EncenderMusica"));
        Assert.True(w.Call("Sonido SoundController.changeMusic"));
        Assert.True(w.Call("Sonido SoundController.DesrtuirMusica"));
        Assert.Equal(["ya"], w.Lines);
        Assert.False(controller.apagado);
    }

    [Fact]
    public void A_Musica_object_made_after_the_controller_is_not_seen()
    {
        var (w, _, controller) = Scene(withMusic: false);
        w.World.CreateObject(SoundController.MusicObjectName).AddComponent(new AudioSource { clip = new AudioClip("tema", "", 60f) });
        Assert.Null(controller.m_audioSource);
    }

    // The volume `frames` frames after the frame the fade was started in.
    // Each frame moves it by 0.125 s x 0.3 / 5 = 0.0075; it stops at the first step at or past the end,
    // and forty steps of 0.0075 fall short of 0.3 by a rounding error, so a fade in ends one step past it.
    [Theory]
    [InlineData("NewFadeIn", 0f, 0, 0.0075f)]
    [InlineData("NewFadeIn", 0f, 1, 0.015f)]
    [InlineData("NewFadeIn", 0f, 19, 0.15f)]
    [InlineData("NewFadeIn", 0f, 39, 0.3f)]
    [InlineData("NewFadeIn", 0f, 60, 0.3075f)]
    [InlineData("NewFadeIn", 0.2925f, 0, 0.3f)]
    [InlineData("NewFadeOut", 0.3f, 0, 0.2925f)]
    [InlineData("NewFadeOut", 0.3f, 19, 0.15f)]
    [InlineData("NewFadeOut", 0.3f, 39, 0f)]
    [InlineData("NewFadeOut", 0.004f, 0, 0f)]
    [InlineData("NewFadeOut", 0.004f, 5, 0f)]
    [InlineData("FadeOutMusic", 0.3f, 19, 0.15f)]
    public void A_scene_music_fade_frame_by_frame(string fade, float from, int frames, float volume)
    {
        var (w, music, _) = Scene(volume: from);
        CallInFrame.Run(w, "Sonido SoundController." + fade, Dt);
        // Run has already taken the fade's first step, so n more frames make n + 1 steps: 19
        // frames give 20 x 0.0075 = 0.15. From 0.004 a single step down would pass zero, and the
        // volume must read 0, not -0.0035.
        w.Step(frames, Dt);
        Assert.Equal(volume, music.volume, 4);
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData("NewFadeIn", 0.3f)]
    [InlineData("NewFadeIn", 0.5f)]
    [InlineData("NewFadeOut", 0f)]
    public void A_fade_started_at_its_end_ends_at_once(string fade, float volume)
    {
        var (w, music, _) = Scene(volume: volume);
        // A fade that has nothing to do must leave no coroutine behind, so the count is compared
        // with the one before the call. A volume of 0.5, already above the fade in's end, must
        // stay 0.5.
        var before = w.World.Coroutines.Count;
        w.Call("Sonido SoundController." + fade);
        Assert.Equal(before, w.World.Coroutines.Count);
        Assert.Equal(volume, music.volume);
    }

    [Fact]
    public void FadeOutMusic_ends_a_fade_in_that_still_runs()
    {
        var (w, music, _) = Scene(volume: 0f);
        CallInFrame.Run(w, "Sonido SoundController.NewFadeIn", Dt);
        w.Step(10, Dt);
        w.Call("Sonido SoundController.FadeOutMusic");
        // These 25 s are far more than the fade out needs from 0.0825, the volume after 11 steps
        // up. A fade in still running would push the volume up again and keep the coroutine count
        // above zero.
        w.Step(200, Dt);
        Assert.Equal(0f, music.volume);
        Assert.True(music.isPlaying);
        Assert.Equal(0, w.World.Coroutines.Count);
    }
}
