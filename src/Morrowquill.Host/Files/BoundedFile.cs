namespace Morrowquill.Host.Files;

/// <summary>Whole-file reads that stop at a size limit, so a huge file (or a link to an endless
/// device such as /dev/zero) fails at once instead of exhausting memory.</summary>
public static class BoundedFile
{
    /// <summary>
    /// The file's bytes; an <see cref="IOException"/> saying "the file is larger than N MiB" once
    /// more than <paramref name="maxBytes"/> have come, before anything more is read.
    /// </summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            if (buffer.Length + read > maxBytes)
                throw new IOException(TooLarge(maxBytes));
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>The message of a file past its limit.</summary>
    public static string TooLarge(int maxBytes) => $"the file is larger than {maxBytes / (1024 * 1024)} MiB";
}
