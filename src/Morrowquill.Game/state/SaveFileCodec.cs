using System.Formats.Nrbf;
using System.Numerics;
using System.Reflection.Metadata;
using System.Runtime.Serialization;
using System.Text;

namespace Morrowquill.Game.State;

/// <summary>Which controller's nested classes a save file is written with.</summary>
public enum SaveFileOwner
{
    /// <summary><c>SaveLoadController+PlayerData</c> and friends: the game's save file.</summary>
    SaveLoadController,

    /// <summary><c>GameControl+PlayerData</c> and friends: the older controller's file.</summary>
    GameControl,
}

/// <summary>
/// Reads and writes the save file: one <c>PlayerData</c> object graph in MS-NRBF, the .NET
/// Remoting Binary Format, laid out as a .NET-compatible serialiser writes it. Streams only: the
/// caller opens, replaces and closes files.
/// </summary>
/// <remarks>
/// <para>The writer emits, in this order: the serialization header (root object 1); the library
/// record "Assembly-CSharp"; ClassWithMembersAndTypes for <c>PlayerData</c> (members
/// <c>inventory</c>, a string array, and <c>objSettings</c>, the system class
/// <c>List`1[[…ObjSetting, Assembly-CSharp, Version=0.0.0.0, …]]</c>), both members as
/// references; ArraySingleString for the inventory; SystemClassWithMembersAndTypes for the list
/// (<c>_items</c>, <c>_size</c>, <c>_version</c>); a single-rank BinaryArray for <c>_items</c>;
/// the entries, the first as ClassWithMembersAndTypes and the rest as ClassWithId; MessageEnd.
/// Strings are BinaryObjectString records; runs of nulls in arrays are ObjectNull (one),
/// ObjectNullMultiple256 (up to 255) or ObjectNullMultiple.</para>
/// <para>Strings are shared by reference, as a .NET serialiser does it: the same string instance
/// anywhere in the graph is written once and referred to with MemberReference afterwards; equal
/// strings that are different instances are written separately.</para>
/// <para>With the default list capacity (grown as a list grows by adding: 0, 4, 8, 16, …) and
/// version (one per entry added) the output is byte for byte what the .NET BinaryFormatter writes
/// for the same graph, except that the library record holds the short name "Assembly-CSharp"
/// where that serialiser writes the assembly's full name.</para>
/// </remarks>
public static partial class SaveFileCodec
{
    // Compatibility policy.
    // The file carries no version number of its own: the class names and member lists below are the
    // format, and they never change. The writer produces the one layout described on this class.
    // The reader accepts any stream a .NET-compatible serialiser writes for the same graph: records
    // in any order the format allows (an object inline or referenced, before or after the
    // reference), the library's short or full name, any object ids, shared strings and shared
    // entries, any "_items" capacity of at least "_size" (slots past "_size" are ignored) and any
    // "_version", which is not read.
    // It rejects, with a SaveFileException: streams that are not MS-NRBF, are truncated, have data
    // after MessageEnd or exceed MaxFileBytes; another root class; a missing, extra or wrongly
    // typed member; an inventory that is missing or does not have InventoryLength slots; a missing
    // list; a "_size" that is negative or above the capacity; a capacity above MaxListCapacity;
    // an entry within "_size" that is missing or has no name.

    /// <summary>The library that holds the game's classes, as the library record names it.</summary>
    public const string LibraryName = "Assembly-CSharp";

    /// <summary>The game library's full name, as it appears inside the list's class name.</summary>
    public const string LibraryFullName = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>Slots in the inventory array, on writing and on reading.</summary>
    public const int InventoryLength = 10;

    /// <summary>
    /// The largest "_items" capacity read or written. The game writes a few hundred entries; the
    /// bound keeps a small hostile file from making the reader allocate gigabytes.
    /// </summary>
    public const int MaxListCapacity = 1 << 20;

    /// <summary>The largest stream read. The game's files are around ten kilobytes.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private const string ListClassName = "System.Collections.Generic.List`1";

    private static readonly PayloadOptions DecoderOptions = new()
    {
        // The deepest name in a valid file is the list's: a generic type over one nested class.
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 10 },
        UndoTruncatedTypeNames = false,
    };

    private static readonly string[] PlayerDataMembers = ["inventory", "objSettings"];
    private static readonly string[] ListMembers = ["_items", "_size"];
    private static readonly string[] ListOptionalMembers = ["_version"];
    private static readonly string[] EntryMembers = ["name", "activo"];

    /// <summary>
    /// Writes <paramref name="data"/> as a complete save record to <paramref name="stream"/>, which
    /// is left open. Nothing is written when the arguments are invalid.
    /// </summary>
    /// <param name="stream">The stream to write to.</param>
    /// <param name="data">The record; its inventory has <see cref="InventoryLength"/> slots and
    /// every entry has a name.</param>
    /// <param name="listCapacity">The length of the list's "_items" array, at least the number of
    /// entries; by default the capacity a list reaches by adding the entries one by one.</param>
    /// <param name="listVersion">The list's "_version"; by default the number of entries.</param>
    /// <param name="owner">Whose nested classes the record is written as.</param>
    public static void Write(
        Stream stream,
        SaveGameData data,
        int? listCapacity = null,
        int? listVersion = null,
        SaveFileOwner owner = SaveFileOwner.SaveLoadController)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(data);
        if (data.Inventory is null || data.Inventory.Length != InventoryLength)
        {
            throw new ArgumentException(
                $"the inventory must have {InventoryLength} slots, not {data.Inventory?.Length.ToString() ?? "none"}",
                nameof(data));
        }

        ArgumentNullException.ThrowIfNull(data.Entries, nameof(data));
        int count = data.Entries.Count;
        for (int i = 0; i < count; i++)
        {
            if (data.Entries[i].Name is null)
            {
                throw new ArgumentException($"entry {i + 1} of {count} has no name", nameof(data));
            }
        }

        int capacity = listCapacity ?? GrownCapacity(count);
        if (capacity < count || capacity > MaxListCapacity)
        {
            throw new ArgumentOutOfRangeException(
                nameof(listCapacity),
                capacity,
                $"the list capacity must be between the entry count ({count}) and {MaxListCapacity}");
        }

        var names = ClassNames.For(owner);
        using var writer = new RecordWriter(stream);
        int rootId = writer.NewObject();
        int libraryId = writer.NewObject();
        int inventoryId = writer.NewObject();
        int listId = writer.NewObject();
        writer.Header(rootId);
        writer.Library(libraryId, LibraryName);

        writer.ClassWithMembersAndTypes(rootId, names.PlayerData, libraryId, [
            ("inventory", MemberType.StringArray()),
            ("objSettings", MemberType.SystemClass(names.List)),
        ]);
        writer.Reference(inventoryId);
        writer.Reference(listId);

        writer.ArraySingleString(inventoryId, InventoryLength);
        foreach (string? slot in data.Inventory)
        {
            writer.ArrayItem(slot);
        }

        writer.EndArray();

        int itemsId = writer.NewObject();
        writer.SystemClassWithMembersAndTypes(listId, names.List, [
            ("_items", MemberType.Class(names.ObjSettingArray, libraryId)),
            ("_size", MemberType.Int32()),
            ("_version", MemberType.Int32()),
        ]);
        writer.Reference(itemsId);
        writer.Int32(count);
        writer.Int32(listVersion ?? count);

        writer.BinaryArraySingle(itemsId, capacity, MemberType.Class(names.ObjSetting, libraryId));
        int firstEntryId = 0;
        for (int i = 0; i < count; i++)
        {
            int id = writer.NewObject();
            firstEntryId = i == 0 ? id : firstEntryId;
            writer.Reference(id);
        }

        writer.Nulls(capacity - count);
        writer.EndArray();

        for (int i = 0; i < count; i++)
        {
            // The entries took consecutive ids above: nothing else was looked up in between.
            int id = firstEntryId + i;
            if (i == 0)
            {
                writer.ClassWithMembersAndTypes(id, names.ObjSetting, libraryId, [
                    ("name", MemberType.String()),
                    ("activo", MemberType.Int32()),
                ]);
            }
            else
            {
                writer.ClassWithId(id, firstEntryId);
            }

            writer.StringMember(data.Entries[i].Name);
            writer.Int32(data.Entries[i].Activo);
        }

        writer.MessageEnd();
    }

    /// <summary>
    /// Reads one save record from <paramref name="stream"/>, which must hold that record and
    /// nothing after it, and is left open.
    /// </summary>
    /// <remarks>
    /// The stream is read into memory (up to <see cref="MaxFileBytes"/>) and decoded with
    /// System.Formats.Nrbf, which reads every record shape the compatibility policy accepts; the
    /// checks below word the reason for a rejection.
    /// </remarks>
    /// <exception cref="SaveFileException">The stream is not a save record of
    /// <paramref name="owner"/>'s classes; the message says why.</exception>
    public static SaveGameData Read(Stream stream, SaveFileOwner owner = SaveFileOwner.SaveLoadController)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return Read(stream, ClassNames.For(owner));
    }

    private static SaveGameData Read(Stream stream, ClassNames names)
    {
        if (!stream.CanRead)
        {
            return Decode(new BoundedReadStream(ReadOnlyMemory<byte>.Empty, stream, MaxFileBytes), names);
        }

        byte[] buffer;
        int length;
        bool whole;
        try
        {
            whole = ReadToEnd(stream, out buffer, out length);
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            throw NotReadable(e);
        }

        try
        {
            if (!whole)
            {
                // Past the size bound: the decoder reads on from what was read, so that it finds
                // what is wrong where it would have anyway, or stops at the bound.
                return Decode(new BoundedReadStream(buffer.AsMemory(0, length), stream, MaxFileBytes), names);
            }

            return Decode(new MemoryStream(buffer, 0, length, writable: false), names);
        }
        finally
        {
            ReturnBuffer(buffer);
        }
    }

    /// <summary>The general decoder over a stream that ends within <see cref="MaxFileBytes"/> or stops there.</summary>
    private static SaveGameData Decode(Stream stream, ClassNames names)
    {
        SerializationRecord root;
        try
        {
            root = NrbfDecoder.Decode(stream, DecoderOptions, leaveOpen: true);
            if (stream.ReadByte() != -1)
            {
                throw new SaveFileException("the save file has data after the end of its record");
            }
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            throw NotReadable(e);
        }

        try
        {
            return ReadPlayerData(root, names);
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or InvalidCastException
                                      or SerializationException)
        {
            // A record shape the checks below do not name; still a bad file, not a bug of the caller.
            throw new SaveFileException($"the save file's {names.PlayerData} is malformed: {e.Message}", e);
        }
    }

    private static bool IsDecodeFailure(Exception e) =>
        e is SerializationException or NotSupportedException or IOException or ArgumentException
            or FormatException or OverflowException or InvalidOperationException;

    private static SaveFileException NotReadable(Exception e) =>
        new($"the save file is not a readable save record: {e.Message}", e);

    private static SaveGameData ReadPlayerData(SerializationRecord root, ClassNames names)
    {
        if (root is not ClassRecord player || !IsGameClass(player.TypeName, names.PlayerData))
        {
            throw new SaveFileException(
                $"the save file holds {Describe(root)}, not a \"{names.PlayerData}\"");
        }

        RequireMembers(player, names.PlayerData, PlayerDataMembers, []);
        string?[] inventory = ReadInventory(player.GetRawValue("inventory"));
        IReadOnlyList<SavedEntry> entries = ReadEntries(player.GetRawValue("objSettings"), names);
        return new SaveGameData(inventory, entries);
    }

    private static string?[] ReadInventory(object? value)
    {
        if (value is not SZArrayRecord<string> slots)
        {
            throw new SaveFileException(value is null
                ? "the save file's inventory is missing (null)"
                : $"the save file's inventory is {Describe(value)}, not a string array");
        }

        if (slots.Length != InventoryLength)
        {
            throw new SaveFileException(
                $"the save file's inventory has {slots.Length} slots, not {InventoryLength}");
        }

        return slots.GetArray(allowNulls: true);
    }

    private static SavedEntry[] ReadEntries(object? value, ClassNames names)
    {
        if (value is not ClassRecord list || !IsListOf(list.TypeName, names.ObjSetting))
        {
            throw new SaveFileException(value is null
                ? "the save file's entry list \"objSettings\" is missing (null)"
                : $"the save file's \"objSettings\" is {Describe(value)}, not a list of \"{names.ObjSetting}\"");
        }

        const string listLabel = "objSettings list";
        RequireMembers(list, listLabel, ListMembers, ListOptionalMembers);
        object? itemsValue = list.GetRawValue("_items");
        if (itemsValue is not SZArrayRecord<SerializationRecord> items
            || !items.TypeName.IsSZArray
            || !IsGameClass(items.TypeName.GetElementType(), names.ObjSetting))
        {
            throw new SaveFileException(
                $"the {listLabel}'s \"_items\" is {Describe(itemsValue)}, not an array of \"{names.ObjSetting}\"");
        }

        if (list.GetRawValue("_size") is not int size)
        {
            throw new SaveFileException($"the {listLabel}'s \"_size\" is not a 32-bit integer");
        }

        if (list.HasMember("_version") && list.GetRawValue("_version") is not int)
        {
            throw new SaveFileException($"the {listLabel}'s \"_version\" is not a 32-bit integer");
        }

        // Check the declared length before GetArray allocates it: a few bytes of null runs can
        // declare an array of two billion slots.
        if (items.Length > MaxListCapacity)
        {
            throw new SaveFileException(
                $"the {listLabel} has a capacity of {items.Length}, more than {MaxListCapacity}");
        }

        if (size < 0 || size > items.Length)
        {
            throw new SaveFileException(
                $"the {listLabel} claims {size} entries in a capacity of {items.Length}");
        }

        SerializationRecord?[] slots = items.GetArray(allowNulls: true);
        var entries = new SavedEntry[size];
        var checkedClass = default(CheckedClass);
        for (int i = 0; i < size; i++)
        {
            entries[i] = ReadEntry(slots[i], i, size, names, ref checkedClass);
        }

        return entries;
    }

    /// <summary>
    /// The class description last found to be <c>ObjSetting</c> with its two members. Entries
    /// written as ClassWithId share the description of the entry they refer to, so the class and
    /// its members are checked once for all of them rather than once per entry.
    /// </summary>
    private struct CheckedClass
    {
        public TypeName? Type;
        public IEnumerable<string>? Members;

        public readonly bool Covers(ClassRecord record) =>
            ReferenceEquals(record.TypeName, Type) && ReferenceEquals(record.MemberNames, Members);
    }

    private static SavedEntry ReadEntry(SerializationRecord? record, int index, int size, ClassNames names, ref CheckedClass checkedClass)
    {
        if (record is not ClassRecord entry)
        {
            throw new SaveFileException(record is null
                ? $"the save file's {EntryLabel(index, size)} is missing (null)"
                : $"the save file's {EntryLabel(index, size)} is {Describe(record)}, not a \"{names.ObjSetting}\"");
        }

        if (!checkedClass.Covers(entry))
        {
            if (!IsGameClass(entry.TypeName, names.ObjSetting))
            {
                throw new SaveFileException(
                    $"the save file's {EntryLabel(index, size)} is {Describe(record)}, not a \"{names.ObjSetting}\"");
            }

            RequireMembers(entry, EntryLabel(index, size), EntryMembers, []);
            checkedClass.Type = entry.TypeName;
            checkedClass.Members = entry.MemberNames;
        }

        object? name = entry.GetRawValue("name");
        if (name is not string key)
        {
            throw new SaveFileException(name is null
                ? $"the save file's {EntryLabel(index, size)} has no name"
                : $"the save file's {EntryLabel(index, size)} has a name that is not a string");
        }

        if (entry.GetRawValue("activo") is not int activo)
        {
            throw new SaveFileException(
                $"the save file's {EntryLabel(index, size)} (\"{Shorten(key)}\") has an \"activo\" that is not a 32-bit integer");
        }

        return new SavedEntry(key, activo);
    }

    /// <summary>How messages name an entry: built only for a message, never on the way.</summary>
    private static string EntryLabel(int index, int size) => $"entry {index + 1} of {size}";

    private static void RequireMembers(ClassRecord record, string label, string[] required, string[] optional)
    {
        foreach (string member in required)
        {
            if (!record.HasMember(member))
            {
                throw new SaveFileException($"the save file's {label} lacks the member \"{member}\"");
            }
        }

        foreach (string member in record.MemberNames)
        {
            if (Array.IndexOf(required, member) < 0 && Array.IndexOf(optional, member) < 0)
            {
                throw new SaveFileException($"the save file's {label} has an unknown member \"{Shorten(member)}\"");
            }
        }
    }

    private static bool IsGameClass(TypeName type, string fullName) =>
        !type.IsArray && !type.IsConstructedGenericType
        && type.FullName == fullName
        && type.AssemblyName?.Name == LibraryName;

    private static bool IsListOf(TypeName type, string elementFullName)
    {
        if (!type.IsConstructedGenericType || type.GetGenericTypeDefinition().FullName != ListClassName)
        {
            return false;
        }

        var arguments = type.GetGenericArguments();
        return arguments.Length == 1 && IsGameClass(arguments[0], elementFullName);
    }

    private static string Describe(object? value) => value switch
    {
        null => "nothing (null)",
        SerializationRecord record => record.TypeName.AssemblyName?.Name is { } library and not LibraryName
            ? $"a \"{Shorten(record.TypeName.FullName)}\" of the library \"{Shorten(library)}\""
            : $"a \"{Shorten(record.TypeName.FullName)}\"",
        string => "a string",
        _ => $"a value of type {value.GetType().Name}",
    };

    // Names come from the file; keep a hostile one from flooding the log.
    private static string Shorten(string text) => text.Length <= 120 ? text : string.Concat(text.AsSpan(0, 117), "...");

    /// <summary>The capacity a list reaches when the entries are added one by one.</summary>
    private static int GrownCapacity(int count) =>
        count == 0 ? 0 : Math.Max(4, (int)BitOperations.RoundUpToPowerOf2((uint)count));

    private sealed record ClassNames(string PlayerData, string ObjSetting, string ObjSettingArray, string List)
    {
        private static readonly ClassNames SaveLoadController = Create("SaveLoadController");
        private static readonly ClassNames GameControl = Create("GameControl");

        public static ClassNames For(SaveFileOwner owner) => owner switch
        {
            SaveFileOwner.SaveLoadController => SaveLoadController,
            SaveFileOwner.GameControl => GameControl,
            _ => throw new ArgumentOutOfRangeException(nameof(owner), owner, "unknown save file owner"),
        };

        private static ClassNames Create(string outer)
        {
            string objSetting = outer + "+ObjSetting";
            return new ClassNames(
                outer + "+PlayerData",
                objSetting,
                objSetting + "[]",
                $"{ListClassName}[[{objSetting}, {LibraryFullName}]]");
        }
    }

    /// <summary>RecordTypeEnumeration values of the format, and the BinaryArrayType of a plain array.</summary>
    private static class NrbfRecord
    {
        public const byte SerializedStreamHeader = 0;
        public const byte ClassWithId = 1;
        public const byte SystemClassWithMembersAndTypes = 4;
        public const byte ClassWithMembersAndTypes = 5;
        public const byte BinaryObjectString = 6;
        public const byte BinaryArray = 7;
        public const byte MemberReference = 9;
        public const byte ObjectNull = 10;
        public const byte MessageEnd = 11;
        public const byte BinaryLibrary = 12;
        public const byte ObjectNullMultiple256 = 13;
        public const byte ObjectNullMultiple = 14;
        public const byte ArraySingleString = 17;
        public const byte SingleArrayType = 0;
    }

    /// <summary>A member's type as ClassWithMembersAndTypes and BinaryArray records declare it.</summary>
    private readonly record struct MemberType(byte BinaryType, string? ClassName, int LibraryId)
    {
        // BinaryTypeEnumeration and PrimitiveTypeEnumeration values of the format.
        public const byte PrimitiveType = 0;
        public const byte StringType = 1;
        public const byte SystemClassType = 3;
        public const byte ClassType = 4;
        public const byte StringArrayType = 6;
        public const byte PrimitiveInt32 = 8;

        public static MemberType Int32() => new(PrimitiveType, null, 0);
        public static MemberType String() => new(StringType, null, 0);
        public static MemberType StringArray() => new(StringArrayType, null, 0);
        public static MemberType SystemClass(string name) => new(SystemClassType, name, 0);
        public static MemberType Class(string name, int libraryId) => new(ClassType, name, libraryId);
    }

    /// <summary>
    /// Writes MS-NRBF records and numbers objects as the .NET serialiser does: it draws the next
    /// number each time it looks an object up, unless it looked up the same object just before,
    /// and gives that number to the object if the object is new. A string met again after another
    /// object therefore leaves a number unused, as in that serialiser's output.
    /// </summary>
    private sealed class RecordWriter : IDisposable
    {
        private readonly BinaryWriter _out;
        private readonly Dictionary<object, int> _stringIds = new(ReferenceEqualityComparer.Instance);
        private int _nextId = 1;
        private object? _lastLookedUp;
        private int _pendingNulls;

        public RecordWriter(Stream stream) => _out = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);

        /// <summary>The id of an object met for the first time that nothing else can share.</summary>
        public int NewObject()
        {
            _lastLookedUp = null;
            return _nextId++;
        }

        public void Header(int rootId)
        {
            _out.Write(NrbfRecord.SerializedStreamHeader);
            _out.Write(rootId);
            _out.Write(-1); // header id, as the .NET serialiser writes it
            _out.Write(1); // major version
            _out.Write(0); // minor version
        }

        public void Library(int id, string name)
        {
            _out.Write(NrbfRecord.BinaryLibrary);
            _out.Write(id);
            _out.Write(name);
        }

        public void ClassWithMembersAndTypes(int id, string className, int libraryId, (string Name, MemberType Type)[] members)
        {
            _out.Write(NrbfRecord.ClassWithMembersAndTypes);
            ClassInfoAndTypes(id, className, members);
            _out.Write(libraryId);
        }

        public void SystemClassWithMembersAndTypes(int id, string className, (string Name, MemberType Type)[] members)
        {
            _out.Write(NrbfRecord.SystemClassWithMembersAndTypes);
            ClassInfoAndTypes(id, className, members);
        }

        public void ClassWithId(int id, int metadataId)
        {
            _out.Write(NrbfRecord.ClassWithId);
            _out.Write(id);
            _out.Write(metadataId);
        }

        public void ArraySingleString(int id, int length)
        {
            _out.Write(NrbfRecord.ArraySingleString);
            _out.Write(id);
            _out.Write(length);
        }

        public void BinaryArraySingle(int id, int length, MemberType elementType)
        {
            _out.Write(NrbfRecord.BinaryArray);
            _out.Write(id);
            _out.Write(NrbfRecord.SingleArrayType);
            _out.Write(1); // rank
            _out.Write(length);
            _out.Write(elementType.BinaryType);
            AdditionalInfo(elementType);
        }

        public void Reference(int id)
        {
            FlushNulls();
            _out.Write(NrbfRecord.MemberReference);
            _out.Write(id);
        }

        public void Int32(int value) => _out.Write(value);

        /// <summary>A string array slot: a null joins the current run of nulls.</summary>
        public void ArrayItem(string? value)
        {
            if (value is null)
            {
                _pendingNulls++;
                return;
            }

            FlushNulls();
            StringMember(value);
        }

        public void StringMember(string value)
        {
            bool again = ReferenceEquals(value, _lastLookedUp);
            _lastLookedUp = value;
            if (_stringIds.TryGetValue(value, out int id))
            {
                if (!again)
                {
                    _nextId++;
                }

                Reference(id);
                return;
            }

            id = _nextId++;
            _stringIds.Add(value, id);
            _out.Write(NrbfRecord.BinaryObjectString);
            _out.Write(id);
            _out.Write(value);
        }

        public void Nulls(int count) => _pendingNulls += count;

        public void EndArray() => FlushNulls();

        public void MessageEnd()
        {
            _out.Write(NrbfRecord.MessageEnd);
            _out.Flush();
        }

        public void Dispose() => _out.Dispose();

        private void ClassInfoAndTypes(int id, string className, (string Name, MemberType Type)[] members)
        {
            _out.Write(id);
            _out.Write(className);
            _out.Write(members.Length);
            foreach (var member in members)
            {
                _out.Write(member.Name);
            }

            foreach (var member in members)
            {
                _out.Write(member.Type.BinaryType);
            }

            foreach (var member in members)
            {
                AdditionalInfo(member.Type);
            }
        }

        private void AdditionalInfo(MemberType type)
        {
            switch (type.BinaryType)
            {
                case MemberType.PrimitiveType:
                    _out.Write(MemberType.PrimitiveInt32);
                    break;
                case MemberType.SystemClassType:
                    _out.Write(type.ClassName!);
                    break;
                case MemberType.ClassType:
                    _out.Write(type.ClassName!);
                    _out.Write(type.LibraryId);
                    break;
                default:
                    break;
            }
        }

        private void FlushNulls()
        {
            switch (_pendingNulls)
            {
                case 0:
                    return;
                case 1:
                    _out.Write(NrbfRecord.ObjectNull);
                    break;
                case < 256:
                    _out.Write(NrbfRecord.ObjectNullMultiple256);
                    _out.Write((byte)_pendingNulls);
                    break;
                default:
                    _out.Write(NrbfRecord.ObjectNullMultiple);
                    _out.Write(_pendingNulls);
                    break;
            }

            _pendingNulls = 0;
        }
    }

    /// <summary>
    /// Serves the bytes already taken from a stream, then the rest of the stream, up to a byte limit
    /// and fails past it, so that a huge file cannot make the decoder hold it all in memory.
    /// </summary>
    private sealed class BoundedReadStream(ReadOnlyMemory<byte> read, Stream inner, long limit) : Stream
    {
        private ReadOnlyMemory<byte> _pending = read;
        private long _read;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (buffer.IsEmpty)
            {
                return 0;
            }

            long room = limit - _read;
            if (room <= 0)
            {
                if (_pending.IsEmpty && inner.ReadByte() == -1)
                {
                    return 0;
                }

                throw new SaveFileException($"the save file is larger than {limit} bytes");
            }

            buffer = buffer[..(int)Math.Min(buffer.Length, room)];
            int served;
            if (!_pending.IsEmpty)
            {
                served = Math.Min(buffer.Length, _pending.Length);
                _pending.Span[..served].CopyTo(buffer);
                _pending = _pending[served..];
            }
            else
            {
                served = inner.Read(buffer);
            }

            _read += served;
            return served;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
