namespace Morrowquill.Game.State;

/// <summary>
/// A save file that cannot be taken as the game's save record: not MS-NRBF, truncated or garbled,
/// another root object, members of the wrong type, or sizes out of range. The message says what
/// is wrong, without the file's path, which the caller adds when it logs the failure.
/// </summary>
public sealed class SaveFileException : Exception
{
    public SaveFileException()
        : base("the save file cannot be read")
    {
    }

    public SaveFileException(string message)
        : base(message)
    {
    }

    public SaveFileException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
