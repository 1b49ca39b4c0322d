using System.Collections.Concurrent;
using System.Reflection;
using Morrowquill.Game.Interaction;
using Morrowquill.Game.Puzzles;
using Morrowquill.Host.Diagnostics;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Texts;

namespace Morrowquill.Game.Comfort;

/// <summary>
/// Which objects of a location are hotspots, and which of them lack a name: what
/// <c>morrowquill check</c> warns about. A hotspot is an object with a collider that a tap acts
/// on (a behaviour of it answers the press: a story message, an exit, a save point, a lock, a
/// target) or that shows a verb cursor. The tiles of a sliding picture are pieces of one board,
/// not things with names of their own.
/// </summary>
public static class HotspotNames
{
    /// <summary>The check's code for a hotspot of a location that shows no name.</summary>
    public const string UnnamedCode = "SC0083";

    private static readonly ConcurrentDictionary<Type, bool> AnswersTaps = new();

    /// <summary>Whether a tap on the object acts on it, or its pointer shows a verb cursor.</summary>
    public static bool IsHotspot(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.FindComponent<Collider>() is null)
            return false;
        var tapped = false;
        foreach (var component in obj.Components)
        {
            if (component is ST_PuzzleTile)
                return false;
            tapped |= component is UpdateCursor || (component is Behaviour && AnswersTaps.GetOrAdd(component.GetType(), OverridesPress));
        }
        return tapped;
    }

    /// <summary>Every hotspot of the loaded scenes, inactive ones included, in scene order.</summary>
    public static IEnumerable<GameObject> Hotspots(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.AllObjects().Where(IsHotspot);
    }

    /// <summary>The string-table key of the hotspot's name ("" when it has none).</summary>
    public static string KeyOf(GameObject hotspot) => hotspot?.FindComponent<NombreHotspot>()?.clave ?? "";

    /// <summary>
    /// In a scene that shows hotspot names (it holds <see cref="EtiquetasHotspots"/>): a warning
    /// at each hotspot that has no name, or whose name's key no string table has. A key that only
    /// some languages have is the tables' own check.
    /// </summary>
    public static IEnumerable<ContentDiagnostic> Check(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.AllObjects().Any(o => o.FindComponent<EtiquetasHotspots>() is not null))
            yield break;
        var tables = world.Service<TextService>().Tables;
        foreach (var hotspot in Hotspots(world))
        {
            var (file, line) = hotspot.WrittenAt ?? ("", 0);
            var key = KeyOf(hotspot);
            if (key.Length == 0)
            {
                yield return ContentDiagnostic.Warning(file, line, 0, UnnamedCode,
                    $"hotspot \"{hotspot.Path}\" has no name: players see bare markers while Tab is held; give it \"label: KEY\" " +
                    "(the hotspot prefabs, Exit) or a NombreHotspot component, and the key's line in every string table");
            }
            else if (!tables.Has(key))
            {
                yield return ContentDiagnostic.Warning(file, line, 0, UnnamedCode,
                    $"hotspot \"{hotspot.Path}\" is named by \"{key}\", which no string table has");
            }
        }
    }

    private static bool OverridesPress(Type type)
    {
        var press = type.GetMethod("OnMouseDown", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return press is not null && press.DeclaringType != typeof(Behaviour);
    }
}
