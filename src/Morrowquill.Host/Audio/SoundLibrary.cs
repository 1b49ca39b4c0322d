using Morrowquill.Host.Scene;
using Morrowquill.Host.Files;

namespace Morrowquill.Host.Audio;

/// <summary>A sound that cannot be used, with what is wrong with it.</summary>
public sealed class SoundFormatException : Exception
{
    public SoundFormatException(string message) : base(message) { }

    public SoundFormatException() { }

    public SoundFormatException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// The clips of content/sounds for code that plays a sound by name (story commands, for
/// instance), loaded on first use and kept for the world's life. Names and lengths are read
/// as the scene-file loader reads them (a path below content/sounds without extension, the
/// length from the file's header), so a name that works in a scene file works here. A name
/// with no file, or a file that cannot be read, is an error whose message says which.
/// </summary>
public sealed class SoundLibrary : IWorldService
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private World? _world;
    private AssetFolder? _folder;

    public void Attach(World world) => _world = world;

    /// <summary>The folder searched for sounds.</summary>
    public string Folder => Path.Combine(_world?.ContentPath ?? "", "sounds");

    /// <summary>The clip NAME from content/sounds/NAME.wav or NAME.ogg.</summary>
    public AudioClip Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_clips.TryGetValue(name, out var clip))
            return clip;
        _folder ??= new AssetFolder(Folder, MediaHeaders.SoundExtensions);
        var path = _folder.Find(name, "sound", "content/sounds", out var problem);
        if (path is null)
        {
            // The folder's listing is kept; a name it lacks is looked for again in case the file came since.
            _folder.Refresh();
            path = _folder.Find(name, "sound", "content/sounds", out problem);
            if (path is null)
            {
                throw new SoundFormatException(problem.StartsWith("no ", StringComparison.Ordinal)
                    ? $"no sound named \"{name}\" in {Folder} (.wav, .ogg or .qoa)"
                    : problem);
            }
        }
        var length = MediaHeaders.SoundLength(path, out problem)
            ?? throw new SoundFormatException($"sound \"{name}\": {problem}");
        clip = new AudioClip(name, path, length);
        _clips[name] = clip;
        return clip;
    }
}
