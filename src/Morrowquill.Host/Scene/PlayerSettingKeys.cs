using Morrowquill.Host.Prefs;

namespace Morrowquill.Host.Scene;

/// <summary>
/// The preference keys under which a game keeps the player's settings (music and sound volume,
/// text speed, full screen), handed to the runtime by the game as its <see cref="LanguageSet"/>
/// is: a player's stored settings are found under the names the game has always used.
/// </summary>
public sealed record PlayerSettingKeys(string MusicVolume, string SoundVolume, string TextSpeed, string FullScreen)
{
    /// <summary>The runtime's own names, for a world whose game names none.</summary>
    public static PlayerSettingKeys Default { get; } = new("settings.musicVolume", "settings.soundVolume", "settings.textSpeed", "settings.fullScreen");

    /// <summary>A volume never stored.</summary>
    public const int DefaultVolume = 100;

    /// <summary>Every key, for keeping the settings across an erase of the store.</summary>
    public IReadOnlyList<string> All => [MusicVolume, SoundVolume, TextSpeed, FullScreen];

    /// <summary>The volume stored under <paramref name="key"/>, 0 to 100 (<see cref="DefaultVolume"/> when never stored).</summary>
    public static int ReadVolume(PreferenceStore prefs, string key)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return Math.Clamp(prefs.GetInt(key, DefaultVolume), 0, 100);
    }
}
