/*
 * Finds the checkout by walking up from the test binaries' folder to the nearest one that holds
 * Morrowquill.slnx, and derives the content folder from it.
 */
namespace Morrowquill.Game.Tests;

/// <summary>The source checkout the tests run from, and its content folder.</summary>
internal static class Checkout
{
    /// <summary>
    /// A failed search reaches callers wrapped in a TypeInitializationException.
    /// </summary>
    public static readonly string Root = Find();

    public static string Content => Path.Combine(Root, "content");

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
