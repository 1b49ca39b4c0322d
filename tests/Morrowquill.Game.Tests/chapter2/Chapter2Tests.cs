using System.Numerics;
using Morrowquill.Game.Tests.Slice;
using Morrowquill.Game.Tests.State;
using Morrowquill.Host.Animation;
using Morrowquill.Host.Navigation;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.UI;

namespace Morrowquill.Game.Tests.Chapter2;

/// <summary>
/// Chapter 2 (Peter, the Drowned Sailor and the crypt under it) played headless from its first
/// location with the new-game table: every location in every language, Peter's doors, the whole
/// chapter through its puzzles and sins to the gate into chapter 3, the jukebox's song with the
/// sailor's dances, the lock of the cellar's first visit, the rubbing and its page, and a save in
/// the bar continued from the menu.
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
    private const string RunaA = "C2_T13_M0_RunaA";

    private readonly string _data = Directory.CreateTempSubdirectory("mq-chapter2-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private SliceRun NewGameIn(string scene, string lang = "EN", string? back = null, string data = "") =>
        SliceRun.In(Path.Combine(_data, data.Length > 0 ? data : Guid.NewGuid().ToString("N")), scene, lang, back);

    /// <summary>
    /// While the mosaic is up, every point of the view looks onto the board, its backing or the
    /// wall around it: nothing of the passage (Peter, its walls, floor and hotspots) shows past
    /// it, and no tap reaches the passage.
    /// </summary>
    private static void AssertTheBoardHidesThePassage(SliceRun run)
    {
        var camera = run.World.Physics.LiveCamera!;
        for (var y = 4; y < 720; y += 36)
        {
            for (var x = 4; x < 1280; x += 48)
            {
                Assert.True(run.World.Physics.Raycast(camera.ScreenPointToRay(new Vector2(x, y)), out var hit, camera.farClipPlane),
                    $"nothing at ({x}, {y}) with the board up");
                // The camera's own blockers (behind the menu button) sit in front of everything.
                Assert.True(hit.GameObject.Path.StartsWith("SlidingTile_3by3", StringComparison.Ordinal) ||
                    hit.GameObject.Path.StartsWith("Salir/", StringComparison.Ordinal) ||
                    hit.GameObject.Path.StartsWith("Camara/Bloqueo", StringComparison.Ordinal), $"{hit.GameObject.Path} shows at ({x}, {y}) with the board up");
            }
        }
    }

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
        Assert.Equal(["Let's see if you'll swallow this...", "At last! Something that isn't about drowning.",
            "Look at him go. Five dances to a song, like always."], run.ReadAll());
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
        // Her scream holds Peter in the cellar until he has gone to her.
        foreach (var door in new[] { "Escalera", "PuertaAlmacen" })
        {
            run.Tap(door);
            Assert.Equal(["She's screaming for help. I'm not going anywhere until I know what's wrong."], run.ReadAll());
            run.StepSeconds(2.6f);
            Assert.Equal("C2_27", run.World.ActiveSceneName);
        }
        Assert.Equal(1, run.Prefs.GetInt("Bloqueo", 0));
        run.Tap("C2_T00_M0_AmeliaTrampa");
        Assert.Equal(3, run.ReadAll().Count);
        Assert.Equal(0, run.Prefs.GetInt("Bloqueo", 1));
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

        // The passage: the slab of the rune A; the rubbing of the carving, kept as the picture.
        run.Tap(RunaA);
        Assert.Equal(2, run.ReadAll().Count);
        Assert.Contains(RunaA, Bag(run));
        Assert.Equal(0, run.Prefs.GetInt(RunaA, 1));
        TakeTheRubbing(run);

        // The mosaic opens and closes; the chain tied to the ring is the way down.
        run.Tap("Mosaico");
        run.ReadAll();
        Assert.True(run.Shown("SlidingTile_3by3"));
        run.Step(3);
        AssertTheBoardHidesThePassage(run);
        run.Tap("Salir");
        Assert.False(run.Shown("SlidingTile_3by3"));
        Assert.True(run.Shown("Player"));
        run.Tap("Pozo");
        run.ReadAll();
        Use(run, Cadena);
        run.ReadAll();
        Assert.Equal(1, run.Prefs.GetInt("C2_T02_M0_Escalera", 0));
        Leave(run, "C2_T02_M0_Escalera", "C2_30");

        // The crypt: Peter lands facing the chain; his lantern turns him to the room and goes with him.
        Assert.Equal(330, run.John.Transform.EulerAngles.Y, 1);
        Assert.Same(run.John.Transform, run.World.Find("Farol").Transform.Parent);

        // The rune C's slab is turned to the wall until the crowbar turns it round.
        run.Tap("RunaC/C2_T16_M0_RunaC");
        Assert.Contains("This slab is set back to front: smooth on this side. Whatever is carved, it faces the wall.", run.ReadAll());
        Use(run, Palanca);
        Assert.Contains("Out it comes... and round it goes. A C. There you are.", run.ReadAll());
        Assert.Equal(0, run.Prefs.GetInt("C2_T16_M0_RunaC", 1));
        Assert.Contains(Palanca, Bag(run));
        // The rune A's place is a hollow until its slab is set in it.
        run.Tap("RunaA/C2_T13_M0_CRunaA");
        run.ReadAll();
        Use(run, RunaA);
        Assert.Contains("It slides in like a tooth into its gum.", run.ReadAll());
        Assert.DoesNotContain(RunaA, Bag(run));
        foreach (var rune in new[] { "RunaC", "RunaS" })
        {
            run.Tap(rune);
            run.ReadAll();
        }
        Assert.False(run.Shown("Fuente"));
        // Walking up to the wall, Peter hears the slabs hum.
        run.StepSeconds(3);
        Assert.Contains("Ha entrado", run.Lines);
        Assert.Equal(["The slabs hum when I come close. Like a choir holding one note."], run.ReadAll());
        run.Tap("C2_T16_M0_Ataud");
        run.ReadAll();
        Use(run, Palanca);
        run.ReadAll();
        Assert.Equal((0, 1), (run.Prefs.GetInt("C2_T16_M0_Ataud", 1), run.Prefs.GetInt("C2_T15_M0_RunaO", 0)));
        run.Tap("RunaO");
        var open = run.ReadAll();
        Assert.Contains("All four runes glow at once... and the slab sinks into the floor.", open);
        Assert.Contains("There it is. The lighthouse's light doesn't come from the lighthouse. It comes from here.", open);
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

        // The light: it takes Peter, the end of the chapter, an interstitial at the break, then chapter 3.
        run.Tap("Fuente");
        var end = run.ReadUntil("The light closes around him like a hand. When it fades, Peter is no longer there.");
        Assert.Equal("Hello? Who are you?", end.Last());
        Assert.Null(run.World.FindByPath("PermanentesPeter"));
        Assert.Null(run.World.TryFindWithTag("Player"));
        end = run.ReadAll();
        Assert.Equal("End of chapter two. Someone from the city is coming to ask questions.", end.Last());
        Assert.Contains(run.Lines, l => l.Contains("admob_inter_show", StringComparison.Ordinal) || l.Contains("objPublicidadManager", StringComparison.Ordinal));
        run.StepSeconds(1);
        Assert.Equal("C3_05", run.World.ActiveSceneName);
        foreach (var sin in new[] { "Gula", "Avaricia", "Envidia" })
            Assert.Equal(1, run.Prefs.GetInt("Key_" + sin, 0));
    }

    /// <summary>
    /// The carving in the passage: the order-pad page comes up in front of a camera of its own
    /// with the pencil; a stroke drawn on it does not walk Peter; the camera button keeps the page
    /// (the capture, which a headless run skips) and the page goes, its strokes with it.
    /// </summary>
    private static void TakeTheRubbing(SliceRun run)
    {
        run.Tap("C2_T00_M0_Duvo1");
        Assert.Equal(2, run.ReadAll().Count);
        Assert.True(run.Shown("Calco"));
        Assert.False(run.Shown("Camara"));
        var peter = run.John.Transform.Position;
        run.World.Input.QueueMove(500, 300);
        run.World.Input.QueueButton(true);
        run.Step();
        run.World.Input.QueueMove(560, 330);
        run.Step(3);
        run.World.Input.QueueButton(false);
        run.Step(3);
        var stroke = run.World.Find("Trazo");
        Assert.Equal(peter, run.John.Transform.Position);

        run.Tap("GuardarCalco");
        Assert.Equal(["Four runes in a row: C, A, S, O. The C is cut back to front. There's a hole drawn where the A should be, and a coffin under the O."], run.ReadAll());
        Assert.Contains("capturado", run.Lines);
        Assert.Equal((0, 1), (run.Prefs.GetInt("C2_T00_M0_Duvo1", 1), run.Prefs.GetInt("C2_T00_M0_Duvo2", 0)));
        Assert.True(run.Shown("Camara"));
        Assert.False(run.Shown("Calco"));
        Assert.True(run.Shown("C2_T00_M0_Duvo2"));
        var seen = run.World.Physics.LiveCamera!.WorldToScreenPoint(stroke.Transform.Position);
        Assert.False(seen is { Z: > 0, X: >= 0 and < 1280, Y: >= 0 and < 720 }, $"a stroke of the page shows in the passage at {seen}");
        run.Tap("C2_T00_M0_Duvo2");
        Assert.Equal(["I've got it on paper, in my apron. The button with the page shows it to me."], run.ReadAll());
    }

    [Fact]
    public void The_jukebox_plays_forty_seconds_on_its_counter_while_the_sailor_dances_his_five_dances_in_turn()
    {
        var run = NewGameIn("C2_25");
        run.ReadAll();
        run.Tap("C2_T19_M0_CD");
        run.ReadAll();
        run.Tap("C2_T30_M0_Gramola");
        run.ReadAll();
        Assert.False(run.Shown("Cancion"));
        Use(run, CD);
        var sailor = run.World.Find("Marinero").GetComponent<Animator>();
        var counter = run.World.FindByPath("Cancion/Tiempo")!.GetComponent<Text>();
        run.ReadUntil("At last! Something that isn't about drowning.");
        var started = run.World.Time.Time;
        Assert.True(run.Shown("Cancion"));
        Assert.Equal("1", string.Concat("12345".Where(k => sailor.GetBool(k.ToString()))));
        while (run.Dialogue is not null)
            run.Tap(new Vector2(640, 300));

        // Dance k starts 8 (k - 1) seconds into the song; the counter shows the seconds left.
        var seen = new List<(string Dances, string Counter)>();
        foreach (var at in new[] { 4f, 12f, 20f, 28f, 36f })
        {
            run.StepSeconds(started + at - run.World.Time.Time);
            seen.Add((string.Concat("12345".Where(k => sailor.GetBool(k.ToString()))), counter.text));
        }
        Assert.Equal([("1", "00:35"), ("12", "00:27"), ("123", "00:19"), ("1234", "00:11"), ("12345", "00:03")], seen);
        // The last dance ends the song's show; the counter goes dark before it would go below zero.
        run.StepSeconds(4);
        Assert.Equal("Reposo", sailor.CurrentStateName);
        Assert.False(run.Shown("Cancion"));
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void The_rubbing_kept_in_the_passage_is_shown_again_in_the_crypt()
    {
        var run = NewGameIn("C2_25", data: "page");
        run.ReadAll();
        run.Prefs.SetInt("C2_T00_M0_Duvo2", 1);
        // The picture a window wrote when the page was kept.
        var picture = new Texture2D(16, 9);
        picture.SetPixel(3, 4, Color.Red);
        File.WriteAllBytes(Path.Combine(_data, "page", "Duvo.png"), PngCodec.Encode(picture));
        Assert.True(run.World.LoadSceneNow("C2_30"), run.World.LastContentError?.Message);
        run.StepSeconds(1.5f);

        Assert.False(run.Shown("PaginaCalco"));
        run.Tap("C2_T00_M0_Duvo2");
        Assert.True(run.Shown("PaginaCalco"));
        var shown = run.World.FindByPath("PaginaCalco/Imagen")!.GetComponent<RawImage>().texture!;
        Assert.Equal((16, 9, Color.Red), (shown.Width, shown.Height, shown.GetPixel(3, 4)));
        Assert.Equal(["My rubbing from the passage: C back to front, A in a hole, then S, and O under the coffin lid."], run.ReadAll());
        Assert.False(run.Shown("PaginaCalco"));
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void A_save_in_the_bar_is_continued_from_the_menu_with_the_world_and_the_bag_as_saved()
    {
        var run = PlayBar(NewGameIn("C2_25", data: "game"));
        // After the save: into the kitchen for the cheese and the knife, which the save does not hold.
        Leave(run, "PuertaCocina", "C2_26");
        run.Tap("C2_T03_M0_Queso");
        run.ReadAll();
        // While the choice is offered the bag stays shut: its strip would cover the choices.
        run.Tap("InventarioNew/BotonMochila");
        Assert.False(run.Shown("InventarioNew/Panel"));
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
