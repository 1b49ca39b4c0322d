using Morrowquill.Host.Files;
using Morrowquill.Host.Logging;

namespace Morrowquill.Game.State;

/// <summary>Reading and replacing save files on disk, shared by the save controllers.</summary>
internal static class SaveFiles
{
    /// <summary>Reads a save file; a bad one fails with a message that names the file.</summary>
    public static SaveGameData Read(string path, SaveFileOwner owner)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            return SaveFileCodec.Read(stream, owner);
        }
        catch (SaveFileException ex)
        {
            throw new SaveFileException($"save file \"{path}\" cannot be read, and is left as it is: {ex.Message}", ex);
        }
    }

    /// <summary>Replaces the file atomically with the record.</summary>
    public static void Write(string path, SaveGameData record, SaveFileOwner owner, int? listCapacity = null) =>
        AtomicFile.Write(path, stream => SaveFileCodec.Write(stream, record, listCapacity, owner: owner));

    /// <summary>
    /// Moves an existing file that cannot be read as a save record out of the way, so that writing
    /// a new one does not destroy it, and logs where it went.
    /// </summary>
    public static void KeepAsideIfUnreadable(string path, SaveFileOwner owner, GameLog log)
    {
        if (!File.Exists(path))
            return;
        string problem;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            SaveFileCodec.Read(stream, owner);
            return;
        }
        catch (SaveFileException ex)
        {
            problem = ex.Message;
        }
        var aside = AtomicFile.MoveAside(path);
        log.Error($"save file \"{path}\" cannot be read ({problem}); kept as \"{aside}\"");
    }
}
