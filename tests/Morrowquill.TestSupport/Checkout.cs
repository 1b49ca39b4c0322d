namespace Morrowquill.TestSupport;

/// <summary>The source checkout the tests run from, found once above the test assembly's folder.</summary>
public static class Checkout
{
    /// <summary>The folder that holds Morrowquill.slnx.</summary>
    public static string Root { get; } = Find();

    /// <summary>The game's content folder (scenes, stories, texts, pictures, sounds).</summary>
    public static string Content => Path.Combine(Root, "content");

    /// <summary>A file or folder of the checkout, by its path below the root ("docs", "story-format.md").</summary>
    public static string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Morrowquill.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("no source checkout above " + AppContext.BaseDirectory);
    }
}
