using System.Numerics;
using Morrowquill.Host.Input;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Texts;
using Morrowquill.Host.UI;

namespace Morrowquill.Host.Story;

/// <summary>
/// The dialogue log: the lines said in the current location (and the choices picked there),
/// opened over the game with L. While it shows it takes the pointer and the keys; L, Escape or
/// a click closes it. Its title and hint are the string tables' "dialogue.log" and
/// "dialogue.log_hint" lines.
/// </summary>
internal sealed class DialogueLog : IInputCapture
{
    /// <summary>The name of the object that holds the log while it shows.</summary>
    public const string RootName = "DialogueLog";

    /// <summary>The most lines kept for one location; older ones go.</summary>
    public const int MaxLines = 200;

    private const int ShownLines = 13;
    private const float LineHeight = 36f;

    private readonly World _world;
    private readonly List<(string Speaker, string Text)> _lines = [];
    private string _scene = "";
    private GameObject? _root;
    private int _openedFrame;

    public DialogueLog(World world) => _world = world;

    public IReadOnlyList<(string Speaker, string Text)> Lines
    {
        get
        {
            ForgetOtherLocation();
            return _lines;
        }
    }

    public bool IsOpen => _root is { IsDestroyed: false };

    public void Add(string speaker, string text)
    {
        ForgetOtherLocation();
        _lines.Add((speaker, text));
        if (_lines.Count > MaxLines)
            _lines.RemoveAt(0);
    }

    /// <summary>Shows the last lines over the game (nothing when it shows already).</summary>
    public void Open()
    {
        if (IsOpen)
            return;
        ForgetOtherLocation();
        var screen = _world.ScreenSize;
        var lines = _world.Service<TextService>();
        _root = _world.CreateObject(RootName);
        _root.AddComponent(new Image { rect = new Vector4(0, 0, screen.X, screen.Y), color = new Color(0f, 0f, 0f, 0.82f) });
        _world.CreateObject("Title", _root.Transform).AddComponent(new Text
        {
            rect = new Vector4(120, 28, screen.X - 240, 50),
            text = lines.Line("dialogue.log"),
            fontSize = 36,
            color = new Color(1f, 0.85f, 0.4f),
        });
        var shown = _lines.Skip(Math.Max(0, _lines.Count - ShownLines)).ToList();
        for (var i = 0; i < shown.Count; i++)
        {
            var (speaker, text) = shown[i];
            _world.CreateObject($"Line{i + 1}", _root.Transform).AddComponent(new Text
            {
                rect = new Vector4(120, 96 + (i * LineHeight), screen.X - 240, LineHeight),
                text = speaker.Length > 0 ? $"{speaker}: {text}" : text,
                fontSize = 22,
                wrap = false,
                color = speaker.Length > 0 ? Color.White : new Color(0.85f, 0.85f, 0.9f),
            });
        }
        _world.CreateObject("Hint", _root.Transform).AddComponent(new Text
        {
            rect = new Vector4(120, screen.Y - 56, screen.X - 240, 36),
            text = lines.Line("dialogue.log_hint"),
            fontSize = 20,
            color = new Color(0.8f, 0.8f, 0.8f),
            alignment = TextAnchor.MiddleRight,
        });
        _openedFrame = _world.Time.FrameCount;
        _world.Input.Overlays.Add(this);
    }

    public void Close()
    {
        _world.Input.Overlays.Remove(this);
        if (_root is { IsDestroyed: false })
            _world.Destroy(_root);
        _root = null;
    }

    bool IInputCapture.TakeInput(InputState input)
    {
        if (!IsOpen)
        {
            // Gone with its scene.
            Close();
            return false;
        }
        if (_world.Time.FrameCount > _openedFrame &&
            (input.GetKeyDown(KeyCode.L) || input.GetKeyDown(KeyCode.Escape) || input.ReleasedThisFrame || input.GetMouseButtonDown(1)))
            Close();
        return true;
    }

    private void ForgetOtherLocation()
    {
        var scene = _world.ActiveSceneName ?? "";
        if (scene == _scene)
            return;
        _scene = scene;
        _lines.Clear();
    }
}
