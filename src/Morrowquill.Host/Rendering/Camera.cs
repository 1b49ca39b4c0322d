using System.Numerics;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Rendering;

/// <summary>What a camera clears the screen with before drawing.</summary>
public enum CameraClear
{
    Skybox,
    SolidColor,
    Depth,
    Nothing,
}

/// <summary>
/// A perspective camera looking along its object's forward axis (+z), up +y. Screen points are
/// virtual pixels of the world's screen (x right, y down) with z the distance in front of the
/// camera. The live camera is the enabled camera on an active object with the highest depth.
/// </summary>
public sealed class Camera : Behaviour, IWorldComponent
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    public float nearClipPlane = 0.3f;

    public float farClipPlane = 1000f;

    /// <summary>Cameras with a higher depth draw later; the highest is the live one.</summary>
    public float depth;

    public Color backgroundColor = new(0.19f, 0.30f, 0.47f, 1f);

    public CameraClear clearFlags = CameraClear.SolidColor;

    private World? _world;

    void IWorldComponent.OnAttached(World world)
    {
        _world = world;
        if (!GameObject.IsTemplate)
            world.Service<RenderSystem>().RegisterCamera(this);
    }

    void IWorldComponent.OnLive(bool live) { }

    internal override void OnRemoved() => _world?.TryService<RenderSystem>()?.UnregisterCamera(this);

    private Vector2 Screen => (_world ?? World).ScreenSize;

    /// <summary>Width over height of the screen.</summary>
    public float Aspect => Screen.X / Screen.Y;

    private float TanHalfFov => MathF.Tan(fieldOfView * 0.5f * MathUtil.DegToRad);

    /// <summary>The direction (camera space, z = 1) through a screen pixel.</summary>
    private Vector3 CameraDirection(Vector2 screen)
    {
        var size = Screen;
        var ndcX = (2f * screen.X / size.X) - 1f;
        var ndcY = 1f - (2f * screen.Y / size.Y);
        var t = TanHalfFov;
        return new Vector3(ndcX * t * Aspect, ndcY * t, 1f);
    }

    /// <summary>The ray from the camera through a screen pixel (direction normalised).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var dir = Transform.TransformDirection(CameraDirection(screen));
        return new Ray(Transform.Position, dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>The world point at a screen pixel, <c>screen.Z</c> units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        Transform.Position + Transform.TransformDirection(CameraDirection(new Vector2(screen.X, screen.Y)) * screen.Z);

    /// <summary>The screen pixel of a world point; z is its distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        var size = Screen;
        if (MathF.Abs(local.Z) < 1e-6f)
            return new Vector3(float.NaN, float.NaN, 0f);
        var t = TanHalfFov;
        var ndcX = local.X / (local.Z * t * Aspect);
        var ndcY = local.Y / (local.Z * t);
        return new Vector3((ndcX + 1f) * 0.5f * size.X, (1f - ndcY) * 0.5f * size.Y, local.Z);
    }

    /// <summary>The view matrix (world to camera space, camera looking along +z).</summary>
    public Matrix4x4 ViewMatrix => Transform.WorldToLocalMatrixUnscaled;
}

/// <summary>An RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.r + ((b.r - a.r) * t), a.g + ((b.g - a.g) * t), a.b + ((b.b - a.b) * t), a.a + ((b.a - a.a) * t));
    }
}
