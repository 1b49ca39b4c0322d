using System.Numerics;
using Morrowquill.Host.Input;
using Morrowquill.Host.Logging;
using Morrowquill.Host.Prefs;
using Morrowquill.Host.Timing;

namespace Morrowquill.Host.Scene;

/// <summary>How a world is set up.</summary>
public sealed class WorldOptions
{
    /// <summary>The preference store; an in-memory one when not given.</summary>
    public PreferenceStore? Prefs { get; init; }

    /// <summary>The log; a fresh one when not given.</summary>
    public GameLog? Log { get; init; }

    /// <summary>Where scenes come from, by name.</summary>
    public ISceneSource? Scenes { get; init; }

    /// <summary>The virtual screen in pixels.</summary>
    public Vector2 ScreenSize { get; init; } = new(1280, 720);

    public int Seed { get; init; } = 1;

    /// <summary>The folder for the save file and other data files ("" for none).</summary>
    public string DataPath { get; init; } = "";

    /// <summary>The folder that holds scenes, prefabs, pictures and sounds ("" for none).</summary>
    public string ContentPath { get; init; } = "";

    /// <summary>The languages the game's texts are written in; none when not given.</summary>
    public LanguageSet? Languages { get; init; }

    /// <summary>Where the game keeps the player's settings; the runtime's own keys when not given.</summary>
    public PlayerSettingKeys? SettingKeys { get; init; }
}

/// <summary>
/// The world of one run: its objects, clock, preference store, log and input, and
/// the frame loop that calls the behaviours' hooks. Nothing here is global: every test owns
/// its own world.
/// <para>
/// The world is the face that behaviours and tools see; the work is done by its parts, one
/// concern each: <see cref="ObjectStore"/> (the objects and every lookup),
/// <see cref="BehaviourLifecycle"/> (when hooks run, and the guarded calls),
/// <see cref="DestroyQueue"/> (destroys at the end of the frame), <see cref="SceneLoader"/>
/// (loads by name), <see cref="FrameLoop"/> (the order of one tick) and
/// <see cref="PhaseHandlers"/> with <see cref="FrameStep"/> (where subsystems plug in, in one
/// fixed order).
/// </para>
/// </summary>
public sealed class World
{
    /// <summary>At most this many physics steps run in one frame, so a long stall cannot snowball.</summary>
    public const int MaxFixedStepsPerFrame = 16;

    private readonly ObjectStore _objects = new();
    private readonly BehaviourLifecycle _lifecycle;
    private readonly DestroyQueue _destroys;
    private readonly SceneLoader _scenes;
    private readonly PhaseHandlers _phases;
    private readonly FrameLoop _loop;
    private readonly Dictionary<Type, object> _services = [];
    private long _sequence;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new GameLog();
        Prefs = options.Prefs ?? new PreferenceStore();
        Scenes = options.Scenes;
        ScreenSize = options.ScreenSize;
        Random = new Random(options.Seed);
        DataPath = options.DataPath;
        ContentPath = options.ContentPath;
        Languages = options.Languages ?? LanguageSet.None;
        SettingKeys = options.SettingKeys ?? PlayerSettingKeys.Default;
        Coroutines = new CoroutineScheduler(this);
        _lifecycle = new BehaviourLifecycle(this);
        _destroys = new DestroyQueue(this, _objects, _lifecycle);
        _scenes = new SceneLoader(this, _objects, _lifecycle, _destroys);
        _phases = new PhaseHandlers(this);
        _loop = new FrameLoop(this, _lifecycle, _scenes, _destroys, _phases);
    }

    public GameLog Log { get; }

    public PreferenceStore Prefs { get; }

    public GameTime Time { get; } = new();

    public InputState Input { get; } = new();

    public CoroutineScheduler Coroutines { get; }

    public ISceneSource? Scenes { get; set; }

    public Random Random { get; }

    /// <summary>The virtual screen size in pixels (1280x720).</summary>
    public Vector2 ScreenSize { get; }

    public string DataPath { get; }

    public string ContentPath { get; }

    /// <summary>The languages the game's texts are written in, as the game gave them.</summary>
    public LanguageSet Languages { get; }

    /// <summary>The preference keys of the player's settings, as the game gave them.</summary>
    public PlayerSettingKeys SettingKeys { get; }

    /// <summary>The name of the scene loaded last ("" before the first load).</summary>
    public string ActiveSceneName => _scenes.ActiveSceneName;

    /// <summary>Set when a behaviour asked to quit; the runner or window ends the loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The error of the last scene that failed to load, if any.</summary>
    public ContentException? LastContentError => _scenes.LastContentError;

    /// <summary>The top-level objects, in creation order.</summary>
    public IReadOnlyList<GameObject> RootObjects => _objects.Roots;

    internal long NextSequence() => ++_sequence;

    // ---- services shared by runtime subsystems (story, navigation, UI, audio) ------------

    /// <summary>A runtime subsystem of this world, created on first use.</summary>
    public T Service<T>() where T : class, new()
    {
        if (!_services.TryGetValue(typeof(T), out var service))
        {
            service = new T();
            _services[typeof(T)] = service;
            if (service is IWorldService ws)
                ws.Attach(this);
        }
        return (T)service;
    }

    /// <summary>The story, as the scene sees it; null until the story subsystem starts.</summary>
    public IStoryChannel? StoryChannel { get; set; }

    /// <summary>The subsystem of type <typeparamref name="T"/> if it was created.</summary>
    public T? TryService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Adds a runtime subsystem's step; it runs where <see cref="FrameStep"/> puts it.</summary>
    public void AddFrameStep(FrameStep step, Action handler) => _phases.Add(step, handler);

    /// <summary>Adds work to a phase of the frame, after the runtime's own steps of that phase, in the order added.</summary>
    public void AddPhaseHandler(FramePhase phase, Action handler) => _phases.Add(phase, handler);

    // ---- objects ------------------------------------------------------------------------

    /// <summary>Creates an empty active object at the top level (or under a parent).</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        // Objects made under a template are part of the template: they run nothing either.
        var obj = new GameObject(this, name) { SceneName = ActiveSceneName, IsTemplate = parent?.GameObject.IsTemplate ?? false };
        if (parent is null)
            _objects.AddRoot(obj);
        else
            obj.Transform.SetParentInitial(parent);
        return obj;
    }

    /// <summary>Creates a template object: it belongs to no scene and never runs hooks.</summary>
    public GameObject CreateTemplate(string name) => new(this, name) { IsTemplate = true };

    /// <summary>
    /// Starts building a group of objects (a scene, a copy of a template): creation hooks wait
    /// until the matching <see cref="EndBatch"/>, then run in the order the components were
    /// added.
    /// </summary>
    public void BeginBatch() => _lifecycle.BeginBatch();

    public void EndBatch() => _lifecycle.EndBatch();

    internal void OnComponentAdded(Component component) => _lifecycle.OnComponentAdded(component);

    internal void OnBehaviourEnabledChanged(Behaviour b) => _lifecycle.OnBehaviourEnabledChanged(b);

    internal void OnHierarchyActivationChanged(GameObject obj, bool active) => _lifecycle.OnHierarchyActivationChanged(obj, active);

    internal void OnParentChanged(GameObject obj, bool wasActive)
    {
        if (obj.Transform.Parent is null)
            _objects.AddRoot(obj);
        else
            _objects.RemoveRoot(obj);
        var isActive = obj.ActiveInHierarchy;
        if (wasActive != isActive)
            _lifecycle.OnHierarchyActivationChanged(obj, isActive);
    }

    // ---- lookups --------------------------------------------------------------------------

    /// <summary>Every object of the loaded scenes, depth first, inactive ones included.</summary>
    public IEnumerable<GameObject> AllObjects() => _objects.All();

    /// <summary>The active object with this exact name, or null.</summary>
    public GameObject? TryFind(string name) => _objects.FindActive(name, byTag: false);

    public GameObject Find(string name) =>
        TryFind(name) ?? throw new ObjectNotFoundException($"no active object named \"{name}\"");

    public GameObject? TryFindWithTag(string tag) => _objects.FindActive(tag, byTag: true);

    public GameObject FindWithTag(string tag) =>
        TryFindWithTag(tag) ?? throw new ObjectNotFoundException($"no active object tagged \"{tag}\"");

    public List<GameObject> FindGameObjectsWithTag(string tag) => _objects.FindAllWithTag(tag);

    /// <summary>The first enabled component of the type on an active object, or null.</summary>
    public T? FindObjectOfType<T>() where T : class => _objects.FindObjectOfType<T>();

    /// <summary>Every component of the type on active objects.</summary>
    public List<T> FindObjectsOfType<T>() where T : class => _objects.FindObjectsOfType<T>();

    /// <summary>The object at a slash-separated path from a top-level object, active or not.</summary>
    public GameObject? FindByPath(string path) => _objects.FindByPath(path);

    // ---- keep, destroy, instantiate ---------------------------------------------------------

    public void DontDestroyOnLoad(GameObject target) => target.Transform.Root.GameObject.KeepAcrossLoads = true;

    /// <summary>Destroys the object at the end of the frame, or after <paramref name="delay"/> seconds.</summary>
    public void Destroy(GameObject target, float delay = 0f) => _destroys.Destroy(target, delay);

    public void Destroy(Component target) => _destroys.Destroy(target);

    /// <summary>Destroys the object and everything below it now.</summary>
    public void DestroyImmediate(GameObject target) => _destroys.DestroyNow(target);

    /// <summary>Copies a template (a prefab or any object) as a new top-level object.</summary>
    public GameObject Instantiate(GameObject template) =>
        Instantiate(template, template.Transform.Position, template.Transform.Rotation);

    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation)
    {
        BeginBatch();
        try
        {
            var copy = ObjectCloner.Clone(this, template, null);
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
            return copy;
        }
        finally
        {
            EndBatch();
        }
    }

    public GameObject Instantiate(GameObject template, Transform parent)
    {
        BeginBatch();
        try
        {
            return ObjectCloner.Clone(this, template, parent);
        }
        finally
        {
            EndBatch();
        }
    }

    // ---- scenes -------------------------------------------------------------------------

    /// <summary>
    /// Asks for a scene load at the start of the next frame; the last request of a frame wins.
    /// An empty or unknown name is an error line, and the current scene stays.
    /// </summary>
    public void RequestSceneLoad(string name) => _scenes.Request(name);

    /// <summary>The scene asked for and not loaded yet, if any.</summary>
    public string? PendingScene => _scenes.Pending;

    /// <summary>
    /// Loads a scene now: the file is read and checked first, so a scene with errors leaves the
    /// current one in place; then every object not kept is dropped, the new objects are built
    /// and their creation hooks run in file order.
    /// </summary>
    public bool LoadSceneNow(string name) => _scenes.LoadNow(name);

    /// <summary>Raised after a scene's objects are built and awake.</summary>
    public event Action<string>? SceneLoaded
    {
        add => _scenes.SceneLoaded += value;
        remove => _scenes.SceneLoaded -= value;
    }

    // ---- the frame ------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds (before the time scale); see <see cref="FrameLoop"/>.</summary>
    public void Step(float deltaTime) => _loop.Step(deltaTime);

    /// <summary>Runs the GUI pass: the window calls this while it draws.</summary>
    public void RunGuiPass() => _lifecycle.RunGui();

    /// <summary>Runs the quit hooks and writes the preference store.</summary>
    public void Shutdown()
    {
        _lifecycle.RunQuitHooks();
        SavePrefs();
    }

    public void RequestQuit() => QuitRequested = true;

    internal void SavePrefs()
    {
        try
        {
            Prefs.Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preference store cannot be written: {ex.Message}");
        }
    }

    // ---- guarded calls ----------------------------------------------------------------------

    /// <summary>Calls one hook, catching and logging what it throws.</summary>
    internal void Call(Behaviour b, HookSet hook) => _lifecycle.Call(b, hook);

    /// <summary>Calls a hook that takes a collider (trigger events).</summary>
    internal void CallTrigger(Behaviour b, bool enter, Collider other) => _lifecycle.CallTrigger(b, enter, other);

    /// <summary>Whether a live behaviour of the object overrides the hook.</summary>
    internal static bool HasHook(GameObject obj, HookSet hook)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { Live: true } b && (b.Hooks & hook) != 0)
                return true;
        }
        return false;
    }

    /// <summary>Calls a pointer or motion hook on every live behaviour of an object that has it.</summary>
    internal void CallOnObject(GameObject obj, HookSet hook) => _lifecycle.CallOnObject(obj, hook);

    /// <summary>Writes the error line for a failed hook call or operation.</summary>
    public void ReportHookFailure(string hook, Component component, Exception ex)
    {
        var path = component.IsDestroyed && component.GameObject.IsDestroyed ? component.GameObject.Name : component.GameObject.Path;
        // An object written in a content file names its place first, so an editor can jump there.
        var place = component.GameObject.WrittenAt is { } at ? $"{at.File}:{at.Line}: " : "";
        Log.Error($"{place}{hook} {component.GetType().Name} on \"{path}\": {Describe(ex)}");
    }

    private static string Describe(Exception ex)
    {
        if (ex is System.Reflection.TargetInvocationException { InnerException: { } inner })
            ex = inner;
        return ex is ObjectNotFoundException or MissingComponentException or InvalidOperationException or ArgumentException
            ? ex.Message
            : $"{ex.GetType().Name}: {ex.Message}";
    }
}
