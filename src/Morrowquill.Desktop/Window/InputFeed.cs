using System.Numerics;
using Morrowquill.Host.Input;
using Raylib_cs;

namespace Morrowquill.Desktop.Window;

/// <summary>
/// Moves the window's pointer and keyboard into the world's input queue once a frame: the
/// pointer through the letterbox into virtual pixels (over the bars it is off the screen),
/// the primary button, the keys the game knows, and typed characters for text fields. (F11, the
/// switch between a window and the whole screen, goes through the settings: FullScreenSetting.)
/// </summary>
internal sealed class InputFeed : IDisposable
{
    internal static readonly (KeyCode Code, KeyboardKey Key)[] Keys = BuildKeys();

    private Vector2 _last = new(float.NaN);
    private bool _present;
    private RawButtons? _raw = RawButtons.Open();
    private readonly HashSet<KeyboardKey> _pressedKeys = [];

    /// <summary>When set, every move, button and key press fed to the world is also written here.</summary>
    public InputRecorder? Recorder { get; set; }

    public void Poll(InputState input, Letterbox box)
    {
        var window = Raylib.GetMousePosition();
        var inside = box.Contains(window);
        if (inside)
        {
            var v = box.ToVirtual(window);
            if (!_present || v != _last)
            {
                input.QueueMove(v.X, v.Y);
                Recorder?.Move(v);
            }
            _last = v;
            _present = true;
        }
        else if (_present)
        {
            input.QueuePointerLeft();
            _present = false;
        }
        var (pressed, released, quick) = Clicks(MouseButton.Left, 1, inside);
        if (pressed || quick)
        {
            input.QueueButton(true);
            Recorder?.Button(true);
        }
        if (released || quick)
        {
            input.QueueButton(false);
            Recorder?.Button(false);
        }
        var (rightPressed, _, rightQuick) = Clicks(MouseButton.Right, 3, inside);
        if (inside && (rightPressed || rightQuick))
            input.QueueSecondaryPress();

        // A key pressed and let go between two frames leaves the key state as it was, but the
        // window library's queue of pressed keys keeps it: it counts as a press and a release.
        _pressedKeys.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            _pressedKeys.Add((KeyboardKey)k);
        foreach (var (code, key) in Keys)
        {
            var keyPressed = Raylib.IsKeyPressed(key) || _pressedKeys.Contains(key);
            if (keyPressed)
                Recorder?.Key(code);
            if (keyPressed && !Raylib.IsKeyDown(key))
                input.QueueKeyPress(code);
            else if (keyPressed)
                input.QueueKey(code, true);
            else if (Raylib.IsKeyReleased(key))
                input.QueueKey(code, false);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            input.QueueKeyPress(KeyCode.Return);
            Recorder?.Key(KeyCode.Return);
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0 || c > 0x10FFFF || c is >= 0xD800 and <= 0xDFFF)
                continue;
            foreach (var ch in char.ConvertFromUtf32(c))
            {
                input.QueueText(ch);
                Recorder?.Text(ch);
            }
        }
    }

    /// <summary>
    /// A button's press and release this frame, and whether a whole click came and went between
    /// two frames: that leaves the window library's button state as it was, but the server's
    /// own events show it, and it counts like any other click (over the window only).
    /// </summary>
    private (bool Pressed, bool Released, bool Quick) Clicks(MouseButton button, int serverButton, bool inside)
    {
        var pressed = Raylib.IsMouseButtonPressed(button);
        var released = Raylib.IsMouseButtonReleased(button);
        var (presses, releases) = _raw?.Take(serverButton) ?? (0, 0);
        var quick = !pressed && !released && inside && presses > 0 && releases > 0 && !Raylib.IsMouseButtonDown(button);
        return (pressed, released, quick);
    }

    public void Dispose()
    {
        _raw?.Dispose();
        _raw = null;
    }

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Left, KeyboardKey.Left),
            (KeyCode.Right, KeyboardKey.Right),
            (KeyCode.Up, KeyboardKey.Up),
            (KeyCode.Down, KeyboardKey.Down),
            (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End),
            (KeyCode.F1, KeyboardKey.F1),
            (KeyCode.F11, KeyboardKey.F11),
        };
        for (var i = 0; i < 26; i++)
            list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++)
            list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        return list.ToArray();
    }
}
