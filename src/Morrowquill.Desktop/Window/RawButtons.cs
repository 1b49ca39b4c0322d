using System.Runtime.InteropServices;

namespace Morrowquill.Desktop.Window;

/// <summary>
/// Counts the pointer's button presses and releases as the X server reports them, on a
/// connection of its own. The window library keeps only each button's state at the end of a
/// frame, so a press and its release that arrive between two frames (a quick click, a touchpad
/// tap) leave no trace there; the server's raw button events still show both. Only on X11
/// (Wayland sessions through XWayland too); elsewhere nothing is counted.
/// </summary>
internal sealed partial class RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;

    // Offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent.
    private const int CookieTypeOffset = 0;
    private const int CookieExtensionOffset = 32;
    private const int CookieEvtypeOffset = 36;
    private const int CookieDataOffset = 48;
    private const int RawDetailOffset = 56;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(24 * sizeof(long));
    private readonly int[] _presses = new int[4];
    private readonly int[] _releases = new int[4];

    private RawButtons(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Starts listening on the display of DISPLAY; null where raw events cannot be had.</summary>
    public static RawButtons? Open()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess)
            return null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
                return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0 || (major, minor) is not (2, >= 1))
            {
                _ = XCloseDisplay(display);
                return null;
            }
            Span<byte> bits = stackalloc byte[4];
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            unsafe
            {
                fixed (byte* p = bits)
                {
                    var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = bits.Length, Mask = (IntPtr)p };
                    _ = XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
                }
            }
            _ = XFlush(display);
            return new RawButtons(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads what the server sent since the last call: presses and releases of buttons 1 (primary) to 3 (secondary).</summary>
    public (int Presses, int Releases) Take(int button)
    {
        Drain();
        var result = (_presses[button], _releases[button]);
        _presses[button] = _releases[button] = 0;
        return result;
    }

    /// <summary>Forgets what was counted (the buttons were read from the window library instead).</summary>
    public void Clear()
    {
        Drain();
        Array.Clear(_presses);
        Array.Clear(_releases);
    }

    private void Drain()
    {
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event, CookieTypeOffset) != GenericEvent || Marshal.ReadInt32(_event, CookieExtensionOffset) != _opcode)
                continue;
            if (XGetEventData(_display, _event) == 0)
                continue;
            var type = Marshal.ReadInt32(_event, CookieEvtypeOffset);
            var data = Marshal.ReadIntPtr(_event, CookieDataOffset);
            var detail = data == IntPtr.Zero ? 0 : Marshal.ReadInt32(data, RawDetailOffset);
            XFreeEventData(_display, _event);
            if (detail is < 1 or > 3)
                continue;
            if (type == XIRawButtonPress)
                _presses[detail]++;
            else if (type == XIRawButtonRelease)
                _releases[detail]++;
        }
    }

    public void Dispose()
    {
        _ = XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, IntPtr ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, nuint window, ref XIEventMask masks, int count);
}
