using Morrowquill.Host.Prefs;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Story;

/// <summary>The languages texts are written in, and which one is shown now.</summary>
public static class StoryLanguage
{
    /// <summary>The preference string that holds the chosen language code.</summary>
    public const string PreferenceKey = "Idioma";

    /// <summary>The language shown when none (or an unknown one) is chosen.</summary>
    public const string Default = "EN";

    /// <summary>The language codes, in the order the menus list them.</summary>
    public static IReadOnlyList<string> Codes { get; } = ["ES", "EN", "CN", "PT", "RS"];

    public static bool IsKnown(string code) => Codes.Contains(code, StringComparer.Ordinal);

    /// <summary>The language to show texts in now: "Idioma" when it is a known code, else "EN".</summary>
    public static string Current(PreferenceStore prefs)
    {
        var code = prefs.GetString(PreferenceKey, "");
        return IsKnown(code) ? code : Default;
    }
}

/// <summary>A text given per language code, in the order the story file gives them.</summary>
public sealed class LocalizedText
{
    private readonly (string Code, string Text)[] _texts;

    public LocalizedText(IEnumerable<(string Code, string Text)> texts)
    {
        _texts = texts.ToArray();
        if (_texts.Length == 0)
            throw new ArgumentException("a text needs at least one language", nameof(texts));
    }

    /// <summary>The same text in every language.</summary>
    public static LocalizedText Plain(string text) => new([("", text)]);

    public IReadOnlyList<(string Code, string Text)> Texts => _texts;

    /// <summary>The text in <paramref name="language"/>; else the English one; else the first given.</summary>
    public string Resolve(string language)
    {
        string? english = null;
        foreach (var (code, text) in _texts)
        {
            if (code.Length == 0 || code == language)
                return text;
            if (code == StoryLanguage.Default)
                english = text;
        }
        return english ?? _texts[0].Text;
    }

    public override string ToString() => Resolve(StoryLanguage.Default);
}

/// <summary>A condition on booleans: terms joined by <c>or</c>, each a chain of names (or <c>not</c> names) joined by <c>and</c>.</summary>
public sealed class StoryCondition
{
    private readonly (string Name, bool Negated)[][] _anyOf;

    internal StoryCondition((string Name, bool Negated)[][] anyOf, string text)
    {
        _anyOf = anyOf;
        Text = text;
    }

    /// <summary>The condition as written.</summary>
    public string Text { get; }

    /// <summary>Every boolean the condition reads.</summary>
    public IEnumerable<string> Names => _anyOf.SelectMany(t => t).Select(f => f.Name);

    public bool Evaluate(Func<string, bool> read)
    {
        foreach (var all in _anyOf)
        {
            var holds = true;
            foreach (var (name, negated) in all)
            {
                if (read(name) == negated)
                {
                    holds = false;
                    break;
                }
            }
            if (holds)
                return true;
        }
        return false;
    }

    public override string ToString() => Text;
}

/// <summary>One command of a story block, with the line of the story file it is written on.</summary>
public abstract record StoryCommand(int Line);

/// <summary>Shows a line of dialogue and waits for a click (or the runner's <c>continue</c>).</summary>
public sealed record SayCommand(int Line, LocalizedText Text, LocalizedText? Speaker) : StoryCommand(Line);

/// <summary>One choice of a menu: its label and the block it starts.</summary>
public sealed record MenuChoice(int Line, LocalizedText Text, string Block);

/// <summary>Shows choices as buttons (with an optional line above them); the chosen one's block starts and this block ends.</summary>
public sealed record MenuCommand(int Line, LocalizedText? Text, LocalizedText? Speaker, IReadOnlyList<MenuChoice> Choices)
    : StoryCommand(Line);

/// <summary>Sets booleans of this flowchart.</summary>
public sealed record SetCommand(int Line, IReadOnlyList<(string Name, bool Value)> Values) : StoryCommand(Line);

/// <summary>Runs <see cref="Then"/> when the condition holds, else <see cref="Else"/>.</summary>
public sealed record IfCommand(int Line, StoryCondition Condition, IReadOnlyList<StoryCommand> Then, IReadOnlyList<StoryCommand> Else)
    : StoryCommand(Line);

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

/// <summary>Writes a line to the game log.</summary>
public sealed record LogCommand(int Line, string Text) : StoryCommand(Line);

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
                foreach (var inner in Flatten(i.Then).Concat(Flatten(i.Else)))
                    yield return inner;
            }
        }
    }
}

/// <summary>A mistake in a story, at a line of its text.</summary>
public readonly record struct StoryDiagnostic(int Line, string Problem);
