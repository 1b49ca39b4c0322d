using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Morrowquill.Desktop.Ads;
using Morrowquill.Desktop.Cli;
using Morrowquill.Game.Characters;
using Morrowquill.Game.Flow;
using Morrowquill.Game.Interaction;
using Morrowquill.Game.Puzzles;
using Morrowquill.Game.State;
using Morrowquill.Host.Cameras;
using Morrowquill.Host.Logging;
using Morrowquill.Host.Navigation;
using Morrowquill.Host.Net;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Prefs;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;
using Morrowquill.Host.Texts;
using Morrowquill.Host.UI;

namespace Morrowquill.Desktop.Explore;

/// <summary>One command of a playthrough's input script: the frame it acts on and the command.</summary>
internal readonly record struct ScriptLine(int Frame, string Command)
{
    public override string ToString() => $"{Frame} {Command}";
}

internal enum ActionKind
{
    Tap,
    UseItem,
    Choose,

    /// <summary>Tap the floor so that the character walks into a trigger volume (a camera zone), or back to where it came in ("entry").</summary>
    Walk,
}

/// <summary>Something a player can do in an idle moment: tap a hotspot or a button, use an item on a hotspot, pick a choice.</summary>
internal sealed record PlayerAction(ActionKind Kind, string Target, int Number = 0, string Item = "")
{
    public override string ToString() => Kind switch
    {
        ActionKind.Tap => $"tap {Target}",
        ActionKind.UseItem => $"use {Item} on {Target}",
        ActionKind.Walk => $"walk to {Target}",
        _ => $"choose {Number}",
    };
}

/// <summary>How an action ended.</summary>
internal enum Settled
{
    /// <summary>Nothing left to wait for: no dialogue line, story block, fade, scene load or timed sequence the action started.</summary>
    Idle,

    /// <summary>A menu of choices waits for the player.</summary>
    Choice,

    Quit,

    /// <summary>Still busy after the longest wait the explorer allows.</summary>
    TimedOut,

    /// <summary>The action could not be done here (its target was off-screen, or it led elsewhere first).</summary>
    Invalid,
}

/// <summary>What an action did besides moving the game on.</summary>
/// <remarks><c>Saved</c>: the action wrote the save file (a save point, a new game).</remarks>
internal sealed record ActionOutcome(Settled Settled, bool ErasedStore, bool BagOverfull, IReadOnlyList<string> Errors, bool ChangedLanguage = false,
    bool Saved = false);

/// <summary>
/// What a playthrough's world is set up from. <c>Language</c> is the one language the search plays
/// in: choosing another is not explored (every language runs the same story).
/// </summary>
internal sealed record ExploreSetup(string ContentRoot, string Scene, float FrameTime, string GoalScene, Assembly[] Components, string Language = "EN")
{
    /// <summary>The scene files, read once for the whole search.</summary>
    public SharedScenes Scenes { get; } = new(ContentRoot, Components);

    /// <summary>The stories, read once for the whole search.</summary>
    public StoryProgramCache Stories { get; } = new();

    /// <summary>
    /// The scene loads kept so far, by id (see <see cref="Playthrough.FromEntry"/>); shared by every
    /// worker of the search, so it holds only texts.
    /// </summary>
    public System.Collections.Concurrent.ConcurrentDictionary<string, string> Entries { get; init; } = new(StringComparer.Ordinal);

    /// <summary>Whether the search keeps each state's text (for <c>--graph</c>), not only its fingerprint.</summary>
    public bool KeepTexts { get; init; }

    private StringTables? _texts;

    /// <summary>The string tables, read once for the whole search (by the first world, whose log has their mistakes).</summary>
    public StringTables Texts(World first) => _texts ??= first.Service<TextService>().Tables;

    /// <summary>Which stored keys can still matter, from what the content names.</summary>
    public Relevance Relevance { get; } = new(ContentRoot);
}

/// <summary>
/// One headless world played by the explorer as a player would, through the input script
/// commands the runner replays (<c>tap-object</c>, <c>choose</c>, <c>continue</c>, <c>tap</c>), so
/// that what it did is a script that <c>morrowquill --input</c> plays back to the same place.
/// After each action it steps until the game is idle again, moving dialogue lines on and
/// closing an interstitial as a player would. Its data folder is its own and goes with it.
/// </summary>
internal sealed class Playthrough : IDisposable
{
    /// <summary>The most game time one action may take before the explorer gives up waiting.</summary>
    public const float MaxSettleSeconds = 60f;

    private const string ScriptName = "explore";

    /// <summary>What the save controller logs each time it writes the save file.</summary>
    private const string SavedLine = "Saved";

    /// <summary>The id of "no save file" (see <see cref="SaveId"/>).</summary>
    public const string NoSave = "none";

    /// <summary>Where a continue goes when nothing was saved at a save point yet.</summary>
    private const string FirstScene = "CF_00";
    private static readonly string[] EndingMessages = ["mBueno", "mMalo"];

    /// <summary>
    /// Preference keys besides the world-state and sin keys that the game reads later: the save
    /// point, the letter, the lock, the language. Settings (volumes, full screen, text speed),
    /// the camera tags a view switch leaves, and how the player got somewhere (EscenaBack,
    /// ObjectActual, the start flags) are not part of where the game is.
    /// </summary>
    private static readonly HashSet<string> StoryPrefs = new(StringComparer.Ordinal)
    {
        PrefKeys.EscenaActual, PrefKeys.MensajeTony, PrefKeys.Bloqueo, PrefKeys.Idioma,
    };

    private static readonly Dictionary<(Type, string), bool> Hooks = [];

    private static readonly HashSet<string> TableKeys = NewGameTable.Entries.Select(e => e.Key).ToHashSet(StringComparer.Ordinal);

    private readonly ExploreSetup _setup;
    private readonly string _dataDir;
    private readonly List<string> _log = [];
    private readonly List<InputCommand> _commands = [];
    private readonly List<ScriptLine> _script = [];
    private readonly List<ObtenerfungusVariable> _gates = [];
    private readonly List<CameraBrain> _brains = [];
    private readonly HouseAdService _ad;
    private readonly ScreenCapture _capture;

    /// <summary>What a screenshot is in the search: one plain grey picture.</summary>
    private static readonly byte[] StandInShot = PngCodec.Encode(16, 9, Enumerable.Repeat((byte)128, 16 * 9 * 4).ToArray());

    private Playthrough(ExploreSetup setup)
    {
        _setup = setup;
        _dataDir = DataFolder();
        var log = new GameLog();
        log.AddSink(_log.Add);
        var scenes = setup.Scenes;
        scenes.BuildFor(log);
        World = new World(new WorldOptions
        {
            // The store stays in memory: the search steps many thousand frames, and writing it each frame would be most of the time.
            Prefs = new PreferenceStore(),
            Log = log,
            Scenes = scenes,
            DataPath = _dataDir,
            ContentPath = setup.ContentRoot,
            Languages = GameLanguages.Set,
            SettingKeys = GameSettings.Keys,
        });
        // Nothing leaves the machine while exploring: no switch request, no browser.
        World.Service<WebRequests>().Offline = true;
        World.Service<WebBrowserService>().Browser = new NoBrowser(log);
        World.Service<StoryPrograms>().Cache = setup.Stories;
        World.Service<TextService>().UseTables(setup.Texts(World));
        _ad = HouseAdService.Install(World);
        // The search plays as in a window, where a screenshot the game asks for is written to its
        // file once the frame is drawn: here a plain picture of the same size stands in for it.
        _capture = World.Service<ScreenCapture>();
        _capture.HasDisplay = true;
        InputScriptPlayer.Attach(World, InputScript.Live(ScriptName, _commands), DialogueControl.Continue);
        World.SceneLoaded += _ => FindGates();
        World.Service<StoryService>().MessageReceived += (_, message) =>
        {
            if (EndingMessages.Contains(message))
                GoalReached = true;
        };
    }

    public World World { get; }

    /// <summary>The commands played so far, at their frames.</summary>
    public IReadOnlyList<ScriptLine> Script => _script;

    /// <summary>Frames stepped by this playthrough.</summary>
    public long Frames { get; private set; }

    /// <summary>An ending was reached (the story message "mBueno" or "mMalo"), or a story gate to the goal scene or to a scene not written.</summary>
    public bool GoalReached { get; private set; }

    /// <summary>Whether the last settle left a menu of choices on the screen.</summary>
    public bool ChoiceUp => World.Service<StoryService>().CurrentDialogue is { IsMenu: true };

    /// <summary>The new-game table is in the store: the player is in a game, not before one.</summary>
    public bool InGame => World.Prefs.HasKey("Key_Pereza") || World.Prefs.Entries.Any(e => IsWorldStateKey(e.Key));

    /// <summary>Starts the world in the start scene with an empty data folder and waits until it is idle.</summary>
    public static Playthrough Begin(ExploreSetup setup)
    {
        var p = new Playthrough(setup);
        try
        {
            if (!p.World.LoadSceneNow(setup.Scene))
                throw p.World.LastContentError ?? new ContentException($"scene \"{setup.Scene}\" cannot be loaded");
            p.Settle();
            return p;
        }
        catch
        {
            p.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The moment the last scene load was applied, kept in <see cref="ExploreSetup.Entries"/>
    /// under this id: what the world was then, for <see cref="FromEntry"/> to build it again.
    /// </summary>
    public string? EntryId { get; private set; }

    /// <summary>How many scene loads were applied so far (so a caller sees whether an action brought one).</summary>
    public int EntryCount { get; private set; }

    /// <summary>
    /// Keeps what a scene load is applied to: the scene, every stored key, the files of the data
    /// folder and the bag by slot. The objects kept across loads besides the bag (the music, the
    /// ad manager) are not kept: a world built again makes them anew.
    /// </summary>
    private void CaptureEntry(string scene)
    {
        var text = new StringBuilder();
        text.Append(scene).Append('\n');
        foreach (var (name, value) in World.Prefs.Entries)
        {
            text.Append(value.IsInt ? "i\t" : "s\t").Append(Escape(name)).Append('\t')
                .Append(value.IsInt ? value.Int.ToString(System.Globalization.CultureInfo.InvariantCulture) : Escape(value.Text!)).Append('\n');
        }
        foreach (var file in Directory.EnumerateFiles(_dataDir).Order(StringComparer.Ordinal))
        {
            // A file's bytes are kept once, under their hash: most loads carry the same save file and drawing.
            var hash = KeepFile(_setup, File.ReadAllBytes(file));
            text.Append("f\t").Append(Escape(Path.GetFileName(file))).Append('\t').Append(hash).Append('\n');
        }
        if (World.FindObjectOfType<Inventory>() is { } bag)
            text.Append("b\t").Append(string.Join('\t', bag.inventory.Select(Escape))).Append('\n');
        var snapshot = text.ToString();
        var id = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(snapshot)))[..24];
        _setup.Entries.TryAdd(id, snapshot);
        EntryId = id;
        EntryCount++;
    }

    private static string Escape(string s) => Uri.EscapeDataString(s);

    /// <summary>
    /// A kept scene load (<paramref name="id"/>) as it would have been with the save file of
    /// <paramref name="save"/> on the disk (see <see cref="SaveId"/>): kept too, and its id returned.
    /// </summary>
    public static string EntryWithSave(ExploreSetup setup, string id, string save)
    {
        var name = Escape(Path.GetFileName(SaveLoadController.FileName));
        var sceneKey = Escape(PrefKeys.EscenaActual);
        var lines = setup.Entries[id].Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => !l.StartsWith("f\t" + name + "\t", StringComparison.Ordinal) && !l.StartsWith("s\t" + sceneKey + "\t", StringComparison.Ordinal)).ToList();
        var (file, scene) = SaveParts(setup, save);
        if (scene is not null)
        {
            // The stored keys in the order a capture lists them (by name), before the files and the bag.
            var at = lines.FindIndex(1, l => !(l.StartsWith("i\t", StringComparison.Ordinal) || l.StartsWith("s\t", StringComparison.Ordinal)) ||
                string.CompareOrdinal(Uri.UnescapeDataString(l.Split('\t')[1]), PrefKeys.EscenaActual) > 0);
            lines.Insert(at < 0 ? lines.Count : at, "s\t" + sceneKey + "\t" + Escape(scene));
        }
        if (file is not null)
        {
            var hash = KeepFile(setup, file);
            // The data files in the order a capture lists them.
            var at = lines.FindIndex(1, l => l.StartsWith("b\t", StringComparison.Ordinal) ||
                (l.StartsWith("f\t", StringComparison.Ordinal) && string.CompareOrdinal(l.Split('\t')[1], name) > 0));
            lines.Insert(at < 0 ? lines.Count : at, "f\t" + name + "\t" + hash);
        }
        var snapshot = string.Join('\n', lines) + "\n";
        var variant = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(snapshot)))[..24];
        setup.Entries.TryAdd(variant, snapshot);
        return variant;
    }

    /// <summary>Keeps a data file's bytes once, under the id of their hash, and returns that id.</summary>
    private static string KeepFile(ExploreSetup setup, byte[] bytes)
    {
        var id = FileEntryPrefix + Convert.ToHexString(SHA256.HashData(bytes))[..24];
        setup.Entries.TryAdd(id, Convert.ToBase64String(bytes));
        return id;
    }

    /// <summary>What the ids of the data files kept with the scene loads start with.</summary>
    public const string FileEntryPrefix = "file ";

    /// <summary>
    /// A world built again at a kept scene load: the start scene's objects made (the music and the
    /// ad manager that stay across loads), then every stored key and data file as they were, the
    /// scene loaded, the bag filled slot by slot, and the game stepped until it is idle.
    /// </summary>
    public static Playthrough FromEntry(ExploreSetup setup, string id)
    {
        var lines = setup.Entries[id].Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var p = new Playthrough(setup);
        try
        {
            if (!p.World.LoadSceneNow(setup.Scene))
                throw p.World.LastContentError ?? new ContentException($"scene \"{setup.Scene}\" cannot be loaded");
            p.World.Prefs.DeleteAll();
            string[]? bag = null;
            foreach (var line in lines.Skip(1))
            {
                var parts = line.Split('\t');
                switch (parts[0])
                {
                    case "i":
                        p.World.Prefs.SetInt(Uri.UnescapeDataString(parts[1]), int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
                        break;
                    case "s":
                        p.World.Prefs.SetString(Uri.UnescapeDataString(parts[1]), Uri.UnescapeDataString(parts[2]));
                        break;
                    case "f":
                        File.WriteAllBytes(Path.Combine(p._dataDir, Uri.UnescapeDataString(parts[1])), Convert.FromBase64String(setup.Entries[parts[2]]));
                        break;
                    default:
                        bag = [.. parts.Skip(1).Select(Uri.UnescapeDataString)];
                        break;
                }
            }
            // Its script starts here: it is not a way from the start.
            p._script.Clear();
            if (!p.World.LoadSceneNow(lines[0]))
                throw p.World.LastContentError ?? new ContentException($"scene \"{lines[0]}\" cannot be loaded");
            if (bag is not null && p.World.FindObjectOfType<Inventory>() is { } inventory && bag.Length == inventory.inventory.Length)
                bag.CopyTo(inventory.inventory, 0);
            p.EntryId = id;
            p.Settle(freshScene: true);
            return p;
        }
        catch
        {
            p.Dispose();
            throw;
        }
    }

    /// <summary>The frame the next step will be.</summary>
    public int Frame => World.Time.FrameCount;

    /// <summary>Does one action and waits until the game is idle again.</summary>
    public ActionOutcome Perform(PlayerAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var logAt = _log.Count;
        var erasures = World.Prefs.Erasures;
        var settled = action.Kind switch
        {
            ActionKind.Tap => Do($"tap-object {action.Target}"),
            ActionKind.Choose => Do($"choose {action.Number.ToString(System.Globalization.CultureInfo.InvariantCulture)}"),
            ActionKind.Walk => Walk(action.Target),
            _ => UseItem(action),
        };
        var lines = _log.Skip(logAt).ToList();
        if (settled is Settled.Idle or Settled.Choice && lines.Any(l => l.StartsWith(GameLog.ErrorPrefix + ScriptName + ":", StringComparison.Ordinal)))
            settled = Settled.Invalid;
        // Each world plays in a data folder of its own: the folder is named alike in every error
        // line, so that one fault reads the same from every world (and is reported once).
        var errors = lines.Where(l => l.StartsWith(GameLog.ErrorPrefix, StringComparison.Ordinal) &&
            !l.StartsWith(GameLog.ErrorPrefix + ScriptName + ":", StringComparison.Ordinal))
            .Select(l => l.Replace(_dataDir, DataFolderName, StringComparison.Ordinal)).ToList();
        var language = World.Prefs.GetString(PrefKeys.Idioma, "");
        return new ActionOutcome(settled, World.Prefs.Erasures != erasures, lines.Contains("Inventory Full"), errors,
            language.Length > 0 && language != _setup.Language, lines.Contains(SavedLine));
    }

    private Settled Do(string command)
    {
        Issue(command);
        return Settle();
    }

    /// <summary>The name of the walk back to where the character stood when the scene came up.</summary>
    public const string EntryTarget = "entry";

    /// <summary>How close to its destination a walking character counts as arrived.</summary>
    private const float Arrived = 0.3f;

    private Settled Walk(string target)
    {
        if (WalkPixel(target) is not { } pixel)
            return Settled.Invalid;
        Issue(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"tap {MathF.Round(pixel.X)} {MathF.Round(pixel.Y)}"));
        return Settle();
    }

    /// <summary>The walking character: the player's object with a live navigation agent and a tap-to-walk controller.</summary>
    /// <summary>Where the character the player walks stands and faces (null when there is none).</summary>
    public (System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation)? Stand() =>
        Walker() is { } agent ? (agent.Transform.Position, agent.Transform.Rotation) : null;

    /// <summary>
    /// Puts the character back where <see cref="Stand"/> saw it, at rest: after an action that
    /// changed nothing a state shows, so that the next action starts where a replay of the way
    /// here starts it (where the character stands is not part of a state, and a walk that passes
    /// a trigger volume or not can tell two ways apart later).
    /// </summary>
    /// <returns>Whether the character had to be moved (the world then settles: see <see cref="Settle"/>).</returns>
    public bool PutBack((System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation)? stand)
    {
        if (stand is not { } at || Walker() is not { } agent)
            return false;
        if (System.Numerics.Vector3.DistanceSquared(agent.Transform.Position, at.Position) < 1e-6f &&
            System.Numerics.Quaternion.Dot(agent.Transform.Rotation, at.Rotation) > 0.99999f)
            return false;
        agent.Warp(at.Position);
        // The walking controllers move the object to the agent's position in the next frame's
        // root-motion step; the object goes there now, so that what the next action sees (and
        // where it puts the character back to) is where the character stands.
        agent.Transform.Position = at.Position;
        agent.Transform.Rotation = at.Rotation;
        // Back in the trigger volumes it stood in, the camera zones switch back to their views.
        Settle();
        return true;
    }

    private NavMeshAgent? Walker()
    {
        var player = World.TryFindWithTag("Player");
        if (player?.FindComponent<NavMeshAgent>() is not { IsActiveAndEnabled: true } agent ||
            !player.Components.Any(c => c is TapToWalkController { IsActiveAndEnabled: true }))
            return null;
        return agent;
    }

    /// <summary>
    /// Where a player taps to walk to <paramref name="target"/>: the screen pixel of the floor point
    /// under a trigger volume's centre (or of the entry point), when the camera shows it and what the
    /// tap hits there is floor (not a hotspot, not a dialogue catcher).
    /// </summary>
    private System.Numerics.Vector2? WalkPixel(string target)
    {
        if (Walker() is null || World.Physics.LiveCamera is not { } camera)
            return null;
        System.Numerics.Vector3 point;
        if (target == EntryTarget)
        {
            if (_entry is not { } entry || entry.Scene != World.ActiveSceneName)
                return null;
            point = entry.Position;
        }
        else
        {
            if (World.FindByPath(target)?.FindComponent<Collider>() is not { IsLive: true, isTrigger: true } zone)
                return null;
            var (min, _) = zone.Bounds;
            point = zone.WorldCenter with { Y = min.Y };
        }
        var p = camera.WorldToScreenPoint(point);
        var screen = World.ScreenSize;
        if (p.Z <= 0f || float.IsNaN(p.X) || p.X < 0 || p.Y < 0 || p.X >= screen.X || p.Y >= screen.Y)
            return null;
        var pixel = new System.Numerics.Vector2(MathF.Round(p.X), MathF.Round(p.Y));
        if (!World.Physics.Raycast(camera.ScreenPointToRay(pixel), out var hit) || hit.Collider.GameObject.CompareTag("fungus") ||
            hit.Collider.GameObject.Components.Any(c => c is Behaviour b && AnswersTaps(b.GetType())))
            return null;
        return pixel;
    }

    /// <summary>Trigger volumes the character can walk into: those whose objects answer a character entering or leaving.</summary>
    private IEnumerable<string> Zones()
    {
        var player = World.TryFindWithTag("Player");
        foreach (var obj in World.AllObjects())
        {
            if (!obj.ActiveInHierarchy || (player is not null && ReferenceEquals(obj.Transform.Root, player.Transform.Root)))
                continue;
            if (obj.FindComponent<Collider>() is not { IsLive: true, isTrigger: true })
                continue;
            if (obj.Components.Any(c => c is Behaviour { IsActiveAndEnabled: true } b && AnswersTriggers(b.GetType())))
                yield return obj.Path;
        }
    }

    private (string Scene, System.Numerics.Vector3 Position)? _entry;

    private Settled UseItem(PlayerAction action)
    {
        var scene = World.ActiveSceneName;
        if (Do($"tap-object {action.Target}") != Settled.Idle || World.ActiveSceneName != scene)
            return Settled.Invalid;
        var inventory = World.FindObjectOfType<Inventory>();
        var slot = inventory?.InventoryButtons.ElementAtOrDefault(action.Number);
        if (inventory is null || slot is null || inventory.inventory[action.Number] != action.Item)
            return Settled.Invalid;
        if (!slot.GameObject.ActiveInHierarchy)
        {
            if (BagOpener() is not { } opener || Do($"tap-object {opener.GameObject.Path}") != Settled.Idle || !slot.GameObject.ActiveInHierarchy)
                return Settled.Invalid;
        }
        return Do($"tap-object {slot.GameObject.Path}");
    }

    /// <summary>The button that opens the bag (it calls the inventory's ActivarInv).</summary>
    private Button? BagOpener() =>
        World.FindObjectsOfType<Button>().FirstOrDefault(b => b.interactable &&
            b.onClick.Operations.Any(o => o.MethodName == nameof(DesactivarInventory.ActivarInv)));

    private void Issue(string command)
    {
        var frame = World.Time.FrameCount;
        _commands.Add(InputScript.Command(frame, command, _commands.Count + 1));
        _script.Add(new ScriptLine(frame, command));
    }

    private void Step()
    {
        if (World.PendingScene is { } next)
            CaptureEntry(next);
        World.Step(_setup.FrameTime);
        Frames++;
        foreach (var shot in _capture.TakePending())
        {
            var part = shot + ".part";
            File.WriteAllBytes(part, StandInShot);
            File.Move(part, shot, overwrite: true);
        }
        foreach (var gate in _gates)
        {
            // The end of the content built so far: a story gate to the goal scene, or to a scene not written yet.
            if (gate.IsActiveAndEnabled && gate.flow is { } flow && flow.GetBooleanVariable("fin") &&
                (gate.nombreEscena == _setup.GoalScene || !_setup.Scenes.Exists(gate.nombreEscena)))
                GoalReached = true;
        }
    }

    private void FindGates()
    {
        _gates.Clear();
        _brains.Clear();
        foreach (var obj in World.AllObjects())
        {
            _gates.AddRange(obj.Components.OfType<ObtenerfungusVariable>());
            _brains.AddRange(obj.Components.OfType<CameraBrain>());
        }
    }

    /// <summary>Whether a camera is on its way from one view to another (what it shows, and so what can be tapped, is not settled).</summary>
    private bool Blending()
    {
        foreach (var brain in _brains)
        {
            if (brain.IsBlending && brain.IsActiveAndEnabled)
                return true;
        }
        return false;
    }

    /// <summary>Steps until nothing is left to wait for, moving lines on and closing an interstitial as a player would.</summary>
    public Settled Settle(bool freshScene = false)
    {
        var story = World.Service<StoryService>();
        var fade = World.Service<ScreenFade>();
        var limit = (int)MathF.Ceiling(MaxSettleSeconds / _setup.FrameTime);
        var closing = false;
        var quiet = false;
        // Timed sequences started by this action (a door's delay before its scene) are waited for;
        // those that run for as long as the scene does (ambience) are not: the count they leave is
        // the baseline, taken again when a new scene comes up.
        var scene = World.ActiveSceneName;
        var baseline = Timed();
        Step();
        // A scene just loaded: what its first frame started runs for as long as the scene does.
        if (freshScene)
            baseline = Timed();
        for (var i = 0; i < limit; i++)
        {
            if (World.QuitRequested)
                return Settled.Quit;
            if (World.PendingScene is not null)
            {
                quiet = false;
                Step();
                continue;
            }
            if (_ad.Showing)
            {
                quiet = false;
                // A player waits for the close button and taps it.
                if (_ad.CloseButtonShown && !closing)
                {
                    Issue("tap 1220 60");
                    closing = true;
                }
                Step();
                continue;
            }
            closing = false;
            if (World.ActiveSceneName != scene)
            {
                scene = World.ActiveSceneName;
                baseline = Timed();
            }
            if (story.CurrentDialogue is { } line)
            {
                if (line.IsMenu)
                    return Settled.Choice;
                quiet = false;
                Issue("continue");
                Step();
                continue;
            }
            // A player also waits for the character to arrive: a tap on a hotspot walks there while
            // it answers, and a walk that goes on into the next action would end elsewhere (or pass
            // a trigger volume) in a replay of the way here, where nothing came before that action.
            // And for the camera to come to its view: what it shows decides what can be tapped.
            if (story.RunningBlocks.Any() || fade.IsFading || Timed() > baseline || Walking() || Blending())
            {
                quiet = false;
                Step();
                continue;
            }
            // Quiet twice in a row: a boolean the story set after the every-frame hooks is only
            // acted on (a gate's scene load) in the next frame's.
            if (!quiet)
            {
                quiet = true;
                Step();
                continue;
            }
            if (_entry?.Scene != World.ActiveSceneName && World.TryFindWithTag("Player") is { } player)
                _entry = (World.ActiveSceneName, player.Transform.Position);
            return Settled.Idle;
        }
        return Settled.TimedOut;
    }

    /// <summary>
    /// The timed sequences to wait for: all but the tile board's, whose watch for the solved
    /// picture runs for as long as the board is up (its shuffle, under a second, is not waited
    /// for either: a tap on a tile during it changes nothing a state shows).
    /// </summary>
    private int Timed() => World.Coroutines.Count - World.Coroutines.CountOwnedBy(static b => b is ST_PuzzleDisplay);

    /// <summary>Whether the walking character is still on its way.</summary>
    private bool Walking() =>
        Walker() is { hasPath: true, isStopped: false } agent && agent.remainingDistance > agent.stoppingDistance + Arrived;

    /// <summary>
    /// What tells two moments of the game apart, as a fingerprint of <see cref="KeyText"/>: the scene, the world-state keys and other
    /// preferences that the game reads later, the bag, every live flowchart's booleans, the save
    /// file (in the menus: see <see cref="HoldsSave"/>), the menu of choices on the screen, and what can be tapped.
    /// </summary>
    public string Key() => Hash(KeyText());

    /// <summary>The fingerprint of a key text without what it says of the save file.</summary>
    public static string ShapeOf(string text) =>
        Hash(string.Join('\n', text.Split('\n').Where(l => !l.StartsWith("save", StringComparison.Ordinal))
            .Select(l => l.StartsWith(PrefKeys.EscenaActual + "=", StringComparison.Ordinal) ? SavedChapterLine(l[(PrefKeys.EscenaActual.Length + 1)..]) : l)));

    /// <summary>The chapter of the save point's scene, in words: what a state holds of it (the scene itself goes with the save file).</summary>
    private static string SavedChapterLine(string savedScene) => "last save point in chapter=" + (Relevance.ChapterOf(savedScene)?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? savedScene);

    /// <summary>A short fingerprint of a state's text: what the search keeps of every state.</summary>
    public static string Hash(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..32];

    /// <summary>
    /// Whether the moment's key holds the save file: in the menus (the main menu, the in-game menu,
    /// the settings) it does, since from there the only way back into a game is a continue. In a
    /// game it does not: nothing there reads the save file (the in-game menu is a scene of its
    /// own), so moments that differ only in what was saved are one state, and the search follows
    /// which saves can be on the disk at each one (see <see cref="Explorer"/>).
    /// </summary>
    public bool HoldsSave => Relevance.ChapterOf(World.ActiveSceneName) is null;

    /// <summary>What the ids of save files start with (see <see cref="SaveId"/>).</summary>
    public const string SavePrefix = "save ";

    /// <summary>
    /// The save file as it is now, as an id of what it holds (<see cref="NoSave"/> when there is
    /// none), under which its bytes are kept with the scene loads so that <see cref="PutSave"/> can
    /// put it back. Two files that hold the same can differ in their bytes (the format shares
    /// a text written twice only when it is the same string in memory), so the id is of the slots
    /// and entries, not of the bytes; an unreadable file's id is of its bytes.
    /// </summary>
    public string SaveId()
    {
        var scene = World.Prefs.HasKey(PrefKeys.EscenaActual) ? World.Prefs.GetString(PrefKeys.EscenaActual, "") : null;
        if (!File.Exists(SavePath) && scene is null)
            return NoSave;
        string held, kept;
        if (File.Exists(SavePath))
        {
            var bytes = File.ReadAllBytes(SavePath);
            var data = ReadSave();
            held = data is null
                ? "unreadable " + Convert.ToBase64String(bytes)
                : string.Join('\t', data.Inventory.Select(i => i ?? "\0")) + "\n" + string.Join('\t', data.Entries.Select(e => e.Name + "=" + e.Activo.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            kept = Convert.ToBase64String(bytes);
        }
        else
            (held, kept) = ("no file", NoFile);
        // The save point's scene is written with the file, and only then: it goes with the file.
        held += "\nscene " + (scene ?? NoFile);
        kept += "\n" + (scene is null ? NoFile : Escape(scene));
        var id = SavePrefix + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(held)))[..24];
        _setup.Entries.TryAdd(id, kept);
        return id;
    }

    /// <summary>What a kept save (see <see cref="SaveId"/>) says for a file or a scene that is not there.</summary>
    private const string NoFile = "-";

    /// <summary>The save file's bytes (null: no file) and the save point's scene (null: none) of a kept save.</summary>
    private static (byte[]? File, string? Scene) SaveParts(ExploreSetup setup, string id)
    {
        if (id == NoSave)
            return (null, null);
        var parts = setup.Entries[id].Split('\n');
        return (parts[0] == NoFile ? null : Convert.FromBase64String(parts[0]), parts[1] == NoFile ? null : Uri.UnescapeDataString(parts[1]));
    }

    /// <summary>
    /// A fingerprint of the data folder's files besides the save file (the rubbing kept as
    /// "Duvo.png"): what a menu built again from another way's scene load must have the same of.
    /// </summary>
    public string OtherFilesId()
    {
        var text = new StringBuilder();
        foreach (var file in Directory.EnumerateFiles(_dataDir).Order(StringComparer.Ordinal))
        {
            if (file == SavePath)
                continue;
            text.Append(Path.GetFileName(file)).Append('=').Append(Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)))).Append('\n');
        }
        return Hash(text.ToString());
    }

    /// <summary>Makes the save file the one of <paramref name="id"/> (see <see cref="SaveId"/>): what a player who saved elsewhere has on the disk.</summary>
    public void PutSave(string id)
    {
        var (file, scene) = SaveParts(_setup, id);
        if (file is null)
            File.Delete(SavePath);
        else
            File.WriteAllBytes(SavePath, file);
        if (scene is null)
            World.Prefs.DeleteKey(PrefKeys.EscenaActual);
        else
            World.Prefs.SetString(PrefKeys.EscenaActual, scene);
    }

    /// <summary>What tells this moment apart, in words (see <see cref="Key"/>).</summary>
    public string KeyText()
    {
        var key = new StringBuilder();
        var scene = World.ActiveSceneName;
        key.Append("scene=").Append(scene).Append('\n');
        var savedScene = World.Prefs.GetString(PrefKeys.EscenaActual, FirstScene);
        var holdsSave = HoldsSave;
        var save = holdsSave ? ReadSave() : null;
        // In a game, every save file holds the keys of the new-game table (a new game writes them
        // all, a save point writes the previous file's keys again), whichever save is on the disk.
        var saved = holdsSave ? save?.Entries.Select(e => e.Name).ToHashSet(StringComparer.Ordinal) ?? [] : TableKeys;
        var relevance = _setup.Relevance;
        foreach (var (name, value) in World.Prefs.Entries)
        {
            // In a game the save point's scene goes with the save file (see SaveId); which chapter
            // it is in decides what a continue can read, and that is part of the state.
            if (!holdsSave && name == PrefKeys.EscenaActual)
                continue;
            var matters = IsWorldStateKey(name) || name.StartsWith(PrefKeys.SinPrefix, StringComparison.Ordinal)
                ? relevance.LiveMatters(name, scene, savedScene, saved.Contains(name))
                : StoryPrefs.Contains(name);
            if (matters)
                key.Append(name).Append('=').Append(value.ToString()).Append('\n');
        }
        if (!holdsSave)
            key.Append(SavedChapterLine(savedScene)).Append('\n');
        var inventory = World.FindObjectOfType<Inventory>();
        // What the bag holds, not in which slot: items picked up in another order are the same moment.
        if (inventory is not null)
            key.Append("bag=").Append(string.Join(',', inventory.inventory.Where(i => i != Inventory.Empty).Order(StringComparer.Ordinal))).Append('\n');
        var bagRoot = inventory?.Transform.Root.GameObject;
        foreach (var flowchart in World.FindObjectsOfType<Flowchart>().OrderBy(f => f.GameObject.Path, StringComparer.Ordinal))
        {
            // The bag's own story only opens and closes the strip.
            if (bagRoot is not null && ReferenceEquals(flowchart.Transform.Root.GameObject, bagRoot))
                continue;
            key.Append("flow ").Append(flowchart.GameObject.Path).Append(':');
            foreach (var (name, value) in flowchart.Booleans.OrderBy(b => b.Key, StringComparer.Ordinal))
                key.Append(' ').Append(name).Append('=').Append(value ? '1' : '0');
            key.Append('\n');
        }
        // What a continue would bring back: the bag and the keys that can still matter there (in the menus only).
        if (holdsSave)
            AppendSave(key, save, savedScene);
        // A code typed so far on a keypad, a letter written: what the next tap adds to.
        foreach (var field in World.FindObjectsOfType<InputField>())
        {
            if (field.IsActiveAndEnabled && field.text.Length > 0)
                key.Append("text ").Append(field.GameObject.Path).Append('=').Append(field.text).Append('\n');
        }
        // Where the menu is in its story and how many choices it offers, not their texts (which are in the player's language).
        if (World.Service<StoryService>().CurrentDialogue is { IsMenu: true } menu)
            key.Append("choice=").Append(menu.Place).Append(' ').Append(menu.Choices.Count).Append('\n');
        // What can be tapped is part of the moment too: a menu that opened, a hotspot that appeared.
        foreach (var action in Actions().Where(a => a.Kind == ActionKind.Tap).Select(a => a.Target).Order(StringComparer.Ordinal))
            key.Append("can ").Append(action).Append('\n');
        return key.ToString();
    }

    private void AppendSave(StringBuilder key, SaveGameData? save, string savedScene)
    {
        if (save is null)
        {
            key.Append("save=").Append(File.Exists(SavePath) ? "unreadable" : "none").Append('\n');
            return;
        }
        key.Append("save bag=").Append(string.Join(',', save.Inventory.Where(i => i is not null && i != Inventory.Empty).Order(StringComparer.Ordinal))).Append('\n');
        key.Append("save:");
        foreach (var entry in save.Entries)
        {
            if (_setup.Relevance.SavedMatters(entry.Name, savedScene))
                key.Append(' ').Append(entry.Name).Append('=').Append(entry.Activo.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        key.Append('\n');
    }

    private string SavePath => Path.Combine(_dataDir, "playerInfo.dat");

    /// <summary>What error lines call a world's data folder.</summary>
    public const string DataFolderName = "<data folder>";

    /// <summary>The save file's record, or null when there is none or it cannot be read.</summary>
    private SaveGameData? ReadSave()
    {
        if (!File.Exists(SavePath))
            return null;
        var bytes = File.ReadAllBytes(SavePath);
        if (_save is { } last && last.Bytes.AsSpan().SequenceEqual(bytes))
            return last.Data;
        SaveGameData? data;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            data = SaveFileCodec.Read(stream);
        }
        catch (SaveFileException)
        {
            data = null;
        }
        _save = (bytes, data);
        return data;
    }

    private (byte[] Bytes, SaveGameData? Data)? _save;

    /// <summary>The items in the bag, in slot order.</summary>
    public IReadOnlyList<string> Bag() =>
        World.FindObjectOfType<Inventory>()?.inventory.Where(i => i != Inventory.Empty).ToList() ?? [];

    /// <summary>Everything a player could do now.</summary>
    public List<PlayerAction> Actions()
    {
        var actions = new List<PlayerAction>();
        if (World.Service<StoryService>().CurrentDialogue is { IsMenu: true } menu)
        {
            for (var i = 1; i <= menu.Choices.Count; i++)
                actions.Add(new PlayerAction(ActionKind.Choose, "", i));
            return actions;
        }
        var hotspots = Hotspots();
        actions.AddRange(hotspots.Select(h => new PlayerAction(ActionKind.Tap, h)));
        var inventory = World.FindObjectOfType<Inventory>();
        var bagRoot = inventory?.Transform.Root.GameObject;
        foreach (var button in World.FindObjectsOfType<Button>())
        {
            if (!button.interactable || !button.IsActiveAndEnabled)
                continue;
            var root = button.Transform.Root.GameObject;
            // The bag is used through items on hotspots; the choices through "choose".
            if (ReferenceEquals(root, bagRoot) || root.Name == "StoryDialog")
                continue;
            actions.Add(new PlayerAction(ActionKind.Tap, button.GameObject.Path));
        }
        if (Walker() is not null)
        {
            foreach (var zone in Zones().Append(EntryTarget))
            {
                if (WalkPixel(zone) is not null)
                    actions.Add(new PlayerAction(ActionKind.Walk, zone));
            }
        }
        if (inventory is not null)
        {
            for (var slot = 0; slot < inventory.inventory.Length; slot++)
            {
                var item = inventory.inventory[slot];
                if (item == Inventory.Empty)
                    continue;
                foreach (var hotspot in hotspots)
                    actions.Add(new PlayerAction(ActionKind.UseItem, hotspot, slot, item));
            }
        }
        return actions;
    }

    /// <summary>Objects on the screen that answer a tap themselves: an active collider and a behaviour with a press hook.</summary>
    private List<string> Hotspots()
    {
        var found = new List<string>();
        var screen = World.ScreenSize;
        foreach (var obj in World.AllObjects())
        {
            if (!obj.ActiveInHierarchy || obj.CompareTag("fungus"))
                continue;
            if (obj.FindComponent<Collider>() is not { IsLive: true } collider)
                continue;
            if (!obj.Components.Any(c => c is Behaviour { IsActiveAndEnabled: true } b && AnswersTaps(b.GetType())))
                continue;
            if (World.Physics.LiveCamera is null || World.Physics.ScreenPointOf(collider) is not { } p ||
                p.X < 0 || p.Y < 0 || p.X >= screen.X || p.Y >= screen.Y)
                continue;
            found.Add(obj.Path);
        }
        return found;
    }

    private static bool AnswersTaps(Type type) => Overrides(type, "OnMouseDown");

    private static bool AnswersTriggers(Type type) => Overrides(type, "OnTriggerEnter") || Overrides(type, "OnTriggerExit");

    /// <summary>Whether a behaviour type has its own <paramref name="hook"/>.</summary>
    private static bool Overrides(Type type, string hook)
    {
        lock (Hooks)
        {
            if (!Hooks.TryGetValue((type, hook), out var answers))
            {
                var method = type.GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
                answers = method is not null && method.DeclaringType != typeof(Behaviour);
                Hooks[(type, hook)] = answers;
            }
            return answers;
        }
    }

    /// <summary>
    /// A new data folder for a playthrough's save file: in memory (/dev/shm) where there is one,
    /// since every replay of a new game writes and flushes the save file again.
    /// </summary>
    private static string DataFolder()
    {
        const string memory = "/dev/shm";
        if (OperatingSystem.IsLinux() && Directory.Exists(memory))
        {
            try
            {
                return Directory.CreateDirectory(Path.Combine(memory, "morrowquill-explore-" + Guid.NewGuid().ToString("N"))).FullName;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Not writable here: the temporary folder serves.
            }
        }
        return Directory.CreateTempSubdirectory("morrowquill-explore-").FullName;
    }

    /// <summary>A world-state key: "C1_T05_M0_Perro", "CF_T00_M0_Luces" (chapter, "_T", two digits, "_M", a digit, "_").</summary>
    private static bool IsWorldStateKey(string name) =>
        name.Length > 10 && name[0] == 'C' && name[2] == '_' && name[3] == 'T' && char.IsAsciiDigit(name[4]) &&
        char.IsAsciiDigit(name[5]) && name[6] == '_' && name[7] == 'M' && char.IsAsciiDigit(name[8]) && name[9] == '_';

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    /// <summary>The explorer never opens pages; a tap on a web link only logs the address.</summary>
    private sealed class NoBrowser(GameLog log) : IWebBrowser
    {
        public void Open(Uri address) => log.Write($"explore: the web page {address} was not opened");
    }
}
