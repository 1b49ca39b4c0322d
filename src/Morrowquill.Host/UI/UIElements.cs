using System.Numerics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Texts;

namespace Morrowquill.Host.UI;

/// <summary>How a text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A screen-space interface element. <see cref="rect"/> is x, y, width, height in virtual
/// pixels of the 1280x720 screen, relative to the top-left corner of the nearest ancestor
/// element (or of the screen). Elements are drawn in hierarchy order, so later ones are on top;
/// the topmost element under the pointer that is a ray target receives it.
/// </summary>
public abstract class UIElement : Behaviour, IWorldComponent
{
    public Vector4 rect = new(0, 0, 100, 30);

    /// <summary>Whether the element catches the pointer (and hides what is below it).</summary>
    public bool raycastTarget = true;

    private UISystem? _ui;

    void IWorldComponent.OnAttached(World world)
    {
        if (GameObject.IsTemplate)
            return;
        _ui = world.Service<UISystem>();
        _ui.Register(this);
    }

    void IWorldComponent.OnLive(bool live) { }

    internal override void OnRemoved() => _ui?.Unregister(this);

    /// <summary>The element's rectangle on the screen: x, y, width, height.</summary>
    public Vector4 ScreenRect
    {
        get
        {
            var origin = Vector2.Zero;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var parent = t.GameObject.FindComponent<UIElement>();
                if (parent is not null)
                {
                    var pr = parent.ScreenRect;
                    origin = new Vector2(pr.X, pr.Y);
                    break;
                }
            }
            return new Vector4(origin.X + rect.X, origin.Y + rect.Y, rect.Z, rect.W);
        }
    }

    public bool Contains(Vector2 point)
    {
        var r = ScreenRect;
        return point.X >= r.X && point.Y >= r.Y && point.X < r.X + r.Z && point.Y < r.Y + r.W;
    }

    /// <summary>Visible: enabled on an active object.</summary>
    public bool IsShown => IsActiveAndEnabled;
}

/// <summary>A coloured rectangle, or a picture tinted by <see cref="color"/>.</summary>
public class Image : UIElement
{
    public Color color = Color.White;

    /// <summary>The picture's name in content/pictures ("" for a plain rectangle).</summary>
    public string sprite = "";

    /// <summary>When set, shown instead of <see cref="sprite"/>.</summary>
    public Sprite? overrideSprite;

    public bool preserveAspect;
}

/// <summary>A texture drawn into the rectangle (a drawing board, a snapshot).</summary>
public sealed class RawImage : UIElement
{
    public Color color = Color.White;

    public Texture2D? texture;
}

/// <summary>
/// A text in the game's font. With <see cref="key"/> set it shows that line of the string
/// tables, in <see cref="language"/> or else in the language the player chose, following a
/// change of language.
/// </summary>
public sealed class Text : UIElement, IKeyedText, IContentChecked
{
    public string text = "";

    /// <summary>The key of the string tables' line to show ("" to show <see cref="text"/> as set).</summary>
    public string key = "";

    /// <summary>The language the keyed line is always shown in ("" for the language chosen in the preferences).</summary>
    public string language = "";

    public int fontSize = 24;

    public Color color = Color.White;

    public TextAnchor alignment = TextAnchor.UpperLeft;

    /// <summary>Whether long lines wrap at the rectangle's width.</summary>
    public bool wrap = true;

    public Text() => raycastTarget = false;

    string IKeyedText.TextKey => key ?? "";

    string IKeyedText.TextLanguage => language ?? "";

    bool IKeyedText.IsGone => IsDestroyed;

    void IKeyedText.ShowLine(string line) => text = line;

    /// <summary>A keyed text made at run time (a copy, or one built in code) shows its line too.</summary>
    protected internal override void Awake()
    {
        if (!string.IsNullOrEmpty(key))
            World.Service<TextService>().Follow(this);
    }

    void IContentChecked.CheckContent(ContentCheck check)
    {
        ArgumentNullException.ThrowIfNull(check);
        check.World.Service<TextService>().Check(this, problem => check.Error($"Text: {problem}", code: TextCodes.UnknownKey));
    }
}

/// <summary>
/// Operations to run on an interface event: those the content names, then listeners added by
/// code, in order.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = [];

    public List<Operation> Operations { get; } = [];

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public int ListenerCount => _listeners.Count;

    /// <summary>Runs every operation and listener; one that fails is logged and the rest still run.</summary>
    public void Invoke(World world, string caller)
    {
        foreach (var op in Operations)
            op.TryInvoke(world, caller);
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                world.Log.Error($"{caller}: {ex.Message}");
            }
        }
    }
}

/// <summary>A button: a click (press and release over it) runs <see cref="onClick"/>.</summary>
public sealed class Button : Image
{
    public bool interactable = true;

    public Color normalColor = new(0.9f, 0.9f, 0.9f);

    public Color highlightedColor = new(1f, 1f, 0.85f);

    public Color pressedColor = new(0.7f, 0.7f, 0.6f);

    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);

    public UIEvent onClick = new();

    /// <summary>The pointer is over the button now.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Escape clicks this button while it shows (the "no" or "back" of a question).</summary>
    public bool cancel;

    /// <summary>The pointer went down on the button and has not come up yet.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The tint the window draws the button with now.</summary>
    public Color CurrentTint =>
        !interactable ? disabledColor : IsPressed ? pressedColor : IsHovered ? highlightedColor : normalColor;

    /// <summary>Clicks the button as a tap would.</summary>
    public void Click()
    {
        if (interactable && IsActiveAndEnabled)
            onClick.Invoke(World, $"Button \"{GameObject.Path}\"");
    }
}

/// <summary>A one-line text-entry field: a click focuses it, typed characters go in, Return ends.</summary>
public sealed class InputField : Image
{
    public string text = "";

    public string placeholder = "";

    public int characterLimit;

    public int fontSize = 24;

    public Color textColor = Color.Black;

    public UIEvent onEndEdit = new();

    public bool isFocused { get; internal set; }

    /// <summary>The caret position in characters.</summary>
    public int CaretPosition { get; internal set; }
}
