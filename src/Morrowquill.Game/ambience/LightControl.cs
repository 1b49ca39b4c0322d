using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Ambience;

/// <summary>Gives the light on its own object a new intensity between 4 and 5 every frame.</summary>
public sealed class LightControl : Behaviour
{
    public const float MinIntensity = 4f;

    public const float MaxIntensity = 5f;

    /// <summary>The intensity drawn this frame.</summary>
    public float nRand;

    private Light? _light;

    // Every frame: one random number; the light is looked up once, not searched each frame.
    protected override void Update()
    {
        nRand = RandomRange.Between(Random, MinIntensity, MaxIntensity);
        _light ??= GetComponent<Light>();
        _light.intensity = nRand;
    }
}
