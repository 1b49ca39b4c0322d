namespace Morrowquill.Host.Scene;

/// <summary>
/// The objects of a world: the top-level objects in creation order, and every lookup by name,
/// tag, type or path. Lookups by name and tag see active objects only, as behaviours expect;
/// the path lookup and <see cref="All"/> see inactive ones too. It holds no hooks and runs nothing.
/// </summary>
internal sealed class ObjectStore
{
    private readonly List<GameObject> _roots = [];

    public List<GameObject> Roots => _roots;

    public void AddRoot(GameObject obj)
    {
        if (!_roots.Contains(obj))
            _roots.Add(obj);
    }

    public void RemoveRoot(GameObject obj) => _roots.Remove(obj);

    /// <summary>Every object, depth first, inactive ones included, destroyed ones left out.</summary>
    public IEnumerable<GameObject> All()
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

    /// <summary>The first active object with this exact name (or tag), searching roots in order.</summary>
    public GameObject? FindActive(string key, bool byTag)
    {
        foreach (var root in _roots)
        {
            var found = FindActive(root, key, byTag);
            if (found is not null)
                return found;
        }
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var obj in All())
        {
            if (obj.CompareTag(tag) && obj.ActiveInHierarchy)
                list.Add(obj);
        }
        return list;
    }

    /// <summary>The first enabled component of the type on an active object, or null.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var obj in All())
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
        foreach (var obj in All())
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
}
