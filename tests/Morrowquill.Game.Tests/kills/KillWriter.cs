using System.Globalization;
using Morrowquill.Game.State;
using Morrowquill.Host.Logging;
using Morrowquill.Host.Prefs;

namespace Morrowquill.Game.Tests.Kills;

/// <summary>
/// The child process of the kill tests: writes the preference store and the save file of a data
/// folder, one version after another, as fast as it can, until it is killed. Version N of each
/// file is recognisable as a whole (see <see cref="Expected"/>), so the parent can tell a whole
/// file of some version from a damaged one.
/// </summary>
public static class KillWriter
{
    /// <summary>The first argument that starts this assembly as the writer rather than as tests.</summary>
    public const string Verb = "kill-writer";

    /// <summary>Written on standard output once both files exist, so a kill always finds an old version to keep.</summary>
    public const string Ready = "ready";

    /// <summary>Long enough that a write takes a while, so kills land inside writes.</summary>
    private const int PadLength = 256 * 1024;

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != Verb)
        {
            Console.Error.WriteLine($"usage: {Verb} DATA-FOLDER");
            return 2;
        }
        var folder = args[1];
        var prefs = new PreferenceStore(Path.Combine(folder, PreferenceStore.FileName), new GameLog());
        var save = SaveLoadController.SavePathIn(folder);
        var first = prefs.GetInt("version", 0) + 1;
        for (var version = first; ; version++)
        {
            prefs.SetInt("version", version);
            prefs.SetString("pad", Pad(version));
            prefs.Save();
            SaveFiles.Write(save, Record(version), SaveFileOwner.SaveLoadController);
            if (version == first)
            {
                Console.Out.WriteLine(Ready);
                Console.Out.Flush();
            }
        }
    }

    /// <summary>The padding text of version N: N's digits repeated.</summary>
    public static string Pad(int version)
    {
        var digits = version.ToString(CultureInfo.InvariantCulture);
        return string.Concat(Enumerable.Repeat(digits, PadLength / digits.Length));
    }

    /// <summary>The save record of version N: an item named for N, and N entries holding N.</summary>
    public static SaveGameData Record(int version)
    {
        string?[] inventory = ["C1_T01_M1_Item" + version.ToString(CultureInfo.InvariantCulture), "null", "null", "null", "null", "null", "null", "null", "null", "null"];
        var entries = Enumerable.Range(0, 200 + version % 50).Select(i => new SavedEntry($"C1_T{i % 100:00}_M0_K{i}", version)).ToList();
        return new SaveGameData(inventory, entries);
    }

    /// <summary>Whether a record read back is exactly version N's.</summary>
    public static int? Expected(SaveGameData read)
    {
        var name = read.Inventory[0];
        if (name is null || !name.StartsWith("C1_T01_M1_Item", StringComparison.Ordinal) ||
            !int.TryParse(name.AsSpan("C1_T01_M1_Item".Length), NumberStyles.None, CultureInfo.InvariantCulture, out var version))
            return null;
        var expected = Record(version);
        return read.Inventory.SequenceEqual(expected.Inventory) && read.Entries.SequenceEqual(expected.Entries) ? version : null;
    }
}
