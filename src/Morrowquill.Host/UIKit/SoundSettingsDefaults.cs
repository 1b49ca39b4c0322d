using Morrowquill.Host.Scene;

namespace Morrowquill.Host.UIKit;

/// <summary>
/// A stock behaviour of the interface kit for menu scenes: at its creation it switches music
/// and sound on, writing the preference integers "music_on" and "sound_on" := 1, unless the
/// player turned that volume down to nothing in the settings: then it writes 0, so a menu
/// never undoes the player's choice (<see cref="PlayerSettings"/>).
/// </summary>
public sealed class SoundSettingsDefaults : Behaviour
{
    public const string MusicKey = "music_on";

    public const string SoundKey = "sound_on";

    protected internal override void Awake()
    {
        var settings = World.Service<PlayerSettings>();
        Prefs.SetInt(MusicKey, settings.MusicVolume > 0 ? 1 : 0);
        Prefs.SetInt(SoundKey, settings.SoundVolume > 0 ? 1 : 0);
    }
}
