using System.Buffers;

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
        // Sized by what the file says it holds (devices say 0), so the many small content files
        // of a location are read without growing a buffer; the limit is held to what really comes.
        var buffer = new MemoryStream(stream.CanSeek ? (int)Math.Min(stream.Length, maxBytes) : 0);
        var chunk = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            int read;
            while ((read = stream.Read(chunk)) > 0)
            {
                if (buffer.Length + read > maxBytes)
                    throw new IOException(TooLarge(maxBytes));
                buffer.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return buffer.ToArray();
    }

    /// <summary>The message of a file past its limit.</summary>
    public static string TooLarge(int maxBytes) => $"the file is larger than {maxBytes / (1024 * 1024)} MiB";
}
