namespace Morrowquill.Host.Scene;

/// <summary>
/// An object of the scene graph: a name, a tag, a layer, an own active flag and the
/// components it carries. Every object has a <see cref="Transform"/>, which also holds the
/// parent and the children. An object is active in the hierarchy when it and all its
/// ancestors are active; only such objects run hooks and are found by lookups.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;

    internal GameObject(World world, string name)
    {
        World = world;
        Name = name;
        Id = world.NextSequence();
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
    }

    /// <summary>The world this object lives in.</summary>
    public World World { get; }

    /// <summary>A number unique within the world, in creation order.</summary>
    public long Id { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>The physics layer, 0 to 31. Layer 2 ("Ignore Raycast") is skipped by rays.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>True once the object has been destroyed; a destroyed object does nothing.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>A template (prefab) object: it belongs to no scene and never runs hooks.</summary>
    public bool IsTemplate { get; internal init; }

    /// <summary>Where the object was written in a content file (the file as messages name it and
    /// its line); null for objects made by code. Runtime failures on the object name it.</summary>
    public (string File, int Line)? WrittenAt { get; internal set; }

    /// <summary>True when a deferred destroy is pending for this object.</summary>
    internal bool DestroyPending { get; set; }

    /// <summary>Kept across scene loads (only meaningful on root objects).</summary>
    public bool KeepAcrossLoads { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject._activeSelf)
                    return false;
            }
            return !IsDestroyed;
        }
    }

    /// <summary>The name of the scene the object belongs to.</summary>
    public string SceneName { get; internal set; } = "";

    /// <summary>The components in the order they were added, the transform first.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The slash-separated names from the root down to this object.</summary>
    public string Path
    {
        get
        {
            var parent = Transform.Parent;
            return parent is null ? Name : parent.GameObject.Path + "/" + Name;
        }
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Sets the own active flag; behaviours below are enabled or disabled as the
    /// effective flag changes.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
            return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive)
            World.OnHierarchyActivationChanged(this, isActive);
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component created and set up by the caller (the scene loader, tests).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AddComponentInstance(component);
        return component;
    }

    /// <summary>Adds a component whose type is known only at run time.</summary>
    public Component AddComponentInstance(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component is Transform)
            throw new InvalidOperationException($"\"{Path}\" already has a Transform");
        component.Attach(this);
        _components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>The first component of type <typeparamref name="T"/>, or null.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    /// <summary>The first component of the given type, or null.</summary>
    public Component? FindComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
                return c;
        }
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/>; throws a clear message when
    /// there is none.</summary>
    public T GetComponent<T>() where T : class =>
        FindComponent<T>() ?? throw new MissingComponentException($"\"{Path}\" has no {typeof(T).Name} component");

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = FindComponent<T>();
        return component is not null;
    }

    /// <summary>All components of type <typeparamref name="T"/> on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        }
        return list;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it,
    /// depth first; inactive children are searched only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = FindComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and below it.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        }
        foreach (var child in Transform.Children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or above it.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.FindComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    public override string ToString() => $"GameObject \"{Path}\"";
}

/// <summary>Thrown by lookups that require a component which is not there.</summary>
public sealed class MissingComponentException : Exception
{
    public MissingComponentException(string message) : base(message) { }
    public MissingComponentException() { }
    public MissingComponentException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>Thrown by lookups by name or tag that find no active object.</summary>
public sealed class ObjectNotFoundException : Exception
{
    public ObjectNotFoundException(string message) : base(message) { }
    public ObjectNotFoundException() { }
    public ObjectNotFoundException(string message, Exception inner) : base(message, inner) { }
}
