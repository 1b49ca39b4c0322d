using System.Numerics;
using Morrowquill.Host.Debugging;
using Morrowquill.Host.UI;
using Raylib_cs;

namespace Morrowquill.Desktop.Window;

/// <summary>
/// Draws the debugging overlay (F1): its text as GUI commands, so it uses the game's font, and
/// the walkable ground and trigger zones as outlines projected by the live camera; the camera
/// zones stand out in their own colour with the views they switch written over them.
/// </summary>
internal static class OverlayDrawer
{
    private const int FontSize = 14;
    private const int LineHeight = 17;

    private static readonly Morrowquill.Host.Rendering.Color ZoneText = new(0.55f, 0.85f, 1f);

    /// <summary>Adds the overlay's text panel to the GUI commands of this frame.</summary>
    public static void AddText(DebugOverlay overlay, Gui gui, Morrowquill.Host.Rendering.Camera? camera)
    {
        if (camera is not null)
        {
            foreach (var (outline, label) in overlay.CameraZones())
            {
                var middle = camera.WorldToScreenPoint((outline[0] + outline[2]) * 0.5f);
                if (middle.Z > camera.nearClipPlane)
                    gui.Label(new Vector4(middle.X - 150, middle.Y - LineHeight, 300, LineHeight), label, FontSize, ZoneText, TextAnchor.MiddleCenter);
            }
        }
        var lines = overlay.Lines();
        var height = (lines.Count * LineHeight) + 16;
        gui.Box(new Vector4(8, 8, 620, Math.Min(height, 704)), boxColor: new Morrowquill.Host.Rendering.Color(0f, 0f, 0f, 0.72f));
        for (var i = 0; i < lines.Count && (i * LineHeight) + 16 < 704; i++)
        {
            var colour = lines[i].Contains("error: ", StringComparison.Ordinal)
                ? new Morrowquill.Host.Rendering.Color(1f, 0.45f, 0.4f)
                : new Morrowquill.Host.Rendering.Color(0.85f, 1f, 0.85f);
            gui.Label(new Vector4(16, 14 + (i * LineHeight), 604, LineHeight), lines[i], FontSize, colour);
        }
    }

    /// <summary>Draws the outlines in virtual screen pixels; call between the interface's Begin and End.</summary>
    public static void DrawOutlines(DebugOverlay overlay, Morrowquill.Host.Rendering.Camera? camera)
    {
        if (camera is null)
            return;
        foreach (var outline in overlay.Walkable())
            DrawLoop(camera, outline, new Color(80, 220, 120, 200));
        foreach (var outline in overlay.TriggerOutlines())
            DrawLoop(camera, outline, new Color(240, 200, 60, 220));
        foreach (var (outline, _) in overlay.CameraZones())
            DrawLoop(camera, outline, new Color(90, 200, 255, 230));
    }

    private static void DrawLoop(Morrowquill.Host.Rendering.Camera camera, IReadOnlyList<Vector3> points, Color colour)
    {
        for (var i = 0; i < points.Count; i++)
        {
            var a = camera.WorldToScreenPoint(points[i]);
            var b = camera.WorldToScreenPoint(points[(i + 1) % points.Count]);
            // Edges that pass behind the camera cannot be drawn as straight screen lines.
            if (a.Z <= camera.nearClipPlane || b.Z <= camera.nearClipPlane)
                continue;
            Raylib.DrawLineEx(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), 2f, colour);
        }
    }
}
