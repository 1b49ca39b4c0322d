using System.Runtime.InteropServices;

namespace Morrowquill.Desktop.Window;

/// <summary>
/// Whether a window can be opened at all. The window library crashes the process when it
/// cannot reach a display, so on Linux the X display is tried first (Wayland sessions offer
/// one through XWayland too).
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "no display (DISPLAY is not set; run under xvfb-run for a virtual one)";
        try
        {
            var display = XOpenDisplay(name);
            if (display == IntPtr.Zero)
                return $"cannot open display {name}";
            _ = XCloseDisplay(display);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11) is not installed";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
