namespace Morrowquill.Host.Scene;

/// <summary>
/// The behaviours that take part in one hook, sorted by (execution order, creation order).
/// Dispatch iterates a copy kept in a reused buffer, so behaviours may be added, removed or
/// destroyed by the hooks themselves without disturbing the pass, and a steady frame allocates
/// nothing.
/// </summary>
internal sealed class HookList
{
    private readonly List<Behaviour> _items = [];
    private Behaviour[] _buffer = new Behaviour[16];

    public int Count => _items.Count;

    public void Add(Behaviour b)
    {
        var index = _items.BinarySearch(b, OrderComparer.Instance);
        if (index >= 0)
            return;
        _items.Insert(~index, b);
    }

    public void Remove(Behaviour b)
    {
        var index = _items.BinarySearch(b, OrderComparer.Instance);
        if (index >= 0)
            _items.RemoveAt(index);
    }

    /// <summary>Copies the members into the reused buffer; returns how many.</summary>
    public ReadOnlySpan<Behaviour> Snapshot()
    {
        if (_buffer.Length < _items.Count)
            _buffer = new Behaviour[Math.Max(_items.Count, _buffer.Length * 2)];
        _items.CopyTo(_buffer);
        return _buffer.AsSpan(0, _items.Count);
    }

    /// <summary>Clears references held by the buffer after a pass.</summary>
    public void Release(int count) => Array.Clear(_buffer, 0, Math.Min(count, _buffer.Length));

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
