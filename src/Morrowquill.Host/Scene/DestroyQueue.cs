namespace Morrowquill.Host.Scene;

/// <summary>
/// Destroys asked for during a frame, applied at its end (step 8) so that no hook sees an
/// object vanish under it; destroys with a delay wait on the world's clock. Also the immediate
/// teardown that both the queue and scene loads use.
/// </summary>
internal sealed class DestroyQueue(World world, ObjectStore objects, BehaviourLifecycle lifecycle)
{
    private readonly List<object> _queue = [];
    private readonly List<object> _buffer = [];
    private readonly List<(float At, GameObject Target)> _timed = [];

    public void Destroy(GameObject target, float delay)
    {
        if (target.IsDestroyed || target.DestroyPending)
            return;
        if (delay > 0f)
        {
            _timed.Add((world.Time.Time + delay, target));
            return;
        }
        target.DestroyPending = true;
        _queue.Add(target);
    }

    public void Destroy(Component target)
    {
        if (target is Transform)
            throw new InvalidOperationException("a Transform cannot be destroyed; destroy its object");
        if (!target.IsDestroyed)
            _queue.Add(target);
    }

    /// <summary>Destroys the object and everything below it now.</summary>
    public void DestroyNow(GameObject target)
    {
        if (target.IsDestroyed)
            return;
        world.Coroutines.StopAllUnder(target);
        TearDown(target);
        target.Transform.DetachFromParent();
        objects.RemoveRoot(target);
    }

    /// <summary>Applies the destroys that are due: those asked for this frame, and delayed ones whose time came.</summary>
    public void Apply()
    {
        if (_timed.Count > 0)
        {
            for (var i = _timed.Count - 1; i >= 0; i--)
            {
                if (_timed[i].At <= world.Time.Time)
                {
                    Destroy(_timed[i].Target, 0f);
                    _timed.RemoveAt(i);
                }
            }
        }
        if (_queue.Count == 0)
            return;
        _buffer.Clear();
        _buffer.AddRange(_queue);
        _queue.Clear();
        foreach (var item in _buffer)
        {
            if (item is GameObject obj)
                DestroyNow(obj);
            else if (item is Component c)
                lifecycle.Remove(c, detach: true);
        }
        _buffer.Clear();
    }

    private void TearDown(GameObject obj)
    {
        var children = obj.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
            TearDown(children[i].GameObject);
        foreach (var c in obj.Components)
            lifecycle.Remove(c, detach: false);
        obj.IsDestroyed = true;
    }
}
