/*
 * Pins down SaveFileCodec from three sides: what it writes, what it reads back, and how it refuses
 * bad input. Bytes turns a record built by NewGame or WithEntries into a file in memory. Tests
 * then read that file with the codec, decode it with the platform's NrbfDecoder as an independent
 * judge, or search it for exact byte runs. Bad files are made from good ones by Patch, which swaps
 * bytes of equal length, so each case differs from a valid file only where intended. Object ids in
 * the byte patterns follow the writer's numbering, so a change in the order of records breaks
 * those patterns.
 */
using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Text;
using Morrowquill.Game.State;

namespace Morrowquill.Game.Tests.State;

public class SaveFileCodecTests
{
    /// <summary>
    /// The text that marks an empty slot. It is an ordinary string in the file, unlike a null
    /// reference, which is a missing slot, and the tests keep the two apart.
    /// </summary>
    private const string Null = "null";

    // --- round trips -------------------------------------------------------------------------

    public static TheoryData<string, SaveGameData, int?> Graphs() => new()
    {
        { "new game: ten shared \"null\", 206 entries with duplicates", NewGame(206), null },
        { "fresh record: ten missing slots, no entries", SaveGameData.CreateEmpty(), null },
        { "no entries, zero capacity", WithEntries(0), null },
        { "no entries, spare capacity", WithEntries(0), 16 },
        { "mixed inventory", new SaveGameData(["Llave", Null, null, "Hueso", Null, null, null, "Llave", "ñandú", Null], [new("a", 0)]), null },
        { "one entry, 255 trailing nulls", WithEntries(1), 256 },
        { "one entry, 256 trailing nulls", WithEntries(1), 257 },
        { "one entry, 299 trailing nulls", WithEntries(1), 300 },
        { "full list", WithEntries(8), 8 },
    };

    [Theory]
    [MemberData(nameof(Graphs))]
    public void Round_trips_through_a_stream(string _, SaveGameData data, int? capacity)
    {
        // The owner decides the class names in the file, so it must be the same for writing and
        // reading; a mismatch is one of the bad files below.
        foreach (var owner in new[] { SaveFileOwner.SaveLoadController, SaveFileOwner.GameControl })
        {
            var back = SaveFileCodec.Read(new MemoryStream(Bytes(data, capacity, owner: owner)), owner);

            Assert.Equal(data.Inventory, back.Inventory);
            Assert.Equal(data.Entries, back.Entries);
        }
    }

    [Fact]
    public void Reading_keeps_shared_strings_shared_so_a_rewrite_gives_the_same_bytes()
    {
        byte[] file = Bytes(NewGame(206));

        var back = SaveFileCodec.Read(new MemoryStream(file));

        // Assert.Same compares instances, not text. Entries 0 and 3 both come from the "mPerro"
        // literal, and if the reader made two strings of it, the rewrite would hold an extra
        // string record and differ.
        Assert.All(back.Inventory, slot => Assert.Same(back.Inventory[0], slot));
        Assert.Same(back.Entries[0].Name, back.Entries[3].Name);
        Assert.Equal(file, Bytes(back));
    }

    // --- layout ------------------------------------------------------------------------------

    [Fact]
    public void A_string_instance_is_written_once_and_referred_to_afterwards()
    {
        string shared = "mPerro";
        // Building from a span allocates a new string, so the text is equal but the reference is
        // not.
        string equalButDistinct = new string("mPerro".AsSpan());
        var data = new SaveGameData(
            [Null, Null, Null, Null, Null, Null, Null, Null, Null, shared],
            [new(shared, 1), new(equalButDistinct, 0), new(shared, 1)]);

        // The shared instance is used three times, in slot 9 and in entries 0 and 2, and gives one
        // record; the copy in entry 1 gives the second.
        var strings = StringRecords(Bytes(data));

        Assert.Equal(1, strings.Count(s => s == Null));
        // Sharing goes by instance, as a .NET serialiser decides it: the equal copy is its own record.
        Assert.Equal(2, strings.Count(s => s == "mPerro"));
    }

    /// <summary>
    /// One null takes a bare tag, 2 to 255 take a tag and a one-byte count, and longer runs take a
    /// tag and a four-byte little-endian count. 299 is 0x12B, hence 2B 01 00 00.
    /// </summary>
    [Theory]
    [InlineData(1, new byte[] { 0x0A })] // ObjectNull
    [InlineData(2, new byte[] { 0x0D, 2 })] // ObjectNullMultiple256
    [InlineData(255, new byte[] { 0x0D, 255 })]
    [InlineData(256, new byte[] { 0x0E, 0, 1, 0, 0 })] // ObjectNullMultiple
    [InlineData(299, new byte[] { 0x0E, 0x2B, 1, 0, 0 })]
    public void A_run_of_nulls_in_items_takes_the_shortest_record(int nulls, byte[] expected)
    {
        // Ids: 5 "null", 6 _items, 7 the single entry.
        byte[] file = Bytes(WithEntries(1), capacity: 1 + nulls);

        // Matching the neighbours as well proves the run is whole: a reference to entry 7, the
        // nulls, then at once the class record that defines 7. With two nulls that is 09 07 00 00
        // 00 0D 02 05 07 00 00 00.
        byte[] entryRefThenNullsThenEntry = [0x09, 7, 0, 0, 0, .. expected, 0x05, 7, 0, 0, 0];
        Assert.Equal(1, Occurrences(file, entryRefThenNullsThenEntry));
    }

    [Fact]
    public void Missing_inventory_slots_are_one_null_run()
    {
        byte[] file = Bytes(SaveGameData.CreateEmpty());

        // ArraySingleString id 3, length 10, then ObjectNullMultiple256 of 10.
        Assert.Equal(1, Occurrences(file, [0x11, 3, 0, 0, 0, 10, 0, 0, 0, 0x0D, 10]));
    }

    /// <summary>
    /// A list that grows by adding starts at capacity 4 and doubles when full, so 5 entries need 8,
    /// and 206 pass through 128 to 256. Each Add also raises the version by one, which makes it
    /// equal to the count.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(4, 4)]
    [InlineData(5, 8)]
    [InlineData(206, 256)]
    public void The_default_capacity_and_version_are_those_of_a_list_filled_by_adding(int entries, int capacity)
    {
        // Decoding with the platform's reader keeps a mistake shared by the codec's own writer and
        // reader from passing unnoticed.
        var list = NrbfDecoder.DecodeClassRecord(new MemoryStream(Bytes(WithEntries(entries))))
            .GetClassRecord("objSettings")!;

        Assert.Equal(capacity, list.GetArrayRecord("_items")!.Lengths[0]);
        Assert.Equal(entries, list.GetInt32("_size"));
        Assert.Equal(entries, list.GetInt32("_version"));
    }

    [Fact]
    public void A_caller_sets_capacity_and_version()
    {
        var list = NrbfDecoder.DecodeClassRecord(new MemoryStream(Bytes(WithEntries(3), capacity: 50, version: 7)))
            .GetClassRecord("objSettings")!;

        Assert.Equal(50, list.GetArrayRecord("_items")!.Lengths[0]);
        Assert.Equal(7, list.GetInt32("_version"));
    }

    // --- writer arguments --------------------------------------------------------------------

    public static TheoryData<string, SaveGameData, int?> BadArguments() => new()
    {
        { "nine slots", new SaveGameData(new string?[9], []), null },
        { "eleven slots", new SaveGameData(new string?[11], []), null },
        { "an entry without a name", new SaveGameData(new string?[10], [new("a", 1), new(null!, 1)]), null },
        { "capacity below the count", WithEntries(5), 4 },
        { "capacity above the bound", WithEntries(0), SaveFileCodec.MaxListCapacity + 1 },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void The_writer_refuses_a_record_the_reader_would_reject_and_writes_nothing(string _, SaveGameData data, int? capacity)
    {
        var stream = new MemoryStream();

        // ThrowsAny also accepts subclasses such as ArgumentOutOfRangeException. The empty stream
        // afterwards shows that the arguments are checked before the first byte goes out, so a
        // refused save leaves no partial output.
        Assert.ThrowsAny<ArgumentException>(() => SaveFileCodec.Write(stream, data, capacity));
        Assert.Equal(0, stream.Length);
    }

    // --- reading other layouts ---------------------------------------------------------------

    [Fact]
    public void An_inventory_written_inline_instead_of_by_reference_is_read()
    {
        byte[] file = Bytes(NewGame(3));
        // Move the ArraySingleString record into the root's member list, where its reference was.
        int arrayStart = IndexOf(file, [0x11, 3, 0, 0, 0]);
        // The list's record, id 4, follows the array directly, so its start marks the array's end.
        int arrayEnd = IndexOf(file, [0x04, 4, 0, 0, 0]);
        int reference = IndexOf(file, [0x09, 3, 0, 0, 0]);
        // The pieces are the bytes before the reference, the array, the bytes between the
        // reference and the array's old place, and the rest. The reference is a tag and a
        // four-byte id, so 5 bytes are skipped and the result is 5 bytes shorter.
        byte[] inline = [.. file[..reference], .. file[arrayStart..arrayEnd], .. file[(reference + 5)..arrayStart], .. file[arrayEnd..]];

        var back = SaveFileCodec.Read(new MemoryStream(inline));

        Assert.All(back.Inventory, slot => Assert.Equal(Null, slot));
        Assert.Equal(NewGame(3).Entries, back.Entries);
    }

    // --- reading bad files -------------------------------------------------------------------

    public static TheoryData<string, byte[], string> BadFiles()
    {
        // Three entries give size 3, version 3 and a default capacity of 4, so a patched size of 5
        // exceeds the capacity.
        byte[] three = Bytes(WithEntries(3));
        // Slots 2 and 3 are null, so raising the size to 2 makes the second entry a missing one.
        byte[] oneInThree = Bytes(WithEntries(1), capacity: 3);
        // All ten slots are a single null run, so a case can change the slot count by patching the
        // array length and the run length together.
        byte[] fresh = Bytes(SaveGameData.CreateEmpty());
        // Capacity 300 leaves 299 nulls, whose count takes four bytes. Both numbers can therefore
        // grow to 100,000,000 in place and still agree, leaving the capacity itself as the thing
        // to reject.
        byte[] roomy = Bytes(WithEntries(1), capacity: 300);
        // The text in each row is a fragment the exception's message must contain, so a file
        // refused for another reason fails the test.
        return new()
        {
            { "empty", [], "not a readable save record" },
            { "text", Encoding.UTF8.GetBytes("scene: C1_05\nobjects: []\n"), "not a readable save record" },
            { "another root class", Patch(three, "SaveLoadController+PlayerData", "SaveLoadController+PlayerDatb"), "SaveLoadController+PlayerDatb" },
            { "the older controller's file", Bytes(WithEntries(1), owner: SaveFileOwner.GameControl), "GameControl+PlayerData" },
            { "another library", Patch(three, Lps("Assembly-CSharp"), Lps("Assembly-CSharq")), "of the library \"Assembly-CSharq\"" },
            { "a member missing", Patch(three, "inventory", "inventorx"), "lacks the member \"inventory\"" },
            { "an entry member missing", Patch(three, "activo", "activa"), "lacks the member \"activo\"" },
            { "nine inventory slots", Patch(fresh, [0x11, 3, 0, 0, 0, 10, 0, 0, 0, 0x0D, 10], [0x11, 3, 0, 0, 0, 9, 0, 0, 0, 0x0D, 9]), "9 slots" },
            { "eleven inventory slots", Patch(fresh, [0x11, 3, 0, 0, 0, 10, 0, 0, 0, 0x0D, 10], [0x11, 3, 0, 0, 0, 11, 0, 0, 0, 0x0D, 11]), "11 slots" },
            { "size above capacity", Patch(three, ListValues(6, 3, 3), ListValues(6, 5, 3)), "claims 5 entries in a capacity of 4" },
            { "negative size", Patch(three, ListValues(6, 3, 3), ListValues(6, -1, 3)), "claims -1 entries" },
            { "a null entry within the size", Patch(oneInThree, ListValues(6, 1, 1), ListValues(6, 2, 1)), "entry 2 of 2 is missing" },
            { "absurd capacity", Patch(Patch(roomy, Int32(300), Int32(100_000_000)), [0x0E, .. Int32(299)], [0x0E, .. Int32(100_000_000 - 1)]), "capacity of 100000000" },
            { "data after the end", [.. three, 0], "data after the end" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_fails_with_one_exception_that_says_why(string _, byte[] file, string reason)
    {
        var e = Assert.Throws<SaveFileException>(() => SaveFileCodec.Read(new MemoryStream(file)));

        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_truncation_fails_with_a_save_file_exception()
    {
        // Five entries in a capacity of 300 leave 295 nulls, so the cuts also fall inside a null
        // run with a four-byte count.
        byte[] file = Bytes(NewGame(5), capacity: 300);

        // The loop stops one byte short of the full length, because the whole file is valid.
        for (int length = 0; length < file.Length; length++)
        {
            var stream = new MemoryStream(file, 0, length);
            Assert.Throws<SaveFileException>(() => SaveFileCodec.Read(stream));
        }
    }

    [Fact]
    public void A_garbled_byte_anywhere_is_read_or_fails_with_a_save_file_exception()
    {
        byte[] file = Bytes(NewGame(5), capacity: 300);

        // The masks flip all bits, the top bit and the lowest bit of a byte.
        foreach (byte noise in new byte[] { 0xFF, 0x80, 0x01 })
        {
            for (int at = 0; at < file.Length; at++)
            {
                byte[] garbled = (byte[])file.Clone();
                garbled[at] ^= noise;
                var failure = Record.Exception(() => SaveFileCodec.Read(new MemoryStream(garbled)));
                // Success is allowed because some changes leave a valid file: flipping the lowest
                // bit of the "m" in "mPerro" merely gives "lPerro". Any other exception type is a
                // failure, reported with its offset and mask.
                Assert.True(failure is null or SaveFileException, $"byte {at} ^ {noise:X2}: {failure}");
            }
        }
    }

    [Fact]
    public void A_file_above_the_size_bound_is_refused_without_reading_it_all()
    {
        var stream = new EndlessStream();

        var e = Assert.Throws<SaveFileException>(() => SaveFileCodec.Read(stream));

        Assert.Contains("larger than", e.Message, StringComparison.Ordinal);
        // One byte past the bound is allowed, as a reader needs it to tell a file of exactly the
        // maximum size from a larger one.
        Assert.True(stream.Served <= SaveFileCodec.MaxFileBytes + 1);
    }

    // --- helpers -----------------------------------------------------------------------------

    private static SaveGameData NewGame(int entries)
    {
        // A table of literals: the same key twice is the same instance, as interned literals are.
        string[] keys = ["mPerro", "Llave_C1", "fin", "mPerro", "puerta"];
        var list = new List<SavedEntry>();
        for (int i = 0; i < entries; i++)
        {
            // Past the five literals the names are fresh strings such as "k5". Values alternate 0
            // and 1, so the two "mPerro" entries, at 0 and 3, carry different values and a reader
            // that merged or swapped them would be caught.
            list.Add(new SavedEntry(i < keys.Length ? keys[i] : "k" + i, i % 2));
        }

        return new SaveGameData([Null, Null, Null, Null, Null, Null, Null, Null, Null, Null], list);
    }

    /// <summary>
    /// Names are distinct and every value is 1, so no entry refers back to an earlier string, which
    /// keeps the ids and byte runs that the layout and patch tests search for predictable.
    /// </summary>
    private static SaveGameData WithEntries(int entries) =>
        new([Null, Null, Null, Null, Null, Null, Null, Null, Null, Null],
            [.. Enumerable.Range(0, entries).Select(i => new SavedEntry("k" + i, 1))]);

    /// <summary>
    /// A null capacity or version is passed on as it is, which leaves the choice to the writer.
    /// </summary>
    private static byte[] Bytes(SaveGameData data, int? capacity = null, int? version = null,
        SaveFileOwner owner = SaveFileOwner.SaveLoadController)
    {
        var stream = new MemoryStream();
        SaveFileCodec.Write(stream, data, capacity, version, owner);
        return stream.ToArray();
    }

    private static List<string> StringRecords(byte[] file)
    {
        // The decoder hands out its records by id. A repeated string is only a reference to an
        // earlier id, so it adds nothing here and counting the values counts the records written.
        NrbfDecoder.Decode(new MemoryStream(file), out var records);
        return [.. records.Values.OfType<PrimitiveTypeRecord<string>>().Select(r => r.Value)];
    }

    // The list's member values: a reference to _items, _size and _version.
    private static byte[] ListValues(int itemsId, int size, int version) => [0x09, .. Int32(itemsId), .. Int32(size), .. Int32(version)];

    private static byte[] Int32(int value)
    {
        byte[] bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return bytes;
    }

    /// <summary>
    /// The format puts a string's byte length before its text in groups of seven bits, so a single
    /// byte is correct only up to 127 bytes. "Assembly-CSharp" gets the prefix 15.
    /// </summary>
    private static byte[] Lps(string text) => [(byte)Encoding.UTF8.GetByteCount(text), .. Encoding.UTF8.GetBytes(text)];

    private static byte[] Patch(byte[] file, string find, string replacement) =>
        Patch(file, Encoding.UTF8.GetBytes(find), Encoding.UTF8.GetBytes(replacement));

    /// <summary>Replaces the one occurrence of <paramref name="find"/> by bytes of the same length.</summary>
    private static byte[] Patch(byte[] file, byte[] find, byte[] replacement)
    {
        // Equal length keeps every count and length prefix around the patch true. The single
        // occurrence makes a test fail here, rather than patch the wrong place or nothing, when
        // the writer's layout changes.
        Assert.Equal(find.Length, replacement.Length);
        Assert.Equal(1, Occurrences(file, find));
        byte[] patched = (byte[])file.Clone();
        replacement.CopyTo(patched, IndexOf(file, find));
        return patched;
    }

    /// <summary>
    /// Gives the first match, or -1 when there is none, so callers that slice with the result need
    /// the part to be present.
    /// </summary>
    private static int IndexOf(byte[] file, byte[] part) => file.AsSpan().IndexOf(part);

    private static int Occurrences(byte[] file, byte[] part)
    {
        int count = 0;
        // Moves one byte at a time, so overlapping matches count separately; a part longer than
        // the file gives 0.
        for (int at = 0; at + part.Length <= file.Length; at++)
        {
            if (file.AsSpan(at, part.Length).SequenceEqual(part))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>A valid header followed by a string record that never ends.</summary>
    private sealed class EndlessStream : Stream
    {
        /// <summary>
        /// The last five bytes are the string's length in seven-bit groups: four full groups and a
        /// 7 make 31 set bits, or 2,147,483,647.
        /// </summary>
        private static readonly byte[] Start = [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 0x06, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x07];

        public long Served { get; private set; }

        public override bool CanRead => true;

        /// <summary>
        /// With no seeking and a Length that throws, the reader cannot learn the size beforehand
        /// and has to count what it receives.
        /// </summary>
        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            // Fills every request completely and never returns 0 for a non-empty one, so no end of
            // file comes to stop the reader; only its own bound can. Served counts the bytes
            // handed out and also picks the next one.
            for (int i = 0; i < count; i++)
            {
                buffer[offset + i] = Served < Start.Length ? Start[Served] : (byte)'a';
                Served++;
            }

            return count;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
