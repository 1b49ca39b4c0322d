/*
 * Checks how SaveLoadController starts a new game, continues from a save file and saves, using
 * whole scenes run in a GameWorld. A test declares its scenes, sets the FromNew or FromCont key
 * and perhaps writes a save file, then enters a scene, where the controller acts on those flags as
 * it starts. The results are read from the key store, the Mochila inventory, the save file and the
 * log lines that Take hands over. The registered controller sits in the static
 * SaveLoadController.control, so static state is reset before and after each test.
 */
using Morrowquill.Game.Interaction;
using Morrowquill.Game.State;
using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Tests.State;

/// <summary>
/// Tests of one xUnit collection don't run in parallel, which keeps classes that share the static
/// controller from disturbing each other.
/// </summary>
[Collection(StaticState.Name)]
public sealed class SaveLoadControllerTests : IDisposable
{
    private const string Navaja = "C1_T01_M1_Navaja";
    private const string Llaves = "C1_T02_M0_Llaves";
    private const string Cuchillo = "C2_T03_M1_Cuchillo";

    public SaveLoadControllerTests() => StaticState.Reset();

    public void Dispose() => StaticState.Reset();

    /// <summary>
    /// All 206 names in table order, repeats included, so comparing with it checks order and
    /// duplicates as well as presence.
    /// </summary>
    private static string[] TableKeys => NewGameTable.Entries.Select(e => e.Key).ToArray();

    /// <summary>A first scene with a save controller and an inventory.</summary>
    private static GameWorld FirstScene(string name = "C1_00", Action<World>? more = null)
    {
        // The scene is only declared here. The caller must set flags and write files before Enter,
        // because the controller reads them while the scene starts.
        var g = new GameWorld();
        g.Scene(name, w =>
        {
            Build.Controller(w);
            Build.Mochila(w);
            more?.Invoke(w);
        });
        return g;
    }

    /// <summary>An inventory that outlives scene loads, holding <paramref name="items"/>: a "menu" scene leaves it behind.</summary>
    private static void KeptInventory(GameWorld g, params string[] items)
    {
        // This enters "Menu" itself, so it must run before the test's own scene is entered. That
        // scene has no controller, so flags and save files are left alone. Adding items logs
        // lines, which tests that compare the log drop with Take.
        g.Scene("Menu", w =>
        {
            var inv = Build.Mochila(w);
            w.DontDestroyOnLoad(inv.GameObject);
        });
        g.Enter("Menu");
        var inventory = g.World.Find(Inventory.HolderName).GetComponent<Inventory>();
        foreach (var item in items)
            inventory.AddItem(item);
    }

    /// <summary>
    /// Looks the holder up by name at each call, so the result belongs to the scene that is loaded
    /// now.
    /// </summary>
    private static Inventory MochilaOf(GameWorld g) => g.World.Find(Inventory.HolderName).GetComponent<Inventory>();

    [Fact]
    public void A_new_game_writes_the_table_and_a_fresh_file_and_later_saves_keep_its_206_keys_in_order()
    {
        using var g = FirstScene();
        g.Prefs.SetInt("FromNew", 1);

        g.Enter("C1_00");

        var lines = g.Take();
        Assert.DoesNotContain(lines, l => l.StartsWith("error: ", StringComparison.Ordinal));
        // The log is one heading, 206 lines for the entries at 1 to 206, then "Saved" at 207 with
        // nothing after it.
        Assert.Equal("inicializado", lines[0]);
        Assert.Equal(NewGameTable.Entries.Select(e => $"nombre: {e.Key} VALOR: {e.Value}"), lines.Skip(1).Take(206));
        Assert.Equal(["Saved"], lines.Skip(207));
        // The flag is set to 0, not deleted: a missing key would give the default of -1.
        Assert.Equal(0, g.Prefs.GetInt("FromNew", -1));
        Assert.All(NewGameTable.Entries, e => Assert.Equal(e.Value, g.Prefs.GetInt(e.Key, -1)));
        var fresh = g.ReadSave();
        Assert.Equal(Build.Slots(), fresh.Inventory);
        Assert.Equal(NewGameTable.Entries.Select(e => new SavedEntry(e.Key, e.Value)), fresh.Entries);

        // Play on: pick something up, change a key, lose one (a key the store lacks saves as 1).
        MochilaOf(g).AddItem(Navaja);
        // Four different cases for the next save: a changed key, a missing key, a key listed twice
        // in the table, and a key outside the table, which must not reach the file.
        g.Prefs.SetInt("C1_T00_M0_Te", 1);
        g.Prefs.DeleteKey("C1_T05_M0_Perro");
        g.Prefs.SetInt("C3_T00_M0_Escalera", 1);
        g.Prefs.SetInt("NotInTheTable", 0);
        g.Take();
        SaveLoadController.control!.SaveGame();

        Assert.Equal(["Nivel: C1_00", "Saved"], g.Take());
        Assert.Equal("C1_00", g.Prefs.GetString("Escena_Actual"));
        var saved = g.ReadSave();
        Assert.Equal(Build.Slots(Navaja), saved.Inventory);
        Assert.Equal(TableKeys, saved.Entries.Select(e => e.Name));
        Assert.Equal(TableKeys.Select(k => k == "C1_T05_M0_Perro" ? 1 : g.Prefs.GetInt(k)), saved.Entries.Select(e => e.Activo));
        // Indexes 187 and 188 are both C3_T00_M0_Escalera, set to 1 above.
        Assert.Equal(1, saved.Entries[187].Activo); // the duplicate pair, both with the store's value
        Assert.Equal(1, saved.Entries[188].Activo);

        // Saving again must neither append the names a second time nor merge the repeated ones.
        SaveLoadController.control.SaveGame();
        Assert.Equal(TableKeys, g.ReadSave().Entries.Select(e => e.Name));
    }

    [Fact]
    public void A_continue_empties_the_inventory_then_restores_it_without_gaps_and_writes_every_entry()
    {
        using var g = FirstScene();
        // Llaves is not in the save file, so its absence afterwards proves that the inventory was
        // emptied first.
        KeptInventory(g, Llaves);
        // The slots hold both kinds of gap, "null" and a null reference, and one key appears twice
        // with different values.
        g.WriteSave(new SaveGameData(
            [Navaja, "null", Cuchillo, null, "null", "null", "null", "null", "null", "null"],
            [new("C1_T00_M0_Te", 1), new("C1_T05_M0_Perro", 0), new("C1_T00_M0_Te", 0)]));
        g.Prefs.SetInt("FromCont", 1);
        g.Take();

        g.Enter("C1_00");

        // Items come back first, then the keys in file order, and "Loaded" comes last. Gaps log
        // nothing.
        Assert.Equal(
            [$"inventory: {Navaja}", $"{Navaja} was added", $"inventory: {Cuchillo}", $"{Cuchillo} was added",
             "nombre: C1_T00_M0_Te VALOR: 1", "nombre: C1_T05_M0_Perro VALOR: 0", "nombre: C1_T00_M0_Te VALOR: 0", "Loaded"],
            g.Take());
        var inventory = MochilaOf(g);
        // Cuchillo moves from slot 2 of the file to slot 1, since each item goes into the first
        // free slot.
        Assert.Equal(Build.Slots(Navaja, Cuchillo), inventory.inventory);
        Assert.Equal(Navaja, inventory.InventoryButtons[0]!.overrideSprite?.name);
        Assert.Equal(Cuchillo, inventory.InventoryButtons[1]!.overrideSprite?.name);
        Assert.Equal(0, g.Prefs.GetInt("C1_T00_M0_Te", -1)); // the later entry wins
        Assert.Equal(0, g.Prefs.GetInt("C1_T05_M0_Perro", -1));
        Assert.Equal(0, g.Prefs.GetInt("FromCont", -1));
    }

    [Fact]
    public void A_continue_into_a_bag_with_fewer_buttons_restores_every_item_and_key_and_saves_them_back()
    {
        using var g = new GameWorld();
        g.Scene("C1_00", w =>
        {
            Build.Controller(w);
            // One button for three items: slots without a button must still be filled. Keys are
            // written after the items, so a failure on the second item would lose them too.
            Build.Mochila(w, buttons: 1);
        });
        string[] items = [Navaja, Llaves, Cuchillo, "null", "null", "null", "null", "null", "null", "null"];
        g.WriteSave(new SaveGameData(items, [new("C1_T00_M0_Te", 1), new("C1_T05_M0_Perro", 0)]));
        g.Prefs.SetInt("FromCont", 1);

        g.Enter("C1_00");

        Assert.Empty(g.Errors);
        Assert.Equal(items, MochilaOf(g).inventory);
        Assert.Equal(1, g.Prefs.GetInt("C1_T00_M0_Te", -1));
        Assert.Equal(0, g.Prefs.GetInt("C1_T05_M0_Perro", -1));
        SaveLoadController.control!.SaveGame();
        var saved = g.ReadSave();
        Assert.Equal(items, saved.Inventory);
        // A key missing from the store saves as 1, so the 0 here shows that the key was really
        // restored before the save.
        Assert.Equal(0, saved.Entries.Single(e => e.Name == "C1_T05_M0_Perro").Activo);
    }

    [Fact]
    public void Both_flags_at_once_load_the_save_then_the_new_game_overwrites_it_but_keeps_the_inventory()
    {
        using var g = FirstScene();
        g.WriteSave(new SaveGameData(Build.Slots(Navaja), [new("C1_T00_M0_Te", 1), new("Elsewhere", 1)]));
        g.Prefs.SetInt("FromCont", 1);
        g.Prefs.SetInt("FromNew", 1);

        g.Enter("C1_00");

        var lines = g.Take();
        // The order decides the outcome: the load writes 1 to C1_T00_M0_Te, then the new game puts
        // the table's 0 over it.
        Assert.True(lines.IndexOf("Loaded") < lines.IndexOf("inicializado"));
        Assert.Equal(0, g.Prefs.GetInt("C1_T00_M0_Te", -1));
        Assert.Equal(1, g.Prefs.GetInt("Elsewhere", -1)); // restored, and not in the table
        Assert.Equal(0, g.Prefs.GetInt("FromCont", -1));
        Assert.Equal(0, g.Prefs.GetInt("FromNew", -1));
        var file = g.ReadSave();
        Assert.Equal(TableKeys, file.Entries.Select(e => e.Name));
        // The new game writes empty slots to the file without looking at the component, so the two
        // differ until the next save.
        Assert.Equal(Build.Slots(), file.Inventory);
        // The new game leaves the inventory component alone: the restored item stays.
        Assert.Equal(Build.Slots(Navaja), MochilaOf(g).inventory);
    }

    [Fact]
    public void A_new_game_leaves_an_inventory_kept_from_an_earlier_game_as_it_is()
    {
        using var g = FirstScene();
        KeptInventory(g, Llaves);
        g.Prefs.SetInt("FromNew", 1);

        g.Enter("C1_00");

        // Only the file starts empty; the component still holds Llaves.
        Assert.Equal(Build.Slots(Llaves), MochilaOf(g).inventory);
        Assert.Equal(Build.Slots(), g.ReadSave().Inventory);
    }

    [Fact]
    public void Without_a_save_file_a_continue_only_empties_the_inventory_and_a_save_writes_no_entries()
    {
        using var g = FirstScene();
        KeptInventory(g, Llaves, Navaja);
        g.Prefs.SetInt("FromCont", 1);
        g.Prefs.SetInt("C1_T00_M0_Te", 1);
        g.Take();

        g.Enter("C1_00");

        // A missing file is not an error: the load still finishes, logs "Loaded" and clears its
        // flag, but the store keeps its other keys.
        Assert.Equal(["Loaded"], g.Take());
        Assert.Equal(Build.Slots(), MochilaOf(g).inventory);
        Assert.Equal("C1_T00_M0_Te\tint\t1\nFromCont\tint\t0\n", g.PrefsText);
        Assert.False(File.Exists(g.SavePath));

        MochilaOf(g).AddItem(Cuchillo);
        SaveLoadController.control!.SaveGame();
        SaveLoadController.control.SaveGame();

        var file = g.ReadSave();
        Assert.Equal(Build.Slots(Cuchillo), file.Inventory);
        // C1_T00_M0_Te is in the store but not in the file. Names to save come from a new game or
        // a save file, and here there was neither, so a second save adds none either.
        Assert.Empty(file.Entries);
    }

    /// <summary>Files that are not a save record of the game, by what is wrong with them.</summary>
    public static TheoryData<string> BadFiles() => ["not NRBF", "empty", "truncated", "the older controller's record", "data after the record"];

    /// <summary>
    /// Starts from a valid record, so that each damaged kind is wrong in one way only. The last
    /// kind, "data after the record", is the default branch and adds one zero byte; a new name in
    /// BadFiles without its own case would silently get the same bytes.
    /// </summary>
    private static byte[] BadFile(string kind)
    {
        var good = new MemoryStream();
        SaveFileCodec.Write(good, new SaveGameData(Build.Slots(Navaja), NewGameTable.Entries.Select(e => new SavedEntry(e.Key, e.Value)).ToArray()));
        var bytes = good.ToArray();
        switch (kind)
        {
            case "not NRBF":
                return "C1_T00_M0_Te=1\n"u8.ToArray();
            case "empty":
                return [];
            case "truncated":
                return bytes[..(bytes.Length / 2)];
            case "the older controller's record":
                // This record is well formed, but its classes belong to GameControl, so the
                // controller must refuse it for its owner alone.
                var older = new MemoryStream();
                SaveFileCodec.Write(older, new SaveGameData(Build.Slots(), [new("C1_T00_M0_Te", 1)]), owner: SaveFileOwner.GameControl);
                return older.ToArray();
            default:
                return [.. bytes, 0];
        }
    }

    /// <summary>
    /// The three steps build on each other: the continue and the save must leave the bad file in
    /// place, or the new game would have nothing to move aside.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_save_file_is_never_lost_a_continue_and_a_save_change_nothing_and_a_new_game_keeps_it_aside(string kind)
    {
        using var g = FirstScene("C1_05");
        KeptInventory(g, Llaves);
        var bad = BadFile(kind);
        File.WriteAllBytes(g.SavePath, bad);
        g.Prefs.SetInt("FromCont", 1);
        // The snapshot includes FromCont at 1, so the comparison after the continue also shows
        // that a failed load leaves the flag set.
        var before = g.PrefsText;
        g.Take();

        // Continue: an error that names the file; no key, no slot, no byte changes.
        g.Enter("C1_05");
        var error = Assert.Single(g.Take());
        Assert.StartsWith("error: Start SaveLoadController on \"SaveController\": ", error, StringComparison.Ordinal);
        Assert.Contains($"\"{g.SavePath}\" cannot be read", error, StringComparison.Ordinal);
        Assert.Equal(before, g.PrefsText);
        Assert.Equal(Build.Slots(Llaves), MochilaOf(g).inventory);
        Assert.Equal(bad, File.ReadAllBytes(g.SavePath));

        // A save point: the scene is recorded, the file is left as it is, and nothing says "Saved".
        Assert.False(g.Call("SaveController SaveLoadController.SaveGame"));
        // SaveGame records the scene before it reads the existing file, so "Nivel" is logged and
        // Escena_Actual is written even though the save then fails.
        var save = g.Take();
        Assert.Equal("Nivel: C1_05", save[0]);
        Assert.StartsWith($"error: call SaveController SaveLoadController.SaveGame: save file \"{g.SavePath}\" cannot be read", Assert.Single(save.Skip(1)), StringComparison.Ordinal);
        Assert.Equal("C1_05", g.Prefs.GetString("Escena_Actual"));
        Assert.Equal(bad, File.ReadAllBytes(g.SavePath));

        // A new game writes a fresh file, but first moves the unreadable one aside, unchanged.
        Assert.True(g.Call("SaveController SaveLoadController.InicializarJuego"));
        var fresh = g.Take();
        // This error has no "call" prefix and the call returns true: the unreadable file is
        // reported, but it doesn't stop the new game.
        Assert.Contains(fresh, l => l.StartsWith($"error: save file \"{g.SavePath}\" cannot be read", StringComparison.Ordinal) &&
                                    l.EndsWith($"kept as \"{g.SavePath}.bad-1\"", StringComparison.Ordinal));
        Assert.Equal("Saved", fresh[^1]);
        Assert.Equal(bad, File.ReadAllBytes(g.SavePath + ".bad-1"));
        Assert.Equal(TableKeys, g.ReadSave().Entries.Select(e => e.Name));
    }

    /// <summary>
    /// Scene A's controller survives scene loads and stays registered. Controller2 must give way to
    /// it, while Controller3 may register once it is gone.
    /// </summary>
    [Fact]
    public void A_later_controller_removes_its_own_object_at_once_until_the_registered_one_is_gone()
    {
        using var g = new GameWorld();
        g.Scene("A", w =>
        {
            var first = Build.Controller(w, "Controller1");
            w.DontDestroyOnLoad(first.GameObject);
        });
        g.Scene("B", w =>
        {
            var second = Build.Controller(w, "Controller2");
            // Creation hooks after the controller's on the same object never run.
            second.GameObject.AddComponent<InitPfrefs>();
        });
        g.Scene("C", w => Build.Controller(w, "Controller3"));
        g.Enter("A");
        var first = SaveLoadController.control;
        // Set after scene A has started, so a change to Bloqueo during scene B would show that a
        // hook ran on the rejected controller's object.
        g.Prefs.SetInt("Bloqueo", 1);

        g.Enter("B");

        Assert.Same(first, SaveLoadController.control);
        // No Step comes between Enter and this check, so the object must be gone as soon as the
        // scene has been entered.
        Assert.DoesNotContain(g.World.AllObjects(), o => o.Name == "Controller2");
        Assert.Equal(1, g.Prefs.GetInt("Bloqueo"));

        g.World.Destroy(first!.GameObject);
        // The step lets the destruction take effect before scene C creates its controller.
        g.Step();
        g.Enter("C");

        Assert.Equal("Controller3", SaveLoadController.control!.Name);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void A_controller_left_by_an_earlier_world_of_the_process_does_not_count_in_the_next()
    {
        // The static state is not reset between the two worlds by this test, so the second one
        // starts after another world's controller has been registered.
        using (var earlier = FirstScene())
            earlier.Enter("C1_00");
        using var g = new GameWorld();
        g.Scene("C1_02", w =>
        {
            Build.Controller(w);
            Build.Mochila(w);
            Pointer.Hotspot(w, "Savepoint").AddComponent<Savepoint>();
        });
        g.Enter("C1_02");

        // The new controller must replace the earlier one; otherwise the tap below would save
        // through a controller of the wrong world.
        Assert.Same(g.World, SaveLoadController.control!.World);
        Pointer.TapCentre(g);
        Assert.True(File.Exists(g.SavePath));
    }

    [Fact]
    public void The_controller_acts_before_the_state_bound_objects_of_its_scene_whatever_their_order()
    {
        using var g = new GameWorld();
        g.Scene("C1_00", w =>
        {
            // The bound objects are built before the controller on purpose. An object whose key is
            // missing stays active, as C1_T99_M0_NotInTheTable shows, so C1_T00_M0_Te is hidden
            // only if the new game wrote its 0 before the object read it.
            Build.Bound<MostrarObjeto>(w, "C1_T00_M0_Te");
            Build.Bound<MostrarObjeto>(w, "C1_T00_M0_PlayerN");
            Build.Bound<MostrarObjeto>(w, "C1_T99_M0_NotInTheTable");
            Build.Controller(w);
            Build.Mochila(w);
        });
        g.Prefs.SetInt("FromNew", 1);

        g.Enter("C1_00");

        Assert.False(g.World.FindByPath("C1_T00_M0_Te")!.ActiveSelf);
        Assert.True(g.World.FindByPath("C1_T00_M0_PlayerN")!.ActiveSelf);
        Assert.True(g.World.FindByPath("C1_T99_M0_NotInTheTable")!.ActiveSelf);
    }

    [Fact]
    public void A_save_point_saves_through_the_registered_controller_even_once_its_object_is_gone()
    {
        using var g = new GameWorld();
        g.Scene("C1_02", w =>
        {
            Build.Controller(w);
            Build.Mochila(w);
            Pointer.Hotspot(w, "Savepoint").AddComponent<Savepoint>();
        });
        g.Enter("C1_02");
        // Destroying the object doesn't clear the static reference, and Savepoint saves through
        // that reference, not by searching the scene.
        g.World.Destroy(g.World.Find("SaveController"));
        g.Step();
        g.Take();

        Pointer.TapCentre(g);

        Assert.Equal(["Nivel: C1_02", "Saved"], g.Take());
        Assert.True(File.Exists(g.SavePath));
    }

    [Fact]
    public void A_save_point_without_any_controller_logs_an_error_and_writes_nothing()
    {
        using var g = new GameWorld();
        g.Scene("C1_02", w =>
        {
            Build.Mochila(w);
            Pointer.Hotspot(w, "Savepoint").AddComponent<Savepoint>();
        });
        g.Enter("C1_02");
        g.Take();

        Pointer.TapCentre(g);

        Assert.Equal(["error: OnMouseDown Savepoint on \"Savepoint\": no save controller has registered; nothing is saved"], g.Take());
        // Savepoint stops before SaveGame is called, so not even the scene is recorded, unlike a
        // save that fails inside SaveGame.
        Assert.False(g.Prefs.HasKey("Escena_Actual"));
        Assert.False(File.Exists(g.SavePath));
    }

    [Fact]
    public void Without_Mochila_a_continue_writes_no_key_and_a_save_stops_after_recording_the_scene()
    {
        using var g = new GameWorld();
        g.Scene("C1_00", w => Build.Controller(w));
        // The save file is valid, so the missing Mochila is the only thing that can stop the load.
        g.WriteSave(new SaveGameData(Build.Slots(Navaja), [new("C1_T00_M0_Te", 1)]));
        var file = File.ReadAllBytes(g.SavePath);
        g.Prefs.SetInt("FromCont", 1);

        g.Enter("C1_00");
        Assert.Equal(["error: Start SaveLoadController on \"SaveController\": no active object named \"Mochila\""], g.Take());
        // The load must find the inventory before it writes keys, or a failed continue would leave
        // the store half restored.
        Assert.False(g.Prefs.HasKey("C1_T00_M0_Te"));

        g.Call("SaveController SaveLoadController.SaveGame");
        Assert.Equal(["Nivel: C1_00", "error: call SaveController SaveLoadController.SaveGame: no active object named \"Mochila\""], g.Take());
        Assert.Equal("C1_00", g.Prefs.GetString("Escena_Actual"));
        // The save fails before the file is opened for writing, so the earlier save survives byte
        // for byte.
        Assert.Equal(file, File.ReadAllBytes(g.SavePath));
    }

    public static TheoryData<string> UnwritableDataFolders() => ["none", "a file"];

    [Theory]
    [MemberData(nameof(UnwritableDataFolders))]
    public void A_save_file_that_cannot_be_written_is_an_error_and_no_Saved_line(string kind)
    {
        // The root is a plain file, so the folder "data" below it can't be created. This blocks
        // writing on every platform without changing permissions.
        var root = Path.Combine(Path.GetTempPath(), "mq-blocked-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(root, "a file where the data folder should be");
        try
        {
            using var g = new GameWorld(kind == "none" ? "" : Path.Combine(root, "data"));
            g.Scene("C1_00", w =>
            {
                Build.Controller(w);
                Build.Mochila(w);
            });
            g.Prefs.SetInt("FromNew", 1);

            g.Enter("C1_00");

            var lines = g.Take();
            Assert.DoesNotContain("Saved", lines);
            var error = Assert.Single(lines, l => l.StartsWith("error: ", StringComparison.Ordinal));
            // Only the case without a folder has a fixed message; in the other, a single error
            // line is enough.
            if (kind == "none")
                Assert.EndsWith("there is no data folder to keep the save file in", error, StringComparison.Ordinal);
            Assert.Equal(1, g.Prefs.GetInt("FromNew")); // the step did not finish, so the flag stays for the next scene
        }
        finally
        {
            // Runs after g has been disposed, since g is declared inside the try block.
            File.Delete(root);
        }
    }
}
