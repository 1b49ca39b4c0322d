using Morrowquill.Host.Audio;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Timing;

namespace Morrowquill.Game.Audio;

/// <summary>Which way <see cref="BackgroundMusic"/> fades.</summary>
public enum Fade
{
    /// <summary>From silence to full volume.</summary>
    In,

    /// <summary>From full volume to silence.</summary>
    Out,
}

/// <summary>
/// The background music: the object named "BackgroundMusic", kept across scene loads, with
/// never more than one live. The first one sets the master volume of every other sound to
/// 0.3 and plays itself at 0.3, whatever the master volume; a later copy removes itself at
/// creation. Its fades run between 0 and 1 and only while "music_on" is 1.
/// </summary>
public sealed class BackgroundMusic : Behaviour
{
    /// <summary>The name of the object that carries the background music.</summary>
    public const string ObjectName = "BackgroundMusic";

    /// <summary>The preference integer that allows the fades (1) or not (anything else).</summary>
    public const string MusicOnKey = "music_on";

    /// <summary>The volume the music starts at, and the master volume of every other sound.</summary>
    public const float StartVolume = 0.3f;

    /// <summary>The length of a fade, in seconds.</summary>
    public const float FadeTime = 1f;

    /// <summary>The one live background music; never cleared (a destroyed one does not count).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible",
        Justification = "The class-wide registration of the one live music is part of the behaviour's contract.")]
    public static BackgroundMusic? Instance;

    /// <summary>The audio source on the same object.</summary>
    public AudioSource? m_audioSource;

    protected override void Awake()
    {
        // Which instance is live is kept per world as well as class-wide: the game runs one
        // world, but tests run many side by side, and one world's music must not count in another.
        var live = World.Service<LiveMusic>();
        if (live.Music is { IsDestroyed: false })
        {
            Log("aqui");
            DestroyImmediate(GameObject);
            return;
        }
        Log("aqui2");
        DontDestroyOnLoad(GameObject);
        Instance = live.Music = this;
        m_audioSource = GetComponent<AudioSource>();
        m_audioSource.IsMusic = true;
        m_audioSource.ignoreListenerVolume = true;
        m_audioSource.volume = StartVolume;
        World.Service<AudioSystem>().MasterVolume = StartVolume;
    }

    /// <summary>Fades the music in over a second, when "music_on" is 1.</summary>
    public void FadeIn() => StartFade(Fade.In);

    /// <summary>Fades the music out over a second, when "music_on" is 1.</summary>
    public void FadeOut() => StartFade(Fade.Out);

    private void StartFade(Fade fadeType)
    {
        if (Prefs.GetInt(MusicOnKey) == 1)
            StartCoroutine(FadeAudio(FadeTime, fadeType));
    }

    // Linear from start to end over `time` seconds, one step a frame (the wait is shorter than a frame).
    private IEnumerator<Wait> FadeAudio(float time, Fade fadeType)
    {
        var source = m_audioSource ?? throw new MissingComponentException($"\"{GameObject.Path}\" has no audio source to fade");
        var (start, end) = fadeType == Fade.In ? (0f, 1f) : (1f, 0f);
        var step = 1f / time;
        var i = 0f;
        while (i <= 1f)
        {
            i += step * Time.DeltaTime;
            source.volume = start + ((end - start) * Math.Clamp(i, 0f, 1f));
            yield return Wait.ForSeconds(step * Time.DeltaTime);
        }
    }

    private sealed class LiveMusic
    {
        public BackgroundMusic? Music;
    }
}
