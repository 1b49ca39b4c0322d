/*
 * Checks the parts of the story format that choose what happens or what is shown: conditions,
 * else-if branches, choices under a condition, and texts looked up by key in language tables. The
 * tests set booleans or write tables first, then broadcast a message and read the log or
 * CurrentDialogue. Because a broadcast runs a block up to its first wait or dialogue before
 * returning, tests that just log need no frame step. Choices are picked by their index among those
 * shown.
 */
using Morrowquill.Host.Story;

namespace Morrowquill.Host.Tests.Story;

/// <summary>Conditions with brackets, else-if, choices shown under a condition, keyed texts and logs.</summary>
public class StoryFormatTests
{
    /// <summary>
    /// With a true, "a or b and c" holds because it reads as "a or (b and c)"; the brackets in the
    /// second row turn the same values into a failure, since c is false. In the last row a and c
    /// are true, but b is false and "c and not a" is false, so the bracket fails and with it the
    /// whole.
    /// </summary>
    [Theory]
    [InlineData("a or b and c", "a", true)]
    [InlineData("(a or b) and c", "a", false)]
    [InlineData("(a or b) and c", "b c", true)]
    [InlineData("not (a or b)", "", true)]
    [InlineData("not (a or b)", "b", false)]
    [InlineData("not a and not b", "", true)]
    [InlineData("((a)) and (not b or c)", "a c b", true)]
    [InlineData("a and (b or (c and not a))", "a c", false)]
    public void Conditions_read_brackets_and_bind_and_tighter_than_or(string condition, string trueNames, bool holds)
    {
        using var s = new StoryWorld();
        var story = s.AddFlowchart("Story", $$"""
            booleans: { a: false, b: false, c: false }
            blocks:
              T:
                message: m
                commands:
                  - if: "{{condition}}"
                    then:
                      - log: holds
                    else:
                      - log: fails
            """);
        // An empty string yields no names here because empty entries are dropped, which leaves the
        // booleans at their declared false.
        foreach (var name in trueNames.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            story.SetBooleanVariable(name, true);
        s.Story.Broadcast("m");
        Assert.Equal([holds ? "holds" : "fails"], s.Take());
    }

    /// <summary>
    /// The row "b c" is the telling one: both else-if conditions hold, and just the earlier branch
    /// may run. The "after" log shows that the block goes on behind the if, whichever branch was
    /// taken.
    /// </summary>
    [Theory]
    [InlineData("a", "first")]
    [InlineData("b", "second")]
    [InlineData("b c", "second")]
    [InlineData("c", "third")]
    [InlineData("", "none")]
    public void Else_if_runs_the_first_branch_that_holds_else_the_else(string trueNames, string expected)
    {
        using var s = new StoryWorld();
        var story = s.AddFlowchart("Story", """
            booleans: { a: false, b: false, c: false }
            blocks:
              T:
                message: m
                commands:
                  - if: a
                    then: [ { log: first } ]
                    else-if:
                      - if: b
                        then: [ { log: second } ]
                      - if: c
                        then: [ { log: third } ]
                    else: [ { log: none } ]
                  - log: after
            """);
        foreach (var name in trueNames.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            story.SetBooleanVariable(name, true);
        s.Story.Broadcast("m");
        Assert.Equal([expected, "after"], s.Take());
    }

    /// <summary>
    /// Knock has no condition and is offered each time. Unlock needs llave true and abierta false,
    /// and "Go in" needs abierta, so those two can't be shown together.
    /// </summary>
    private const string Door = """
        booleans: { llave: false, abierta: false }
        blocks:
          Puerta:
            message: m
            commands:
              - menu:
                  - text: Knock
                    block: Knock
                  - text: Unlock
                    block: Unlock
                    if: llave and not abierta
                  - text: Go in
                    block: In
                    if: abierta
          Knock:
            commands: [ { log: knock } ]
          Unlock:
            commands: [ { log: unlock } ]
          In:
            commands: [ { log: in } ]
        """;

    [Fact]
    public void A_choice_with_a_condition_shows_only_when_it_holds_and_picking_counts_the_shown_ones()
    {
        using var s = new StoryWorld();
        var story = s.AddFlowchart("Story", Door);
        s.Story.Broadcast("m");
        Assert.Equal(["Knock"], s.Story.CurrentDialogue!.Choices);
        Assert.True(s.Story.Choose(0));
        s.Step();
        Assert.Equal(["knock"], s.Take());

        // The condition is read again when the menu is next opened, so Unlock now joins Knock
        // without the story being reloaded.
        story.SetBooleanVariable("llave", true);
        s.Story.Broadcast("m");
        Assert.Equal(["Knock", "Unlock"], s.Story.CurrentDialogue!.Choices);
        s.Step();
        Assert.Equal("Unlock", s.World.FindByPath("StoryDialog/Choices/Choice2/Label")!.GetComponent<Morrowquill.Host.UI.Text>().text);
        // The script lists three choices but two are shown, so the valid indexes are 0 and 1.
        // Index 2 is refused and the menu stays open for the pick below.
        Assert.False(s.Story.Choose(2));
        Assert.True(s.Story.Choose(1));
        s.Step();
        Assert.Equal(["unlock"], s.Take());
    }

    /// <summary>
    /// A menu without choices could not be left by the player, so the block ends with a warning
    /// that names the menu's line, 6.
    /// </summary>
    [Fact]
    public void A_menu_with_no_choice_to_show_ends_its_block_with_a_warning()
    {
        using var s = new StoryWorld();
        s.AddFlowchart("Story", """
            booleans: { llave: false }
            blocks:
              T:
                message: m
                commands:
                  - menu:
                      - text: Unlock
                        block: U
                        if: llave
              U:
                commands: [ { log: unlock } ]
              After:
                message: m2
                commands:
                  - say: next
            """);
        s.Story.Broadcast("m");
        var warning = Assert.Single(s.Take());
        Assert.StartsWith("warning: Flowchart \"Story\" block T (script:6): no choice of the menu can be shown now", warning, StringComparison.Ordinal);
        Assert.Empty(s.Story.RunningBlocks);
        // A second block can still show its line, which proves that the empty menu has not left
        // the dialogue occupied.
        s.Story.Broadcast("m2");
        Assert.Equal("next", s.Story.CurrentDialogue!.Text);
    }

    /// <summary>
    /// A text that starts with a dollar sign is a key into the string tables. Keys are used here
    /// for a line, a speaker, a choice, the menu's text and a log, and the last log gives its
    /// languages inline for comparison.
    /// </summary>
    private const string KeyedStory = """
        blocks:
          Hello:
            message: m
            commands:
              - say: $c1.hello
                speaker: $speaker.john
              - menu:
                  - text: $c1.yes
                    block: Done
                text: $c1.only_es
          Done:
            commands:
              - log: $c1.hello
              - log: { ES: "hecho", EN: "done" }
        """;

    /// <summary>
    /// Fallback works per text, not per table. In the ES row the speaker is "John" because the
    /// Spanish table lacks that key, and in the RS row the menu text is Spanish because just that
    /// table has it. PT has no table here, so it reads as English where English exists.
    /// </summary>
    [Theory]
    [InlineData("RS", "Привет.", "Джон", "Да", "Solo en español.", "Привет.", "done")]
    [InlineData("ES", "Hola.", "John", "Sí", "Solo en español.", "Hola.", "hecho")]
    [InlineData("PT", "Hello.", "John", "Yes", "Solo en español.", "Hello.", "done")]
    [InlineData("", "Hello.", "John", "Yes", "Solo en español.", "Hello.", "done")]
    public void A_keyed_text_shows_its_line_of_the_tables_in_the_language_chosen(
        string idioma, string line, string speaker, string choice, string menuText, string logged, string loggedInline)
    {
        using var s = new StoryWorld();
        s.WriteTable("EN", "# greetings\nc1.hello: Hello.\nc1.yes: Yes\nspeaker.john: John\n");
        s.WriteTable("ES", "c1.hello: Hola.\nc1.yes: Sí\nc1.only_es: Solo en español.\n");
        s.WriteTable("RS", "c1.hello: Привет.\nc1.yes: Да\nspeaker.john: Джон\n");
        s.World.Prefs.SetString("Idioma", idioma);
        var story = s.AddFlowchart("Story", KeyedStory);
        // The key c1.only_es is in the Spanish table alone and the check still passes, so one
        // table holding a key is enough.
        Assert.Empty(s.Check(story));
        s.Story.Broadcast("m");
        Assert.Equal((line, speaker), (s.Story.CurrentDialogue!.Text, s.Story.CurrentDialogue.Speaker));
        Assert.True(s.Story.Continue());
        s.Step();
        Assert.Equal([choice], s.Story.CurrentDialogue!.Choices);
        Assert.Equal(menuText, s.Story.CurrentDialogue.Text);
        Assert.True(s.Story.Choose(0));
        s.Step();
        Assert.Equal([logged, loggedInline], s.Take());
    }

    [Fact]
    public void A_literal_dollar_is_written_twice_and_an_unknown_key_is_a_load_error_at_its_line()
    {
        using var s = new StoryWorld();
        s.WriteTable("EN", "c1.hello: Hello.\n");
        var story = s.AddFlowchart("Story", KeyedStory);
        Assert.Equal(
            [
                "scenes/Test.yaml:7 script:6: no string table has the key \"speaker.john\" (add it to texts/EN.yaml)",
                "scenes/Test.yaml:7 script:8: no string table has the key \"c1.yes\" (add it to texts/EN.yaml)",
                "scenes/Test.yaml:7 script:10: no string table has the key \"c1.only_es\" (add it to texts/EN.yaml)",
            ],
            s.Check(story));

        // The doubled sign turns into one dollar and the rest is plain text, so "5, please." is
        // not looked up as a key and the check has nothing to report. This flowchart listens to p
        // while the first listens to m, so the broadcast reaches just this one.
        var plain = s.AddFlowchart("Plain", "blocks:\n  A:\n    message: p\n    commands:\n      - say: \"$$5, please.\"\n");
        s.Story.Broadcast("p");
        Assert.Equal("$5, please.", s.Story.CurrentDialogue!.Text);
        Assert.Empty(s.Check(plain));
    }
}
