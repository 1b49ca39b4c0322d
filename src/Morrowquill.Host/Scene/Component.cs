namespace Morrowquill.Host.Scene;

/// <summary>
/// A part of a <see cref="GameObject"/>. Components without hooks (colliders, cameras,
/// lights, renderers) derive from this or from <see cref="Behaviour"/> when they can be
/// switched off; game logic derives from <see cref="Behaviour"/>.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;

    /// <summary>The object this component belongs to.</summary>
    public GameObject GameObject =>
        _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform Transform => GameObject.Transform;

    /// <summary>The object's name.</summary>
    public string Name => GameObject.Name;

    /// <summary>The object's tag.</summary>
    public string Tag => GameObject.Tag;

    /// <summary>The world the component's object lives in.</summary>
    public World World => GameObject.World;

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Order of creation within the world; breaks ties of the execution order.</summary>
    internal long Sequence { get; private set; }

    internal virtual void Attach(GameObject owner)
    {
        _gameObject = owner;
        Sequence = owner.World.NextSequence();
    }

    public T GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class =>
        GameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Clears what belongs to the original after a field-by-field copy.</summary>
    internal virtual void ResetForCopy()
    {
        _gameObject = null;
        IsDestroyed = false;
    }

    /// <summary>Called on a copy made from a template, after its references are remapped.</summary>
    internal virtual void OnCloned(Component source) { }

    /// <summary>Called by the world when the component (or its object) goes away.</summary>
    internal virtual void OnRemoved() { }

    public override string ToString() => _gameObject is null ? GetType().Name : $"{GetType().Name} on \"{_gameObject.Path}\"";
}
