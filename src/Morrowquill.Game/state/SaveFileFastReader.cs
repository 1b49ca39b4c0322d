using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Unicode;

namespace Morrowquill.Game.State;

// The strict reader: the save record as this codec's writer and the .NET BinaryFormatter lay it
// out, read straight from the file's bytes. It takes a file only when every record is where that
// layout puts it and every check of the general decoder holds; for anything else it gives up, with
// nothing changed, and Read hands the same bytes to the general decoder.
public static partial class SaveFileCodec
{
    /// <summary>Buffers up to this size come from the shared pool; a larger file gets its own.</summary>
    private const int PooledBufferBytes = 1 << 20;

    /// <summary>
    /// Reads <paramref name="file"/> with the strict reader alone: true and the record for a file in
    /// exactly the layout the writer produces, false (having changed nothing) for any other.
    /// For tests and benchmarks; <see cref="Read(Stream, SaveFileOwner)"/> falls back to the general decoder.
    /// </summary>
    internal static bool TryReadFast(ReadOnlySpan<byte> file, SaveFileOwner owner, [NotNullWhen(true)] out SaveGameData? data) =>
        TryReadFast(file, ClassNames.For(owner), out data);

    private static bool TryReadFast(ReadOnlySpan<byte> file, ClassNames names, [NotNullWhen(true)] out SaveGameData? data)
    {
        if (file.Length > MaxFileBytes)
        {
            data = null;
            return false;
        }

        data = new StrictReader(file, names.Layout).Read();
        return data is not null;
    }

    /// <summary>
    /// Reads the rest of <paramref name="stream"/> into a buffer, at most <see cref="MaxFileBytes"/>
    /// bytes. True when the stream ended within the bound; false when the bound was reached and
    /// more may follow. Give the buffer back with <see cref="ReturnBuffer"/>.
    /// </summary>
    private static bool ReadToEnd(Stream stream, out byte[] buffer, out int length)
    {
        const int bound = (int)MaxFileBytes;
        int size = 16 * 1024;
        if (stream.CanSeek)
        {
            // One byte more than what is left, so that the end shows without growing the buffer.
            size = (int)Math.Clamp(stream.Length - stream.Position + 1, 1, bound);
        }

        buffer = RentBuffer(size);
        length = 0;
        while (length < bound)
        {
            if (length == buffer.Length)
            {
                byte[] larger = RentBuffer((int)Math.Min(2L * length, bound));
                buffer.AsSpan(0, length).CopyTo(larger);
                ReturnBuffer(buffer);
                buffer = larger;
            }

            int read = stream.Read(buffer, length, Math.Min(buffer.Length, bound) - length);
            if (read == 0)
            {
                return true;
            }

            length += read;
        }

        return false;
    }

    private static byte[] RentBuffer(int size) =>
        size <= PooledBufferBytes ? ArrayPool<byte>.Shared.Rent(size) : GC.AllocateUninitializedArray<byte>(size);

    private static void ReturnBuffer(byte[] buffer)
    {
        if (buffer.Length <= PooledBufferBytes)
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// The fixed bytes of the records the strict reader expects for one owner's class names: every
    /// part of a record that does not hold an id, a count or a value.
    /// </summary>
    private sealed class StrictLayout
    {
        public StrictLayout(string playerData, string objSetting, string objSettingArray, string list)
        {
            LibraryShortName = Bytes(w => w.Write(LibraryName));
            LibraryFullName = Bytes(w => w.Write(SaveFileCodec.LibraryFullName));
            PlayerData = Bytes(w =>
            {
                w.Write(playerData);
                w.Write(2);
                w.Write("inventory");
                w.Write("objSettings");
                w.Write(MemberType.StringArrayType);
                w.Write(MemberType.SystemClassType);
                w.Write(list);
            });
            ListHead = Bytes(w =>
            {
                w.Write(list);
                w.Write(3);
                w.Write("_items");
                w.Write("_size");
                w.Write("_version");
                w.Write(MemberType.ClassType);
                w.Write(MemberType.PrimitiveType);
                w.Write(MemberType.PrimitiveType);
                w.Write(objSettingArray);
            });
            ListTail = [MemberType.PrimitiveInt32, MemberType.PrimitiveInt32];
            ItemsElement = Bytes(w =>
            {
                w.Write(MemberType.ClassType);
                w.Write(objSetting);
            });
            Entry = Bytes(w =>
            {
                w.Write(objSetting);
                w.Write(2);
                w.Write("name");
                w.Write("activo");
                w.Write(MemberType.StringType);
                w.Write(MemberType.PrimitiveType);
                w.Write(MemberType.PrimitiveInt32);
            });
        }

        /// <summary>The serialization header after the root id: header id -1, version 1.0.</summary>
        public static ReadOnlySpan<byte> HeaderTail => [0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0];

        /// <summary>A BinaryArray's shape after its id: a single-dimensional array of rank 1.</summary>
        public static ReadOnlySpan<byte> SingleRankOne => [NrbfRecord.SingleArrayType, 1, 0, 0, 0];

        /// <summary>The library record's name, short.</summary>
        public byte[] LibraryShortName { get; }

        /// <summary>The library record's name, as the .NET BinaryFormatter writes it.</summary>
        public byte[] LibraryFullName { get; }

        /// <summary>The root's class, members and member types, up to its library id.</summary>
        public byte[] PlayerData { get; }

        /// <summary>The list's class, members and member types, up to the library id of "_items".</summary>
        public byte[] ListHead { get; }

        /// <summary>The list's member types after that library id: "_size" and "_version" are int32.</summary>
        public byte[] ListTail { get; }

        /// <summary>The element type of "_items", after its length, up to its library id.</summary>
        public byte[] ItemsElement { get; }

        /// <summary>The first entry's class, members and member types, up to its library id.</summary>
        public byte[] Entry { get; }

        private static byte[] Bytes(Action<BinaryWriter> write)
        {
            using var bytes = new MemoryStream();
            using (var writer = new BinaryWriter(bytes, Encoding.UTF8, leaveOpen: true))
            {
                write(writer);
            }

            return bytes.ToArray();
        }
    }

    /// <summary>
    /// One pass over the file's bytes. Every method consumes what it recognises and returns false
    /// for anything else; the first false ends the pass with no record.
    /// </summary>
    private ref struct StrictReader
    {
        private const int ReferenceBytes = 5;

        private readonly StrictLayout _layout;

        /// <summary>
        /// Every record id met so far, each once, as the general decoder requires; a string
        /// record's id maps to its value, so that a reference gives back the same instance.
        /// </summary>
        private readonly Dictionary<int, string?> _ids;

        private ReadOnlySpan<byte> _rest;

        public StrictReader(ReadOnlySpan<byte> file, StrictLayout layout)
        {
            _rest = file;
            _layout = layout;
            // A record takes at least five bytes; the game's files hold one id for every twenty or so.
            _ids = new Dictionary<int, string?>(Math.Min(file.Length / 16, 4096));
        }

        public SaveGameData? Read()
        {
            // Header and library.
            if (!Expect(NrbfRecord.SerializedStreamHeader) || !Int32(out int rootId) || !Expect(StrictLayout.HeaderTail)
                || !Expect(NrbfRecord.BinaryLibrary) || !NewId(out int libraryId)
                || !(Expect(_layout.LibraryShortName) || Expect(_layout.LibraryFullName)))
            {
                return null;
            }

            // PlayerData, its members by reference.
            if (!Expect(NrbfRecord.ClassWithMembersAndTypes) || !NewId(rootId)
                || !Expect(_layout.PlayerData) || !Int32(libraryId)
                || !Reference(out int inventoryId) || !Reference(out int listId))
            {
                return null;
            }

            // The inventory.
            var inventory = new string?[InventoryLength];
            if (!Expect(NrbfRecord.ArraySingleString) || !NewId(inventoryId) || !Int32(InventoryLength)
                || !Slots(inventory))
            {
                return null;
            }

            // The list, "_items" by reference.
            if (!Expect(NrbfRecord.SystemClassWithMembersAndTypes) || !NewId(listId)
                || !Expect(_layout.ListHead) || !Int32(libraryId) || !Expect(_layout.ListTail)
                || !Reference(out int itemsId) || !Int32(out int size) || !Int32(out _))
            {
                return null;
            }

            // "_items": the entries by reference, then the spare capacity as one run of nulls.
            if (!Expect(NrbfRecord.BinaryArray) || !NewId(itemsId) || !Expect(StrictLayout.SingleRankOne)
                || !Int32(out int capacity) || !Expect(_layout.ItemsElement) || !Int32(libraryId)
                || capacity > MaxListCapacity || size < 0 || size > capacity
                || _rest.Length < size * ReferenceBytes)
            {
                return null;
            }

            ReadOnlySpan<byte> references = _rest[..(size * ReferenceBytes)];
            for (int at = 0; at < references.Length; at += ReferenceBytes)
            {
                if (references[at] != NrbfRecord.MemberReference)
                {
                    return null;
                }
            }

            _rest = _rest[references.Length..];
            if (!Nulls(capacity - size))
            {
                return null;
            }

            // The entries in the order "_items" refers to them: the first declares the class, the
            // others refer to its description.
            var entries = new SavedEntry[size];
            int firstId = 0;
            for (int i = 0; i < size; i++)
            {
                int id = BinaryPrimitives.ReadInt32LittleEndian(references[((i * ReferenceBytes) + 1)..]);
                bool head = i == 0
                    ? Expect(NrbfRecord.ClassWithMembersAndTypes) && NewId(id) && Expect(_layout.Entry) && Int32(libraryId)
                    : Expect(NrbfRecord.ClassWithId) && NewId(id) && Int32(firstId);
                if (!head || !Name(out string? name) || !Int32(out int activo))
                {
                    return null;
                }

                firstId = i == 0 ? id : firstId;
                entries[i] = new SavedEntry(name, activo);
            }

            return Expect(NrbfRecord.MessageEnd) && _rest.IsEmpty ? new SaveGameData(inventory, entries) : null;
        }

        /// <summary>
        /// The inventory's slots: strings, references to strings met before, and runs of nulls,
        /// each run as long as it can be and in the shortest record for its length.
        /// </summary>
        private bool Slots(string?[] slots)
        {
            int filled = 0;
            bool afterNulls = false;
            while (filled < slots.Length)
            {
                if (_rest.IsEmpty)
                {
                    return false;
                }

                int nulls;
                switch (_rest[0])
                {
                    case NrbfRecord.BinaryObjectString or NrbfRecord.MemberReference:
                        if (!Name(out slots[filled]))
                        {
                            return false;
                        }

                        filled++;
                        afterNulls = false;
                        continue;
                    case NrbfRecord.ObjectNull:
                        _rest = _rest[1..];
                        nulls = 1;
                        break;
                    case NrbfRecord.ObjectNullMultiple256 when _rest.Length >= 2 && _rest[1] >= 2:
                        nulls = _rest[1];
                        _rest = _rest[2..];
                        break;
                    case NrbfRecord.ObjectNullMultiple when _rest.Length >= 5:
                        nulls = BinaryPrimitives.ReadInt32LittleEndian(_rest[1..]);
                        _rest = _rest[5..];
                        if (nulls < 256)
                        {
                            return false;
                        }

                        break;
                    default:
                        return false;
                }

                if (afterNulls || nulls > slots.Length - filled)
                {
                    return false;
                }

                filled += nulls;
                afterNulls = true;
            }

            return true;
        }

        /// <summary>A run of <paramref name="count"/> nulls in its one shortest record; none for zero.</summary>
        private bool Nulls(int count) => count switch
        {
            0 => true,
            1 => Expect(NrbfRecord.ObjectNull),
            < 256 => Expect(NrbfRecord.ObjectNullMultiple256) && Expect((byte)count),
            _ => Expect(NrbfRecord.ObjectNullMultiple) && Int32(count),
        };

        /// <summary>A string that is not null: a new string record, or a reference to one met before.</summary>
        private bool Name([NotNullWhen(true)] out string? value)
        {
            value = null;
            if (Expect(NrbfRecord.MemberReference))
            {
                return Int32(out int id) && _ids.TryGetValue(id, out value) && value is not null;
            }

            if (!Expect(NrbfRecord.BinaryObjectString) || !Int32(out int newId) || newId <= 0 || !Length(out int length)
                || (uint)length > (uint)_rest.Length)
            {
                return false;
            }

            // The general decoder fails on bytes that are not UTF-8 (and carries an unfinished
            // sequence into the next string), so only well-formed text is taken here.
            ReadOnlySpan<byte> text = _rest[..length];
            if (!Utf8.IsValid(text))
            {
                return false;
            }

            value = Encoding.UTF8.GetString(text);
            _rest = _rest[length..];
            return _ids.TryAdd(newId, value);
        }

        /// <summary>A string's length: seven bits a byte, at most five bytes, not above int.MaxValue.</summary>
        private bool Length(out int length)
        {
            uint result = 0;
            for (int i = 0; i < 5 && i < _rest.Length; i++)
            {
                byte part = _rest[i];
                if (i == 4 && part > 0x07)
                {
                    break;
                }

                result |= (uint)(part & 0x7F) << (7 * i);
                if (part < 0x80)
                {
                    _rest = _rest[(i + 1)..];
                    length = (int)result;
                    return true;
                }
            }

            length = 0;
            return false;
        }

        /// <summary>A MemberReference record and the id it refers to.</summary>
        private bool Reference(out int id)
        {
            id = 0;
            return Expect(NrbfRecord.MemberReference) && Int32(out id);
        }

        /// <summary>A record's own id: <paramref name="expected"/>, positive, and not met before.</summary>
        private bool NewId(int expected) => NewId(out int id) && id == expected;

        /// <summary>A record's own id: positive, and not met before.</summary>
        private bool NewId(out int id) => Int32(out id) && id > 0 && _ids.TryAdd(id, null);

        private bool Int32(int expected) => Int32(out int value) && value == expected;

        private bool Int32(out int value)
        {
            if (_rest.Length < 4)
            {
                value = 0;
                return false;
            }

            value = BinaryPrimitives.ReadInt32LittleEndian(_rest);
            _rest = _rest[4..];
            return true;
        }

        private bool Expect(byte value)
        {
            if (_rest.IsEmpty || _rest[0] != value)
            {
                return false;
            }

            _rest = _rest[1..];
            return true;
        }

        private bool Expect(ReadOnlySpan<byte> bytes)
        {
            if (!_rest.StartsWith(bytes))
            {
                return false;
            }

            _rest = _rest[bytes.Length..];
            return true;
        }
    }
}
