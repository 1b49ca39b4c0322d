using System.Globalization;
using System.Numerics;
using System.Text;
using Morrowquill.Host.Files;
using Morrowquill.Host.Input;

namespace Morrowquill.Desktop.Window;

/// <summary>
/// Writes what the window's player did as an input script (docs/tools.md): the pointer's
/// moves, the primary button and the key presses, each at the frame whose pointer step saw it.
/// Replayed headless with <c>--input</c> and the same frame time, it gives the same world.
/// The pointer leaving the window and typed characters have no script command and are not kept.
/// </summary>
public sealed class InputRecorder
{
    private readonly StringBuilder _text = new();
    private readonly Func<int> _frame;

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

    private static string Number(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    private void Add(string command)
    {
        _text.Append(_frame().ToString(CultureInfo.InvariantCulture)).Append(' ').Append(command).Append('\n');
        Count++;
    }

    /// <summary>The commands as written so far.</summary>
    public override string ToString() => _text.ToString();

    /// <summary>Writes the script to a file, atomically, after comment lines that say how to replay it.</summary>
    public void Save(string path, IEnumerable<string> header)
    {
        ArgumentNullException.ThrowIfNull(header);
        var text = new StringBuilder();
        foreach (var line in header)
            text.Append("# ").Append(line).Append('\n');
        text.Append(_text);
        AtomicFile.WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text.ToString()));
    }
}
