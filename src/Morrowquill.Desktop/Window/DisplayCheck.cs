using System.Runtime.InteropServices;

namespace Morrowquill.Desktop.Window;

/// <summary>
/// Whether a window can be opened at all, and keeping the display up while it opens. The
/// window library crashes the process when it cannot reach a display (it goes on drawing with
/// no graphics driver loaded), so on Linux the X display is tried first (Wayland sessions
/// offer one through XWayland too).
/// </summary>
/// <remarks>
/// An X server with no client left resets itself, and for that moment it refuses new
/// connections. A lone test server (Xvfb) has no other client, so a check that connected and
/// hung up would make the server reset just as the window library connects, which then fails
/// now and then (more often on a busy machine) and takes the process down. The connection of
/// the check is therefore held until the window is open.
/// </remarks>
internal static partial class DisplayCheck
{
    private const int ConnectAttempts = 20;
    private const int ConnectRetryMilliseconds = 50;

    /// <summary>
    /// Connects to the display; null with <paramref name="problem"/> set when a window cannot
    /// be opened. Dispose the result once the window is open (it is a no-op off Linux).
    /// </summary>
    public static IDisposable? Hold(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux())
            return new Connection(IntPtr.Zero);
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            problem = "no display (DISPLAY is not set; run under xvfb-run for a virtual one)";
            return null;
        }
        try
        {
            // A server resetting after its last client left refuses connections for a moment.
            var display = XOpenDisplay(name);
            for (var attempt = 1; display == IntPtr.Zero && attempt < ConnectAttempts; attempt++)
            {
                Thread.Sleep(ConnectRetryMilliseconds);
                display = XOpenDisplay(name);
            }
            if (display == IntPtr.Zero)
            {
                problem = $"cannot open display {name}";
                return null;
            }
            return new Connection(display);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "the X11 library (libX11) is not installed";
            return null;
        }
    }

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr _display = display;

        public void Dispose()
        {
            if (_display == IntPtr.Zero)
                return;
            _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
