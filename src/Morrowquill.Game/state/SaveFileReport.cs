using System.Globalization;
using System.Text;

namespace Morrowquill.Game.State;

/// <summary>
/// A save file as a person reads it: the ten inventory slots, then the world-state entries in
/// their saved order with their values. Behind <c>morrowquill save show [--data-dir DIR] [FILE]</c>.
/// </summary>
public static class SaveFileReport
{
    /// <summary>The exit code for a file that is missing or not a save file.</summary>
    public const int NotASaveFile = 3;

    /// <summary>
    /// Writes the report of the save file at <paramref name="path"/> to <paramref name="output"/>
    /// and returns 0; for a file that cannot be read as a save file, writes why to
    /// <paramref name="error"/> and returns 3. The file is only read.
    /// </summary>
    public static int Show(string path, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        SaveGameData data;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            data = SaveFileCodec.Read(stream);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            error.WriteLine($"no save file at \"{path}\"");
            return NotASaveFile;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"\"{path}\" cannot be opened: {ex.Message}");
            return NotASaveFile;
        }
        catch (SaveFileException ex)
        {
            error.WriteLine($"\"{path}\" is not a save file: {ex.Message}");
            return NotASaveFile;
        }
        output.Write(Format(path, data));
        return 0;
    }

    /// <summary>The report of a save record read from <paramref name="path"/>.</summary>
    public static string Format(string path, SaveGameData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        text.Append(inv, $"Save file \"{path}\"\n\n");

        text.Append(inv, $"Inventory ({data.Inventory.Length} slots):\n");
        for (var i = 0; i < data.Inventory.Length; i++)
        {
            var slot = data.Inventory[i] switch
            {
                null => "(missing)",
                "null" => "(empty)",
                var item => Printable(item),
            };
            text.Append(inv, $"  {i,2}  {slot}\n");
        }

        var entries = data.Entries;
        var first = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (entry, index) in entries.Select((e, i) => (e, i)))
            first.TryAdd(entry.Name, index + 1);
        text.Append(inv, $"\nWorld state ({Count(entries.Count, "entry", "entries")}, {Count(first.Count, "key", "keys")}):\n");
        var width = Math.Min(40, entries.Count == 0 ? 0 : entries.Max(e => Printable(e.Name).Length));
        var numberWidth = entries.Count.ToString(inv).Length;
        for (var i = 0; i < entries.Count; i++)
        {
            var name = Printable(entries[i].Name);
            text.Append(inv, $"  {(i + 1).ToString(inv).PadLeft(numberWidth)}  {name.PadRight(width)}  {entries[i].Activo}");
            var firstNumber = first[entries[i].Name];
            if (firstNumber != i + 1)
                text.Append(inv, $"  (again: entry {firstNumber})");
            text.Append('\n');
        }
        return text.ToString();
    }

    private static string Count(int n, string one, string many) =>
        n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many);

    // A name from a file may hold anything; show control characters as escapes, one line per entry.
    private static string Printable(string text)
    {
        if (!text.Any(char.IsControl))
            return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            if (char.IsControl(c))
                sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            else
                sb.Append(c);
        }
        return sb.ToString();
    }
}
