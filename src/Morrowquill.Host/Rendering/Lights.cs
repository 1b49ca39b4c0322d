using System.Numerics;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Rendering;

public enum LightType
{
    /// <summary>Parallel light along the object's forward axis (a sun); position does not matter.</summary>
    Directional,

    /// <summary>Light from the object's position in every direction, fading out at <see cref="Light.range"/>.</summary>
    Point,

    /// <summary>A cone of light along the object's forward axis, <see cref="Light.spotAngle"/> degrees wide.</summary>
    Spot,
}

/// <summary>
/// A light of the scene. Surfaces are lit by the enabled lights on active objects; behaviours
/// may change <see cref="intensity"/>, <see cref="range"/> and <see cref="color"/> every frame
/// (a flickering candle), and the window draws what they hold at that frame.
/// </summary>
public sealed class Light : RenderComponent
{
    /// <summary>The kind of light; scene files write it as <c>lightType</c>, since <c>type</c> names the component there.</summary>
    public LightType lightType = LightType.Point;

    /// <summary>The kind of light, as engine code names it.</summary>
    public LightType type
    {
        get => lightType;
        set => lightType = value;
    }

    public Color color = Color.White;

    /// <summary>Brightness multiplier; 0 gives no light.</summary>
    public float intensity = 1f;

    /// <summary>Distance in world units at which a point or spot light has faded to nothing.</summary>
    public float range = 10f;

    /// <summary>Full width of a spot light's cone in degrees.</summary>
    public float spotAngle = 30f;


    /// <summary>Whether the light shines now.</summary>
    public bool IsShining => IsActiveAndEnabled && intensity > 0f;

    /// <summary>
    /// How strongly the light reaches a world point, before the surface's angle: 1 for a
    /// directional light, fading with distance to 0 at <see cref="range"/> for the others, and
    /// 0 outside a spot light's cone.
    /// </summary>
    public float Attenuation(Vector3 point)
    {
        if (type == LightType.Directional)
            return 1f;
        var toPoint = point - Transform.Position;
        var distance = toPoint.Length();
        if (range <= 0f || distance >= range)
            return 0f;
        var falloff = 1f - (distance / range);
        falloff *= falloff;
        if (type == LightType.Spot && distance > 1e-6f)
        {
            var cosAngle = Vector3.Dot(toPoint / distance, Transform.Forward);
            var cosOuter = MathF.Cos(spotAngle * 0.5f * MathUtil.DegToRad);
            var cosInner = MathF.Cos(spotAngle * 0.4f * MathUtil.DegToRad);
            if (cosAngle <= cosOuter)
                return 0f;
            falloff *= Math.Clamp((cosAngle - cosOuter) / MathF.Max(cosInner - cosOuter, 1e-4f), 0f, 1f);
        }
        return falloff;
    }
}

public enum FogMode
{
    /// <summary>From nothing at <see cref="RenderSettings.fogStartDistance"/> to full at <see cref="RenderSettings.fogEndDistance"/>.</summary>
    Linear,

    /// <summary>1 - e^(-density * distance).</summary>
    Exponential,

    /// <summary>1 - e^(-(density * distance)^2).</summary>
    ExponentialSquared,
}

/// <summary>
/// A scene's light and air: the ambient light that reaches every surface and the fog. Placed
/// on one object of a scene; when a scene has none, the ambient light is a soft grey and there
/// is no fog. The camera's clear colour is on the camera.
/// </summary>
public sealed class RenderSettings : RenderComponent
{
    /// <summary>The ambient light used when a scene has no settings.</summary>
    public static readonly Color DefaultAmbient = new(0.35f, 0.35f, 0.38f);

    public Color ambientLight = DefaultAmbient;

    public bool fog;

    public Color fogColor = new(0.5f, 0.5f, 0.5f);

    public FogMode fogMode = FogMode.ExponentialSquared;

    public float fogDensity = 0.01f;

    public float fogStartDistance;

    public float fogEndDistance = 300f;


    /// <summary>How much of the fog colour covers a surface at this distance from the camera (0 to 1).</summary>
    public float FogAmount(float distance)
    {
        if (!fog)
            return 0f;
        return fogMode switch
        {
            FogMode.Linear => fogEndDistance <= fogStartDistance
                ? (distance >= fogEndDistance ? 1f : 0f)
                : Math.Clamp((distance - fogStartDistance) / (fogEndDistance - fogStartDistance), 0f, 1f),
            FogMode.Exponential => 1f - MathF.Exp(-fogDensity * distance),
            _ => 1f - MathF.Exp(-(fogDensity * distance) * (fogDensity * distance)),
        };
    }
}
