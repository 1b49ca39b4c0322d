/*
 * Loads one small scene through the real scene file source and checks what its Text components
 * show for a key, a chosen language and a fixed language. WorldWith prepares the content folder
 * with three string tables and the scene, and each test then changes the language, the scene or a
 * table. The language chosen is read from the "Idioma" preference, and results are read from the
 * components or from the collected log.
 */
using Morrowquill.Host.SceneFiles;
using Morrowquill.Host.Tests.Story;
using Morrowquill.Host.UI;

namespace Morrowquill.Host.Tests.Texts;

public class KeyedTextTests
{
    private const string Scene = """
        scene: Titles
        objects:
          - name: TextES
            active: false
            components:
              - type: Text
                key: place.flat
                language: ES
          - name: Title
            components:
              - type: Text
                key: place.flat
          - name: Plain
            components:
              - type: Text
                text: "$not a key"
        """;

    /// <summary>
    /// PT and CN get no table here, which the fallback to English relies on.
    /// </summary>
    private static StoryWorld WorldWith(string scene)
    {
        var s = new StoryWorld();
        s.World.Scenes = new SceneFileSource(s.ContentPath, s.World.Log);
        s.WriteTable("EN", "place.flat: John's flat\n");
        s.WriteTable("ES", "place.flat: El piso de John\n");
        s.WriteTable("RS", "place.flat: Квартира Джона\n");
        File.WriteAllText(Path.Combine(s.ContentPath, "scenes", "Titles.yaml"), scene);
        return s;
    }

    private static string TextOf(StoryWorld s, string path) => s.World.FindByPath(path)!.GetComponent<Text>().text;

    [Fact]
    public void A_keyed_text_shows_its_line_and_follows_the_language_unless_its_language_is_fixed()
    {
        using var s = WorldWith(Scene);
        s.World.Prefs.SetString("Idioma", "RS");
        Assert.True(s.World.LoadSceneNow("Titles"));
        // The hidden Spanish copy reads right before it is ever shown; a text without a key is left as written.
        Assert.Equal(("El piso de John", "Квартира Джона", "$not a key"), (TextOf(s, "TextES"), TextOf(s, "Title"), TextOf(s, "Plain")));

        // PT is a known language without a table, so the title falls back to the English line,
        // while the text fixed to ES keeps its own. The change reaches the text with the next
        // step.
        s.World.Prefs.SetString("Idioma", "PT");
        s.Step();
        Assert.Equal(("El piso de John", "John's flat"), (TextOf(s, "TextES"), TextOf(s, "Title")));
    }

    [Fact]
    public void A_key_no_table_has_or_an_unknown_language_stops_the_scene_with_its_place()
    {
        using var s = WorldWith(Scene.Replace("key: place.flat\n        language: ES", "key: place.flta\n        language: FR", StringComparison.Ordinal));
        Assert.False(s.World.LoadSceneNow("Titles"));
        var file = Path.GetFileName(s.ContentPath) + "/scenes/Titles.yaml";
        Assert.Equal(
            [
                $"error: {file}:6: Text: no string table has the key \"place.flta\" (add it to texts/EN.yaml)",
                $"error: {file}:6: Text: language \"FR\" is none of ES, EN, CN, PT, RS (leave it empty for the language chosen)",
            ],
            s.Take().Where(l => l.StartsWith("error:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_table_with_a_mistake_is_read_as_far_as_it_can_be_and_the_log_says_where()
    {
        using var s = WorldWith(Scene);
        // Replaces the good ES table and reloads it. A key given twice is a warning, not an error:
        // the scene still loads and the first line wins.
        s.WriteTable("ES", "place.flat: El piso de John\nplace.flat: Otra vez\n");
        Assert.True(s.World.LoadSceneNow("Titles"));
        Assert.Equal("El piso de John", TextOf(s, "TextES"));
        var root = Path.GetFileName(s.ContentPath);
        Assert.Contains($"warning: {root}/texts/ES.yaml:2: \"place.flat\" is given twice (first on line 1)", s.Take());
    }
}
