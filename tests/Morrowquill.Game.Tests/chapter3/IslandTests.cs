using System.Numerics;
using Morrowquill.Game.Interaction;
using Morrowquill.Game.Tests.Slice;
using Morrowquill.Game.Tests.State;
using Morrowquill.Host.Physics;
using Morrowquill.Host.UI;

namespace Morrowquill.Game.Tests.Chapter3;

/// <summary>
/// The lighthouse island (C3_11) played headless: the spell of three offerings before the shadow
/// (found about the jetty, laid during one visit), the shooting it opens, Mark's letter with the
/// pen the game draws, and the island's wind carried into the ending until its card shows.
/// </summary>
[Collection(StaticState.Name)]
public sealed class IslandTests : IDisposable
{
    private const string Pistola = "C3_T07_M1_Pistola";
    private const string Calavera = "C3_T25_M1_Calavera";
    private const string Frasco = "C3_T22_M0_Frasco";
    private const string FrascoLleno = "C3_T27_M1_FrascoLleno";
    private const string Cristal = "C3_T23_M1_Cristal";
    private static readonly string[] SpellKeys = ["C3_T25_M0_Esqueleto", "C3_T27_M0_Tubo", "C3_T23_M0_Gema"];

    private readonly string _data = Directory.CreateTempSubdirectory("mq-island-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>The island after a new game, with Mark's pistol in the bag (slot 0), the arrival read.</summary>
    private SliceRun Island(string lang = "EN")
    {
        var run = SliceRun.In(_data, "C3_11", lang);
        run.Inventory.AddItem(Pistola);
        run.StepSeconds(1.5f);
        run.ReadAll();
        return run;
    }

    private static int Slot(SliceRun run, string item) => Array.IndexOf(run.Inventory.inventory, item);

    private static void Use(SliceRun run, string hotspot, string item)
    {
        run.Tap(hotspot);
        run.ReadAll();
        run.UseSlot(Slot(run, item));
        run.ReadAll();
    }

    /// <summary>Walks Mark to a point of the jetty by tapping the floor there, and waits until he stands still.</summary>
    private static void WalkTo(SliceRun run, Vector3 floor)
    {
        var p = run.World.Physics.LiveCamera!.WorldToScreenPoint(floor);
        run.Tap(new Vector2(p.X, p.Y));
        run.StepSeconds(6);
    }

    private static void PickUpTheOfferings(SliceRun run)
    {
        run.Tap(Calavera);
        run.ReadAll();
        run.Tap(Frasco);
        run.ReadAll();
        run.Tap(Cristal);
        run.ReadAll();
        Use(run, "C3_T22_M0_Orilla", Frasco);
    }

    private static void LayTheOfferings(SliceRun run)
    {
        Use(run, "Altar/C3_T25_M0_Esqueleto", Calavera);
        Use(run, "Altar/C3_T27_M0_Tubo", FrascoLleno);
        Use(run, "Altar/C3_T23_M0_Gema", Cristal);
    }

    [Fact]
    public void The_shadow_takes_no_shot_until_the_eye_has_seen_all_three_offerings_laid_in_one_visit()
    {
        var run = Island();
        Assert.All(SpellKeys, k => Assert.Equal(0, run.Prefs.GetInt(k, -1)));

        // The pistol on the shadow: only mist in the sight, and a look towards the altar.
        Use(run, "C3_T07_M0_Sombra", Pistola);
        Assert.False(run.Shown("Faroles"));
        Assert.True(run.Shown("Velo/Niebla"));

        // The eye, shut, reads its riddle out; asked with nothing laid, the spell logs three zeros.
        run.Tap("Altar/C3_T00_M0_Ojo");
        var riddle = run.ReadAll();
        Assert.Contains(riddle, l => l.Contains("A bone from the sea", StringComparison.Ordinal));
        Assert.Equal(["Esqueleto 0", "Tubo 0", "Gema 0"], run.Take().Where(l => l is "Esqueleto 0" or "Tubo 0" or "Gema 0"));

        // The red glass glints only while Mark stands near it.
        const string Glint = Cristal + "/ZonaCristal/Destello";
        Assert.False(run.Shown(Glint));
        WalkTo(run, new Vector3(-2.0f, 0, -1.2f));
        Assert.True(run.Shown(Glint));
        WalkTo(run, new Vector3(0.5f, 0, -5));
        Assert.False(run.Shown(Glint));
        WalkTo(run, new Vector3(-2.0f, 0, -1.2f));
        // Picked up, the glass takes its glint with it, though Mark still stands there.
        PickUpTheOfferings(run);
        Assert.False(run.Shown(Glint));
        Assert.Equal(-1, Slot(run, Frasco));
        Assert.True(Slot(run, FrascoLleno) >= 0);

        // Two of three, then away on the launch and back: the bowls are empty again, the bag is not.
        Use(run, "Altar/C3_T25_M0_Esqueleto", Calavera);
        Use(run, "Altar/C3_T27_M0_Tubo", FrascoLleno);
        run.Tap("Altar/C3_T00_M0_Ojo");
        run.ReadAll();
        Assert.False(run.Shown("Altar/Ojo/Luz"));
        run.Tap("C3_T08_M0_BarcoB");
        run.StepSeconds(2);
        Assert.Equal("C3_07", run.World.ActiveSceneName);
        Assert.True(run.World.LoadSceneNow("C3_11"));
        run.StepSeconds(1.5f);
        run.ReadAll();
        Assert.All(SpellKeys, k => Assert.Equal(0, run.Prefs.GetInt(k, -1)));
        Assert.False(run.Shown("Altar/Cuencos/Cuenco1/Ofrenda"));
        Assert.All([Pistola, Calavera, FrascoLleno, Cristal], item => Assert.True(Slot(run, item) >= 0, item));
        Assert.False(run.Shown(Cristal) || run.Shown(Calavera) || run.Shown(Frasco));

        // All three this time: the eye opens (its light shows), the veil goes for good, the lanterns take shots.
        LayTheOfferings(run);
        Assert.All(SpellKeys, k => Assert.Equal(1, run.Prefs.GetInt(k, -1)));
        run.Tap("Altar/C3_T00_M0_Ojo");
        var spell = run.ReadAll();
        Assert.Contains(spell, l => l.StartsWith("The eye opens.", StringComparison.Ordinal));
        Assert.True(run.Shown("Altar/Ojo/Luz"));
        Assert.False(run.Shown("Velo/Niebla"));
        Assert.Empty(run.Problems);

        Use(run, "C3_T07_M0_Sombra", Pistola);
        Assert.True(run.Shown("Faroles"));
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void The_letter_is_written_with_the_pen_the_game_draws_and_the_island_wind_lasts_into_the_ending_until_its_card()
    {
        var run = Island();
        PickUpTheOfferings(run);
        LayTheOfferings(run);
        run.Tap("Altar/C3_T00_M0_Ojo");
        run.ReadAll();
        Use(run, "C3_T07_M0_Sombra", Pistola);
        run.ReadAll();

        // The shooting: the sight is the pointer from the draw to the last lantern, and a shot
        // never walks Mark towards the shadow.
        var cursor = run.World.Service<Cursor>();
        run.StepSeconds(6);
        var stands = run.John.Transform.Position;
        foreach (var farol in (string[])["Faroles/Farol1", "Faroles/Farol2", "Faroles/Farol3"])
        {
            Assert.Equal("puzzles/mira", cursor.Sprite?.name);
            run.Tap(farol);
            run.Step(20);
            Assert.True(Vector3.Distance(stands, run.John.Transform.Position) < 0.01f, $"Mark walked to {run.John.Transform.Position}");
        }
        run.StepSeconds(1);
        run.ReadAll();

        // The sheet: the system pointer hidden, the pen drawn by the game.
        var pen = run.Component<customCursor>("Carta");
        Assert.True(run.Shown("Carta"));
        Assert.True(pen.Enabled);
        Assert.False(cursor.visible);
        run.Tap("Carta/Campo");
        run.World.Input.QueueText('H');
        run.World.Input.QueueText('i');
        run.Step();
        run.Tap("Carta/Enviar");
        Assert.False(pen.Enabled);
        Assert.True(cursor.visible);
        Assert.Equal("Hi", run.Prefs.GetString("MensajeTony", ""));

        // The reckoning: the island's wind is kept across the load, alone, until the ending's card.
        run.ReadAll();
        run.StepSeconds(4);
        Assert.Equal("FinBueno", run.World.ActiveSceneName);
        Assert.Single(run.World.AllObjects(), o => o.Name == "PermanentesMark");
        Assert.Equal("c3/seguir", cursor.Sprite?.name);
        run.ReadUntil("Thank you for playing Morrowquill.");
        Assert.True(run.Shown("Tarjeta"));
        Assert.DoesNotContain(run.World.AllObjects(), o => o.Name == "PermanentesMark");
        Assert.Equal("Hi Yours sincerely: Mark", run.Component<Text>("Tarjeta/Carta").text);
        Assert.Empty(run.Problems);
    }

    [Theory]
    [InlineData("FinBueno")]
    [InlineData("FinMalo")]
    public void An_ending_started_without_the_island_shows_the_go_on_pointer_and_ends_cleanly(string ending)
    {
        var run = SliceRun.In(_data, ending);
        run.ReadUntil("Thank you for playing Morrowquill.");
        Assert.True(run.Shown("Tarjeta"));
        Assert.Equal("c3/seguir", run.World.Service<Cursor>().Sprite?.name);
        Assert.Empty(run.Problems);
    }
}
