/*
 * Exercises the ten-slot Inventory together with the parts around it: icon loading through
 * ContentLibrary, pick-ups driven by story booleans, the holder that survives scene loads, the
 * panel switch and the trigger marker. Most tests get an entered scene with a Mochila object from
 * Scene, act on the inventory or step the world, and compare slots, buttons, stored keys and log
 * lines. An empty slot holds the text "null", not a null reference, and Build.Slots fills its
 * unnamed slots the same way. The holder lives in a static field, so state is reset around each
 * test.
 */
using Morrowquill.Game.Interaction;
using Morrowquill.Game.Tests.State;
using Morrowquill.Host.Content;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Story;
using Morrowquill.Host.UI;

namespace Morrowquill.Game.Tests.Interaction;

/// <summary>
/// xUnit does not run tests of the same collection in parallel, which keeps them from disturbing
/// each other's static state.
/// </summary>
[Collection(StaticState.Name)]
public sealed class InventoryTests : IDisposable
{
    private const string Navaja = "C1_T01_M1_Navaja";
    private const string Llaves = "C1_T02_M0_Llaves";

    /// <summary>
    /// xUnit creates a new instance for each test, so this reset comes before the test body and the
    /// one in Dispose after it, even when the test fails.
    /// </summary>
    public InventoryTests() => StaticState.Reset();

    public void Dispose() => StaticState.Reset();

    /// <summary>
    /// The caller owns the returned GameWorld and has to dispose it. The more callback adds objects
    /// while the scene is being built, so they are present before its first frame. A buttons value
    /// below SlotCount leaves the higher slots without a button.
    /// </summary>
    private static (GameWorld G, Inventory Inventory) Scene(Action<Morrowquill.Host.Scene.World>? more = null, int buttons = Inventory.SlotCount)
    {
        var g = new GameWorld();
        g.Scene("C1_00", w =>
        {
            Build.Mochila(w, buttons: buttons);
            more?.Invoke(w);
        });
        g.Enter("C1_00");
        // Take returns the logged lines and empties the log, so tests see only what they cause
        // themselves.
        g.Take();
        return (g, g.World.Find("Mochila").GetComponent<Inventory>());
    }

    /// <summary>
    /// Gives distinct names with a two-digit number: Items(10) runs from C1_T00_M0_Item to
    /// C1_T09_M0_Item and fills the inventory exactly.
    /// </summary>
    private static string[] Items(int n) => Enumerable.Range(0, n).Select(i => $"C1_T{i:00}_M0_Item").ToArray();

    [Fact]
    public void Items_fill_the_lowest_empty_slot_and_an_eleventh_finds_the_inventory_full()
    {
        var (g, inventory) = Scene();
        using var _ = g;
        Assert.Equal(Build.Slots(), inventory.inventory);
        Assert.Equal(GameWorld.ItemsWithIcons, inventory.dibujos.Select(s => s.name));

        foreach (var item in Items(10))
            inventory.AddItem(item);
        // A copy is needed, because comparing the live slots with themselves would pass whatever
        // AddItem did.
        var full = inventory.inventory.ToArray();
        inventory.AddItem(Navaja);

        Assert.Equal(full, inventory.inventory);
        Assert.Equal("Inventory Full", g.Lines[^1]);
        Assert.Equal($"{Items(10)[0]} was added", g.Lines[0]);
        // Searching for "null" asks whether any slot is empty, so false here means full, and it
        // turns true once slot 3 is cleared.
        Assert.False(inventory.FindItem("null"));

        inventory.DeleteItembyIndex(3);
        Assert.True(inventory.FindItem("null"));
        inventory.AddItem(Navaja);
        Assert.Equal(Navaja, inventory.FindItemByIndex(3));
    }

    [Fact]
    public void An_item_s_icon_shows_on_its_slot_button_and_DeleteItembyIndex_clears_icon_and_label()
    {
        var (g, inventory) = Scene();
        using var _ = g;
        var buttons = inventory.InventoryButtons;

        // This item has no picture but still takes slot 0, so Navaja goes to slot 1 and its icon
        // to button 1.
        inventory.AddItem("C9_T00_M0_SinIcono");
        inventory.AddItem(Navaja);

        Assert.Null(buttons[0]!.overrideSprite); // no picture of that name: the button stays as it was
        Assert.Equal(Navaja, buttons[1]!.overrideSprite!.name);
        Assert.EndsWith(Path.Combine("pictures", "Iconos", Navaja + ".png"), buttons[1]!.overrideSprite!.Path, StringComparison.Ordinal);

        inventory.DeleteItembyIndex(1);

        Assert.Equal("null", inventory.inventory[1]);
        Assert.Null(buttons[1]!.overrideSprite);
        Assert.Equal("", buttons[1]!.GetComponentInChildren<Text>()!.text);
        // Only the label of the cleared slot is blanked; its neighbour keeps the text it was built
        // with.
        Assert.Equal("item 0", buttons[0]!.GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void DeleteItem_empties_the_lowest_slot_of_that_name_and_leaves_the_button_alone()
    {
        var (g, inventory) = Scene();
        using var _ = g;
        // Navaja sits in slots 2 and 5, so the test can tell which of the two is removed.
        foreach (var item in new[] { "A", "B", Navaja, "C", "D", Navaja })
            inventory.AddItem(item);
        g.Take();

        Assert.True(inventory.DeleteItem(Navaja));

        Assert.Equal(Build.Slots("A", "B", "null", "C", "D", Navaja), inventory.inventory);
        // Unlike DeleteItembyIndex, removal by name does not touch the button: slot 2 is empty
        // while its icon and label remain.
        Assert.Equal(Navaja, inventory.InventoryButtons[2]!.overrideSprite?.name);
        Assert.Equal("item 2", inventory.InventoryButtons[2]!.GetComponentInChildren<Text>()!.text);
        // The search logs two lines for each slot it looks at and stops at the first match: slots
        // 0 to 2 give six lines, then "objeto encontrado".
        Assert.Equal(["inventory: A", $"nombre: {Navaja}", "inventory: B", $"nombre: {Navaja}", $"inventory: {Navaja}", $"nombre: {Navaja}", "objeto encontrado"], g.Take());

        Assert.False(inventory.DeleteItem("Z"));
        Assert.Equal(20, g.Take().Count); // two lines per slot, all ten
    }

    // Operations that content binds, with an argument out of range.
    [Theory]
    [InlineData("Mochila Inventory.DeleteItembyIndex(10)", "inventory slot 10 does not exist (slots are 0 to 9)")]
    [InlineData("Mochila Inventory.FindItemByIndex(-1)", "inventory slot -1 does not exist (slots are 0 to 9)")]
    public void Caller_mistakes_end_the_operation_with_an_error(string operation, string message)
    {
        var (g, inventory) = Scene();
        using var _ = g;
        inventory.AddItem(Navaja);
        g.Take();

        // The operation goes through its text form, so the exception ends as a false result and
        // one log entry and does not reach the test.
        Assert.False(g.Call(operation));

        var lines = g.Take();
        var error = Assert.Single(lines, l => l.StartsWith("error: ", StringComparison.Ordinal));
        Assert.Contains(message, error, StringComparison.Ordinal);
        // The exception's message has a line break; the log still holds it as one entry.
        Assert.All(lines, l => Assert.DoesNotContain('\n', l));
        Assert.Equal(Build.Slots(Navaja), inventory.inventory);
    }

    [Fact]
    public void A_slot_without_a_button_holds_its_item_with_no_icon_and_nothing_fails()
    {
        // Only slot 0 has a button. Slots 1 and 2 must still store and clear items without an icon
        // to update.
        var (g, inventory) = Scene(buttons: 1);
        using var _ = g;

        inventory.AddItem(Navaja);
        inventory.AddItem(Llaves);
        inventory.AddItem(Navaja);
        inventory.DeleteItembyIndex(1);

        Assert.Empty(g.Errors);
        Assert.Equal(Build.Slots(Navaja, "null", Navaja), inventory.inventory);
        Assert.Equal(Navaja, inventory.InventoryButtons[0]!.overrideSprite?.name);
        // Slot 1 was emptied above and is the lowest free one, so the item goes there and not to
        // slot 3.
        inventory.AddItem(Llaves);
        Assert.Equal(Llaves, inventory.FindItemByIndex(1));
    }

    [Fact]
    public void A_missing_icon_folder_is_an_error_but_the_inventory_still_works()
    {
        using var g = new GameWorld();
        g.Scene("C1_00", w => Build.Mochila(w, folder: "NoSuchFolder"));

        g.Enter("C1_00");

        // The missing folder is reported while the scene starts, and adding an item afterwards
        // still fills slot 0.
        Assert.Contains(g.Errors, e => e.Contains("no picture folder \"NoSuchFolder\"", StringComparison.Ordinal));
        var inventory = g.World.Find("Mochila").GetComponent<Inventory>();
        inventory.AddItem(Navaja);
        Assert.Equal(Build.Slots(Navaja), inventory.inventory);
    }

    [Fact]
    public void The_content_library_names_pictures_by_file_and_stays_inside_the_pictures_folder()
    {
        using var g = new GameWorld();
        var folder = Path.Combine(g.Root, "content", "pictures", "Mixed");
        Directory.CreateDirectory(Path.Combine(folder, "Sub"));
        // The set mixes an upper-case extension, two files with the same base name, a text file
        // and a picture in a subfolder. Empty files are enough, since only names are compared.
        foreach (var file in new[] { "b.PNG", "a.jpg", "a.png", "notes.txt", Path.Combine("Sub", "c.png") })
            File.WriteAllBytes(Path.Combine(folder, file), []);
        var library = g.World.Service<ContentLibrary>();

        // The extension is dropped from the name, so a.jpg and a.png both appear as "a". The text
        // file is left out and so is Sub/c.png, which is listed only when its own folder is asked
        // for.
        Assert.Equal(["a", "a", "b"], library.LoadSprites("Mixed").Select(s => s.name));
        Assert.Equal(["c"], library.LoadSprites("Mixed/Sub").Select(s => s.name));
        // A path that leaves the pictures folder is an ArgumentException, while a folder that is
        // merely absent is a DirectoryNotFoundException. HasFolder answers false for an outside
        // path and does not throw.
        Assert.Throws<ArgumentException>(() => library.LoadSprites("../scenes"));
        Assert.Throws<ArgumentException>(() => library.LoadSprites("/etc"));
        Assert.Throws<DirectoryNotFoundException>(() => library.LoadSprites("Nothing"));
        Assert.False(library.HasFolder("../.."));
        Assert.True(library.HasFolder(GameWorld.IconFolder));
    }

    [Fact]
    public void With_two_pictures_of_an_item_s_name_the_last_one_shows()
    {
        using var g = new GameWorld();
        var folder = Path.Combine(g.Root, "content", "pictures", "Twice");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, Navaja + ".jpg"), []);
        File.WriteAllBytes(Path.Combine(folder, Navaja + ".png"), []);
        g.Scene("C1_00", w => Build.Mochila(w, folder: "Twice"));
        g.Enter("C1_00");
        var inventory = g.World.Find("Mochila").GetComponent<Inventory>();

        inventory.AddItem(Navaja);

        // Sprites come sorted by file, .jpg ahead of .png, and a later match replaces an earlier
        // one, so the .png is what remains on the button.
        Assert.EndsWith(".png", inventory.InventoryButtons[0]!.overrideSprite!.Path, StringComparison.Ordinal);
    }

    [Fact]
    public void A_pick_up_adds_the_item_once_and_marks_its_object_absent_even_when_the_inventory_is_full()
    {
        var (g, inventory) = Scene(w =>
        {
            var story = Build.Story(w);
            w.CreateObject("PickKnife").AddComponent(new AddItemInventory { flow = story, varname = "cogerNavaja", nameObject = Navaja });
            w.CreateObject("PickKeys").AddComponent(new AddItemInventory { flow = story, varname = "cogerLlaves", nameObject = Llaves });
        });
        using var _ = g;
        var story = g.World.Find("Story").GetComponent<Flowchart>();
        // Both pick-ups run for three frames while their booleans are unset, and the slots must
        // stay empty.
        g.Step(3);
        Assert.Equal(Build.Slots(), inventory.inventory);

        story.SetBooleanVariable("cogerNavaja", true);
        g.Step(3);

        Assert.Equal(Build.Slots(Navaja), inventory.inventory);
        // The default of -1 tells a stored 0, which marks the object as absent, from a key that
        // was never written.
        Assert.Equal(0, g.Prefs.GetInt(Navaja, -1));
        Assert.Equal([$"{Navaja} was added"], g.Take());

        inventory.DeleteItembyIndex(0);
        // Emptying the slot and setting the key back to 1 would expose a second pick-up: the
        // boolean is still true, yet neither the slot nor the key may change.
        g.Prefs.SetInt(Navaja, 1);
        g.Step();
        Assert.Equal(Build.Slots(), inventory.inventory); // at most once per lifetime
        Assert.Equal(1, g.Prefs.GetInt(Navaja));

        foreach (var item in Items(10))
            inventory.AddItem(item);
        g.Take();
        story.SetBooleanVariable("cogerLlaves", true);
        // Two frames pass but "Inventory Full" is logged once, so a failed pick-up is not retried
        // either.
        g.Step(2);

        Assert.Equal(["Inventory Full"], g.Take());
        Assert.Equal(0, g.Prefs.GetInt(Llaves, -1)); // the pick-up is lost, and done with
    }

    [Fact]
    public void A_pick_up_without_Mochila_is_an_error_on_each_hook_and_changes_nothing()
    {
        using var g = new GameWorld();
        g.Scene("C1_00", w =>
        {
            var story = Build.Story(w);
            // The boolean is already true when the scene starts, so the pick-up is attempted from
            // the first Update on.
            story.SetBooleanVariable("coger", true);
            w.CreateObject("Pick").AddComponent(new AddItemInventory { flow = story, varname = "coger", nameObject = Navaja });
        });

        g.Enter("C1_00");
        g.Step();

        // Enter runs Start and one Update, and the extra step runs another Update, which makes
        // three errors. The failed attempt does not count as done, so it is repeated on the next
        // frame.
        Assert.Equal(
            ["error: Start AddItemInventory on \"Pick\": no active object named \"Mochila\"",
             "error: Update AddItemInventory on \"Pick\": no inventory to add \"C1_T01_M1_Navaja\" to: no Inventory was found on \"Mochila\" before the first frame",
             "error: Update AddItemInventory on \"Pick\": no inventory to add \"C1_T01_M1_Navaja\" to: no Inventory was found on \"Mochila\" before the first frame"],
            g.Take());
        // Without an inventory the key is not written, whereas a full inventory does mark the
        // object absent.
        Assert.False(g.Prefs.HasKey(Navaja));
    }

    [Fact]
    public void One_inventory_holder_survives_scene_loads_and_later_copies_remove_themselves()
    {
        using var g = new GameWorld();
        // Both scenes build the same holder, so entering the second one puts a new copy beside the
        // survivor.
        void Holder(Morrowquill.Host.Scene.World w)
        {
            var root = w.CreateObject("InventarioNew");
            root.AddComponent<InvetoryController>();
            Build.Mochila(w).Transform.SetParent(root.Transform);
        }
        g.Scene("C1_00", Holder).Scene("C1_01", Holder);
        g.Enter("C1_00");
        var first = InvetoryController.control;
        g.World.Find("Mochila").GetComponent<Inventory>().AddItem(Navaja);

        g.Enter("C1_01");

        Assert.Same(first, InvetoryController.control);
        Assert.Single(g.World.AllObjects(), o => o.Name == "Mochila");
        // The slots still hold Navaja, which shows that the survivor is the first holder and not
        // the fresh copy with empty slots.
        Assert.Equal(Build.Slots(Navaja), g.World.Find("Mochila").GetComponent<Inventory>().inventory);

        // Once the survivor is destroyed, the copy built by the next load is kept and becomes
        // control, and its slots start empty.
        g.World.Destroy(first!.GameObject);
        g.Step();
        g.Enter("C1_01");

        Assert.NotSame(first, InvetoryController.control);
        Assert.Equal(Build.Slots(), g.World.Find("Mochila").GetComponent<Inventory>().inventory);
    }

    [Fact]
    public void The_panel_is_opened_and_closed_through_two_story_booleans_and_mInventory()
    {
        var (g, _) = Scene(w => w.CreateObject("PanelSwitch").AddComponent(new DesactivarInventory { flow = Build.Story(w) }));
        using var __ = g;
        var story = g.World.Find("Story").GetComponent<Flowchart>();
        var heard = new List<string>();
        // The booleans are read at the moment the message arrives, so the test also proves that
        // both are set before mInventory is sent. A listener that acts on the message can rely on
        // them.
        g.World.Service<StoryService>().MessageReceived += (_, m) => heard.Add($"{m} activar={story.GetBooleanVariable("activarPanel")} desactivar={story.GetBooleanVariable("desactivarPanel")}");

        Assert.True(g.Call("PanelSwitch DesactivarInventory.ActivarInv"));
        Assert.True(g.Call("PanelSwitch DesactivarInventory.DesactivarInv"));

        Assert.Equal(["mInventory activar=True desactivar=False", "mInventory activar=False desactivar=True"], heard);
    }

    [Fact]
    public void A_marker_shows_while_anything_is_inside_the_trigger()
    {
        using var g = new GameWorld();
        g.Scene("C1_00", w =>
        {
            var zone = w.CreateObject("Zone");
            zone.AddComponent(new BoxCollider { isTrigger = true, size = new System.Numerics.Vector3(2, 2, 2) });
            zone.AddComponent<PrefabIcons>();
            // The marker starts hidden as a child of the zone, so the first check confirms that
            // nothing shows it before an entry.
            w.CreateObject("Marker", zone.Transform).SetActive(false);
            var walker = w.CreateObject("Walker");
            walker.Transform.Position = new System.Numerics.Vector3(5, 0, 0);
            walker.AddComponent<CapsuleCollider>();
            walker.AddComponent<Rigidbody>();
        });
        g.Enter("C1_00");
        var marker = g.World.FindByPath("Zone/Marker")!;
        var walker = g.World.Find("Walker");

        var seen = new List<bool>();
        // The zone is 2 wide and centred on 0. The walker starts outside at 5, enters at 0, moves
        // within it to 0.5 and leaves again at 5, so the marker must also stay on during a move
        // inside.
        foreach (var x in new[] { 5f, 0f, 0.5f, 5f })
        {
            walker.Transform.Position = new System.Numerics.Vector3(x, 0, 0);
            g.Step(2);
            seen.Add(marker.ActiveSelf);
        }

        Assert.Equal([false, true, true, false], seen);
        Assert.Empty(g.Errors);
    }
}
