using System.Numerics;
using Morrowquill.Game.Tests.Slice;
using Morrowquill.Game.Tests.State;
using Morrowquill.Host.Navigation;

namespace Morrowquill.Game.Tests.Chapter2;

/// <summary>
/// Chapter 2 (Peter, the Drowned Sailor and the crypt under it) played headless from its first
/// location with the new-game table: every location in every language, Peter's doors, the whole
/// chapter through its puzzles and sins to the gate into chapter 3, and a save in the bar
/// continued from the menu.
/// </summary>
[Collection(StaticState.Name)]
public sealed class Chapter2Tests : IDisposable
{
    private static readonly string[] Languages = ["ES", "EN", "CN", "PT", "RS"];
    private static readonly string[] Locations = ["C2_25", "C2_26", "C2_27", "C2_28", "C2_31", "C2_30"];

    private const string Queso = "C2_T03_M0_Queso";
    private const string Cuchillo = "C2_T03_M1_Cuchillo";
    private const string Cuerda = "C2_T04_M0_Cuerda";
    private const string Cadena = "C2_T01_M0_Cadena";
    private const string Palanca = "C2_T16_M1_Palanca";
    private const string CD = "C2_T19_M0_CD";

    private readonly string _data = Directory.CreateTempSubdirectory("mq-chapter2-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private SliceRun NewGameIn(string scene, string lang = "EN", string? back = null, string data = "") =>
        SliceRun.In(Path.Combine(_data, data.Length > 0 ? data : Guid.NewGuid().ToString("N")), scene, lang, back);

    public static TheoryData<string, string> ScenesAndLanguages() => SliceRun.ScenesAndLanguages(Locations);

    [Theory]
    [MemberData(nameof(ScenesAndLanguages))]
    public void Each_location_loads_cleanly_in_each_language_and_shows_only_that_language(string scene, string lang)
    {
        // A new game starts the chapter in the bar, which sets the evening up; then the location.
        var run = NewGameIn("C2_25", lang);
        run.ReadAll();
        if (scene != "C2_25")
        {
            Assert.True(run.World.LoadSceneNow(scene), run.World.LastContentError?.Message);
            run.StepSeconds(2.5f);
            // The first visits tell their lines; read them so every block runs to its end.
            run.ReadAll();
        }

        Assert.Empty(run.Problems);
        foreach (var other in Languages)
            Assert.Equal(other == lang, run.Shown("Text" + other));
        Assert.True(run.Shown("InventarioNew/BotonMochila"));
    }

    // Previous scene, scene, where Peter stands and which way he faces (degrees about y).
    public static TheoryData<string?, string, Vector3, float> Entries => new()
    {
        { "C2_26", "C2_25", new Vector3(4, 0, -23), 180 },        // up from the kitchen into the bar
        { "Menu", "C2_25", new Vector3(8, 0, -28.5f), 0 },         // the start of the chapter, a continue
        { "C2_27", "C2_26", new Vector3(-34, 0, -23), 180 },       // up the cellar stairs into the kitchen
        { "C2_25", "C2_26", new Vector3(-28, 0, -27.5f), 0 },      // in from the bar
        { "C2_26", "C2_27", new Vector3(14.5f, 0, -30.5f), 0 },    // down the stairs
        { "C2_28", "C2_27", new Vector3(2.5f, 0, -20), 90 },       // out of the storeroom
        { "C2_30", "C2_27", new Vector3(3, 0, -24), 90 },          // out of the chapel door
        { "C2_31", "C2_27", new Vector3(13, 0, -28), 180 },        // out of the secret passage
        { "C2_27", "C2_28", new Vector3(4.5f, 0, -3.5f), 270 },
        { "C2_27", "C2_31", new Vector3(0, 0, -7.5f), 0 },
        { "C2_31", "C2_30", new Vector3(2.5f, 0, -2.5f), 330 },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Peter_enters_on_walkable_ground_in_view_of_the_camera(string? back, string scene, Vector3 at, float yaw)
    {
        var run = NewGameIn(scene, back: back);
        run.Step(2);

        run.AssertEnteredInView("Peter", at, yaw, top: 1.9f);
    }

    private static void Leave(SliceRun run, string door, string next)
    {
        run.Tap(door);
        run.StepSeconds(2.6f);
        Assert.Equal(next, run.World.ActiveSceneName);
        run.ReadAll();
    }

    private static void Use(SliceRun run, string item)
    {
        var slot = Array.IndexOf(run.Inventory.inventory, item);
        Assert.True(slot >= 0, $"{item} is not in the bag: {string.Join(", ", run.Inventory.inventory)}");
        run.UseSlot(slot);
    }

    private static string[] Bag(SliceRun run) => [.. run.Inventory.inventory.Where(i => i != "null")];

    /// <summary>Plays the bar: the till (greed), the CD into the jukebox, the save at the telephone.</summary>
    private static SliceRun PlayBar(SliceRun run)
    {
        Assert.Equal(3, run.ReadAll().Count);
        Assert.Equal(0, run.Prefs.GetInt("C2_T00_M0_Peter", 1));

        run.Tap("Caja");
        run.ReadAll();
        run.Choose("Take a couple of notes. She owes me overtime.");
        run.ReadAll();
        Assert.Equal(1, run.Prefs.GetInt("Key_Avaricia", 0));

        run.Tap("C2_T19_M0_CD");
        run.ReadAll();
        Assert.Equal([CD], Bag(run));
        run.Tap("C2_T30_M0_Gramola");
        Assert.Single(run.ReadAll());
        Use(run, CD);
        Assert.Equal(["Let's see if you'll swallow this...", "At last! Something that isn't about drowning."], run.ReadAll());
        Assert.Empty(Bag(run));
        Assert.Equal((0, 1), (run.Prefs.GetInt("C2_T19_M0_Musica1", 1), run.Prefs.GetInt("C2_T00_M0_Musica2", 0)));
        Assert.True(run.Shown("C2_T00_M0_Musica2"));
        Assert.False(run.Shown("C2_T19_M0_Musica1"));

        run.Tap("C2_T21_M0_Cabina");
        Assert.Equal("Game saved.", run.ReadAll().Last());
        Assert.Equal("C2_25", run.Prefs.GetString("Escena_Actual"));
        Assert.Contains("Saved", run.Lines);
        return run;
    }

    [Fact]
    public void The_chapter_plays_from_the_bar_to_the_gate_into_chapter_3_using_every_item_and_recording_three_sins()
    {
        var run = PlayBar(NewGameIn("C2_25"));

        // The kitchen: the cheese board gives the cheese and the knife; a taste is gluttony.
        Leave(run, "PuertaCocina", "C2_26");
        run.Tap("C2_T03_M0_Queso");
        run.ReadAll();
        run.Choose("Have a little taste. Just one. Well, three.");
        run.ReadAll();
        Assert.Equal(1, run.Prefs.GetInt("Key_Gula", 0));
        Assert.Equal([Queso, Cuchillo], Bag(run));

        // The cellar: Amelia is caught the first time Peter comes down, and the chain is nailed.
        Leave(run, "PuertaSotano", "C2_27");
        Assert.Equal((0, 1), (run.Prefs.GetInt("C2_T00_M0_AmeliaAntes", 1), run.Prefs.GetInt("C2_T00_M0_AmeliaTrampa", 0)));
        run.Tap("C2_T00_M0_AmeliaTrampa");
        Assert.Equal(3, run.ReadAll().Count);
        run.Tap("C2_T01_M0_Cadena");
        Assert.Equal(["The chain is nailed to the floor, and Amelia's foot is on the other end."], run.ReadAll());
        // The knife does not free her (only the rope does).
        run.Tap("C2_T00_M0_AmeliaTrampa");
        run.ReadAll();
        Use(run, Cuchillo);
        Assert.Equal(["That's no use down here."], run.ReadAll());
        Assert.Equal([Queso, Cuchillo], Bag(run));

        // The storeroom: the rat sits on the rope until the cheese baits the box trap.
        Leave(run, "PuertaAlmacen", "C2_28");
        run.Tap("C2_T05_M0_Caja");
        Assert.Equal(2, run.ReadAll().Count);
        run.Tap("C2_T05_M0_Caja/Cepo");
        run.ReadAll();
        Use(run, Queso);
        Assert.Equal(3, run.ReadAll().Count);
        Assert.Equal([Cuchillo], Bag(run));
        Assert.Equal((0, 0, 1), (run.Prefs.GetInt("C2_T05_M0_Caja", 1), run.Prefs.GetInt("C2_T05_M0_Pretrampa", 1), run.Prefs.GetInt("C2_T03_M0_Trampa", 0)));
        Assert.False(run.Shown("C2_T05_M0_Caja"));
        Assert.True(run.Shown("C2_T03_M0_Trampa"));
        run.Tap("C2_T04_M0_Cuerda");
        run.ReadAll();
        Use(run, Cuchillo);
        run.ReadAll();
        run.Tap("C2_T16_M1_Palanca");
        run.ReadAll();
        Assert.Equal([Cuerda, Cuchillo, Palanca], Bag(run));

        // Back in the cellar: the rope frees Amelia; talking about John can be envy.
        Leave(run, "PuertaPasillo", "C2_27");
        Assert.Equal(new Vector3(2.5f, 0, -20), run.John.Transform.Position);
        run.Tap("C2_T00_M0_AmeliaTrampa");
        run.ReadAll();
        Use(run, Cuerda);
        Assert.Equal(5, run.ReadAll().Count);
        Assert.Equal((0, 1), (run.Prefs.GetInt("C2_T00_M0_AmeliaTrampa", 1), run.Prefs.GetInt("C2_T00_M0_AmeliaDespues", 0)));
        run.Tap("C2_T00_M0_AmeliaDespues");
        run.ReadAll();
        run.Choose("Have you heard about John Ferrow and the lighthouse?");
        run.ReadAll();
        run.Choose("Always John. I spend my life down here and nobody writes songs about me.");
        run.ReadAll();
        Assert.Equal(1, run.Prefs.GetInt("Key_Envidia", 0));
        run.Tap("C2_T01_M0_Cadena");
        run.ReadAll();
        Assert.Contains(Cadena, Bag(run));
        run.Tap("C3_T00_M0_Puerta1B");
        Assert.Equal(["An old door with a cross on it. Bolted... from the other side."], run.ReadAll());

        // The secret wall gives way to the crowbar, which stays.
        run.Tap("C2_T00_M0_ParedSecreta");
        run.ReadAll();
        Use(run, Palanca);
        run.ReadAll();
        Assert.Equal((0, 1), (run.Prefs.GetInt("C2_T00_M0_ParedSecreta", 1), run.Prefs.GetInt("C2_T00_M0_Pasadizo", 0)));
        Leave(run, "C2_T00_M0_Pasadizo", "C2_31");

        // The passage: the mosaic opens and closes; the chain tied to the ring is the way down.
        run.Tap("Mosaico");
        run.ReadAll();
        Assert.True(run.Shown("SlidingTile_3by3"));
        run.Step(3);
        run.Tap("Salir");
        Assert.False(run.Shown("SlidingTile_3by3"));
        Assert.True(run.Shown("Player"));
        run.Tap("Pozo");
        run.ReadAll();
        Use(run, Cadena);
        run.ReadAll();
        Assert.Equal(1, run.Prefs.GetInt("C2_T02_M0_Escalera", 0));
        Leave(run, "C2_T02_M0_Escalera", "C2_30");

        // The crypt: three slabs on the wall, the fourth in the coffin under the lid.
        foreach (var rune in new[] { "RunaC", "RunaA", "RunaS" })
        {
            run.Tap(rune);
            run.Step(2);
        }
        Assert.False(run.Shown("Fuente"));
        run.Tap("C2_T16_M0_Ataud");
        run.ReadAll();
        Use(run, Palanca);
        run.ReadAll();
        Assert.Equal((0, 1), (run.Prefs.GetInt("C2_T16_M0_Ataud", 1), run.Prefs.GetInt("C2_T15_M0_RunaO", 0)));
        run.Tap("RunaO");
        Assert.Equal(["All four runes glow at once... and the slab sinks into the floor.",
            "There it is. The lighthouse's light doesn't come from the lighthouse. It comes from here."], run.ReadAll());
        foreach (var rune in new[] { "C", "A", "S", "O" })
            Assert.Equal(1, run.Prefs.GetInt("C2_T00_M0_ARuna" + rune, 0));
        Assert.True(run.Shown("Fuente"));

        // The bolt of the chapel door: CargaEscenaPeter then shows the open door.
        Assert.True(run.Shown("C3_T00_M0_Puerta1B"));
        run.Tap("C3_T00_M0_Puerta1B");
        run.ReadAll();
        Assert.Equal(0, run.Prefs.GetInt("C2_T00_M0_KeyB", 1));
        Assert.True(run.Shown("C3_T00_M0_Puerta1A"));
        Assert.False(run.Shown("C3_T00_M0_Puerta1B"));
        Assert.Empty(run.Problems);

        // The light: the end of the chapter, an interstitial at the break, then chapter 3.
        run.Tap("Fuente");
        var end = run.ReadAll();
        Assert.Equal("End of chapter two. Someone from the city is coming to ask questions.", end.Last());
        Assert.Contains(run.Lines, l => l.Contains("admob_inter_show", StringComparison.Ordinal) || l.Contains("objPublicidadManager", StringComparison.Ordinal));
        run.StepSeconds(1);
        Assert.Equal("C3_05", run.World.ActiveSceneName);
        foreach (var sin in new[] { "Gula", "Avaricia", "Envidia" })
            Assert.Equal(1, run.Prefs.GetInt("Key_" + sin, 0));
    }

    [Fact]
    public void A_save_in_the_bar_is_continued_from_the_menu_with_the_world_and_the_bag_as_saved()
    {
        var run = PlayBar(NewGameIn("C2_25", data: "game"));
        // After the save: into the kitchen for the cheese and the knife, which the save does not hold.
        Leave(run, "PuertaCocina", "C2_26");
        run.Tap("C2_T03_M0_Queso");
        run.ReadAll();
        run.Choose("Wrap it in a cloth and take it.");
        run.ReadAll();
        Assert.Equal(0, run.Prefs.GetInt("Key_Gula", 0));
        run.World.Shutdown();

        var next = new SliceRun(Path.Combine(_data, "game"), "Menu");
        next.Tap("Principal/BotonesEN/ContinueEN");
        next.StepSeconds(1.2f);
        Assert.Equal("C2_25", next.World.ActiveSceneName);
        next.StepSeconds(1.5f);
        Assert.Empty(Bag(next));
        Assert.Null(next.Dialogue);
        Assert.True(next.Shown("C2_T00_M0_Musica2"));
        Assert.False(next.Shown("C2_T19_M0_CD"));
        Assert.Equal(1, next.Prefs.GetInt("Key_Avaricia", 0));
        Leave(next, "PuertaCocina", "C2_26");
        Assert.True(next.Shown("C2_T03_M0_Queso"));
        Assert.Empty(next.Problems);
    }
}
