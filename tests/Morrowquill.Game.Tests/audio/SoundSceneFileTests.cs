/*
 * Loads a scene written as YAML that holds the sound and ambience behaviours, and checks that they
 * start without errors and that bindings written as text reach the SoundController. Load writes
 * the scene and its two sound files into the world's content folder, loads them and runs one
 * frame. The first test then fades the music in with a button and out with a story message. The
 * second breaks the button's binding and expects the load itself to fail.
 */
using Morrowquill.Game.Audio;
using Morrowquill.Game.Tests.State;
using Morrowquill.Host.Audio;
using Morrowquill.Host.Story;
using Morrowquill.Host.UI;

namespace Morrowquill.Game.Tests.Audio;

/// <summary>The sound and ambience behaviours as scene files write them.</summary>
[Collection(StaticState.Name)]
public sealed class SoundSceneFileTests
{
    /// <summary>
    /// Objects are referred to by path from the scene root, so nested ones need the parent's name,
    /// as in Cielo/Farola. Music starts at volume 0 to give the fade in its full way to go.
    /// DestroyMusic names "Radio", which no object here is called, and the first test still expects
    /// no errors.
    /// </summary>
    private const string Scene = """
        scene: C1_02
        objects:
          - name: Musica
            components:
              - type: AudioSource
                clip: tema
                loop: true
                playOnAwake: true
                volume: 0
          - name: Sonido
            components:
              - type: SoundController
                otro: otra
          - name: Subir
            components:
              - type: Button
                onClick: ["Sonido SoundController.NewFadeIn"]
          - name: Story
            components:
              - type: Flowchart
                script: |
                  blocks:
                    Bajar:
                      message: mBajar
                      commands:
                        - call: "Sonido SoundController.NewFadeOut"
          - name: Cielo
            children:
              - name: Nube
                components:
                  - type: MoveClouds
              - name: Farola
                components:
                  - type: Light
                  - type: LightControl
              - name: Parpadeo
                components:
                  - type: CAmbiosLuz
                    lt: Cielo/Farola
              - name: Humo
                components:
                  - type: ParticleSystem
                  - type: activarFX
              - name: Tiempo
                components:
                  - type: Text
                  - type: Timer
                    TextoTiempo: Cielo/Tiempo
                    limitTime: 90
              - name: Fondo
                components:
                  - type: Image
                  - type: cambiarColor
                  - type: MoverFondo
              - name: Quitar
                components:
                  - type: DestroyMusic
                    musica: Radio
                  - type: DontDestroy
                  - type: mutesinfade
          - name: BackgroundMusic
            components:
              - type: AudioSource
                clip: tema
              - type: BackgroundMusic
        """;

    private static GameWorld Load()
    {
        var w = new GameWorld();
        // The scene and both clips it names have to be on disk before LoadSceneNow reads them.
        w.WriteScene("C1_02", Scene);
        var sounds = Path.Combine(w.ContentDir, "sounds");
        Directory.CreateDirectory(sounds);
        foreach (var name in new[] { "tema", "otra" })
            File.WriteAllBytes(Path.Combine(sounds, name + ".wav"), TestSounds.SilentWav(2));
        w.UseSceneFiles();
        Assert.True(w.World.LoadSceneNow("C1_02"), w.World.LastContentError?.Message);
        w.Step(1, 0.125f);
        // The caller owns the returned world and disposes it, hence the using in the test.
        return w;
    }

    [Fact]
    public void Every_behaviour_loads_from_a_scene_file_and_a_button_and_a_story_command_start_the_fades_by_name()
    {
        using var w = Load();
        Assert.Empty(w.Errors);
        var music = w.World.Find("Musica").GetComponent<AudioSource>();
        Assert.Equal("otra", w.World.Find("Sonido").GetComponent<SoundController>().otro!.name);
        w.World.Find("Subir").GetComponent<Button>().Click();
        // At 0.125 s a frame this is 12.5 s, well past the 5 s a fade takes between 0 and 0.3.
        w.Step(100, 0.125f);
        // The fade stops at the first step at or past 0.3, so rounding may carry it one step of
        // 0.0075 further.
        Assert.InRange(music.volume, 0.3f, 0.3075f);
        w.World.Find("Story").GetComponent<Flowchart>().SendFungusMessage("mBajar");
        w.Step(100, 0.125f);
        Assert.Equal(0f, music.volume);
        // The timer has run for 1 + 100 + 100 frames, or 25.125 s; 90 - 25.125 = 64.875, shown as
        // 01:04 with the fraction dropped. Changing any frame count above changes this text.
        Assert.Equal("01:04", w.World.FindByPath("Cielo/Tiempo")!.GetComponent<Text>().text);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_binding_to_a_sequence_or_operation_that_does_not_exist_is_a_load_error_naming_it()
    {
        using var w = new GameWorld();
        // If the text to replace were missing from Scene, the file would stay valid and the load
        // would succeed, failing the assert below.
        w.WriteScene("C1_02", Scene.Replace("SoundController.NewFadeIn", "SoundController.NewFadeUp", StringComparison.Ordinal));
        Directory.CreateDirectory(Path.Combine(w.ContentDir, "sounds"));
        // With both sounds present, the bad binding is left as the reason for the load to fail.
        foreach (var name in new[] { "tema", "otra" })
            File.WriteAllBytes(Path.Combine(w.ContentDir, "sounds", name + ".wav"), TestSounds.SilentWav(2));
        w.UseSceneFiles();
        Assert.False(w.World.LoadSceneNow("C1_02"));
        Assert.Contains("NewFadeUp", w.World.LastContentError!.Message, StringComparison.Ordinal);
    }
}
