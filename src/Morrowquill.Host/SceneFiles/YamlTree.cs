using Morrowquill.Host.Files;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Morrowquill.Host.SceneFiles;

/// <summary>A node of a content file, with the line it starts on.</summary>
internal abstract class YNode
{
    protected YNode(int line) => Line = line;

    /// <summary>1-based line of the node's first character.</summary>
    public int Line { get; }

    /// <summary>1-based column of the node's first character (0 when not known).</summary>
    public int Column { get; init; }

    /// <summary>How the node reads in an error message: a quoted text, "a list of N items", "a mapping".</summary>
    public abstract string Describe();
}

internal sealed class YScalar : YNode
{
    public YScalar(int line, string value, bool plain) : base(line)
    {
        Value = value;
        Plain = plain;
    }

    public string Value { get; }

    /// <summary>Written without quotes (so <c>~</c>, <c>null</c> and nothing mean "no value").</summary>
    public bool Plain { get; }

    /// <summary>A plain <c>~</c>, <c>null</c> or nothing at all.</summary>
    public bool IsNull => Plain && Value is "" or "~" or "null" or "Null" or "NULL";

    public override string Describe() => IsNull ? "nothing" : $"\"{Value}\"";
}

internal sealed class YSequence(int line) : YNode(line)
{
    public List<YNode> Items { get; } = [];

    public override string Describe() => Items.Count == 1 ? "a list of 1 item" : $"a list of {Items.Count} items";
}

internal sealed class YMapping(int line) : YNode(line)
{
    public List<KeyValuePair<YScalar, YNode>> Entries { get; } = [];

    public override string Describe() => "a mapping";

    public YNode? Get(string key)
    {
        foreach (var e in Entries)
        {
            if (e.Key.Value == key)
                return e.Value;
        }
        return null;
    }
}

/// <summary>
/// Reads one YAML document into <see cref="YNode"/>s with their lines, straight from the
/// parser's events (no intermediate representation), so a scene file is parsed exactly once.
/// Anchors and aliases are supported; keys must be plain texts.
/// </summary>
internal static class YamlTree
{
    /// <summary>The document's root node, or null after reporting (line, column, code, problem)
    /// why there is none; the codes are <see cref="SceneCodes"/>. Plain files are read by the
    /// quick <see cref="SimpleYamlReader"/>, every other one (and every broken one) by YamlDotNet.</summary>
    public static YNode? Parse(string text, Action<int, int, string, string> error) =>
        SimpleYamlReader.TryRead(text) ?? Parse(new StringReader(text), error);

    /// <summary>The document's root node, or null after reporting (line, column, code, problem)
    /// why there is none; the codes are <see cref="SceneCodes"/>.</summary>
    public static YNode? Parse(TextReader text, Action<int, int, string, string> error)
    {
        var parser = new ContentParser(text);
        var anchors = new Dictionary<string, YNode>(StringComparer.Ordinal);
        try
        {
            Expect<StreamStart>(parser);
            if (!parser.MoveNext() || parser.Current is StreamEnd)
            {
                error(1, 0, SceneCodes.Yaml, "the file is empty");
                return null;
            }
            if (parser.Current is not DocumentStart)
                throw new YamlException(parser.Current!.Start, parser.Current.End, "expected a document");
            parser.MoveNext();
            var root = ReadNode(parser, anchors, error);
            Expect<DocumentEnd>(parser);
            if (parser.MoveNext() && parser.Current is DocumentStart next)
            {
                error((int)next.Start.Line, (int)next.Start.Column, SceneCodes.Yaml, "a content file holds one document; remove the second \"---\"");
                return null;
            }
            return root;
        }
        catch (ContentLimitException ex)
        {
            error(Math.Max(1, (int)ex.Start.Line), (int)ex.Start.Column, SceneCodes.Yaml, ex.Problem);
            return null;
        }
        catch (YamlException ex)
        {
            error(Math.Max(1, (int)ex.Start.Line), (int)ex.Start.Column, SceneCodes.Yaml, "bad YAML: " + StripPosition(ex.Message));
            return null;
        }
    }

    /// <summary>
    /// Reads only as far as the value of a top-level key (the scene name at the top of a scene
    /// file): null when the file has no such key or cannot be read that far.
    /// </summary>
    public static (string Value, int Line)? ReadTopLevelScalar(TextReader text, string key)
    {
        var parser = new ContentParser(text);
        try
        {
            while (parser.MoveNext())
            {
                if (parser.Current is MappingStart)
                    break;
                if (parser.Current is not (StreamStart or DocumentStart))
                    return null;
            }
            var depth = 0;
            var expectKey = true;
            while (parser.MoveNext())
            {
                switch (parser.Current)
                {
                    case MappingEnd when depth == 0:
                        return null;
                    case Scalar s when depth == 0 && expectKey:
                        if (s.Value == key)
                        {
                            parser.MoveNext();
                            return parser.Current is Scalar v ? (v.Value, (int)s.Start.Line) : null;
                        }
                        expectKey = false;
                        break;
                    case Scalar or AnchorAlias when depth == 0:
                        expectKey = true;
                        break;
                    case MappingStart or SequenceStart:
                        depth++;
                        break;
                    case MappingEnd or SequenceEnd:
                        if (--depth == 0)
                            expectKey = true;
                        break;
                }
            }
            return null;
        }
        catch (YamlException)
        {
            return null;
        }
    }

    private static YNode ReadNode(ContentParser parser, Dictionary<string, YNode> anchors, Action<int, int, string, string> error)
    {
        var current = parser.Current ?? throw new YamlException("the file ends too early");
        var line = (int)current.Start.Line;
        var column = (int)current.Start.Column;
        YNode node;
        switch (current)
        {
            case AnchorAlias alias:
                parser.MoveNext();
                if (anchors.TryGetValue(alias.Value.Value, out var target))
                    return target;
                throw new YamlException(alias.Start, alias.End, $"no anchor &{alias.Value.Value} before this alias");
            case Scalar scalar:
                parser.MoveNext();
                // An explicit tag (!!str) makes the text a value even when it reads "null".
                node = new YScalar(line, scalar.Value, scalar.Style == ScalarStyle.Plain && scalar.Tag.IsEmpty) { Column = column };
                Remember(scalar, node, anchors);
                return node;
            case SequenceStart start:
            {
                parser.MoveNext();
                var seq = new YSequence(line) { Column = column };
                Remember(start, seq, anchors);
                while (parser.Current is not SequenceEnd)
                    seq.Items.Add(ReadNode(parser, anchors, error));
                parser.MoveNext();
                return seq;
            }
            case MappingStart start:
            {
                parser.MoveNext();
                var map = new YMapping(line) { Column = column };
                Remember(start, map, anchors);
                HashSet<string>? seen = null;
                while (parser.Current is not MappingEnd)
                {
                    var keyEvent = parser.Current!;
                    var key = ReadNode(parser, anchors, error);
                    var value = ReadNode(parser, anchors, error);
                    if (key is not YScalar k)
                    {
                        error((int)keyEvent.Start.Line, (int)keyEvent.Start.Column, SceneCodes.Yaml, "a key must be a plain name, not " + key.Describe());
                        continue;
                    }
                    seen ??= new HashSet<string>(StringComparer.Ordinal);
                    if (!seen.Add(k.Value))
                    {
                        error(k.Line, k.Column, SceneCodes.DuplicateKey, $"duplicate key \"{k.Value}\"");
                        continue;
                    }
                    map.Entries.Add(new KeyValuePair<YScalar, YNode>(k, value));
                }
                parser.MoveNext();
                return map;
            }
            default:
                throw new YamlException(current.Start, current.End, $"unexpected {current.GetType().Name}");
        }
    }

    private static void Remember(NodeEvent e, YNode node, Dictionary<string, YNode> anchors)
    {
        if (!e.Anchor.IsEmpty)
            anchors[e.Anchor.Value] = node;
    }

    private static void Expect<T>(ContentParser parser) where T : ParsingEvent
    {
        if (parser.Current is T)
            return;
        if (!parser.MoveNext() || parser.Current is not T)
        {
            var at = parser.Current;
            throw at is null
                ? new YamlException("the file ends too early")
                : new YamlException(at.Start, at.End, $"expected {typeof(T).Name}, found {at.GetType().Name}");
        }
    }

    /// <summary>YamlDotNet puts "(Line: 3, Col: 5, Idx: 20) - (...): " before its messages; the
    /// line is in our own prefix already.</summary>
    private static string StripPosition(string message)
    {
        if (!message.StartsWith("(Line:", StringComparison.Ordinal))
            return message;
        var marker = message.IndexOf("): ", StringComparison.Ordinal);
        return marker < 0 ? message : message[(marker + 3)..];
    }
}
