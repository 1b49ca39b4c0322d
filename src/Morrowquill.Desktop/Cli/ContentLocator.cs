namespace Morrowquill.Desktop.Cli;

/// <summary>
/// Finds the game's content folder when none is given: a <c>content</c> folder next to the
/// executable (an installed game), else the <c>content</c> folder of the source checkout found
/// by walking up from the current folder, then from the executable's folder, to the folder
/// that holds the solution file. So <c>dotnet run</c> works from anywhere in the checkout, and
/// a stray <c>content</c> folder above the checkout is never picked.
/// </summary>
internal static class ContentLocator
{
    public const string FolderName = "content";

    /// <summary>The file that marks the root of the source checkout.</summary>
    public const string CheckoutMarker = "Morrowquill.slnx";

    public static string? Find(string currentDirectory, string executableDirectory)
    {
        var beside = Path.Combine(executableDirectory, FolderName);
        if (Directory.Exists(beside))
            return Path.GetFullPath(beside);
        return FromCheckout(currentDirectory) ?? FromCheckout(executableDirectory);
    }

    private static string? FromCheckout(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, CheckoutMarker)))
                continue;
            var content = Path.Combine(dir.FullName, FolderName);
            return Directory.Exists(content) ? content : null;
        }
        return null;
    }
}
