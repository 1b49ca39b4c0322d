using System.Numerics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.UI;

/// <summary>How a cursor image is shown.</summary>
public enum CursorMode
{
    /// <summary>The platform's own cursor where it can show an image, drawn by the game otherwise.</summary>
    Auto,

    /// <summary>Always drawn by the game, on top of everything, at the pointer.</summary>
    ForceSoftware,
}

/// <summary>
/// The pointer's look: the system arrow, or a picture whose <see cref="Hotspot"/> (in the
/// picture's pixels from its top-left corner) is the point that clicks; and whether it shows
/// at all.
/// </summary>
public sealed class Cursor : IWorldService
{
    private World? _world;

    public void Attach(World world) => _world = world;

    /// <summary>Whether the pointer is shown (system arrow or picture).</summary>
    public bool visible { get; set; } = true;

    /// <summary>The picture in memory, when one is set.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>The picture of content/pictures, when one is set.</summary>
    public Sprite? Sprite { get; private set; }

    public Vector2 Hotspot { get; private set; }

    public CursorMode Mode { get; private set; }

    /// <summary>Whether a picture replaces the system arrow.</summary>
    public bool HasImage => Texture is not null || Sprite is not null;

    /// <summary>Bumped by every change of picture, so the window updates what it shows.</summary>
    public int Version { get; private set; }

    /// <summary>Shows <paramref name="texture"/> as the pointer, or the system arrow for null.</summary>
    public void SetCursor(Texture2D? texture, Vector2 hotspot, CursorMode mode = CursorMode.Auto)
    {
        Texture = texture;
        Sprite = null;
        Set(hotspot, mode);
    }

    /// <summary>Shows a picture of content/pictures as the pointer, or the system arrow for null.</summary>
    public void SetCursor(Sprite? sprite, Vector2 hotspot, CursorMode mode = CursorMode.Auto)
    {
        Sprite = sprite;
        Texture = null;
        Set(hotspot, mode);
    }

    private void Set(Vector2 hotspot, CursorMode mode)
    {
        if (hotspot.X < 0 || hotspot.Y < 0 || !float.IsFinite(hotspot.X) || !float.IsFinite(hotspot.Y))
        {
            _world?.Log.Warning($"SetCursor: hotspot {hotspot} is outside the picture; using (0, 0)");
            hotspot = Vector2.Zero;
        }
        Hotspot = hotspot;
        Mode = mode;
        Version++;
    }
}
