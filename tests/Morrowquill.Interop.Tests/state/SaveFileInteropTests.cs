// The .NET BinaryFormatter is the reference peer of these tests and nothing else: it is obsolete
// and unsafe for untrusted input, which is why the game itself reads with System.Formats.Nrbf.
#pragma warning disable SYSLIB0011

using System.Reflection;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using System.Text;
using Morrowquill.Game.State;

namespace Morrowquill.Interop.Tests.State;

/// <summary>
/// Compares the game's own save file codec with the formatter in both directions: equal bytes when
/// writing, an equal graph when the formatter reads ours, and equal content when we read the
/// formatter's. Further cases feed the codec well-formed streams that hold something other than the
/// expected record.
/// </summary>
public class SaveFileInteropTests
{
    /// <summary>
    /// The text that fills an empty slot, distinct from a null reference. As a constant it is one
    /// interned instance, so repeats in a graph are written once and then referred to.
    /// </summary>
    private const string Null = "null";

    /// <summary>A graph as the game builds it, and whether its list grew by adding only.</summary>
    public sealed record Case(object Graph, bool GrownByAdding, SaveFileOwner Owner = SaveFileOwner.SaveLoadController);

    /// <summary>
    /// Each row aims at one feature of the format: shared strings, runs of nulls, or the list's
    /// private capacity and version, which the formatter writes along with the entries.
    /// </summary>
    public static TheoryData<string, Case> Graphs()
    {
        // Held in variables so that an inventory slot and an entry's name are the same instance;
        // the formatter tracks sharing by reference, not by equal text.
        string key = "mPerro";
        string item = "Llave";
        var rows = new TheoryData<string, Case>
        {
            { "new game: ten shared \"null\", 206 entries, duplicate keys", new(NewGame(206), true) },
            { "new record: ten missing slots, empty list", new(new SaveLoadController.PlayerData(), true) },
            { "inventory items, nulls and a name shared with an entry", new(Player([item, Null, null, null, key, Null, item, null, Null, "ñandú"], [(key, 1), ("otro", 0), (key, 1)]), true) },
            { "repeats next to each other and apart", new(Player([Null, null, Null, Null, key, key, null, key, Null, item], [(item, 1), (key, 1), (key, 0), (item, 1), ("otro", 0), (key, 1)]), true) },
        };

        var roomy = Player(Tens(Null), [("a", 1)]);
        // The list's backing array is written at full capacity, so the unused slots become a run
        // of nulls. Setting the capacity leaves the version alone.
        roomy.objSettings.Capacity = 300; // 299 nulls after the entry: ObjectNullMultiple
        rows.Add("capacity above size, long null run", new(roomy, false));

        var edge = Player(Tens(Null), [("a", 1)]);
        // 255 is the largest count that fits the one-byte form; the next row needs the four-byte
        // one.
        edge.objSettings.Capacity = 256; // 255 nulls: the largest ObjectNullMultiple256
        rows.Add("capacity above size, 255 nulls", new(edge, false));

        var past = Player(Tens(Null), [("a", 1)]);
        past.objSettings.Capacity = 257; // 256 nulls: the shortest ObjectNullMultiple
        rows.Add("capacity above size, 256 nulls", new(past, false));

        var edited = NewGame(9);
        // Nine adds, one removal and one insert leave nine entries but a version of 11, so the
        // version can't be derived from the size.
        edited.objSettings.RemoveAt(2);
        edited.objSettings.Insert(5, new SaveLoadController.ObjSetting("nuevo", 1));
        rows.Add("list edited: version differs from size", new(edited, false));

        var older = new GameControl.PlayerData();
        Array.Fill(older.inventory, Null);
        // The record of the other controller has its own class name in the stream, hence the owner
        // passed along.
        rows.Add("older controller's file", new(older, true, SaveFileOwner.GameControl));
        return rows;
    }

    [Theory]
    [MemberData(nameof(Graphs))]
    public void Our_bytes_are_the_formatter_s_bytes_with_the_short_library_name(string _, Case c)
    {
        // The library name is the one intended difference, so it is evened out before comparing.
        byte[] theirs = ShortLibraryName(Serialize(c.Graph));
        var (data, capacity, version) = ToData(c.Graph);

        // With nulls the codec must work out both numbers itself. A list of 206 entries filled by
        // adding doubles its capacity from 4 up to 256 and has version 206.
        byte[] ours = c.GrownByAdding
            ? Write(data, null, null, c.Owner) // the defaults must match a list filled by adding
            : Write(data, capacity, version, c.Owner);

        // Hex text makes a failure show the differing bytes.
        Assert.Equal(Convert.ToHexString(theirs), Convert.ToHexString(ours));
    }

    [Theory]
    [MemberData(nameof(Graphs))]
    public void The_formatter_reads_our_bytes_into_an_equal_graph(string _, Case c)
    {
        var (data, capacity, version) = ToData(c.Graph);

        // Capacity and version are given for every row here, so this checks reading apart from the
        // codec's defaults.
        var back = Deserialize(Write(data, capacity, version, c.Owner));

        var (read, _, _) = ToData(back);
        Assert.Equal(data.Inventory, read.Inventory);
        Assert.Equal(data.Entries, read.Entries);
        // Shared strings arrive shared: the ten "null" of a new game are one object again.
        for (int i = 1; i < data.Inventory.Length; i++)
        {
            // Compares identity, not text: a slot must share its instance with slot 0 exactly when
            // it did before. Two null slots count as the same on both sides.
            Assert.Equal(
                ReferenceEquals(data.Inventory[0], data.Inventory[i]),
                ReferenceEquals(read.Inventory[0], read.Inventory[i]));
        }
    }

    [Theory]
    [MemberData(nameof(Graphs))]
    public void We_read_the_formatter_s_bytes(string _, Case c)
    {
        var (expected, _, _) = ToData(c.Graph);

        // The bytes go in unaltered, so the reader has to accept the full library name as well as
        // the short one.
        var read = SaveFileCodec.Read(new MemoryStream(Serialize(c.Graph)), c.Owner);

        Assert.Equal(expected.Inventory, read.Inventory);
        Assert.Equal(expected.Entries, read.Entries);
    }

    [Fact]
    public void We_read_an_entry_object_listed_twice()
    {
        var data = NewGame(2);
        // The same object, not an equal one: the stream holds the second listing as a reference to
        // the first, which the reader must resolve into a full entry.
        data.objSettings.Add(data.objSettings[0]);

        var read = SaveFileCodec.Read(new MemoryStream(Serialize(data)));

        Assert.Equal([new("mPerro", 0), new("Llave_C1", 1), new("mPerro", 0)], read.Entries);
    }

    // --- files the formatter writes that are not the game's record ---------------------------

    public static TheoryData<string, Func<byte[]>, string> ForeignFiles() => new()
    {
        { "a list of strings", () => Serialize(new List<string> { "a" }), "not a \"SaveLoadController+PlayerData\"" },
        { "the older controller's record", () => Serialize(new GameControl.PlayerData()), "GameControl+PlayerData" },
        { "no inventory", () => Serialize(Mutate(p => p.inventory = null!)), "inventory is missing" },
        { "nine slots", () => Serialize(Mutate(p => p.inventory = new string[9])), "9 slots" },
        { "no list", () => Serialize(Mutate(p => p.objSettings = null!)), "\"objSettings\" is missing" },
        { "a null entry", () => Serialize(Mutate(p => p.objSettings.Add(null!))), "entry 2 of 2 is missing (null)" },
        { "an entry without a name", () => Serialize(Mutate(p => p.objSettings.Add(new SaveLoadController.ObjSetting(null!, 1)))), "entry 2 of 2 has no name" },
        { "inventory of another type", () => Forge(new ForgedInventory { inventory = "Llave" }), "inventory is a string, not a string array" },
        { "an extra member", () => Forge(new ForgedExtraMember { inventory = Tens(Null) }), "unknown member \"extra\"" },
        { "a list of another class", () => Forge(new ForgedList { inventory = Tens(Null) }), "not a list of \"SaveLoadController+ObjSetting\"" },
    };

    [Theory]
    [MemberData(nameof(ForeignFiles))]
    public void Other_graphs_the_formatter_writes_are_refused_with_a_reason(string _, Func<byte[]> file, string reason)
    {
        // The file is built inside the checked call, and only a SaveFileException passes. No owner
        // is given, so the reader expects the SaveLoadController record.
        var e = Assert.Throws<SaveFileException>(() => SaveFileCodec.Read(new MemoryStream(file())));

        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    // --- helpers -----------------------------------------------------------------------------

    private static SaveLoadController.PlayerData NewGame(int entries)
    {
        // Keys as literals in a table: a repeated key is the same interned instance.
        string[] table = ["mPerro", "Llave_C1", "fin", "mPerro", "puerta", "fin"];
        // The record starts with an empty list, so filling it by Add alone keeps version equal to
        // size.
        var data = new SaveLoadController.PlayerData();
        for (int i = 0; i < data.inventory.Length; i++)
        {
            data.inventory[i] = Null;
        }

        for (int i = 0; i < entries; i++)
        {
            // The first six names come from the table, where "mPerro" and "fin" occur twice; later
            // ones are built fresh, from "k6" on. The states alternate 0, 1, 0, 1.
            data.objSettings.Add(new SaveLoadController.ObjSetting(i < table.Length ? table[i] : "k" + i, i % 2));
        }

        return data;
    }

    /// <summary>
    /// Null slots are allowed, so rows can mix missing slots with the text "null".
    /// </summary>
    private static SaveLoadController.PlayerData Player(string?[] inventory, (string Name, int Activo)[] entries)
    {
        var data = new SaveLoadController.PlayerData { inventory = inventory! };
        foreach (var (name, activo) in entries)
        {
            data.objSettings.Add(new SaveLoadController.ObjSetting(name, activo));
        }

        return data;
    }

    /// <summary>
    /// Starts from a valid record with one entry, so that the change is the only thing wrong and an
    /// entry added by it is "entry 2 of 2".
    /// </summary>
    private static SaveLoadController.PlayerData Mutate(Action<SaveLoadController.PlayerData> change)
    {
        var data = NewGame(1);
        change(data);
        return data;
    }

    /// <summary>
    /// Ten references to one instance, not ten equal strings.
    /// </summary>
    private static string[] Tens(string text) => [.. Enumerable.Repeat(text, 10)];

    /// <summary>The record's content, the list's capacity and its private modification count.</summary>
    private static (SaveGameData Data, int Capacity, int Version) ToData(object graph)
    {
        // The version has no public accessor, so it is read by reflection from the runtime's
        // private field; should that field be renamed, this fails with a null reference.
        static int VersionOf<T>(List<T> list) =>
            (int)typeof(List<T>).GetField("_version", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(list)!;

        // The two record classes have the same members but are handled as separate types, so each
        // needs its own arm.
        return graph switch
        {
            SaveLoadController.PlayerData p => (
                new SaveGameData(p.inventory, [.. p.objSettings.Select(o => new SavedEntry(o.name, o.activo))]),
                p.objSettings.Capacity,
                VersionOf(p.objSettings)),
            GameControl.PlayerData p => (
                new SaveGameData(p.inventory, [.. p.objSettings.Select(o => new SavedEntry(o.name, o.activo))]),
                p.objSettings.Capacity,
                VersionOf(p.objSettings)),
            _ => throw new ArgumentException($"not a record: {graph.GetType()}", nameof(graph)),
        };
    }

    private static byte[] Write(SaveGameData data, int? capacity, int? version, SaveFileOwner owner)
    {
        var stream = new MemoryStream();
        SaveFileCodec.Write(stream, data, capacity, version, owner);
        return stream.ToArray();
    }

    /// <summary>
    /// Without a binder the types keep their real names; Forge passes one to change them.
    /// </summary>
    private static byte[] Serialize(object graph, SerializationBinder? binder = null)
    {
        var stream = new MemoryStream();
        new BinaryFormatter { Binder = binder }.Serialize(stream, graph);
        return stream.ToArray();
    }

    private static object Deserialize(byte[] file) => new BinaryFormatter().Deserialize(new MemoryStream(file));

    /// <summary>
    /// The formatter names the library by the assembly's full name; the game's file holds the short
    /// name. Everything else must be equal byte for byte.
    /// </summary>
    private static byte[] ShortLibraryName(byte[] file)
    {
        // A library record is the byte 0x0C, the library's id as a little-endian 32-bit number
        // (here 2) and the name with its length in front. Matching the whole record keeps the name
        // from being found elsewhere.
        byte[] full = [0x0C, 2, 0, 0, 0, .. LengthPrefixed(SaveFileCodec.LibraryFullName)];
        byte[] shortName = [0x0C, 2, 0, 0, 0, .. LengthPrefixed(SaveFileCodec.LibraryName)];
        int at = file.AsSpan().IndexOf(full);
        // The stream's header comes before any library record, so a real match is never at 0, and
        // -1 means none was found.
        Assert.True(at > 0, "the formatter's output has no library record with the full name");
        // The length prefix is replaced together with the name, so the file may shrink without
        // upsetting what follows.
        return [.. file[..at], .. shortName, .. file[(at + full.Length)..]];
    }

    /// <summary>
    /// The format stores string lengths in groups of seven bits, so a single byte is right only for
    /// names of up to 127 UTF-8 bytes.
    /// </summary>
    private static byte[] LengthPrefixed(string text) => [(byte)Encoding.UTF8.GetByteCount(text), .. Encoding.UTF8.GetBytes(text)];

    /// <summary>Serialises a look-alike class under the game's class name.</summary>
    private static byte[] Forge(object graph) => Serialize(graph, new RenamingBinder(graph.GetType(), "SaveLoadController+PlayerData"));

    private sealed class RenamingBinder(Type type, string name) : SerializationBinder
    {
        /// <summary>
        /// Required by the base class; null leaves the choice of type to the formatter. Forging
        /// only writes.
        /// </summary>
        public override Type? BindToType(string assemblyName, string typeName) => null;

        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            // Only the look-alike itself is renamed. For other types the nulls keep the
            // formatter's own naming, so the list inside still carries its true type.
            bool renamed = serializedType == type;
            assemblyName = renamed ? SaveFileCodec.LibraryName : null;
            typeName = renamed ? name : null;
        }
    }
}

// Look-alikes of the game's record with one thing wrong each, written under its name.
[Serializable]
public sealed class ForgedInventory
{
    /// <summary>
    /// A single string where the record has an array of them.
    /// </summary>
    public string inventory = "";
    public List<SaveLoadController.ObjSetting> objSettings = [];
}

[Serializable]
public sealed class ForgedExtraMember
{
    /// <summary>
    /// The test fills this with ten slots, so the slot count can't be what gets the file refused.
    /// </summary>
    public string[] inventory = [];
    public List<SaveLoadController.ObjSetting> objSettings = [];
    /// <summary>
    /// The one member too many; its name must appear in the error.
    /// </summary>
    public int extra;
}

[Serializable]
public sealed class ForgedList
{
    public string[] inventory = [];
    /// <summary>
    /// Strings instead of entry objects, so the list's element class is what differs.
    /// </summary>
    public List<string> objSettings = ["mPerro"];
}
