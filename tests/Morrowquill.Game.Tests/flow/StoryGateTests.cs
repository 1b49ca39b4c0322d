/*
 * Runs small scenes in a FlowWorld to pin down how ObtenerfungusVariable requests scene loads, how
 * CargarFinal picks the ending message and how FinController records a chapter outcome. GateWorld
 * and EndingWorld build the scenes. A test then sets flowchart booleans or stored integers, steps
 * the world or calls an operation by its text, and reads back requests, messages or keys. The
 * inputs must be in place before the step or call that reads them.
 */
using Morrowquill.Game.Flow;
using Morrowquill.Host.Story;

namespace Morrowquill.Game.Tests.Flow;

public class StoryGateTests
{
    /// <summary>
    /// With withFlow false the flowchart still exists but the gate's flow is null, as the error
    /// test needs. The other scenes are empty and only give a requested load somewhere to go.
    /// </summary>
    private static FlowWorld GateWorld(string scene, bool withFlow = true) =>
        new FlowWorld()
            .Scene(scene, world =>
            {
                var story = FlowWorld.AddStory(world);
                world.CreateObject("Gate").AddComponent(new ObtenerfungusVariable { flow = withFlow ? story : null, nombreEscena = "Next" });
            })
            .Scene("Next").Scene("C1_11").Scene("C1_19");

    // fin / fin2: null when the flowchart does not hold the boolean. requests: the loads asked
    // for in one frame, in order; the last one is the scene that comes up.
    [Theory]
    [InlineData("C1_06", true, true, "Next C1_11")]
    [InlineData("C1_06", false, true, "C1_11")]
    [InlineData("C1_06", true, false, "Next")]
    [InlineData("C1_02", true, true, "Next C1_19")]
    [InlineData("C1_02", null, true, "C1_19")]
    [InlineData("C2_10", true, true, "Next")]
    [InlineData("C2_10", false, true, "")]
    [InlineData("C1_06", null, null, "")]
    public void The_gate_asks_for_the_next_scene_in_the_order_of_its_three_tests(string scene, bool? fin, bool? fin2, string requests)
    {
        var w = GateWorld(scene);
        w.Start(scene);
        var story = w.Component<Flowchart>("Story");
        if (fin is not null)
            story.SetBooleanVariable("fin", fin.Value);
        if (fin2 is not null)
            story.SetBooleanVariable("fin2", fin2.Value);

        // The gate reads the booleans in this frame. In C1_06 with both true it asks for Next,
        // then C1_11; in C2_10 fin2 has no effect, so false and true ask for nothing.
        w.Step();
        Assert.Equal(requests, string.Join(" ", w.Requests));
        w.Step();
        // "Next C1_11" splits into two names and [^1] picks C1_11. An empty string means no load
        // was requested, so the starting scene must still be active.
        Assert.Equal(requests.Length == 0 ? scene : requests.Split(' ')[^1], w.World.ActiveSceneName);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_request_repeats_while_the_boolean_stays_true_and_a_missing_flowchart_is_an_error_every_frame()
    {
        var w = GateWorld("C2_10");
        w.Start("C2_10");
        w.Component<ObtenerfungusVariable>("Gate").nombreEscena = "";
        w.Component<Flowchart>("Story").SetBooleanVariable("fin", true);
        w.Step(3);
        // The boolean is not cleared by a request, so three steps give three refusals and the
        // scene stays.
        Assert.Equal(3, w.Errors.Count(e => e.Contains("the scene name is empty", StringComparison.Ordinal)));
        Assert.Equal("C2_10", w.World.ActiveSceneName);

        var broken = GateWorld("C2_10", withFlow: false);
        broken.Start("C2_10");
        broken.Step(2);
        // Start has already run one Update, so two more steps bring the count to three.
        Assert.Equal(3, broken.Errors.Count());
        Assert.All(broken.Errors, e => Assert.Equal("error: Update ObtenerfungusVariable on \"Gate\": ObtenerfungusVariable.flow names no flowchart", e));
    }

    private static FlowWorld EndingWorld() =>
        new FlowWorld().Scene("C3_38", world =>
        {
            FlowWorld.AddStory(world);
            world.CreateObject("Final").AddComponent<CargarFinal>();
            world.CreateObject("Fin").AddComponent<FinController>();
        }).Start("C3_38");

    // sins: the values of the seven sin keys in reading order; "-" leaves a key missing.
    [Theory]
    [InlineData("1111111", "mMalo")]
    [InlineData("1111110", "mBueno")]
    [InlineData("0111111", "mBueno")]
    [InlineData("111-111", "mBueno")]
    [InlineData("1112111", "mBueno")]
    [InlineData("-------", "mBueno")]
    [InlineData("0000000", "mBueno")]
    public void The_bad_ending_needs_all_seven_sins(string sins, string message)
    {
        var w = EndingWorld();
        for (var i = 0; i < 7; i++)
        {
            // The digit character becomes its number. Only the value 1 counts as a sin: "1112111"
            // stores 2 for the fourth key and gets the good ending, just as a missing key does.
            if (sins[i] != '-')
                w.World.Prefs.SetInt(CargarFinal.SinKeys[i], sins[i] - '0');
        }
        Assert.True(w.Call("Final CargarFinal.CargarFinalBuenooMalo"));
        Assert.Equal(["Story " + message], w.Messages);
        Assert.Equal(["Key_Gula", "Key_Avaricia", "Key_Pereza", "Key_Lujuria", "Key_Ira", "Key_Soberbia", "Key_Envidia"], CargarFinal.SinKeys);
    }

    // jimmy / madre: -1 leaves the key missing. outcome: the outcome key set, or null for none.
    [Theory]
    [InlineData(-1, -1, "C1_T00_M0_KeyEnd01")]
    [InlineData(0, 0, "C1_T00_M0_KeyEnd01")]
    [InlineData(1, 0, "C1_T00_M0_KeyEnd02")]
    [InlineData(-1, 1, "C1_T00_M0_KeyEnd03")]
    [InlineData(1, 1, "C1_T00_M0_KeyEnd04")]
    [InlineData(2, 0, null)]
    public void The_chapter_outcome_follows_the_two_deaths(int jimmy, int madre, string? outcome)
    {
        var w = EndingWorld();
        if (jimmy >= 0)
            w.World.Prefs.SetInt("C1_T00_M0_KeyMuerteJimmy", jimmy);
        if (madre >= 0)
            w.World.Prefs.SetInt("C1_T00_M0_KeyMuerteMadre", madre);
        // Listing the keys before the call lets Except leave just those the call added. For jimmy
        // 2 and madre 0 nothing may be added.
        var before = w.World.Prefs.Entries.Select(e => e.Key).ToList();

        Assert.True(w.Call("Fin FinController.FinController1"));

        Assert.Equal(["hey"], w.Lines);
        var written = w.World.Prefs.Entries.Select(e => e.Key).Except(before).ToList();
        Assert.Equal(outcome is null ? [] : [outcome], written);
        if (outcome is not null)
            Assert.Equal(1, w.World.Prefs.GetInt(outcome));
    }

    [Fact]
    public void Outcomes_of_earlier_calls_stay()
    {
        var w = EndingWorld();
        var fin = w.Component<FinController>("Fin");
        fin.FinController1();
        w.World.Prefs.SetInt("C1_T00_M0_KeyMuerteMadre", 1);
        // The first call found neither death and set KeyEnd01; this one finds madre at 1 and sets
        // KeyEnd03 without clearing the earlier key.
        fin.FinController1();
        Assert.Equal(1, w.World.Prefs.GetInt("C1_T00_M0_KeyEnd01"));
        Assert.Equal(1, w.World.Prefs.GetInt("C1_T00_M0_KeyEnd03"));
    }
}
