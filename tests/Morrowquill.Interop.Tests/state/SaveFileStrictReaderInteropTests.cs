// The .NET BinaryFormatter is the reference peer of these tests and nothing else: it is obsolete
// and unsafe for untrusted input, which is why the game itself reads with System.Formats.Nrbf.
#pragma warning disable SYSLIB0011

using System.Runtime.Serialization.Formatters.Binary;
using Morrowquill.Game.State;
using Morrowquill.Game.Tests.State;

namespace Morrowquill.Interop.Tests.State;

/// <summary>
/// The codec's strict reader on the files the .NET BinaryFormatter writes, whole and damaged:
/// it takes them in the layout it knows and agrees with the general decoder on every one.
/// </summary>
public class SaveFileStrictReaderInteropTests
{
    private const int DamagedCopies = 400;

    [Theory]
    [MemberData(nameof(SaveFileInteropTests.Graphs), MemberType = typeof(SaveFileInteropTests))]
    public void The_formatter_s_files_and_damaged_copies_read_the_same_with_the_strict_reader_and_without(string name, SaveFileInteropTests.Case c)
    {
        byte[] file = Serialize(c.Graph);

        var (whole, taken) = ReadBothWays.Compare(file, c.Owner);
        Assert.False(ReadBothWays.Failed(whole), whole);
        Assert.True(taken);

        var random = new Random(name.Length);
        for (int n = 0; n < DamagedCopies; n++)
        {
            byte[] damaged = random.Next(2) == 0 ? ReadBothWays.EditText(file, random) : ReadBothWays.Mutate(file, random);
            ReadBothWays.Compare(damaged, c.Owner, oneWay: n % 3 == 0);
        }
    }

    public static TheoryData<string, Func<object>, bool> OtherGraphs() => new()
    {
        { "an entry object listed twice", () => Listed(e => e.Add(e[0])), true },
        { "a null entry", () => Listed(e => e.Add(null!)), false },
        { "an entry without a name", () => Listed(e => e.Add(new SaveLoadController.ObjSetting(null!, 1))), false },
        { "no inventory", () => new SaveLoadController.PlayerData { inventory = null! }, false },
        { "no list", () => new SaveLoadController.PlayerData { objSettings = null! }, false },
        { "a list of strings", () => new List<string> { "a" }, false },
    };

    [Theory]
    [MemberData(nameof(OtherGraphs))]
    public void Graphs_outside_the_game_s_layout_are_left_to_the_decoder(string _, Func<object> graph, bool readable)
    {
        var (general, taken) = ReadBothWays.Compare(Serialize(graph()), SaveFileOwner.SaveLoadController);

        Assert.False(taken);
        Assert.Equal(readable, !ReadBothWays.Failed(general));
    }

    private static SaveLoadController.PlayerData Listed(Action<List<SaveLoadController.ObjSetting>> change)
    {
        var data = new SaveLoadController.PlayerData();
        Array.Fill(data.inventory, "null");
        data.objSettings.Add(new SaveLoadController.ObjSetting("mPerro", 1));
        data.objSettings.Add(new SaveLoadController.ObjSetting("fin", 0));
        change(data.objSettings);
        return data;
    }

    private static byte[] Serialize(object graph)
    {
        var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, graph);
        return stream.ToArray();
    }
}
