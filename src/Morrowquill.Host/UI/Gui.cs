using System.Numerics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.UI;

/// <summary>What one immediate-mode drawing command draws.</summary>
public enum GuiCommandKind
{
    Texture,
    Sprite,
    Label,
    Box,
}

/// <summary>One drawing command of the GUI pass, in virtual pixels of the 1280x720 screen.</summary>
public sealed record GuiCommand(
    GuiCommandKind Kind,
    Vector4 Rect,
    Color Color,
    Texture2D? Texture = null,
    Sprite? Sprite = null,
    string Text = "",
    int FontSize = 0,
    TextAnchor Alignment = TextAnchor.UpperLeft);

/// <summary>
/// Immediate-mode drawing for behaviours' OnGUI hooks: each call during the GUI pass adds a
/// command, and the window draws the commands in order, after the world and the interface.
/// Calls outside the GUI pass are dropped at the start of the next pass.
/// </summary>
public sealed class Gui : IWorldService
{
    /// <summary>The font size of a label that names none.</summary>
    public const int DefaultFontSize = 16;

    private readonly List<GuiCommand> _commands = [];
    private World? _world;

    public void Attach(World world) => _world = world;

    /// <summary>Tint applied to what is drawn from now on in this pass (white draws pictures as they are).</summary>
    public Color color { get; set; } = Color.White;

    /// <summary>The commands of the last pass, in drawing order.</summary>
    public IReadOnlyList<GuiCommand> Commands => _commands;

    /// <summary>Runs the world's GUI pass and collects what it draws.</summary>
    public IReadOnlyList<GuiCommand> RunPass()
    {
        _commands.Clear();
        color = Color.White;
        _world?.RunGuiPass();
        return _commands;
    }

    /// <summary>Draws a texture stretched over <paramref name="rect"/> (x, y, width, height).</summary>
    public void DrawTexture(Vector4 rect, Texture2D? texture)
    {
        if (texture is not null)
            _commands.Add(new GuiCommand(GuiCommandKind.Texture, rect, color, Texture: texture));
    }

    /// <summary>Draws a picture of content/pictures stretched over <paramref name="rect"/>.</summary>
    public void DrawTexture(Vector4 rect, Sprite? sprite)
    {
        if (sprite is not null)
            _commands.Add(new GuiCommand(GuiCommandKind.Sprite, rect, color, Sprite: sprite));
    }

    /// <summary>Writes a text in the rectangle, wrapped at its width.</summary>
    public void Label(Vector4 rect, string text, int fontSize = DefaultFontSize, Color? textColor = null,
        TextAnchor alignment = TextAnchor.UpperLeft)
    {
        if (!string.IsNullOrEmpty(text))
            _commands.Add(new GuiCommand(GuiCommandKind.Label, rect, textColor ?? color, Text: text,
                FontSize: fontSize > 0 ? fontSize : DefaultFontSize, Alignment: alignment));
    }

    /// <summary>A translucent dark box with an optional centred title at its top.</summary>
    public void Box(Vector4 rect, string text = "", Color? boxColor = null)
    {
        _commands.Add(new GuiCommand(GuiCommandKind.Box, rect, boxColor ?? new Color(0f, 0f, 0f, 0.6f)));
        if (!string.IsNullOrEmpty(text))
            Label(rect, text, DefaultFontSize, Color.White, TextAnchor.UpperCenter);
    }
}
