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
/// The player's settings, kept in the preference store under the keys the game names
/// (<see cref="World.SettingKeys"/>): music and sound volume (whole numbers 0 to 100), the speed
/// at which dialogue lines appear, and full screen. The language is kept where the game's
/// <see cref="LanguageSet"/> says. A setting never stored reads as its default. Setting one
/// through this service writes it and applies it at once (volumes to the world's sound; the
/// dialogue box and the window read theirs from here); a new world applies the stored ones when
/// its sound starts, so they hold across a restart.
/// </summary>
public sealed class PlayerSettings : IWorldService
{
    public const int DefaultVolume = PlayerSettingKeys.DefaultVolume;

    /// <summary>Lines appear at once unless the player asks for them letter by letter.</summary>
    public const TextSpeed DefaultTextSpeed = TextSpeed.Instant;

    private World? _world;

    public void Attach(World world) => _world = world;

    private World Owner => _world ?? throw new InvalidOperationException("the settings belong to no world");

    private PreferenceStore Prefs => Owner.Prefs;

    /// <summary>Where the settings are kept.</summary>
    public PlayerSettingKeys Keys => Owner.SettingKeys;

    /// <summary>The music volume, 0 to 100.</summary>
    public int MusicVolume
    {
        get => PlayerSettingKeys.ReadVolume(Prefs, Keys.MusicVolume);
        set
        {
            Prefs.SetInt(Keys.MusicVolume, Math.Clamp(value, 0, 100));
            Apply(Owner);
        }
    }

    /// <summary>The volume of every other sound, 0 to 100.</summary>
    public int SoundVolume
    {
        get => PlayerSettingKeys.ReadVolume(Prefs, Keys.SoundVolume);
        set
        {
            Prefs.SetInt(Keys.SoundVolume, Math.Clamp(value, 0, 100));
            Apply(Owner);
        }
    }

    /// <summary>How fast dialogue lines appear; a stored value that is none of the speeds reads as the default.</summary>
    public TextSpeed TextSpeed
    {
        get
        {
            var stored = (TextSpeed)Prefs.GetInt(Keys.TextSpeed, (int)DefaultTextSpeed);
            return Enum.IsDefined(stored) ? stored : DefaultTextSpeed;
        }
        set => Prefs.SetInt(Keys.TextSpeed, Enum.IsDefined(value) ? (int)value : (int)DefaultTextSpeed);
    }

    /// <summary>Letters a second at which a line appears; 0 for the whole line at once.</summary>
    public float CharactersPerSecond => CharactersPerSecondOf(TextSpeed);

    /// <summary>Whether the window fills the screen.</summary>
    public bool FullScreen
    {
        get => Prefs.GetInt(Keys.FullScreen, 0) == 1;
        set => Prefs.SetInt(Keys.FullScreen, value ? 1 : 0);
    }

    /// <summary>Letters a second for a speed.</summary>
    public static float CharactersPerSecondOf(TextSpeed speed) => speed switch
    {
        TextSpeed.Slow => 20f,
        TextSpeed.Normal => 40f,
        TextSpeed.Fast => 80f,
        _ => 0f,
    };

    /// <summary>Gives the world's sound the stored music and sound volumes.</summary>
    public static void Apply(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Service<AudioSystem>().ApplyPlayerVolumes(world.Prefs, world.SettingKeys);
    }

    /// <summary>The settings stored now, to put back after the store is erased.</summary>
    public IReadOnlyList<(string Key, int Value)> Snapshot() =>
        Keys.All.Where(Prefs.HasKey).Select(k => (k, Prefs.GetInt(k))).ToList();

    /// <summary>Writes back what <see cref="Snapshot"/> took.</summary>
    public void Restore(IReadOnlyList<(string Key, int Value)> snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        foreach (var (key, value) in snapshot)
            Prefs.SetInt(key, value);
    }
}
