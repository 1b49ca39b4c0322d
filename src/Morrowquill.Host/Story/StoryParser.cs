using System.Globalization;
using Morrowquill.Host.Scene;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Morrowquill.Host.Story;

/// <summary>
/// Reads the story format (docs/story-format.md) into a <see cref="StoryProgram"/>. Every
/// mistake is collected with its line, so an author sees all of them at once; a story with
/// any mistake yields no program.
/// </summary>
public sealed class StoryParser
{
    private static readonly Dictionary<string, string[]> CommandKeys = new(StringComparer.Ordinal)
    {
        ["say"] = ["speaker"],
        ["menu"] = ["text", "speaker"],
        ["set"] = [],
        ["if"] = ["then", "else"],
        ["wait"] = [],
        ["broadcast"] = [],
        ["send"] = ["to"],
        ["call"] = [],
        ["activate"] = [],
        ["deactivate"] = [],
        ["load"] = [],
        ["fadeout"] = [],
        ["fadein"] = [],
        ["sound"] = [],
        ["music"] = [],
        ["log"] = [],
    };

    private readonly List<StoryDiagnostic> _errors = [];
    private readonly Dictionary<string, StoryBoolean> _booleans = new(StringComparer.Ordinal);
    private readonly List<(int Line, string Block)> _menuTargets = [];
    private readonly List<(int Line, string Message)> _selfSends = [];
    private readonly List<(int Line, string Name)> _booleanUses = [];

    private StoryParser() { }

    /// <summary>
    /// Parses a story text. Returns the program, or null with <paramref name="errors"/> filled
    /// when the text has mistakes.
    /// </summary>
    public static StoryProgram? Parse(string text, string source, out IReadOnlyList<StoryDiagnostic> errors)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parser = new StoryParser();
        var program = parser.Run(text, source);
        errors = parser._errors;
        return parser._errors.Count == 0 ? program : null;
    }

    private StoryProgram Run(string text, string source)
    {
        YamlNode? root;
        try
        {
            var stream = new YamlStream();
            stream.Load(new StringReader(text));
            root = stream.Documents.Count == 0 ? null : stream.Documents[0].RootNode;
        }
        catch (YamlException ex)
        {
            Error((int)Math.Max(1, ex.Start.Line), $"not valid YAML: {ex.Message}");
            return StoryProgram.Empty;
        }
        if (root is null)
        {
            Error(1, "the story is empty: expected \"booleans:\" and \"blocks:\"");
            return StoryProgram.Empty;
        }
        if (root is not YamlMappingNode top)
        {
            Error(LineOf(root), "a story is a mapping with \"booleans:\" and \"blocks:\"");
            return StoryProgram.Empty;
        }
        var blocks = new List<StoryBlock>();
        YamlNode? blocksNode = null;
        foreach (var (keyNode, value) in top.Children)
        {
            switch (Key(keyNode))
            {
                case "booleans":
                    ReadBooleans(value);
                    break;
                case "blocks":
                    blocksNode = value;
                    break;
                default:
                    Error(LineOf(keyNode), $"unknown key \"{Key(keyNode)}\" (a story has \"booleans:\" and \"blocks:\")");
                    break;
            }
        }
        // Blocks are read after the booleans, wherever they stand in the file, so commands can be checked against them.
        if (blocksNode is not null)
            ReadBlocks(blocksNode, blocks);
        CheckReferences(blocks);
        return new StoryProgram(source, _booleans.Values.OrderBy(b => b.Line).ToList(), blocks);
    }

    private void ReadBooleans(YamlNode node)
    {
        if (IsNull(node))
            return;
        if (node is not YamlMappingNode map)
        {
            Error(LineOf(node), "\"booleans:\" is a mapping of names to true or false");
            return;
        }
        foreach (var (keyNode, value) in map.Children)
        {
            var name = Key(keyNode);
            if (!IsName(name))
            {
                Error(LineOf(keyNode), $"\"{name}\" is not a boolean name (no spaces; not \"and\", \"or\" or \"not\")");
                continue;
            }
            if (ReadBool(value, $"boolean \"{name}\"") is { } initial)
                _booleans[name] = new StoryBoolean(name, initial, LineOf(keyNode));
        }
    }

    private void ReadBlocks(YamlNode node, List<StoryBlock> blocks)
    {
        if (IsNull(node))
            return;
        if (node is not YamlMappingNode map)
        {
            Error(LineOf(node), "\"blocks:\" is a mapping of block names to blocks");
            return;
        }
        foreach (var (keyNode, value) in map.Children)
        {
            var name = Key(keyNode);
            if (name.Length == 0)
            {
                Error(LineOf(keyNode), "a block needs a name");
                continue;
            }
            if (value is not YamlMappingNode body)
            {
                Error(LineOf(value), $"block \"{name}\" is a mapping with \"commands:\" (and \"message:\" or \"start:\")");
                continue;
            }
            string? message = null;
            var onStart = false;
            IReadOnlyList<StoryCommand> commands = [];
            foreach (var (k, v) in body.Children)
            {
                switch (Key(k))
                {
                    case "message":
                        message = ReadText(v, "\"message:\"", allowEmpty: false);
                        break;
                    case "start":
                        onStart = ReadBool(v, "\"start:\"") ?? false;
                        break;
                    case "commands":
                        commands = ReadCommands(v);
                        break;
                    default:
                        Error(LineOf(k), $"unknown key \"{Key(k)}\" in block \"{name}\" (use \"message:\", \"start:\" and \"commands:\")");
                        break;
                }
            }
            blocks.Add(new StoryBlock(name, LineOf(keyNode), message, onStart, commands));
        }
    }

    private List<StoryCommand> ReadCommands(YamlNode node)
    {
        var list = new List<StoryCommand>();
        if (IsNull(node))
            return list;
        if (node is not YamlSequenceNode seq)
        {
            Error(LineOf(node), "commands are a list, one \"- command: value\" per entry");
            return list;
        }
        StoryCommand? menu = null;
        foreach (var item in seq.Children)
        {
            var command = ReadCommand(item);
            if (command is null)
                continue;
            if (menu is not null)
            {
                Error(command.Line, $"this command never runs: the menu on line {menu.Line} ends the block with its choice");
                menu = null;
            }
            if (command is MenuCommand)
                menu = command;
            list.Add(command);
        }
        return list;
    }

    private StoryCommand? ReadCommand(YamlNode node)
    {
        var line = LineOf(node);
        if (node is YamlScalarNode scalar)
        {
            Error(line, CommandKeys.ContainsKey(scalar.Value ?? "")
                ? $"\"{scalar.Value}\" needs a value: \"- {scalar.Value}: ...\""
                : $"unknown command \"{scalar.Value}\" (commands: {string.Join(", ", CommandKeys.Keys)})");
            return null;
        }
        if (node is not YamlMappingNode map)
        {
            Error(line, "a command is written \"- command: value\"");
            return null;
        }
        string? name = null;
        YamlNode? value = null;
        foreach (var (k, v) in map.Children)
        {
            var key = Key(k);
            if (!CommandKeys.ContainsKey(key))
                continue;
            if (name is not null)
            {
                Error(LineOf(k), $"one command per entry: \"{name}\" and \"{key}\" are both here");
                return null;
            }
            name = key;
            value = v;
            line = LineOf(k);
        }
        if (name is null)
        {
            var first = map.Children.Count > 0 ? Key(map.Children.First().Key) : "";
            Error(line, $"unknown command \"{first}\" (commands: {string.Join(", ", CommandKeys.Keys)})");
            return null;
        }
        var allowed = CommandKeys[name];
        var extra = new Dictionary<string, YamlNode>(StringComparer.Ordinal);
        foreach (var (k, v) in map.Children)
        {
            var key = Key(k);
            if (key == name)
                continue;
            if (!allowed.Contains(key, StringComparer.Ordinal))
            {
                Error(LineOf(k), allowed.Length == 0
                    ? $"\"{name}\" takes no \"{key}:\""
                    : $"\"{name}\" takes no \"{key}:\" (it takes {string.Join(", ", allowed.Select(a => $"\"{a}:\""))})");
                continue;
            }
            extra[key] = v;
        }
        return Build(name, line, value!, extra);
    }

    private StoryCommand? Build(string name, int line, YamlNode value, Dictionary<string, YamlNode> extra)
    {
        switch (name)
        {
            case "say":
            {
                var text = ReadLocalized(value, "\"say:\"");
                var speaker = extra.TryGetValue("speaker", out var s) ? ReadLocalized(s, "\"speaker:\"") : null;
                return text is null ? null : new SayCommand(line, text, speaker);
            }
            case "menu":
                return ReadMenu(line, value, extra);
            case "set":
                return ReadSet(line, value);
            case "if":
            {
                var condition = ReadCondition(value);
                if (!extra.TryGetValue("then", out var thenNode))
                {
                    Error(line, "\"if:\" needs \"then:\" with the commands to run when it holds");
                    return null;
                }
                var then = ReadCommands(thenNode);
                var otherwise = extra.TryGetValue("else", out var elseNode) ? ReadCommands(elseNode) : [];
                return condition is null ? null : new IfCommand(line, condition, then, otherwise);
            }
            case "wait":
                return ReadSeconds(value, "\"wait:\"") is { } wait ? new WaitCommand(line, wait) : null;
            case "broadcast":
                return ReadText(value, "\"broadcast:\"", allowEmpty: false) is { } broadcast ? new BroadcastCommand(line, broadcast) : null;
            case "send":
            {
                var message = ReadText(value, "\"send:\"", allowEmpty: false);
                var to = extra.TryGetValue("to", out var toNode) ? ReadText(toNode, "\"to:\"", allowEmpty: false) : null;
                if (message is null)
                    return null;
                if (to is null && !extra.ContainsKey("to"))
                    _selfSends.Add((line, message));
                return new SendCommand(line, message, to);
            }
            case "call":
            {
                var text = ReadText(value, "\"call:\"", allowEmpty: false);
                if (text is null)
                    return null;
                try
                {
                    return new CallCommand(line, Operation.Parse(text));
                }
                catch (FormatException ex)
                {
                    Error(line, $"\"call:\" {ex.Message}");
                    return null;
                }
            }
            case "activate":
            case "deactivate":
                return ReadText(value, $"\"{name}:\"", allowEmpty: false) is { } path
                    ? new SetActiveCommand(line, path, name == "activate")
                    : null;
            case "load":
                return ReadText(value, "\"load:\"", allowEmpty: false) is { } scene ? new LoadCommand(line, scene) : null;
            case "fadeout":
            case "fadein":
                return ReadSeconds(value, $"\"{name}:\"") is { } seconds ? new FadeCommand(line, name == "fadeout", seconds) : null;
            case "sound":
            case "music":
                return ReadText(value, $"\"{name}:\"", allowEmpty: false) is { } clip ? new PlayCommand(line, clip, name == "music") : null;
            case "log":
                return ReadText(value, "\"log:\"", allowEmpty: true) is { } logText ? new LogCommand(line, logText) : null;
            default:
                throw new InvalidOperationException($"command \"{name}\" has no reader");
        }
    }

    private MenuCommand? ReadMenu(int line, YamlNode value, Dictionary<string, YamlNode> extra)
    {
        var text = extra.TryGetValue("text", out var t) ? ReadLocalized(t, "\"text:\"") : null;
        var speaker = extra.TryGetValue("speaker", out var s) ? ReadLocalized(s, "\"speaker:\"") : null;
        if (value is not YamlSequenceNode seq || seq.Children.Count == 0)
        {
            Error(LineOf(value), "\"menu:\" is a list of choices, each \"- text: ...\" and \"block: NAME\"");
            return null;
        }
        var choices = new List<MenuChoice>();
        foreach (var item in seq.Children)
        {
            if (item is not YamlMappingNode choice)
            {
                Error(LineOf(item), "a choice is a mapping with \"text:\" and \"block:\"");
                continue;
            }
            LocalizedText? label = null;
            string? block = null;
            var errorsBefore = _errors.Count;
            foreach (var (k, v) in choice.Children)
            {
                switch (Key(k))
                {
                    case "text":
                        label = ReadLocalized(v, "a choice's \"text:\"");
                        break;
                    case "block":
                        block = ReadText(v, "a choice's \"block:\"", allowEmpty: false);
                        break;
                    default:
                        Error(LineOf(k), $"a choice takes \"text:\" and \"block:\", not \"{Key(k)}:\"");
                        break;
                }
            }
            if (label is null || block is null)
            {
                if (_errors.Count == errorsBefore)
                    Error(LineOf(item), "a choice needs both \"text:\" and \"block:\"");
                continue;
            }
            _menuTargets.Add((LineOf(item), block));
            choices.Add(new MenuChoice(LineOf(item), label, block));
        }
        return choices.Count == seq.Children.Count ? new MenuCommand(line, text, speaker, choices) : null;
    }

    private SetCommand? ReadSet(int line, YamlNode value)
    {
        if (value is not YamlMappingNode map || map.Children.Count == 0)
        {
            Error(LineOf(value), "\"set:\" is a mapping of boolean names to true or false, e.g. \"set: { fin: true }\"");
            return null;
        }
        var values = new List<(string, bool)>();
        foreach (var (k, v) in map.Children)
        {
            var name = Key(k);
            _booleanUses.Add((LineOf(k), name));
            if (ReadBool(v, $"\"set:\" of \"{name}\"") is { } b)
                values.Add((name, b));
        }
        return values.Count == map.Children.Count ? new SetCommand(line, values) : null;
    }

    private StoryCondition? ReadCondition(YamlNode value)
    {
        var text = ReadText(value, "\"if:\"", allowEmpty: false);
        if (text is null)
            return null;
        var line = LineOf(value);
        var tokens = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var anyOf = new List<(string, bool)[]>();
        var all = new List<(string, bool)>();
        var negated = false;
        var expectName = true;
        foreach (var token in tokens)
        {
            if (expectName)
            {
                if (token == "not")
                {
                    negated = !negated;
                    continue;
                }
                if (!IsName(token))
                {
                    Error(line, $"\"if: {text}\": expected a boolean name where \"{token}\" is");
                    return null;
                }
                all.Add((token, negated));
                _booleanUses.Add((line, token));
                negated = false;
                expectName = false;
                continue;
            }
            if (token == "and")
            {
                expectName = true;
            }
            else if (token == "or")
            {
                anyOf.Add(all.ToArray());
                all.Clear();
                expectName = true;
            }
            else
            {
                Error(line, $"\"if: {text}\": expected \"and\" or \"or\" where \"{token}\" is");
                return null;
            }
        }
        if (expectName)
        {
            Error(line, $"\"if: {text}\": a boolean name is missing at the end");
            return null;
        }
        anyOf.Add(all.ToArray());
        return new StoryCondition(anyOf.ToArray(), text);
    }

    private void CheckReferences(List<StoryBlock> blocks)
    {
        var names = blocks.Select(b => b.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var (line, block) in _menuTargets)
        {
            if (!names.Contains(block))
                Error(line, $"no block named \"{block}\" in this story");
        }
        foreach (var (line, message) in _selfSends)
        {
            if (!blocks.Any(b => b.Message == message))
                Error(line, $"no block of this story starts on message \"{message}\" (to send to another flowchart, add \"to: OBJECT\")");
        }
        foreach (var (line, name) in _booleanUses)
        {
            if (!_booleans.ContainsKey(name))
                Error(line, $"boolean \"{name}\" is not declared under \"booleans:\"");
        }
    }

    // ---- values ---------------------------------------------------------------------------

    private LocalizedText? ReadLocalized(YamlNode node, string what)
    {
        if (node is YamlScalarNode scalar && !IsNull(node))
            return LocalizedText.Plain(scalar.Value ?? "");
        if (node is not YamlMappingNode map || map.Children.Count == 0)
        {
            Error(LineOf(node), $"{what} is a text, or texts by language: {{ EN: ..., ES: ... }}");
            return null;
        }
        var texts = new List<(string, string)>();
        var ok = true;
        foreach (var (k, v) in map.Children)
        {
            var code = Key(k);
            if (!StoryLanguage.IsKnown(code))
            {
                Error(LineOf(k), $"unknown language code \"{code}\" (use {string.Join(", ", StoryLanguage.Codes)})");
                ok = false;
                continue;
            }
            var text = ReadText(v, $"the {code} text", allowEmpty: true);
            if (text is null)
                ok = false;
            else
                texts.Add((code, text));
        }
        return ok ? new LocalizedText(texts) : null;
    }

    private string? ReadText(YamlNode node, string what, bool allowEmpty)
    {
        if (node is not YamlScalarNode scalar || (!allowEmpty && IsNull(node)))
        {
            Error(LineOf(node), $"{what} needs a single value");
            return null;
        }
        var value = scalar.Value ?? "";
        if (!allowEmpty && value.Trim().Length == 0)
        {
            Error(LineOf(node), $"{what} is empty");
            return null;
        }
        return allowEmpty ? value : value.Trim();
    }

    private bool? ReadBool(YamlNode node, string what)
    {
        if (node is YamlScalarNode { Value: { } v } && bool.TryParse(v, out var b))
            return b;
        Error(LineOf(node), $"{what} must be true or false");
        return null;
    }

    private float? ReadSeconds(YamlNode node, string what)
    {
        if (node is YamlScalarNode { Value: { } v } &&
            float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && float.IsFinite(s) && s >= 0f)
            return s;
        Error(LineOf(node), $"{what} takes seconds, a number of 0 or more");
        return null;
    }

    private static bool IsName(string name) =>
        name.Length > 0 && !name.Any(char.IsWhiteSpace) && name is not ("and" or "or" or "not");

    private static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any } s && (s.Value is null or "" or "~" or "null");

    private static string Key(YamlNode node) => node is YamlScalarNode s ? s.Value ?? "" : "";

    private static int LineOf(YamlNode node) => (int)Math.Max(1, node.Start.Line);

    private void Error(int line, string problem) => _errors.Add(new StoryDiagnostic(line, problem));
}
