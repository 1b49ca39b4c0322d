using Morrowquill.Host.Scene;

namespace Morrowquill.Host.UIKit;

/// <summary>
/// A stock behaviour of the interface kit for menu scenes: at its creation it switches music
/// and sound on, writing the preference integers "music_on" and "sound_on" := 1.
/// </summary>
public sealed class SoundSettingsDefaults : Behaviour
{
    public const string MusicKey = "music_on";

    public const string SoundKey = "sound_on";

    protected internal override void Awake()
    {
        Prefs.SetInt(MusicKey, 1);
        Prefs.SetInt(SoundKey, 1);
    }
}
