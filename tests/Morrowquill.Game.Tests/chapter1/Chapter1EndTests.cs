using Morrowquill.Game.Tests.Slice;
using Morrowquill.Game.Tests.State;

namespace Morrowquill.Game.Tests.Chapter1;

/// <summary>
/// Chapter 1 from the pharmacy to its end, played headless as a player plays it: the lane's
/// steps to the cliff path, Ellen who follows John, the keys on the lighthouse door, the rug, the
/// trapdoor, the chest and the stove on the ground floor, the circle of candles and the choices
/// in the lamp room, the outcome card and the gate into chapter 2.
/// </summary>
[Collection(StaticState.Name)]
public sealed class Chapter1EndTests : IDisposable
{
    private static void Arrive(SliceRun run, string scene) => Chapter1Play.Arrive(run, scene);

    private static void Use(SliceRun run, string item) => Chapter1Play.Use(run, item);

    private static List<string> TapAndRead(SliceRun run, string path) => Chapter1Play.TapAndRead(run, path);

    private const string Tarjeta = "C1_T03_M1_Tarjeta";
    private const string Llaves = "C1_T02_M0_Llaves";
    private const string Llave = "C1_T09_M0_Llave";
    private const string Vela = "C1_T17_M0_Vela";
    private const string Luz = "C1_T16_M1_Luz";

    private readonly string _data = Directory.CreateTempSubdirectory("mq-chapter1-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private SliceRun Start(string scene, string lang = "EN", string? back = null, string data = "game") =>
        SliceRun.In(Path.Combine(_data, data), scene, lang, back);

    [Fact]
    public void Without_the_flat_s_keys_the_steps_to_the_cliff_path_wait()
    {
        // The lighthouse door takes the keys and the cliff path has no way back: going down without
        // them would leave John stuck.
        var run = Start("C1_04", back: "C1_03");
        run.StepSeconds(1.2f);
        run.Inventory.AddItem(Tarjeta);
        run.Tap("C1_T03_M0_Datafono");
        run.ReadAll();
        Use(run, Tarjeta);
        run.ReadAll();
        Arrive(run, "C1_02");

        Assert.Equal(["My keys. I left them in the flat. No use going up there without them."], TapAndRead(run, "C1_T00_M0_Farmacia"));
        run.StepSeconds(2f);
        Assert.Equal("C1_02", run.World.ActiveSceneName);
    }

    /// <summary>From paying at the pharmacy to the lamp room with the five candles burning.</summary>
    private SliceRun ToTheThrone()
    {
        var run = Start("C1_04", back: "C1_03");
        run.StepSeconds(1.2f);
        run.Inventory.AddItem(Tarjeta);
        run.Inventory.AddItem(Llaves);
        // Picked up, as the flat's hook does it: the keys are no longer on their hook.
        run.Prefs.SetInt(Llaves, 0);
        run.Tap("C1_T03_M0_Datafono");
        run.ReadAll();
        Use(run, Tarjeta);
        var said = run.ReadAll();
        Assert.Contains("Across the bay, the lighthouse is lit. And someone has opened the steps down to the cliff path.", said);

        Arrive(run, "C1_02");
        Assert.True(run.Shown("C1_T00_M0_Farmacia"));
        TapAndRead(run, "C1_T00_M0_Farmacia");
        Arrive(run, "C1_19");
        // A boy at the lit door, gone a moment later.
        Assert.Equal("Gone. Straight through a door that's been locked for thirty years.", run.ReadAll().Last());

        TapAndRead(run, "C1_T00_M0_Madre/Hablar");
        Assert.True(run.Story.Flowcharts.Single(f => f.GameObject.Name == "Story").GetBooleanVariable("follow"));
        Assert.Equal(["Locked. Dad kept the lighthouse key on the same ring as the house keys."], TapAndRead(run, "C1_T02_M0_Faro"));
        Use(run, Llaves);
        run.ReadAll();
        Assert.DoesNotContain(Llaves, run.Inventory.inventory);
        Assert.Equal(["'Daniel Ferrow, 1984-1996. The sea keeps what it takes.' My brother.",
            "Dad carved it himself. He never came up this path again. Until tonight, nobody did.", "Game saved."], TapAndRead(run, "Lapida"));
        Assert.Equal("C1_19", run.Prefs.GetString("Escena_Actual"));
        run.Tap("C1_T02_M0_Faro");
        Arrive(run, "C1_06");

        Assert.False(run.Shown("C1_T00_M0_LuzTrono"), "the chapter's end waits for the lamp room");
        Assert.Equal(["I can't see a single step. Without a light I'll break my neck."], TapAndRead(run, "Escalera"));
        TapAndRead(run, "C1_T00_M0_AlfombraGo");
        TapAndRead(run, "C1_T00_M0_Trampilla");
        TapAndRead(run, Llave);
        Assert.Contains(Llave, run.Inventory.inventory);
        TapAndRead(run, "C1_T09_M0_Baul");
        Use(run, Llave);
        run.ReadAll();
        Assert.DoesNotContain(Llave, run.Inventory.inventory);
        Assert.Contains(Vela, run.Inventory.inventory);
        TapAndRead(run, "C1_T17_M0_Fuego");
        Use(run, Vela);
        run.ReadAll();
        run.Step(2);
        Assert.Contains(Luz, run.Inventory.inventory);
        Assert.DoesNotContain(Vela, run.Inventory.inventory);
        run.Tap("Escalera");
        Arrive(run, "C1_08");

        for (var i = 1; i <= 5; i++)
        {
            if (i == 3)
            {
                run.Tap("C1_T16_M0_VelaTrono");
                run.ReadAll();
                Use(run, Luz);
                Assert.Equal(["The circle first, Johnny."], run.ReadAll());
            }
            TapAndRead(run, $"C1_T16_M0_VelaO{i}");
            Use(run, Luz);
            run.ReadAll();
            run.Step(2);
            Assert.True(run.Shown($"C1_T00_M0_LuzO{i}"));
        }
        Assert.Contains(Luz, run.Inventory.inventory);
        TapAndRead(run, "C1_T16_M0_VelaTrono");
        Use(run, Luz);
        run.ReadAll();
        return run;
    }

    [Fact]
    public void The_steps_to_the_cliff_path_stay_away_from_the_lane_until_the_pills_are_paid_for()
    {
        var run = Start("C1_02", back: "C1_05");
        run.StepSeconds(2);
        Assert.False(run.Shown("C1_T00_M0_Farmacia"));
        Assert.Equal(0, run.Prefs.GetInt("C1_T00_M0_Farmacia", -1));
        Assert.Empty(run.Problems);
    }

    public static TheoryData<string, string, string> Locations()
    {
        var data = new TheoryData<string, string, string>();
        var places = new Dictionary<string, string>
        {
            ["C1_19"] = "The Cliff Path", ["C1_06"] = "The Lighthouse: Ground Floor", ["C1_08"] = "The Lighthouse: Lamp Room", ["C1_11"] = "End of Chapter 1",
        };
        foreach (var (scene, english) in places)
            foreach (var lang in new[] { "ES", "EN", "CN", "PT", "RS" })
                data.Add(scene, lang, english);
        return data;
    }

    [Theory]
    [MemberData(nameof(Locations))]
    public void Every_new_location_loads_cleanly_in_each_language_showing_only_that_language(string scene, string lang, string english)
    {
        var run = Start(scene, lang, data: scene + lang);
        run.StepSeconds(4);
        Assert.Empty(run.Problems);
        foreach (var other in new[] { "ES", "EN", "CN", "PT", "RS" })
            Assert.Equal(other == lang, run.Shown("Text" + other));
        var title = run.World.FindByPath("Text" + lang)!.GetComponentsInChildren<Morrowquill.Host.UI.Text>()[0].text;
        Assert.False(string.IsNullOrWhiteSpace(title));
        Assert.Equal(lang == "EN", title == english);
        if (scene == "C1_19")
        {
            // Arriving while the door is still locked, John glimpses the boy going in.
            Assert.NotNull(run.Dialogue);
            Assert.Equal(3, run.ReadAll().Count);
        }
        if (scene != "C1_11")
        {
            // A new game puts the lighthouse's things in their first state: nothing of the chapter's end shows yet.
            Assert.True(run.World.FindWithTag("Player").ActiveInHierarchy);
            Assert.Equal(0, run.Prefs.GetInt("C1_T00_M0_LuzTrono", -1));
            Assert.Null(run.Dialogue);
        }
    }

    /// <summary>The chapter's gate asks for chapter 2's first scene: it loads, or, while that
    /// chapter is not written yet, the request is the only problem of the whole run.</summary>
    private static void GateIntoChapter2(SliceRun run)
    {
        if (File.Exists(Path.Combine(SliceRun.ContentRoot, "scenes", "C2_25.yaml")))
        {
            Assert.Equal("C2_25", run.World.ActiveSceneName);
            Assert.Empty(run.Problems);
            return;
        }
        Assert.NotEmpty(run.Problems);
        Assert.All(run.Problems, p => Assert.Equal("error: LoadScene: no scene named \"C2_25\"; the current scene stays", p));
    }

    public static TheoryData<string, string, int, int, string, int> Outcomes => new()
    {
        { "Hold her back.", "Blow out the chair's candle.", 0, 0, "C1_T00_M0_KeyEnd01", 0 },
        { "Hold her back.", "Smash the lens!", 1, 0, "C1_T00_M0_KeyEnd02", 1 },
        { "Let her go to the light.", "Blow out the chair's candle.", 0, 1, "C1_T00_M0_KeyEnd03", 0 },
        { "Let her go to the light.", "Smash the lens!", 1, 1, "C1_T00_M0_KeyEnd04", 1 },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_lamp_room_choices_decide_who_lives_and_the_chapter_ends_at_the_gate_into_chapter_2(
        string mum, string rage, int jimmyDies, int mumDies, string outcome, int wrath)
    {
        var run = ToTheThrone();
        run.Choose(mum);
        run.ReadAll();
        run.Choose(rage);
        Assert.Equal("It's over. Let's get out of here.", run.ReadAll().Last());

        Assert.Equal(jimmyDies, run.Prefs.GetInt("C1_T00_M0_KeyMuerteJimmy", -1));
        Assert.Equal(mumDies, run.Prefs.GetInt("C1_T00_M0_KeyMuerteMadre", -1));
        foreach (var end in new[] { "C1_T00_M0_KeyEnd01", "C1_T00_M0_KeyEnd02", "C1_T00_M0_KeyEnd03", "C1_T00_M0_KeyEnd04" })
            Assert.Equal(end == outcome ? 1 : 0, run.Prefs.GetInt(end, -1));
        Assert.Equal(wrath, run.Prefs.GetInt("Key_Ira", -1));

        run.Tap("Escalera");
        Arrive(run, "C1_06");
        Assert.Equal(jimmyDies == 0, run.Shown("C1_T00_M0_LuzTrono/C1_T00_M0_Jimmy"));
        Assert.Equal(mumDies == 0, run.World.TryFind("C1_T07_M0_MadreJ")?.ActiveInHierarchy ?? false);
        run.ReadAll();
        Arrive(run, "C1_11");
        foreach (var end in new[] { "C1_T00_M0_KeyEnd01", "C1_T00_M0_KeyEnd02", "C1_T00_M0_KeyEnd03", "C1_T00_M0_KeyEnd04" })
            Assert.Equal(end == outcome, run.Shown("Tarjeta/" + end));
        Assert.Equal(1, run.Prefs.GetInt("C1_T00_M0_PlayerV", -1));
        Assert.Equal("I want to see it from the end of the jetty. In daylight.", run.ReadAll().Last());
        run.Tap("FinalEmbarcadero");
        Chapter1Play.WaitForLine(run);
        Assert.Equal("To be continued in Chapter 2: Peter.", run.ReadAll().Last());
        run.StepSeconds(3);
        GateIntoChapter2(run);
        // John's bag went with him: Peter starts with his own, holding nothing of John's.
        Assert.DoesNotContain(Luz, run.Inventory.inventory);
    }
}
