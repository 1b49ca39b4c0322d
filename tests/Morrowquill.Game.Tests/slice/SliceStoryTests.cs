/*
 * Plays the story by tapping objects and reading lines, then checks the text shown, the bag's
 * slots, the preferences and the active scene. Start opens a run on a preference folder under the
 * temporary directory, FlatWithItems builds the usual three-item bag on top of it, and Leave moves
 * a run through a door. Most state passes between scenes in the preference store, so a second run
 * on the same subfolder continues the first. Open dialogue has to be read to its end with ReadAll
 * before the next object is tapped.
 */
using System.Numerics;
using Morrowquill.Game.Flow;
using Morrowquill.Game.Interaction;
using Morrowquill.Game.Tests.State;
using Morrowquill.Host.Prefs;
using Morrowquill.Host.UI;

namespace Morrowquill.Game.Tests.Slice;

/// <summary>
/// The story of the first part played headless through its puzzles: the three items picked up
/// in the flat, the sandwich that is used up on the dog, the card that does not fit the dog and
/// pays at the pharmacy and stays, the keys that fit nothing, the nap that records a sin, the
/// save in the phone box and the continue that brings the bag and the world back.
/// </summary>
[Collection(StaticState.Name)]
public sealed class SliceStoryTests : IDisposable
{
    /// <summary>
    /// Each of these names serves three ways: as the path of the object in the flat, as the text
    /// held in a bag slot, and as the preference key that drops to 0 once the item is picked up.
    /// </summary>
    private const string Bocata = "C1_T05_M0_Bocata";
    private const string Tarjeta = "C1_T03_M1_Tarjeta";
    private const string Llaves = "C1_T02_M0_Llaves";

    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees another's preferences.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("mq-slice-story-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// Runs given the same data name share one preference file. The continue test rebuilds the
    /// default path "game" by hand, so the two must stay equal.
    /// </summary>
    private SliceRun Start(string scene, string lang = "EN", string? back = null, bool newGame = true, string data = "game") =>
        SliceRun.In(Path.Combine(_data, data), scene, lang, back, newGame);

    /// <summary>A new game in the flat with the three items picked up and the morning's lines read.</summary>
    private SliceRun FlatWithItems(string lang = "EN")
    {
        var run = Start("C1_05", lang);
        // The opening lines must be gone first, or they would be read in place of the first
        // pickup's single line.
        run.ReadAll();
        // The order decides the slots: sandwich 0, card 1, keys 2. Tests that call UseSlot after
        // this helper depend on it.
        foreach (var item in new[] { Bocata, Tarjeta, Llaves })
        {
            run.Tap(item);
            Assert.Single(run.ReadAll());
            run.Step(2);
        }
        return run;
    }

    /// <summary>Goes through a door and waits for the next scene's fade to end.</summary>
    private static void Leave(SliceRun run, string door, string next)
    {
        run.Tap(door);
        run.StepSeconds(2.6f);
        Assert.Equal(next, run.World.ActiveSceneName);
    }

    /// <summary>
    /// Copies the slots, so the result is a snapshot. An empty slot holds the text "null", not a
    /// null reference.
    /// </summary>
    private static string[] Slots(SliceRun run) => [.. run.Inventory.inventory];

    /// <summary>
    /// Reads the override sprite because the button's own sprite is the empty-slot picture; null
    /// here means the slot shows no item.
    /// </summary>
    private static string? Icon(SliceRun run, int slot) => run.Inventory.InventoryButtons[slot]!.overrideSprite?.name;

    [Fact]
    public void The_flat_gives_three_items_into_the_first_slots_with_their_icons_and_they_stay_picked_up()
    {
        var run = FlatWithItems();

        Assert.Equal([Bocata, Tarjeta, Llaves, "null"], Slots(run).Take(4));
        Assert.Equal([Bocata, Tarjeta, Llaves, null], Enumerable.Range(0, 4).Select(i => Icon(run, i)));
        foreach (var item in new[] { Bocata, Tarjeta, Llaves })
        {
            // The default of 1 makes a missing key fail, so the pickup must really have written 0.
            Assert.Equal(0, run.Prefs.GetInt(item, 1));
            Assert.False(run.Shown(item));
        }

        // Out to the lane and back: the bag comes along, the items stay away from the flat.
        Leave(run, "Puerta", "C1_02");
        Assert.Equal([Bocata, Tarjeta, Llaves], Slots(run).Take(3));
        Leave(run, "PuertaCasa", "C1_05");
        Assert.Equal([Bocata, Tarjeta, Llaves], Slots(run).Take(3));
        Assert.All(new[] { Bocata, Tarjeta, Llaves }, item => Assert.False(run.Shown(item)));
        // This is the entry point for coming from the lane; a chapter start would place him at
        // (-36, 0, -30.6) instead.
        Assert.Equal(new Vector3(-31, 0, -31), run.John.Transform.Position);
        // The morning's lines are told once only.
        Assert.Null(run.Dialogue);
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void The_dog_blocks_the_square_until_the_sandwich_is_used_up_on_him_and_the_card_does_not_fit_him()
    {
        var run = FlatWithItems();
        Leave(run, "Puerta", "C1_02");
        var speakers = new Dictionary<string, string>();
        // Subscribed before the first tap because ReadAll returns only the texts; the speakers can
        // be had only while the lines are being shown.
        run.Story.LineShown += line => speakers[line.Text] = line.Speaker;

        run.Tap("Paso");
        Assert.Equal(["That dog won't let me through to the square."], run.ReadAll());
        Assert.Contains("no puede pasar", run.Lines);
        Assert.Equal("C1_02", run.World.ActiveSceneName);

        run.Tap("C1_T05_M0_Perro");
        Assert.Equal(3, run.ReadAll().Count);
        // The tap leaves the dog as the current object, and both slot uses below are tried on him
        // without tapping him again.
        Assert.Equal("C1_T05_M0_Perro", run.Prefs.GetString("ObjectActual"));

        // The card has 03 at characters 4 and 5 of its name against the dog's 05, so it is
        // refused; the sandwich in slot 0 has 05 as well.
        run.UseSlot(1);
        Assert.Equal(["No. That won't do anything."], run.ReadAll());
        Assert.Equal([Bocata, Tarjeta, Llaves], Slots(run).Take(3));
        // The bag must have closed by itself: UseSlot starts by tapping the bag button, which is
        // hidden while the panel is open.
        Assert.False(run.Shown("InventarioNew/Panel"));

        run.UseSlot(0);
        Assert.Equal(["Here, Bruno. Cheese. Yesterday's, but still.",
            "The dog swallows the sandwich in one bite, licks John's hand and trots off down the lane.",
            "The way to the square is clear."], run.ReadAll());
        // The narration is no one's line: it carries no speaker's name.
        Assert.Equal("", speakers["The way to the square is clear."]);
        Assert.Equal("John", speakers["Here, Bruno. Cheese. Yesterday's, but still."]);
        // The used slot turns to "null" in place; the card and keys do not move up.
        Assert.Equal(["null", Tarjeta, Llaves], Slots(run).Take(3));
        Assert.Null(Icon(run, 0));
        Assert.False(run.Shown("C1_T05_M0_Perro"));
        Assert.Equal(0, run.Prefs.GetInt("C1_T05_M0_Perro", 1));

        // The same hotspot that only gave a line before now changes the scene.
        run.Tap("Paso");
        run.StepSeconds(2.2f);
        Assert.Equal("C1_03", run.World.ActiveSceneName);
        Assert.Equal(new Vector3(-28, 0, -16), run.John.Transform.Position);

        // Back in the lane later, the dog is still gone.
        Leave(run, "Callejon", "C1_02");
        Assert.False(run.Shown("C1_T05_M0_Perro"));
        Assert.Equal(new Vector3(-28, 0, -19), run.John.Transform.Position);
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void At_the_pharmacy_the_keys_do_not_fit_the_card_pays_and_stays_and_the_gate_leads_on_to_the_lane_at_dusk()
    {
        var run = Start("C1_04", back: "C1_03");
        run.StepSeconds(1.2f);
        // Added directly, without the flat, so here the card is in slot 0 and the keys in slot 1.
        run.Inventory.AddItem(Tarjeta);
        run.Inventory.AddItem(Llaves);

        run.Tap("C1_T03_M0_Datafono");
        run.ReadAll();
        run.UseSlot(1);
        Assert.Equal(["I'm afraid that won't do, dear."], run.ReadAll());
        Assert.Equal([Tarjeta, Llaves], Slots(run).Take(2));

        run.UseSlot(0);
        var said = run.ReadAll();
        Assert.Equal("Beep. Beep. ...Beeeep. APPROVED.", said[0]);
        Assert.Equal("Across the bay, the lighthouse is lit. And someone has opened the steps down to the cliff path.", said[^1]);
        // The value is 1 where a picked-up item has 0: this object is to be shown, as the lane
        // confirms below. The default of -1 rules out a key never written.
        Assert.Equal(1, run.Prefs.GetInt("C1_T00_M0_Farmacia", -1));
        Assert.Equal([Tarjeta, Llaves], Slots(run).Take(2));
        Assert.Equal(Tarjeta, Icon(run, 0));

        // The story goes on: the lane comes up with the bag as it was and the steps to the cliff path.
        run.StepSeconds(2.5f);
        Assert.Equal("C1_02", run.World.ActiveSceneName);
        Assert.Equal([Tarjeta, Llaves], Slots(run).Take(2));
        Assert.True(run.Shown("C1_T00_M0_Farmacia"));
        // The scene is already active while the cover is still lifting, so the fade's full length
        // is stepped before its alpha is compared with exactly 0.
        run.StepSeconds(ScreenFade.UncoverSeconds);
        Assert.Equal(0f, run.World.Service<ScreenFade>().Alpha);
        Assert.Empty(run.Problems);
    }

    /// <summary>
    /// Each case gives the choice tapped, the value expected in Key_Pereza and the line that
    /// follows.
    /// </summary>
    [Theory]
    [InlineData("Just five more minutes...", 1, "...Five minutes became forty. I'd better hurry.")]
    [InlineData("No. Mum needs me.", 0, "Later, bed. Later.")]
    public void Lying_down_again_records_the_sin_of_sloth(string choice, int sin, string after)
    {
        var run = Start("C1_05");
        run.ReadAll();

        run.Tap("Cama");
        Assert.Equal(["My bed. Still warm."], run.ReadAll());
        // ReadAll stops at a menu without tapping it, so the question is still the current
        // dialogue.
        Assert.Equal("Lie down again?", run.Dialogue!.Text);
        run.Choose(choice);

        Assert.Equal([after], run.ReadAll());
        Assert.Equal(sin, run.Prefs.GetInt("Key_Pereza", -1));
        run.Step(2);
        Assert.True(run.John.GetComponent<Morrowquill.Game.Characters.Jjohncontroller2>().Enabled);
    }

    [Fact]
    public void The_phone_box_saves_and_a_continue_from_the_menu_brings_back_the_bag_and_the_world_as_saved()
    {
        var run = FlatWithItems();
        Leave(run, "Puerta", "C1_02");
        run.Tap("C1_T05_M0_Perro");
        run.ReadAll();
        run.UseSlot(0);
        run.ReadAll();
        run.Tap("Paso");
        run.StepSeconds(2.2f);

        run.Tap("Cabina");
        Assert.Equal(["I call Mum from the phone box. 'I'm on my way, Mum. Yes, I've eaten.'", "Game saved."], run.ReadAll());
        Assert.Equal("C1_03", run.Prefs.GetString("Escena_Actual"));
        Assert.Contains("Saved", run.Lines);
        // After the save the card is spent at the pharmacy; the saved game still holds it.
        Leave(run, "PuertaFarmacia", "C1_04");
        run.Tap("C1_T03_M0_Datafono");
        run.ReadAll();
        // The sandwich left a gap at slot 0, so the card is still in slot 1.
        run.UseSlot(1);
        run.ReadAll();
        run.StepSeconds(2.5f);
        Assert.Equal("C1_02", run.World.ActiveSceneName);
        run.World.Shutdown();

        // Uses the constructor and not Start, which would set the language, the new-game flag and
        // the previous scene. Here all of that has to come from the file the first run left.
        var next = new SliceRun(Path.Combine(_data, "game"), "Menu");
        Assert.True(next.Shown("Principal/BotonesEN/ContinueEN"));
        next.Tap("Principal/BotonesEN/ContinueEN");
        next.StepSeconds(1.2f);

        // The first run ended in C1_02, so arriving in C1_03 shows that the saved scene is the one
        // loaded.
        Assert.Equal("C1_03", next.World.ActiveSceneName);
        // Loading closes the gap: saved as "null", card, keys, the bag comes back as card, keys,
        // "null".
        Assert.Equal([Tarjeta, Llaves, "null"], Slots(next).Take(3));
        Assert.Equal([Tarjeta, Llaves], Enumerable.Range(0, 2).Select(i => Icon(next, i)));
        Assert.Equal(new Vector3(-28, 0, -12), next.John.Transform.Position);
        // The continue flag has been cleared by now; with a default of 1, a missing key would
        // fail.
        Assert.Equal(0, next.Prefs.GetInt("FromCont", 1));
        Leave(next, "Callejon", "C1_02");
        Assert.False(next.Shown("C1_T05_M0_Perro"));
        Assert.Empty(next.Problems);
    }

    /// <summary>
    /// The rows also cover three different slots: sandwich 0, card 1, keys 2.
    /// </summary>
    public static TheoryData<string, string, string> LabelLanguages => new()
    {
        { "EN", Tarjeta, "Bank card" },
        { "ES", Tarjeta, "Tarjeta del banco" },
        { "CN", Llaves, "钥匙" },
        { "PT", Bocata, "Sanduíche de queijo" },
        { "RS", Bocata, "Бутерброд с сыром" },
    };

    [Theory]
    [MemberData(nameof(LabelLanguages))]
    public void The_open_bag_names_the_item_under_the_pointer_in_the_players_language_above_its_slot(string lang, string item, string name)
    {
        var run = Start("C1_02", lang, back: "C1_05");
        run.StepSeconds(1.2f);
        run.Inventory.AddItem(Bocata);
        run.Inventory.AddItem(Tarjeta);
        run.Inventory.AddItem(Llaves);
        run.Tap("InventarioNew/BotonMochila");
        var slot = Array.IndexOf(Slots(run), item);
        var label = run.World.FindByPath("InventarioNew/Panel/Cartel/Nombre")!.GetComponent<Text>();
        var box = run.World.FindByPath("InventarioNew/Panel/Cartel")!.GetComponent<Image>();

        var at = run.PixelOf($"InventarioNew/Panel/{slot}");
        // Only moves the pointer, with no press, since a tap would use the item.
        run.World.Input.QueueMove(at.X, at.Y);
        run.Step(2);
        Assert.Equal(name, label.text);
        Assert.True(box.IsShown);
        var slotRect = run.World.FindByPath($"InventarioNew/Panel/{slot}")!.GetComponent<Button>().ScreenRect;
        var boxRect = box.ScreenRect;
        // Z and W of a screen rectangle are its width and height, so a slot at X 100 and 80 wide
        // has its centre at 140. Y grows downwards, so Y + W is the label's lower edge, which may
        // touch the slot's top but not pass it.
        Assert.Equal(slotRect.X + (slotRect.Z / 2), boxRect.X + (boxRect.Z / 2), 1);
        Assert.True(boxRect.Y + boxRect.W <= slotRect.Y, "the name covers its slot");

        // An empty slot, or the pointer off the slots, shows no name.
        var empty = run.PixelOf("InventarioNew/Panel/6");
        run.World.Input.QueueMove(empty.X, empty.Y);
        run.Step(2);
        Assert.False(box.IsShown);
        Assert.Equal("", label.text);
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void Leaving_for_the_in_game_menu_drops_the_bag_and_its_continue_restores_the_last_save()
    {
        var run = Start("C1_03", back: "C1_02");
        run.StepSeconds(1.2f);
        run.Inventory.AddItem(Tarjeta);
        run.Tap("Cabina");
        run.ReadAll();
        // Added after the save in the phone box, so the continue must lose it: the second slot is
        // expected to be "null" again.
        run.Inventory.AddItem(Llaves);

        run.Tap("BotonMenu");
        run.Step(2);
        Assert.Equal("MenuBkEN", run.World.ActiveSceneName);
        Assert.Null(run.World.TryFind("InventarioNew"));

        run.Tap("Continuar");
        run.StepSeconds(1.2f);
        Assert.Equal("C1_03", run.World.ActiveSceneName);
        Assert.Equal([Tarjeta, "null"], Slots(run).Take(2));
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void The_introduction_tells_its_lines_then_its_gate_opens_the_flat_where_the_new_game_begins()
    {
        var run = Start("CF_00", "ES");
        Assert.True(run.Shown("TextES/TituloES"));
        var said = run.ReadAll();
        Assert.Equal(5, said.Count);
        Assert.StartsWith("Morrowquill. Un pueblo", said[0], StringComparison.Ordinal);
        // John's dream: the player walks him towards the light, and the telephone wakes him.
        run.Tap(new System.Numerics.Vector2(640, 330));
        // The walk takes time before the line comes; ReadAll keeps stepping while a story block
        // runs, up to 600 frames per line.
        Assert.Equal(["Por la mañana, suena el teléfono."], run.ReadAll());
        run.StepSeconds(2f);

        Assert.Equal("C1_05", run.World.ActiveSceneName);
        Assert.Equal("CF_00", run.Prefs.GetString("EscenaBack"));
        Assert.Contains("inicializado", run.Lines);
        // The run started with this flag at 1, so 0 shows that the new game has been set up and
        // will not be set up again in the next scene.
        Assert.Equal(0, run.Prefs.GetInt("FromNew", 1));
        Assert.Equal(["Uf. Jueves.", "El contestador parpadea. Nadie me llama, salvo..."], run.ReadAll());
        Assert.Empty(run.Problems);
    }
}
