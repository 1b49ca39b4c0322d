using System.Collections.Concurrent;
using System.Reflection;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.SceneFiles;

/// <summary>A field or settable property that a scene file can write.</summary>
internal sealed class MemberSlot
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public MemberSlot(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
        ReadOnly = field.IsInitOnly || field.IsLiteral;
    }

    public MemberSlot(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    public bool ReadOnly { get; }

    public void Set(object target, object? value)
    {
        if (_field is not null)
            _field.SetValue(target, value);
        else
            _property!.SetValue(target, value);
    }
}

/// <summary>What a scene file may say about one component type: how to make one and its members.</summary>
internal sealed class ComponentInfo
{
    private readonly Dictionary<string, MemberSlot> _members;

    public ComponentInfo(Type type)
    {
        Type = type;
        _members = new Dictionary<string, MemberSlot>(StringComparer.Ordinal);
        // Most derived first, so a member a subclass hides wins over its base's.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(Declared))
                _members.TryAdd(f.Name, new MemberSlot(f));
            foreach (var p in t.GetProperties(Declared))
            {
                if (p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true })
                    _members.TryAdd(p.Name, new MemberSlot(p));
            }
        }
    }

    public Type Type { get; }

    public string Name => Type.Name;

    public MemberSlot? Member(string name) => _members.TryGetValue(name, out var m) ? m : null;

    /// <summary>A member whose name differs only by case, for "did you mean".</summary>
    public string? SimilarMember(string name) =>
        _members.Keys.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));

    public Component Create() => (Component)Activator.CreateInstance(Type)!;
}

/// <summary>
/// The component types a scene file can name, found by simple class name in the Host assembly
/// and the game's assemblies. Built once per loader; member tables are cached per type.
/// </summary>
internal sealed class ComponentCatalog
{
    private readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Type, ComponentInfo> _infos = new();

    public ComponentCatalog(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies.Distinct())
        {
            foreach (var type in LoadableTypes(assembly))
            {
                if (!typeof(Component).IsAssignableFrom(type) || type.IsGenericTypeDefinition)
                    continue;
                if (!_byName.TryGetValue(type.Name, out var list))
                    _byName[type.Name] = list = [];
                list.Add(type);
            }
        }
    }

    /// <summary>The component type of this name, or null after saying why not.</summary>
    public ComponentInfo? Find(string name, out string problem)
    {
        problem = "";
        if (!_byName.TryGetValue(name, out var types))
        {
            var similar = _byName.Keys.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));
            problem = similar is null
                ? $"unknown component type \"{name}\""
                : $"unknown component type \"{name}\" (did you mean \"{similar}\"?)";
            return null;
        }
        if (types.Count > 1)
        {
            var names = string.Join(", ", types.Select(t => t.FullName).Order(StringComparer.Ordinal));
            problem = $"component type \"{name}\" is ambiguous: {names}";
            return null;
        }
        var type = types[0];
        if (type == typeof(Transform))
        {
            problem = "Transform is not a component entry: set position, rotation and scale on the object";
            return null;
        }
        if (type.IsAbstract)
        {
            problem = $"component type \"{name}\" is abstract; name one of its kinds";
            return null;
        }
        if (type.GetConstructor(Type.EmptyTypes) is null)
        {
            problem = $"component type \"{name}\" has no constructor without arguments";
            return null;
        }
        return Info(type);
    }

    public ComponentInfo Info(Type type) => _infos.GetOrAdd(type, static t => new ComponentInfo(t));

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.Where(t => t is not null)!;
        }
    }
}
