using System.Text.RegularExpressions;
using Morrowquill.Host.Debugging;

namespace Morrowquill.Game.State;

/// <summary>
/// The form of a world-state key: chapter ("CF", "C1" to "C3"), "_T", two-digit pairing number,
/// "_M", keep flag, "_", short name ("C1_T05_M0_Perro").
/// </summary>
public static partial class WorldStateKeys
{
    /// <summary>Whether an object's name has the form of a world-state key.</summary>
    public static bool IsKey(string name) => Form().IsMatch(name);

    /// <summary>Tells the debugging overlay which preference names the current hotspot and which objects are world state.</summary>
    public static void Describe(DebugOverlay overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        overlay.CurrentHotspotKey = PrefKeys.ObjectActual;
        overlay.IsWorldStateKey = IsKey;
    }

    [GeneratedRegex(@"^C[F0-9]_T\d\d_M\d_.+$")]
    private static partial Regex Form();
}
