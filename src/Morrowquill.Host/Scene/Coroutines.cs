using Morrowquill.Host.Timing;

namespace Morrowquill.Host.Scene;

/// <summary>A running timed sequence; pass it to StopCoroutine to end it early.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    internal Behaviour Owner { get; }

    internal Stack<IEnumerator<Wait>> Stack { get; } = new(2);

    internal Wait Current { get; set; }

    internal float ResumeAt { get; set; }

    internal int ReadyFrame { get; set; }

    /// <summary>True once the sequence has ended or was stopped.</summary>
    public bool IsDone { get; internal set; }
}

/// <summary>
/// Runs the timed sequences of one world. A sequence runs up to its first wait when it is
/// started, and is resumed after the every-frame hooks once its wait is over. It stops when
/// its owner's object is deactivated or destroyed; an exception ends it with an error line.
/// </summary>
public sealed class CoroutineScheduler
{
    private readonly World _world;
    private readonly List<Coroutine> _running = [];
    private readonly List<Coroutine> _added = [];
    private bool _resuming;

    internal CoroutineScheduler(World world) => _world = world;

    public int Count => _running.Count + _added.Count;

    /// <summary>How many running sequences belong to behaviours that <paramref name="owner"/> picks.</summary>
    public int CountOwnedBy(Func<Behaviour, bool> owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var n = 0;
        foreach (var co in _running)
        {
            if (!co.IsDone && owner(co.Owner))
                n++;
        }
        foreach (var co in _added)
        {
            if (!co.IsDone && owner(co.Owner))
                n++;
        }
        return n;
    }

    internal Coroutine Start(Behaviour owner, IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            _world.Log.Error($"StartCoroutine {owner.GetType().Name} on \"{owner.GameObject.Path}\": the object is inactive");
            co.IsDone = true;
            return co;
        }
        Advance(co);
        if (!co.IsDone)
            (_resuming ? _added : _running).Add(co);
        return co;
    }

    internal void Stop(Coroutine? co)
    {
        if (co is not null)
            co.IsDone = true;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var co in _running)
        {
            if (ReferenceEquals(co.Owner, owner))
                co.IsDone = true;
        }
        foreach (var co in _added)
        {
            if (ReferenceEquals(co.Owner, owner))
                co.IsDone = true;
        }
    }

    /// <summary>Stops every sequence owned by a behaviour on <paramref name="obj"/> or below it.</summary>
    internal void StopAllUnder(GameObject obj)
    {
        foreach (var co in _running)
        {
            if (IsUnder(co.Owner.GameObject, obj))
                co.IsDone = true;
        }
        foreach (var co in _added)
        {
            if (IsUnder(co.Owner.GameObject, obj))
                co.IsDone = true;
        }
    }

    private static bool IsUnder(GameObject candidate, GameObject ancestor)
    {
        for (var t = candidate.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.GameObject, ancestor))
                return true;
        }
        return false;
    }

    /// <summary>Resumes every sequence whose wait is over. Called once per frame.</summary>
    internal void Resume()
    {
        _resuming = true;
        try
        {
            for (var i = 0; i < _running.Count; i++)
            {
                var co = _running[i];
                if (!co.IsDone && IsReady(co))
                    Advance(co);
            }
        }
        finally
        {
            _resuming = false;
        }
        _running.RemoveAll(static c => c.IsDone);
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }
    }

    private bool IsReady(Coroutine co)
    {
        var time = _world.Time;
        switch (co.Current.Kind)
        {
            case WaitKind.NextFrame:
                return time.FrameCount >= co.ReadyFrame;
            case WaitKind.Seconds:
                return time.Time >= co.ResumeAt && time.FrameCount >= co.ReadyFrame;
            case WaitKind.RealSeconds:
                return time.UnscaledTime >= co.ResumeAt && time.FrameCount >= co.ReadyFrame;
            default:
                return true;
        }
    }

    private void Advance(Coroutine co)
    {
        var owner = co.Owner;
        try
        {
            while (co.Stack.Count > 0)
            {
                var top = co.Stack.Peek();
                if (co.Current.Kind is WaitKind.Until or WaitKind.While)
                {
                    // Condition waits are checked each frame without resuming the routine.
                    var holds = co.Current.Condition!();
                    if (co.Current.Kind == WaitKind.Until ? !holds : holds)
                        return;
                }
                co.Current = default;
                if (!top.MoveNext())
                {
                    co.Stack.Pop();
                    top.Dispose();
                    continue;
                }
                var wait = top.Current;
                co.ReadyFrame = _world.Time.FrameCount + 1;
                switch (wait.Kind)
                {
                    case WaitKind.Routine:
                        co.Stack.Push(wait.Routine!);
                        continue;
                    case WaitKind.Seconds:
                        co.ResumeAt = _world.Time.Time + wait.Seconds;
                        break;
                    case WaitKind.RealSeconds:
                        co.ResumeAt = _world.Time.UnscaledTime + wait.Seconds;
                        break;
                }
                co.Current = wait;
                if (wait.Kind is WaitKind.Until or WaitKind.While)
                {
                    var holds = wait.Condition!();
                    if (wait.Kind == WaitKind.Until ? holds : !holds)
                    {
                        // Already satisfied: go on at once, as the engine would on the same frame.
                        co.Current = default;
                        continue;
                    }
                }
                return;
            }
            co.IsDone = true;
        }
        catch (Exception ex)
        {
            co.IsDone = true;
            _world.ReportHookFailure("coroutine", owner, ex);
        }
    }
}
