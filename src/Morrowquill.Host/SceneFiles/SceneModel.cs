using System.Collections;
using System.Numerics;
using Morrowquill.Host.Diagnostics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.UI;

namespace Morrowquill.Host.SceneFiles;

/// <summary>Where the paths written in a component are looked up: a scene's top-level objects,
/// or the one root of a prefab (named as the prefab file names it).</summary>
internal sealed class Scope
{
    public Scope(string file, string? prefabName = null, string? prefabRootName = null)
    {
        File = file;
        PrefabName = prefabName;
        PrefabRootName = prefabRootName;
    }

    public string File { get; }

    /// <summary>The prefab whose file the paths are written in; null in a scene file.</summary>
    public string? PrefabName { get; }

    /// <summary>The prefab root's name as the prefab file writes it (the first step of its paths);
    /// null in a scene file and a group prefab, whose paths start at one of their objects.</summary>
    public string? PrefabRootName { get; set; }

    public List<ObjectNode> Roots { get; } = [];

    public string Describe() => PrefabName is null ? "in this scene" : $"in prefab \"{PrefabName}\"";
}

/// <summary>One object of a checked scene, with everything needed to build it.</summary>
internal sealed class ObjectNode
{
    public ObjectNode(int index, string name, string file, int line, bool template)
    {
        Index = index;
        Name = name;
        File = file;
        Line = line;
        Template = template;
    }

    public int Index { get; }

    public string Name { get; set; }

    /// <summary>Where the object is written: its prefab instance's place for a prefab's root.</summary>
    public string File { get; set; }

    public int Line { get; set; }

    /// <summary>Part of a template made for a prefab-valued field: built but never run.</summary>
    public bool Template { get; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public bool Active { get; set; } = true;

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    public List<ComponentNode> Components { get; } = [];

    public List<ObjectNode> Children { get; } = [];

    /// <summary>Could not be read whole (a missing prefab, an unknown component type): paths
    /// and component checks that reach it are not reported again.</summary>
    public bool Broken { get; set; }
}

/// <summary>One component entry: its type, place and the members the file sets, in file order.</summary>
internal sealed class ComponentNode(ComponentInfo info, string file, int line, Scope scope)
{
    public ComponentInfo Info { get; } = info;

    public string File { get; } = file;

    public int Line { get; } = line;

    public Scope Scope { get; } = scope;

    public List<Assignment> Assignments { get; } = [];
}

/// <summary>A field set by a file (an override's field is set by the instance's file).</summary>
internal readonly record struct Assignment(MemberSlot Member, ValueNode Value, string File, int Line, int Column);

/// <summary>What one build of a plan has made so far.</summary>
internal sealed class BuildContext
{
    private Dictionary<ObjectNode, GameObject>? _templates;

    public BuildContext(World world, int nodeCount, bool checkOnly)
    {
        World = world;
        Objects = new GameObject[nodeCount];
        CheckOnly = checkOnly;
    }

    public World World { get; }

    /// <summary>Built objects by node index.</summary>
    public GameObject[] Objects { get; }

    /// <summary>Checking content without playing it: objects kept from earlier scenes are not there.</summary>
    public bool CheckOnly { get; }

    public List<ContentDiagnostic> Errors { get; } = [];

    public Func<ObjectNode, GameObject>? TemplateBuilder { get; set; }

    public GameObject Template(ObjectNode root)
    {
        _templates ??= [];
        if (!_templates.TryGetValue(root, out var template))
            _templates[root] = template = TemplateBuilder!(root);
        return template;
    }
}

/// <summary>A checked value from a file; <see cref="Create"/> makes the runtime value for one build,
/// so lists, events and textures are never shared between two loads of a scene.</summary>
internal abstract class ValueNode
{
    public abstract object? Create(BuildContext ctx);
}

/// <summary>An immutable value (number, text, vector, colour, enum, operation, picture, sound).</summary>
internal sealed class ConstNode(object? value) : ValueNode
{
    public static readonly ConstNode Null = new(null);

    public object? Value { get; } = value;

    public override object? Create(BuildContext ctx) => Value;
}

internal sealed class ArrayNode(Type elementType, ValueNode[] items) : ValueNode
{
    public override object? Create(BuildContext ctx)
    {
        var array = Array.CreateInstance(elementType, items.Length);
        for (var i = 0; i < items.Length; i++)
            array.SetValue(items[i].Create(ctx), i);
        return array;
    }
}

internal sealed class Array2DSpec(Type elementType, int rows, int columns, ValueNode[] items) : ValueNode
{
    public override object? Create(BuildContext ctx)
    {
        var array = Array.CreateInstance(elementType, rows, columns);
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
                array.SetValue(items[(r * columns) + c].Create(ctx), r, c);
        }
        return array;
    }
}

internal sealed class ListNode(Type listType, ValueNode[] items) : ValueNode
{
    public override object? Create(BuildContext ctx)
    {
        var list = (IList)Activator.CreateInstance(listType, items.Length)!;
        foreach (var item in items)
            list.Add(item.Create(ctx));
        return list;
    }
}

internal sealed class UIEventNode(Operation[] operations) : ValueNode
{
    public override object? Create(BuildContext ctx)
    {
        var e = new UIEvent();
        e.Operations.AddRange(operations);
        return e;
    }
}

internal sealed class TextureNode(string name, int width, int height) : ValueNode
{
    public override object? Create(BuildContext ctx) => new Texture2D(width, height) { name = name };
}

/// <summary>A <c>prefab: NAME</c> value: a template built once per load for the fields that name it.</summary>
internal sealed class TemplateNode(ObjectNode root) : ValueNode
{
    public override object? Create(BuildContext ctx) => ctx.Template(root);
}

/// <summary>A path to an object (or a component on it, found by the field's type).</summary>
internal sealed class ReferenceNode : ValueNode
{
    public ReferenceNode(string path, Type targetType, string where, string file, int line, Scope scope)
    {
        Path = path;
        TargetType = targetType;
        Where = where;
        File = file;
        Line = line;
        Scope = scope;
    }

    public string Path { get; }

    public Type TargetType { get; }

    /// <summary>"Component.field", for messages.</summary>
    public string Where { get; }

    public string File { get; }

    public int Line { get; }

    public int Column { get; init; }

    public Scope Scope { get; }

    /// <summary>A path that starts with "/": any object of the world when the scene is built.</summary>
    public bool InWorld => Path.StartsWith('/');

    /// <summary>The node a file path leads to, set when the plan is checked.</summary>
    public int TargetIndex { get; set; } = -1;

    public override object? Create(BuildContext ctx)
    {
        GameObject? obj;
        if (InWorld)
        {
            obj = ctx.World.FindByPath(Path[1..]);
            if (obj is null)
            {
                if (!ctx.CheckOnly)
                    ctx.Errors.Add(ContentDiagnostic.Error(File, Line, Column, SceneCodes.Dangling, $"{Where}: no object at \"{Path}\" when the scene loads"));
                return null;
            }
        }
        else
        {
            obj = ctx.Objects[TargetIndex];
        }
        if (TargetType == typeof(GameObject))
            return obj;
        if (TargetType == typeof(Transform))
            return obj.Transform;
        var component = obj.FindComponent(TargetType);
        if (component is null)
            ctx.Errors.Add(ContentDiagnostic.Error(File, Line, Column, SceneCodes.Dangling, $"{Where}: \"{Path}\" has no {TargetType.Name} component"));
        return component;
    }
}
