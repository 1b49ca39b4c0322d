using Morrowquill.Host.Logging;

namespace Morrowquill.Host.Files;

/// <summary>
/// The per-user folder that holds the preference store, the save file, the drawing snapshot
/// and the log. By default the system's application-data folder followed by "Morrowquill".
/// </summary>
public static class DataFolder
{
    public const string ApplicationName = "Morrowquill";

    /// <summary>The default data folder for this user.</summary>
    public static string Default()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
            root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(root, ApplicationName);
    }

    /// <summary>
    /// Makes the folder when it is missing and clears away the temporary files that writes cut
    /// short by a crash or a kill left in it (see <see cref="AtomicFile.RemoveStaleTemporaries"/>),
    /// with one log line naming them.
    /// </summary>
    public static void Open(string path, GameLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        Directory.CreateDirectory(path);
        var removed = AtomicFile.RemoveStaleTemporaries(path);
        if (removed.Count > 0)
            log.Write($"data folder: removed {removed.Count} file(s) left by interrupted writes ({string.Join(", ", removed.Order(StringComparer.Ordinal))})");
    }
}
