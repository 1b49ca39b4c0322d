using System.Numerics;
using Morrowquill.Host.Cameras;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;

namespace Morrowquill.Host.Debugging;

/// <summary>
/// What a content author wants to see while playing (F1 in the window): the scene, the current
/// hotspot, the live camera, the world-state keys of the scene's objects with their values, the flowcharts'
/// booleans, the last log lines, and the trigger zones (camera zones apart, with their views) and
/// walkable ground as outlines.
/// Built on demand, only while it is shown.
/// </summary>
public sealed class DebugOverlay : IWorldService
{
    /// <summary>How many of the last log lines are listed.</summary>
    public const int LogLines = 8;

    private World? _world;

    public void Attach(World world) => _world = world;

    /// <summary>Whether the window shows the overlay.</summary>
    public bool Visible { get; set; }

    public void Toggle() => Visible = !Visible;

    /// <summary>Sources of walkable outlines (the navigation system adds itself).</summary>
    public List<Func<IEnumerable<IReadOnlyList<Vector3>>>> WalkableOutlines { get; } = [];

    /// <summary>
    /// The preference string that names the object the player acted on last, as the game keeps
    /// it; "" (the default) leaves the overlay's hotspot line empty.
    /// </summary>
    public string CurrentHotspotKey { get; set; } = "";

    /// <summary>
    /// Which object names are keys of the game's world state, listed with their values; none
    /// when the game says nothing.
    /// </summary>
    public Func<string, bool> IsWorldStateKey { get; set; } = static _ => false;

    /// <summary>The text lines of the overlay, top to bottom.</summary>
    public List<string> Lines()
    {
        var world = _world ?? throw new InvalidOperationException("the overlay is not attached to a world");
        var lines = new List<string>
        {
            $"scene {world.ActiveSceneName}   frame {world.Time.FrameCount}   time {world.Time.Time:0.00}s",
            $"hotspot {Quote(CurrentHotspotKey.Length == 0 ? "" : world.Prefs.GetString(CurrentHotspotKey, ""))}   under pointer {Quote(world.Physics.Hovered?.GameObject.Path ?? "")}",
            LiveCameraLine(world),
        };
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var obj in world.AllObjects())
        {
            if (IsWorldStateKey(obj.Name))
                keys.Add(obj.Name);
        }
        if (keys.Count > 0)
        {
            lines.Add("world state:");
            foreach (var key in keys)
                lines.Add($"  {key} = {(world.Prefs.HasKey(key) ? world.Prefs.GetInt(key, -1).ToString(System.Globalization.CultureInfo.InvariantCulture) : "(unset)")}");
        }
        var story = world.TryService<StoryService>();
        if (story is not null)
        {
            foreach (var flowchart in story.Flowcharts)
            {
                if (!flowchart.IsActiveAndEnabled || flowchart.Booleans.Count == 0)
                    continue;
                lines.Add($"flowchart {flowchart.GameObject.Path}:");
                foreach (var (name, value) in flowchart.Booleans.OrderBy(p => p.Key, StringComparer.Ordinal))
                    lines.Add($"  {name} = {(value ? "true" : "false")}");
            }
        }
        lines.Add("log:");
        var recent = world.Log.Recent;
        for (var i = Math.Max(0, recent.Count - LogLines); i < recent.Count; i++)
            lines.Add("  " + recent[i]);
        return lines;
    }

    /// <summary>World-space outlines of the trigger zones (each a closed loop of points).</summary>
    public List<IReadOnlyList<Vector3>> TriggerOutlines()
    {
        var world = _world ?? throw new InvalidOperationException("the overlay is not attached to a world");
        var outlines = new List<IReadOnlyList<Vector3>>();
        foreach (var obj in world.AllObjects())
        {
            if (!obj.ActiveInHierarchy)
                continue;
            foreach (var c in obj.Components)
            {
                if (c is Collider { isTrigger: true, IsLive: true } collider)
                    outlines.Add(Footprint(collider));
            }
        }
        return outlines;
    }

    /// <summary>
    /// The trigger zones that switch views, each outlined like <see cref="TriggerOutlines"/> and
    /// labelled with the views it switches.
    /// </summary>
    public List<(IReadOnlyList<Vector3> Outline, string Label)> CameraZones()
    {
        var world = _world ?? throw new InvalidOperationException("the overlay is not attached to a world");
        var zones = new List<(IReadOnlyList<Vector3>, string)>();
        foreach (var obj in world.AllObjects())
        {
            if (!obj.ActiveInHierarchy)
                continue;
            string? label = null;
            foreach (var c in obj.Components)
            {
                if (c is ICameraZone zone and Behaviour { Enabled: true })
                    label = label is null ? zone.ViewsLabel : label + "; " + zone.ViewsLabel;
            }
            if (label is null)
                continue;
            foreach (var c in obj.Components)
            {
                if (c is Collider { isTrigger: true, IsLive: true } collider)
                    zones.Add((Footprint(collider), $"{obj.Name}: {label}"));
            }
        }
        return zones;
    }

    /// <summary>The live camera, and the virtual camera it follows if any.</summary>
    private static string LiveCameraLine(World world)
    {
        var live = world.Physics.LiveCamera;
        if (live is null)
            return "camera -";
        var virtualCamera = live.GameObject.FindComponent<CameraBrain>()?.ActiveVirtualCamera;
        return virtualCamera is null
            ? $"camera {Quote(live.GameObject.Path)}"
            : $"camera {Quote(live.GameObject.Path)}   view {Quote(virtualCamera.GameObject.Path)}";
    }

    private static IReadOnlyList<Vector3> Footprint(Collider collider)
    {
        var (min, max) = collider.Bounds;
        var y = min.Y + 0.02f;
        return [new(min.X, y, min.Z), new(max.X, y, min.Z), new(max.X, y, max.Z), new(min.X, y, max.Z)];
    }

    /// <summary>World-space outlines of the walkable ground.</summary>
    public List<IReadOnlyList<Vector3>> Walkable() => [.. WalkableOutlines.SelectMany(source => source())];

    private static string Quote(string s) => s.Length == 0 ? "-" : "\"" + s + "\"";
}
