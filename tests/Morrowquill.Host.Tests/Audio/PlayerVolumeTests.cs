/*
 * Checks how loud a source is heard and how the player's settings are stored. Volumes are kept as
 * whole percentages in a PreferenceStore; PlayerSettings reads and writes them, and AudioSystem
 * exposes them as scales from 0 to 1 that go into a source's volume. The tests either fill the
 * store before building the World or change settings on a running one, then read both sides.
 */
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
            prefs.SetInt(PlayerSettingKeys.Default.MusicVolume, m);
        if (sound is { } s)
            prefs.SetInt(PlayerSettingKeys.Default.SoundVolume, s);
        // A new world applies what is stored, as a restart does.
        var world = new World(new WorldOptions { Prefs = prefs });
        var audio = world.Service<AudioSystem>();
        audio.MasterVolume = 0.3f;
        var song = world.CreateObject("Musica").AddComponent(new AudioSource { volume = 0.3f, ignoreListenerVolume = true, IsMusic = true });
        var door = world.CreateObject("Puerta").AddComponent(new AudioSource { volume = 0.5f });
        // With 50 and 20 stored, the song gives 0.3 * 0.5 = 0.15, since ignoreListenerVolume
        // leaves the master out, and the door gives 0.5 * 0.3 * 0.2 = 0.03. Stored values of 250
        // and -5 count as 100 and 0.
        Assert.Equal(musicHeard, audio.VolumeOf(song), 4);
        Assert.Equal(effectHeard, audio.VolumeOf(door), 4);
    }

    [Fact]
    public void Setting_a_volume_stores_it_and_applies_it_at_once()
    {
        var world = new World(new WorldOptions { Prefs = new PreferenceStore() });
        var settings = world.Service<PlayerSettings>();
        settings.MusicVolume = 40;
        // 130 is above the range, so 100 is what reaches the store.
        settings.SoundVolume = 130;
        Assert.Equal((40, 100), (world.Prefs.GetInt(world.SettingKeys.MusicVolume), world.Prefs.GetInt(world.SettingKeys.SoundVolume)));
        Assert.Equal((0.4f, 1f), (world.Service<AudioSystem>().MusicScale, world.Service<AudioSystem>().SoundScale));
        // Written straight to the store, an out-of-range 9 still reads back as Instant.
        world.Prefs.SetInt(world.SettingKeys.TextSpeed, 9);
        Assert.Equal(TextSpeed.Instant, settings.TextSpeed);
    }

    /// <summary>The settings live under the keys the game names, so a player's stored ones are
    /// found; the runtime's own names are only for a world whose game names none.</summary>
    [Fact]
    public void Settings_are_kept_under_the_keys_the_game_hands_over()
    {
        var keys = new PlayerSettingKeys("G_Music", "G_Sound", "G_Speed", "G_Full");
        var prefs = new PreferenceStore();
        prefs.SetInt("G_Music", 20);
        // A decoy under the default key, which must lose to the key the game names.
        prefs.SetInt(PlayerSettingKeys.Default.MusicVolume, 90);
        var world = new World(new WorldOptions { Prefs = prefs, SettingKeys = keys });
        var settings = world.Service<PlayerSettings>();
        Assert.Equal(20, settings.MusicVolume);
        Assert.Equal(0.2f, world.Service<AudioSystem>().MusicScale, 4);
        settings.TextSpeed = TextSpeed.Fast;
        settings.FullScreen = true;
        Assert.Equal((3, 1), (prefs.GetInt("G_Speed"), prefs.GetInt("G_Full")));
        var kept = settings.Snapshot();
        prefs.DeleteAll();
        settings.Restore(kept);
        // G_Sound was never set, so Restore leaves it absent, and the value under the default
        // music key is not part of the snapshot.
        Assert.Equal(["G_Full", "G_Music", "G_Speed"], prefs.Entries.Select(e => e.Key).Order(StringComparer.Ordinal));
    }
}
