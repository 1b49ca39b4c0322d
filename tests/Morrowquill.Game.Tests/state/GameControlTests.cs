/*
 * Runs the GameControl component inside a headless world, covering the restore it does as a scene
 * starts and its Save call. WithOlderController points the static GameControl.FilePath at a file
 * and registers scene C1_00. A test then prepares that file or the FromMenu preference, calls
 * Enter to load the scene and run one frame, and checks the inventory, log, preferences and file.
 * The file and preference must be in place before Enter, because the restore has already happened
 * when it returns.
 */
using Morrowquill.Game.Interaction;
using Morrowquill.Game.State;

namespace Morrowquill.Game.Tests.State;

/// <summary>
/// The path and the registered controllers are static, so these tests share the collection that
/// never runs in parallel, and reset that state before and after each test.
/// </summary>
[Collection(StaticState.Name)]
public sealed class GameControlTests : IDisposable
{
    public GameControlTests() => StaticState.Reset();

    public void Dispose() => StaticState.Reset();

    private static GameWorld WithOlderController(string file, bool player = true)
    {
        GameControl.FilePath = file;
        var g = new GameWorld();
        g.Scene("C1_00", w =>
        {
            w.CreateObject("Older").AddComponent<GameControl>();
            if (player)
                Build.Mochila(w, name: "Player");
        });
        return g;
    }

    [Fact]
    public void FromMenu_adds_the_older_file_s_slots_to_the_inventory_of_Player_and_clears_the_flag()
    {
        using var g = WithOlderController(Path.Combine(Path.GetTempPath(), "mq-older-" + Guid.NewGuid().ToString("N") + ".txt"));
        try
        {
            // Names sit at slots 0 and 3, with a "null" text and a missing slot between them. The
            // restore adds items rather than copying positions, so they end up in slots 0 and 1.
            using (var s = File.Create(GameControl.FilePath))
                SaveFileCodec.Write(s, new SaveGameData(["C1_T01_M1_Navaja", "null", null, "C2_T03_M1_Cuchillo", "null", "null", "null", "null", "null", "null"], []), owner: SaveFileOwner.GameControl);
            g.Prefs.SetInt("FromMenu", 1);

            g.Enter("C1_00");

            var inventory = g.World.Find("Player").GetComponent<Inventory>();
            // "null" went in and out again; the missing slot was skipped.
            Assert.Equal(Build.Slots("C1_T01_M1_Navaja", "C2_T03_M1_Cuchillo"), inventory.inventory);
            Assert.Equal("Loaded", g.Lines[^1]);
            Assert.DoesNotContain(g.Errors, _ => true);
            // The fallback of -1 tells a flag stored as 0 from a key that was deleted.
            Assert.Equal(0, g.Prefs.GetInt("FromMenu", -1));

            // Its save writes the inventory and no entries, in the older controller's classes.
            Assert.True(g.Call("Older GameControl.Save"));
            using var back = File.OpenRead(GameControl.FilePath);
            var data = SaveFileCodec.Read(back, SaveFileOwner.GameControl);
            Assert.Equal(inventory.inventory, data.Inventory);
            Assert.Empty(data.Entries);
        }
        finally
        {
            File.Delete(GameControl.FilePath);
        }
    }

    [Fact]
    public void A_save_without_Player_leaves_the_older_file_as_it_was()
    {
        using var g = WithOlderController(Path.Combine(Path.GetTempPath(), "mq-older-" + Guid.NewGuid().ToString("N") + ".txt"), player: false);
        try
        {
            // Three arbitrary bytes are enough, since the test only asks whether Save touches the
            // file: creating it before looking for Player would truncate them.
            File.WriteAllBytes(GameControl.FilePath, [1, 2, 3]);
            g.Enter("C1_00");

            Assert.False(g.Call("Older GameControl.Save"));

            Assert.Equal(["error: call Older GameControl.Save: no active object named \"Player\""], g.Errors);
            Assert.Equal([1, 2, 3], File.ReadAllBytes(GameControl.FilePath));
        }
        finally
        {
            File.Delete(GameControl.FilePath);
        }
    }

    [Fact]
    public void The_drive_letter_path_is_only_used_on_systems_that_have_drives()
    {
        // On Windows the drive letter may name a real drive, so the expected failure holds only
        // elsewhere.
        if (OperatingSystem.IsWindows())
            return;
        using var g = WithOlderController(GameControl.FileName);
        var cwd = Directory.GetCurrentDirectory();
        g.Prefs.SetInt("FromMenu", 1);

        g.Enter("C1_00");
        Assert.False(g.Call("Older GameControl.Save"));

        // Nothing to restore, so nothing logged; the save fails instead of writing into the working folder.
        Assert.Equal(["error: call Older GameControl.Save: \"E:/playerInfo.txt\" cannot be created: this system has no drive E:"], g.Take());
        Assert.Equal(0, g.Prefs.GetInt("FromMenu", -1));
        // Without drives, "E:/playerInfo.txt" is a relative path, so a careless save would leave a
        // folder named "E:" here.
        Assert.False(Directory.Exists(Path.Combine(cwd, "E:")));
    }
}
