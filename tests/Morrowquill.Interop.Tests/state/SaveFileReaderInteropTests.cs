// The .NET BinaryFormatter is the reference peer of these tests and nothing else: it is obsolete
// and unsafe for untrusted input, which is why the game itself reads with System.Formats.Nrbf.
#pragma warning disable SYSLIB0011

using System.Runtime.Serialization.Formatters.Binary;
using Morrowquill.Game.State;
using Morrowquill.Game.Tests.State;

namespace Morrowquill.Interop.Tests.State;

/// <summary>
/// The codec's reader on the files the .NET BinaryFormatter writes, whole and damaged: the same
/// outcome from a stream that can seek and from one that serves a few bytes at a time.
/// </summary>
public class SaveFileReaderInteropTests
{
    private const int DamagedCopies = 400;

    [Theory]
    [MemberData(nameof(SaveFileInteropTests.Graphs), MemberType = typeof(SaveFileInteropTests))]
    public void The_formatter_s_files_and_damaged_copies_read_the_same_from_either_kind_of_stream(string name, SaveFileInteropTests.Case c)
    {
        byte[] file = Serialize(c.Graph);

        string whole = ReadBothWays.Compare(file, c.Owner);
        Assert.False(ReadBothWays.Failed(whole), whole);

        var random = new Random(name.Length);
        for (int n = 0; n < DamagedCopies; n++)
        {
            byte[] damaged = random.Next(2) == 0 ? ReadBothWays.EditText(file, random) : ReadBothWays.Mutate(file, random);
            ReadBothWays.Compare(damaged, c.Owner, piece: 1 + (n % 700));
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
    public void Graphs_outside_the_game_s_layout_read_or_are_refused_as_they_should(string _, Func<object> graph, bool readable)
    {
        string outcome = ReadBothWays.Compare(Serialize(graph()), SaveFileOwner.SaveLoadController);

        Assert.Equal(readable, !ReadBothWays.Failed(outcome));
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
