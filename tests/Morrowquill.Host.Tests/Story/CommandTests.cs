/*
 * Plays flowchart stories in a test world and checks what their commands do to objects, sound, the
 * screen fade and the log. Each test sets up a story, broadcasts the message its block listens for
 * and compares the lines that Take hands over, which are then gone from the next Take. The first
 * test also moves time on with Step, at 0.125 s a frame, to see where the block waits and where it
 * resumes.
 */
using Morrowquill.Host.Audio;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;
using Morrowquill.Host.UI;

namespace Morrowquill.Host.Tests.Story;

public class CommandTests
{
    [Fact]
    public void A_block_runs_its_commands_in_order_waiting_where_it_says()
    {
        var scenes = new CodeSceneSource().Add("C1_05", _ => { }).Add("C1_06", _ => { });
        using var s = new StoryWorld(scenes);
        s.WriteSound("ladrido", 0.5f);
        s.WriteSound("tema", 30f);
        s.World.LoadSceneNow("C1_05");
        var room = s.World.CreateObject("Room");
        var recorder = room.AddComponent<Recorder>();
        var door = s.World.CreateObject("Door", room.Transform);
        // Door starts inactive and Lamp active, so that the activate and deactivate commands each
        // have something to change.
        door.SetActive(false);
        s.World.CreateObject("Lamp", room.Transform);
        // With locked true and open false, the first condition holds: it logs "locked" and sets
        // locked to false. That makes "open or locked" false, so the second "if" takes its else
        // branch and logs "unlocked". A "never" line in the log would mean a wrong branch.
        var story = s.AddFlowchart("Story", """
            booleans:
              open: false
              locked: true
            blocks:
              Enter:
                message: mEnter
                commands:
                  - if: locked and not open
                    then:
                      - log: locked
                      - set: { locked: false }
                    else:
                      - log: never
                  - if: open or locked
                    then:
                      - log: never
                    else:
                      - log: unlocked
                  - call: "Room Recorder.Count"
                  - call: "Room Recorder.Say(hello)"
                  - activate: Room/Door
                  - deactivate: Lamp
                  - sound: ladrido
                  - music: tema
                  - wait: 0.5
                  - log: waited
                  - fadeout: 0.25
                  - log: faded
                  - load: C1_06
            """);
        s.Step(); // frame 0
        s.Story.Broadcast("mEnter");
        // No step lies between the broadcast and this check, so the commands up to the wait run
        // within the broadcast itself.
        Assert.Equal(["locked", "unlocked", "count 1 at frame 1", "hello"], s.Take());
        Assert.False(story.GetBooleanVariable("locked"));
        Assert.True(door.ActiveSelf);
        Assert.False(s.World.FindByPath("Room/Lamp")!.ActiveSelf);
        var audio = s.World.Service<AudioSystem>();
        Assert.Equal("ladrido", Assert.Single(audio.PendingOneShots).Clip.name);
        var music = s.World.FindByPath("StoryDialog/Music")!.GetComponent<AudioSource>();
        Assert.True(music is { isPlaying: true, loop: true });
        Assert.Equal(30f, music.clip!.length, 3);
        // A sound or the music alone shows no dialogue box.
        Assert.False(s.World.FindByPath("StoryDialog/Panel")!.ActiveInHierarchy);

        s.Step(3); // frames 1-3: 0.375 s of the wait
        Assert.Empty(s.Take());
        s.Step(); // frame 4: 0.5 s, then the fade begins
        Assert.Equal(["waited"], s.Take());
        var fade = s.World.Service<ScreenFade>();
        // The fade starts in the same frame in which the wait ends and already counts that frame:
        // 0.125 s of 0.25 s gives an alpha of 0.5.
        Assert.Equal(0.5f, fade.Alpha, 3);
        s.Step(2);
        Assert.Equal(["faded"], s.Take());
        Assert.Equal(1f, fade.Alpha);
        // The load command has only left the scene's name pending at this point; no further step
        // is taken.
        Assert.Equal("C1_06", s.World.PendingScene);
        Assert.Equal(1, recorder.calls);
    }

    [Fact]
    public void A_command_that_fails_at_play_time_is_logged_with_its_place_and_the_block_goes_on()
    {
        using var s = new StoryWorld();
        var path = s.WriteStory("Broken", """
            blocks:
              Go:
                message: mGo
                commands:
                  - activate: Gone
                  - call: "Gone Recorder.Count"
                  - log: still here
            """);
        s.World.CreateObject("Story").AddComponent(new Flowchart { story = "Broken" });
        s.Story.Broadcast("mGo");
        Assert.Equal(
            [
                $"error: Flowchart \"Story\" block Go ({path}:5): no object at \"Gone\"",
                $"error: Flowchart \"Story\" block Go ({path}:6) Gone Recorder.Count: no object at \"Gone\"",
                "still here",
            ],
            s.Take());
    }
}
