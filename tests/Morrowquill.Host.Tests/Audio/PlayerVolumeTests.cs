using Morrowquill.Host.Audio;
using Morrowquill.Host.Prefs;
using Morrowquill.Host.Scene;
using Morrowquill.Host.UIKit;

namespace Morrowquill.Host.Tests.Audio;

public class PlayerVolumeTests
{
    // music/sound: the player's stored volumes (null: never set); what a music and an effect source sound at.
    [Theory]
    [InlineData(null, null, 0.3f, 0.15f)]
    [InlineData(50, 20, 0.15f, 0.03f)]
    [InlineData(0, 100, 0f, 0.15f)]
    [InlineData(250, -5, 0.3f, 0f)]
    public void A_source_sounds_at_its_volume_times_the_master_times_the_players_music_or_sound_volume(int? music, int? sound, float musicHeard, float effectHeard)
    {
        var prefs = new PreferenceStore();
        if (music is { } m)
            prefs.SetInt(PlayerSettings.MusicVolumeKey, m);
        if (sound is { } s)
            prefs.SetInt(PlayerSettings.SoundVolumeKey, s);
        // A new world applies what is stored, as a restart does.
        var world = new World(new WorldOptions { Prefs = prefs });
        var audio = world.Service<AudioSystem>();
        audio.MasterVolume = 0.3f;
        var song = world.CreateObject("Musica").AddComponent(new AudioSource { volume = 0.3f, ignoreListenerVolume = true, IsMusic = true });
        var door = world.CreateObject("Puerta").AddComponent(new AudioSource { volume = 0.5f });
        Assert.Equal(musicHeard, audio.VolumeOf(song), 4);
        Assert.Equal(effectHeard, audio.VolumeOf(door), 4);
    }

    [Fact]
    public void Setting_a_volume_stores_it_and_applies_it_at_once()
    {
        var world = new World(new WorldOptions { Prefs = new PreferenceStore() });
        var settings = world.Service<PlayerSettings>();
        settings.MusicVolume = 40;
        settings.SoundVolume = 130;
        Assert.Equal((40, 100), (world.Prefs.GetInt(PlayerSettings.MusicVolumeKey), world.Prefs.GetInt(PlayerSettings.SoundVolumeKey)));
        Assert.Equal((0.4f, 1f), (world.Service<AudioSystem>().MusicScale, world.Service<AudioSystem>().SoundScale));
        world.Prefs.SetInt(PlayerSettings.TextSpeedKey, 9);
        Assert.Equal(TextSpeed.Instant, settings.TextSpeed);
    }
}
