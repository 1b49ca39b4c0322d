using Morrowquill.Game.Interaction;
using Morrowquill.Host.Files;
using Morrowquill.Host.Scene;

namespace Morrowquill.Game.State;

/// <summary>
/// The save controller. In the first scene that holds one after the menu, it turns the start
/// flags into world state: "FromCont" restores the inventory and the world-state keys from the
/// save file, "FromNew" writes the new-game table into the preference store and a fresh save file.
/// Save points ask it to copy the current values of the saved keys, and the inventory, into the
/// save file.
/// </summary>
/// <remarks>
/// <para>One controller is registered at a time (<see cref="control"/>): a later one removes its
/// own object at creation while the registered one's object lives. Whether that object survives
/// scene loads is up to the scene.</para>
/// <para>Its first-frame step runs before those of the other behaviours of its scene, so that
/// the state-bound objects there see the world state it has just written.</para>
/// <para>The save file is DataPath + "/playerInfo.dat". It is replaced atomically: a crash in the
/// middle of a save leaves the previous file. A file that cannot be read is never written over:
/// a save that needs it fails with an error, and a new game first moves it aside
/// ("playerInfo.dat.bad-N").</para>
/// </remarks>
[ExecutionOrder(-100)]
public sealed class SaveLoadController : Behaviour
{
    /// <summary>What follows the data folder in the save file's path, joined unchanged.</summary>
    public const string FileName = "/playerInfo.dat";

    /// <summary>The registered controller; one whose object was destroyed, or of another world, counts as none.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible",
        Justification = "The class-wide registration is part of the behaviour's contract with save points.")]
    public static SaveLoadController? control;

    private Inventory? inventory;

    /// <summary>The save file of a data folder: the folder followed by "/playerInfo.dat".</summary>
    public static string SavePathIn(string dataPath)
    {
        ArgumentNullException.ThrowIfNull(dataPath);
        if (dataPath.Length == 0)
            throw new InvalidOperationException("there is no data folder to keep the save file in");
        return dataPath + FileName;
    }

    /// <summary>
    /// Whether <paramref name="controller"/> counts as registered for <paramref name="world"/>: it is
    /// there, its object is not destroyed, and it belongs to that world. A controller left behind by
    /// an earlier world of the same process (a finished headless run) counts as none.
    /// </summary>
    internal static bool IsRegisteredIn(SaveLoadController? controller, World world) =>
        controller is not null && !controller.IsDestroyed && controller.World == world;

    /// <summary>This game's save file.</summary>
    public string SavePath => SavePathIn(World.DataPath);

    protected override void Awake()
    {
        if (!IsRegisteredIn(control, World))
            control = this;
        else if (control != this)
            DestroyImmediate(GameObject);
    }

    protected override void Start()
    {
        if (Prefs.OneOnly(PrefKeys.FromCont))
        {
            LoadGame();
            Prefs.SetInt(PrefKeys.FromCont, 0);
        }
        if (Prefs.OneOnly(PrefKeys.FromNew))
        {
            Log("inicializado");
            InicializarJuego();
            Prefs.SetInt(PrefKeys.FromNew, 0);
        }
    }

    /// <summary>
    /// Writes the new-game table into the preference store and a fresh save file with ten empty
    /// slots. The inventory itself is left as it is.
    /// </summary>
    public void InicializarJuego()
    {
        var data = new PlayerData();
        Array.Fill(data.inventory, Inventory.Empty);
        foreach (var entry in NewGameTable.Entries)
            data.objSettings.Add(new ObjSetting(entry.Key, entry.Value));
        foreach (var setting in data.objSettings)
        {
            Log("nombre: " + setting.name + " VALOR: " + setting.activo);
            Prefs.SetInt(setting.name, setting.activo);
        }
        Save(data);
    }

    /// <summary>
    /// Restores the inventory of "Mochila" and the world-state keys from the save file. Without a
    /// save file the inventory is emptied and no key is written; an unreadable one changes nothing.
    /// </summary>
    public void LoadGame()
    {
        var data = Load();
        inventory = Find(Inventory.HolderName).GetComponent<Inventory>();
        inventory.Clean();
        foreach (var item in data.inventory)
        {
            if (item is null || item == Inventory.Empty)
                continue;
            Log("inventory: " + item);
            inventory.AddItem(item);
        }
        foreach (var setting in data.objSettings)
        {
            Log("nombre: " + setting.name + " VALOR: " + setting.activo);
            Prefs.SetInt(setting.name, setting.activo);
        }
        Log("Loaded");
    }

    /// <summary>
    /// Records the active scene under "Escena_Actual" and writes the save file: the inventory as it
    /// is now, and the keys of the previous save file, in its order, with the values the store
    /// holds now (1 for a key it lacks).
    /// </summary>
    public void SaveGame()
    {
        var scene = ActiveSceneName;
        Prefs.SetString(PrefKeys.EscenaActual, scene);
        Log("Nivel: " + scene);
        var data = new PlayerData();
        inventory = Find(Inventory.HolderName).GetComponent<Inventory>();
        // The inventory's own array, as it stands.
        data.inventory = inventory.inventory;
        var previous = Load();
        foreach (var setting in previous.objSettings)
            data.objSettings.Add(new ObjSetting(setting.name, Prefs.Copied(setting.name)));
        Write(data, existingFileIsReadable: true);
    }

    /// <summary>Writes <paramref name="data"/> as the save file, replacing the old one.</summary>
    public void Save(PlayerData data) => Write(data, existingFileIsReadable: false);

    /// <summary>The save file's record, or a new empty one when there is no save file.</summary>
    /// <exception cref="SaveFileException">The file cannot be read as a save record.</exception>
    public PlayerData Load()
    {
        var path = SavePath;
        return File.Exists(path)
            ? PlayerData.From(SaveFiles.Read(path, SaveFileOwner.SaveLoadController))
            : new PlayerData();
    }

    private void Write(PlayerData data, bool existingFileIsReadable)
    {
        ArgumentNullException.ThrowIfNull(data);
        var path = SavePath;
        var record = data.ToRecord();
        if (!existingFileIsReadable)
            SaveFiles.KeepAsideIfUnreadable(path, SaveFileOwner.SaveLoadController, World.Log);
        SaveFiles.Write(path, record, SaveFileOwner.SaveLoadController, data.objSettings.Capacity);
        Log("Saved");
    }

    /// <summary>The saved record: ten inventory slots and the world-state entries in save order.</summary>
    public sealed class PlayerData
    {
        /// <summary>The ten slots: an item name, "null" for an empty slot, or missing in a new record.</summary>
        public string?[] inventory = new string?[SaveFileCodec.InventoryLength];

        public List<ObjSetting> objSettings = [];

        internal SaveGameData ToRecord() =>
            new(inventory, objSettings.Select(s => new SavedEntry(s.name, s.activo)).ToArray());

        internal static PlayerData From(SaveGameData record)
        {
            var data = new PlayerData { inventory = record.Inventory };
            data.objSettings.Capacity = record.Entries.Count;
            foreach (var entry in record.Entries)
                data.objSettings.Add(new ObjSetting(entry.Name, entry.Activo));
            return data;
        }
    }

    /// <summary>One saved world-state entry: a preference key and its value.</summary>
    public sealed class ObjSetting(string newName, int newActivo)
    {
        public string name = newName;

        public int activo = newActivo;
    }
}
