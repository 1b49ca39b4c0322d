/*
 * Draws one frame's interface with raylib, plus the mouse pointer. Begin stores the letterbox and
 * opens a 2D camera that maps virtual pixels to the window, so the drawing methods of UiDrawer
 * belong between Begin and End. Elements and GUI commands end in a few shared helpers that draw a
 * texture, a plain rectangle or laid-out text, while pictures and glyphs come from the texture
 * cache and font library passed in. CursorDrawer is independent of that camera and works directly
 * in window pixels.
 */
using System.Numerics;
using Morrowquill.Host.Scene;
using Morrowquill.Host.UI;
using Raylib_cs;
using HostColor = Morrowquill.Host.Rendering.Color;
using HostImage = Morrowquill.Host.UI.Image;
using NativeTexture = Raylib_cs.Texture2D;

namespace Morrowquill.Desktop.Window;

/// <summary>
/// Draws the screen-space layers in virtual pixels, scaled into the letterbox: the interface
/// elements in their drawing order, then the commands of the GUI pass, then the fade. Button
/// looks come from the interface model (hover and press are decided there); the text-entry
/// field shows its caret while focused.
/// </summary>
internal sealed class UiDrawer
{
    private const float FieldPadding = 6f;

    private readonly TextureCache _textures;
    private readonly FontLibrary _fonts;
    /// <summary>
    /// Set by Begin and read by text measuring, clipping and the fade, so a draw call before the
    /// first Begin would work with a default letterbox.
    /// </summary>
    private Letterbox _box;

    public UiDrawer(TextureCache textures, FontLibrary fonts)
    {
        _textures = textures;
        _fonts = fonts;
    }

    /// <summary>Notes every character the interface will draw this frame, before any is drawn.</summary>
    public void CollectText(IReadOnlyList<UIElement> elements, IReadOnlyList<GuiCommand> commands)
    {
        foreach (var e in elements)
        {
            switch (e)
            {
                case Text t:
                    _fonts.Require(t.text);
                    break;
                case InputField f:
                    // Both strings are collected because only DrawField decides which one is
                    // shown, from the text and the focus.
                    _fonts.Require(f.text);
                    _fonts.Require(f.placeholder);
                    break;
            }
        }
        foreach (var c in commands)
            _fonts.Require(c.Text);
    }

    public void Begin(Letterbox box)
    {
        _box = box;
        // A virtual point lands at offset + point * scale: with offset (100, 0) and scale 2, (10,
        // 20) is drawn at (120, 40).
        Raylib.BeginMode2D(new Camera2D { Offset = new Vector2(box.X, box.Y), Target = Vector2.Zero, Rotation = 0f, Zoom = box.Scale });
    }

    public static void End() => Raylib.EndMode2D();

    public void DrawElements(IReadOnlyList<UIElement> elements, float time)
    {
        foreach (var e in elements)
        {
            var r = e.ScreenRect;
            // Buttons and input fields are images too (DrawImage accepts them), so their cases
            // must stand before the general image case.
            switch (e)
            {
                case Button b:
                    DrawImage(b, r, Multiply(b.color, b.CurrentTint));
                    break;
                case InputField f:
                    DrawField(f, r, time);
                    break;
                case HostImage image:
                    DrawImage(image, r, image.color);
                    break;
                case RawImage raw:
                    // Without a usable texture the element becomes a plain rectangle in its
                    // colour; a GUI texture command in the same position draws nothing.
                    if (raw.texture is not null && _textures.Of(raw.texture) is { } rawTexture)
                        DrawTexture(rawTexture, r, raw.color, preserveAspect: false);
                    else
                        Raylib.DrawRectangleRec(Rect(r), SceneDrawer.ToNative(raw.color));
                    break;
                case Text t:
                    DrawText(t.text, r, t.fontSize, t.color, t.alignment, t.wrap);
                    break;
            }
        }
    }

    public void DrawGui(IReadOnlyList<GuiCommand> commands)
    {
        foreach (var c in commands)
        {
            switch (c.Kind)
            {
                case GuiCommandKind.Texture when c.Texture is not null:
                    if (_textures.Of(c.Texture) is { } guiTexture)
                        DrawTexture(guiTexture, c.Rect, c.Color, preserveAspect: false);
                    break;
                case GuiCommandKind.Sprite:
                    if (_textures.Picture(c.Sprite) is { } picture)
                        DrawTexture(picture, c.Rect, c.Color, preserveAspect: false);
                    break;
                case GuiCommandKind.Label:
                    DrawText(c.Text, c.Rect, c.FontSize, c.Color, c.Alignment, wrap: true);
                    break;
                case GuiCommandKind.Box:
                    Raylib.DrawRectangleRec(Rect(c.Rect), SceneDrawer.ToNative(c.Color));
                    break;
            }
        }
    }

    public void DrawFade(ScreenFade fade)
    {
        if (fade.Alpha <= 0f)
            return;
        var c = fade.color;
        // The fade's own alpha is scaled by its progress: colour alpha 0.8 at Alpha 0.5 gives 0.4.
        // The rectangle is in virtual pixels, so it relies on the camera opened by Begin.
        Raylib.DrawRectangleRec(new Rectangle(0, 0, _box.Virtual.X, _box.Virtual.Y), SceneDrawer.ToNative(c with { a = c.a * fade.Alpha }));
    }

    private void DrawImage(HostImage image, Vector4 r, HostColor tint)
    {
        // An override sprite replaces the normal one even when it yields no picture; the result is
        // then a tinted rectangle, not the normal sprite.
        var picture = image.overrideSprite is not null ? _textures.Picture(image.overrideSprite) : _textures.Picture(image.sprite);
        if (picture is { } texture)
            DrawTexture(texture, r, tint, image.preserveAspect);
        else
            Raylib.DrawRectangleRec(Rect(r), SceneDrawer.ToNative(tint));
    }

    private void DrawField(InputField f, Vector4 r, float time)
    {
        DrawImage(f, r, f.color);
        var showPlaceholder = f.text.Length == 0 && !f.isFocused;
        var text = showPlaceholder ? f.placeholder : f.text;
        var color = showPlaceholder ? f.textColor with { a = f.textColor.a * 0.5f } : f.textColor;
        // Z is the width and W the height. A field 200 wide leaves 188 for text, and one narrower
        // than the padding is held at 0 rather than going negative.
        var inner = new Vector4(r.X + FieldPadding, r.Y, MathF.Max(0f, r.Z - (2 * FieldPadding)), r.W);
        var top = r.Y + ((r.W - f.fontSize) / 2f);
        // Long text scrolls so the caret stays in view.
        var caretText = f.text[..Math.Clamp(f.CaretPosition, 0, f.text.Length)];
        var caretX = _fonts.Measure(caretText, f.fontSize, _box.Scale);
        // Zero while the text before the caret fits. With caretX 250 and an inner width of 188,
        // the text starts 62 pixels further left.
        var shift = MathF.Max(0f, caretX - inner.Z);
        BeginClip(inner);
        if (text.Length > 0)
            _fonts.Draw(text, new Vector2(inner.X - shift, top), f.fontSize, _box.Scale, SceneDrawer.ToNative(color));
        // The caret is on for half a unit of time and off for the next half: time 0.3 gives 0
        // (shown), 0.7 gives 1 (hidden), 1.2 gives 2 (shown).
        if (f.isFocused && (int)(time * 2f) % 2 == 0)
        {
            var x = inner.X + caretX - shift;
            Raylib.DrawRectangleRec(new Rectangle(x, top, MathF.Max(1f, f.fontSize / 16f), f.fontSize), SceneDrawer.ToNative(f.textColor));
        }
        EndClip();
    }

    private void DrawText(string text, Vector4 r, int fontSize, HostColor color, TextAnchor alignment, bool wrap)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0)
            return;
        var scale = _box.Scale;
        var native = SceneDrawer.ToNative(color);
        // Layout measures with the same font size and scale that Draw uses below, so line breaks
        // and alignment match the drawn glyphs.
        foreach (var line in TextLayout.Layout(text, r, fontSize, alignment, wrap, s => _fonts.Measure(s, fontSize, scale)))
        {
            if (line.Text.Length > 0)
                _fonts.Draw(line.Text, line.Position, fontSize, scale, native);
        }
    }

    private static void DrawTexture(NativeTexture texture, Vector4 r, HostColor tint, bool preserveAspect)
    {
        var dest = r;
        // The height checks keep both divisions below from dividing by zero; otherwise the picture
        // is stretched over the whole rectangle.
        if (preserveAspect && texture.Height > 0 && r.W > 0)
        {
            var aspect = texture.Width / (float)texture.Height;
            // A 200x100 texture has aspect 2. In a 400x100 rectangle it keeps the height and is
            // drawn 200 wide, moved right by 100; in a 100x100 one it is drawn 50 high, moved down
            // by 25.
            if (r.Z / r.W > aspect)
                dest = new Vector4(r.X + ((r.Z - (r.W * aspect)) / 2f), r.Y, r.W * aspect, r.W);
            else
                dest = new Vector4(r.X, r.Y + ((r.W - (r.Z / aspect)) / 2f), r.Z, r.Z / aspect);
        }
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), Rect(dest), Vector2.Zero, 0f,
            SceneDrawer.ToNative(tint));
    }

    private void BeginClip(Vector4 r)
    {
        var a = _box.ToWindow(new Vector2(r.X, r.Y));
        // Scissor rectangles ignore the camera, so position and size are converted to window
        // pixels by hand. Sizes round up so that a fraction of a pixel is not cut off.
        Raylib.BeginScissorMode((int)a.X, (int)a.Y, (int)MathF.Ceiling(r.Z * _box.Scale), (int)MathF.Ceiling(r.W * _box.Scale));
    }

    private void EndClip()
    {
        // Raylib's scissor modes don't nest: ending one switches clipping off altogether. The clip
        // reopened here is still active on return, and the caller has to end it.
        Raylib.EndScissorMode();
        // Back to the letterbox clip the whole interface is drawn in.
        Raylib.BeginScissorMode((int)_box.X, (int)_box.Y, (int)MathF.Round(_box.Width), (int)MathF.Round(_box.Height));
    }

    private static Rectangle Rect(Vector4 r) => new(r.X, r.Y, r.Z, r.W);

    private static HostColor Multiply(HostColor a, HostColor b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
}

/// <summary>
/// The pointer's look from the cursor model: the system arrow, hidden, or a picture drawn at
/// the pointer in window pixels with its click point on the pointer. The drawing library
/// offers no picture cursors of the system, so a picture is always drawn here (in automatic
/// mode too) and the system arrow is hidden meanwhile.
/// </summary>
internal sealed class CursorDrawer
{
    /// <summary>
    /// Remembers the last state requested, so the show and hide calls are made only on a change; a
    /// raylib window starts with its cursor shown.
    /// </summary>
    private bool _systemShown = true;

    public void Draw(Morrowquill.Host.UI.Cursor cursor, TextureCache textures)
    {
        NativeTexture? picture = null;
        if (cursor.visible && cursor.HasImage)
            picture = cursor.Texture is not null ? textures.Of(cursor.Texture) : textures.Picture(cursor.Sprite);
        // A visible cursor whose picture can't be obtained falls back to the system arrow, so the
        // player still has a pointer.
        var wantSystem = cursor.visible && picture is null;
        if (wantSystem != _systemShown)
        {
            if (wantSystem)
                Raylib.ShowCursor();
            else
                Raylib.HideCursor();
            _systemShown = wantSystem;
        }
        if (picture is { } texture && Raylib.IsCursorOnScreen())
        {
            // With the pointer at (300, 200) and a hotspot of (4, 2), the picture's corner goes to
            // (296, 198). Rounding keeps it on whole pixels.
            var at = Raylib.GetMousePosition() - cursor.Hotspot;
            Raylib.DrawTextureV(texture, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), Raylib_cs.Color.White);
        }
    }
}
