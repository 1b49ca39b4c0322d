using Morrowquill.Game.Interaction;
using Morrowquill.Host.Scene;

namespace Morrowquill.Game.State;

/// <summary>
/// The older save controller: it restores only an inventory, from its own file
/// "E:/playerInfo.txt", when "FromMenu" is 1. Nothing in the game sets that flag; the behaviour
/// is kept for scenes that still carry it.
/// </summary>
/// <remarks>
/// The file's path is used as it is, so it exists only on systems with a drive E:; elsewhere there
/// is never a file to restore, and a save fails with an error. A save replaces the file
/// atomically, and only once the inventory to save has been found.
/// </remarks>
public sealed class GameControl : Behaviour
{
    /// <summary>The older controller's file.</summary>
    public const string FileName = "E:/playerInfo.txt";

    /// <summary>The object whose inventory this controller saves and restores.</summary>
    public const string InventoryHolder = "Player";

    /// <summary>Declared for scenes that name it; no code sets it.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible",
        Justification = "Part of the behaviour's public shape; kept as the scenes know it.")]
    public static GameControl? control;

    /// <summary>Where the file is looked for; tests point it elsewhere.</summary>
    internal static string FilePath { get; set; } = FileName;

    private Inventory? inventory;

    protected override void Start()
    {
        if (Prefs.OneOnly(PrefKeys.FromMenu))
        {
            Load();
            Prefs.SetInt(PrefKeys.FromMenu, 0);
        }
    }

    /// <summary>Adds every slot of the file's record to the inventory of "Player"; without a file, nothing.</summary>
    public void Load()
    {
        var path = FilePath;
        if (!IsOnThisSystem(path) || !File.Exists(path))
            return;
        var data = PlayerData.From(SaveFiles.Read(path, SaveFileOwner.GameControl));
        inventory = Find(InventoryHolder).GetComponent<Inventory>();
        foreach (var item in data.inventory)
        {
            // "null" goes in too, and leaves the inventory as it was; a missing slot has nothing to add.
            if (item is not null)
                inventory.AddItem(item);
        }
        Log("Loaded");
    }

    /// <summary>Writes the inventory of "Player" to the file, with no world-state entries.</summary>
    public void Save()
    {
        var path = FilePath;
        if (!IsOnThisSystem(path))
            throw new IOException($"\"{path}\" cannot be created: this system has no drive {path[..2]}");
        inventory = Find(InventoryHolder).GetComponent<Inventory>();
        var data = new PlayerData { inventory = inventory.inventory };
        SaveFiles.KeepAsideIfUnreadable(path, SaveFileOwner.GameControl, World.Log);
        SaveFiles.Write(path, data.ToRecord(), SaveFileOwner.GameControl);
        Log("Saved");
    }

    /// <summary>Does nothing; kept for scenes that call it.</summary>
    public void CrearVariables()
    {
    }

    /// <summary>A path that starts with a drive letter exists only on Windows.</summary>
    private static bool IsOnThisSystem(string path) =>
        OperatingSystem.IsWindows() || !(path.Length >= 2 && char.IsAsciiLetter(path[0]) && path[1] == ':');

    /// <summary>The older controller's saved record.</summary>
    public sealed class PlayerData
    {
        public string?[] inventory = new string?[SaveFileCodec.InventoryLength];

        public List<ObjSetting> objSettings = [];

        internal SaveGameData ToRecord() =>
            new(inventory, objSettings.Select(s => new SavedEntry(s.name, s.activo)).ToArray());

        internal static PlayerData From(SaveGameData record)
        {
            var data = new PlayerData { inventory = record.Inventory };
            foreach (var entry in record.Entries)
                data.objSettings.Add(new ObjSetting(entry.Name, entry.Activo));
            return data;
        }
    }

    /// <summary>One saved entry of the older controller's record.</summary>
    public sealed class ObjSetting(string newName, int newActivo)
    {
        public string name = newName;

        public int activo = newActivo;
    }
}
