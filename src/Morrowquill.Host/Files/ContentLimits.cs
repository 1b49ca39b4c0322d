using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Morrowquill.Host.Files;

/// <summary>
/// The limits every content file (scene, prefab, story, string table) is read within, far above
/// what real content reaches (the largest scene is about 45 KB, 16 levels deep, 3,600 nodes),
/// so that a damaged or hostile file is a clear mistake instead of a crash, an exhausted memory
/// or a hang.
/// </summary>
public static class ContentLimits
{
    /// <summary>The largest content file read, in bytes (and in characters once decoded).</summary>
    public const int MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>The deepest nesting of lists and mappings, aliases counted as what they stand for.</summary>
    public const int MaxDepth = 128;

    /// <summary>The most nodes a file may hold, each alias counted as every node it repeats.</summary>
    public const long MaxNodes = 1_000_000;

    /// <summary>
    /// The text of a content file, read to at most <see cref="MaxFileBytes"/>; a larger file (or
    /// a link to an endless device) fails with an <see cref="IOException"/> whose message says so,
    /// before more than that is read.
    /// </summary>
    public static string ReadText(string path)
    {
        var buffer = new MemoryStream(BoundedFile.ReadAllBytes(path, MaxFileBytes));
        using var reader = new StreamReader(buffer, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    internal static string TooLarge => BoundedFile.TooLarge(MaxFileBytes);
}

/// <summary>A content file that goes past one of the <see cref="ContentLimits"/>, at the place it does.</summary>
public sealed class ContentLimitException : YamlException
{
    public ContentLimitException(Mark start, Mark end, string problem) : base(start, end, problem) => Problem = problem;

    /// <summary>The limit passed, without the parser's position prefix.</summary>
    public string Problem { get; }
}

/// <summary>
/// YamlDotNet's parser with the <see cref="ContentLimits"/> applied as the events go by, so that
/// every reader of content files (the scene-file tree, the story parser's representation model,
/// the string tables) is covered by one mechanism before it recurses or expands anything: nesting
/// deeper than <see cref="ContentLimits.MaxDepth"/>, more than <see cref="ContentLimits.MaxNodes"/>
/// nodes once aliases are expanded, or more than <see cref="ContentLimits.MaxFileBytes"/>
/// characters of text stop the read with a <see cref="ContentLimitException"/> at that place.
/// </summary>
public sealed class ContentParser : IParser
{
    private readonly Parser _inner;
    private readonly Dictionary<string, (long Nodes, int Depth)> _anchors = new(StringComparer.Ordinal);
    private readonly List<Open> _open = [];
    private long _nodes;

    public ContentParser(TextReader text) => _inner = new Parser(new BoundedReader(text ?? throw new ArgumentNullException(nameof(text))));

    public ParsingEvent? Current => _inner.Current;

    public bool MoveNext()
    {
        var before = _inner.Current;
        try
        {
            if (!_inner.MoveNext())
                return false;
        }
        catch (InvalidOperationException ex)
        {
            // YamlDotNet's scanner gives up this way on some broken flow collections ("{" at the end
            // of a line, for one): the same mistake as any other broken YAML, where reading stopped.
            var at = before?.End ?? Mark.Empty;
            throw new YamlException(at, at, "the text cannot be read past this point (an unclosed \"[\" or \"{\"?)", ex);
        }
        switch (_inner.Current)
        {
            case Scalar scalar:
                Count(scalar, 1, 0);
                if (!scalar.Anchor.IsEmpty)
                    _anchors[scalar.Anchor.Value] = (1, 0);
                break;
            case AnchorAlias alias when _anchors.TryGetValue(alias.Value.Value, out var target):
                Count(alias, target.Nodes, target.Depth);
                break;
            case NodeEvent start when start is SequenceStart or MappingStart:
                Count(start, 1, 1);
                _open.Add(new Open(start.Anchor.IsEmpty ? null : start.Anchor.Value, _nodes - 1, _open.Count + 1));
                break;
            case SequenceEnd or MappingEnd when _open.Count > 0:
            {
                var closed = _open[^1];
                _open.RemoveAt(_open.Count - 1);
                if (_open.Count > 0)
                    _open[^1].Deepest = Math.Max(_open[^1].Deepest, closed.Deepest);
                if (closed.Anchor is not null)
                    _anchors[closed.Anchor] = (_nodes - closed.NodesBefore, closed.Deepest - _open.Count);
                break;
            }
        }
        return true;
    }

    /// <summary>Counts a node standing for <paramref name="nodes"/> nodes that reach
    /// <paramref name="depth"/> levels below where it stands.</summary>
    private void Count(ParsingEvent at, long nodes, int depth)
    {
        var reached = _open.Count + depth;
        if (reached > ContentLimits.MaxDepth)
            throw new ContentLimitException(at.Start, at.End, $"nested more than {ContentLimits.MaxDepth} levels deep");
        _nodes += nodes;
        if (_nodes > ContentLimits.MaxNodes)
        {
            throw new ContentLimitException(at.Start, at.End, at is AnchorAlias
                ? $"aliases repeat so much that the file stands for more than {ContentLimits.MaxNodes:N0} nodes"
                : $"more than {ContentLimits.MaxNodes:N0} nodes");
        }
        if (_open.Count > 0)
            _open[^1].Deepest = Math.Max(_open[^1].Deepest, reached);
    }

    private sealed class Open(string? anchor, long nodesBefore, int depth)
    {
        public string? Anchor { get; } = anchor;

        public long NodesBefore { get; } = nodesBefore;

        /// <summary>The deepest level reached inside, counted from the top.</summary>
        public int Deepest { get; set; } = depth;
    }

    /// <summary>Hands the parser at most <see cref="ContentLimits.MaxFileBytes"/> characters.</summary>
    private sealed class BoundedReader(TextReader inner) : TextReader
    {
        private long _read;

        public override int Peek() => inner.Peek();

        public override int Read()
        {
            var c = inner.Read();
            if (c >= 0)
                Counted(1);
            return c;
        }

        public override int Read(char[] buffer, int index, int count) => Counted(inner.Read(buffer, index, count));

        public override int Read(Span<char> buffer) => Counted(inner.Read(buffer));

        private int Counted(int n)
        {
            _read += n;
            if (_read > ContentLimits.MaxFileBytes)
                throw new ContentLimitException(Mark.Empty, Mark.Empty, ContentLimits.TooLarge);
            return n;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
                inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
