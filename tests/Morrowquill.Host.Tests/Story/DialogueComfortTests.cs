/*
 * Drives the dialogue box as a player would, with queued keys and pointer presses, and checks what
 * the story and its UI objects show afterwards. Each test builds its own StoryWorld, loads the
 * same Talk script, broadcasts mTalk to open the first line, then steps frames so that queued
 * input takes effect. Results are read from the story through CurrentDialogue and the captured
 * log, and from the screen through object paths.
 */
using Morrowquill.Host.Input;
using Morrowquill.Host.Story;
using Morrowquill.Host.UI;

namespace Morrowquill.Host.Tests.Story;

/// <summary>What a player of the genre expects of the dialogue box: keys that go on, the waiting marker, the log, picked choices.</summary>
public class DialogueComfortTests
{
    private const string Talk = """
        blocks:
          Talk:
            message: mTalk
            commands:
              - say: "One."
                speaker: John
              - say: "Two."
              - say: "Three."
              - menu:
                  - text: "Ask about the dog"
                    block: Dog
                  - text: "Leave"
                    block: Leave
          Dog:
            commands:
              - log: dog
          Leave:
            commands:
              - log: leave
        """;

    /// <summary>
    /// The key is queued, so it does nothing until frames run; the two steps let the press reach
    /// the dialogue before the caller asserts.
    /// </summary>
    private static void Press(StoryWorld s, KeyCode key)
    {
        s.World.Input.QueueKeyPress(key);
        s.Step(2);
    }

    [Fact]
    public void Space_enter_and_the_right_button_go_on_and_a_line_waits_under_a_marker()
    {
        using var s = new StoryWorld();
        s.AddFlowchart("Story", Talk);
        s.Story.Broadcast("mTalk");
        s.Step();
        Assert.True(s.World.FindByPath("StoryDialog/Panel/Marker")!.ActiveSelf);

        Press(s, KeyCode.Space);
        Assert.Equal("Two.", s.Story.CurrentDialogue?.Text);
        s.World.Input.QueueSecondaryPress();
        s.Step(2);
        Assert.Equal("Three.", s.Story.CurrentDialogue?.Text);
        Press(s, KeyCode.Return);
        Assert.True(s.Story.CurrentDialogue?.IsMenu);
        // ActiveInHierarchy also covers a marker hidden through its parent, and a marker that is
        // not found counts as hidden.
        Assert.False(s.World.FindByPath("StoryDialog/Panel/Marker")?.ActiveInHierarchy ?? false);
    }

    [Fact]
    public void The_arrows_and_enter_pick_a_choice_and_a_choice_picked_once_reads_dimmer_next_time()
    {
        using var s = new StoryWorld();
        s.AddFlowchart("Story", Talk);
        s.Story.Broadcast("mTalk");
        s.Step();
        // Three continues lead from "One." to "Two.", to "Three." and then to the menu, which is
        // where the arrow keys matter.
        for (var i = 0; i < 3; i++)
        {
            Assert.True(s.Story.Continue());
            s.Step();
        }
        // The first Down lands on choice 1, not choice 2, so Return below runs the Dog block.
        Press(s, KeyCode.Down);
        Assert.True(s.World.FindByPath("StoryDialog/Choices/Choice1")!.GetComponent<Button>().IsHovered);
        Press(s, KeyCode.Return);
        Assert.Equal(["dog"], s.Take().Where(l => l == "dog"));

        s.Story.Broadcast("mTalk");
        s.Step();
        for (var i = 0; i < 3; i++)
        {
            Assert.True(s.Story.Continue());
            s.Step();
        }
        // Choice objects are numbered from 1. Choice 1 was picked in the first round and choice 2
        // was not, so their label colours must differ on this second showing.
        Text Label(int n) => s.World.FindByPath($"StoryDialog/Choices/Choice{n}/Label")!.GetComponent<Text>();
        Assert.NotEqual(Label(2).color, Label(1).color);
        Assert.Equal(Label(1).color, new Morrowquill.Host.Rendering.Color(0.62f, 0.62f, 0.66f));
    }

    [Fact]
    public void L_opens_the_log_of_the_lines_said_here_which_keeps_the_keys_and_the_pointer_until_closed()
    {
        using var s = new StoryWorld();
        s.AddFlowchart("Story", Talk);
        s.Story.Broadcast("mTalk");
        s.Step();
        Assert.True(s.Story.Continue());
        s.Step();

        Press(s, KeyCode.L);
        var log = s.World.FindByPath(DialogueLog.RootName);
        Assert.NotNull(log);
        var texts = log!.Transform.Children.Select(c => c.GameObject.FindComponent<Text>()?.text).ToList();
        // A line with a speaker is logged as "speaker: text", one without as the bare text.
        Assert.Contains("John: One.", texts);
        Assert.Contains("Two.", texts);
        // While the log shows, Space does not move the dialogue on.
        Press(s, KeyCode.Space);
        Assert.Equal("Two.", s.Story.CurrentDialogue?.Text);
        Press(s, KeyCode.Escape);
        Assert.Null(s.World.TryFind(DialogueLog.RootName));
        // The key that the log held back a moment ago now moves the dialogue on, which shows that
        // closing it gives the keys back.
        Press(s, KeyCode.Space);
        Assert.Equal("Three.", s.Story.CurrentDialogue?.Text);
    }
}
