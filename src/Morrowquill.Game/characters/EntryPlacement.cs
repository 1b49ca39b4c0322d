using Morrowquill.Game.State;
using System.Numerics;
using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Characters;

/// <summary>
/// Where a chapter character enters a scene: one table per character, keyed by the scene the
/// player came from ("EscenaBack") and the scene being entered. A matching row sets the
/// character's local position and, if it has a turn, adds it to the character's heading.
/// </summary>
internal static class EntryPlacement
{
    /// <summary>
    /// One row: the previous scenes it answers to, the current scene (null: any), the local
    /// position and the turn in degrees about the vertical axis (null: none).
    /// </summary>
    public sealed record Row(string[] Previous, string? Current, Vector3 Position, float? Turn);

    private static Row R(string previous, string? current, float x, float y, float z, float? turn = null) =>
        new([previous], current, new Vector3(x, y, z), turn);

    /// <summary>John, chapter 1.</summary>
    public static readonly IReadOnlyList<Row> John =
    [
        R("C1_00", null, 1.5f, 0, -2),
        new(["C1_01", "C1_11"], null, new Vector3(4, 0, -18), null),
        R("C1_02", "C1_011", 5, 0, -24, 180),
        R("C1_03", "C1_02", -28, 0, -19),
        R("C1_02", "C1_03", -28, 0, -16),
        R("C1_04", "C1_03", -34, 0, -6, 90),
        R("C1_14", "C1_05", -15, 0, -25, 180),
        R("C1_07", "C1_06", -2, 0, -25, 180),
        R("C1_08", "C1_07", 3, 0, -35, 180),
        R("C1_20", "C1_07", -3, 0, 7),
        R("C1_09", "C1_08", 48.5f, 0, -35, 180),
        R("C1_10", "C1_09", 72, 0, -24, 180),
        R("C1_17", "C1_14", -4, 0, -26, 180),
        R("C1_02", "C1_05", -31, 0, -31, -90),
        R("C1_05", "C1_02", -34, 0, -27, 180),
        R("C1_19", "C1_02", 10, 0, -21, 90),
        R("C1_15", "C1_05", -31, 0, -19, 90),
        R("C1_21", "C1_16", -15, 0, -45, -90),
        R("C1_16", "C1_05", 2, 0, -19, 90),
        R("C1_17", "C1_05", 14, 0, -27, 180),
    ];

    /// <summary>Peter, chapter 2.</summary>
    public static readonly IReadOnlyList<Row> Peter =
    [
        R("C2_06", "C2_03", 5, 0, -19, 180),
        R("C2_07", "C2_06", -24, 0, -22, -90),
        R("C2_26", "C2_25", 4, 0, -23, 180),
        R("C2_27", "C2_26", -34, 0, -23, 180),
        R("C2_29", "C2_27", -30, 0, -18, 90),
        R("C2_28", "C2_27", 2.5f, 0, -20, 90),
        R("C2_142", "C2_141", 70, 0, 15.5f),
        R("C2_31", "C2_27", 13, 0, -28, 180),
        R("C2_22", "C2_21", 36, 0, -28),
        R("C2_30", "C2_27", 3, 0, -24, 90),
    ];

    /// <summary>Mark, chapter 3. The first row is the only one below the ground plane.</summary>
    public static readonly IReadOnlyList<Row> Mark =
    [
        R("C3_07", "C3_06", 155, -1, 5),
        R("C3_08", "C3_06", 169, 0, 20, 90),
        R("C3_09", "C3_06", 218, 0, 18, 90),
        R("C3_05", "C3_06", 222, 0, 14, 180),
        R("C3_12", "C3_11", 7, 0, -14, 90),
        R("C3_16", "C3_15", 194, 0, 18, -90),
        R("C3_38", "C3_37", 194, 0, 18, -90),
    ];

    /// <summary>
    /// Writes the two log lines, then applies every row that matches the previous and the
    /// current scene (exact, case-sensitive); no match leaves the character where it is. It
    /// reads "EscenaBack" and never writes it.
    /// </summary>
    public static void Place(Component character, IReadOnlyList<Row> table)
    {
        var world = character.World;
        var back = world.Prefs.GetString(PrefKeys.EscenaBack, "");
        var current = world.ActiveSceneName;
        world.Log.Write("Escena back " + back);
        world.Log.Write("Escena actual " + current);
        var transform = character.Transform;
        foreach (var row in table)
        {
            if (Array.IndexOf(row.Previous, back) < 0 || (row.Current is not null && row.Current != current))
                continue;
            transform.LocalPosition = row.Position;
            if (row.Turn is { } turn)
            {
                var angles = transform.EulerAngles;
                transform.EulerAngles = new Vector3(angles.X, angles.Y + turn, angles.Z);
            }
        }
    }
}
