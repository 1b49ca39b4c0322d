/*
 * Loads each scene of the bad fixtures in turn, runs the whole-folder check after them, and writes
 * results, errors and log lines to one text file; it fails only if something throws.
 */
using Morrowquill.Host.Logging;
using Morrowquill.Host.Scene;
using Morrowquill.Host.SceneFiles;

namespace Morrowquill.Host.Tests.SceneFiles;

public class DumpTests
{
    [Fact]
    public void Dump()
    {
        using var content = new ContentFolder("bad");
        var log = new GameLog();
        var lines = new List<string>();
        log.AddSink(lines.Add);
        var source = new SceneFileSource(content.Root, log, typeof(DumpTests).Assembly);
        var sb = new System.Text.StringBuilder();
        foreach (var name in source.SceneNames)
        {
            // A new world per scene keeps LastContentError from carrying over; the shared log
            // gathers the lines of them all.
            var world = new World(new WorldOptions { Scenes = source, Log = log });
            var ok = world.LoadSceneNow(name);
            sb.AppendLine($"== {name} ok={ok}");
            sb.AppendLine(world.LastContentError?.Message);
        }
        sb.AppendLine("== log");
        foreach (var l in lines) sb.AppendLine(l);
        sb.AppendLine("== checkall");
        foreach (var l in source.CheckAll()) sb.AppendLine(l);
        File.WriteAllText("/tmp/dump.txt", sb.ToString());
    }
}
