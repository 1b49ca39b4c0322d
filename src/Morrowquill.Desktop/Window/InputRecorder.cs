using System.Globalization;
using System.Numerics;
using System.Text;
using Morrowquill.Host.Files;
using Morrowquill.Host.Input;

namespace Morrowquill.Desktop.Window;

/// <summary>
/// Writes what the window's player did as an input script (docs/tools.md): the pointer's
/// moves, the primary button, the key presses and the typed characters (one <c>type</c> command
/// for the characters of a frame), each at the frame whose pointer step saw it. Replayed headless
/// with <c>--input</c> and the same frame time, it gives the same world. The pointer leaving the
/// window has no script command and is not kept.
/// </summary>
public sealed class InputRecorder
{
    private readonly StringBuilder _text = new();
    private readonly Func<int> _frame;
    private readonly StringBuilder _typed = new();
    private int _typedFrame = -1;

    /// <param name="frame">The frame about to be stepped (the world's frame count).</param>
    public InputRecorder(Func<int> frame) => _frame = frame ?? throw new ArgumentNullException(nameof(frame));

    /// <summary>Commands written so far.</summary>
    public int Count { get; private set; }

    public void Move(Vector2 virtualPixel)
    {
        // The script's screen is 0 to 1279 by 0 to 719: the very edge of the letterbox is kept inside it.
        var x = Math.Clamp(virtualPixel.X, 0f, 1279.999f);
        var y = Math.Clamp(virtualPixel.Y, 0f, 719.999f);
        Add(FormattableString.Invariant($"move {Number(x)} {Number(y)}"));
    }

    public void Button(bool down) => Add(down ? "down" : "up");

    public void Key(KeyCode key) => Add("key " + key);

    /// <summary>A typed character; the characters of one frame make one type command.</summary>
    public void Text(char c)
    {
        var frame = _frame();
        if (_typed.Length > 0 && _typedFrame != frame)
            FlushTyped();
        _typedFrame = frame;
        _typed.Append(c);
    }

    private void FlushTyped()
    {
        if (_typed.Length == 0)
            return;
        var text = "type " + Cli.InputScript.EscapeTyped(_typed.ToString());
        _typed.Clear();
        Write(_typedFrame, text);
    }

    private static string Number(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    private void Add(string command)
    {
        FlushTyped();
        Write(_frame(), command);
    }

    private void Write(int frame, string command)
    {
        _text.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(command).Append('\n');
        Count++;
    }

    /// <summary>The commands as written so far.</summary>
    public override string ToString()
    {
        FlushTyped();
        return _text.ToString();
    }

    /// <summary>Writes the script to a file, atomically, after comment lines that say how to replay it.</summary>
    public void Save(string path, IEnumerable<string> header)
    {
        ArgumentNullException.ThrowIfNull(header);
        var text = new StringBuilder();
        foreach (var line in header)
            text.Append("# ").Append(line).Append('\n');
        text.Append(ToString());
        AtomicFile.WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text.ToString()));
    }
}
