/*
 * Runs one text through both SimpleYamlReader.TryRead and YamlTree.Parse and compares the results
 * as strings. Show writes a tree with one entry per node, and Full does the same for the full
 * parser or returns its errors instead. One theory feeds in the real scene and prefab files, which
 * the quick reader must accept. The other feeds in snippets flagged as accepted or not; a null
 * from TryRead means it gave up, and then no trees are compared.
 */
using System.Text;
using Morrowquill.Host.Files;
using Morrowquill.Host.SceneFiles;

namespace Morrowquill.Host.Tests.SceneFiles;

/// <summary>
/// The quick reader of plain content files gives exactly the tree (values, quoting, lines,
/// columns) that the full parser gives, or gives up and leaves the file to it.
/// </summary>
public sealed class SimpleYamlReaderTests
{
    /// <summary>A tree written out with every node's place, so two trees compare as texts.</summary>
    private static string Show(YNode? node)
    {
        var sb = new StringBuilder();
        void Write(YNode n, int depth)
        {
            sb.Append(' ', depth * 2).Append(n.Line).Append(':').Append(n.Column).Append(' ');
            switch (n)
            {
                case YScalar s:
                    // The angle brackets make empty values and trailing spaces visible: an empty
                    // quoted text shows as "quoted <>". Recording plain or quoted also keeps a
                    // bare null apart from the text "null".
                    sb.Append(s.Plain ? "plain " : "quoted ").Append('<').Append(s.Value).Append(">\n");
                    break;
                case YSequence seq:
                    sb.Append("list\n");
                    foreach (var item in seq.Items)
                        Write(item, depth + 1);
                    break;
                case YMapping map:
                    sb.Append("map\n");
                    foreach (var (key, value) in map.Entries)
                    {
                        // A key is written one level below its map and its value two levels below,
                        // so "a: b" puts the map at depth 0, a at 1 and b at 2. A value therefore
                        // cannot be mistaken for the next key.
                        Write(key, depth + 1);
                        Write(value, depth + 2);
                    }
                    break;
            }
        }
        if (node is null)
            sb.Append("(none)");
        else
            Write(node, 0);
        return sb.ToString();
    }

    private static string Full(string text)
    {
        var errors = new List<string>();
        var tree = YamlTree.Parse(new StringReader(text), (line, column, _, problem) => errors.Add($"{line}:{column} {problem}"));
        // A text starting with "errors: " can never equal a tree from Show, which starts with a
        // line number or "(none)". So the comparison also fails when the quick reader accepts
        // something the full parser rejects.
        return errors.Count > 0 ? "errors: " + string.Join("; ", errors) : Show(tree);
    }

    public static TheoryData<string> ContentFiles()
    {
        var data = new TheoryData<string>();
        foreach (var folder in new[] { "scenes", "prefabs" })
        {
            // Directory listings come in no fixed order, so the paths are sorted by ordinal value
            // to keep the cases in the same order on every machine.
            foreach (var path in Directory.EnumerateFiles(Path.Combine(Checkout.Content, folder), "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                data.Add(Path.GetRelativePath(Checkout.Content, path));
        }
        return data;
    }

    /// <summary>Every scene and prefab of the game is read by the quick reader, to the full parser's tree.</summary>
    [Theory]
    [MemberData(nameof(ContentFiles))]
    public void Reads_every_content_file_as_the_full_parser_does(string file)
    {
        var text = ContentLimits.ReadText(Path.Combine(Checkout.Content, file));
        var quick = SimpleYamlReader.TryRead(text);
        // Giving up is not allowed here, unlike in the snippets. A scene or prefab that starts
        // using, say, an anchor or a block text fails at this line even though it is valid YAML.
        Assert.NotNull(quick);
        Assert.Equal(Full(text), Show(quick));
    }

    /// <summary>
    /// The rows marked false mix broken text, such as an unclosed list, with valid YAML that the
    /// quick reader leaves alone, such as aliases and tags. For those rows only the null result is
    /// checked, not what the full parser makes of them.
    /// </summary>
    public static TheoryData<string, string, bool> Snippets => new()
    {
        // what, the text, whether the quick reader takes it (when it does, it must agree)
        { "block mapping and list", "a: 1\nb:\n  - x\n  - y\nc: z\n", true },
        { "list at its key's indent", "a:\n- x\n- y\nb: 2\n", true },
        { "list of mappings", "objects:\n  - name: A\n    tag: T\n  - name: B\n", true },
        { "nested lists", "- - a\n  - b\n- c\n", true },
        { "flow collections", "a: [1, -2.5, [x, y], {k: v, j: \"q\"}]\nb: []\nc: {}\n", true },
        { "quoted texts", "a: 'it''s'\nb: \"say \\\"hi\\\"\\n\\u00e9\"\nc: \"\"\nd: ''\n", true },
        { "plain texts with colons, hashes and brackets", "a: http://x/y\nb: x#y\nc: a[1] b\nd: Group1/Open Button.Click\n", true },
        { "comments and blank lines", "# top\n\na: 1   # one\n   # deeper comment\nb: 2\n\n", true },
        { "nulls and odd plains", "a: ~\nb: null\nc: -x\nd: 0x1F\ne: yes\n", true },
        { "a root scalar", "just text\n", true },
        { "a root list", "- 1\n- 2\n", true },
        { "unicode", "a: \"中文 é\"\nb: 中文 😀\n😀: [😀, x]\n", true },
        { "flow characters inside block plains", "a,b: c]d\ne: {f: g}h\n", false },
        { "flow characters inside a block key", "a,b{c}: 1\n", true },
        { "empty values", "a:\nb: 1\nc:   # none\nd:\n  - e:\n  -\n  - f\ng:\n", true },
        { "an empty list item", "-\n- a\n-\n", true },
        { "a value on the next line", "a:\n  text\n", true },
        { "anchors and aliases", "a: &x 1\nb: *x\n", false },
        { "a tag", "a: !!str 1\n", false },
        { "a block text", "a: |\n  line\n", false },
        { "a plain text over two lines", "a: one\n  two\n", false },
        { "a quoted text over two lines", "a: \"one\n  two\"\n", false },
        { "a flow list over two lines", "a: [1,\n  2]\n", false },
        { "a tab", "a:\t1\n", false },
        { "carriage returns", "a: 1\r\nb: 2\r\n", false },
        { "a second document", "a: 1\n---\nb: 2\n", false },
        { "a document marker", "---\na: 1\n", false },
        { "a duplicate key", "a: 1\na: 2\n", false },
        { "a duplicate flow key", "a: {k: 1, k: 2}\n", false },
        { "a key mapping on one line", "a: b: c\n", false },
        { "bad indentation", "a:\n    b: 1\n  c: 2\n", false },
        { "a line indented too far", "a: 1\n  b: 2\n", false },
        { "space before the colon", "a : 1\n", false },
        { "a trailing comma", "a: [1, 2,]\n", false },
        { "an unclosed list", "a: [1, 2\n", false },
        { "a flow colon without space", "a: {k:v}\n", false },
        { "an empty file", "", false },
        { "only comments", "# nothing\n", false },
        { "a rare escape", "a: \"\\e\"\n", false },
        { "a question mark key", "? a\n: b\n", false },
        { "a list item then a key", "- a\nb: 1\n", false },
        { "something after a flow list", "a: [1] x\n", false },
        { "a comment without a space", "a: 'x'#c\n", false },
    };

    [Theory]
    [MemberData(nameof(Snippets))]
    public void Agrees_with_the_full_parser_or_leaves_the_file_to_it(string what, string text, bool quick)
    {
        var tree = SimpleYamlReader.TryRead(text);
        // A mismatch fails in both directions. Reading "a : 1" would be an error here even if the
        // tree were right, because that row expects the reader to give up.
        Assert.True(quick == (tree is not null), $"{what}: the quick reader {(tree is null ? "gave up" : "read it")}");
        if (tree is not null)
            Assert.Equal(Full(text), Show(tree));
    }
}
