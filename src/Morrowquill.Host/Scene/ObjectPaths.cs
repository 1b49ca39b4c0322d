namespace Morrowquill.Host.Scene;

/// <summary>
/// Paths that name one object even among siblings of the same name, as the copies of one
/// template are (the tiles of a board, the strokes of a drawing): the first object of a name
/// under a parent keeps the plain name, each later one gets "[2]", "[3]", ... in creation order
/// ("Board/Tile", "Board/Tile[2]"; brackets rather than "#", which starts a comment in input
/// scripts). Names that no sibling shares are written as they are, so a
/// scene's own objects keep the paths its file gives them. The end-of-run object dump writes
/// these paths, and the input script's object commands accept them. (An object whose own name
/// already ends in "[N]" beside copies of that name can share a path with one of them; the
/// exact name is the one found.)
/// </summary>
public static class ObjectPaths
{
    /// <summary>The path of <paramref name="obj"/> with a "[N]" on every name an earlier sibling shares.</summary>
    public static string Distinct(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var parent = obj.Transform.Parent;
        var own = Segment(obj, parent is null ? obj.World.RootObjects : Children(parent));
        return parent is null ? own : Distinct(parent.GameObject) + "/" + own;
    }

    /// <summary>
    /// The object at a path of <see cref="Distinct"/> (active or not), or null. A name that
    /// really ends in "[N]" is found too: the exact name is tried before the copy number.
    /// </summary>
    public static GameObject? Find(World world, string path)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(path);
        IReadOnlyList<GameObject> level = world.RootObjects;
        GameObject? found = null;
        foreach (var part in path.Split('/'))
        {
            found = Pick(level, part);
            if (found is null)
                return null;
            level = Children(found.Transform);
        }
        return found;
    }

    private static GameObject? Pick(IReadOnlyList<GameObject> siblings, string part)
    {
        foreach (var o in siblings)
        {
            if (!o.IsDestroyed && o.Name == part)
                return o;
        }
        var open = part.LastIndexOf('[');
        if (open <= 0 || !part.EndsWith(']') ||
            !int.TryParse(part.AsSpan(open + 1, part.Length - open - 2), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n < 2)
            return null;
        var name = part[..open];
        var seen = 0;
        foreach (var o in siblings)
        {
            if (!o.IsDestroyed && o.Name == name && ++seen == n)
                return o;
        }
        return null;
    }

    private static string Segment(GameObject obj, IReadOnlyList<GameObject> siblings)
    {
        var index = 0;
        foreach (var o in siblings)
        {
            if (o.IsDestroyed || o.Name != obj.Name)
                continue;
            index++;
            if (ReferenceEquals(o, obj))
                break;
        }
        return index <= 1 ? obj.Name : obj.Name + "[" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
    }

    private static List<GameObject> Children(Transform parent)
    {
        var list = new List<GameObject>(parent.ChildCount);
        for (var i = 0; i < parent.ChildCount; i++)
            list.Add(parent.GetChild(i).GameObject);
        return list;
    }
}
