using System.Runtime.InteropServices;

namespace Morrowquill.Desktop.Window;

/// <summary>
/// Keeps native libraries quiet on the process's standard error for a moment. Opening the sound
/// device on a machine without a sound card makes the system's audio library print a screenful of
/// configuration complaints there; the game says what matters in one log line of its own.
/// </summary>
internal static partial class NativeStderr
{
    private const int StderrFd = 2;
    private const int WriteOnly = 1;

    /// <summary>Points file descriptor 2 at /dev/null until the result is disposed (Linux and macOS only).</summary>
    public static IDisposable Silenced()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
            return new Restore(-1);
        var saved = dup(StderrFd);
        if (saved < 0)
            return new Restore(-1);
        var devNull = open("/dev/null", WriteOnly);
        if (devNull < 0)
        {
            _ = close(saved);
            return new Restore(-1);
        }
        _ = dup2(devNull, StderrFd);
        _ = close(devNull);
        return new Restore(saved);
    }

    private sealed class Restore(int saved) : IDisposable
    {
        private int _saved = saved;

        public void Dispose()
        {
            if (_saved < 0)
                return;
            _ = dup2(_saved, StderrFd);
            _ = close(_saved);
            _saved = -1;
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup2(int oldFd, int newFd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);
}
