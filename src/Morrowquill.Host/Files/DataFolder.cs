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
}
