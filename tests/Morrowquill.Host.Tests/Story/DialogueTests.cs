/*
 * Checks how say and menu commands reach the dialogue box: the language of the text, the speed at
 * which it appears, what moves it on, and how lines of several flowcharts queue up. Each test
 * loads a small YAML script into a fresh StoryWorld, starts a block by broadcasting its message,
 * and compares CurrentDialogue with the Text and Button objects under StoryDialog. A broadcast
 * opens the first line at once, while later lines are read after a step or a tap. Language and
 * text speed come from the world's preferences, so speed is set before the line is shown.
 */
using System.Numerics;
using Morrowquill.Host.Story;
using Morrowquill.Host.UI;

namespace Morrowquill.Host.Tests.Story;

public class DialogueTests
{
    /// <summary>
    /// The first line has four languages but its speaker just two, so text and speaker can fall
    /// back separately. The second line has Spanish alone and no speaker, and the final log shows
    /// when the block has run to its end.
    /// </summary>
    private const string Greeting = """
        blocks:
          Hello:
            message: mHello
            commands:
              - say: { ES: "Hola.", EN: "Hello.", CN: "你好。", RS: "Привет." }
                speaker: { EN: John, RS: Джон }
              - say: { ES: "Solo en español." }
              - log: done
        """;

    /// <summary>
    /// Looks the object up on each call, so a test reads the text as it stands now and not as it
    /// was before a step.
    /// </summary>
    private static Text LineText(StoryWorld s) =>
        s.World.FindByPath("StoryDialog/Panel/Line")!.GetComponent<Text>();

    /// <summary>
    /// For CN the line is Chinese while the speaker, which has no CN entry, falls back to the
    /// English "John". An empty code, FR, and PT, for which this script has no text, lead to
    /// English for both.
    /// </summary>
    [Theory]
    [InlineData("RS", "Привет.", "Джон")]
    [InlineData("CN", "你好。", "John")]
    [InlineData("", "Hello.", "John")]
    [InlineData("FR", "Hello.", "John")]
    [InlineData("PT", "Hello.", "John")]
    public void A_say_shows_the_line_in_the_language_chosen_when_it_is_shown(string idioma, string line, string speaker)
    {
        using var s = new StoryWorld();
        s.AddFlowchart("Story", Greeting);
        s.World.Prefs.SetString("Idioma", idioma);
        s.Story.Broadcast("mHello");
        var shown = s.Story.CurrentDialogue!;
        Assert.Equal((line, speaker), (shown.Text, shown.Speaker));
        Assert.Equal(line, LineText(s).text);
        Assert.Equal(speaker, s.World.FindByPath("StoryDialog/Panel/Speaker")!.GetComponent<Text>().text);

        // The language is read again for the next line: a text with neither the language nor
        // English falls back to the first one given.
        s.World.Prefs.SetString("Idioma", "EN");
        Assert.True(s.Story.Continue());
        s.Step();
        Assert.Equal("Solo en español.", LineText(s).text);
        // The second say names no speaker, so the speaker object must be hidden and not keep the
        // last name.
        Assert.False(s.World.FindByPath("StoryDialog/Panel/Speaker")!.ActiveSelf);
    }

    // Speed: the player's text speed; the line after each 1/8 s frame once it is shown.
    [Theory]
    [InlineData(0, new[] { "Hello there.", "Hello there." })]
    [InlineData(1, new[] { "He", "Hello", "Hello t", "Hello ther", "Hello there." })]
    [InlineData(2, new[] { "Hello", "Hello ther", "Hello there." })]
    public void A_line_appears_at_the_players_text_speed(int speed, string[] frames)
    {
        // At speed 1 the counts are 2, 5, 7, 10 and 12 characters, which fits 20 per second: 2.5
        // per frame, rounded down, gives 2, 5, 7, 10, and 12.5 stops at the full 12. Speed 2
        // doubles this to 5, 10 and 12. Speed 0 shows the whole line in the first frame.
        using var s = new StoryWorld();
        s.World.Prefs.SetInt(s.World.SettingKeys.TextSpeed, speed);
        s.AddFlowchart("Story", """
            blocks:
              Hello:
                message: mHello
                commands:
                  - say: "Hello there."
            """);
        s.Story.Broadcast("mHello");
        foreach (var expected in frames)
        {
            s.Step();
            Assert.Equal(expected, LineText(s).text);
        }
    }

    [Fact]
    public void A_tap_on_a_line_still_appearing_shows_it_whole_and_the_next_tap_goes_on()
    {
        using var s = new StoryWorld();
        // Slow text makes the test meaningful: after the single step below just a few characters
        // are visible, so the first tap finds the line unfinished.
        s.World.Prefs.SetInt(s.World.SettingKeys.TextSpeed, 1);
        s.AddFlowchart("Story", """
            blocks:
              Hello:
                message: mHello
                commands:
                  - say: "Morrowquill. A town at the end of the coast road."
                  - say: "Next."
            """);
        s.Story.Broadcast("mHello");
        s.Step();
        s.Tap(new Vector2(600, 300));
        Assert.Equal("Morrowquill. A town at the end of the coast road.", LineText(s).text);
        // The story must still be on the same line here; had the first tap also continued, this
        // would read "Next."
        Assert.Equal("Morrowquill. A town at the end of the coast road.", s.Story.CurrentDialogue!.Text);
        s.Tap(new Vector2(600, 300));
        Assert.Equal("Next.", s.Story.CurrentDialogue!.Text);
    }

    [Fact]
    public void A_say_waits_for_continue_or_a_tap_that_begins_after_it_appeared()
    {
        using var s = new StoryWorld();
        s.AddFlowchart("Story", Greeting);
        s.Step();
        // A hotspot press starts the story; its release on the next frame must not skip the line.
        s.World.Input.QueueMove(600, 300);
        s.World.Input.QueueButton(true);
        s.Story.Broadcast("mHello");
        s.Step();
        s.World.Input.QueueButton(false);
        s.Step(3);
        Assert.Equal("Hello.", s.Story.CurrentDialogue?.Text);

        s.Tap(new Vector2(600, 300));
        Assert.Equal("Solo en español.", s.Story.CurrentDialogue?.Text);
        // The block is held at the second say, so the log command behind it must not have run yet.
        Assert.Empty(s.Take());
        Assert.True(s.Story.Continue());
        s.Step();
        Assert.Equal(["done"], s.Take());
        Assert.Null(s.Story.CurrentDialogue);
        Assert.False(s.World.FindByPath("StoryDialog/Panel")!.ActiveSelf);
        // With no dialogue showing, Continue reports false, so callers can tell that nothing was
        // moved on.
        Assert.False(s.Story.Continue());
    }

    /// <summary>
    /// The menu carries its own text, shown in the line object, and each choice names the block it
    /// starts. The Take and Leave blocks log different words, so the log tells which button took
    /// effect.
    /// </summary>
    [Fact]
    public void A_menu_shows_its_choices_as_buttons_and_a_click_starts_the_chosen_block()
    {
        using var s = new StoryWorld();
        s.AddFlowchart("Story", """
            booleans:
              took: false
            blocks:
              Bone:
                message: mHueso
                commands:
                  - menu:
                      - text: { EN: "Take the bone", ES: "Coger el hueso" }
                        block: Take
                      - text: { EN: "Leave it", ES: "Dejarlo" }
                        block: Leave
                    text: { EN: "A bone lies here.", ES: "Aquí hay un hueso." }
              Take:
                commands:
                  - set: { took: true }
                  - log: took the bone
              Leave:
                commands:
                  - log: left the bone
            """);
        s.World.Prefs.SetString("Idioma", "ES");
        s.Story.Broadcast("mHueso");
        s.Step();
        Assert.Equal(["Coger el hueso", "Dejarlo"], s.Story.CurrentDialogue!.Choices);
        Assert.Equal("Aquí hay un hueso.", LineText(s).text);
        // A menu is left by choosing; Continue refuses it and the choices stay up for the tap
        // below.
        Assert.False(s.Story.Continue());

        // Buttons count from 1, so Choice2 is the second entry, "Dejarlo"; its label is the
        // button's first child.
        var second = s.World.FindByPath("StoryDialog/Choices/Choice2")!.GetComponent<Button>();
        Assert.Equal("Dejarlo", second.GameObject.Transform.GetChild(0).GameObject.GetComponent<Text>().text);
        s.Tap(UISystem.CenterOf(second));
        Assert.Equal(["left the bone"], s.Take());
        Assert.Null(s.Story.CurrentDialogue);
        Assert.False(s.World.FindByPath("StoryDialog/Choices")!.ActiveSelf);
        // The block that showed the menu has ended, and the chosen block ran in its place.
        Assert.False(s.Story.Flowcharts[0].IsRunning("Bone"));
    }

    /// <summary>
    /// The three flowcharts answer the same message, so their lines compete for one dialogue box
    /// and are shown in the order the flowcharts were added: A first, with B and C waiting.
    /// </summary>
    [Fact]
    public void Says_of_two_flowcharts_take_turns_and_a_line_of_a_flowchart_that_goes_away_is_dropped()
    {
        using var s = new StoryWorld();
        s.AddFlowchart("A", """
            blocks:
              Talk:
                message: mTalk
                commands:
                  - say: "A speaks."
            """);
        var b = s.AddFlowchart("B", """
            blocks:
              Talk:
                message: mTalk
                commands:
                  - say: "B speaks."
            """);
        s.AddFlowchart("C", """
            blocks:
              Talk:
                message: mTalk
                commands:
                  - say: "C speaks."
            """);
        s.Story.Broadcast("mTalk");
        Assert.Equal("A speaks.", s.Story.CurrentDialogue!.Text);
        // B goes inactive while its line is still waiting behind A's. Continuing from A must then
        // pass over B and show C, not an empty box or a line without an owner.
        b.GameObject.SetActive(false);
        s.Story.Continue();
        s.Step();
        Assert.Equal("C speaks.", s.Story.CurrentDialogue!.Text);
    }
}
