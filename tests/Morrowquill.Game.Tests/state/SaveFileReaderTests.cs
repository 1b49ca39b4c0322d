using System.Text;
using Morrowquill.Game.State;

namespace Morrowquill.Game.Tests.State;

/// <summary>
/// The reader on the files the game writes, on other layouts the format allows, on files it must
/// reject, on thousands of damaged copies and on streams of every kind: the same outcome whether the
/// stream can seek or serves a few bytes at a time.
/// </summary>
public class SaveFileReaderTests
{
    private const string Null = "null";
    private const int Cases = 6000;
    private const int Seed = 20250612;

    // --- files the game writes ---------------------------------------------------------------

    /// <summary>Files as the game writes them, with the capacities its list reaches, and variants a peer writes.</summary>
    public static TheoryData<string, byte[], SaveFileOwner> RealFiles()
    {
        var newGame = NewGame();
        var midGame = MidGame();
        var roomy = new SaveGameData(Slots(Null), [new("a", 1)]);
        return new()
        {
            { "new game", Write(newGame.ToRecord(), newGame.objSettings.Capacity), SaveFileOwner.SaveLoadController },
            { "mid game", Write(midGame.ToRecord(), midGame.objSettings.Capacity), SaveFileOwner.SaveLoadController },
            { "mid game, the library by its full name", FullLibraryName(Write(midGame.ToRecord(), midGame.objSettings.Capacity)), SaveFileOwner.SaveLoadController },
            { "mid game, the older controller's classes", Write(midGame.ToRecord(), 300, 1000, SaveFileOwner.GameControl), SaveFileOwner.GameControl },
            { "fresh record", Write(SaveGameData.CreateEmpty()), SaveFileOwner.SaveLoadController },
            { "one entry, 255 spare slots", Write(roomy, 256), SaveFileOwner.SaveLoadController },
            { "one entry, 299 spare slots", Write(roomy, 300), SaveFileOwner.SaveLoadController },
            { "a full list", Write(new SaveGameData(Slots(null), [new("a", -1), new("", int.MaxValue), new("ñandú", int.MinValue), new("a", 0)]), 4), SaveFileOwner.SaveLoadController },
        };
    }

    [Theory]
    [MemberData(nameof(RealFiles))]
    public void The_files_the_game_writes_read_back_from_either_kind_of_stream(string _, byte[] file, SaveFileOwner owner)
    {
        string outcome = ReadBothWays.Compare(file, owner, piece: 97);

        Assert.False(ReadBothWays.Failed(outcome), outcome);
    }

    // --- damaged files -----------------------------------------------------------------------

    [Fact(Timeout = 120_000)]
    public async Task Damaged_files_read_or_fail_the_same_from_either_kind_of_stream()
    {
        await Task.Run(() =>
        {
            var originals = RealFiles().Select(row => ((byte[])row[1], (SaveFileOwner)row[2])).ToArray();
            var random = new Random(Seed);
            int readable = 0;

            for (int n = 0; n < Cases; n++)
            {
                var (original, owner) = originals[n % originals.Length];
                byte[] file = random.Next(2) == 0 ? ReadBothWays.EditText(original, random) : ReadBothWays.Mutate(original, random);

                string outcome = ReadBothWays.Compare(file, owner, piece: 1 + (n % 700));

                readable += ReadBothWays.Failed(outcome) ? 0 : 1;
            }

            // The damage must leave a good share readable, or the cases say little.
            Assert.InRange(readable, Cases / 5, Cases * 4 / 5);
        });
    }

    [Theory]
    [MemberData(nameof(RealFiles))]
    public void Every_truncation_fails(string _, byte[] file, SaveFileOwner owner)
    {
        // Every cut of the small files; a spread of cuts of the large ones.
        int step = Math.Max(1, file.Length / 500);
        for (int length = 0; length < file.Length; length += step)
        {
            Assert.True(ReadBothWays.Failed(ReadBothWays.Compare(file[..length], owner)));
        }
    }

    // --- other layouts -----------------------------------------------------------------------

    /// <summary>Layouts other than the writer's that a .NET-compatible serialiser may write.</summary>
    public static TheoryData<string, byte[]> OtherLayouts()
    {
        byte[] fresh = Write(SaveGameData.CreateEmpty());
        byte[] three = Write(WithEntries(3));
        byte[] threeSpare = Write(WithEntries(3), capacity: 6);

        // Entries 2 and 3 (ids 8 and 9, ClassWithId records; the third ends at MessageEnd) swapped.
        int second = IndexOf(three, [0x01, 8, 0, 0, 0, 7, 0, 0, 0]);
        int third = IndexOf(three, [0x01, 9, 0, 0, 0, 7, 0, 0, 0]);
        byte[] swapped = [.. three[..second], .. three[third..^1], .. three[second..third], 0x0B];

        // The inventory's record moved into the root's member list, in place of its reference.
        int arrayStart = IndexOf(three, [0x11, 3, 0, 0, 0]);
        int arrayEnd = IndexOf(three, [0x04, 4, 0, 0, 0]);
        int reference = IndexOf(three, [0x09, 3, 0, 0, 0]);
        byte[] inline = [.. three[..reference], .. three[arrayStart..arrayEnd], .. three[(reference + 5)..arrayStart], .. three[arrayEnd..]];

        // Two entries: ids 7 and 8, their names "k0" and "k1" string records 9 and 10.
        byte[] two = Write(WithEntries(2));
        byte[] k0 = [0x06, 9, 0, 0, 0, 2, (byte)'k', (byte)'0'];
        byte[] k1 = [0x06, 10, 0, 0, 0, 2, (byte)'k', (byte)'1'];

        return new()
        {
            { "a name referring to a string stored after it", Replace(two, k0, [0x09, 10, 0, 0, 0]) },
            { "a header id other than -1", Replace(three, [0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0], [7, 0, 0, 0, 1, 0, 0, 0]) },
            { "missing slots as two runs of nulls", Replace(fresh, [0x0D, 10], [0x0D, 9, 0x0A]) },
            { "a run of two nulls as two single nulls", Replace(threeSpare, [0x0D, 3], [0x0D, 2, 0x0A]) },
            { "entries stored in another order than listed", swapped },
            { "the inventory inline", inline },
        };
    }

    [Theory]
    [MemberData(nameof(OtherLayouts))]
    public void Other_layouts_read(string _, byte[] file)
    {
        string outcome = ReadBothWays.Compare(file, SaveFileOwner.SaveLoadController);

        Assert.False(ReadBothWays.Failed(outcome), outcome);
    }

    /// <summary>Files that differ from the writer's layout in one detail the reader must refuse.</summary>
    public static TheoryData<string, byte[]> RejectedFiles()
    {
        byte[] fresh = Write(SaveGameData.CreateEmpty());
        byte[] two = Write(WithEntries(2));
        byte[] k0 = [0x06, 9, 0, 0, 0, 2, (byte)'k', (byte)'0'];
        byte[] k1 = [0x06, 10, 0, 0, 0, 2, (byte)'k', (byte)'1'];
        return new()
        {
            { "eleven nulls in ten slots", Replace(fresh, [0x0D, 10], [0x0D, 11]) },
            { "a slot referring to the list", Replace(two, [0x09, 5, 0, 0, 0], [0x09, 4, 0, 0, 0]) },
            { "a name referring to the root", Replace(two, k0, [0x09, 1, 0, 0, 0]) },
            { "a name referring to nothing", Replace(two, k0, [0x09, 99, 0, 0, 0]) },
            { "two records with one id", Replace(two, k1, [0x06, 9, 0, 0, 0, 2, (byte)'k', (byte)'1']) },
            { "a name that is not UTF-8", Replace(two, k0, [.. k0[..7], 0xFF]) },
            { "an unfinished character at the end of the last name", Replace(two, k1, [.. k1[..7], 0xC3]) },
            { "a character split across two names", Replace(Replace(two, k0, [.. k0[..7], 0xC3]), k1, [.. k1[..6], 0xB1, (byte)'1']) },
        };
    }

    [Theory]
    [MemberData(nameof(RejectedFiles))]
    public void Files_with_a_wrong_detail_are_refused(string _, byte[] file)
    {
        string outcome = ReadBothWays.Compare(file, SaveFileOwner.SaveLoadController);

        Assert.True(ReadBothWays.Failed(outcome), outcome);
    }

    // --- streams -----------------------------------------------------------------------------

    [Fact]
    public void A_large_file_from_a_stream_that_cannot_seek_and_serves_little_at_a_time_is_read_whole()
    {
        // Three thousand entries: well past the first buffer of a stream of unknown length.
        var data = WithEntries(3000);
        byte[] file = Write(data);
        Assert.InRange(file.Length, 40_000, 100_000);

        var back = SaveFileCodec.Read(new ReadBothWays.OneWayStream(file, 333));

        Assert.Equal(data.Entries, back.Entries);
    }

    [Fact]
    public void A_record_is_read_from_where_the_stream_stands_to_its_end()
    {
        byte[] file = Write(MidGame().ToRecord());
        var stream = new MemoryStream([.. "junk"u8, .. file]) { Position = 4 };

        var back = SaveFileCodec.Read(stream);

        Assert.Equal(ReadBothWays.Describe(SaveFileCodec.Read(new MemoryStream(file))), ReadBothWays.Describe(back));
        Assert.Equal(stream.Length, stream.Position);
    }

    // --- helpers -----------------------------------------------------------------------------

    private static SaveLoadController.PlayerData NewGame()
    {
        var data = new SaveLoadController.PlayerData();
        Array.Fill(data.inventory, Null);
        foreach (var entry in NewGameTable.Entries)
            data.objSettings.Add(new SaveLoadController.ObjSetting(entry.Key, entry.Value));
        return data;
    }

    /// <summary>A game under way: items picked up and dropped, values changed, one item also a key.</summary>
    private static SaveLoadController.PlayerData MidGame()
    {
        var data = NewGame();
        string knife = "C1_T01_M1_Navaja";
        data.inventory = [knife, Null, null, "C2_T03_M1_Cuchillo", Null, null, null, "ñandú", Null, "Llave"];
        for (int i = 0; i < data.objSettings.Count; i += 7)
            data.objSettings[i].activo = 1 - data.objSettings[i].activo;
        data.objSettings.Add(new SaveLoadController.ObjSetting(knife, 1));
        data.objSettings.Add(new SaveLoadController.ObjSetting("Escena_Actual", 3));
        return data;
    }

    private static SaveGameData WithEntries(int entries) =>
        new(Slots(Null), [.. Enumerable.Range(0, entries).Select(i => new SavedEntry("k" + i, i % 3))]);

    private static string?[] Slots(string? slot) => [.. Enumerable.Repeat(slot, SaveFileCodec.InventoryLength)];

    private static byte[] Write(SaveGameData data, int? capacity = null, int? version = null,
        SaveFileOwner owner = SaveFileOwner.SaveLoadController)
    {
        var stream = new MemoryStream();
        SaveFileCodec.Write(stream, data, capacity, version, owner);
        return stream.ToArray();
    }

    /// <summary>The library record naming the full assembly name, as the .NET BinaryFormatter writes it.</summary>
    private static byte[] FullLibraryName(byte[] file) =>
        Replace(file, [0x0C, 2, 0, 0, 0, .. Lps(SaveFileCodec.LibraryName)], [0x0C, 2, 0, 0, 0, .. Lps(SaveFileCodec.LibraryFullName)]);

    private static byte[] Lps(string text) => [(byte)Encoding.UTF8.GetByteCount(text), .. Encoding.UTF8.GetBytes(text)];

    /// <summary>Replaces the first occurrence of <paramref name="find"/>.</summary>
    private static byte[] Replace(byte[] file, byte[] find, byte[] replacement)
    {
        int at = IndexOf(file, find);
        Assert.True(at >= 0, "the pattern to replace is not in the file");
        return [.. file[..at], .. replacement, .. file[(at + find.Length)..]];
    }

    private static int IndexOf(byte[] file, byte[] part) => file.AsSpan().IndexOf(part);
}
