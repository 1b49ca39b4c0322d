using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.UI;

namespace Morrowquill.Host.Content;

/// <summary>
/// Pictures of the content folder, looked up by folder as the behaviours name them: a folder
/// "Iconos" is content/pictures/Iconos/, and each picture file in it is a <see cref="Sprite"/>
/// named by its file name without the extension.
/// </summary>
/// <remarks>
/// Folder names use '/' between parts and stay inside content/pictures: a rooted name or one that
/// climbs out with ".." is refused. Only the folder's own files count, not those of its
/// subfolders. A folder is read once per world and then answered from memory.
/// </remarks>
public sealed class ContentLibrary : IWorldService
{
    /// <summary>The folder of content/ that holds the pictures.</summary>
    public const string PicturesFolder = "pictures";

    /// <summary>The picture files that count, by extension (compared without case): those the
    /// scene files and the window know.</summary>
    public static readonly IReadOnlyList<string> PictureExtensions = [".png", ".jpg", ".jpeg"];

    private readonly Dictionary<string, Sprite[]> _folders = new(StringComparer.Ordinal);

    private World? _world;

    public void Attach(World world) => _world = world;

    private World World => _world ?? throw new InvalidOperationException("the content library is not attached to a world");

    /// <summary>
    /// Every picture of content/pictures/<paramref name="folder"/>, sorted by name (ordinal), each
    /// with the full path of its file.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">The world has no content folder, or the folder
    /// does not exist there.</exception>
    /// <exception cref="ArgumentException">The name is rooted or leaves content/pictures.</exception>
    public IReadOnlyList<Sprite> LoadSprites(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (_folders.TryGetValue(folder, out var cached))
            return cached;
        var path = FolderPath(folder);
        if (!Directory.Exists(path))
            throw new DirectoryNotFoundException($"no picture folder \"{folder}\" (looked in \"{path}\")");
        var sprites = Directory.EnumerateFiles(path)
            .Where(IsPicture)
            .Select(file => new Sprite(System.IO.Path.GetFileNameWithoutExtension(file), file))
            .OrderBy(s => s.name, StringComparer.Ordinal)
            .ThenBy(s => s.Path, StringComparer.Ordinal)
            .ToArray();
        _folders[folder] = sprites;
        return sprites;
    }

    /// <summary>Whether content/pictures/<paramref name="folder"/> exists (false for a name that
    /// leaves the pictures folder).</summary>
    public bool HasFolder(string folder)
    {
        try
        {
            return Directory.Exists(FolderPath(folder));
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (DirectoryNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The full path of content/pictures/<paramref name="folder"/>.</summary>
    public string FolderPath(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (string.IsNullOrEmpty(World.ContentPath))
            throw new DirectoryNotFoundException($"no picture folder \"{folder}\": this world has no content folder");
        var pictures = System.IO.Path.GetFullPath(System.IO.Path.Combine(World.ContentPath, PicturesFolder));
        var relative = folder.Replace('\\', '/').Trim('/');
        if (System.IO.Path.IsPathRooted(folder) || relative.Split('/').Contains(".."))
            throw new ArgumentException($"picture folder \"{folder}\" must be a path inside content/{PicturesFolder}", nameof(folder));
        return relative.Length == 0 ? pictures : System.IO.Path.GetFullPath(System.IO.Path.Combine(pictures, relative));
    }

    private static bool IsPicture(string file)
    {
        var extension = System.IO.Path.GetExtension(file);
        foreach (var known in PictureExtensions)
        {
            if (string.Equals(extension, known, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }
}
