using System.Numerics;
using Morrowquill.Host.Input;
using Morrowquill.Host.Logging;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Prefs;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Timing;

namespace Morrowquill.Host.Scene;

/// <summary>The steps of one frame where runtime subsystems plug in their work.</summary>
public enum FramePhase
{
    /// <summary>Step 4, before the pointer ray: the runner's input script, device feeds.</summary>
    Input,
    /// <summary>Step 4, after the world's own pointer events: the interface's buttons and fields.</summary>
    Pointer,
    /// <summary>Step 5, after the timed sequences: story interpreters.</summary>
    Story,
    /// <summary>End of step 4, before the every-frame hooks: navigation agents move.</summary>
    Navigation,
    /// <summary>Step 6: animation controllers, then root-motion hooks.</summary>
    Motion,
    /// <summary>Step 7, after LateUpdate: camera rigs that follow what moved.</summary>
    Late,
}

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
}

/// <summary>
/// The world of one run: its objects, clock, preference store, log, input and physics, and
/// the frame loop that calls the behaviours' hooks. Nothing here is global: every test owns
/// its own world.
/// </summary>
public sealed partial class World
{
    private readonly List<GameObject> _roots = [];
    private readonly HookList _update = new();
    private readonly HookList _lateUpdate = new();
    private readonly HookList _fixedUpdate = new();
    private readonly HookList _onGui = new();
    private readonly List<Behaviour> _startQueue = [];
    private readonly List<Behaviour> _startBuffer = [];
    private readonly List<object> _destroyQueue = [];
    private readonly List<object> _destroyBuffer = [];
    private readonly List<(float At, GameObject Target)> _timedDestroys = [];
    private readonly Dictionary<FramePhase, List<Action>> _phases = [];
    private readonly Dictionary<Type, object> _services = [];
    private List<Component>? _batch;
    private int _batchDepth;
    private long _sequence;
    private string? _pendingScene;
    private float _fixedAccumulator;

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
        Coroutines = new CoroutineScheduler(this);
        Physics = new PhysicsWorld(this);
    }

    public GameLog Log { get; }

    public PreferenceStore Prefs { get; }

    public GameTime Time { get; } = new();

    public InputState Input { get; } = new();

    public PhysicsWorld Physics { get; }

    public CoroutineScheduler Coroutines { get; }

    public ISceneSource? Scenes { get; set; }

    public Random Random { get; }

    /// <summary>The virtual screen size in pixels (1280x720).</summary>
    public Vector2 ScreenSize { get; }

    public string DataPath { get; }

    public string ContentPath { get; }

    /// <summary>The name of the scene loaded last ("" before the first load).</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Set when a behaviour asked to quit; the runner or window ends the loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The error of the last scene that failed to load, if any.</summary>
    public ContentException? LastContentError { get; private set; }

    /// <summary>The top-level objects, in creation order.</summary>
    public IReadOnlyList<GameObject> RootObjects => _roots;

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

    /// <summary>The subsystem of type <typeparamref name="T"/> if it was created.</summary>
    public T? TryService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Adds work to a step of the frame; handlers of one phase run in the order added.</summary>
    public void AddPhaseHandler(FramePhase phase, Action handler)
    {
        if (!_phases.TryGetValue(phase, out var list))
            _phases[phase] = list = [];
        list.Add(handler);
    }

    private void RunPhase(FramePhase phase)
    {
        if (!_phases.TryGetValue(phase, out var list))
            return;
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception ex)
            {
                Log.Error($"{phase} step: {ex.Message}");
            }
        }
    }

    // ---- objects ------------------------------------------------------------------------

    /// <summary>Creates an empty active object at the top level (or under a parent).</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        // Objects made under a template are part of the template: they run nothing either.
        var obj = new GameObject(this, name) { SceneName = ActiveSceneName, IsTemplate = parent?.GameObject.IsTemplate ?? false };
        if (parent is null)
            _roots.Add(obj);
        else
            obj.Transform.SetParentInitial(parent);
        return obj;
    }

    /// <summary>
    /// Starts building a group of objects (a scene, a copy of a template): creation hooks wait
    /// until the matching <see cref="EndBatch"/>, then run in the order the components were
    /// added.
    /// </summary>
    public void BeginBatch()
    {
        if (_batchDepth++ == 0)
            _batch = [];
    }

    public void EndBatch()
    {
        if (_batchDepth == 0)
            throw new InvalidOperationException("EndBatch without BeginBatch");
        if (--_batchDepth > 0)
            return;
        var batch = _batch!;
        _batch = null;
        foreach (var component in batch)
        {
            if (component is Behaviour b && !b.IsDestroyed && !b.Awoken && b.GameObject.ActiveInHierarchy)
                Activate(b);
        }
    }

    internal void OnComponentAdded(Component component)
    {
        if (component is Behaviour b)
        {
            var (hooks, order) = HookTable.For(b.GetType());
            b.Hooks = hooks;
            b.Order = order;
        }
        if (component is IWorldComponent wc)
            wc.OnAttached(this);
        if (_batch is not null)
        {
            _batch.Add(component);
            return;
        }
        if (component is Behaviour behaviour && component.GameObject.ActiveInHierarchy && !component.GameObject.IsTemplate)
            Activate(behaviour);
    }

    /// <summary>Awake (once), then enable when the behaviour is enabled.</summary>
    private void Activate(Behaviour b)
    {
        if (b.GameObject.IsTemplate)
            return;
        if (!b.Awoken)
        {
            b.Awoken = true;
            if ((b.Hooks & HookSet.Awake) != 0)
                Call(b, HookSet.Awake);
            if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy)
                return;
        }
        if (b.Enabled)
            Enable(b);
    }

    private void Enable(Behaviour b)
    {
        if (b.Live || b.IsDestroyed)
            return;
        b.Live = true;
        if ((b.Hooks & HookSet.Update) != 0) _update.Add(b);
        if ((b.Hooks & HookSet.LateUpdate) != 0) _lateUpdate.Add(b);
        if ((b.Hooks & HookSet.FixedUpdate) != 0) _fixedUpdate.Add(b);
        if ((b.Hooks & HookSet.OnGUI) != 0) _onGui.Add(b);
        if (b is IWorldComponent wc)
            wc.OnLive(true);
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
        if ((b.Hooks & HookSet.OnEnable) != 0)
            Call(b, HookSet.OnEnable);
    }

    private void Disable(Behaviour b)
    {
        if (!b.Live)
            return;
        b.Live = false;
        _update.Remove(b);
        _lateUpdate.Remove(b);
        _fixedUpdate.Remove(b);
        _onGui.Remove(b);
        if (b is IWorldComponent wc)
            wc.OnLive(false);
        if ((b.Hooks & HookSet.OnDisable) != 0)
            Call(b, HookSet.OnDisable);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.GameObject.IsTemplate || _batch is not null && !b.Awoken)
            return;
        if (b.Enabled && b.GameObject.ActiveInHierarchy)
            Activate(b);
        else if (!b.Enabled)
            Disable(b);
    }

    internal void OnHierarchyActivationChanged(GameObject obj, bool active)
    {
        if (obj.IsTemplate)
            return;
        if (!active)
            Coroutines.StopAllUnder(obj);
        if (_batch is not null)
        {
            // Inside a batch, creation hooks wait for EndBatch; only deactivation matters now.
            if (!active)
                VisitActiveSubtree(obj, Disable);
            return;
        }
        VisitActiveSubtree(obj, active ? Activate : Disable);
    }

    internal void OnParentChanged(GameObject obj, bool wasActive)
    {
        if (obj.Transform.Parent is null)
        {
            if (!_roots.Contains(obj))
                _roots.Add(obj);
        }
        else
        {
            _roots.Remove(obj);
        }
        var isActive = obj.ActiveInHierarchy;
        if (wasActive != isActive)
            OnHierarchyActivationChanged(obj, isActive);
    }

    /// <summary>Visits the behaviours of <paramref name="obj"/> and of descendants whose own flag is on.</summary>
    private static void VisitActiveSubtree(GameObject obj, Action<Behaviour> visit, bool isRoot = true)
    {
        // The object whose flag changed is visited whatever its own flag; below it, objects
        // switched off themselves are skipped.
        if (!isRoot && !obj.ActiveSelf)
            return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && !b.IsDestroyed)
                visit(b);
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            VisitActiveSubtree(children[i].GameObject, visit, isRoot: false);
    }

    // ---- lookups --------------------------------------------------------------------------

    /// <summary>Every object of the loaded scenes, depth first, inactive ones included.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (var i = _roots.Count - 1; i >= 0; i--)
            stack.Push(_roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.GameObject.IsDestroyed)
                continue;
            yield return t.GameObject;
            for (var i = t.Children.Count - 1; i >= 0; i--)
                stack.Push(t.Children[i]);
        }
    }

    /// <summary>The active object with this exact name, or null.</summary>
    public GameObject? TryFind(string name)
    {
        foreach (var root in _roots)
        {
            var found = FindActive(root, name, byTag: false);
            if (found is not null)
                return found;
        }
        return null;
    }

    public GameObject Find(string name) =>
        TryFind(name) ?? throw new ObjectNotFoundException($"no active object named \"{name}\"");

    public GameObject? TryFindWithTag(string tag)
    {
        foreach (var root in _roots)
        {
            var found = FindActive(root, tag, byTag: true);
            if (found is not null)
                return found;
        }
        return null;
    }

    public GameObject FindWithTag(string tag) =>
        TryFindWithTag(tag) ?? throw new ObjectNotFoundException($"no active object tagged \"{tag}\"");

    public List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var obj in AllObjects())
        {
            if (obj.CompareTag(tag) && obj.ActiveInHierarchy)
                list.Add(obj);
        }
        return list;
    }

    /// <summary>The first enabled component of the type on an active object, or null.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var obj in AllObjects())
        {
            if (!obj.ActiveInHierarchy)
                continue;
            foreach (var c in obj.Components)
            {
                if (c is T t && !c.IsDestroyed && (c is not Behaviour b || b.Enabled))
                    return t;
            }
        }
        return null;
    }

    /// <summary>Every component of the type on active objects.</summary>
    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var obj in AllObjects())
        {
            if (!obj.ActiveInHierarchy)
                continue;
            foreach (var c in obj.Components)
            {
                if (c is T t && !c.IsDestroyed)
                    list.Add(t);
            }
        }
        return list;
    }

    /// <summary>The object at a slash-separated path from a top-level object, active or not.</summary>
    public GameObject? FindByPath(string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in _roots)
        {
            if (root.IsDestroyed || root.Name != rootName)
                continue;
            if (slash < 0)
                return root;
            var found = root.Transform.Find(path[(slash + 1)..]);
            if (found is not null)
                return found.GameObject;
        }
        return null;
    }

    private static GameObject? FindActive(GameObject obj, string key, bool byTag)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
            return null;
        if (byTag ? obj.Tag == key : obj.Name == key)
            return obj;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindActive(children[i].GameObject, key, byTag);
            if (found is not null)
                return found;
        }
        return null;
    }

    // ---- keep, destroy, instantiate ---------------------------------------------------------

    public void DontDestroyOnLoad(GameObject target) => target.Transform.Root.GameObject.KeepAcrossLoads = true;

    /// <summary>Destroys the object at the end of the frame, or after <paramref name="delay"/> seconds.</summary>
    public void Destroy(GameObject target, float delay = 0f)
    {
        if (target.IsDestroyed || target.DestroyPending)
            return;
        if (delay > 0f)
        {
            _timedDestroys.Add((Time.Time + delay, target));
            return;
        }
        target.DestroyPending = true;
        _destroyQueue.Add(target);
    }

    public void Destroy(Component target)
    {
        if (target is Transform)
            throw new InvalidOperationException("a Transform cannot be destroyed; destroy its object");
        if (!target.IsDestroyed)
            _destroyQueue.Add(target);
    }

    /// <summary>Destroys the object and everything below it now.</summary>
    public void DestroyImmediate(GameObject target)
    {
        if (target.IsDestroyed)
            return;
        Coroutines.StopAllUnder(target);
        TearDown(target);
        target.Transform.DetachFromParent();
        _roots.Remove(target);
    }

    private void TearDown(GameObject obj)
    {
        var children = obj.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
            TearDown(children[i].GameObject);
        foreach (var c in obj.Components)
            RemoveComponentNow(c, detach: false);
        obj.IsDestroyed = true;
    }

    private void RemoveComponentNow(Component c, bool detach)
    {
        if (c.IsDestroyed)
            return;
        if (c is Behaviour b)
        {
            if (b.Live)
                Disable(b);
            if (b.Awoken && (b.Hooks & HookSet.OnDestroy) != 0)
                Call(b, HookSet.OnDestroy);
            Coroutines.StopAll(b);
        }
        c.IsDestroyed = true;
        c.OnRemoved();
        if (detach)
            c.GameObject.RemoveComponent(c);
    }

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

    /// <summary>Creates a template object: it belongs to no scene and never runs hooks.</summary>
    public GameObject CreateTemplate(string name) => new(this, name) { IsTemplate = true };

    // ---- scenes -------------------------------------------------------------------------

    /// <summary>
    /// Asks for a scene load at the start of the next frame; the last request of a frame wins.
    /// An empty or unknown name is an error line, and the current scene stays.
    /// </summary>
    public void RequestSceneLoad(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("LoadScene: the scene name is empty; the current scene stays");
            return;
        }
        if (Scenes is null || !Scenes.Exists(name))
        {
            Log.Error($"LoadScene: no scene named \"{name}\"; the current scene stays");
            return;
        }
        _pendingScene = name;
    }

    /// <summary>The scene asked for and not loaded yet, if any.</summary>
    public string? PendingScene => _pendingScene;

    /// <summary>
    /// Loads a scene now: the file is read and checked first, so a scene with errors leaves the
    /// current one in place; then every object not kept is dropped, the new objects are built
    /// and their creation hooks run in file order.
    /// </summary>
    public bool LoadSceneNow(string name)
    {
        if (Scenes is null)
            throw new InvalidOperationException("this world has no scene source");
        IScenePlan plan;
        try
        {
            plan = Scenes.Prepare(name);
        }
        catch (ContentException ex)
        {
            LastContentError = ex;
            // One error line per mistake, so every line of the log that reports one starts with "error: ".
            foreach (var line in ex.Message.Split('\n'))
                Log.Error(line);
            return false;
        }
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            var root = _roots[i];
            if (!root.KeepAcrossLoads)
                DestroyImmediate(root);
        }
        ActiveSceneName = name;
        BeginBatch();
        try
        {
            plan.Build(this);
        }
        catch (ContentException ex)
        {
            // Found only once the objects exist (bindings to kept objects, story files): the
            // half-built scene is dropped so nothing of it runs.
            _batch = null;
            _batchDepth = 0;
            for (var i = _roots.Count - 1; i >= 0; i--)
            {
                if (!_roots[i].KeepAcrossLoads)
                    DestroyImmediate(_roots[i]);
            }
            LastContentError = ex;
            // One error line per mistake, so every line of the log that reports one starts with "error: ".
            foreach (var line in ex.Message.Split('\n'))
                Log.Error(line);
            return false;
        }
        finally
        {
            if (_batchDepth > 0)
                EndBatch();
        }
        SceneLoaded?.Invoke(name);
        return true;
    }

    /// <summary>Raised after a scene's objects are built and awake.</summary>
    public event Action<string>? SceneLoaded;

    // ---- the frame ------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds (before the time scale).</summary>
    public void Step(float deltaTime)
    {
        if (deltaTime < 0f || !float.IsFinite(deltaTime))
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "frame time must be finite and not negative");
        Time.UnscaledDeltaTime = deltaTime;
        Time.DeltaTime = deltaTime * Time.TimeScale;
        if (_stepped)
        {
            Time.Time += Time.DeltaTime;
            Time.UnscaledTime += deltaTime;
        }
        _stepped = true;

        // 1. A scene load asked for during the last frame.
        if (_pendingScene is not null)
        {
            var name = _pendingScene;
            _pendingScene = null;
            LoadSceneNow(name);
        }

        // 2. First-frame hooks.
        RunStarts();

        // 3. Fixed physics steps.
        _fixedAccumulator += Time.DeltaTime;
        var steps = 0;
        var frameDelta = Time.DeltaTime;
        while (_fixedAccumulator >= Time.FixedDeltaTime - 1e-6f && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= Time.FixedDeltaTime;
            Time.DeltaTime = Time.FixedDeltaTime;
            Dispatch<FixedUpdateCall>(_fixedUpdate);
            Physics.StepTriggers();
            Time.FixedTime += Time.FixedDeltaTime;
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame)
            _fixedAccumulator = 0f;
        Time.DeltaTime = frameDelta;

        // 4. Pointer.
        RunPhase(FramePhase.Input);
        Input.BeginFrame();
        Physics.StepPointer();
        RunPhase(FramePhase.Pointer);

        // Navigation agents advance before the every-frame hooks, so a behaviour reads this
        // frame's simulated position in Update and the root-motion step below moves the object
        // there (a controller that follows its agent sees one step of difference, not none).
        RunPhase(FramePhase.Navigation);

        // 5. Every-frame hooks, then timed sequences.
        Dispatch<UpdateCall>(_update);
        Coroutines.Resume();
        RunPhase(FramePhase.Story);

        // 6. Animation, then root motion.
        RunPhase(FramePhase.Motion);

        // 7. After-every-frame hooks (the window draws after this step returns).
        Dispatch<LateUpdateCall>(_lateUpdate);
        RunPhase(FramePhase.Late);

        // 8. Deferred destroys, then the preference store.
        ApplyDestroys();
        if (Prefs.IsDirty)
            SavePrefs();
        Time.FrameCount++;
    }

    private bool _stepped;

    /// <summary>At most this many physics steps run in one frame, so a long stall cannot snowball.</summary>
    public const int MaxFixedStepsPerFrame = 16;

    /// <summary>Runs the GUI pass: the window calls this while it draws.</summary>
    public void RunGuiPass() => Dispatch<OnGuiCall>(_onGui);

    /// <summary>Runs the quit hooks and writes the preference store.</summary>
    public void Shutdown()
    {
        foreach (var obj in AllObjects().ToList())
        {
            if (!obj.ActiveInHierarchy)
                continue;
            foreach (var c in obj.Components.ToList())
            {
                if (c is Behaviour { Live: true } b && (b.Hooks & HookSet.OnApplicationQuit) != 0)
                    Call(b, HookSet.OnApplicationQuit);
            }
        }
        SavePrefs();
    }

    public void RequestQuit() => QuitRequested = true;

    private void SavePrefs()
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

    private void RunStarts()
    {
        if (_startQueue.Count == 0)
            return;
        _startBuffer.Clear();
        _startBuffer.AddRange(_startQueue);
        _startQueue.Clear();
        _startBuffer.Sort(static (x, y) =>
        {
            var c = x.Order.CompareTo(y.Order);
            return c != 0 ? c : x.Sequence.CompareTo(y.Sequence);
        });
        foreach (var b in _startBuffer)
        {
            b.StartQueued = false;
            if (b.Started || b.IsDestroyed)
                continue;
            if (!b.Live)
                continue; // Queued again when it is enabled.
            b.Started = true;
            if ((b.Hooks & HookSet.Start) != 0)
                Call(b, HookSet.Start);
        }
        _startBuffer.Clear();
    }

    /// <summary>
    /// Calls one every-frame hook on the live, started members of a list. The hook is a type
    /// argument, so each call is direct (no switch); the loop itself has no exception handler,
    /// which keeps it as tight as a hand-written one: a failure is caught around it, reported,
    /// and the pass goes on with the next behaviour.
    /// </summary>
    private void Dispatch<THook>(HookList list) where THook : struct, IHookCall
    {
        if (list.Count == 0)
            return;
        var members = list.BeginPass();
        try
        {
            var i = 0;
            while (i < members.Length)
            {
                try
                {
                    RunPass<THook>(members, ref i);
                }
                catch (Exception ex)
                {
                    ReportHookFailure(THook.Name, members[i], ex);
                    i++;
                }
            }
        }
        finally
        {
            list.EndPass();
        }
    }

    /// <summary>Calls the hook from <paramref name="index"/> on; on a throw, <paramref name="index"/> is the one that threw.</summary>
    private static void RunPass<THook>(ReadOnlySpan<Behaviour> members, ref int index) where THook : struct, IHookCall
    {
        for (var i = index; i < members.Length; i++)
        {
            var b = members[i];
            if (b.Live && b.Started)
            {
                index = i;
                THook.Call(b);
            }
        }
        index = members.Length;
    }

    private void ApplyDestroys()
    {
        if (_timedDestroys.Count > 0)
        {
            for (var i = _timedDestroys.Count - 1; i >= 0; i--)
            {
                if (_timedDestroys[i].At <= Time.Time)
                {
                    Destroy(_timedDestroys[i].Target);
                    _timedDestroys.RemoveAt(i);
                }
            }
        }
        if (_destroyQueue.Count == 0)
            return;
        _destroyBuffer.Clear();
        _destroyBuffer.AddRange(_destroyQueue);
        _destroyQueue.Clear();
        foreach (var item in _destroyBuffer)
        {
            if (item is GameObject obj)
                DestroyImmediate(obj);
            else if (item is Component c)
                RemoveComponentNow(c, detach: true);
        }
        _destroyBuffer.Clear();
    }

    /// <summary>Calls one hook, catching and logging what it throws.</summary>
    internal void Call(Behaviour b, HookSet hook)
    {
        try
        {
            switch (hook)
            {
                case HookSet.Awake: b.Awake(); break;
                case HookSet.OnEnable: b.OnEnable(); break;
                case HookSet.Start: b.Start(); break;
                case HookSet.Update: b.Update(); break;
                case HookSet.LateUpdate: b.LateUpdate(); break;
                case HookSet.FixedUpdate: b.FixedUpdate(); break;
                case HookSet.OnMouseDown: b.OnMouseDown(); break;
                case HookSet.OnMouseUp: b.OnMouseUp(); break;
                case HookSet.OnMouseEnter: b.OnMouseEnter(); break;
                case HookSet.OnMouseExit: b.OnMouseExit(); break;
                case HookSet.OnGUI: b.OnGUI(); break;
                case HookSet.OnAnimatorMove: b.OnAnimatorMove(); break;
                case HookSet.OnApplicationQuit: b.OnApplicationQuit(); break;
                case HookSet.OnDisable: b.OnDisable(); break;
                case HookSet.OnDestroy: b.OnDestroy(); break;
                default: throw new ArgumentOutOfRangeException(nameof(hook), hook, "not a plain hook");
            }
        }
        catch (Exception ex)
        {
            ReportHookFailure(hook.ToString(), b, ex);
        }
    }

    /// <summary>Calls a hook that takes a collider (trigger events).</summary>
    internal void CallTrigger(Behaviour b, bool enter, Collider other)
    {
        try
        {
            if (enter)
                b.OnTriggerEnter(other);
            else
                b.OnTriggerExit(other);
        }
        catch (Exception ex)
        {
            ReportHookFailure(enter ? "OnTriggerEnter" : "OnTriggerExit", b, ex);
        }
    }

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
    internal void CallOnObject(GameObject obj, HookSet hook)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { Live: true } b && (b.Hooks & hook) != 0)
                Call(b, hook);
        }
    }

    /// <summary>Writes the error line for a failed hook call or operation.</summary>
    public void ReportHookFailure(string hook, Component component, Exception ex)
    {
        var path = component.IsDestroyed && component.GameObject.IsDestroyed ? component.GameObject.Name : component.GameObject.Path;
        Log.Error($"{hook} {component.GetType().Name} on \"{path}\": {Describe(ex)}");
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
