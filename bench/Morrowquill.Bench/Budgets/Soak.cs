using System.Diagnostics;
using System.Globalization;
using Morrowquill.Host.Logging;

namespace Morrowquill.Bench.Budgets;

/// <summary>
/// A long headless run over the game's locations: every location in turn, each stepped for a
/// minute of game time with taps on the floor and hotspots at seeded random points, then the
/// next. Prints the managed heap after a full collection once a wall-clock minute, and the
/// process's working set, so a leak shows as a rising line:
/// <c>dotnet run -c Release --project bench/Morrowquill.Bench -- soak [MINUTES]</c>.
/// </summary>
public static class Soak
{
    public const string Command = "soak";

    public static int Run(string[] args)
    {
        var minutes = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 30;
        var log = new GameLog();
        var errors = 0;
        var distinct = new SortedSet<string>(StringComparer.Ordinal);
        log.AddSink(line =>
        {
            if (!line.StartsWith("error: ", StringComparison.Ordinal))
                return;
            errors++;
            if (distinct.Count < 20)
                distinct.Add(line);
        });
        var scenes = Locations.Scenes(log);
        var names = Locations.Names().Where(n => n != "Menu").ToArray();
        var data = Directory.CreateTempSubdirectory("mq-bench-soak-").FullName;
        var random = new Random(7);
        var clock = Stopwatch.StartNew();
        var nextReport = TimeSpan.Zero;
        long frames = 0;
        var loads = 0;
        Console.WriteLine("minute\tframes\tloads\theap_MiB\tworking_set_MiB\terror_lines");
        try
        {
            var world = Locations.NewWorld(scenes, log, data);
            // Random taps find the website button of the in-game menus: it must not start a browser.
            world.Service<Morrowquill.Game.Flow.WebBrowserService>().Browser = new NoBrowser();
            while (clock.Elapsed.TotalMinutes < minutes)
            {
                world.LoadSceneNow(names[loads % names.Length]);
                loads++;
                for (var f = 0; f < 3600; f++, frames++)
                {
                    if (f % 90 == 45)
                    {
                        world.Input.QueueMove(random.Next(1280), random.Next(720));
                        world.Input.QueueButton(true);
                    }
                    else if (f % 90 == 46)
                    {
                        world.Input.QueueButton(false);
                    }
                    world.Step(Locations.FrameTime);
                }
                if (clock.Elapsed >= nextReport)
                {
                    var heap = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
                    var ws = Process.GetCurrentProcess().WorkingSet64 / 1048576.0;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{clock.Elapsed.TotalMinutes:F1}\t{frames}\t{loads}\t{heap:F1}\t{ws:F1}\t{errors}"));
                    nextReport += TimeSpan.FromMinutes(1);
                }
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
        foreach (var line in distinct)
            Console.WriteLine(line);
        return 0;
    }

    private sealed class NoBrowser : Morrowquill.Game.Flow.IWebBrowser
    {
        public void Open(Uri address)
        {
        }
    }
}
