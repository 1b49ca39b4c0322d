namespace Morrowquill.Host.Files;

/// <summary>
/// The files of one content folder (pictures, sounds) by name: the path below the folder with
/// '/' between folders and without the extension, compared exactly, so a name that works here
/// works on every file system.
/// </summary>
internal sealed class AssetFolder
{
    private readonly string _folder;
    private readonly string[] _extensions;
    private Dictionary<string, List<string>>? _files;

    public AssetFolder(string folder, params string[] extensions)
    {
        _folder = folder;
        _extensions = extensions;
    }

    /// <summary>Forgets the listing, so files added since are seen.</summary>
    public void Refresh() => _files = null;

    /// <summary>The file of this name, or null after saying why there is none.</summary>
    public string? Find(string name, string kind, string displayFolder, out string problem)
    {
        if (name.Length == 0 || name.Contains('\\', StringComparison.Ordinal) || name.Contains(':', StringComparison.Ordinal) ||
            name.StartsWith('/') || name.Split('/').Any(part => part is "" or "." or ".."))
        {
            problem = $"\"{name}\" is not a {kind} name (a file name below {displayFolder}, without extension)";
            return null;
        }
        var files = _files ??= List();
        if (!files.TryGetValue(name, out var matches))
        {
            problem = $"no {kind} \"{name}\" in {displayFolder} ({string.Join(", ", _extensions)})";
            return null;
        }
        if (matches.Count > 1)
        {
            problem = $"{kind} \"{name}\" is ambiguous: " + string.Join(", ", matches.Select(Path.GetFileName).Order(StringComparer.Ordinal));
            return null;
        }
        problem = "";
        return matches[0];
    }

    private Dictionary<string, List<string>> List()
    {
        var files = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        if (!Directory.Exists(_folder))
            return files;
        foreach (var path in Directory.EnumerateFiles(_folder, "*", SearchOption.AllDirectories))
        {
            var extension = Path.GetExtension(path).ToLowerInvariant();
            if (!_extensions.Contains(extension))
                continue;
            var relative = Path.GetRelativePath(_folder, path).Replace('\\', '/');
            var name = relative[..^extension.Length];
            if (!files.TryGetValue(name, out var list))
                files[name] = list = [];
            list.Add(path);
        }
        return files;
    }
}
