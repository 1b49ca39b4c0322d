using System.Numerics;
using Morrowquill.Host.Input;
using Morrowquill.Host.Prefs;
using Morrowquill.Host.Timing;

namespace Morrowquill.Host.Scene;

/// <summary>Runs a behaviour's hooks before (negative) or after (positive) the default order 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// Base of every game behaviour. Lifecycle, in the world's frame order:
/// <list type="number">
/// <item>A scene load builds all objects of the scene, then calls <see cref="Awake"/> (and
/// <see cref="OnEnable"/>) of every behaviour on an active object, in file order.</item>
/// <item><see cref="Start"/> runs once, before the first frame hooks of an enabled behaviour on
/// an active object (execution-order attribute first, then creation order).</item>
/// <item>Physics steps at a fixed 0.02 s: <see cref="FixedUpdate"/>, then
/// <see cref="OnTriggerEnter"/> / <see cref="OnTriggerExit"/>.</item>
/// <item>Pointer: <see cref="OnMouseDown"/>, <see cref="OnMouseEnter"/>, <see cref="OnMouseExit"/>
/// on the collider under the pointer; then navigation agents move.</item>
/// <item><see cref="Update"/>, then timed sequences resume.</item>
/// <item>Animation advances; <see cref="OnAnimatorMove"/>.</item>
/// <item><see cref="LateUpdate"/>; the window draws, <see cref="OnGUI"/> included.</item>
/// <item>Deferred destroys take effect (<see cref="OnDisable"/>, <see cref="OnDestroy"/>).</item>
/// </list>
/// Behaviours on inactive objects run nothing until the object is activated; a disabled
/// behaviour runs no frame hooks but its timed sequences go on. An exception thrown by a hook
/// ends that call only: the world logs it as an <c>error: </c> line and goes on.
/// Hooks are found by override, so a behaviour pays only for the hooks it declares.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken { get; set; }

    internal bool Started
    {
        get => _started;
        set
        {
            _started = value;
            Runs = _live && value;
        }
    }

    internal bool StartQueued { get; set; }

    /// <summary>True while OnEnable has run without a matching OnDisable.</summary>
    internal bool Live
    {
        get => _live;
        set
        {
            _live = value;
            Runs = value && _started;
        }
    }

    /// <summary>
    /// Live and started: what the every-frame passes test, kept as one field so that the pass
    /// reads one flag per behaviour.
    /// </summary>
    internal bool Runs;

    private bool _started;
    private bool _live;

    internal HookSet Hooks { get; set; }

    internal int Order { get; set; }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        Awoken = false;
        Started = false;
        StartQueued = false;
        Live = false;
    }

    /// <summary>Whether the behaviour runs its frame hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (!IsDestroyed)
                World.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    // ---- hooks -------------------------------------------------------------------------

    /// <summary>Creation: once, when the object is first active (for a scene, before any Start).</summary>
    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    /// <summary>Before the first frame of this behaviour.</summary>
    protected internal virtual void Start() { }

    /// <summary>Every frame. Runs often: must not allocate or search the scene each call.</summary>
    protected internal virtual void Update() { }

    /// <summary>After every frame's updates and animation. Runs often: keep it cheap.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>At every fixed physics step (0.02 s of game time).</summary>
    protected internal virtual void FixedUpdate() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>The pointer was pressed over this object's collider.</summary>
    protected internal virtual void OnMouseDown() { }

    /// <summary>The pointer was released over the collider it was pressed on.</summary>
    protected internal virtual void OnMouseUp() { }

    protected internal virtual void OnMouseEnter() { }

    protected internal virtual void OnMouseExit() { }

    /// <summary>The immediate-mode GUI pass, after the world and the interface are drawn.</summary>
    protected internal virtual void OnGUI() { }

    /// <summary>The root-motion step of the animation controller on this object.</summary>
    protected internal virtual void OnAnimatorMove() { }

    protected internal virtual void OnApplicationQuit() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    // ---- the world, as engine code reaches it -------------------------------------------

    /// <summary>The preference store.</summary>
    protected PreferenceStore Prefs => World.Prefs;

    /// <summary>The world's clock.</summary>
    protected GameTime Time => World.Time;

    /// <summary>Pointer and keyboard state of the current frame.</summary>
    protected InputState Input => World.Input;

    /// <summary>The world's seeded random numbers.</summary>
    protected Random Random => World.Random;

    /// <summary>The name of the scene last loaded.</summary>
    protected string ActiveSceneName => World.ActiveSceneName;

    /// <summary>Writes one line to the game log, verbatim.</summary>
    protected void Log(string message) => World.Log.Write(message);

    /// <summary>Writes the text of a value to the game log (invariant culture).</summary>
    protected void Log(object? value) => World.Log.Write(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "Null");

    /// <summary>The active object with this exact name; throws a clear message when there is none.</summary>
    protected GameObject Find(string name) => World.Find(name);

    /// <summary>The active object with this exact name, or null.</summary>
    protected GameObject? TryFind(string name) => World.TryFind(name);

    /// <summary>An active object with this tag; throws a clear message when there is none.</summary>
    protected GameObject FindWithTag(string tag) => World.FindWithTag(tag);

    protected GameObject? TryFindWithTag(string tag) => World.TryFindWithTag(tag);

    protected List<GameObject> FindGameObjectsWithTag(string tag) => World.FindGameObjectsWithTag(tag);

    /// <summary>The first enabled component of type <typeparamref name="T"/> on an active object, or null.</summary>
    protected T? FindObjectOfType<T>() where T : class => World.FindObjectOfType<T>();

    /// <summary>Asks for a scene load at the start of the next frame (the last request wins).</summary>
    protected void LoadScene(string name) => World.RequestSceneLoad(name);

    protected Coroutine StartCoroutine(IEnumerator<Wait> routine) => World.Coroutines.Start(this, routine);

    protected void StopCoroutine(Coroutine? routine) => World.Coroutines.Stop(routine);

    protected void StopAllCoroutines() => World.Coroutines.StopAll(this);

    /// <summary>Destroys the object or component at the end of the frame (or after a delay of game time).</summary>
    protected void Destroy(GameObject target, float delay = 0f) => World.Destroy(target, delay);

    protected void Destroy(Component target) => World.Destroy(target);

    protected void DestroyImmediate(GameObject target) => World.DestroyImmediate(target);

    /// <summary>Keeps the object (its root) across scene loads.</summary>
    protected void DontDestroyOnLoad(GameObject target) => World.DontDestroyOnLoad(target);

    /// <summary>Creates a copy of a template object.</summary>
    protected GameObject Instantiate(GameObject template) => World.Instantiate(template);

    protected GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation) =>
        World.Instantiate(template, position, rotation);

    protected GameObject Instantiate(GameObject template, Transform parent) => World.Instantiate(template, parent);

    /// <summary>Sends a story message to every flowchart of the world (none hear it in a world with no story).</summary>
    protected void BroadcastFungusMessage(string message) => World.StoryChannel?.Broadcast(message);

    /// <summary>Asks the application to quit at the end of the frame.</summary>
    protected void Quit() => World.RequestQuit();
}
