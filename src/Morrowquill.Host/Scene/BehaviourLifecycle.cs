namespace Morrowquill.Host.Scene;

/// <summary>
/// When a behaviour's hooks run: creation (Awake) once, OnEnable/OnDisable as it goes live or
/// stops, Start before its first frame, then the every-frame, after-every-frame, physics-step
/// and GUI passes while it is live, and OnDestroy at the end. Creation hooks of a group of
/// objects built together (a scene, a copy of a template) wait until the whole group exists.
/// Every call is guarded: what a hook throws is logged with the hook, behaviour and object,
/// and the pass goes on with the next behaviour.
/// </summary>
internal sealed class BehaviourLifecycle(World world)
{
    private readonly HookList _update = new();
    private readonly HookList _lateUpdate = new();
    private readonly HookList _fixedUpdate = new();
    private readonly HookList _onGui = new();
    private readonly List<Behaviour> _startQueue = [];
    private readonly List<Behaviour> _startBuffer = [];
    private List<Component>? _batch;
    private int _batchDepth;

    // ---- groups built together ------------------------------------------------------------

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

    /// <summary>Drops a group whose building failed: none of its creation hooks will run.</summary>
    public void AbandonBatch()
    {
        _batch = null;
        _batchDepth = 0;
    }

    public bool InBatch => _batchDepth > 0;

    // ---- going live and stopping ------------------------------------------------------------

    public void OnComponentAdded(Component component)
    {
        if (component is Behaviour b)
        {
            var (hooks, order) = HookTable.For(b.GetType());
            b.Hooks = hooks;
            b.Order = order;
        }
        if (component is IWorldComponent wc)
            wc.OnAttached(world);
        if (_batch is not null)
        {
            _batch.Add(component);
            return;
        }
        if (component is Behaviour behaviour && component.GameObject.ActiveInHierarchy && !component.GameObject.IsTemplate)
            Activate(behaviour);
    }

    public void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.GameObject.IsTemplate || _batch is not null && !b.Awoken)
            return;
        if (b.Enabled && b.GameObject.ActiveInHierarchy)
            Activate(b);
        else if (!b.Enabled)
            Disable(b);
    }

    public void OnHierarchyActivationChanged(GameObject obj, bool active)
    {
        if (obj.IsTemplate)
            return;
        if (!active)
            world.Coroutines.StopAllUnder(obj);
        if (_batch is not null)
        {
            // Inside a batch, creation hooks wait for EndBatch; only deactivation matters now.
            if (!active)
                VisitActiveSubtree(obj, Disable);
            return;
        }
        VisitActiveSubtree(obj, active ? Activate : Disable);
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

    /// <summary>Stops a component for good: OnDisable and OnDestroy for a behaviour, then it leaves the world.</summary>
    public void Remove(Component c, bool detach)
    {
        if (c.IsDestroyed)
            return;
        if (c is Behaviour b)
        {
            if (b.Live)
                Disable(b);
            if (b.Awoken && (b.Hooks & HookSet.OnDestroy) != 0)
                Call(b, HookSet.OnDestroy);
            world.Coroutines.StopAll(b);
        }
        c.IsDestroyed = true;
        c.OnRemoved();
        if (detach)
            c.GameObject.RemoveComponent(c);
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

    // ---- the passes ---------------------------------------------------------------------

    /// <summary>Start of every live behaviour that has not started, by (execution order, creation order).</summary>
    public void RunStarts()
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

    public void RunUpdate() => Dispatch<UpdateCall>(_update);

    public void RunLateUpdate() => Dispatch<LateUpdateCall>(_lateUpdate);

    public void RunFixedUpdate() => Dispatch<FixedUpdateCall>(_fixedUpdate);

    public void RunGui() => Dispatch<OnGuiCall>(_onGui);

    /// <summary>
    /// Calls one every-frame hook on the live, started members of a list. The hook is a type
    /// argument, so each call is direct (no switch); the loop itself has no exception handler,
    /// which keeps it as tight as a hand-written one: a failure is caught around it, reported,
    /// and the pass goes on with the next behaviour. Allocates nothing.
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
                    world.ReportHookFailure(THook.Name, members[i], ex);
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
            if (b.Runs)
            {
                index = i;
                THook.Call(b);
            }
        }
        index = members.Length;
    }

    // ---- single calls -------------------------------------------------------------------

    /// <summary>Calls one hook, catching and logging what it throws.</summary>
    public void Call(Behaviour b, HookSet hook)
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
            world.ReportHookFailure(hook.ToString(), b, ex);
        }
    }

    /// <summary>Calls a hook that takes a collider (trigger events).</summary>
    public void CallTrigger(Behaviour b, bool enter, Collider other)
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
            world.ReportHookFailure(enter ? "OnTriggerEnter" : "OnTriggerExit", b, ex);
        }
    }

    /// <summary>Calls a pointer or motion hook on every live behaviour of an object that has it.</summary>
    public void CallOnObject(GameObject obj, HookSet hook)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { Live: true } b && (b.Hooks & hook) != 0)
                Call(b, hook);
        }
    }

    /// <summary>Runs the quit hooks of every live behaviour on an active object.</summary>
    public void RunQuitHooks()
    {
        foreach (var obj in world.AllObjects().ToList())
        {
            if (!obj.ActiveInHierarchy)
                continue;
            foreach (var c in obj.Components.ToList())
            {
                if (c is Behaviour { Live: true } b && (b.Hooks & HookSet.OnApplicationQuit) != 0)
                    Call(b, HookSet.OnApplicationQuit);
            }
        }
    }
}
