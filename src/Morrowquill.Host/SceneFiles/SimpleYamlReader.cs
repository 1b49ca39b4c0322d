using System.Buffers;
using Morrowquill.Host.Files;

namespace Morrowquill.Host.SceneFiles;

/// <summary>
/// A quick reader for the plain YAML that scene and prefab files are written in: block mappings
/// and lists by indentation, one-line flow lists and mappings, plain, single- and double-quoted
/// one-line texts, comments. It builds the same <see cref="YNode"/>s, with the same lines and
/// columns, as <see cref="YamlTree"/> does through YamlDotNet, in a fraction of the time (a
/// location is read on every visit). It has no error messages of its own: at the first thing
/// outside that subset (anchors, tags, block texts, texts over several lines, tabs, a second
/// document, a duplicate key, anything malformed) it gives up and the full parser reads the
/// file, so every mistake is still reported, with its place, by one parser.
/// </summary>
internal static class SimpleYamlReader
{
    /// <summary>Far deeper than any content file; deeper ones go to the full parser, which
    /// holds them to <see cref="ContentLimits.MaxDepth"/>.</summary>
    private const int MaxDepth = 64;

    // Characters the quick reader leaves to the full parser wherever they appear: control
    // characters other than the line feed (tabs and carriage returns included), the byte order
    // mark, YAML 1.1's other line breaks (NEL, LS, PS), and the non-characters.
    private static readonly SearchValues<char> Unsupported = SearchValues.Create(
        "\0\u0001\u0002\u0003\u0004\u0005\u0006\u0007\b\t\u000B\u000C\r\u000E\u000F" +
        "\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001A\u001B\u001C\u001D\u001E\u001F" +
        "\u007F\u0080\u0081\u0082\u0083\u0084\u0085\u0086\u0087\u0088\u0089\u008A\u008B\u008C\u008D\u008E\u008F" +
        "\u0090\u0091\u0092\u0093\u0094\u0095\u0096\u0097\u0098\u0099\u009A\u009B\u009C\u009D\u009E\u009F" +
        "\u2028\u2029\uFEFF\uFFFE\uFFFF");

    /// <summary>The document's root, or null when the file is not plain enough for this reader
    /// (the caller then reads it with the full parser).</summary>
    public static YNode? TryRead(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > ContentLimits.MaxFileBytes || text.AsSpan().IndexOfAny(Unsupported) >= 0)
            return null;
        var reader = new Reader(text);
        return reader.Document();
    }

    private sealed class Reader(string text)
    {
        private readonly string _t = text;
        private int _p;
        private int _line = 1;
        private int _lineStart;
        private int _depth;
        private long _nodes;

        private char At(int i) => i < _t.Length ? _t[i] : '\n';

        private char C => At(_p);

        private int Column => _p - _lineStart + 1;

        private bool AtEnd => _p >= _t.Length;

        private static bool IsBlank(char c) => c is ' ' or '\n';

        private static bool IsFlowIndicator(char c) => c is ',' or '[' or ']' or '{' or '}';

        public YNode? Document()
        {
            if (!SkipToContent() || AtEnd)
                return null;
            var root = BlockNode(-1);
            return root is not null && AtEnd ? root : null;
        }

        /// <summary>Moves over spaces, comments and line breaks to the next thing written (or the
        /// end); false where a line opens with a document marker.</summary>
        private bool SkipToContent()
        {
            while (_p < _t.Length)
            {
                var c = _t[_p];
                if (c == ' ')
                    _p++;
                else if (c == '\n')
                    NewLine();
                else if (c == '#')
                {
                    while (_p < _t.Length && _t[_p] != '\n')
                        _p++;
                }
                else
                    return !(Column == 1 && (StartsMarker("---") || StartsMarker("...") || c == '%'));
            }
            return true;
        }

        private bool StartsMarker(string marker) =>
            string.CompareOrdinal(_t, _p, marker, 0, 3) == 0 && IsBlank(At(_p + 3));

        private void NewLine()
        {
            _p++;
            _line++;
            _lineStart = _p;
        }

        /// <summary>The rest of a line after a value: spaces, then a comment or the line's end;
        /// then on to the next thing written. False when something else follows.</summary>
        private bool EndOfLine()
        {
            SkipSpaces();
            if (C == '#' && _t[_p - 1] != ' ')
                return false;
            if (C != '#' && C != '\n')
                return false;
            return SkipToContent();
        }

        private bool SkipSpaces()
        {
            var start = _p;
            while (_p < _t.Length && _t[_p] == ' ')
                _p++;
            return _p > start;
        }

        private bool Count()
        {
            _nodes++;
            return _nodes <= ContentLimits.MaxNodes;
        }

        /// <summary>A node of block context starting here (the cursor on its first character),
        /// more indented than <paramref name="parentIndent"/>; it ends with the cursor on the next
        /// thing written after it.</summary>
        private YNode? BlockNode(int parentIndent)
        {
            var indent = Column - 1;
            if (indent <= parentIndent || ++_depth > MaxDepth)
                return null;
            try
            {
                var c = C;
                if (c == '-' && IsBlank(At(_p + 1)))
                    return BlockSequence(indent);
                if (c is '[' or '{')
                {
                    var flow = FlowNode();
                    return flow is not null && EndOfLine() ? flow : null;
                }
                var line = _line;
                var column = Column;
                var scalar = Scalar(flow: false, line, column);
                if (scalar is null)
                    return null;
                if (C == ':' && IsBlank(At(_p + 1)))
                    return BlockMapping(indent, scalar);
                return EndOfLine() ? scalar : null;
            }
            finally
            {
                _depth--;
            }
        }

        private YSequence? BlockSequence(int indent)
        {
            if (!Count())
                return null;
            var seq = new YSequence(_line) { Column = Column };
            while (true)
            {
                var dashLine = _line;
                var dashColumn = Column;
                _p++; // the dash
                SkipSpaces();
                YNode? item;
                if (C is '#' or '\n')
                {
                    if (!SkipToContent())
                        return null;
                    item = !AtEnd && Column - 1 > indent ? BlockNode(indent) : null;
                    if (item is null && !AtEnd && Column - 1 > indent)
                        return null;
                    item ??= Empty(dashLine, dashColumn);
                }
                else
                {
                    item = BlockNode(indent);
                }
                if (item is null)
                    return null;
                seq.Items.Add(item);
                if (AtEnd || Column - 1 < indent)
                    return seq;
                if (Column - 1 > indent)
                    return null;
                if (!(C == '-' && IsBlank(At(_p + 1))))
                    return seq; // a list written at its key's indent ends at the next key
            }
        }

        private YMapping? BlockMapping(int indent, YScalar firstKey)
        {
            if (!Count())
                return null;
            var map = new YMapping(firstKey.Line) { Column = firstKey.Column };
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var key = firstKey;
            while (true)
            {
                if (!seen.Add(key.Value))
                    return null;
                var colonLine = _line;
                var colonColumn = Column;
                _p++; // the colon
                var value = MappingValue(indent, colonLine, colonColumn);
                if (value is null)
                    return null;
                map.Entries.Add(new KeyValuePair<YScalar, YNode>(key, value));
                if (AtEnd || Column - 1 < indent)
                    return map;
                if (Column - 1 > indent || C == '-' && IsBlank(At(_p + 1)))
                    return null;
                var next = Scalar(flow: false, _line, Column);
                if (next is null || !(C == ':' && IsBlank(At(_p + 1))))
                    return null;
                key = next;
            }
        }

        private YNode? MappingValue(int indent, int colonLine, int colonColumn)
        {
            SkipSpaces();
            var c = C;
            if (c is '#' or '\n')
            {
                if (!SkipToContent())
                    return null;
                if (AtEnd)
                    return Empty(colonLine, colonColumn);
                var at = Column - 1;
                if (at > indent)
                    return BlockNode(indent);
                if (at == indent && C == '-' && IsBlank(At(_p + 1)))
                {
                    // A list may stand at its key's own indent.
                    if (++_depth > MaxDepth)
                        return null;
                    try
                    {
                        return BlockSequence(indent);
                    }
                    finally
                    {
                        _depth--;
                    }
                }
                return Empty(colonLine, colonColumn);
            }
            if (c is '[' or '{')
            {
                if (++_depth > MaxDepth)
                    return null;
                try
                {
                    var flow = FlowNode();
                    return flow is not null && EndOfLine() ? flow : null;
                }
                finally
                {
                    _depth--;
                }
            }
            var scalar = Scalar(flow: false, _line, Column);
            if (scalar is null || C == ':')
                return null;
            return EndOfLine() ? scalar : null;
        }

        /// <summary>The value of a key or list item with nothing after it: an empty plain text,
        /// placed just after its colon or dash, as the full parser places it.</summary>
        private YScalar? Empty(int line, int column) =>
            Count() ? new YScalar(line, "", plain: true) { Column = column + 1 } : null;

        private YNode? FlowNode()
        {
            if (++_depth > MaxDepth || !Count())
                return null;
            try
            {
                var line = _line;
                var column = Column;
                if (C == '[')
                {
                    _p++;
                    var seq = new YSequence(line) { Column = column };
                    SkipSpaces();
                    if (C == ']')
                    {
                        _p++;
                        return seq;
                    }
                    while (true)
                    {
                        SkipSpaces();
                        var item = FlowItem();
                        if (item is null)
                            return null;
                        seq.Items.Add(item);
                        SkipSpaces();
                        if (C == ',')
                            _p++;
                        else if (C == ']')
                        {
                            _p++;
                            return seq;
                        }
                        else
                            return null;
                    }
                }
                _p++; // the brace
                var map = new YMapping(line) { Column = column };
                SkipSpaces();
                if (C == '}')
                {
                    _p++;
                    return map;
                }
                var seen = new HashSet<string>(StringComparer.Ordinal);
                while (true)
                {
                    SkipSpaces();
                    var key = Scalar(flow: true, _line, Column);
                    if (key is null || !(C == ':' && At(_p + 1) == ' ') || !seen.Add(key.Value))
                        return null;
                    _p++;
                    SkipSpaces();
                    var value = FlowItem();
                    if (value is null)
                        return null;
                    map.Entries.Add(new KeyValuePair<YScalar, YNode>(key, value));
                    SkipSpaces();
                    if (C == ',')
                        _p++;
                    else if (C == '}')
                    {
                        _p++;
                        return map;
                    }
                    else
                        return null;
                }
            }
            finally
            {
                _depth--;
            }
        }

        private YNode? FlowItem()
        {
            if (C is '[' or '{')
                return FlowNode();
            var scalar = Scalar(flow: true, _line, Column);
            return scalar is null || C == ':' ? null : scalar;
        }

        /// <summary>A one-line text: quoted, or plain up to what ends a plain text in this
        /// context; the cursor stops just after it.</summary>
        private YScalar? Scalar(bool flow, int line, int column)
        {
            if (!Count())
                return null;
            return C switch
            {
                '\'' => SingleQuoted(line, column),
                '"' => DoubleQuoted(line, column),
                _ => Plain(flow, line, column),
            };
        }

        private YScalar? Plain(bool flow, int line, int column)
        {
            var c = C;
            if (IsBlank(c) || c is '?' or ':' or ',' or '[' or ']' or '{' or '}' or '#' or '&' or '*' or '!' or '|' or '>' or '\'' or '"' or '%' or '@' or '`')
                return null;
            if (c == '-' && (IsBlank(At(_p + 1)) || flow && IsFlowIndicator(At(_p + 1))))
                return null;
            var start = _p;
            var end = _p;
            while (_p < _t.Length)
            {
                c = _t[_p];
                if (c == '\n')
                    break;
                if (c == ':')
                {
                    var after = At(_p + 1);
                    if (IsBlank(after))
                        break;
                    if (flow)
                        return null; // "a:b" in a flow collection: the full parser decides
                }
                else if (c == '#' && _t[_p - 1] == ' ')
                {
                    break;
                }
                else if (flow && IsFlowIndicator(c))
                {
                    break;
                }
                _p++;
                if (c != ' ')
                    end = _p;
            }
            // Spaces before the colon of a key ("a : b") are left to the full parser.
            if (end != _p && At(_p) == ':')
                return null;
            return new YScalar(line, _t[start..end], plain: true) { Column = column };
        }

        private YScalar? SingleQuoted(int line, int column)
        {
            _p++;
            System.Text.StringBuilder? built = null;
            var from = _p;
            while (true)
            {
                if (_p >= _t.Length || _t[_p] == '\n')
                    return null;
                if (_t[_p] == '\'')
                {
                    if (At(_p + 1) != '\'')
                        break;
                    built ??= new System.Text.StringBuilder();
                    built.Append(_t, from, _p - from + 1);
                    _p += 2;
                    from = _p;
                    continue;
                }
                _p++;
            }
            var value = built is null ? _t[from.._p] : built.Append(_t, from, _p - from).ToString();
            _p++;
            return new YScalar(line, value, plain: false) { Column = column };
        }

        private YScalar? DoubleQuoted(int line, int column)
        {
            _p++;
            System.Text.StringBuilder? built = null;
            var from = _p;
            while (true)
            {
                if (_p >= _t.Length || _t[_p] == '\n')
                    return null;
                var c = _t[_p];
                if (c == '"')
                    break;
                if (c != '\\')
                {
                    _p++;
                    continue;
                }
                built ??= new System.Text.StringBuilder();
                built.Append(_t, from, _p - from);
                var escape = At(_p + 1);
                char? simple = escape switch
                {
                    '\\' or '"' or '/' => escape,
                    'n' => '\n',
                    't' => '\t',
                    'r' => '\r',
                    '0' => '\0',
                    _ => null,
                };
                if (simple is { } plain)
                {
                    built.Append(plain);
                    _p += 2;
                }
                else if (escape is 'x' or 'u')
                {
                    var digits = escape == 'x' ? 2 : 4;
                    if (_p + 2 + digits > _t.Length ||
                        !int.TryParse(_t.AsSpan(_p + 2, digits), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out var code) ||
                        code is >= 0xD800 and <= 0xDFFF)
                        return null;
                    built.Append((char)code);
                    _p += 2 + digits;
                }
                else
                {
                    return null; // rarer escapes, and a line continued by "\": the full parser
                }
                from = _p;
            }
            var value = built is null ? _t[from.._p] : built.Append(_t, from, _p - from).ToString();
            _p++;
            return new YScalar(line, value, plain: false) { Column = column };
        }
    }
}
