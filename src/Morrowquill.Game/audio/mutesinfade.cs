using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Audio;

/// <summary>
/// Looks up the background music at creation and lets it be: the music keeps playing at its
/// volume. Scenes hold it where a menu would otherwise fade the music.
/// </summary>
#pragma warning disable CS8981 // The behaviour's own name, as the scene files write it.
public sealed class mutesinfade : Behaviour
#pragma warning restore CS8981
{
    protected override void Awake()
    {
        // The lookup fails (and is logged) like any other when there is no background music.
        _ = Find(BackgroundMusic.ObjectName).GetComponent<BackgroundMusic>();
    }
}
