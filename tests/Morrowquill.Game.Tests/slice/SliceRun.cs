using System.Numerics;
using Morrowquill.Game.Flow;
using Morrowquill.Game.Interaction;
using Morrowquill.Game.Tests.State;
using Morrowquill.Host.Logging;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Prefs;
using Morrowquill.Host.Scene;
using Morrowquill.Host.SceneFiles;
using Morrowquill.Host.Story;
using Morrowquill.Host.UI;
using Morrowquill.TestSupport;

namespace Morrowquill.Game.Tests.Slice;

/// <summary>
/// A headless run of the game's own content with a data folder of its own, played as a player
/// plays it: taps on what the camera shows, taps on interface buttons, taps that move the
/// dialogue on, and the choices of a menu.
/// </summary>
internal sealed class SliceRun : WorldHarness
{
    public SliceRun(string dataDir, string start, Action<PreferenceStore>? prefs = null)
        : base(Options(dataDir, prefs))
    {
        Assert.True(World.LoadSceneNow(start), World.LastContentError?.Message);
        Step();
    }

    /// <summary>A run in <paramref name="scene"/> as the game comes to it: the player's language, a new
    /// game when <paramref name="newGame"/> (the scene's save controller writes the new-game table) and
    /// the scene left before (<paramref name="back"/>) for John's entry placement.</summary>
    public static SliceRun In(string dataDir, string scene, string lang = "EN", string? back = null, bool newGame = true) =>
        new(dataDir, scene, p =>
        {
            p.SetString("Idioma", lang);
            if (newGame)
                p.SetInt("FromNew", 1);
            if (back is not null)
                p.SetString("EscenaBack", back);
        });

    /// <summary>Every pair of a scene and a language, for a table of cases.</summary>
    public static TheoryData<string, string> ScenesAndLanguages(IEnumerable<string> scenes)
    {
        var data = new TheoryData<string, string>();
        foreach (var scene in scenes)
        {
            foreach (var lang in TestLanguages.Five.Codes)
                data.Add(scene, lang);
        }
        return data;
    }

    /// <summary>
    /// Holds that the current character has come in at <paramref name="at"/>, turned to
    /// <paramref name="yaw"/>, on walkable ground, and that the live camera shows it whole (feet to
    /// <paramref name="top"/>) clear of the bag and the menu button.
    /// </summary>
    public void AssertEnteredInView(string who, Vector3 at, float yaw, float top)
    {
        var character = John;
        Assert.Equal(at, character.Transform.Position);
        Assert.Equal(yaw, character.Transform.EulerAngles.Y, 1);
        var agent = character.GetComponent<Morrowquill.Host.Navigation.NavMeshAgent>();
        Assert.True(agent.isOnNavMesh);
        Assert.True(Vector3.Distance(agent.nextPosition, at) < 0.05f, $"{who} stands off the walkable ground: {agent.nextPosition}");
        var camera = World.Physics.LiveCamera!;
        foreach (var height in new[] { 0.1f, 1.0f, top })
        {
            var p = camera.WorldToScreenPoint(at + new Vector3(0, height, 0));
            Assert.True(p is { Z: > 0, X: > 40 and < 1140, Y: > 90 and < 700 }, $"{who} at {at} is drawn at {p}");
        }
    }

    /// <summary>The content folder of the source checkout.</summary>
    public static string ContentRoot => Checkout.Content;

    public PreferenceStore Prefs => World.Prefs;

    /// <summary>The game's scene files and a preference store in <paramref name="dataDir"/>, set up by <paramref name="prefs"/>.</summary>
    private static WorldOptions Options(string dataDir, Action<PreferenceStore>? prefs)
    {
        StaticState.Reset();
        var log = new GameLog();
        var store = new PreferenceStore(Path.Combine(dataDir, PreferenceStore.FileName), log);
        prefs?.Invoke(store);
        return new WorldOptions
        {
            Log = log,
            Prefs = store,
            Scenes = new SceneFileSource(ContentRoot, log, typeof(Inventory).Assembly),
            ContentPath = ContentRoot,
            DataPath = dataDir,
            SettingKeys = GameSettings.Keys,
        };
    }

    public StoryService Story => World.Service<StoryService>();

    public DialogueEntry? Dialogue => Story.CurrentDialogue;

    public Inventory Inventory => World.Find("Mochila").GetComponent<Inventory>();

    public GameObject John => World.FindWithTag("Player");

    /// <summary>Whole frames covering <paramref name="seconds"/>, and one more.</summary>
    public new void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Dt) + 1);

    public bool Shown(string path) => (World.FindByPath(path) ?? throw new InvalidOperationException($"no object {path}")).ActiveInHierarchy;

    /// <summary>Where a player taps to reach this object: its interface element's centre, or its collider as the camera shows it.</summary>
    public Vector2 PixelOf(string path)
    {
        var obj = World.FindByPath(path) ?? throw new InvalidOperationException($"no object {path}");
        Assert.True(obj.ActiveInHierarchy, $"{path} is not shown");
        if (obj.FindComponent<UIElement>() is { } element)
            return UISystem.CenterOf(element);
        var at = World.Physics.ScreenPointOf(obj.GetComponent<Collider>());
        Assert.True(at is { X: >= 0 and < 1280, Y: >= 0 and < 720 }, $"{path} is not on the screen ({at})");
        return at!.Value;
    }

    /// <summary>A tap, as a touch: press on one frame, release on the next, then one more frame.</summary>
    public void Tap(Vector2 at)
    {
        World.Input.QueueMove(at.X, at.Y);
        World.Input.QueueButton(true);
        Step();
        World.Input.QueueButton(false);
        Step(2);
    }

    /// <summary>Taps an object; for a thing in the world, the ray there must reach that very object.</summary>
    public void Tap(string path)
    {
        var at = PixelOf(path);
        var obj = World.FindByPath(path)!;
        if (obj.FindComponent<UIElement>() is null)
        {
            var camera = World.Physics.LiveCamera!;
            Assert.True(World.Physics.Raycast(camera.ScreenPointToRay(at), out var hit, float.PositiveInfinity, PhysicsWorld.DefaultRaycastLayers),
                $"nothing under {path}");
            Assert.True(hit.GameObject == obj, $"the tap on {path} reaches {hit.GameObject.Path} first");
        }
        Tap(at);
    }

    /// <summary>Taps the screen until the story shows no more lines (a few seconds at most).</summary>
    public List<string> ReadAll(int limit = 40)
    {
        var said = new List<string>();
        for (var i = 0; i < limit; i++)
        {
            // Let waits and fades in between lines run out.
            for (var w = 0; w < 600 && Dialogue is null && Story.RunningBlocks.Any(); w++)
                Step();
            if (Dialogue is not { IsMenu: false } line)
                return said;
            said.Add(line.Text);
            Tap(new Vector2(640, 300));
        }
        throw new InvalidOperationException("the dialogue does not end: " + string.Join(" / ", said));
    }

    /// <summary>Taps the dialogue on until <paramref name="text"/> is the line shown; returns the lines before it.</summary>
    public List<string> ReadUntil(string text, int limit = 40)
    {
        var said = new List<string>();
        for (var i = 0; i < limit; i++)
        {
            for (var w = 0; w < 600 && Dialogue is null && Story.RunningBlocks.Any(); w++)
                Step();
            if (Dialogue is not { IsMenu: false } line)
                break;
            if (line.Text == text)
                return said;
            said.Add(line.Text);
            Tap(new Vector2(640, 300));
        }
        throw new InvalidOperationException($"the line \"{text}\" never came: " + string.Join(" / ", said));
    }

    /// <summary>Taps the menu's choice with this text.</summary>
    public void Choose(string text)
    {
        Assert.True(Dialogue is { IsMenu: true }, "no choice is offered");
        var index = Dialogue!.Choices.ToList().IndexOf(text);
        Assert.True(index >= 0, $"no choice \"{text}\" among {string.Join(", ", Dialogue.Choices)}");
        Tap($"StoryDialog/Choices/Choice{index + 1}");
    }

    /// <summary>Opens the bag and taps slot <paramref name="slot"/>.</summary>
    public void UseSlot(int slot)
    {
        Tap("InventarioNew/BotonMochila");
        Assert.True(Shown("InventarioNew/Panel"), "the bag did not open");
        Tap($"InventarioNew/Panel/{slot}");
    }

}
