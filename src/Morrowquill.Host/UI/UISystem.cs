using System.Numerics;
using Morrowquill.Host.Input;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.UI;

/// <summary>
/// The interface of one world: which element is under the pointer, button clicks, and the
/// focused text-entry field. Runs at the pointer step, after the world's own pointer events.
/// </summary>
public sealed class UISystem : IWorldService
{
    private readonly List<UIElement> _elements = [];
    private readonly List<UIElement> _ordered = [];
    private World? _world;
    private Button? _pressed;
    private Button? _hoveredButton;

    /// <summary>
    /// Width of one line of text at a font size, in the interface's virtual pixels, for content
    /// that sizes a box to its text. The window measures with the font it draws; headless, an
    /// estimate stands in (<see cref="EstimateTextWidth"/>).
    /// </summary>
    public Func<string, float, float> TextWidth { get; set; } = EstimateTextWidth;

    /// <summary>A width for a line without a font: about half the font size per Latin or Cyrillic
    /// letter, the whole font size for a Chinese character.</summary>
    public static float EstimateTextWidth(string text, float fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        var width = 0f;
        foreach (var c in text)
            width += c >= '\u2e80' ? fontSize : fontSize * 0.55f;
        return width;
    }

    public void Attach(World world)
    {
        _world = world;
        world.AddFrameStep(FrameStep.Interface, Step);
    }

    internal void Register(UIElement e)
    {
        _elements.Add(e);
    }

    internal void Unregister(UIElement e)
    {
        _elements.Remove(e);
        if (ReferenceEquals(_pressed, e))
            _pressed = null;
        if (ReferenceEquals(_hoveredButton, e))
            _hoveredButton = null;
        if (ReferenceEquals(Focused, e))
            Focused = null;
    }

    /// <summary>The topmost shown ray-target element under the pointer, as of the last step.</summary>
    public UIElement? Hovered { get; private set; }

    /// <summary>Whether the pointer is over an interface element that catches it.</summary>
    public bool IsPointerOverUI => Hovered is not null;

    public InputField? Focused { get; private set; }

    /// <summary>Every shown element in drawing order (back to front).</summary>
    public IReadOnlyList<UIElement> DrawOrder()
    {
        RefreshOrder();
        return _ordered;
    }

    private void RefreshOrder()
    {
        // Hierarchy order changes with re-parenting too, so the order is rebuilt each time it
        // is asked for; the list is reused.
        _ordered.Clear();
        if (_elements.Count == 0 || _world is null)
            return;
        foreach (var root in _world.RootObjects)
            Collect(root.Transform);
    }

    private void Collect(Transform t)
    {
        var obj = t.GameObject;
        if (!obj.ActiveSelf || obj.IsDestroyed)
            return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIElement { Enabled: true } e)
                _ordered.Add(e);
        }
        for (var i = 0; i < t.Children.Count; i++)
            Collect(t.Children[i]);
    }

    private void Step()
    {
        var world = _world!;
        var input = world.Input;
        if (_elements.Count == 0)
        {
            Hovered = null;
            return;
        }
        RefreshOrder();
        UIElement? top = null;
        if (input.PointerPresent)
        {
            for (var i = _ordered.Count - 1; i >= 0; i--)
            {
                var e = _ordered[i];
                if (e.raycastTarget && e.Contains(input.MousePosition))
                {
                    top = e;
                    break;
                }
            }
        }
        Hovered = top;
        var button = top as Button;
        if (!ReferenceEquals(button, _hoveredButton))
        {
            if (_hoveredButton is not null)
                _hoveredButton.IsHovered = false;
            _hoveredButton = button;
            if (button is not null)
                button.IsHovered = true;
        }
        if (input.PressedThisFrame)
        {
            _pressed = button is { interactable: true } ? button : null;
            if (_pressed is not null)
                _pressed.IsPressed = true;
            var field = top as InputField;
            if (!ReferenceEquals(field, Focused))
                SetFocus(field);
        }
        if (input.ReleasedThisFrame && _pressed is not null)
        {
            var pressed = _pressed;
            _pressed = null;
            pressed.IsPressed = false;
            if (ReferenceEquals(pressed, button) && pressed.IsActiveAndEnabled)
                pressed.Click();
        }
        if (Focused is not null)
            Type(Focused, input);
        else
            StepKeys(input);
    }

    /// <summary>The button the arrow keys have moved to, shown as hovered; Enter clicks it.</summary>
    public Button? KeyFocus { get; private set; }

    /// <summary>
    /// Menus from the keyboard alone: the arrows move between the buttons that can be clicked
    /// (those on top where they stand, so not the ones under a question), in reading order;
    /// Enter clicks the one moved to; Escape clicks a shown button marked <see cref="Button.cancel"/>
    /// (the "no" of a question). Nothing happens until an arrow is pressed.
    /// </summary>
    private void StepKeys(InputState input)
    {
        if (KeyFocus is not null && (!KeyFocus.IsActiveAndEnabled || !Reachable(KeyFocus)))
            SetKeyFocus(null);
        var step = input.GetKeyDown(KeyCode.Down) || input.GetKeyDown(KeyCode.Right) ? 1
            : input.GetKeyDown(KeyCode.Up) || input.GetKeyDown(KeyCode.Left) ? -1 : 0;
        if (step != 0)
        {
            var buttons = _ordered.OfType<Button>().Where(b => b.interactable && b.raycastTarget && Reachable(b))
                .OrderBy(b => b.ScreenRect.Y).ThenBy(b => b.ScreenRect.X).ToList();
            if (buttons.Count > 0)
            {
                var at = KeyFocus is null ? -1 : buttons.IndexOf(KeyFocus);
                var next = at < 0 ? (step > 0 ? 0 : buttons.Count - 1) : (at + step + buttons.Count) % buttons.Count;
                SetKeyFocus(buttons[next]);
            }
        }
        if (KeyFocus is { } focus && input.GetKeyDown(KeyCode.Return))
            focus.Click();
        else if (input.GetKeyDown(KeyCode.Escape) && _ordered.OfType<Button>().LastOrDefault(b => b.cancel && b.interactable && Reachable(b)) is { } cancel)
            cancel.Click();
    }

    private void SetKeyFocus(Button? button)
    {
        if (KeyFocus is not null && !ReferenceEquals(KeyFocus, _hoveredButton))
            KeyFocus.IsHovered = false;
        KeyFocus = button;
        if (button is not null)
            button.IsHovered = true;
    }

    /// <summary>Whether the button is the topmost catcher at its own centre.</summary>
    private bool Reachable(Button button)
    {
        var centre = CenterOf(button);
        for (var i = _ordered.Count - 1; i >= 0; i--)
        {
            var e = _ordered[i];
            if (e.raycastTarget && e.Contains(centre))
                return ReferenceEquals(e, button);
        }
        return false;
    }

    private void SetFocus(InputField? field)
    {
        if (Focused is not null)
        {
            Focused.isFocused = false;
            var old = Focused;
            Focused = null;
            old.onEndEdit.Invoke(_world!, $"InputField \"{old.GameObject.Path}\"");
        }
        Focused = field;
        if (field is not null)
        {
            field.isFocused = true;
            field.CaretPosition = field.text.Length;
        }
    }

    private void Type(InputField field, InputState input)
    {
        if (!field.IsActiveAndEnabled)
        {
            SetFocus(null);
            return;
        }
        foreach (var c in input.TypedText)
        {
            if (char.IsControl(c) || field.characterLimit > 0 && field.text.Length >= field.characterLimit)
                continue;
            field.text = field.text.Insert(field.CaretPosition, c.ToString());
            field.CaretPosition++;
        }
        if (input.GetKeyDown(KeyCode.Backspace) && field.CaretPosition > 0)
        {
            field.text = field.text.Remove(field.CaretPosition - 1, 1);
            field.CaretPosition--;
        }
        if (input.GetKeyDown(KeyCode.Left))
            field.CaretPosition = Math.Max(0, field.CaretPosition - 1);
        if (input.GetKeyDown(KeyCode.Right))
            field.CaretPosition = Math.Min(field.text.Length, field.CaretPosition + 1);
        if (input.GetKeyDown(KeyCode.Return))
            SetFocus(null);
    }

    /// <summary>The screen point at the centre of an element (for taps from scripts).</summary>
    public static Vector2 CenterOf(UIElement e)
    {
        var r = e.ScreenRect;
        return new Vector2(r.X + (r.Z / 2f), r.Y + (r.W / 2f));
    }
}
