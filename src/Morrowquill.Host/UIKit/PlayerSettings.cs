using Morrowquill.Host.Audio;
using Morrowquill.Host.Prefs;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.UIKit;

/// <summary>How fast a dialogue line appears.</summary>
public enum TextSpeed
{
    /// <summary>The whole line at once.</summary>
    Instant = 0,

    Slow = 1,

    Normal = 2,

    Fast = 3,
}

/// <summary>
/// The player's settings, kept in the preference store under keys of their own: music and sound
/// volume (whole numbers 0 to 100), the speed at which dialogue lines appear, and full screen.
/// The language is the store's "Idioma". A setting never stored reads as its default. Setting
/// one through this service writes it and applies it at once (volumes to the world's sound; the
/// dialogue box and the window read theirs from here); a new world applies the stored ones when
/// its sound starts, so they hold across a restart.
/// </summary>
public sealed class PlayerSettings : IWorldService
{
    public const string MusicVolumeKey = "Ajustes_VolumenMusica";

    public const string SoundVolumeKey = "Ajustes_VolumenSonido";

    public const string TextSpeedKey = "Ajustes_VelocidadTexto";

    public const string FullScreenKey = "Ajustes_PantallaCompleta";

    /// <summary>Every key of the settings, for keeping them across a new game's erase.</summary>
    public static readonly string[] Keys = [MusicVolumeKey, SoundVolumeKey, TextSpeedKey, FullScreenKey];

    public const int DefaultVolume = 100;

    /// <summary>Lines appear at once unless the player asks for them letter by letter.</summary>
    public const TextSpeed DefaultTextSpeed = TextSpeed.Instant;

    private World? _world;

    public void Attach(World world) => _world = world;

    private PreferenceStore Prefs => (_world ?? throw new InvalidOperationException("the settings belong to no world")).Prefs;

    /// <summary>The music volume, 0 to 100.</summary>
    public int MusicVolume
    {
        get => Volume(Prefs, MusicVolumeKey);
        set
        {
            Prefs.SetInt(MusicVolumeKey, Math.Clamp(value, 0, 100));
            Apply(_world!);
        }
    }

    /// <summary>The volume of every other sound, 0 to 100.</summary>
    public int SoundVolume
    {
        get => Volume(Prefs, SoundVolumeKey);
        set
        {
            Prefs.SetInt(SoundVolumeKey, Math.Clamp(value, 0, 100));
            Apply(_world!);
        }
    }

    /// <summary>How fast dialogue lines appear.</summary>
    public TextSpeed TextSpeed
    {
        get => ReadTextSpeed(Prefs);
        set => Prefs.SetInt(TextSpeedKey, Enum.IsDefined(value) ? (int)value : (int)DefaultTextSpeed);
    }

    /// <summary>Letters a second at which a line appears; 0 for the whole line at once.</summary>
    public float CharactersPerSecond => CharactersPerSecondOf(TextSpeed);

    /// <summary>Whether the window fills the screen.</summary>
    public bool FullScreen
    {
        get => Prefs.GetInt(FullScreenKey, 0) == 1;
        set => Prefs.SetInt(FullScreenKey, value ? 1 : 0);
    }

    /// <summary>Letters a second for a speed.</summary>
    public static float CharactersPerSecondOf(TextSpeed speed) => speed switch
    {
        TextSpeed.Slow => 20f,
        TextSpeed.Normal => 40f,
        TextSpeed.Fast => 80f,
        _ => 0f,
    };

    /// <summary>The stored speed; a value that is none of the speeds reads as the default.</summary>
    public static TextSpeed ReadTextSpeed(PreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        var stored = (TextSpeed)prefs.GetInt(TextSpeedKey, (int)DefaultTextSpeed);
        return Enum.IsDefined(stored) ? stored : DefaultTextSpeed;
    }

    /// <summary>A stored volume, clamped to 0 to 100.</summary>
    public static int Volume(PreferenceStore prefs, string key)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return Math.Clamp(prefs.GetInt(key, DefaultVolume), 0, 100);
    }

    /// <summary>Gives the world's sound the stored music and sound volumes.</summary>
    public static void Apply(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        ApplyTo(world.Service<AudioSystem>(), world.Prefs);
    }

    /// <summary>Gives a sound system the music and sound volumes stored in <paramref name="prefs"/>.</summary>
    public static void ApplyTo(AudioSystem audio, PreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(audio);
        audio.MusicScale = Volume(prefs, MusicVolumeKey) / 100f;
        audio.SoundScale = Volume(prefs, SoundVolumeKey) / 100f;
    }

    /// <summary>The settings stored now, to put back after the store is erased.</summary>
    public static IReadOnlyList<(string Key, int Value)> Snapshot(PreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return Keys.Where(prefs.HasKey).Select(k => (k, prefs.GetInt(k))).ToList();
    }

    /// <summary>Writes back what <see cref="Snapshot"/> took.</summary>
    public static void Restore(PreferenceStore prefs, IReadOnlyList<(string Key, int Value)> snapshot)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(snapshot);
        foreach (var (key, value) in snapshot)
            prefs.SetInt(key, value);
    }
}
