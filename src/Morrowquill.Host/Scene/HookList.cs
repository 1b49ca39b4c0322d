namespace Morrowquill.Host.Scene;

/// <summary>
/// The behaviours that take part in one hook, sorted by (execution order, creation order).
/// A pass walks the members in place; behaviours added or removed while a pass runs (by the
/// hooks themselves) join or leave once it ends, so the pass is never disturbed, needs no copy,
/// and a steady frame allocates nothing. A member removed during a pass is no longer live, and
/// the dispatch skips behaviours that are not live.
/// </summary>
internal sealed class HookList
{
    private readonly List<(Behaviour Behaviour, bool Add)> _pending = [];
    private Behaviour[] _items = new Behaviour[16];
    private int _count;
    private int _passes;

    public int Count => _count;

    public void Add(Behaviour b)
    {
        if (_passes > 0)
            _pending.Add((b, true));
        else
            Insert(b);
    }

    public void Remove(Behaviour b)
    {
        if (_passes > 0)
            _pending.Add((b, false));
        else
            RemoveNow(b);
    }

    /// <summary>Starts a pass over the members; changes wait until <see cref="EndPass"/>.</summary>
    public ReadOnlySpan<Behaviour> BeginPass()
    {
        _passes++;
        return _items.AsSpan(0, _count);
    }

    /// <summary>Ends a pass; the last one to end applies the changes made meanwhile, in order.</summary>
    public void EndPass()
    {
        if (--_passes > 0 || _pending.Count == 0)
            return;
        for (var i = 0; i < _pending.Count; i++)
        {
            var (b, add) = _pending[i];
            if (add)
                Insert(b);
            else
                RemoveNow(b);
        }
        _pending.Clear();
    }

    private void Insert(Behaviour b)
    {
        var index = Array.BinarySearch(_items, 0, _count, b, OrderComparer.Instance);
        if (index >= 0)
            return;
        index = ~index;
        if (_count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        Array.Copy(_items, index, _items, index + 1, _count - index);
        _items[index] = b;
        _count++;
    }

    private void RemoveNow(Behaviour b)
    {
        var index = Array.BinarySearch(_items, 0, _count, b, OrderComparer.Instance);
        if (index < 0)
            return;
        _count--;
        Array.Copy(_items, index + 1, _items, index, _count - index);
        _items[_count] = null!;
    }

    private sealed class OrderComparer : IComparer<Behaviour>
    {
        public static readonly OrderComparer Instance = new();

        public int Compare(Behaviour? x, Behaviour? y)
        {
            var c = x!.Order.CompareTo(y!.Order);
            return c != 0 ? c : x.Sequence.CompareTo(y.Sequence);
        }
    }
}

/// <summary>One every-frame hook, as a type: the frame loop's dispatch is specialised for each.</summary>
internal interface IHookCall
{
    static abstract string Name { get; }

    static abstract void Call(Behaviour b);
}

internal readonly struct UpdateCall : IHookCall
{
    public static string Name => "Update";

    public static void Call(Behaviour b) => b.Update();
}

internal readonly struct LateUpdateCall : IHookCall
{
    public static string Name => "LateUpdate";

    public static void Call(Behaviour b) => b.LateUpdate();
}

internal readonly struct FixedUpdateCall : IHookCall
{
    public static string Name => "FixedUpdate";

    public static void Call(Behaviour b) => b.FixedUpdate();
}

internal readonly struct OnGuiCall : IHookCall
{
    public static string Name => "OnGUI";

    public static void Call(Behaviour b) => b.OnGUI();
}
