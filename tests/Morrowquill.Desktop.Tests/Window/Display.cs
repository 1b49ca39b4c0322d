using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Morrowquill.Desktop.Tests.Window;

/// <summary>
/// An X display for the window tests: the one in DISPLAY when there is one, else a private
/// Xvfb server started for this test run and stopped at its end. When neither can be had the
/// window tests are skipped with a message saying what to install.
/// </summary>
public sealed partial class Display : IDisposable
{
    private static readonly object Gate = new();
    private static Display? _shared;
    private readonly Process? _server;

    private Display(string name, Process? server)
    {
        Name = name;
        _server = server;
    }

    public string Name { get; }

    /// <summary>Why there is no display, or null when one can be had.</summary>
    public static string? Unavailable
    {
        get
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                return null;
            return FindXvfb() is null ? "no display and no Xvfb: install xvfb to run the window tests" : null;
        }
    }

    /// <summary>The display for this test run, started on first use.</summary>
    public static Display Get()
    {
        lock (Gate)
        {
            return _shared ??= Open();
        }
    }

    private static Display Open()
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current))
            return new Display(current, null);
        var display = StartServer(resetWhenIdle: false);
        // The native window library reads the C environment, which .NET does not update.
        Set(display.Name);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => display.Dispose();
        return display;
    }

    /// <summary>
    /// A private Xvfb server of its own, for tests that start programs on it; the caller
    /// disposes it. <paramref name="resetWhenIdle"/> keeps the X server's habit (and
    /// xvfb-run's) of resetting whenever its last client leaves; <paramref name="extra"/> are
    /// further server arguments (such as "-extension GLX" for a display without OpenGL).
    /// </summary>
    public static Display StartServer(bool resetWhenIdle, params string[] extra)
    {
        var xvfb = FindXvfb() ?? throw new InvalidOperationException("Xvfb is not installed");
        for (var n = 91; n < 140; n++)
        {
            if (InUse(n))
                continue;
            var info = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1600x1000x24", "-nolisten", "tcp" })
                info.ArgumentList.Add(a);
            if (!resetWhenIdle)
                info.ArgumentList.Add("-noreset");
            foreach (var a in extra)
                info.ArgumentList.Add(a);
            var server = Process.Start(info)!;
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var socket = $"/tmp/.X11-unix/X{n}";
            var deadline = Stopwatch.StartNew();
            while (!File.Exists(socket) && !server.HasExited && deadline.Elapsed < TimeSpan.FromSeconds(15))
                Thread.Sleep(50);
            if (server.HasExited || !File.Exists(socket))
            {
                if (!server.HasExited)
                    server.Kill();
                server.Dispose();
                continue;
            }
            return new Display($":{n}", server);
        }
        throw new InvalidOperationException("no free display number for Xvfb");
    }

    /// <summary>Points the process at another display (or none) until the result is disposed.</summary>
    public static IDisposable Use(string? name)
    {
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        Set(name);
        return new Restore(() => Set(previous));
    }

    private static void Set(string? name)
    {
        if (name is null)
            _ = unsetenv("DISPLAY");
        else
            _ = setenv("DISPLAY", name, 1);
        Environment.SetEnvironmentVariable("DISPLAY", name);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);

    /// <summary>Whether display :n belongs to a live X server. A lock left by a server that was
    /// killed names a process that is gone; Xvfb clears such a lock itself when it starts.</summary>
    private static bool InUse(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile))
            return File.Exists($"/tmp/.X11-unix/X{n}");
        try
        {
            var text = File.ReadAllText(lockFile).Trim();
            if (!int.TryParse(text, out var pid) || Directory.Exists($"/proc/{pid}"))
                return true;
            // The dead server's socket would look ready before the new server listens on it.
            File.Delete($"/tmp/.X11-unix/X{n}");
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>Whether an Xvfb server can be started.</summary>
    public static bool HasXvfb => FindXvfb() is not null;

    private static string? FindXvfb() =>
        new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    public void Dispose()
    {
        if (_server is { HasExited: false })
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        _server?.Dispose();
    }
}

/// <summary>A test that needs a display: skipped, with the reason, only when none can be had at all.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (Display.Unavailable is { } reason)
            Skip = reason;
    }
}

/// <summary>A test that starts an Xvfb server of its own: skipped, with the reason, when Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!Display.HasXvfb)
            Skip = "Xvfb is not installed: install xvfb to run this test";
    }
}

/// <summary>The window tests share one process-wide window library, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowTests
{
    public const string Name = "window";
}
