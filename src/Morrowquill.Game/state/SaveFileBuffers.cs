using System.Buffers;

namespace Morrowquill.Game.State;

// Reading the file into memory before it is decoded: within the size bound, from a stream that
// may not know its length and may serve a few bytes at a time.
public static partial class SaveFileCodec
{
    /// <summary>Buffers up to this size come from the shared pool; a larger file gets its own.</summary>
    private const int PooledBufferBytes = 1 << 20;

    /// <summary>
    /// Reads the rest of <paramref name="stream"/> into a buffer, at most <see cref="MaxFileBytes"/>
    /// bytes. True when the stream ended within the bound; false when the bound was reached and
    /// more may follow. Give the buffer back with <see cref="ReturnBuffer"/>.
    /// </summary>
    private static bool ReadToEnd(Stream stream, out byte[] buffer, out int length)
    {
        const int bound = (int)MaxFileBytes;
        int size = 16 * 1024;
        if (stream.CanSeek)
        {
            // One byte more than what is left, so that the end shows without growing the buffer.
            size = (int)Math.Clamp(stream.Length - stream.Position + 1, 1, bound);
        }

        buffer = RentBuffer(size);
        length = 0;
        while (length < bound)
        {
            if (length == buffer.Length)
            {
                byte[] larger = RentBuffer((int)Math.Min(2L * length, bound));
                buffer.AsSpan(0, length).CopyTo(larger);
                ReturnBuffer(buffer);
                buffer = larger;
            }

            int read = stream.Read(buffer, length, Math.Min(buffer.Length, bound) - length);
            if (read == 0)
            {
                return true;
            }

            length += read;
        }

        return false;
    }

    private static byte[] RentBuffer(int size) =>
        size <= PooledBufferBytes ? ArrayPool<byte>.Shared.Rent(size) : GC.AllocateUninitializedArray<byte>(size);

    private static void ReturnBuffer(byte[] buffer)
    {
        if (buffer.Length <= PooledBufferBytes)
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
