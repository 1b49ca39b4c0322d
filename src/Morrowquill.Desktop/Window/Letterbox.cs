using System.Numerics;

namespace Morrowquill.Desktop.Window;

/// <summary>
/// Where the virtual screen (1280x720) sits in a window of any size: scaled by one factor to
/// the largest size that fits, centred, with bars on the two sides that are left over. Both
/// the drawing and the pointer go through this one mapping, so a click lands on what is drawn.
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Scale, Vector2 Virtual)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, Vector2 virtualSize)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
            return new Letterbox(0, 0, 1e-6f, virtualSize);
        var scale = MathF.Min(windowWidth / virtualSize.X, windowHeight / virtualSize.Y);
        var w = virtualSize.X * scale;
        var h = virtualSize.Y * scale;
        // Whole-pixel offsets keep the picture sharp and the bars even.
        return new Letterbox(MathF.Floor((windowWidth - w) / 2f), MathF.Floor((windowHeight - h) / 2f), scale, virtualSize);
    }

    /// <summary>Width of the drawn area in window pixels.</summary>
    public float Width => Virtual.X * Scale;

    public float Height => Virtual.Y * Scale;

    /// <summary>A window pixel as a virtual-screen pixel (outside 0..1280, 0..720 over the bars).</summary>
    public Vector2 ToVirtual(Vector2 window) => new((window.X - X) / Scale, (window.Y - Y) / Scale);

    /// <summary>A virtual-screen pixel as a window pixel.</summary>
    public Vector2 ToWindow(Vector2 virtualPoint) => new(X + (virtualPoint.X * Scale), Y + (virtualPoint.Y * Scale));

    /// <summary>Whether a window pixel falls on the drawn area rather than the bars.</summary>
    public bool Contains(Vector2 window)
    {
        var v = ToVirtual(window);
        return v.X >= 0 && v.Y >= 0 && v.X < Virtual.X && v.Y < Virtual.Y;
    }
}
