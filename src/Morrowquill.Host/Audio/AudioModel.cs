using Morrowquill.Host.Prefs;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Audio;

/// <summary>A sound file of content/sounds, known by name (its file name without extension).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string path, float length)
    {
        this.name = name;
        Path = path;
        this.length = length;
    }

    public string name { get; }

    /// <summary>The file; "" for a clip made in memory.</summary>
    public string Path { get; }

    /// <summary>Length in seconds.</summary>
    public float length { get; }

    public override string ToString() => name;
}

/// <summary>
/// A sound player on an object: a clip, playing or not, the play position, loop and volume.
/// The model advances itself with game time; the window's sound back end plays what it says.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;

    public bool loop;

    public bool playOnAwake;

    private float _volume = 1f;

    /// <summary>The source's own volume, kept within 0 to 1 as it is set.</summary>
    public float volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Music rather than a sound effect: the player's music volume applies to it, not the sound volume.</summary>
    public bool IsMusic { get; set; }

    public float pitch = 1f;

    /// <summary>Plays at its own volume whatever the master volume is.</summary>
    public bool ignoreListenerVolume;

    /// <summary>Whether the clip is playing now (false while paused).</summary>
    public bool isPlaying { get; private set; }

    /// <summary>Paused: stopped with its position kept.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>The play position in seconds.</summary>
    public float time { get; set; }

    /// <summary>Bumped on every Play from the start, so a back end restarts the sound.</summary>
    public int PlayCount { get; private set; }

    protected internal override void Awake()
    {
        World.Service<AudioSystem>().Register(this);
        if (playOnAwake && clip is not null)
            Play();
    }

    protected internal override void OnDisable()
    {
        if (isPlaying)
            Stop();
    }

    protected internal override void OnDestroy() => World.Service<AudioSystem>().Unregister(this);

    /// <summary>Plays the clip from the start.</summary>
    public void Play()
    {
        time = 0f;
        isPlaying = clip is not null;
        IsPaused = false;
        PlayCount++;
    }

    public void Pause()
    {
        if (!isPlaying)
            return;
        isPlaying = false;
        IsPaused = true;
    }

    public void UnPause()
    {
        if (!IsPaused)
            return;
        IsPaused = false;
        isPlaying = true;
    }

    public void Stop()
    {
        isPlaying = false;
        IsPaused = false;
        time = 0f;
    }

    /// <summary>Plays a clip once over whatever plays now.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f) =>
        World.Service<AudioSystem>().PlayOneShot(this, oneShot, volumeScale);

    /// <summary>The volume the back end uses: own volume times master volume unless ignored.</summary>
    public float EffectiveVolume(float masterVolume) => Math.Clamp(volume, 0f, 1f) * (ignoreListenerVolume ? 1f : masterVolume);

    internal void Advance(float dt)
    {
        if (!isPlaying || clip is null)
            return;
        time += dt * pitch;
        if (time < clip.length)
            return;
        if (loop && clip.length > 0f)
        {
            time %= clip.length;
        }
        else
        {
            isPlaying = false;
            time = 0f;
        }
    }
}

/// <summary>The sound of one world: the master volume, the sources and one-shot sounds.</summary>
public sealed class AudioSystem : IWorldService
{
    private readonly List<AudioSource> _sources = [];
    private readonly List<(AudioSource Source, AudioClip Clip, float Volume)> _oneShots = [];
    private readonly List<long> _oneShotFrames = [];
    private float _masterVolume = 1f;
    private float _musicScale = 1f;
    private float _soundScale = 1f;
    private World? _world;

    public void Attach(World world)
    {
        _world = world;
        world.AddFrameStep(FrameStep.Audio, Advance);
        // The player's volumes hold from the first sound of every run.
        ApplyPlayerVolumes(world.Prefs, world.SettingKeys);
    }

    /// <summary>The master volume, 0 to 1 (the listener's volume).</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The player's music volume, 0 to 1: scales every music source on top of its own volume.</summary>
    public float MusicScale
    {
        get => _musicScale;
        set => _musicScale = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The player's sound volume, 0 to 1: scales every source that is not music.</summary>
    public float SoundScale
    {
        get => _soundScale;
        set => _soundScale = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Takes the player's music and sound volumes from where the game keeps them.</summary>
    public void ApplyPlayerVolumes(PreferenceStore prefs, PlayerSettingKeys keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        MusicScale = PlayerSettingKeys.ReadVolume(prefs, keys.MusicVolume) / 100f;
        SoundScale = PlayerSettingKeys.ReadVolume(prefs, keys.SoundVolume) / 100f;
    }

    /// <summary>
    /// The volume a source sounds at: its own volume, times the master volume unless it ignores
    /// it, times the player's music or sound volume. The game's own fades work on the source's
    /// volume and the player's setting stays on top of them.
    /// </summary>
    public float VolumeOf(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return source.EffectiveVolume(_masterVolume) * (source.IsMusic ? _musicScale : _soundScale);
    }

    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>One-shot sounds asked for since the back end last took them.</summary>
    public IReadOnlyList<(AudioSource Source, AudioClip Clip, float Volume)> PendingOneShots => _oneShots;

    public void ClearOneShots()
    {
        _oneShots.Clear();
        _oneShotFrames.Clear();
    }

    internal void Register(AudioSource s) => _sources.Add(s);

    internal void Unregister(AudioSource s) => _sources.Remove(s);

    internal void PlayOneShot(AudioSource s, AudioClip clip, float volume)
    {
        _oneShots.Add((s, clip, volume));
        _oneShotFrames.Add(_world?.Time.FrameCount ?? 0);
    }

    private void Advance()
    {
        // One-shots of earlier frames that no back end took (a headless run) are over by now:
        // dropped, so a long run does not pile them up.
        var frame = _world!.Time.FrameCount;
        var stale = 0;
        while (stale < _oneShotFrames.Count && _oneShotFrames[stale] < frame)
            stale++;
        if (stale > 0)
        {
            _oneShots.RemoveRange(0, stale);
            _oneShotFrames.RemoveRange(0, stale);
        }
        var dt = _world.Time.DeltaTime;
        for (var i = 0; i < _sources.Count; i++)
            _sources[i].Advance(dt);
    }
}
