/*
 * Feeds faulty fixtures to the story check and the string-table parser and compares the rendered
 * diagnostic with the expected text. Story fixtures are written into a test world's content folder
 * and checked through a flowchart, while table fixtures are parsed straight from their text. Both
 * theories end in AssertRendered, which insists on exactly one diagnostic. The last test loads a
 * whole texts folder instead, to see that one stray file does not spoil the rest.
 */
using Morrowquill.Host.Diagnostics;
using Morrowquill.Host.SceneFiles;
using Morrowquill.Host.Story;
using Morrowquill.Host.Texts;

namespace Morrowquill.Host.Tests.Story;

/// <summary>Each kind of story and string-table mistake, from a fixture file, as the runner and <c>check</c> print it.</summary>
public class DiagnosticKindTests
{
    /// <summary>
    /// Fixtures are read from beside the test binaries, so a new one has to be copied to the output
    /// folder to be found.
    /// </summary>
    private static string Fixture(string folder, string name) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Story", "Fixtures", folder, name));

    /// <summary>
    /// A place is rendered as path:line:column, or as path:line when there is no column, as for
    /// NoHandler. The fixture's name is also the story's name, which is why it returns in the
    /// expected path.
    /// </summary>
    public static TheoryData<string, string> Stories => new()
    {
        { "Yaml", "story/Yaml.yaml:4:1: error ST0001: not valid YAML: " },
        { "Tab", "story/Tab.yaml:3:1: error ST0002: a tab is used for indenting: indent with spaces" },
        { "Shape", "story/Shape.yaml:3:5: error ST0003: unknown key \"mesage\" in block \"A\" (use \"message:\", \"start:\" and \"commands:\")" },
        { "UnknownCommand", "story/UnknownCommand.yaml:4:9: error ST0004: unknown command \"sya\" (commands: say, menu, set, if, wait, broadcast, send, call, activate, deactivate, load, fadeout, fadein, sound, music, log)" },
        { "BadValue", "story/BadValue.yaml:4:15: error ST0005: \"wait:\" takes seconds, a number of 0 or more" },
        { "UnknownLanguage", "story/UnknownLanguage.yaml:4:24: error ST0006: unknown language code \"FR\" (use ES, EN, CN, PT, RS)" },
        { "UndeclaredBoolean", "story/UndeclaredBoolean.yaml:4:16: error ST0007: boolean \"fni\" is not declared under \"booleans:\"" },
        { "BadCondition", "story/BadCondition.yaml:5:24: error ST0008: \"(a or b and\": a boolean name is missing at the end" },
        { "NoSuchBlock", "story/NoSuchBlock.yaml:5:13: error ST0009: no block named \"Nowhere\" in this story" },
        { "NoHandler", "story/NoHandler.yaml:4: error ST0010: no block of this story starts on message \"mNobody\" (to send to another flowchart, add \"to: OBJECT\")" },
        { "Unreachable", "story/Unreachable.yaml:7: error ST0011: this command never runs: the menu on line 4 ends the block with its choice" },
        { "BadKey", "story/BadKey.yaml:4:14: error ST0012: \"say:\" \"$1st.line\": \"1st.line\" is not a key of the string tables (letters, digits, \"_\", \"-\" and \".\", starting with a letter; write \"$$\" for a text that begins with \"$\")" },
        { "UnknownKey", "story/UnknownKey.yaml:4:14: error ST0013: no string table has the key \"c1.nowhere\" (add it to texts/EN.yaml)" },
        // A story that is not there is reported at the scene line that names it.
        { "Missing", "scenes/Test.yaml:7: error ST0014: story \"Missing\": no such story file (story/Missing.yaml)" },
        { "SceneReference", "story/SceneReference.yaml:4: error ST0015: load: no scene named \"C9_99\"" },
    };

    [Theory]
    [MemberData(nameof(Stories))]
    public void Each_kind_of_story_mistake_is_one_diagnostic_with_its_place_and_code(string fixture, string rendered)
    {
        using var s = new StoryWorld();
        // The scene source looks in the same content folder as the story, so the check can tell
        // that the load command in SceneReference names a scene that is not there.
        s.World.Scenes = new SceneFileSource(s.ContentPath, s.World.Log);
        // The Missing fixture is deliberately not written: the absent file is the mistake under
        // test.
        if (fixture != "Missing")
            s.WriteStory(fixture, Fixture("stories", fixture + ".yaml"));
        var flowchart = (Flowchart)s.World.CreateObject("Story").AddComponent(new Flowchart { story = fixture });
        var errors = new List<ContentDiagnostic>();
        flowchart.CheckContent(new Morrowquill.Host.Scene.ContentCheck(s.World, "scenes/Test.yaml", 7, errors, _ => { }));
        // Rendered paths can begin with the name of the content folder. It is removed so that the
        // expected texts can start at "story/".
        var root = Path.GetFileName(s.ContentPath) + "/";
        AssertRendered(rendered, errors.Select(e => e.Render().Replace(root, "", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Shape and ShapeValue share the code TX0002: the first is a file that is not a mapping at
    /// all, the second a mapping in which one value is not a single text.
    /// </summary>
    public static TheoryData<string, string> Tables => new()
    {
        { "Yaml", "texts/EN.yaml:1:11: error TX0001: not valid YAML: " },
        { "Shape", "texts/EN.yaml:1:1: error TX0002: a string table is a mapping of keys to texts: \"key: text\"" },
        { "ShapeValue", "texts/EN.yaml:3:3: error TX0002: \"c1.bye\": a text is one value (quote it when it holds \": \" or starts with a sign)" },
        { "BadKey", "texts/EN.yaml:1:1: error TX0003: \"1st.line\" is not a key (letters, digits, \"_\", \"-\" and \".\", starting with a letter)" },
        { "DuplicateKey", "texts/EN.yaml:3:1: error TX0004: \"c1.hello\" is given twice (first on line 1)" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Each_kind_of_string_table_mistake_is_one_diagnostic_with_its_place_and_code(string fixture, string rendered)
    {
        var diagnostics = new List<ContentDiagnostic>();
        // The path given here is the one the diagnostics print, so the expected lines say
        // texts/EN.yaml although the text comes from a .txt fixture.
        StringTables.Parse("EN", "texts/EN.yaml", Fixture("tables", fixture + ".txt"), diagnostics);
        AssertRendered(rendered, diagnostics.Select(d => d.Render()));
    }

    /// <summary>One diagnostic, rendered as given; for YAML mistakes the parser's own wording after the prefix is not ours to fix.</summary>
    private static void AssertRendered(string expected, IEnumerable<string> actual)
    {
        // Single fails on none as well as on two, so a fixture must hold one mistake and must not
        // set off a second diagnostic.
        var single = Assert.Single(actual);
        if (expected.EndsWith("not valid YAML: ", StringComparison.Ordinal))
            Assert.StartsWith(expected, single, StringComparison.Ordinal);
        else
            Assert.Equal(expected, single);
    }

    [Fact]
    public void A_file_of_the_texts_folder_for_no_language_is_reported_and_the_good_tables_still_load()
    {
        using var s = new StoryWorld();
        s.WriteTable("EN", "c1.hello: Hello\n");
        s.WriteTable("FR", "c1.hello: Bonjour\n");
        var tables = StringTables.Load(s.ContentPath, TestLanguages.Five, "content");
        // Only EN has a proper table here, yet the FR file is the sole complaint: languages
        // without a file are not reported by this load.
        Assert.Equal(["content/texts/FR.yaml: error TX0005: not a string table: tables are CODE.yaml, one per language (ES, EN, CN, PT, RS)"],
            tables.Diagnostics.Select(d => d.Render()));
        // There is no ES table, so the English text is what comes back for a key asked for in ES.
        Assert.Equal("Hello", tables.Resolve("c1.hello", "ES"));
    }
}
