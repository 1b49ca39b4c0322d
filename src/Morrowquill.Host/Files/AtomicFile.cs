using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Morrowquill.Host.Files;

/// <summary>
/// Whole-file writes that never leave half a file behind: the bytes go to a temporary file
/// next to the target, are flushed to the disk, and the temporary file is renamed over the
/// target. A crash leaves either the old file or the new one, and at worst a temporary file
/// that <see cref="RemoveStaleTemporaries"/> clears away later.
/// </summary>
/// <remarks>
/// The temporary file is "NAME.tmp-PID-RANDOM": the writer's process id (so a later start can
/// tell a dead writer's leftovers from a live one's) and 64 random bits, and it is created only
/// if nothing at all is at that path. So a file or link planted beside the target can never be
/// written through: the write lands in a new file of ours or fails.
/// </remarks>
public static partial class AtomicFile
{
    private const string TempMarker = ".tmp-";

    /// <summary>Replaces <paramref name="path"/> with what <paramref name="write"/> writes.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        var full = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var (temp, stream) = CreateTemporary(full);
        try
        {
            using (stream)
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            // rename() replaces whatever is at the target, a link included, and never follows it.
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var copy = bytes.ToArray();
        Write(path, s => s.Write(copy));
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Moves an unreadable file out of the way to "NAME.bad-N" (the first free N) so that it is
    /// kept for inspection and never overwritten; returns the new path.
    /// </summary>
    public static string MoveAside(string path)
    {
        for (var n = 1; ; n++)
        {
            var aside = $"{path}.bad-{n}";
            if (Occupied(aside))
                continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (Occupied(aside))
            {
                // Taken between the look and the move: try the next number.
            }
        }
    }

    /// <summary>
    /// Removes the temporary files that interrupted writes left in <paramref name="folder"/>:
    /// only names of the form "NAME.tmp-PID" or "NAME.tmp-PID-RANDOM", only files (never a
    /// folder or a link, and links are never followed), and only when process PID is no longer
    /// running, so a write still going on in another copy of the game is left alone. Returns
    /// the names removed; a file that cannot be removed is left as it is.
    /// </summary>
    public static IReadOnlyList<string> RemoveStaleTemporaries(string folder)
    {
        var removed = new List<string>();
        if (!Directory.Exists(folder))
            return removed;
        foreach (var entry in new DirectoryInfo(folder).EnumerateFiles())
        {
            var match = TemporaryName().Match(entry.Name);
            if (!match.Success || !int.TryParse(match.Groups["pid"].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
                continue;
            if ((entry.Attributes & (FileAttributes.ReparsePoint | FileAttributes.Directory)) != 0 || entry.LinkTarget is not null)
                continue;
            if (pid != Environment.ProcessId && IsRunning(pid))
                continue;
            // unlink() removes the name only: nothing it could point at is touched.
            if (TryDelete(entry.FullName))
                removed.Add(entry.Name);
        }
        return removed;
    }

    /// <summary>Whether <paramref name="path"/> names a temporary file of an atomic write.</summary>
    public static bool IsTemporaryName(string path) => TemporaryName().IsMatch(System.IO.Path.GetFileName(path));

    [GeneratedRegex(@"^.+\.tmp-(?<pid>[0-9]{1,10})(-[0-9a-f]{16})?$", RegexOptions.CultureInvariant)]
    private static partial Regex TemporaryName();

    private static (string Path, FileStream Stream) CreateTemporary(string full)
    {
        var pid = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        for (var attempt = 0; ; attempt++)
        {
            var temp = $"{full}{TempMarker}{pid}-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8))}";
            try
            {
                // CreateNew is O_CREAT|O_EXCL: it fails on anything already there, a dangling link too.
                return (temp, new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough));
            }
            catch (IOException) when (attempt < 3 && Occupied(temp))
            {
                // Someone is at that name (it cannot be chance): draw another.
            }
        }
    }

    /// <summary>Anything at the path: a file, a folder, or a link (even one that leads nowhere).</summary>
    private static bool Occupied(string path)
    {
        var info = new FileInfo(path);
        return info.Exists || Directory.Exists(path) || info.LinkTarget is not null;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (IOException)
        {
            // The failure that got us here is the one worth reporting.
        }
        catch (UnauthorizedAccessException)
        {
        }
        return false;
    }
}
