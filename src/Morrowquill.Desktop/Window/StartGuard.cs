using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Morrowquill.Host.Logging;
using Raylib_cs;

namespace Morrowquill.Desktop.Window;

/// <summary>
/// Reads the window library's own messages. While the window opens it watches for the graphics
/// layer failing (no GLX on the display, no OpenGL context of the version asked for, no window):
/// the library reports such a failure and then goes on calling OpenGL functions it never loaded,
/// which kills the process with a segmentation fault and nothing said. On the first such message
/// the run logs one clear error line and ends with exit code 1 there and then, before any of those
/// calls. Once the window is open, the library's errors become error lines of the game's log.
/// </summary>
internal static unsafe partial class StartGuard
{
    /// <summary>The exit code of a run whose window could not be made.</summary>
    public const int ExitWindowFailed = 1;

    private static GameLog? _log;
    private static volatile bool _starting;

    // The error codes of the window system layer that leave no usable window or context behind.
    private const int NotInitialized = 0x00010001;
    private const int NoCurrentContext = 0x00010002;
    private const int ApiUnavailable = 0x00010006;
    private const int VersionUnavailable = 0x00010007;
    private const int PlatformError = 0x00010008;
    private const int FormatUnavailable = 0x00010009;

    /// <summary>Routes the library's messages to <paramref name="log"/> and watches the opening of the window until disposed.</summary>
    public static IDisposable Opening(GameLog log)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
        {
            // The messages are formatted by the C library, found under this name on these systems.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            return new Opened();
        }
        _log = log;
        _starting = true;
        Raylib.SetTraceLogCallback(&OnMessage);
        // Failures while opening are reported as warnings; afterwards only errors are of interest.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return new Opened();
    }

    private sealed class Opened : IDisposable
    {
        public void Dispose()
        {
            _starting = false;
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        }
    }

    /// <summary>Whether a message said while the window opens means it cannot be used.</summary>
    internal static bool IsFatal(string message)
    {
        if (message.StartsWith("GLFW: Failed", StringComparison.Ordinal) || message.StartsWith("GLAD: ", StringComparison.Ordinal))
            return true;
        const string prefix = "GLFW: Error: ";
        if (!message.StartsWith(prefix, StringComparison.Ordinal))
            return false;
        var rest = message.AsSpan(prefix.Length);
        var end = rest.IndexOf(' ');
        if (!int.TryParse(end < 0 ? rest : rest[..end], NumberStyles.None, CultureInfo.InvariantCulture, out var code))
            return false;
        return code switch
        {
            NotInitialized or NoCurrentContext or ApiUnavailable or VersionUnavailable or FormatUnavailable => true,
            // Platform errors include complaints about joysticks ("Linux: ..."), which harm nothing.
            PlatformError => !message.Contains("Description: Linux:", StringComparison.Ordinal),
            _ => false,
        };
    }

    /// <summary>The text of a library message: "GLFW: Error: 65542 Description: GLX: ..." becomes "GLX: ...".</summary>
    internal static string Describe(string message)
    {
        var at = message.IndexOf("Description: ", StringComparison.Ordinal);
        return at < 0 ? message : message[(at + "Description: ".Length)..];
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        var message = Format(format, args);
        if (_starting && level >= (int)TraceLogLevel.Warning && IsFatal(message))
        {
            _log?.Error($"window: cannot open a window: {Describe(message)}");
            // Returning would let the library call into the graphics driver it failed to load.
            Environment.Exit(ExitWindowFailed);
        }
        if (level >= (int)TraceLogLevel.Error)
            _log?.Error($"window: {message}");
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        const int Size = 1024;
        var buffer = stackalloc byte[Size];
        var length = vsnprintf(buffer, Size, format, args);
        return length < 0 ? new string(format) : Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(length, Size - 1));
    }

    [LibraryImport("libc")]
    private static partial int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
