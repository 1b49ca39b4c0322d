/*
 * Drives an audio mirror with a model world and checks which commands reach the output behind it.
 * Setup builds a world with one source, a mirror and a recording output; a test changes the
 * source, runs Frame, and then reads the recorded calls or the mirrored voices. Nothing reaches
 * the output until Frame steps the world and syncs the mirror. Recorder.Take empties its list, so
 * each expected list covers only the calls since the previous Take, in exact order.
 */
using Morrowquill.Desktop.Window;
using Morrowquill.Host.Audio;
using Morrowquill.Host.Scene;

namespace Morrowquill.Desktop.Tests.Window;

public class AudioMirrorTests
{
    /// <summary>An output that records what it is told, and says a sound ended when the test says so.</summary>
    private sealed class Recorder : IAudioOutput
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Voices the test declares finished on the device. Play takes a voice out again, so a
        /// restarted sound is no longer reported as ended.
        /// </summary>
        public HashSet<Voice> Ended { get; } = [];

        private readonly SilentAudioOutput _silent = new();

        public bool Open(Voice voice) { Calls.Add($"open {voice.Clip}"); return true; }

        public void Close(Voice voice) => Calls.Add($"close {voice.Clip}");

        public void Play(Voice voice) { Ended.Remove(voice); Calls.Add($"play {voice.Clip}"); }

        public void Pause(Voice voice) => Calls.Add($"pause {voice.Clip}");

        public void Resume(Voice voice) => Calls.Add($"resume {voice.Clip}");

        public void Stop(Voice voice) => Calls.Add($"stop {voice.Clip}");

        public void SetVolume(Voice voice) => Calls.Add($"volume {voice.Clip} {voice.Volume:0.##}");

        public void SetPitch(Voice voice) => Calls.Add($"pitch {voice.Clip} {voice.Pitch:0.##}");

        /// <summary>
        /// A voice marked as ended is silent at once; for the others the silent output decides,
        /// although it is never told of the calls recorded here.
        /// </summary>
        public bool IsSounding(Voice voice) => !Ended.Contains(voice) && _silent.IsSounding(voice);

        public void Dispose() => Calls.Add("dispose");

        public List<string> Take()
        {
            // Copied before the clear, since returning Calls itself would hand back an emptied
            // list.
            var copy = Calls.ToList();
            Calls.Clear();
            return copy;
        }
    }

    /// <summary>
    /// The clip lasts 2 seconds, which the frame counts in the tests rely on. The source is not
    /// playing yet and the mirror has not seen it.
    /// </summary>
    private static (World, AudioMirror, Recorder, AudioSource) Setup(bool loop = false)
    {
        var world = new World();
        var source = (AudioSource)world.CreateObject("Music").AddComponent(new AudioSource { clip = new AudioClip("tema", "/sounds/tema.ogg", 2f), loop = loop });
        var recorder = new Recorder();
        return (world, new AudioMirror(recorder), recorder, source);
    }

    private static void Frame(World world, AudioMirror mirror, float dt = 0.1f)
    {
        // The world steps first, so the mirror syncs the state at the end of the frame, including
        // clips that ended during it.
        world.Step(dt);
        mirror.Sync(world.Service<AudioSystem>(), dt);
    }

    [Fact]
    public void The_back_end_follows_play_pause_resume_stop_and_a_replay_restarts()
    {
        var (world, mirror, rec, source) = Setup();
        Frame(world, mirror);
        Assert.Equal(["open tema", "volume tema 1"], rec.Take());

        source.Play();
        Frame(world, mirror);
        source.Pause();
        Frame(world, mirror);
        source.UnPause();
        Frame(world, mirror);
        // Play on a source that is already playing must reach the output as a second play, with no
        // stop in between.
        source.Play(); // from the start again
        Frame(world, mirror);
        source.Stop();
        Frame(world, mirror);
        Assert.Equal(["play tema", "pause tema", "resume tema", "play tema", "stop tema"], rec.Take());

        // A clip that ends by itself leaves nothing to stop.
        source.Play();
        // 25 frames of 0.1 s make 2.5 s, past the end of the 2 s clip, so the model stops by
        // itself and exactly one stop is sent.
        for (var i = 0; i < 25; i++)
            Frame(world, mirror);
        Assert.False(source.isPlaying);
        Assert.Equal(["play tema", "stop tema"], rec.Take());
    }

    [Fact]
    public void Volume_is_the_sources_times_the_master_unless_the_source_ignores_the_master()
    {
        var (world, mirror, rec, source) = Setup();
        var voice = world.CreateObject("Voice").AddComponent(new AudioSource { clip = new AudioClip("voz", "/sounds/voz.wav", 1f), volume = 0.8f, ignoreListenerVolume = true });
        source.volume = 0.5f;
        world.Service<AudioSystem>().MasterVolume = 0.5f;
        Frame(world, mirror);
        // 0.5 of the source times 0.5 of the master gives 0.25, while the voice that ignores the
        // master stays at 0.8.
        Assert.Equal(0.25f, mirror.VoiceOf(source)!.Volume, 3);
        Assert.Equal(0.8f, mirror.VoiceOf((AudioSource)voice)!.Volume, 3);
        rec.Take();
        world.Service<AudioSystem>().MasterVolume = 0f;
        Frame(world, mirror);
        // Only the changed volume is sent: the second voice is untouched by the master, so no call
        // for it may appear.
        Assert.Equal(["volume tema 0"], rec.Take());
    }

    [Fact]
    public void The_players_music_and_sound_volumes_reach_the_device_at_once_and_the_sources_keep_theirs()
    {
        var (world, mirror, rec, source) = Setup();
        var song = (AudioSource)world.CreateObject("Musica").AddComponent(new AudioSource { clip = new AudioClip("tema2", "/sounds/tema2.wav", 1f), volume = 0.3f, ignoreListenerVolume = true, IsMusic = true });
        source.volume = 0.5f;
        Frame(world, mirror);
        var settings = world.Service<Morrowquill.Host.UIKit.PlayerSettings>();
        settings.MusicVolume = 50;
        settings.SoundVolume = 20;
        Frame(world, mirror);
        // The music source gets 0.3 × 50 % = 0.15 even though it ignores the master; the other
        // gets 0.5 × 20 % = 0.1.
        Assert.Equal(0.15f, mirror.VoiceOf(song)!.Volume, 3);
        Assert.Equal(0.1f, mirror.VoiceOf(source)!.Volume, 3);
        Assert.Equal((0.3f, 0.5f), (song.volume, source.volume));
    }

    [Fact]
    public void A_looping_sound_that_ends_on_the_device_plays_again_while_the_model_plays_it()
    {
        var (world, mirror, rec, source) = Setup(loop: true);
        source.Play();
        Frame(world, mirror);
        rec.Ended.Add(mirror.VoiceOf(source)!);
        Frame(world, mirror);
        // The frame before this one restarted the ended sound, which cleared its mark, so this one
        // must not send a third play.
        Frame(world, mirror);
        Assert.Equal(["open tema", "volume tema 1", "play tema", "play tema"], rec.Take());
    }

    [Fact]
    public void Without_a_device_the_voices_keep_the_models_state()
    {
        var world = new World();
        var source = (AudioSource)world.CreateObject("Music").AddComponent(new AudioSource { clip = new AudioClip("tema", "", 2f), loop = true, volume = 0.6f });
        var mirror = new AudioMirror(new SilentAudioOutput());
        source.Play();
        for (var i = 0; i < 30; i++)
            Frame(world, mirror);
        var voice = mirror.VoiceOf(source)!;
        Assert.Equal((true, false, 0.6f), (voice.Playing, voice.Paused, voice.Volume));
        Assert.Equal(source.time, voice.Time);
        Assert.Equal(1f, voice.Time, 3); // three seconds into a looping two-second clip
        // The voice fetched earlier is read again after the pause, so the mirror has to update
        // that same object.
        source.Pause();
        Frame(world, mirror);
        Assert.Equal((false, true), (voice.Playing, voice.Paused));
    }

    [Fact]
    public void One_shots_play_over_the_source_until_they_end_and_destroyed_sources_are_let_go()
    {
        var (world, mirror, rec, source) = Setup();
        source.volume = 0.5f;
        source.PlayOneShot(new AudioClip("golpe", "/sounds/golpe.wav", 0.25f), 0.5f);
        Frame(world, mirror);
        // The one-shot's volume is its own scale times the source's, 0.5 × 0.5 = 0.25. The
        // source's clip is opened but not played.
        Assert.Equal(["open tema", "volume tema 0.5", "open golpe", "volume golpe 0.25", "play golpe"], rec.Take());
        Assert.Single(mirror.OneShots);
        Frame(world, mirror);
        Frame(world, mirror);
        // Four frames in all make 0.4 s, past the 0.25 s clip; the finished one-shot is closed
        // without a stop.
        Frame(world, mirror);
        Assert.Empty(mirror.OneShots);
        Assert.Equal(["close golpe"], rec.Take());

        world.Destroy(source.GameObject);
        Frame(world, mirror);
        Assert.Equal(["close tema"], rec.Take());
    }
}
