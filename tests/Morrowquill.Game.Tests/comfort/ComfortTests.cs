/*
 * Plays the pause overlay, the item held on the pointer and the hotspot name labels in real
 * locations, through the same input a player would give. Start opens a SliceRun with its own save
 * folder and seeded prefs; a test then waits for the scene to settle, reads away the opening lines
 * where there are some, and taps or presses keys. Results are read from the running world: the
 * dialogue, the prefs, the cursor, the held item and the texts on screen. Most tests close by
 * checking that the run logged no problems.
 */
using System.Numerics;
using Morrowquill.Game.Comfort;
using Morrowquill.Game.Tests.Slice;
using Morrowquill.Game.Tests.State;
using Morrowquill.Host.Input;
using Morrowquill.Host.UI;

namespace Morrowquill.Game.Tests.Comfort;

/// <summary>The pause overlay and the item held on the pointer, played on the game's own locations.</summary>
[Collection(StaticState.Name)]
public sealed class ComfortTests : IDisposable
{
    /// <summary>
    /// The same id serves as the inventory entry, the held item and the name of the cursor's
    /// sprite.
    /// </summary>
    private const string Tarjeta = "C1_T03_M1_Tarjeta";
    private const string Llaves = "C1_T02_M0_Llaves";

    private readonly string _data = Directory.CreateTempSubdirectory("mq-comfort-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// A new folder for each call lets one test open two runs side by side without sharing a save.
    /// The prefs choose the language and the scene the player is said to come from.
    /// </summary>
    private SliceRun Start(string scene, string back, string lang = "EN") =>
        new(Path.Combine(_data, Guid.NewGuid().ToString("N")), scene, p =>
        {
            p.SetString("Idioma", lang);
            p.SetInt("FromNew", 1);
            p.SetString("EscenaBack", back);
        });

    private static void Press(SliceRun run, KeyCode key)
    {
        run.World.Input.QueueKeyPress(key);
        // Two frames, so that what the key opens or closes is in place before the next assertion.
        run.Step(2);
    }

    /// <summary>
    /// All prefs as one text, so a single comparison notices a change to any of them.
    /// </summary>
    private static string Prefs(SliceRun run) => run.Prefs.Format();

    [Fact]
    public void Escape_pauses_a_walk_under_the_overlay_and_resume_gives_the_location_back_as_it_was()
    {
        var run = Start("C1_03", "C1_02");
        run.StepSeconds(1.5f);
        run.Tap(new Vector2(700, 560));
        // Only a few frames, so that he is still on his way when the pause comes.
        run.Step(5);

        Press(run, KeyCode.Escape);
        Assert.True(run.Shown(MenuPausa.OverlayName));
        // Position and prefs are taken together once the overlay is up; the comparison after the
        // pause covers both.
        var before = (run.John.Transform.Position, Prefs(run));
        Assert.Equal(["Resume", "Settings", "Load last save", "Main menu", "Quit"], Labels(run));
        // Nothing behind the overlay moves or answers a tap while it shows.
        run.Tap(new Vector2(640, 100));
        run.StepSeconds(2f);
        Assert.Equal(before, (run.John.Transform.Position, Prefs(run)));
        Assert.Null(run.Dialogue);

        // The first option is focused: Enter resumes, and the walk goes on.
        Press(run, KeyCode.Return);
        Assert.Null(run.World.TryFind(MenuPausa.OverlayName));
        Assert.Equal(1f, run.World.Time.TimeScale);
        Assert.Equal(before.Item2, Prefs(run));
        run.Step(10);
        // He moves again without a new tap, so the destination has outlived the pause.
        Assert.NotEqual(before.Item1, run.John.Transform.Position);
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void Main_menu_asks_first_escape_backs_out_and_yes_goes_to_the_menu()
    {
        var run = Start("C1_03", "C1_02");
        run.StepSeconds(1.5f);
        Press(run, KeyCode.Escape);
        run.Tap(OptionCenter(run, "Main menu"));
        Assert.Equal(["Yes", "No"], Labels(run));
        Assert.Contains("lost", run.World.FindByPath($"{MenuPausa.OverlayName}/Question")!.GetComponent<Text>().text);
        // Escape backs out of the question to the list; No does the same.
        Press(run, KeyCode.Escape);
        // Five options again means the list is back in place of the two answers.
        Assert.Equal(5, Labels(run).Count);
        run.Tap(OptionCenter(run, "Main menu"));
        run.Tap(OptionCenter(run, "Yes"));
        run.StepSeconds(0.5f);
        Assert.Equal("Menu", run.World.ActiveSceneName);
        // Leaving by way of the menu has to set time going again, just as Resume does, or the menu
        // would stand still.
        Assert.Equal(1f, run.World.Time.TimeScale);
        Assert.Empty(run.Problems);
    }

    [Theory]
    // A hotspot that answers at once, and one that John walks up to first.
    [InlineData("C1_04", "C1_03", "C1_T03_M0_Datafono", "I'm afraid that won't do, dear.")]
    [InlineData("C1_05", "Menu", "Guitarra", null)]
    public void An_item_held_on_the_pointer_and_tapped_on_a_hotspot_gets_the_story_answer_of_hotspot_then_item(string scene, string back, string hotspot, string? answer)
    {
        // Hotspot first, then the item: the way of the bag.
        var first = Start(scene, back);
        first.StepSeconds(1.2f);
        // Opening lines are read away first, so that the tap lands on the hotspot and not on a
        // dialogue.
        first.ReadAll();
        first.Inventory.AddItem(Llaves);
        first.Tap(hotspot);
        var hotspotThenItem = ReadAfterWalk(first);
        // Kept as a number because the same list grows below.
        var hotspotAlone = hotspotThenItem.Count;
        first.UseSlot(0);
        hotspotThenItem.AddRange(first.ReadAll());
        // Without this the two orders could match simply because the item was never tried in
        // either.
        Assert.True(hotspotThenItem.Count > hotspotAlone, "the item was not tried on " + hotspot);

        // The item first, held on the pointer with its icon as the cursor, then the hotspot.
        var held = Start(scene, back);
        held.StepSeconds(1.2f);
        held.ReadAll();
        held.Inventory.AddItem(Llaves);
        held.UseSlot(0);
        // Taking an item in hand with no hotspot chosen must not make anyone speak.
        Assert.Null(held.Dialogue);
        Assert.Equal(Llaves, held.World.Service<HeldItem>().Item);
        Assert.Equal(Llaves, held.World.Service<Cursor>().Sprite?.name);
        held.Tap(hotspot);
        var itemThenHotspot = ReadAfterWalk(held);

        // The whole sequence has to match, the hotspot's own lines first and then those for the
        // item.
        Assert.Equal(hotspotThenItem, itemThenHotspot);
        // A case without a fixed answer checks only that both orders agree.
        if (answer is not null)
            Assert.Contains(answer, itemThenHotspot);
        // The item leaves the pointer once it has been tried.
        Assert.Equal("", held.World.Service<HeldItem>().Item);
        Assert.Empty(first.Problems);
        Assert.Empty(held.Problems);
    }

    // Steps while the character walks up to a hotspot, then reads what it says.
    private static List<string> ReadAfterWalk(SliceRun run)
    {
        // Ends when a line appears, when no hotspot is being walked to, or after 300 frames. For a
        // hotspot that answers at once it does not step at all.
        for (var i = 0; i < 300 && run.Dialogue is null && run.World.FindObjectsOfType<AcercarseHotspot>().Any(a => a.Walking); i++)
            run.Step();
        return run.ReadAll();
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("right")]
    [InlineData("slot")]
    public void A_held_item_goes_back_with_escape_a_right_click_or_its_slot_and_escape_then_does_not_pause(string how)
    {
        var run = Start("C1_04", "C1_03");
        run.StepSeconds(1.2f);
        run.Inventory.AddItem(Tarjeta);
        run.UseSlot(0);
        Assert.Equal(Tarjeta, run.World.Service<HeldItem>().Item);

        switch (how)
        {
            case "escape":
                Press(run, KeyCode.Escape);
                break;
            case "right":
                // Right click has its own queue call; like Press, it is given two frames.
                run.World.Input.QueueSecondaryPress();
                run.Step(2);
                break;
            default:
                run.Tap("InventarioNew/Panel/0");
                break;
        }

        Assert.Equal("", run.World.Service<HeldItem>().Item);
        // Matters most for Escape: the key is spent on putting the item back, so the overlay must
        // not open as well.
        Assert.Null(run.World.TryFind(MenuPausa.OverlayName));
        Assert.NotEqual(Tarjeta, run.World.Service<Cursor>().Sprite?.name);
        // Putting it back must not lose it: it is still first in the bag.
        Assert.Equal([Tarjeta], run.Inventory.inventory.Take(1));
        Assert.Null(run.Dialogue);
    }

    [Fact]
    public void A_hotspot_is_named_beside_the_cursor_and_a_held_tab_names_every_hotspot_of_the_place()
    {
        var run = Start("C1_03", "C1_02", lang: "RS");
        run.StepSeconds(1.5f);
        var at = run.PixelOf("Cabina");
        // Only moves the pointer, with no press, so the name comes from hovering.
        run.World.Input.QueueMove(at.X, at.Y);
        run.Step(2);
        Assert.Equal(["Телефонная будка"], NamesShown(run));

        // The key stays down until the matching call with false, so the names remain while frames
        // pass.
        run.World.Input.QueueKey(KeyCode.Tab, true);
        run.Step(2);
        var names = NamesShown(run);
        // Both sides are sorted, as the order in which the labels are created is of no interest.
        // Revealed names carry a bullet, the hovered one above does not.
        Assert.Equal(new[] { "• Телефонная будка", "• Фонтан", "• Часовая башня", "• Трэвис", "• Аптека Квилла", "• Маячный переулок" }.Order(), names.Order());
        run.World.Input.QueueKey(KeyCode.Tab, false);
        run.Step(2);
        // The pointer has not moved, so letting go of Tab brings the single name back.
        Assert.Equal(["Телефонная будка"], NamesShown(run));
        Assert.Empty(run.Problems);
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("CN")]
    public void Revealed_names_in_the_flat_never_cover_each_other_and_each_box_fits_its_name(string lang)
    {
        // The answering machine and the bank card sit side by side on the desk.
        var run = Start("C1_05", "Menu", lang: lang);
        run.StepSeconds(1.2f);
        run.ReadAll();
        // Space reveals the names just as Tab does in the test above.
        run.World.Input.QueueKey(KeyCode.Space, true);
        run.Step(2);
        var boxes = run.World.FindObjectsOfType<Image>()
            .Where(i => i.IsShown && i.GameObject.Transform.Parent?.GameObject.Name == EtiquetasHotspots.RootName)
            .Select(i => (i.rect, Text: i.GameObject.Transform.GetChild(0).GameObject.GetComponent<Text>().text))
            .ToList();
        // Makes sure there is something to compare, since the loops below would pass on an empty
        // list.
        Assert.True(boxes.Count >= 8, $"{boxes.Count} names shown");
        for (var a = 0; a < boxes.Count; a++)
        {
            var width = UISystem.EstimateTextWidth(boxes[a].Text, 20);
            // A box may be no narrower than its text and at most 30 wider.
            Assert.InRange(boxes[a].rect.Z, width, width + 30f);
            for (var b = a + 1; b < boxes.Count; b++)
            {
                var (p, q) = (boxes[a].rect, boxes[b].rect);
                // X and Y are a corner, Z the width and W the height. The comparisons are strict,
                // so touching boxes pass: one from 10 to 60 and one starting at 60 do not overlap.
                var overlap = p.X < q.X + q.Z && q.X < p.X + p.Z && p.Y < q.Y + q.W && q.Y < p.Y + p.W;
                Assert.False(overlap, $"\"{boxes[a].Text}\" covers \"{boxes[b].Text}\"");
            }
        }
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void John_walks_to_the_guitar_before_looking_at_it_and_a_tap_elsewhere_on_the_way_cancels_it()
    {
        var run = Start("C1_05", "Menu");
        run.StepSeconds(1.2f);
        run.ReadAll();
        var guitar = run.World.FindByPath("Guitarra")!;
        // punto is given in the guitar's own space and has to be turned into a world position
        // before his feet can be compared with it.
        var stand = guitar.Transform.TransformPoint(guitar.GetComponent<AcercarseHotspot>().punto);

        run.Tap("Guitarra");
        // The tap alone must not bring the line; it comes only after the walk.
        Assert.Null(run.Dialogue);
        Assert.True(guitar.GetComponent<AcercarseHotspot>().Walking);
        for (var i = 0; i < 300 && run.Dialogue is null; i++)
            run.Step();
        Assert.NotNull(run.Dialogue);
        var feet = run.John.Transform.Position;
        // Measured on the ground plane, leaving height out, with 0.3 allowed for where he stops.
        Assert.InRange(new Vector2(feet.X - stand.X, feet.Z - stand.Z).Length(), 0f, 0.3f);
        Assert.InRange(run.John.Transform.EulerAngles.Y, -0.5f, 0.5f);
        Assert.Equal("C1_T00_M0_Guitarra_Barba", run.Prefs.GetString("ObjectActual"));
        run.ReadAll();

        // Away again; on the way back a tap on the floor changes the plan: no line comes.
        run.Tap(new Vector2(640, 560));
        run.StepSeconds(3f);
        run.Tap("Guitarra");
        run.Step(5);
        Assert.True(guitar.GetComponent<AcercarseHotspot>().Walking);
        run.Tap(new Vector2(640, 560));
        // Long enough for a look still pending to have shown its line.
        run.StepSeconds(3f);
        Assert.Null(run.Dialogue);
        Assert.False(guitar.GetComponent<AcercarseHotspot>().Walking);
        Assert.Empty(run.Problems);
    }

    /// <summary>
    /// A label is a text inside a box inside the root, so the root is the text's grandparent.
    /// </summary>
    private static List<string> NamesShown(SliceRun run) =>
        [.. run.World.FindObjectsOfType<Text>().Where(t => t.IsShown && t.GameObject.Transform.Parent?.Parent?.GameObject.Name == EtiquetasHotspots.RootName).Select(t => t.text)];

    /// <summary>
    /// Needs the overlay to be showing, and gives the options in child order, which the tests
    /// compare as the order on screen.
    /// </summary>
    private static List<string> Labels(SliceRun run) =>
        [.. run.World.FindByPath(MenuPausa.OverlayName)!.Transform.Children
            .Where(c => c.GameObject.Name.StartsWith("Option", StringComparison.Ordinal))
            .Select(c => c.GetChild(0).GameObject.GetComponent<Text>().text)];

    /// <summary>
    /// Finds an option by its text, not its position, and throws if there is none. The result is a
    /// pixel to pass to Tap.
    /// </summary>
    private static Vector2 OptionCenter(SliceRun run, string label)
    {
        var option = run.World.FindByPath(MenuPausa.OverlayName)!.Transform.Children
            .First(c => c.GameObject.Name.StartsWith("Option", StringComparison.Ordinal) && c.GetChild(0).GameObject.GetComponent<Text>().text == label);
        return UISystem.CenterOf(option.GameObject.GetComponent<Image>());
    }
}
