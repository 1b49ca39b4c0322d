/*
 * Clones in three passes that share one source-to-copy map. CopyTree first builds the whole
 * hierarchy and fills the map, then Remap redirects each copied component's references, and only
 * then does OnCloned run. That order lets a field refer to an object copied later, and lets
 * OnCloned see a hierarchy whose references are already redirected.
 */
using System.Collections;
using System.Reflection;

namespace Morrowquill.Host.Scene;

/// <summary>
/// Copies an object and everything below it, with every component's fields. Fields that refer
/// to objects or components inside the copied hierarchy are pointed at their copies; arrays
/// and lists are copied, not shared.
/// </summary>
internal static class ObjectCloner
{
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static GameObject Clone(World world, GameObject template, Transform? parent)
    {
        // Keys are compared by identity, so a component type that overrides Equals can't be
        // confused with another.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<(Component Source, Component Copy)>();
        var root = CopyTree(world, template, parent, map, copies);
        // For example, if a component on the root refers to a child's Transform, that child is
        // copied after the component, so the map holds its entry only now.
        foreach (var (_, copy) in copies)
            Remap(copy, map);
        foreach (var (source, copy) in copies)
            copy.OnCloned(source);
        return root;
    }

    private static GameObject CopyTree(World world, GameObject source, Transform? parent, Dictionary<object, object> map,
        List<(Component, Component)> copies)
    {
        var obj = world.CreateObject(source.Name, parent);
        obj.Tag = source.Tag;
        obj.Layer = source.Layer;
        obj.WrittenAt = source.WrittenAt;
        map[source] = obj;
        map[source.Transform] = obj.Transform;
        var t = obj.Transform;
        t.LocalPosition = source.Transform.LocalPosition;
        t.LocalRotation = source.Transform.LocalRotation;
        t.LocalScale = source.Transform.LocalScale;
        // New objects start active, so only an inactive flag needs carrying over; it is set before
        // components and children are added.
        if (!source.ActiveSelf)
            obj.SetActive(false);
        foreach (var component in source.Components)
        {
            if (component is Transform || component.IsDestroyed)
                continue;
            // The shallow clone starts with the source's field values, so ResetForCopy comes
            // before AddComponent attaches it to the new object. Its references still lead to the
            // source's objects and lists until Remap runs.
            var copy = (Component)MemberwiseCloneMethod.Invoke(component, null)!;
            copy.ResetForCopy();
            map[component] = copy;
            obj.AddComponent(copy);
            copies.Add((component, copy));
        }
        foreach (var child in source.Transform.Children)
            CopyTree(world, child.GameObject, obj.Transform, map, copies);
        return obj;
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        // Reflection doesn't return a base class's private fields, so each level is visited with
        // DeclaredOnly. The walk stops before Component, leaving the fields declared there as
        // AddComponent set them.
        for (var type = copy.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Structs are skipped whole, so a reference held inside one stays as it was.
                if (field.FieldType.IsValueType)
                    continue;
                var value = field.GetValue(copy);
                if (value is null)
                    continue;
                if (value is GameObject or Component)
                {
                    // A target outside the copied hierarchy has no entry, and the copy keeps
                    // referring to the same object as the source.
                    if (map.TryGetValue(value, out var mapped))
                        field.SetValue(copy, mapped);
                }
                else if (value is Array array)
                {
                    // The elements are shared with the source's array except those found in the
                    // map, which are replaced by their copies.
                    var clone = (Array)array.Clone();
                    for (var i = 0; i < clone.Length; i++)
                    {
                        var item = clone.GetValue(i);
                        if (item is not null && map.TryGetValue(item, out var mapped))
                            clone.SetValue(mapped, i);
                    }
                    field.SetValue(copy, clone);
                }
                else if (IsList(field.FieldType) && value is IList list)
                {
                    // Rebuilt in the same order, with null entries kept so that indexes still
                    // match.
                    var clone = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list)
                        clone.Add(item is not null && map.TryGetValue(item, out var mapped) ? mapped : item);
                    field.SetValue(copy, clone);
                }
            }
        }
    }

    /// <summary>
    /// Checks the field's declared type, which must be List&lt;T&gt; itself.
    /// </summary>
    private static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);
}
