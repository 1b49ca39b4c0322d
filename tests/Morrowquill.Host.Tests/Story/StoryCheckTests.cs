/*
 * Checks how mistakes in stories are found and reported, at three stages: reading the YAML,
 * checking the names a story uses against the built scene, and loading a scene file that holds
 * inline scripts. Errors carry the file and line, and for an inline script also the line within
 * it, so the expected numbers are tied to the layout of the YAML in each test. The last class
 * takes the worked example from the story guide, parses it and plays it through, so the guide and
 * the story engine must change together.
 */
using Morrowquill.Host.Scene;
using Morrowquill.Host.SceneFiles;
using Morrowquill.Host.Story;

namespace Morrowquill.Host.Tests.Story;

public class StoryCheckTests
{
    public static TheoryData<string, int, string> BadStories => new()
    {
        { "blocks:\n  A:\n    commands:\n      - sya: Hello\n", 4, "unknown command \"sya\"" },
        { "blocks:\n  A:\n    commands:\n      - say: { EN: Hi, FR: Salut }\n", 4, "unknown language code \"FR\" (use ES, EN, CN, PT, RS)" },
        { "blocks:\n  A:\n    commands:\n      - menu:\n          - text: Go\n            block: Nowhere\n", 5, "no block named \"Nowhere\" in this story" },
        { "blocks:\n  A:\n    commands:\n      - send: mNobody\n", 4, "no block of this story starts on message \"mNobody\"" },
        { "booleans:\n  fin: maybe\n", 2, "boolean \"fin\" must be true or false" },
        { "blocks:\n  A:\n    commands:\n      - set: { fni: true }\n", 4, "boolean \"fni\" is not declared under \"booleans:\"" },
        { "booleans:\n  a: false\nblocks:\n  A:\n    commands:\n      - if: a and\n        then: []\n", 6, "a boolean name is missing at the end" },
        { "blocks:\n  A:\n    commands:\n      - wait: -1\n", 4, "\"wait:\" takes seconds, a number of 0 or more" },
        { "blocks:\n  A:\n    commands:\n      - say: Hi\n        mood: sad\n", 5, "\"say\" takes no \"mood:\"" },
        { "blocks:\n  A:\n    mesage: mX\n", 3, "unknown key \"mesage\" in block \"A\"" },
        { "blocks:\n  A:\n    commands:\n      - call: Menu\n", 4, "is not \"OBJECT Component.Method\"" },
        { "blocks:\n  A:\n    commands:\n      - menu:\n          - text: Go\n            block: B\n      - log: after\n  B: { }\n", 7, "this command never runs" },
        { "blocks:\n  A: {}\n  A: {}\n", 3, "Duplicate key" },
    };

    [Theory]
    [MemberData(nameof(BadStories))]
    public void A_bad_story_file_is_a_load_error_that_names_its_file_and_line(string yaml, int line, string problem)
    {
        using var s = new StoryWorld();
        var path = s.WriteStory("Bad", yaml);
        // The story is named by its file here, not given inline, so the error must start with the
        // path of that file.
        var flowchart = (Flowchart)s.World.CreateObject("Story").AddComponent(new Flowchart { story = "Bad" });
        // Single also guards against follow-up errors: one mistake gives one message.
        var error = Assert.Single(s.Check(flowchart));
        Assert.StartsWith($"{path}:{line}: ", error, StringComparison.Ordinal);
        Assert.Contains(problem, error, StringComparison.Ordinal);
        // A story with an error yields no blocks at all, so no part of it can be started by a
        // message.
        Assert.Empty(flowchart.Program.Blocks);
    }

    /// <summary>
    /// Here nobody calls Check, so the flowchart itself reports the error in the log. The place is
    /// given as the flowchart's name and the script line, since there is no file to point to. A new
    /// story command changes the list in this message, here and in the scene file test below.
    /// </summary>
    [Fact]
    public void Without_the_loader_a_bad_story_is_logged_and_runs_nothing()
    {
        using var s = new StoryWorld();
        s.AddFlowchart("Story", "blocks:\n  A:\n    message: m\n    commands:\n      - sya: Hi\n");
        Assert.Equal(["error: Flowchart \"Story\" script:5: unknown command \"sya\" (commands: say, menu, set, if, wait, broadcast, send, call, activate, deactivate, load, fadeout, fadein, sound, music, log)"], s.Take());
        s.Story.Broadcast("m");
        Assert.Empty(s.Story.RunningBlocks);
    }

    [Fact]
    public void What_a_story_names_in_the_scene_is_checked_once_the_scene_is_built()
    {
        // Registers an empty scene under this name, so that "load: C1_05" is valid and C9_99 is
        // the one reported.
        var scenes = new CodeSceneSource().Add("C1_05", _ => { });
        using var s = new StoryWorld(scenes);
        s.World.CreateObject("Room").AddComponent<Recorder>();
        s.AddFlowchart("Other", "blocks:\n  Hear:\n    message: mHear\n");
        var story = s.AddFlowchart("Story", """
            blocks:
              A:
                commands:
                  - call: "Room Recorder.Count"
                  - call: "Room Recorder.Nope"
                  - call: "Attic Recorder.Count"
                  - activate: Room/Door
                  - send: mHear
                    to: Other
                  - send: mDeaf
                    to: Other
                  - load: C1_05
                  - load: C9_99
                  - sound: missing
            """);
        Assert.Equal(
            [
                "scenes/Test.yaml:7 script:5: Room Recorder.Nope: Recorder has no public operation Nope",
                "scenes/Test.yaml:7 script:6: Attic Recorder.Count: no object at \"Attic\"",
                "scenes/Test.yaml:7 script:7: no object at \"Room/Door\"",
                "scenes/Test.yaml:7 script:10: send to \"Other\": no block of its story starts on message \"mDeaf\"",
                "scenes/Test.yaml:7 script:13: load: no scene named \"C9_99\"",
                $"scenes/Test.yaml:7 script:14: sound: no sound named \"missing\" in {Path.Combine(s.ContentPath, "sounds")} (.wav, .ogg or .qoa)",
            ],
            s.Check(story));
    }

    [Fact]
    public void A_scene_file_with_a_bad_inline_story_does_not_load_and_names_the_places()
    {
        using var s = new StoryWorld();
        s.World.Scenes = new SceneFileSource(s.ContentPath, s.World.Log, typeof(Talker).Assembly);
        File.WriteAllText(Path.Combine(s.ContentPath, "scenes", "C1_05.yaml"), """
            scene: C1_05
            objects:
              - name: Story
                components:
                  - type: Flowchart
                    script: |
                      blocks:
                        P:
                          message: mPerro
                          commands:
                            - sya: Hola
                            - set: { fni: true }
            """);
        Assert.False(s.World.LoadSceneNow("C1_05"));
        // Scene files are named in messages from the content folder down, with forward slashes, so
        // the folder's own name is put in front.
        var file = Path.GetFileName(s.ContentPath) + "/scenes/C1_05.yaml";
        Assert.Equal(
            [
                $"error: {file}:5 script:5: unknown command \"sya\" (commands: say, menu, set, if, wait, broadcast, send, call, activate, deactivate, load, fadeout, fadein, sound, music, log)",
                $"error: {file}:5 script:6: boolean \"fni\" is not declared under \"booleans:\"",
            ],
            s.Take());
    }

    [Fact]
    public void The_scene_check_warns_once_about_unhandled_messages_and_undeclared_booleans()
    {
        using var s = new StoryWorld();
        // The assembly of Talker is passed in because the scene file below refers to that
        // component by its type name.
        s.World.Scenes = new SceneFileSource(s.ContentPath, s.World.Log, typeof(Talker).Assembly);
        File.WriteAllText(Path.Combine(s.ContentPath, "scenes", "C1_05.yaml"), """
            scene: C1_05
            objects:
              - name: Story
                components:
                  - type: Flowchart
                    script: |
                      booleans:
                        fin: false
                      blocks:
                        P:
                          message: mPerro
                          commands:
                            - broadcast: mEco
              - name: Perro
                components:
                  - type: Talker
                    mensaje: mPerro
                    flow: Story
                    varName: fin
              - name: Gato
                components:
                  - type: Talker
                    mensaje: mGato
                    flow: Story
                    varName: fni
              - name: Gato2
                components:
                  - type: Talker
                    mensaje: mGato
                    flow: Story
                    varName: fni
              - name: Loro
                components:
                  - type: Talker
                    varName: fin
            """);
        // These findings are warnings, so the scene must still load; if it does not, the content
        // error is shown as the reason.
        Assert.True(s.World.LoadSceneNow("C1_05"), s.World.LastContentError?.Message);
        var file = Path.GetFileName(s.ContentPath) + "/scenes/C1_05.yaml";
        Assert.Equal(
            [
                $"warning: {file}:5: message \"mEco\" is sent by flowchart \"Story\" (script:7) and no flowchart handles it",
                $"warning: {file}:22: message \"mGato\" is sent by \"Gato\" (Talker) and no flowchart handles it",
                $"warning: {file}:22: \"Gato\" (Talker) reads boolean \"fni\" of flowchart \"Story\", which does not declare it",
                $"warning: {file}:34: \"Loro\" (Talker) reads boolean \"fin\" but names no flowchart",
            ],
            s.Take());
    }
}

/// <summary>
/// Keeps the story guide honest by using its own code blocks as test input: the story is parsed,
/// checked against a small room and played with both menu answers. Rewording the headings, texts or
/// choices in the guide can therefore break this test.
/// </summary>
public class StoryDocumentationTests
{
    [Fact]
    public void The_worked_example_of_the_guide_reads_and_plays_as_it_says()
    {
        var doc = File.ReadAllText(Checkout.PathOf("docs", "story-format.md"));
        // Returns the first YAML block after the line that ends in the given name and a colon. The
        // 7 is the length of the opening fence with its "yaml" tag, so the slice starts just
        // behind it and stops before the closing fence. A name that is not in the guide gives
        // index -1, and the inner search then throws.
        string Block(string after)
        {
            var start = doc.IndexOf("```yaml", doc.IndexOf(after + ":\n", StringComparison.Ordinal), StringComparison.Ordinal) + 7;
            return doc[start..doc.IndexOf("```", start, StringComparison.Ordinal)];
        }
        var yaml = Block("content/story/C1_99.yaml");
        var program = StoryParser.Parse(yaml, "example", TestLanguages.Five, out var errors);
        Assert.Empty(errors);
        Assert.Equal(["Entrada", "Salida", "Cuadro", "Descolgar", "Dejar"], program!.Blocks.Select(b => b.Name));

        // The worked example plays as the guide says, with the lines of its tables, in a room
        // with stand-ins for what the study's Interfaz and Camara give it.
        using var s = new StoryWorld();
        s.World.CreateObject("Escena").AddComponent<CargarEscena>();
        s.World.FindByPath("Escena")!.AddComponent<SetEscena>();
        var camara = s.World.CreateObject("Camara");
        var bloqueo = s.World.CreateObject("BloqueoDialogo", camara.Transform);
        bloqueo.SetActive(false);
        s.WriteSound("puerta", 0.1f);
        // The speaker's name is added to the English table by the test, next to the lines copied
        // from the guide.
        s.WriteTable("EN", Block("content/texts/EN.yaml") + "speaker.john: John\n");
        s.WriteTable("ES", Block("content/texts/ES.yaml"));
        s.World.Prefs.SetString("Idioma", "ES");
        var story = s.AddFlowchart("Story", yaml);
        // The check passes only if the objects, the sound and the text keys named by the story
        // exist, so the setup above has to come first.
        Assert.Empty(s.Check(story));
        // Twenty frames of 0.1 s give the story 2 s of play before the painting is first looked
        // at.
        s.Step(20, dt: 0.1f);

        // Plays one look at the painting: opens it by message, continues past the line, notes the
        // choices offered and picks one by its index from 0. It returns the line followed by the
        // choices, so one comparison covers both. The lock object must be active as soon as the
        // message has been sent.
        string[] Look(int choice)
        {
            s.Story.Broadcast("mCuadro");
            Assert.True(bloqueo.ActiveSelf);
            var said = s.Story.CurrentDialogue!.Text;
            Assert.True(s.Story.Continue());
            s.Step();
            var offered = s.Story.CurrentDialogue!.Choices.ToArray();
            Assert.True(s.Story.Choose(choice));
            s.Step();
            return [said, .. offered];
        }

        // Index 1 is "Dejarlo", which leaves the painting where it is and releases the lock. The
        // next look finds it still hanging, and index 0 then takes it down.
        Assert.Equal(["El faro, pintado por alguien que lo quería. Está torcido.", "Descolgarlo", "Dejarlo"], Look(1));
        Assert.False(bloqueo.ActiveSelf);
        Assert.Equal(["Sigue torcido.", "Descolgarlo", "Dejarlo"], Look(0));
        Assert.Equal("Hay una llave pegada detrás.", s.Story.CurrentDialogue!.Text);
        Assert.True(s.Story.Continue());
        s.Step();
        Assert.Contains("c1_99: the painting is down", s.Take());
        // With the painting down there is a single choice left, so index 0 now means "Dejarlo" and
        // no longer "Descolgarlo".
        Assert.Equal(["Ahora solo queda un cuadrado pálido en la pared.", "Dejarlo"], Look(0));
        Assert.False(story.GetBooleanVariable("texto"));
    }
}
