using Morrowquill.Host.Diagnostics;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Texts;

namespace Morrowquill.Host.Story;

/// <summary>
/// A text of a story: the same in every language, given per language code in the story, or a
/// line of the string tables named by its key (written <c>$KEY</c>).
/// </summary>
public sealed class LocalizedText
{
    private readonly (string Code, string Text)[] _texts;

    public LocalizedText(IEnumerable<(string Code, string Text)> texts)
    {
        _texts = texts.ToArray();
        if (_texts.Length == 0)
            throw new ArgumentException("a text needs at least one language", nameof(texts));
    }

    private LocalizedText(string key, int line, int column)
    {
        _texts = [];
        Key = key;
        Line = line;
        Column = column;
    }

    /// <summary>The same text in every language.</summary>
    public static LocalizedText Plain(string text) => new([("", text)]);

    /// <summary>The line <paramref name="key"/> of the string tables, written at a line and column of the story.</summary>
    public static LocalizedText Keyed(string key, int line, int column) => new(key, line, column);

    /// <summary>The key of the string tables this text names; null for a text written in the story.</summary>
    public string? Key { get; }

    /// <summary>Where a keyed text is written (0 for others).</summary>
    public int Line { get; }

    /// <summary>The column of a keyed text (0 for others).</summary>
    public int Column { get; }

    /// <summary>The texts by language as the story gives them (empty for a keyed text).</summary>
    public IReadOnlyList<(string Code, string Text)> Texts => _texts;

    /// <summary>
    /// The text in <paramref name="language"/>; else the one in the game's default language
    /// (<paramref name="fallback"/>); else the first given. A keyed text is looked up in
    /// <paramref name="tables"/> the same way, and shows "$KEY" when no table has it (the load
    /// check reports that, so only a table changed since shows it).
    /// </summary>
    public string Resolve(string language, string fallback, StringTables? tables = null)
    {
        if (Key is not null)
            return tables?.Resolve(Key, language) ?? TextKey.Marker + Key;
        string? standIn = null;
        foreach (var (code, text) in _texts)
        {
            if (code.Length == 0 || code == language)
                return text;
            if (code == fallback)
                standIn = text;
        }
        return standIn ?? _texts[0].Text;
    }

    /// <summary>The text as the world shows it now, in the language chosen in its preferences.</summary>
    public string Resolve(World world, StringTables? tables = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Resolve(world.Languages.Current(world.Prefs), world.Languages.Default, tables);
    }

    public override string ToString() => Key is null ? _texts[0].Text : TextKey.Marker + Key;
}

/// <summary>A condition on booleans: names, <c>not</c>, <c>and</c> (binding tighter), <c>or</c> and brackets.</summary>
public sealed class StoryCondition
{
    private readonly ConditionNode _root;

    internal StoryCondition(ConditionNode root, string text)
    {
        _root = root;
        Text = text;
    }

    /// <summary>The condition as written.</summary>
    public string Text { get; }

    /// <summary>Every boolean the condition reads.</summary>
    public IEnumerable<string> Names => _root.Names();

    public bool Evaluate(Func<string, bool> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        return _root.Evaluate(read);
    }

    public override string ToString() => Text;
}

/// <summary>A node of a parsed condition.</summary>
internal abstract record ConditionNode
{
    public abstract bool Evaluate(Func<string, bool> read);

    public abstract IEnumerable<string> Names();
}

internal sealed record NameNode(string Name) : ConditionNode
{
    public override bool Evaluate(Func<string, bool> read) => read(Name);

    public override IEnumerable<string> Names() => [Name];
}

internal sealed record NotNode(ConditionNode Operand) : ConditionNode
{
    public override bool Evaluate(Func<string, bool> read) => !Operand.Evaluate(read);

    public override IEnumerable<string> Names() => Operand.Names();
}

/// <summary><c>and</c> (<see cref="All"/>) or <c>or</c> of operands, evaluated left to right, stopping once the result is known.</summary>
internal sealed record JoinNode(bool All, IReadOnlyList<ConditionNode> Operands) : ConditionNode
{
    public override bool Evaluate(Func<string, bool> read)
    {
        foreach (var operand in Operands)
        {
            if (operand.Evaluate(read) != All)
                return !All;
        }
        return All;
    }

    public override IEnumerable<string> Names() => Operands.SelectMany(o => o.Names());
}

/// <summary>One command of a story block, with the line of the story file it is written on.</summary>
public abstract record StoryCommand(int Line);

/// <summary>Shows a line of dialogue and waits for a click (or the runner's <c>continue</c>).</summary>
public sealed record SayCommand(int Line, LocalizedText Text, LocalizedText? Speaker) : StoryCommand(Line);

/// <summary>One choice of a menu: its label, the block it starts, and the condition under which it is shown (null: always).</summary>
public sealed record MenuChoice(int Line, LocalizedText Text, string Block, StoryCondition? Condition = null);

/// <summary>Shows choices as buttons (with an optional line above them); the chosen one's block starts and this block ends.</summary>
public sealed record MenuCommand(int Line, LocalizedText? Text, LocalizedText? Speaker, IReadOnlyList<MenuChoice> Choices)
    : StoryCommand(Line);

/// <summary>Sets booleans of this flowchart.</summary>
public sealed record SetCommand(int Line, IReadOnlyList<(string Name, bool Value)> Values) : StoryCommand(Line);

/// <summary>One branch of an <c>if</c>: a condition and the commands run when it is the first that holds.</summary>
public sealed record IfBranch(int Line, StoryCondition Condition, IReadOnlyList<StoryCommand> Commands);

/// <summary>
/// Runs the commands of the first branch whose condition holds (the <c>if</c>, then each
/// <c>else-if</c> in order), else <see cref="Else"/>.
/// </summary>
public sealed record IfCommand(int Line, IReadOnlyList<IfBranch> Branches, IReadOnlyList<StoryCommand> Else)
    : StoryCommand(Line)
{
    /// <summary>The commands to run when the booleans read as <paramref name="read"/> says.</summary>
    public IReadOnlyList<StoryCommand> Select(Func<string, bool> read)
    {
        foreach (var branch in Branches)
        {
            if (branch.Condition.Evaluate(read))
                return branch.Commands;
        }
        return Else;
    }
}

/// <summary>Waits some seconds of game time.</summary>
public sealed record WaitCommand(int Line, float Seconds) : StoryCommand(Line);

/// <summary>Sends a message to every flowchart on an active object.</summary>
public sealed record BroadcastCommand(int Line, string Message) : StoryCommand(Line);

/// <summary>Sends a message to one flowchart: this one, or the one on the object at <see cref="To"/>.</summary>
public sealed record SendCommand(int Line, string Message, string? To) : StoryCommand(Line);

/// <summary>Runs a public operation of a component, as a button does.</summary>
public sealed record CallCommand(int Line, Operation Operation) : StoryCommand(Line);

/// <summary>Activates or deactivates the object at a path.</summary>
public sealed record SetActiveCommand(int Line, string Path, bool Active) : StoryCommand(Line);

/// <summary>Asks for a scene load at the start of the next frame.</summary>
public sealed record LoadCommand(int Line, string Scene) : StoryCommand(Line);

/// <summary>Fades the screen to its fade colour (out) or back to the picture (in), and waits for the fade.</summary>
public sealed record FadeCommand(int Line, bool Out, float Seconds) : StoryCommand(Line);

/// <summary>Plays a clip of content/sounds once (a sound) or looped on the story's music player (music).</summary>
public sealed record PlayCommand(int Line, string Clip, bool Music) : StoryCommand(Line);

/// <summary>Writes a line to the game log, in the language chosen when it runs.</summary>
public sealed record LogCommand(int Line, LocalizedText Text) : StoryCommand(Line);

/// <summary>A named list of commands, started by a message, at scene start, or by a menu choice.</summary>
public sealed record StoryBlock(string Name, int Line, string? Message, bool OnStart, IReadOnlyList<StoryCommand> Commands);

/// <summary>A declared boolean and its value when the flowchart is created.</summary>
public sealed record StoryBoolean(string Name, bool Initial, int Line);

/// <summary>A parsed story: its booleans and blocks. Immutable, so flowchart copies share it.</summary>
public sealed class StoryProgram
{
    private readonly Dictionary<string, StoryBlock> _byName;
    private readonly Dictionary<string, StoryBoolean> _booleans;

    public StoryProgram(string source, IReadOnlyList<StoryBoolean> booleans, IReadOnlyList<StoryBlock> blocks)
    {
        Source = source;
        Booleans = booleans;
        Blocks = blocks;
        _byName = blocks.ToDictionary(b => b.Name, StringComparer.Ordinal);
        _booleans = booleans.ToDictionary(b => b.Name, StringComparer.Ordinal);
    }

    /// <summary>An empty story: no booleans, no blocks.</summary>
    public static StoryProgram Empty { get; } = new("", [], []);

    /// <summary>Where the story was read from (a file, or a scene's inline script).</summary>
    public string Source { get; }

    public IReadOnlyList<StoryBoolean> Booleans { get; }

    /// <summary>The blocks in file order.</summary>
    public IReadOnlyList<StoryBlock> Blocks { get; }

    public StoryBlock? FindBlock(string name) => _byName.GetValueOrDefault(name);

    public bool Declares(string boolean) => _booleans.ContainsKey(boolean);

    /// <summary>Whether some block starts on <paramref name="message"/>.</summary>
    public bool Handles(string message)
    {
        foreach (var b in Blocks)
        {
            if (b.Message == message)
                return true;
        }
        return false;
    }

    /// <summary>Every command of every block, nested ones included, in file order.</summary>
    public IEnumerable<StoryCommand> AllCommands() => Blocks.SelectMany(b => Flatten(b.Commands));

    private static IEnumerable<StoryCommand> Flatten(IReadOnlyList<StoryCommand> commands)
    {
        foreach (var c in commands)
        {
            yield return c;
            if (c is IfCommand i)
            {
                foreach (var inner in i.Branches.SelectMany(b => Flatten(b.Commands)).Concat(Flatten(i.Else)))
                    yield return inner;
            }
        }
    }

    /// <summary>Every text of the story (says, speakers, menus, choices, logs) with the line it is written on, in file order.</summary>
    public IEnumerable<(LocalizedText Text, int Line)> AllTexts()
    {
        foreach (var command in AllCommands())
        {
            switch (command)
            {
                case SayCommand say:
                    yield return (say.Text, LineOf(say.Text, say.Line));
                    if (say.Speaker is not null)
                        yield return (say.Speaker, LineOf(say.Speaker, say.Line));
                    break;
                case MenuCommand menu:
                    if (menu.Text is not null)
                        yield return (menu.Text, LineOf(menu.Text, menu.Line));
                    if (menu.Speaker is not null)
                        yield return (menu.Speaker, LineOf(menu.Speaker, menu.Line));
                    foreach (var choice in menu.Choices)
                        yield return (choice.Text, LineOf(choice.Text, choice.Line));
                    break;
                case LogCommand log:
                    yield return (log.Text, LineOf(log.Text, log.Line));
                    break;
            }
        }
    }

    /// <summary>The keys of the string tables the story names, each with where it is written.</summary>
    public IEnumerable<LocalizedText> KeyedTexts() =>
        AllTexts().Select(t => t.Text).Where(t => t.Key is not null).OrderBy(t => t.Line).ThenBy(t => t.Column);

    /// <summary>A mistake for every key the story names that no table has.</summary>
    public IEnumerable<StoryDiagnostic> UnknownKeys(StringTables tables)
    {
        ArgumentNullException.ThrowIfNull(tables);
        var english = tables.Languages.Default;
        foreach (var text in KeyedTexts())
        {
            if (!tables.Has(text.Key!))
            {
                yield return new StoryDiagnostic(text.Line, text.Column, StoryCodes.UnknownKey,
                    $"no string table has the key \"{text.Key}\" (add it to {StringTables.FolderName}/{english}{StringTables.Extension})");
            }
        }
    }

    private static int LineOf(LocalizedText text, int commandLine) => text.Line > 0 ? text.Line : commandLine;
}

/// <summary>
/// A mistake in a story, at a line and column of its text (1-based; 0 when not known), with its
/// stable code (<see cref="StoryCodes"/>).
/// </summary>
public readonly record struct StoryDiagnostic(int Line, int Column, string Code, string Problem)
{
    /// <summary>The mistake as a content diagnostic of <paramref name="file"/>.</summary>
    public ContentDiagnostic In(string file) => ContentDiagnostic.Error(file, Line, Column, Code, Problem);
}
