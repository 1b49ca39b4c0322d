namespace Morrowquill.Desktop.Tests.Characters;

/// <summary>
/// The content the characters' tests play: the checkout's content folder with the characters'
/// own small test locations (Fixtures/scenes: John's and Mark's) in place of the game's scenes of
/// the same names, copied once per test run into a folder of its own.
/// </summary>
internal static class CharacterContent
{
    private static readonly Lazy<string> Folder = new(Build);

    public static string Root => Folder.Value;

    private static string Build()
    {
        var checkout = Checkout.Root;
        var root = Directory.CreateTempSubdirectory("mq-character-content-").FullName;
        var source = Path.Combine(checkout, "content");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var fixtures = Path.Combine(checkout, "tests", "Morrowquill.Desktop.Tests", "Characters", "Fixtures", "scenes");
        foreach (var file in Directory.GetFiles(fixtures, "*.yaml"))
            File.Copy(file, Path.Combine(root, "scenes", Path.GetFileName(file)), overwrite: true);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
                // A copy left in the temporary folder is harmless.
            }
        };
        return root;
    }
}
