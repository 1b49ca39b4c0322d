/*
 * Starts the built program as child processes on an X server of the test's own and judges each by
 * its exit code and error text. Both tests go through RunShort, which builds the command line,
 * points the child at the server and folds the outcome into one code and one text. The stress test
 * runs several streams in parallel while CpuLoad keeps the processors busy; the other expects a
 * clean failure. Runs share one temporary folder, so each needs a name of its own for its log and
 * data.
 */
using System.Diagnostics;

namespace Morrowquill.Desktop.Tests.Window;

/// <summary>
/// Short window runs of the real program, one after another and side by side on a busy
/// machine, on an X server that resets whenever its last client leaves (as xvfb-run's does):
/// every run opens its window, draws its frames and ends cleanly.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class WindowStartStressTests : IDisposable
{
    private const int Streams = 3;
    private const int RunsPerStream = 8;

    /// <summary>
    /// xUnit makes a new instance for each test, so each test has its own folder and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("mq-stress-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [XvfbFact]
    public void Repeated_short_window_runs_under_load_all_end_cleanly()
    {
        // Disposal runs in reverse order: the load stops first, then the server, after the streams
        // have finished with it.
        using var display = Display.StartServer(resetWhenIdle: true);
        using var load = new CpuLoad();
        // Each stream fills only its own slot, so no lock is needed; the lists are read after
        // WaitAll.
        var results = new List<(int Code, string Output)>[Streams];
        var streams = Enumerable.Range(0, Streams).Select(s => Task.Run(() =>
        {
            results[s] = [];
            for (var i = 0; i < RunsPerStream; i++)
                results[s].Add(RunShort(display.Name, $"{s}-{i}"));
        })).ToArray();
        Task.WaitAll(streams);

        var failed = results.SelectMany(r => r).Where(r => r.Code != 0).ToList();
        Assert.True(failed.Count == 0,
            $"{failed.Count} of {Streams * RunsPerStream} runs failed: " + string.Join(" | ", failed.Select(f => $"exit {f.Code}: {f.Output}")));
    }

    [XvfbFact]
    public void A_display_without_OpenGL_ends_the_run_with_an_error_line_instead_of_a_crash()
    {
        // An X server without the GLX extension: the display answers, but no OpenGL context can be made.
        using var display = Display.StartServer(resetWhenIdle: false, "-extension", "GLX");
        var (code, output) = RunShort(display.Name, "noglx");
        Assert.Equal(1, code);
        Assert.Contains("error: window: cannot open a window: GLX: GLX extension not found", output, StringComparison.Ordinal);
        // The output above mixes standard error with the log's error lines, so the file is read by
        // itself to show that the error was logged.
        var log = File.ReadAllText(Path.Combine(_data, "noglx.log"));
        Assert.Contains("error: window: cannot open a window: GLX", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns the program's exit code, or -1 when it had to be killed, or -2 when it exited with 0
    /// but left error text. A run that ends normally after writing one line to standard error
    /// therefore still counts as failed.
    /// </summary>
    private (int Code, string Output) RunShort(string displayName, string name)
    {
        var log = Path.Combine(_data, name + ".log");
        var info = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "morrowquill"))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "--window", "--frames", "3", "--content", ContentRoot(), "--data-dir", Path.Combine(_data, name), "--log", log, "--offline" })
            info.ArgumentList.Add(a);
        // Set for the child only, so parallel runs and the test process keep their own
        // environment.
        info.Environment["DISPLAY"] = displayName;
        using var process = Process.Start(info)!;
        // Standard error is read in the background while standard output is drained; reading them
        // in turn could leave the child blocked on a full pipe.
        var output = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            return (-1, "did not end within a minute");
        }
        // A run that ends before it opens its log leaves no file, which counts as no logged
        // errors.
        var errors = File.Exists(log) ? File.ReadAllLines(log).Where(l => l.StartsWith("error: ", StringComparison.Ordinal)) : [];
        var text = (output.Result + string.Join(" ", errors)).Trim();
        return (process.ExitCode == 0 && text.Length > 0 ? -2 : process.ExitCode, text);
    }

    private static string ContentRoot()
    {
        // Climbs from the test binaries until a folder holds the solution file, and takes the
        // content folder beside it.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Morrowquill.slnx")))
                return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("no source checkout above " + AppContext.BaseDirectory);
    }

    /// <summary>Every core busy until disposed.</summary>
    private sealed class CpuLoad : IDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private readonly Thread[] _threads;

        public CpuLoad()
        {
            _threads = Enumerable.Range(0, Environment.ProcessorCount).Select(_ => new Thread(() =>
            {
                var x = 0UL;
                while (!_stop.IsCancellationRequested)
                    x = (x * 6364136223846793005UL) + 1442695040888963407UL;
                // Using the result keeps the arithmetic from being optimised away; its overflow
                // simply wraps.
                GC.KeepAlive(x);
            }) { IsBackground = true, Priority = ThreadPriority.BelowNormal }).ToArray();
            foreach (var t in _threads)
                t.Start();
        }

        public void Dispose()
        {
            // Cancelling lets the loops end so that the joins return, and the source is disposed
            // once no thread reads it.
            _stop.Cancel();
            foreach (var t in _threads)
                t.Join();
            _stop.Dispose();
        }
    }
}
