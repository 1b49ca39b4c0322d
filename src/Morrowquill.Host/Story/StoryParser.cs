/*
 * Turns the text of one story into a StoryProgram, using a fresh parser object for a single Parse
 * call. Run looks for tabs, loads the YAML tree and walks it from blocks down to commands, choices
 * and conditions. A reader of a single value or command returns null after adding a diagnostic,
 * and the walk goes on with what remains. Menu targets, sends without "to:" and boolean names are
 * only noted on the way; CheckReferences compares them with the blocks and booleans once the tree
 * is read. Parse hands out the program only when the error list is still empty.
 */
using System.Globalization;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Texts;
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
    /// <summary>
    /// Maps each command to the further keys its entry may hold. ReadCommand uses it to find the
    /// command in an entry, to refuse other keys and to list the commands in its messages. A new
    /// command needs an entry here and a case in Build. A further key must not also be a command
    /// name, or the entry would be refused as two commands.
    /// </summary>
    private static readonly Dictionary<string, string[]> CommandKeys = new(StringComparer.Ordinal)
    {
        ["say"] = ["speaker"],
        ["menu"] = ["text", "speaker"],
        ["set"] = [],
        ["if"] = ["then", "else-if", "else"],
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

    /// <summary>
    /// Mistakes in the order they are found, not by line: those from CheckReferences come last. A
    /// reader that returns null or false must have added an entry here first, because callers drop
    /// such a result silently and Parse judges the story by this list alone.
    /// </summary>
    private readonly List<StoryDiagnostic> _errors = [];
    /// <summary>
    /// Holds only booleans with a usable name and value. One declared as "seen: maybe" stays out,
    /// so its uses are reported as undeclared besides the bad value.
    /// </summary>
    private readonly Dictionary<string, StoryBoolean> _booleans = new(StringComparer.Ordinal);
    /// <summary>
    /// Noted instead of checked on the spot, since a choice may name a block that stands further
    /// down.
    /// </summary>
    private readonly List<(int Line, int Column, string Block)> _menuTargets = [];
    /// <summary>
    /// Sends without a "to:" key, which must match the "message:" of a block in this same story.
    /// </summary>
    private readonly List<(int Line, string Message)> _selfSends = [];
    /// <summary>
    /// One entry for each use in a condition or a "set:", so a name misspelled in two places is
    /// reported at both.
    /// </summary>
    private readonly List<(int Line, int Column, string Name)> _booleanUses = [];

    private readonly LanguageSet _languages;

    private StoryParser(LanguageSet languages) => _languages = languages;

    /// <summary>
    /// Parses a story text. Returns the program, or null with <paramref name="errors"/> filled
    /// when the text has mistakes.
    /// </summary>
    public static StoryProgram? Parse(string text, string source, LanguageSet languages, out IReadOnlyList<StoryDiagnostic> errors)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(languages);
        var parser = new StoryParser(languages);
        var program = parser.Run(text, source);
        errors = parser._errors;
        // Run returns a program even after mistakes, with the faulty commands left out, so it may
        // only leave here when nothing was reported.
        return parser._errors.Count == 0 ? program : null;
    }

    private StoryProgram Run(string text, string source)
    {
        // Each early return of StoryProgram.Empty in this method follows an added error, so Parse
        // turns it into null and its caller gets the diagnostics instead of an empty program.
        if (FindTabs(text))
            return StoryProgram.Empty;
        YamlNode? root;
        try
        {
            var stream = new YamlStream();
            stream.Load(new Morrowquill.Host.Files.ContentParser(new StringReader(text)));
            // A text that is empty or holds only comments gives no document at all. Only the first
            // document of the text is used.
            root = stream.Documents.Count == 0 ? null : stream.Documents[0].RootNode;
        }
        catch (YamlException ex)
        {
            _errors.Add(new StoryDiagnostic((int)Math.Max(1, ex.Start.Line), (int)Math.Max(0, ex.Start.Column), StoryCodes.Yaml, $"not valid YAML: {ex.Message}"));
            return StoryProgram.Empty;
        }
        if (root is null)
        {
            Error(1, StoryCodes.Shape, "the story is empty: expected \"booleans:\" and \"blocks:\"");
            return StoryProgram.Empty;
        }
        if (root is not YamlMappingNode top)
        {
            Error(root, StoryCodes.Shape, "a story is a mapping with \"booleans:\" and \"blocks:\"");
            return StoryProgram.Empty;
        }
        var blocks = new List<StoryBlock>();
        YamlNode? blocksNode = null;
        // Neither key is required: a mapping with only "booleans:" gives a program without blocks.
        // An unknown key is reported and the loop goes on, so the other parts are still checked.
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
                    Error(keyNode, StoryCodes.Shape, $"unknown key \"{Key(keyNode)}\" (a story has \"booleans:\" and \"blocks:\")");
                    break;
            }
        }
        // Blocks are read after the booleans, wherever they stand in the file, so commands can be checked against them.
        if (blocksNode is not null)
            ReadBlocks(blocksNode, blocks);
        // Runs even when reading found mistakes, so wrong references show up in the same round as
        // wrong values.
        CheckReferences(blocks);
        // Sorted by line because a dictionary promises no order, which gives the program its
        // booleans in the order of the file.
        return new StoryProgram(source, _booleans.Values.OrderBy(b => b.Line).ToList(), blocks);
    }

    /// <summary>
    /// YAML does not allow tabs for indenting, and the parser's own complaint points somewhere
    /// else; so every line indented with a tab is reported at that line, and nothing more is read.
    /// </summary>
    private bool FindTabs(string text)
    {
        // Each turn of the loop handles one line: it skips the indent, looks for a tab in it and
        // moves to the line's end. For two spaces, a tab and "say", the indent is 3 characters,
        // the tab is at offset 2 and the reported column is 3. The scan knows no YAML, so an
        // indented line inside a multi-line text counts too.
        var line = 1;
        var found = false;
        for (var i = 0; i < text.Length; i++)
        {
            var start = i;
            while (i < text.Length && text[i] is ' ' or '\t')
                i++;
            var tab = text.IndexOf('\t', start, i - start);
            // Lines that are blank or hold only a comment are let through, since their indent
            // carries no structure. The length test covers a last line made of blanks alone.
            if (tab >= 0 && i < text.Length && text[i] is not ('\n' or '\r' or '#'))
            {
                _errors.Add(new StoryDiagnostic(line, tab - start + 1, StoryCodes.Tab, "a tab is used for indenting: indent with spaces"));
                found = true;
            }
            // Stops on the line feed, which the loop's own step then passes, so "\r\n" counts as
            // one line break.
            while (i < text.Length && text[i] != '\n')
                i++;
            line++;
        }
        return found;
    }

    private void ReadBooleans(YamlNode node)
    {
        // "booleans:" with nothing after it is allowed and declares none.
        if (IsNull(node))
            return;
        if (node is not YamlMappingNode map)
        {
            Error(node, StoryCodes.Shape, "\"booleans:\" is a mapping of names to true or false");
            return;
        }
        foreach (var (keyNode, value) in map.Children)
        {
            var name = Key(keyNode);
            // The words "and", "or" and "not" are refused because a condition would read them as
            // operators and could never name such a boolean.
            if (!IsName(name))
            {
                Error(keyNode, StoryCodes.BadValue, $"\"{name}\" is not a boolean name (no spaces; not \"and\", \"or\" or \"not\")");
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
            Error(node, StoryCodes.Shape, "\"blocks:\" is a mapping of block names to blocks");
            return;
        }
        // A block whose body is a mapping is added even if parts of it are wrong, so choices that
        // lead to it are not reported as well. A block with no name or no mapping is left out.
        foreach (var (keyNode, value) in map.Children)
        {
            var name = Key(keyNode);
            if (name.Length == 0)
            {
                Error(keyNode, StoryCodes.Shape, "a block needs a name");
                continue;
            }
            if (value is not YamlMappingNode body)
            {
                Error(value, StoryCodes.Shape, $"block \"{name}\" is a mapping with \"commands:\" (and \"message:\" or \"start:\")");
                continue;
            }
            // A block may have "message:", "start:", both or neither; without them it has no
            // message and does not run on start.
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
                        // A wrong value falls back to false only to let reading go on; the error
                        // it added already keeps the program from being returned.
                        onStart = ReadBool(v, "\"start:\"") ?? false;
                        break;
                    case "commands":
                        commands = ReadCommands(v);
                        break;
                    default:
                        Error(k, StoryCodes.Shape, $"unknown key \"{Key(k)}\" in block \"{name}\" (use \"message:\", \"start:\" and \"commands:\")");
                        break;
                }
            }
            blocks.Add(new StoryBlock(name, LineOf(keyNode), message, onStart, commands));
        }
    }

    private List<StoryCommand> ReadCommands(YamlNode node)
    {
        var list = new List<StoryCommand>();
        // An empty "commands:", "then:" or "else:" is a valid list of no commands.
        if (IsNull(node))
            return list;
        if (node is not YamlSequenceNode seq)
        {
            Error(node, StoryCodes.Shape, "commands are a list, one \"- command: value\" per entry");
            return list;
        }
        // The last menu of this list only. A menu inside an "if:" branch belongs to the branch's
        // own list, so it does not make the commands after the "if:" unreachable.
        StoryCommand? menu = null;
        foreach (var item in seq.Children)
        {
            var command = ReadCommand(item);
            if (command is null)
                continue;
            // Only the first command after a menu is reported: menu, say, log gives one error, on
            // the say. If that first command is itself a menu, it is remembered in turn, so menu,
            // menu, say gives two.
            if (menu is not null)
            {
                Error(command.Line, StoryCodes.Unreachable, $"this command never runs: the menu on line {menu.Line} ends the block with its choice");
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
        // The entry's own line serves until the command key is found, whose line then replaces it.
        var line = LineOf(node);
        if (node is YamlScalarNode scalar)
        {
            // An entry that is a bare word: "- say" is a known command with its value missing,
            // while "- sya" is no command at all, so the two get different codes.
            Error(scalar, CommandKeys.ContainsKey(scalar.Value ?? "") ? StoryCodes.BadValue : StoryCodes.UnknownCommand, CommandKeys.ContainsKey(scalar.Value ?? "")
                ? $"\"{scalar.Value}\" needs a value: \"- {scalar.Value}: ...\""
                : $"unknown command \"{scalar.Value}\" (commands: {string.Join(", ", CommandKeys.Keys)})");
            return null;
        }
        if (node is not YamlMappingNode map)
        {
            Error(node, StoryCodes.Shape, "a command is written \"- command: value\"");
            return null;
        }
        string? name = null;
        YamlNode? value = null;
        // The command is looked for among all keys of the entry, so "speaker:" may stand before
        // "say:". Keys that are no command are passed over here and judged in the second loop,
        // once the command is known.
        foreach (var (k, v) in map.Children)
        {
            var key = Key(k);
            if (!CommandKeys.ContainsKey(key))
                continue;
            if (name is not null)
            {
                Error(k, StoryCodes.Shape, $"one command per entry: \"{name}\" and \"{key}\" are both here");
                return null;
            }
            name = key;
            value = v;
            line = LineOf(k);
        }
        if (name is null)
        {
            // With no command among the keys, the first one is taken as the misspelled command and
            // named in the message; an empty mapping gives an empty name.
            var first = map.Children.Count > 0 ? Key(map.Children.First().Key) : "";
            Error(map.Children.Count > 0 ? map.Children.First().Key : map, StoryCodes.UnknownCommand, $"unknown command \"{first}\" (commands: {string.Join(", ", CommandKeys.Keys)})");
            return null;
        }
        var allowed = CommandKeys[name];
        var extra = new Dictionary<string, YamlNode>(StringComparer.Ordinal);
        foreach (var (k, v) in map.Children)
        {
            var key = Key(k);
            if (key == name)
                continue;
            // A key the command does not take is reported but does not stop the entry, so mistakes
            // in the command's own value are found too.
            if (!allowed.Contains(key, StringComparer.Ordinal))
            {
                Error(k, StoryCodes.Shape, allowed.Length == 0
                    ? $"\"{name}\" takes no \"{key}:\""
                    : $"\"{name}\" takes no \"{key}:\" (it takes {string.Join(", ", allowed.Select(a => $"\"{a}:\""))})");
                continue;
            }
            extra[key] = v;
        }
        // The value cannot be null here, because it is set together with the name.
        return Build(name, line, value!, extra);
    }

    /// <summary>
    /// Makes the command from its value and the further keys that ReadCommand has already checked
    /// against CommandKeys. Returns null when a needed part could not be read, after the reader of
    /// that part has reported it.
    /// </summary>
    private StoryCommand? Build(string name, int line, YamlNode value, Dictionary<string, YamlNode> extra)
    {
        switch (name)
        {
            case "say":
            {
                var text = ReadLocalized(value, "\"say:\"");
                // Read before the text is tested, so mistakes in the text and in the speaker are
                // both reported.
                var speaker = extra.TryGetValue("speaker", out var s) ? ReadLocalized(s, "\"speaker:\"") : null;
                return text is null ? null : new SayCommand(line, text, speaker);
            }
            case "menu":
                return ReadMenu(line, value, extra);
            case "set":
                return ReadSet(line, value);
            case "if":
                return ReadIf(line, value, extra);
            case "wait":
                // The pattern tests for null, not for zero, so "wait: 0" gives a command.
                return ReadSeconds(value, "\"wait:\"") is { } wait ? new WaitCommand(line, wait) : null;
            case "broadcast":
                return ReadText(value, "\"broadcast:\"", allowEmpty: false) is { } broadcast ? new BroadcastCommand(line, broadcast) : null;
            case "send":
            {
                var message = ReadText(value, "\"send:\"", allowEmpty: false);
                var to = extra.TryGetValue("to", out var toNode) ? ReadText(toNode, "\"to:\"", allowEmpty: false) : null;
                if (message is null)
                    return null;
                // A "to:" that is present but wrong also leaves the target null. Testing for the
                // key keeps such a send from being taken as one to this story and reported a
                // second time.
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
                    // Operation.Parse signals a text it cannot read with a FormatException, whose
                    // message becomes part of the diagnostic. Other exceptions would pass out of
                    // Parse.
                    return new CallCommand(line, Operation.Parse(text));
                }
                catch (FormatException ex)
                {
                    Error(value, StoryCodes.BadValue, $"\"call:\" {ex.Message}");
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
                return ReadLocalized(value, "\"log:\"") is { } logText ? new LogCommand(line, logText) : null;
            default:
                // Reached only if CommandKeys has a command without a case above. It is a mistake
                // in the program and not in the story, so it is thrown and not collected.
                throw new InvalidOperationException($"command \"{name}\" has no reader");
        }
    }

    /// <summary>
    /// Reads the choices and returns a menu only if every one of them is complete. "text:" and
    /// "speaker:" are read before the list is tested, so their mistakes show even when the list is
    /// wrong.
    /// </summary>
    private MenuCommand? ReadMenu(int line, YamlNode value, Dictionary<string, YamlNode> extra)
    {
        var text = extra.TryGetValue("text", out var t) ? ReadLocalized(t, "\"text:\"") : null;
        var speaker = extra.TryGetValue("speaker", out var s) ? ReadLocalized(s, "\"speaker:\"") : null;
        if (value is not YamlSequenceNode seq || seq.Children.Count == 0)
        {
            Error(value, StoryCodes.Shape, "\"menu:\" is a list of choices, each \"- text: ...\" and \"block: NAME\"");
            return null;
        }
        var choices = new List<MenuChoice>();
        foreach (var item in seq.Children)
        {
            if (item is not YamlMappingNode choice)
            {
                Error(item, StoryCodes.Shape, "a choice is a mapping with \"text:\" and \"block:\" (and \"if:\" to show it only when a condition holds)");
                continue;
            }
            LocalizedText? label = null;
            string? block = null;
            StoryCondition? shownWhen = null;
            // Needed because a null condition also stands for a choice without "if:", which is
            // valid; this tells a condition that failed from one that is absent.
            var conditionOk = true;
            // Lets the test below see whether this choice has already been reported. With "blok:
            // Cave" the unknown key is the one error, and the missing "block:" is not added to it;
            // a choice of just "text:" gets the general message.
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
                    case "if":
                        shownWhen = ReadCondition(v);
                        conditionOk = shownWhen is not null;
                        break;
                    default:
                        Error(k, StoryCodes.Shape, $"a choice takes \"text:\", \"block:\" and \"if:\", not \"{Key(k)}:\"");
                        break;
                }
            }
            if (label is null || block is null || !conditionOk)
            {
                if (_errors.Count == errorsBefore)
                    Error(item, StoryCodes.Shape, "a choice needs both \"text:\" and \"block:\"");
                continue;
            }
            _menuTargets.Add((LineOf(item), ColumnOf(item), block));
            choices.Add(new MenuChoice(LineOf(item), label, block, shownWhen));
        }
        // A faulty choice was skipped above, so a shorter list means the menu is incomplete.
        return choices.Count == seq.Children.Count ? new MenuCommand(line, text, speaker, choices) : null;
    }

    private SetCommand? ReadSet(int line, YamlNode value)
    {
        if (value is not YamlMappingNode map || map.Children.Count == 0)
        {
            Error(value, StoryCodes.Shape, "\"set:\" is a mapping of boolean names to true or false, e.g. \"set: { fin: true }\"");
            return null;
        }
        var values = new List<(string, bool)>();
        foreach (var (k, v) in map.Children)
        {
            var name = Key(k);
            // Noted before the value is read, so "set: { fni: maybe }" reports both the bad value
            // and the undeclared name.
            _booleanUses.Add((LineOf(k), ColumnOf(k), name));
            if (ReadBool(v, $"\"set:\" of \"{name}\"") is { } b)
                values.Add((name, b));
        }
        // Fewer values than keys means that at least one value was no true or false.
        return values.Count == map.Children.Count ? new SetCommand(line, values) : null;
    }

    /// <summary>
    /// Builds the branches in the order written, the first "if:" and then each "else-if:", with the
    /// "else:" commands kept apart. All parts are read even after one fails, so that their mistakes
    /// are found together.
    /// </summary>
    private IfCommand? ReadIf(int line, YamlNode value, Dictionary<string, YamlNode> extra)
    {
        var branches = new List<IfBranch>();
        var ok = ReadBranch(line, value, extra.GetValueOrDefault("then"), "\"if:\"", branches);
        if (extra.TryGetValue("else-if", out var elseIfs))
        {
            if (elseIfs is not YamlSequenceNode list || list.Children.Count == 0)
            {
                Error(elseIfs, StoryCodes.Shape, "\"else-if:\" is a list of branches, each \"- if: CONDITION\" with \"then:\"");
                ok = false;
            }
            else
            {
                foreach (var item in list.Children)
                {
                    // Makes sure "if" is among the keys, which is why the condition cannot be null
                    // when it is passed to ReadBranch. A missing "then" is left for ReadBranch to
                    // report.
                    if (item is not YamlMappingNode branch || !branch.Children.ContainsKey(new YamlScalarNode("if")))
                    {
                        Error(item, StoryCodes.Shape, "an \"else-if:\" branch is \"- if: CONDITION\" with \"then:\"");
                        ok = false;
                        continue;
                    }
                    YamlNode? condition = null;
                    YamlNode? then = null;
                    foreach (var (k, v) in branch.Children)
                    {
                        switch (Key(k))
                        {
                            case "if":
                                condition = v;
                                break;
                            case "then":
                                then = v;
                                break;
                            default:
                                Error(k, StoryCodes.Shape, $"an \"else-if:\" branch takes \"if:\" and \"then:\", not \"{Key(k)}:\" (one \"else:\" goes on the first \"if\")");
                                ok = false;
                                break;
                        }
                    }
                    // The "&=" calls ReadBranch even when ok is already false; "&&" would skip the
                    // branch and hide its mistakes.
                    ok &= ReadBranch(LineOf(item), condition!, then, "an \"else-if:\" branch", branches);
                }
            }
        }
        var otherwise = extra.TryGetValue("else", out var elseNode) ? ReadCommands(elseNode) : [];
        return ok ? new IfCommand(line, branches, otherwise) : null;
    }

    /// <summary>
    /// Adds a branch only when both its condition and its "then:" are there. The commands are read
    /// before the condition's result is tested, so a bad condition does not hide mistakes in them.
    /// </summary>
    private bool ReadBranch(int line, YamlNode conditionNode, YamlNode? thenNode, string what, List<IfBranch> branches)
    {
        var condition = ReadCondition(conditionNode);
        if (thenNode is null)
        {
            Error(line, StoryCodes.Shape, $"{what} needs \"then:\" with the commands to run when it holds");
            return false;
        }
        var then = ReadCommands(thenNode);
        if (condition is null)
            return false;
        branches.Add(new IfBranch(line, condition, then));
        return true;
    }

    /// <summary>
    /// Reads a condition: names, <c>not</c>, <c>and</c>, <c>or</c> and brackets, <c>and</c>
    /// binding tighter than <c>or</c>. A mistake names the column of the word it is at.
    /// </summary>
    private StoryCondition? ReadCondition(YamlNode value)
    {
        var text = ReadText(value, "a condition", allowEmpty: false);
        if (text is null)
            return null;
        // Offsets are counted in the untrimmed value, because the trimmed text would shift every
        // column of a quoted condition that begins with blanks. The cast holds since ReadText
        // returns a text only for a scalar.
        var raw = ((YamlScalarNode)value).Value ?? "";
        // Columns are exact for a condition on one line; a quoted one starts one further in.
        var startColumn = ColumnOf(value) + (((YamlScalarNode)value).Style is ScalarStyle.SingleQuoted or ScalarStyle.DoubleQuoted ? 1 : 0);
        // Brackets are words of their own even without blanks around them: "not(a or b)" gives
        // not, (, a, or, b, ). The offsets serve the error columns. With a quote at column 7,
        // words start at 8, and the "b" of "a and b" at offset 6 is reported at column 14.
        var tokens = new List<(string Word, int Offset)>();
        for (var i = 0; i < raw.Length;)
        {
            if (char.IsWhiteSpace(raw[i]))
            {
                i++;
                continue;
            }
            if (raw[i] is '(' or ')')
            {
                tokens.Add((raw[i].ToString(), i));
                i++;
                continue;
            }
            var start = i;
            while (i < raw.Length && !char.IsWhiteSpace(raw[i]) && raw[i] is not ('(' or ')'))
                i++;
            tokens.Add((raw[start..i], start));
        }
        var reader = new ConditionReader(this, value, text, tokens, startColumn, raw.Length);
        var root = reader.Read();
        return root is null ? null : new StoryCondition(root, text);
    }

    /// <summary>A recursive-descent reader of one condition's words.</summary>
    private sealed class ConditionReader(StoryParser parser, YamlNode node, string text, List<(string Word, int Offset)> tokens, int startColumn, int length)
    {
        /// <summary>
        /// Index of the next word to read; it only moves forward.
        /// </summary>
        private int _next;
        /// <summary>
        /// Set by the first mistake. From then on Take refuses and the readers return null, so one
        /// condition gives at most one diagnostic of its own.
        /// </summary>
        private bool _failed;

        public ConditionNode? Read()
        {
            var root = ReadOr();
            // Words left over after a complete expression are a mistake: in "a b" the reader stops
            // after "a" and reports "b", and in "a)" the bracket has no partner.
            if (!_failed && _next < tokens.Count)
                Fail(_next, tokens[_next].Word == ")" ? "\")\" closes no \"(\"" : $"expected \"and\" or \"or\" where \"{tokens[_next].Word}\" is");
            return _failed ? null : root;
        }

        /// <summary>
        /// The "or" level takes "and" groups as its operands, which makes "and" bind tighter. "a or
        /// not b and c" becomes an "or" of a and an "and" of (not b) and c.
        /// </summary>
        private ConditionNode? ReadOr() => ReadJoin("or", ReadAnd);

        private ConditionNode? ReadAnd() => ReadJoin("and", ReadUnary);

        /// <summary>Operands read by <paramref name="operand"/> joined by <paramref name="word"/>; one operand stands for itself.</summary>
        private ConditionNode? ReadJoin(string word, Func<ConditionNode?> operand)
        {
            var operands = new List<ConditionNode>();
            do
            {
                if (operand() is not { } next)
                    return null;
                operands.Add(next);
            }
            while (Take(word));
            // A chain becomes one flat node, so "a or b or c" is a single join of three operands.
            return operands.Count == 1 ? operands[0] : new JoinNode(word == "and", operands);
        }

        /// <summary>
        /// Reads one operand: a name, a bracketed condition or a "not" before another operand.
        /// Since "not" calls this method and not ReadOr, it covers just the operand after it, so
        /// "not a and b" is (not a) and b.
        /// </summary>
        private ConditionNode? ReadUnary()
        {
            if (_failed)
                return null;
            if (_next >= tokens.Count)
                return Fail(tokens.Count, "a boolean name is missing at the end");
            var (word, _) = tokens[_next];
            if (word == "not")
            {
                _next++;
                return ReadUnary() is { } operand ? new NotNode(operand) : null;
            }
            if (word == "(")
            {
                // The position of the bracket is kept so that a missing ")" is reported where the
                // bracket opened and not at the end of the text.
                var open = _next++;
                var inner = ReadOr();
                if (inner is null)
                    return null;
                if (!Take(")"))
                    return Fail(open, "this \"(\" is never closed");
                return inner;
            }
            // The extra test is needed because IsName accepts ")". Operators are refused by
            // IsName, so "a and or b" fails at "or".
            if (!IsName(word) || word == ")")
                return Fail(_next, $"expected a boolean name where \"{word}\" is");
            // Noted at once, so an undeclared name is reported even if the condition fails further
            // on.
            parser._booleanUses.Add((LineOf(node), ColumnAt(_next), word));
            _next++;
            return new NameNode(word);
        }

        /// <summary>
        /// Moves past the next word only if it is the expected one; otherwise nothing changes and
        /// the caller decides whether that is a mistake.
        /// </summary>
        private bool Take(string word)
        {
            if (_failed || _next >= tokens.Count || tokens[_next].Word != word)
                return false;
            _next++;
            return true;
        }

        /// <summary>
        /// An index at the end of the list gives the column just past the text: for "a and" that is
        /// the start column plus 5.
        /// </summary>
        private int ColumnAt(int token) => startColumn + (token < tokens.Count ? tokens[token].Offset : length);

        /// <summary>
        /// Returns null as a ConditionNode, so that a reader can report and leave in one statement.
        /// </summary>
        private ConditionNode? Fail(int token, string problem)
        {
            if (!_failed)
                parser._errors.Add(new StoryDiagnostic(LineOf(node), ColumnAt(token), StoryCodes.BadCondition, $"\"{text}\": {problem}"));
            _failed = true;
            return null;
        }
    }

    /// <summary>
    /// Needs all blocks and booleans to be read already. Names and messages are compared exactly,
    /// with upper and lower case distinct.
    /// </summary>
    private void CheckReferences(List<StoryBlock> blocks)
    {
        var names = blocks.Select(b => b.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var (line, column, block) in _menuTargets)
        {
            if (!names.Contains(block))
                _errors.Add(new StoryDiagnostic(line, column, StoryCodes.NoSuchBlock, $"no block named \"{block}\" in this story"));
        }
        foreach (var (line, message) in _selfSends)
        {
            if (!blocks.Any(b => b.Message == message))
                Error(line, StoryCodes.NoHandler, $"no block of this story starts on message \"{message}\" (to send to another flowchart, add \"to: OBJECT\")");
        }
        foreach (var (line, column, name) in _booleanUses)
        {
            if (!_booleans.ContainsKey(name))
                _errors.Add(new StoryDiagnostic(line, column, StoryCodes.UndeclaredBoolean, $"boolean \"{name}\" is not declared under \"booleans:\""));
        }
    }

    // ---- values ---------------------------------------------------------------------------

    /// <summary>
    /// Reads a text: plain (the same in every language), <c>$KEY</c> (a line of the string
    /// tables), or a mapping of language codes to texts.
    /// </summary>
    private LocalizedText? ReadLocalized(YamlNode node, string what)
    {
        // A bare "say:" does not count as a text and falls through to the error below, while a
        // quoted empty text goes on to TextKey.
        if (node is YamlScalarNode scalar && !IsNull(node))
        {
            var written = scalar.Value ?? "";
            // Without a key the text is the same in every language; the literal that TextKey gives
            // back is used, not the text as written.
            if (TextKey.Reference(written, out var literal) is not { } key)
                return LocalizedText.Plain(literal);
            if (!TextKey.IsValid(key))
            {
                Error(node, StoryCodes.BadKey,
                    $"{what} \"{written}\": \"{key}\" is not a key of the string tables (letters, digits, \"_\", \"-\" and \".\", starting with a letter; write \"$$\" for a text that begins with \"$\")");
                return null;
            }
            // The place is kept with the key because this method checks only how the key is
            // written, not whether a string table has it.
            return LocalizedText.Keyed(key, LineOf(node), ColumnOf(node));
        }
        if (node is not YamlMappingNode map || map.Children.Count == 0)
        {
            Error(node, StoryCodes.BadValue, $"{what} is a text, a key of the string tables (\"$KEY\"), or texts by language: {{ EN: ..., ES: ... }}");
            return null;
        }
        var texts = new List<(string, string)>();
        var ok = true;
        foreach (var (k, v) in map.Children)
        {
            var code = Key(k);
            // An empty code, which Key also gives for a key that is no scalar, is refused whatever
            // IsKnown says of it.
            if (!_languages.IsKnown(code) || code.Length == 0)
            {
                Error(k, StoryCodes.UnknownLanguage, $"unknown language code \"{code}\" (use {string.Join(", ", _languages.Codes)})");
                ok = false;
                continue;
            }
            // A language may have an empty text, so "EN:" with nothing after it gives "" and no
            // error.
            var text = ReadText(v, $"the {code} text", allowEmpty: true);
            if (text is null)
                ok = false;
            else
                texts.Add((code, text));
        }
        return ok ? new LocalizedText(texts) : null;
    }

    /// <summary>
    /// Reads one scalar. Without allowEmpty, nulls and blanks are refused and the result is
    /// trimmed, so names and messages match whatever blanks surround them in quotes. With
    /// allowEmpty the value is returned exactly as written, blanks included.
    /// </summary>
    private string? ReadText(YamlNode node, string what, bool allowEmpty)
    {
        if (node is not YamlScalarNode scalar || (!allowEmpty && IsNull(node)))
        {
            Error(node, StoryCodes.BadValue, $"{what} needs a single value");
            return null;
        }
        var value = scalar.Value ?? "";
        if (!allowEmpty && value.Trim().Length == 0)
        {
            Error(node, StoryCodes.BadValue, $"{what} is empty");
            return null;
        }
        return allowEmpty ? value : value.Trim();
    }

    private bool? ReadBool(YamlNode node, string what)
    {
        // TryParse ignores case, so "True" and "TRUE" pass, as does a quoted "true"; "yes", "on"
        // and "1" do not.
        if (node is YamlScalarNode { Value: { } v } && bool.TryParse(v, out var b))
            return b;
        Error(node, StoryCodes.BadValue, $"{what} must be true or false");
        return null;
    }

    private float? ReadSeconds(YamlNode node, string what)
    {
        // The invariant culture keeps the decimal point a dot on every machine, so "1.5" is read
        // and "1,5" refused. NaN and Infinity can be parsed as floats, which is why IsFinite is
        // tested besides the sign.
        if (node is YamlScalarNode { Value: { } v } &&
            float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && float.IsFinite(s) && s >= 0f)
            return s;
        Error(node, StoryCodes.BadValue, $"{what} takes seconds, a number of 0 or more");
        return null;
    }

    /// <summary>
    /// The rule for boolean names, shared by their declarations and by conditions.
    /// </summary>
    private static bool IsName(string name) =>
        name.Length > 0 && !name.Any(char.IsWhiteSpace) && name is not ("and" or "or" or "not");

    /// <summary>
    /// Style decides here: an unquoted null, "~" or nothing at all counts as no value, while the
    /// same characters in quotes are a text. "NULL" in capitals counts as a text as well.
    /// </summary>
    private static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any } s && (s.Value is null or "" or "~" or "null");

    /// <summary>
    /// A key that is a list or a mapping gives "", which matches no known key, so the callers
    /// report it through their checks for unknown or empty names.
    /// </summary>
    private static string Key(YamlNode node) => node is YamlScalarNode s ? s.Value ?? "" : "";

    /// <summary>
    /// Lines are kept at 1 or more, so a node without a position still points into the text.
    /// </summary>
    private static int LineOf(YamlNode node) => (int)Math.Max(1, node.Start.Line);

    /// <summary>
    /// For callers that hold only a line and no node; the column is then 0, whereas ColumnOf gives
    /// 1 or more.
    /// </summary>
    private void Error(int line, string code, string problem) => _errors.Add(new StoryDiagnostic(line, 0, code, problem));

    private void Error(YamlNode node, string code, string problem) =>
        _errors.Add(new StoryDiagnostic(LineOf(node), ColumnOf(node), code, problem));

    private static int ColumnOf(YamlNode node) => (int)Math.Max(1, node.Start.Column);
}
