using System.Globalization;
using Morrowquill.Host.Audio;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Timing;

namespace Morrowquill.Game.Audio;

/// <summary>
/// Drives a scene's own music: the object named "Musica" and its audio source, found once at
/// creation. Its operations are bound by content to buttons, animation events and story
/// commands; <c>NewFadeIn</c> and <c>NewFadeOut</c> are timed sequences content starts by name.
/// Scene music lives between volume 0 and <see cref="MusicVolume"/>.
/// </summary>
public sealed class SoundController : Behaviour
{
    /// <summary>The name of the scene object that carries the scene's music.</summary>
    public const string MusicObjectName = "Musica";

    /// <summary>The game's music volume: the top of the scene music's fades.</summary>
    public const float MusicVolume = 0.3f;

    /// <summary>A fade moves the volume by <see cref="MusicVolume"/> in this many seconds.</summary>
    public const float FadeSeconds = 5f;

    /// <summary>The "Musica" object, when one existed at creation.</summary>
    public GameObject? MusicBk;

    /// <summary>The audio source of <see cref="MusicBk"/>: the music every operation acts on.</summary>
    public AudioSource? m_audioSource;

    /// <summary>The piece <see cref="changeMusic"/> switches to.</summary>
    public AudioClip? otro;

    /// <summary>True after <see cref="ApagarMusica"/> paused the music, until <see cref="EncenderMusica"/>.</summary>
    public bool apagado;

    protected override void Awake()
    {
        MusicBk = TryFind(MusicObjectName);
        if (MusicBk is not null)
        {
            m_audioSource = MusicBk.GetComponent<AudioSource>();
            // The player's music volume setting applies to this source, not the sound volume.
            m_audioSource.IsMusic = true;
        }
    }

    // The operations that need the music fail with this message when the scene had none.
    private AudioSource Music => m_audioSource
        ?? throw new MissingComponentException($"no \"{MusicObjectName}\" object with an audio source existed when this SoundController was created");

    /// <summary>Resumes the music if <see cref="ApagarMusica"/> paused it; always logs "ya".</summary>
    public void EncenderMusica()
    {
        if (apagado)
        {
            apagado = false;
            Music.UnPause();
        }
        Log("ya");
    }

    /// <summary>Pauses the music, keeping its position.</summary>
    public void ApagarMusica()
    {
        Music.Pause();
        apagado = true;
    }

    /// <summary>Does nothing: content binds it, and the fade in is <c>NewFadeIn</c>.</summary>
    public void FadeInMusic()
    {
    }

    /// <summary>
    /// Fades the scene music out to silence, as <c>NewFadeOut</c> does (0.06 of volume per
    /// second, so from 0.3 in five seconds), first ending a fade in still running so the two
    /// do not pull against each other. The music keeps playing, silent, so a later
    /// <c>NewFadeIn</c> brings it back from where it is.
    /// </summary>
    public void FadeOutMusic()
    {
        _ = Music;
        // This behaviour runs no timed sequences but its two fades.
        StopAllCoroutines();
        StartCoroutine(NewFadeOut());
    }

    /// <summary>Switches the music to <see cref="otro"/> unless that piece already plays.</summary>
    public void changeMusic()
    {
        if (otro is null || m_audioSource is null)
            return;
        Log("musica: " + m_audioSource.volume.ToString(CultureInfo.InvariantCulture));
        var current = m_audioSource.clip
            ?? throw new MissingComponentException($"the audio source of \"{m_audioSource.GameObject.Path}\" holds no clip to compare with \"{otro.name}\"");
        if (string.Equals(current.name, otro.name, StringComparison.Ordinal))
            return;
        m_audioSource.Stop();
        m_audioSource.clip = otro;
        m_audioSource.Play();
    }

    /// <summary>Stops the music and plays it again from its start.</summary>
    public void ResetMusic()
    {
        Music.Stop();
        Music.Play();
    }

    /// <summary>Destroys the "Musica" object at once.</summary>
    public void DesrtuirMusica()
    {
        if (MusicBk is not null && !MusicBk.IsDestroyed)
            DestroyImmediate(MusicBk);
    }

    /// <summary>Destroys this controller's own object at once.</summary>
    public void DestruirThis() => DestroyImmediate(GameObject);

    // Raises the volume by frame time x 0.3 / 5 a frame until it reaches 0.3: five seconds from silence.
    // The wait is shorter than any frame, so exactly one step runs each frame.
    private IEnumerator<Wait> NewFadeIn()
    {
        while (Music.volume < MusicVolume)
        {
            var step = Time.DeltaTime * MusicVolume / FadeSeconds;
            Music.volume += step;
            yield return Wait.ForSeconds(step);
        }
    }

    // The mirror of NewFadeIn, down to silence (the source's volume never goes below 0).
    private IEnumerator<Wait> NewFadeOut()
    {
        while (Music.volume > 0f)
        {
            var step = Time.DeltaTime * MusicVolume / FadeSeconds;
            Music.volume -= step;
            yield return Wait.ForSeconds(step);
        }
    }
}
