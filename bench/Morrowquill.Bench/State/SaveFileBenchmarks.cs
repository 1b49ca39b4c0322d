// The .NET BinaryFormatter is here only as the yardstick: it is obsolete and unsafe for untrusted
// input, which is why the game reads its save file with System.Formats.Nrbf.
#pragma warning disable SYSLIB0011

using System.Formats.Nrbf;
using System.Runtime.Serialization.Formatters.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Morrowquill.Game.State;
using GamePlayerData = Morrowquill.Game.State.SaveLoadController.PlayerData;
using GameObjSetting = Morrowquill.Game.State.SaveLoadController.ObjSetting;
using TheirPlayerData = global::SaveLoadController.PlayerData;
using TheirObjSetting = global::SaveLoadController.ObjSetting;

namespace Morrowquill.Bench.State;

/// <summary>
/// Writing and reading the save file of a new game (ten "null" slots, the 206 entries of the
/// new-game table), our codec against the .NET BinaryFormatter on the same graph, in memory.
/// Ours includes the step between the controller's record and the codec's, as a save and a
/// load do it. The decoder the reader stands on is measured alone beside it. A save or a load
/// needs no speed beyond a millisecond; this shows how far under that it is.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SaveFileBenchmarks
{
    private readonly MemoryStream _stream = new(16 * 1024);
    private readonly BinaryFormatter _formatter = new();
    private GamePlayerData _ours = null!;
    private TheirPlayerData _theirs = null!;
    private byte[] _ourFile = [];
    private byte[] _theirFile = [];

    [GlobalSetup]
    public void Setup()
    {
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        _ours = new GamePlayerData();
        _theirs = new TheirPlayerData();
        Array.Fill(_ours.inventory, "null");
        Array.Fill(_theirs.inventory, "null");
        foreach (var entry in NewGameTable.Entries)
        {
            _ours.objSettings.Add(new GameObjSetting(entry.Key, entry.Value));
            _theirs.objSettings.Add(new TheirObjSetting(entry.Key, entry.Value));
        }
        _ourFile = OursWrite();
        _theirFile = TheirsWrite();
        if (OursRead().objSettings.Count != NewGameTable.Count || ((TheirPlayerData)TheirsRead()).objSettings.Count != NewGameTable.Count)
            throw new InvalidOperationException("the benchmark files do not hold the new-game table");
    }

    [Benchmark(Description = "ours")]
    [BenchmarkCategory("write")]
    public byte[] Write() => OursWrite();

    [Benchmark(Baseline = true, Description = "BinaryFormatter")]
    [BenchmarkCategory("write")]
    public byte[] WriteBinaryFormatter() => TheirsWrite();

    [Benchmark(Description = "ours")]
    [BenchmarkCategory("read")]
    public GamePlayerData Read() => OursRead();

    /// <summary>The decoder the reader stands on, alone: the floor under it.</summary>
    [Benchmark(Description = "NrbfDecoder.Decode only")]
    [BenchmarkCategory("read")]
    public SerializationRecord DecodeOnly() => NrbfDecoder.Decode(new MemoryStream(_ourFile, writable: false));

    [Benchmark(Baseline = true, Description = "BinaryFormatter")]
    [BenchmarkCategory("read")]
    public object ReadBinaryFormatter() => TheirsRead();

    private byte[] OursWrite()
    {
        _stream.SetLength(0);
        SaveFileCodec.Write(_stream, _ours.ToRecord(), _ours.objSettings.Capacity);
        return _stream.ToArray();
    }

    private byte[] TheirsWrite()
    {
        _stream.SetLength(0);
        _formatter.Serialize(_stream, _theirs);
        return _stream.ToArray();
    }

    private GamePlayerData OursRead() => GamePlayerData.From(SaveFileCodec.Read(new MemoryStream(_ourFile, writable: false)));

    private object TheirsRead() => _formatter.Deserialize(new MemoryStream(_theirFile, writable: false));
}
