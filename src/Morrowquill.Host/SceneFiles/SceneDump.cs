using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Morrowquill.Host.Audio;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.UI;

namespace Morrowquill.Host.SceneFiles;

/// <summary>
/// The live world written in the scene-file form, so an author can diff what a run did and a
/// test can read any state from outside: every object (kept ones included) with its tag, layer,
/// active flag and local position, rotation and scale, and every component with its enabled
/// flag and public fields and properties as they are now (values a file cannot write, such as
/// "isPlaying", are listed too, so the dump reads as a scene file but is not meant to be loaded
/// back). Numbers are invariant, rounded to 4 decimals; object references are paths.
/// </summary>
public static class SceneDump
{
    /// <summary>Members of the component base types that say nothing about the component itself.</summary>
    private static readonly HashSet<string> Skipped = new(StringComparer.Ordinal)
    {
        "GameObject", "Transform", "World", "Name", "Tag", "IsDestroyed", "Live", "Hooks", "IsActiveAndEnabled", "gameObject", "transform",
    };

    /// <summary>The world as YAML in the scene-file form.</summary>
    public static string Format(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var sb = new StringBuilder();
        sb.Append("# The live world at frame ").Append(world.Time.FrameCount.ToString(CultureInfo.InvariantCulture))
          .Append(" (").Append(Number(world.Time.Time)).Append(" s).\n");
        sb.Append("scene: ").Append(Text(world.ActiveSceneName)).Append('\n');
        if (world.TryService<Cursor>() is { } cursor)
        {
            var picture = cursor.Sprite?.name ?? cursor.Texture?.name;
            sb.Append("cursor: { visible: ").Append(cursor.visible ? "true" : "false")
              .Append(", picture: ").Append(picture is null ? "~" : Text(picture))
              .Append(", hotSpot: ").Append(Vector(cursor.Hotspot.X, cursor.Hotspot.Y))
              .Append(", mode: ").Append(cursor.Mode).Append(" }\n");
        }
        sb.Append("objects:\n");
        foreach (var root in world.RootObjects)
        {
            if (!root.IsDestroyed)
                WriteObject(sb, root, 1);
        }
        return sb.ToString();
    }

    private static void WriteObject(StringBuilder sb, GameObject obj, int depth)
    {
        var pad = new string(' ', depth * 2);
        sb.Append(pad[..^2]).Append("- name: ").Append(Text(obj.Name)).Append('\n');
        if (obj.Tag != "Untagged")
            sb.Append(pad).Append("tag: ").Append(Text(obj.Tag)).Append('\n');
        if (obj.Layer != 0)
            sb.Append(pad).Append("layer: ").Append(obj.Layer.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append(pad).Append("active: ").Append(obj.ActiveSelf ? "true" : "false").Append('\n');
        if (obj.KeepAcrossLoads)
            sb.Append(pad).Append("# kept across scene loads\n");
        var t = obj.Transform;
        sb.Append(pad).Append("position: ").Append(Vector(t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z)).Append('\n');
        var e = t.LocalEulerAngles;
        sb.Append(pad).Append("rotation: ").Append(Vector(e.X, e.Y, e.Z)).Append('\n');
        sb.Append(pad).Append("scale: ").Append(Vector(t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z)).Append('\n');
        var components = obj.Components.Where(c => c is not Transform && !c.IsDestroyed).ToList();
        if (components.Count > 0)
        {
            sb.Append(pad).Append("components:\n");
            foreach (var c in components)
                WriteComponent(sb, c, pad + "  ");
        }
        var children = t.Children.Select(c => c.GameObject).Where(c => !c.IsDestroyed).ToList();
        if (children.Count > 0)
        {
            sb.Append(pad).Append("children:\n");
            foreach (var child in children)
                WriteObject(sb, child, depth + 2);
        }
    }

    private static void WriteComponent(StringBuilder sb, Component component, string pad)
    {
        var type = component.GetType();
        sb.Append(pad).Append("- type: ").Append(type.Name).Append('\n');
        foreach (var (name, read) in Members(type))
        {
            object? value;
            try
            {
                value = read(component);
            }
            catch (TargetInvocationException)
            {
                continue; // A property that cannot be read in this state (or at all) says nothing.
            }
            if (Value(value) is { } text)
                sb.Append(pad).Append("  ").Append(name).Append(": ").Append(text).Append('\n');
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (string, Func<object, object?>)[]> MemberCache = new();

    /// <summary>Public fields and readable properties, the component's own first, "enabled" among them.</summary>
    private static (string Name, Func<object, object?> Read)[] Members(Type type) => MemberCache.GetOrAdd(type, static t =>
    {
        var list = new List<(string, Func<object, object?>)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var at = t; at is not null && at != typeof(object); at = at.BaseType)
        {
            const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var f in at.GetFields(Declared))
            {
                if (!Skipped.Contains(f.Name) && seen.Add(f.Name))
                    list.Add((f.Name, f.GetValue));
            }
            foreach (var p in at.GetProperties(Declared))
            {
                if (p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true } && !p.PropertyType.IsByRefLike && !Skipped.Contains(p.Name) && seen.Add(p.Name))
                    list.Add((p.Name, p.GetValue));
            }
        }
        // The enabled flag first: it says whether the rest matters.
        return [.. list.Where(m => m.Item1 is "Enabled" or "enabled"), .. list.Where(m => m.Item1 is not ("Enabled" or "enabled"))];
    });

    /// <summary>A value as a scene file writes it; null for a kind a scene file has no form for.</summary>
    private static string? Value(object? value) => value switch
    {
        null => "~",
        bool b => b ? "true" : "false",
        string s => Text(s),
        float f => Number(f),
        double d => Number(d),
        int or long or short or byte or sbyte or uint or ushort => Convert.ToString(value, CultureInfo.InvariantCulture),
        Enum e => e.ToString(),
        Vector2 v => Vector(v.X, v.Y),
        Vector3 v => Vector(v.X, v.Y, v.Z),
        Vector4 v => Vector(v.X, v.Y, v.Z, v.W),
        Quaternion q => Euler(q),
        Color c => Text($"#{Byte(c.r)}{Byte(c.g)}{Byte(c.b)}{Byte(c.a)}"),
        GameObject o => Text(o.IsTemplate ? o.Name : o.Path),
        Component c => c.IsDestroyed ? "~" : Text(c.GameObject.Path),
        Sprite s => Text(s.name),
        Texture2D t => Text(t.name ?? ""),
        AudioClip a => Text(a.name),
        Operation op => Text(op.ToString()),
        UIEvent ev => "[" + string.Join(", ", ev.Operations.Select(o => Text(o.ToString()))) + "]",
        Array { Rank: 2 } grid => Grid(grid),
        IList list => List(list),
        _ => null,
    };

    private static string? List(IList list)
    {
        var items = new List<string>(list.Count);
        foreach (var item in list)
        {
            if (Value(item) is not { } text)
                return null;
            items.Add(text);
        }
        return "[" + string.Join(", ", items) + "]";
    }

    private static string? Grid(Array grid)
    {
        var rows = new List<string>();
        for (var r = 0; r < grid.GetLength(0); r++)
        {
            var row = new List<string>();
            for (var c = 0; c < grid.GetLength(1); c++)
            {
                if (Value(grid.GetValue(r, c)) is not { } text)
                    return null;
                row.Add(text);
            }
            rows.Add("[" + string.Join(", ", row) + "]");
        }
        return "[" + string.Join(", ", rows) + "]";
    }

    private static string Euler(Quaternion q)
    {
        var e = MathUtil.ToEuler(q);
        return Vector(e.X, e.Y, e.Z);
    }

    private static string Byte(float channel) => ((int)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f)).ToString("X2", CultureInfo.InvariantCulture);

    private static string Vector(params float[] values) => "[" + string.Join(", ", values.Select(v => Number(v))) + "]";

    /// <summary>Rounded to 4 decimals, "-0" folded into "0".</summary>
    private static string Number(double value)
    {
        if (!double.IsFinite(value))
            return double.IsNaN(value) ? ".nan" : value > 0 ? ".inf" : "-.inf";
        var rounded = Math.Round(value, 4, MidpointRounding.AwayFromZero);
        if (rounded == 0d)
            rounded = 0d;
        return rounded.ToString("0.####", CultureInfo.InvariantCulture);
    }

    /// <summary>A double-quoted YAML text.</summary>
    private static string Text(string text)
    {
        var sb = new StringBuilder(text.Length + 2).Append('"');
        foreach (var ch in text)
        {
            switch (ch)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsControl(ch))
                        sb.Append("\\u").Append(((int)ch).ToString("X4", CultureInfo.InvariantCulture));
                    else
                        sb.Append(ch);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }
}
