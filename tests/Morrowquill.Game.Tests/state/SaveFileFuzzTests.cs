using Morrowquill.Game.Interaction;
using Morrowquill.Game.State;

namespace Morrowquill.Game.Tests.State;

/// <summary>
/// Damaged save files, made from files the game wrote: bytes changed, cut, added, removed,
/// repeated, and counts set to extremes. The game must read each one whole or not at all: a file
/// the codec rejects (with its own exception, never another) is reported, and neither a continue
/// nor a save changes a key, a slot or a byte of it.
/// </summary>
[Collection(StaticState.Name)]
public sealed class SaveFileFuzzTests : IDisposable
{
    private const int Cases = 4000;
    private const int Seed = 20250611;

    public SaveFileFuzzTests() => StaticState.Reset();

    public void Dispose() => StaticState.Reset();

    /// <summary>Files as the game writes them: after a new game, after a save with items, and with no entries.</summary>
    private static List<byte[]> RealSaveFiles(GameWorld g, Inventory inventory)
    {
        var files = new List<byte[]>();
        Assert.True(g.Call("SaveController SaveLoadController.InicializarJuego"));
        files.Add(File.ReadAllBytes(g.SavePath));
        inventory.AddItem("C1_T01_M1_Navaja");
        inventory.AddItem("C2_T03_M1_Cuchillo");
        inventory.DeleteItembyIndex(0);
        g.Prefs.SetInt("C1_T00_M0_Te", 1);
        Assert.True(g.Call("SaveController SaveLoadController.SaveGame"));
        files.Add(File.ReadAllBytes(g.SavePath));
        File.Delete(g.SavePath);
        Assert.True(g.Call("SaveController SaveLoadController.SaveGame"));
        files.Add(File.ReadAllBytes(g.SavePath));
        return files;
    }

    private static byte[] Mutate(byte[] original, Random random)
    {
        var bytes = original.ToList();
        var edits = random.Next(1, 4);
        for (var e = 0; e < edits && bytes.Count > 0; e++)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(6))
            {
                case 0: // change a byte
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 1: // cut the file short
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 2: // add bytes
                    bytes.InsertRange(at, Enumerable.Range(0, random.Next(1, 9)).Select(_ => (byte)random.Next(256)));
                    break;
                case 3: // remove a run
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, random.Next(1, 17)));
                    break;
                case 4: // repeat a run
                    bytes.InsertRange(at, bytes.GetRange(at, Math.Min(bytes.Count - at, random.Next(1, 33))));
                    break;
                default: // a count, length or id at an extreme
                    if (at + 4 <= bytes.Count)
                    {
                        var value = new[] { int.MaxValue, -1, 0, 1 << 24, 11, 255 }[random.Next(6)];
                        var four = BitConverter.GetBytes(value);
                        for (var i = 0; i < 4; i++)
                            bytes[at + i] = four[i];
                    }
                    break;
            }
        }
        return [.. bytes];
    }

    [Fact(Timeout = 120_000)]
    public async Task Damaged_save_files_are_read_whole_or_not_at_all_and_never_overwritten()
    {
        await Task.Run(() =>
        {
            using var g = new GameWorld();
            g.Scene("C1_00", w =>
            {
                Build.Controller(w);
                Build.Mochila(w);
            });
            g.Enter("C1_00");
            var inventory = g.World.Find("Mochila").GetComponent<Inventory>();
            var originals = RealSaveFiles(g, inventory);
            var random = new Random(Seed);
            var rejected = 0;

            for (var n = 0; n < Cases; n++)
            {
                var bytes = Mutate(originals[n % originals.Count], random);
                SaveGameData? readable;
                try
                {
                    readable = SaveFileCodec.Read(new MemoryStream(bytes));
                }
                catch (SaveFileException)
                {
                    readable = null;
                }
                File.WriteAllBytes(g.SavePath, bytes);
                g.Prefs.DeleteAll();
                g.Prefs.SetInt("Sentinel", 5);
                inventory.Clean();
                inventory.AddItem("Kept");
                var prefs = g.PrefsText;
                g.Take();

                var loaded = g.Call("SaveController SaveLoadController.LoadGame");
                var report = SaveFileReport.Show(g.SavePath, TextWriter.Null, TextWriter.Null);

                if (readable is null)
                {
                    rejected++;
                    Assert.False(loaded, $"case {n}");
                    Assert.Equal(3, report);
                    Assert.Equal(prefs, g.PrefsText);
                    Assert.Equal(Build.Slots("Kept"), inventory.inventory);
                    Assert.StartsWith("error: ", Assert.Single(g.Take()), StringComparison.Ordinal);
                    if (n % 4 == 0)
                    {
                        Assert.False(g.Call("SaveController SaveLoadController.SaveGame"));
                        Assert.Equal("Escena_Actual\tstring\tC1_00\n" + prefs, g.PrefsText); // the scene is recorded first
                    }
                    Assert.Equal(bytes, File.ReadAllBytes(g.SavePath));
                }
                else
                {
                    Assert.True(loaded, $"case {n}: {string.Join(" | ", g.Errors)}");
                    Assert.Equal(0, report);
                    foreach (var entry in readable.Entries.DistinctBy(e => e.Name))
                        Assert.Equal(readable.Entries.Last(e => e.Name == entry.Name).Activo, g.Prefs.GetInt(entry.Name, int.MinValue));
                }
            }

            // The damage must mostly be of the kind that is caught, or the cases test little.
            Assert.InRange(rejected, Cases / 2, Cases);
        });
    }
}
