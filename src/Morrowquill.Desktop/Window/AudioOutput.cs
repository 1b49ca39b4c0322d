using Morrowquill.Host.Audio;
using Morrowquill.Host.Logging;
using Raylib_cs;

namespace Morrowquill.Desktop.Window;

/// <summary>What the sound back end plays for one source or one-shot sound.</summary>
internal sealed class Voice
{
    public AudioClip? Clip;
    public bool Playing;
    public bool Paused;
    public float Volume = -1f;
    public float Pitch = 1f;
    public int PlayCount = -1;
    public float Time;

    /// <summary>The back end's own handle (a sound of the device, or nothing when silent).</summary>
    public object? Native;
}

/// <summary>A place sounds go: the sound device, or nowhere.</summary>
internal interface IAudioOutput : IDisposable
{
    /// <summary>Prepares a clip for a voice; false when it cannot be played (reported by the output).</summary>
    bool Open(Voice voice);

    void Close(Voice voice);

    void Play(Voice voice);

    void Pause(Voice voice);

    void Resume(Voice voice);

    void Stop(Voice voice);

    void SetVolume(Voice voice);

    void SetPitch(Voice voice);

    /// <summary>Whether the sound is still sounding (a one-shot ends by itself).</summary>
    bool IsSounding(Voice voice);
}

/// <summary>
/// Keeps the sound back end in step with the audio model after every frame: a new play count
/// restarts a sound, pause, resume and stop follow the model, the volume is the source's
/// volume times the master volume (unless the source ignores it) times the player's music or
/// sound volume, and a looping sound that
/// ended on the device starts again while the model says it plays. One-shot sounds play once
/// over the source. The voices hold the same state whether a device plays them or not.
/// </summary>
internal sealed class AudioMirror : IDisposable
{
    private readonly IAudioOutput _output;
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _oneShots = [];
    private readonly List<AudioSource> _gone = [];
    private readonly HashSet<AudioSource> _seen = new(ReferenceEqualityComparer.Instance);

    public AudioMirror(IAudioOutput output) => _output = output;

    public IAudioOutput Output => _output;

    /// <summary>The voice of a source, as the back end holds it (for tests).</summary>
    public Voice? VoiceOf(AudioSource source) => _voices.GetValueOrDefault(source);

    public IReadOnlyList<Voice> OneShots => _oneShots;

    public void Sync(AudioSystem audio, float dt)
    {
        _seen.Clear();
        foreach (var source in audio.Sources)
        {
            _seen.Add(source);
            if (!_voices.TryGetValue(source, out var voice))
                _voices[source] = voice = new Voice();
            SyncSource(source, voice, audio.VolumeOf(source));
        }
        _gone.Clear();
        foreach (var source in _voices.Keys)
        {
            if (!_seen.Contains(source))
                _gone.Add(source);
        }
        foreach (var source in _gone)
        {
            var voice = _voices[source];
            if (voice.Playing || voice.Paused)
                _output.Stop(voice);
            _output.Close(voice);
            _voices.Remove(source);
        }

        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var shot = _oneShots[i];
            shot.Time += dt;
            if (!_output.IsSounding(shot))
            {
                _output.Close(shot);
                _oneShots.RemoveAt(i);
            }
        }
        foreach (var (source, clip, scale) in audio.PendingOneShots)
        {
            var shot = new Voice { Clip = clip, Volume = Math.Clamp(scale, 0f, 1f) * audio.VolumeOf(source), Pitch = source.pitch };
            if (!_output.Open(shot))
                continue;
            _output.SetVolume(shot);
            if (MathF.Abs(shot.Pitch - 1f) > 1e-4f)
                _output.SetPitch(shot);
            _output.Play(shot);
            shot.Playing = true;
            _oneShots.Add(shot);
        }
        audio.ClearOneShots();
    }

    private void SyncSource(AudioSource source, Voice voice, float volume)
    {
        if (!ReferenceEquals(voice.Clip, source.clip))
        {
            if (voice.Clip is not null)
            {
                if (voice.Playing || voice.Paused)
                    _output.Stop(voice);
                _output.Close(voice);
            }
            voice.Clip = source.clip;
            voice.Playing = voice.Paused = false;
            voice.PlayCount = -1;
            voice.Volume = -1f;
            if (voice.Clip is not null && !_output.Open(voice))
                voice.Clip = null;
        }
        var hasSound = voice.Clip is not null && ReferenceEquals(voice.Clip, source.clip);
        if (hasSound && MathF.Abs(volume - voice.Volume) > 1e-4f)
        {
            voice.Volume = volume;
            _output.SetVolume(voice);
        }
        if (hasSound && MathF.Abs(source.pitch - voice.Pitch) > 1e-4f)
        {
            voice.Pitch = source.pitch;
            _output.SetPitch(voice);
        }
        if (source.isPlaying)
        {
            if (!hasSound)
            {
                voice.Playing = true;
                voice.Paused = false;
            }
            else if (source.PlayCount != voice.PlayCount || (!voice.Playing && !voice.Paused))
            {
                _output.Play(voice);
                voice.Playing = true;
                voice.Paused = false;
            }
            else if (voice.Paused)
            {
                _output.Resume(voice);
                voice.Paused = false;
                voice.Playing = true;
            }
            else if (source.loop && !_output.IsSounding(voice))
            {
                _output.Play(voice);
            }
        }
        else if (source.IsPaused)
        {
            if (voice.Playing && hasSound)
                _output.Pause(voice);
            voice.Playing = false;
            voice.Paused = true;
        }
        else
        {
            if ((voice.Playing || voice.Paused) && hasSound)
                _output.Stop(voice);
            voice.Playing = voice.Paused = false;
        }
        voice.PlayCount = source.PlayCount;
        voice.Time = source.time;
    }

    public void Dispose()
    {
        foreach (var voice in _voices.Values)
            _output.Close(voice);
        foreach (var shot in _oneShots)
            _output.Close(shot);
        _voices.Clear();
        _oneShots.Clear();
        _output.Dispose();
    }
}

/// <summary>No sound device: every voice keeps its state and plays nothing.</summary>
internal sealed class SilentAudioOutput : IAudioOutput
{
    public bool Open(Voice voice) => voice.Clip is not null;

    public void Close(Voice voice) { }

    public void Play(Voice voice) => voice.Time = 0f;

    public void Pause(Voice voice) { }

    public void Resume(Voice voice) { }

    public void Stop(Voice voice) { }

    public void SetVolume(Voice voice) { }

    public void SetPitch(Voice voice) { }

    /// <summary>A silent sound lasts as long as its clip would.</summary>
    public bool IsSounding(Voice voice) => voice.Playing && voice.Clip is not null && voice.Time < voice.Clip.length;

    public void Dispose() { }
}

/// <summary>The sound device through the drawing library's audio: one device sound per clip file, one alias per voice.</summary>
internal sealed class DeviceAudioOutput : IAudioOutput
{
    private readonly GameLog _log;
    private readonly Dictionary<string, Sound?> _clips = new(StringComparer.Ordinal);

    private DeviceAudioOutput(GameLog log) => _log = log;

    /// <summary>The device when one opens, else the silent output with one log line saying so.</summary>
    public static IAudioOutput Open(GameLog log)
    {
        using (NativeStderr.Silenced())
            Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
            return new DeviceAudioOutput(log);
        log.Write("audio: no sound device; sounds play silently");
        return new SilentAudioOutput();
    }

    public bool Open(Voice voice)
    {
        var clip = voice.Clip;
        if (clip is null || string.IsNullOrEmpty(clip.Path))
            return false;
        if (!_clips.TryGetValue(clip.Path, out var sound))
        {
            sound = null;
            if (File.Exists(clip.Path))
            {
                var loaded = Raylib.LoadSound(clip.Path);
                if (Raylib.IsSoundValid(loaded))
                    sound = loaded;
            }
            if (sound is null)
                _log.Error($"sound {clip.Path}: cannot be played");
            _clips[clip.Path] = sound;
        }
        if (sound is not { } baseSound)
            return false;
        voice.Native = Raylib.LoadSoundAlias(baseSound);
        return true;
    }

    public void Close(Voice voice)
    {
        if (voice.Native is Sound alias)
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }
        voice.Native = null;
    }

    private static void With(Voice voice, Action<Sound> action)
    {
        if (voice.Native is Sound sound)
            action(sound);
    }

    public void Play(Voice voice) => With(voice, Raylib.PlaySound);

    public void Pause(Voice voice) => With(voice, Raylib.PauseSound);

    public void Resume(Voice voice) => With(voice, Raylib.ResumeSound);

    public void Stop(Voice voice) => With(voice, Raylib.StopSound);

    public void SetVolume(Voice voice) => With(voice, s => Raylib.SetSoundVolume(s, Math.Max(0f, voice.Volume)));

    public void SetPitch(Voice voice) => With(voice, s => Raylib.SetSoundPitch(s, Math.Max(0.01f, voice.Pitch)));

    public bool IsSounding(Voice voice) => voice.Native is Sound s && Raylib.IsSoundPlaying(s);

    public void Dispose()
    {
        foreach (var sound in _clips.Values)
        {
            if (sound is { } s)
                Raylib.UnloadSound(s);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
