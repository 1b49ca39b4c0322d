using System.Globalization;
using System.Numerics;
using System.Text;
using Morrowquill.Host.Files;
using Morrowquill.Host.Scene;

namespace Morrowquill.Desktop.Cli;

/// <summary>
/// The end-of-run dumps of the runner, in the formats tools and tests read.
/// </summary>
/// <remarks>
/// Preferences: <c>KEY\tint|string\tVALUE</c>, sorted by key (ordinal), exactly the store's own
/// file format. Objects: <c>PATH\tactive|inactive\tX Y Z\tRX RY RZ</c>, depth first in scene
/// order (siblings of one name, such as the copies of a template, told apart by "[N]": see
/// <see cref="ObjectPaths"/>); world position and world rotation (Euler degrees, each in [0, 360)); numbers in
/// invariant culture, rounded to 3 decimals with trailing zeros dropped and no "-0". "active"
/// means active in the hierarchy: the object and all its parents are switched on. In both
/// formats, backslash, tab, carriage return and line feed inside a text are written \\, \t,
/// \r, \n.
/// </remarks>
internal static class Dumps
{
    public static string FormatPrefs(World world) => world.Prefs.Format();

    public static string FormatObjects(World world)
    {
        var sb = new StringBuilder();
        foreach (var obj in world.AllObjects())
        {
            var t = obj.Transform;
            sb.Append(Escape(ObjectPaths.Distinct(obj))).Append('\t')
              .Append(obj.ActiveInHierarchy ? "active" : "inactive").Append('\t');
            AppendVector(sb, t.Position);
            sb.Append('\t');
            AppendVector(sb, t.EulerAngles);
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Writes a dump atomically, so a reader never sees half of one.</summary>
    public static void Write(string path, string text) => AtomicFile.WriteAllText(path, text);

    private static void AppendVector(StringBuilder sb, Vector3 v) =>
        sb.Append(Number(v.X)).Append(' ').Append(Number(v.Y)).Append(' ').Append(Number(v.Z));

    /// <summary>A number as the dumps write it: 3 decimals at most, "0" for anything that rounds to zero.</summary>
    internal static string Number(float value)
    {
        var rounded = Math.Round((double)value, 3, MidpointRounding.AwayFromZero);
        if (rounded == 0d)
            rounded = 0d; // Folds -0 into 0.
        return rounded.ToString("0.###", CultureInfo.InvariantCulture);
    }

    internal static string Escape(string text)
    {
        if (text.AsSpan().IndexOfAny("\\\t\r\n") < 0)
            return text;
        return text.Replace("\\", "\\\\", StringComparison.Ordinal)
            .Replace("\t", "\\t", StringComparison.Ordinal)
            .Replace("\r", "\\r", StringComparison.Ordinal)
            .Replace("\n", "\\n", StringComparison.Ordinal);
    }
}
