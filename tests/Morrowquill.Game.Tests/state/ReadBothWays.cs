using System.Buffers.Binary;
using System.Text;
using Morrowquill.Game.State;

namespace Morrowquill.Game.Tests.State;

/// <summary>
/// Reading one save file both ways, from a stream that can seek and from one of unknown length
/// that serves a few bytes at a time, and damaging files to read. Shared by the codec's tests and
/// the tests against the .NET BinaryFormatter's files.
/// </summary>
internal static class ReadBothWays
{
    /// <summary>
    /// Reads <paramref name="file"/> from a stream that can seek and from one that cannot (serving
    /// <paramref name="piece"/> bytes a read), asserts that both give the same record or the same
    /// failure, and returns that outcome.
    /// </summary>
    public static string Compare(byte[] file, SaveFileOwner owner, int piece = 700)
    {
        string seekable = Outcome(() => SaveFileCodec.Read(new MemoryStream(file), owner));
        Assert.Equal(seekable, Outcome(() => SaveFileCodec.Read(new OneWayStream(file, piece), owner)));
        return seekable;
    }

    /// <summary>Whether an outcome is a failure.</summary>
    public static bool Failed(string outcome) => outcome.StartsWith("error: ", StringComparison.Ordinal);

    /// <summary>
    /// What a read gave, as text to compare: the record and which of its strings are one instance
    /// (that decides what a rewrite shares), or the failure's message.
    /// </summary>
    public static string Outcome(Func<SaveGameData> read)
    {
        try
        {
            return Describe(read());
        }
        catch (SaveFileException e)
        {
            return "error: " + e.Message;
        }
    }

    public static string Describe(SaveGameData data)
    {
        var strings = data.Inventory.Concat(data.Entries.Select(e => e.Name)).ToArray();
        var firstSeen = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        var text = new StringBuilder();
        for (int i = 0; i < strings.Length; i++)
        {
            if (strings[i] is not { } s)
            {
                text.Append("-|");
                continue;
            }

            int first = firstSeen.TryAdd(s, i) ? i : firstSeen[s];
            text.Append($"{s.Length}:{s}@{first}|");
            if (i >= data.Inventory.Length)
                text.Append(data.Entries[i - data.Inventory.Length].Activo).Append('|');
        }

        return $"{data.Inventory.Length} slots, {data.Entries.Count} entries: {text}";
    }

    /// <summary>
    /// Text changed in place: class, member and entry names, lengths kept. Some edits leave a
    /// well-formed file, some another class or member, some bytes that are not UTF-8.
    /// </summary>
    public static byte[] EditText(byte[] original, Random random)
    {
        byte[] bytes = (byte[])original.Clone();
        int edits = random.Next(1, 4);
        for (int e = 0; e < edits; e++)
        {
            int at = random.Next(bytes.Length - 1);
            if (bytes[at] is < 0x30 or > 0x7A)
                continue;
            switch (random.Next(6))
            {
                case 0: // the start of a two-byte sequence with nothing to finish it
                    bytes[at] = 0xC3;
                    break;
                case 1 when bytes[at + 1] is >= 0x30 and <= 0x7A: // two letters become one "ñ"
                    bytes[at] = 0xC3;
                    bytes[at + 1] = 0xB1;
                    break;
                default: // another letter or digit
                    bytes[at] = (byte)random.Next(0x30, 0x7B);
                    break;
            }
        }
        return bytes;
    }

    /// <summary>Bytes changed, cut, added, removed or repeated, and counts set to extremes.</summary>
    public static byte[] Mutate(byte[] original, Random random)
    {
        var bytes = original.ToList();
        int edits = random.Next(1, 4);
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(8))
            {
                case 0: // a byte changed
                case 1:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 2: // a bit flipped
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 3: // cut short
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 4: // bytes added
                    bytes.InsertRange(at, Enumerable.Range(0, random.Next(1, 9)).Select(_ => (byte)random.Next(256)));
                    break;
                case 5: // a run removed
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, random.Next(1, 17)));
                    break;
                case 6: // a run repeated
                    bytes.InsertRange(at, bytes.GetRange(at, Math.Min(bytes.Count - at, random.Next(1, 33))));
                    break;
                default: // a count, length or id at an extreme
                    if (at + 4 <= bytes.Count)
                    {
                        int value = new[] { int.MaxValue, int.MinValue, -1, 0, 1, 2, 255, 256, 1 << 20, (1 << 20) + 1 }[random.Next(10)];
                        var four = new byte[4];
                        BinaryPrimitives.WriteInt32LittleEndian(four, value);
                        for (int i = 0; i < 4; i++)
                            bytes[at + i] = four[i];
                    }
                    break;
            }
        }
        return [.. bytes];
    }

    /// <summary>A stream of unknown length that serves at most a few bytes a read, as a pipe does.</summary>
    public sealed class OneWayStream(byte[] content, int piece) : Stream
    {
        private int _at;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            int served = Math.Min(Math.Min(count, piece), content.Length - _at);
            content.AsSpan(_at, served).CopyTo(buffer.AsSpan(offset));
            _at += served;
            return served;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
