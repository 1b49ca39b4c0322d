using Morrowquill.Host.Scene;
using Morrowquill.Host.Tests.Scene;
using Morrowquill.Host.UIKit;

namespace Morrowquill.Host.Tests.UIKit;

public class UIKitTests
{
    /// <summary>Stands in for the game's background music: its fades write lines.</summary>
    public sealed class BackgroundMusic : Behaviour
    {
        public void FadeOut() => Log("music fades out");

        public void FadeIn() => Log("music fades in");
    }

    [Fact]
    public void The_sound_defaults_switch_music_and_sound_on_at_creation()
    {
        var t = new TestWorld();
        // Starting from 0 shows that an existing setting is overwritten, not just a missing one
        // filled in.
        t.World.Prefs.SetInt("music_on", 0);
        t.World.CreateObject("Kit").AddComponent<SoundSettingsDefaults>();
        Assert.Equal((1, 1), (t.World.Prefs.GetInt("music_on"), t.World.Prefs.GetInt("sound_on")));
    }

    [Fact]
    public void The_menu_fades_the_background_music_out_at_creation_and_in_at_destruction()
    {
        var t = new TestWorld();
        t.World.CreateObject("BackgroundMusic").AddComponent<BackgroundMusic>();
        var menu = t.World.CreateObject("Menu");
        menu.AddComponent<MusicFadeOnMenu>();
        Assert.Equal(["music fades out"], t.Take());
        t.World.Destroy(menu);
        t.Step();
        Assert.Equal(["music fades in"], t.Take());
    }

    [Fact]
    public void Without_background_music_the_menu_fade_writes_one_line_and_changes_nothing()
    {
        var t = new TestWorld();
        // The object exists but carries no component with a FadeOut, so the lookup by name
        // succeeds and the operation is what is missing.
        t.World.CreateObject("BackgroundMusic");
        t.World.CreateObject("Menu").AddComponent<MusicFadeOnMenu>();
        Assert.Equal(["MusicFadeOnMenu: \"BackgroundMusic\" has no FadeOut operation; the music is left as it is"], t.Take());
    }
}
