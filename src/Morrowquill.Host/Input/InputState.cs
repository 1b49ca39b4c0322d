using System.Numerics;

namespace Morrowquill.Host.Input;

/// <summary>Keys the game and the runtime react to.</summary>
public enum KeyCode
{
    None,
    Escape,
    Return,
    Space,
    Backspace,
    Delete,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    F1,
    F11,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
}

/// <summary>Takes the input of a frame before the game sees it (see <see cref="InputState.Capture"/>).</summary>
public interface IInputCapture
{
    /// <summary>
    /// Called at the pointer step with the frame's input as the devices gave it; returns true
    /// to keep this frame's input from the game.
    /// </summary>
    bool TakeInput(InputState input);
}

/// <summary>
/// Pointer and keyboard state of the current frame. Devices (the window, the runner's input
/// script, tests) queue raw events at any time; the world applies them at the pointer step,
/// so within a frame every reader sees the same state. A touch is the primary button.
/// Screen positions are virtual pixels of the 1280x720 screen, x right, y down.
/// </summary>
public sealed class InputState
{
    private readonly Queue<InputEvent> _queue = new();
    private readonly HashSet<KeyCode> _held = [];
    private readonly HashSet<KeyCode> _down = [];
    private readonly HashSet<KeyCode> _up = [];
    private readonly System.Text.StringBuilder _text = new();
    private bool _buttonHeld;
    private bool _pointerPresent;
    private bool _captured;

    /// <summary>The pointer position in virtual screen pixels.</summary>
    public Vector2 MousePosition { get; private set; } = new(-1, -1);

    /// <summary>Whether the pointer is known to be over the screen (never while something captures it).</summary>
    public bool PointerPresent => _pointerPresent && !_captured;

    /// <summary>
    /// Something drawn over the whole game (an interstitial advertisement) that takes the
    /// pointer and the keys while it shows: each frame it sees the input first, and when it
    /// keeps it, the game sees no pointer, no button and no key for that frame.
    /// </summary>
    public IInputCapture? Capture { get; set; }

    /// <summary>
    /// Overlays of the game itself (a pause menu) that take the pointer and the keys while they
    /// show, asked after <see cref="Capture"/>, last added first.
    /// </summary>
    public IList<IInputCapture> Overlays { get; } = new List<IInputCapture>();

    /// <summary>The primary button (or a touch) went down this frame.</summary>
    public bool PressedThisFrame { get; private set; }

    /// <summary>The primary button (or a touch) went up this frame.</summary>
    public bool ReleasedThisFrame { get; private set; }

    public bool Held => _buttonHeld && !_captured;

    /// <summary>Characters typed this frame, for text-entry fields.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>The secondary (right) button went down this frame.</summary>
    public bool SecondaryPressedThisFrame { get; private set; }

    /// <summary>Button 0 is the primary button (or a touch), button 1 the secondary; others are never pressed.</summary>
    public bool GetMouseButtonDown(int button) => button == 0 ? PressedThisFrame : button == 1 && SecondaryPressedThisFrame;

    public bool GetMouseButton(int button) => button == 0 && Held;

    public bool GetMouseButtonUp(int button) => button == 0 && ReleasedThisFrame;

    /// <summary>Touches, as the pointer reports them: one while the button is held.</summary>
    public int TouchCount => Held || ReleasedThisFrame ? 1 : 0;

    public bool GetKeyDown(KeyCode key) => _down.Contains(key);

    public bool GetKey(KeyCode key) => !_captured && _held.Contains(key);

    public bool GetKeyUp(KeyCode key) => _up.Contains(key);

    public bool AnyKeyDown => _down.Count > 0 || PressedThisFrame;

    // ---- devices ----------------------------------------------------------------------

    public void QueueMove(float x, float y) => _queue.Enqueue(new InputEvent(InputEventKind.Move, new Vector2(x, y), KeyCode.None, '\0'));

    public void QueueButton(bool down) =>
        _queue.Enqueue(new InputEvent(down ? InputEventKind.ButtonDown : InputEventKind.ButtonUp, default, KeyCode.None, '\0'));

    /// <summary>A press of the secondary (right) button; only its press is kept.</summary>
    public void QueueSecondaryPress() => _queue.Enqueue(new InputEvent(InputEventKind.SecondaryDown, default, KeyCode.None, '\0'));

    public void QueueKey(KeyCode key, bool down) =>
        _queue.Enqueue(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, default, key, '\0'));

    /// <summary>A key pressed and released (down this frame, up the next).</summary>
    public void QueueKeyPress(KeyCode key)
    {
        QueueKey(key, true);
        _queue.Enqueue(new InputEvent(InputEventKind.KeyUpNextFrame, default, key, '\0'));
    }

    public void QueueText(char c) => _queue.Enqueue(new InputEvent(InputEventKind.Text, default, KeyCode.None, c));

    /// <summary>The pointer left the window.</summary>
    public void QueuePointerLeft() => _queue.Enqueue(new InputEvent(InputEventKind.Leave, default, KeyCode.None, '\0'));

    /// <summary>Applies the queued events: called by the world at the pointer step.</summary>
    internal void BeginFrame()
    {
        PressedThisFrame = false;
        ReleasedThisFrame = false;
        SecondaryPressedThisFrame = false;
        _down.Clear();
        _up.Clear();
        _text.Clear();
        var count = _queue.Count;
        for (var i = 0; i < count; i++)
        {
            var e = _queue.Dequeue();
            switch (e.Kind)
            {
                case InputEventKind.Move:
                    MousePosition = e.Position;
                    _pointerPresent = true;
                    break;
                case InputEventKind.Leave:
                    _pointerPresent = false;
                    break;
                case InputEventKind.ButtonDown:
                    if (!_buttonHeld)
                        PressedThisFrame = true;
                    _buttonHeld = true;
                    break;
                case InputEventKind.ButtonUp:
                    if (_buttonHeld)
                        ReleasedThisFrame = true;
                    _buttonHeld = false;
                    break;
                case InputEventKind.KeyDown:
                    if (_held.Add(e.Key))
                        _down.Add(e.Key);
                    break;
                case InputEventKind.KeyUp:
                    if (_held.Remove(e.Key))
                        _up.Add(e.Key);
                    break;
                case InputEventKind.KeyUpNextFrame:
                    _queue.Enqueue(e with { Kind = InputEventKind.KeyUp });
                    break;
                case InputEventKind.Text:
                    _text.Append(e.Char);
                    break;
                case InputEventKind.SecondaryDown:
                    SecondaryPressedThisFrame = true;
                    break;
            }
        }
        TypedText = _text.Length == 0 ? "" : _text.ToString();
        _captured = false;
        if ((Capture is { } capture && capture.TakeInput(this)) || OverlayTakes())
        {
            _captured = true;
            PressedThisFrame = false;
            ReleasedThisFrame = false;
            SecondaryPressedThisFrame = false;
            _down.Clear();
            _up.Clear();
            TypedText = "";
        }
    }

    private bool OverlayTakes()
    {
        for (var i = Overlays.Count - 1; i >= 0; i--)
        {
            if (Overlays[i].TakeInput(this))
                return true;
        }
        return false;
    }

    private enum InputEventKind
    {
        SecondaryDown,
        Move,
        Leave,
        ButtonDown,
        ButtonUp,
        KeyDown,
        KeyUp,
        KeyUpNextFrame,
        Text,
    }

    private readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, KeyCode Key, char Char);
}
