using System.Globalization;
using Morrowquill.Host.Input;
using Morrowquill.Host.Scene;

namespace Morrowquill.Desktop.Cli;

/// <summary>What one line of an input script does.</summary>
internal enum InputCommandKind
{
    Move,
    Down,
    Up,
    Tap,
    TapObject,
    Call,
    SetBool,
    Broadcast,
    Continue,
    Choose,
    Key,
    Type,
    Quit,
    DumpScene,
}

/// <summary>
/// One command of an input script: the frame it acts on, what it does and its arguments
/// (only those of its kind are set).
/// </summary>
internal sealed record InputCommand(int Frame, InputCommandKind Kind, int Line)
{
    /// <summary>The command as written in the script (comment removed), for messages.</summary>
    public string Text { get; init; } = "";

    public float X { get; init; }

    public float Y { get; init; }

    /// <summary>The object path of tap-object and set-bool; the message of broadcast.</summary>
    public string Target { get; init; } = "";

    /// <summary>The boolean name of set-bool.</summary>
    public string Name { get; init; } = "";

    public bool Value { get; init; }

    public KeyCode Key { get; init; }

    /// <summary>The characters of type, escapes resolved.</summary>
    public string Typed { get; init; } = "";

    /// <summary>The choice of choose, from 1, counting the choices the menu shows.</summary>
    public int Choice { get; init; }

    public Operation? Operation { get; init; }
}

/// <summary>An input script with mistakes: every problem, one "FILE:LINE: problem" each.</summary>
internal sealed class InputScriptException : Exception
{
    public InputScriptException(IReadOnlyList<string> problems)
        : base(string.Join(Environment.NewLine, problems)) => Problems = problems;

    public InputScriptException() : this([]) { }

    public InputScriptException(string message) : this([message]) { }

    public InputScriptException(string message, Exception inner) : base(message, inner) => Problems = [message];

    public IReadOnlyList<string> Problems { get; }
}

/// <summary>
/// A script of input for the world: one command a line, each starting with the frame number it
/// acts on; <c>#</c> starts a comment that runs to the end of the line. Commands of one frame
/// act in file order at the pointer step of that frame, after its first-frame hooks and before
/// its every-frame hooks. Frame 0 is the first frame of the start scene.
/// </summary>
internal sealed class InputScript
{
    /// <summary>The command words, in the order the documentation lists them.</summary>
    public static readonly IReadOnlyList<string> CommandWords =
        ["move", "down", "up", "tap", "tap-object", "call", "set-bool", "broadcast", "continue", "choose", "key", "type", "quit", "dump-scene"];

    private InputScript(string fileName, IReadOnlyList<InputCommand> commands)
    {
        FileName = fileName;
        Commands = commands;
    }

    /// <summary>The file name messages refer to.</summary>
    public string FileName { get; }

    /// <summary>The commands sorted by frame; file order within a frame.</summary>
    public IReadOnlyList<InputCommand> Commands { get; }

    /// <summary>A script whose commands a tool adds while it plays (the explorer); the player reads the list as it grows.</summary>
    internal static InputScript Live(string fileName, List<InputCommand> commands) => new(fileName, commands);

    /// <summary>Reads one command written without its frame ("tap-object Puerta"), to act at <paramref name="frame"/>.</summary>
    internal static InputCommand Command(int frame, string command, int line)
    {
        try
        {
            return ParseLine(frame.ToString(CultureInfo.InvariantCulture) + " " + command, line);
        }
        catch (FormatException ex)
        {
            throw new InputScriptException($"{command}: {ex.Message}");
        }
    }

    /// <summary>Reads and checks a script file; throws <see cref="InputScriptException"/> listing every mistake.</summary>
    public static InputScript Load(string path) => Parse(path, File.ReadAllText(path));

    /// <summary>Parses script text; throws <see cref="InputScriptException"/> listing every mistake.</summary>
    public static InputScript Parse(string fileName, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var commands = new List<InputCommand>();
        var problems = new List<string>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = StripComment(lines[i].TrimEnd('\r')).Trim();
            if (line.Length == 0)
                continue;
            try
            {
                commands.Add(ParseLine(line, i + 1));
            }
            catch (FormatException ex)
            {
                problems.Add($"{fileName}:{i + 1}: {ex.Message}");
            }
        }
        if (problems.Count > 0)
            throw new InputScriptException(problems);
        // A stable sort: lines of one frame keep their file order.
        var sorted = commands.OrderBy(c => c.Frame).ToList();
        return new InputScript(fileName, sorted);
    }

    private static string StripComment(string line)
    {
        // A backslash keeps the next character, so "\#" in typed text is not a comment.
        for (var i = 0; i < line.Length; i++)
        {
            if (line[i] == '\\')
                i++;
            else if (line[i] == '#')
                return line[..i];
        }
        return line;
    }

    /// <summary>
    /// Writes characters as the text of a type command: a backslash as <c>\\</c>, <c>#</c> as
    /// <c>\#</c>, a space at either end as <c>\s</c> (a line's ends are trimmed), and any control
    /// character as <c>\uXXXX</c>.
    /// </summary>
    public static string EscapeTyped(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var sb = new System.Text.StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\\')
                sb.Append(@"\\");
            else if (c == '#')
                sb.Append(@"\#");
            else if (c == ' ' && (i == 0 || i == text.Length - 1))
                sb.Append(@"\s");
            else if (char.IsControl(c) || char.IsWhiteSpace(c) && c != ' ')
                sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            else
                sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Reads the text of a type command back into its characters (see <see cref="EscapeTyped"/>).</summary>
    public static string UnescapeTyped(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var sb = new System.Text.StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != '\\')
            {
                sb.Append(text[i]);
                continue;
            }
            if (++i >= text.Length)
                throw new FormatException("type text ends with a lone \\ (write \\\\ for a backslash)");
            switch (text[i])
            {
                case '\\': sb.Append('\\'); break;
                case '#': sb.Append('#'); break;
                case 's': sb.Append(' '); break;
                case 'u' when i + 4 < text.Length && int.TryParse(text.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code):
                    sb.Append((char)code);
                    i += 4;
                    break;
                default:
                    throw new FormatException($"type text has an unknown escape \"\\{text[i]}\" (\\\\, \\#, \\s or \\uXXXX)");
            }
        }
        return sb.ToString();
    }

    private static InputCommand ParseLine(string line, int number)
    {
        var (frameText, afterFrame) = SplitWord(line);
        if (!int.TryParse(frameText, NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
            throw new FormatException($"\"{frameText}\" is not a frame number (a whole number from 0)");
        var (word, rest) = SplitWord(afterFrame);
        if (word.Length == 0)
            throw new FormatException($"frame {frame} has no command ({string.Join(", ", CommandWords)})");
        var args = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var command = new InputCommand(frame, default, number) { Text = afterFrame };
        switch (word)
        {
            case "move":
                return Point(command with { Kind = InputCommandKind.Move }, word, args);
            case "tap":
                return Point(command with { Kind = InputCommandKind.Tap }, word, args);
            case "down":
                return NoArguments(command with { Kind = InputCommandKind.Down }, word, args);
            case "up":
                return NoArguments(command with { Kind = InputCommandKind.Up }, word, args);
            case "continue":
                return NoArguments(command with { Kind = InputCommandKind.Continue }, word, args);
            case "choose":
                return Choose(command, args);
            case "quit":
                return NoArguments(command with { Kind = InputCommandKind.Quit }, word, args);
            case "dump-scene":
                return NoArguments(command with { Kind = InputCommandKind.DumpScene }, word, args);
            case "tap-object":
                return command with { Kind = InputCommandKind.TapObject, Target = Required(rest, word, "an object path") };
            case "broadcast":
                return command with { Kind = InputCommandKind.Broadcast, Target = Required(rest, word, "a message name") };
            case "call":
                {
                    var text = Required(rest, word, "OBJECT Component.Method");
                    return command with { Kind = InputCommandKind.Call, Operation = Operation.Parse(text) };
                }
            case "set-bool":
                return SetBool(command, args);
            case "key":
                return Key(command, args);
            case "type":
                return command with { Kind = InputCommandKind.Type, Typed = UnescapeTyped(Required(rest, word, "the text to type")) };
            default:
                throw new FormatException($"unknown command \"{word}\" (one of {string.Join(", ", CommandWords)})");
        }
    }

    private static (string Word, string Remainder) SplitWord(string text)
    {
        text = text.TrimStart();
        var end = 0;
        while (end < text.Length && !char.IsWhiteSpace(text[end]))
            end++;
        return (text[..end], text[end..].Trim());
    }

    private static InputCommand NoArguments(InputCommand command, string word, string[] args) =>
        args.Length == 0 ? command : throw new FormatException($"{word} takes nothing after it, found \"{string.Join(' ', args)}\"");

    private static string Required(string rest, string word, string what) =>
        rest.Length > 0 ? rest : throw new FormatException($"{word} needs {what}");

    private static InputCommand Point(InputCommand command, string word, string[] args)
    {
        if (args.Length != 2)
            throw new FormatException($"{word} needs two numbers: X Y (screen pixels, x right, y down)");
        var x = Coordinate(args[0], "x", ScreenWidth);
        var y = Coordinate(args[1], "y", ScreenHeight);
        return command with { X = x, Y = y };
    }

    /// <summary>The virtual screen the scripts' pixels are on.</summary>
    public const int ScreenWidth = 1280;

    public const int ScreenHeight = 720;

    private static float Coordinate(string text, string axis, int size)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
            throw new FormatException($"{axis} \"{text}\" is not a number");
        if (value < 0f || value >= size)
            throw new FormatException($"{axis} {text} is off the {ScreenWidth}x{ScreenHeight} screen (0 to {size - 1})");
        return value;
    }

    private static InputCommand SetBool(InputCommand command, string[] args)
    {
        if (args.Length < 3)
            throw new FormatException("set-bool needs OBJECT NAME true|false");
        var value = args[^1] switch
        {
            "true" => true,
            "false" => false,
            _ => throw new FormatException($"set-bool value \"{args[^1]}\" is not true or false"),
        };
        return command with
        {
            Kind = InputCommandKind.SetBool,
            Target = string.Join(' ', args[..^2]),
            Name = args[^2],
            Value = value,
        };
    }

    private static InputCommand Choose(InputCommand command, string[] args)
    {
        if (args.Length != 1 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
            throw new FormatException("choose needs the number of a choice of the menu on screen, from 1 (as shown, top first)");
        return command with { Kind = InputCommandKind.Choose, Choice = n };
    }

    private static InputCommand Key(InputCommand command, string[] args)
    {
        if (args.Length != 1)
            throw new FormatException("key needs one key name, such as Escape, Return, Space, A or Alpha1");
        // Only the names themselves: Enum.TryParse would also take numbers and lists.
        if (!Enum.GetNames<KeyCode>().Contains(args[0], StringComparer.Ordinal) || args[0] == nameof(KeyCode.None))
            throw new FormatException($"unknown key \"{args[0]}\" (for example Escape, Return, Space, Left, F1, A, Alpha1)");
        return command with { Kind = InputCommandKind.Key, Key = Enum.Parse<KeyCode>(args[0]) };
    }
}
