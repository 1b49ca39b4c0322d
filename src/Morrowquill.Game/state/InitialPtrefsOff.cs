using Morrowquill.Host.Scene;

namespace Morrowquill.Game.State;

/// <summary>Switches "music_on" and then "sound_on" off (:= 0) when its scene is created.</summary>
public sealed class InitialPtrefsOff : Behaviour
{
    protected override void Awake()
    {
        Prefs.SetInt(PrefKeys.MusicOn, 0);
        Prefs.SetInt(PrefKeys.SoundOn, 0);
    }
}
