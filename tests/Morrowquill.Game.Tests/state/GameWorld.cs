using Morrowquill.Game.Interaction;
using Morrowquill.Game.State;
using Morrowquill.Host.Logging;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Prefs;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;
using Morrowquill.Host.UI;
using Morrowquill.TestSupport;

namespace Morrowquill.Game.Tests.State;

/// <summary>
/// Tests that touch the behaviours' class-wide registrations (save controllers, inventory
/// holders, the older controller's file path) run one at a time, each starting from none.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticState
{
    public const string Name = "statics";

    /// <summary>Forgets every registration left by an earlier test.</summary>
    public static void Reset()
    {
        SaveLoadController.control = null;
        InvetoryController.control = null;
        GameControl.control = null;
        GameControl.FilePath = GameControl.FileName;
    }
}

/// <summary>
/// A headless world with its own data and content folders under the temporary folder, a log
/// collected for assertions, scenes built by code, and a fixed frame time.
/// </summary>
public sealed class GameWorld : WorldHarness, IDisposable
{
    /// <summary>The icon folder of the test inventory, and the items that have an icon there.</summary>
    public const string IconFolder = "Iconos";

    public static readonly string[] ItemsWithIcons = ["C1_T01_M1_Navaja", "C1_T02_M0_Llaves", "C2_T03_M1_Cuchillo"];

    private readonly string _root;

    public GameWorld(string? dataPath = null, int seed = 1)
        : this(NewRoot(), dataPath, seed)
    {
    }

    private GameWorld(string root, string? dataPath, int seed)
        : base(new WorldOptions
        {
            Scenes = new CodeSceneSource(),
            DataPath = dataPath ?? Path.Combine(root, "data"),
            ContentPath = Path.Combine(root, "content"),
            Prefs = new PreferenceStore(),
            Seed = seed,
        })
    {
        _root = root;
        DataDir = World.DataPath;
        Scenes = (CodeSceneSource)World.Scenes!;
        if (dataPath is null)
            Directory.CreateDirectory(DataDir);
    }

    /// <summary>The content folder, with pictures/Iconos/ and whatever a test writes there.</summary>
    public string ContentDir => World.ContentPath;

    /// <summary>Reads scenes from content/scenes/*.yaml from now on, as the game does.</summary>
    public void UseSceneFiles() =>
        World.Scenes = new Morrowquill.Host.SceneFiles.SceneFileSource(ContentDir, World.Log, typeof(Inventory).Assembly);

    /// <summary>Writes content/scenes/NAME.yaml.</summary>
    public void WriteScene(string name, string yaml)
    {
        Directory.CreateDirectory(Path.Combine(ContentDir, "scenes"));
        File.WriteAllText(Path.Combine(ContentDir, "scenes", name + ".yaml"), yaml);
    }

    public CodeSceneSource Scenes { get; }

    public PreferenceStore Prefs => World.Prefs;

    public string DataDir { get; }

    public string Root => _root;

    public string SavePath => DataDir + "/playerInfo.dat";

    public GameWorld Scene(string name, Action<World> build)
    {
        Scenes.Add(name, build);
        return this;
    }

    /// <summary>Loads a scene now and runs its first frame.</summary>
    public void Enter(string name)
    {
        Assert.True(World.LoadSceneNow(name), $"scene {name} did not load");
        Step();
    }

    protected override string Caller => "call";

    public SaveGameData ReadSave()
    {
        using var s = File.OpenRead(SavePath);
        return SaveFileCodec.Read(s);
    }

    public void WriteSave(SaveGameData data)
    {
        using var s = File.Create(SavePath);
        SaveFileCodec.Write(s, data);
    }

    /// <summary>The preference store as text, one sorted line per key.</summary>
    public string PrefsText => Prefs.Format();

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string NewRoot()
    {
        var root = Path.Combine(Path.GetTempPath(), "mq-state-" + Guid.NewGuid().ToString("N"));
        var icons = Path.Combine(root, "content", "pictures", IconFolder);
        Directory.CreateDirectory(icons);
        foreach (var item in ItemsWithIcons)
            File.WriteAllBytes(Path.Combine(icons, item + ".png"), []);
        return root;
    }
}

/// <summary>The scene objects the tests put together.</summary>
public static class Build
{
    /// <summary>"Mochila" with an inventory whose ten slot buttons are "0" … "9", each with a label.</summary>
    public static Inventory Mochila(World w, string name = Inventory.HolderName, int buttons = Inventory.SlotCount, string folder = GameWorld.IconFolder)
    {
        var holder = w.CreateObject(name);
        var panel = w.CreateObject("Panel");
        var slots = new Button?[buttons];
        for (var i = 0; i < buttons; i++)
        {
            var b = w.CreateObject(i.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.Transform);
            slots[i] = b.AddComponent(new Button { sprite = "Slot" }) as Button;
            var label = w.CreateObject("Label", b.Transform);
            label.AddComponent(new Text { text = "item " + i });
        }
        return (Inventory)holder.AddComponent(new Inventory { InventoryButtons = slots, rutaFicheros = folder });
    }

    public static SaveLoadController Controller(World w, string name = "SaveController") =>
        w.CreateObject(name).AddComponent<SaveLoadController>();

    public static Flowchart Story(World w, string name = "Story") => w.CreateObject(name).AddComponent<Flowchart>();

    /// <summary>An object named by a world-state key carrying a behaviour of type <typeparamref name="T"/>.</summary>
    public static GameObject Bound<T>(World w, string key)
        where T : Component, new()
    {
        var o = w.CreateObject(key);
        o.AddComponent<T>();
        return o;
    }

    /// <summary>Ten slots: the items given, then "null".</summary>
    public static string?[] Slots(params string?[] items)
    {
        var slots = new string?[Inventory.SlotCount];
        Array.Fill(slots, Inventory.Empty);
        items.CopyTo(slots, 0);
        return slots;
    }
}

/// <summary>Pointer taps on objects, as a player's finger.</summary>
public static class Pointer
{
    /// <summary>A camera at the origin looking along +z, and a box 5 units ahead that the centre of the screen shows.</summary>
    public static GameObject Hotspot(World w, string name)
    {
        if (w.Physics.LiveCamera is null)
            w.CreateObject("Camera").AddComponent<Morrowquill.Host.Rendering.Camera>();
        var o = w.CreateObject(name);
        o.Transform.Position = new System.Numerics.Vector3(0, 0, 5);
        o.AddComponent(new Morrowquill.Host.Physics.BoxCollider { size = System.Numerics.Vector3.One });
        return o;
    }

    /// <summary>Presses on the centre of the screen for one frame and releases on the next.</summary>
    public static void TapCentre(GameWorld g)
    {
        g.World.Input.QueueMove(640, 360);
        g.World.Input.QueueButton(true);
        g.Step();
        g.World.Input.QueueButton(false);
        g.Step();
    }
}
