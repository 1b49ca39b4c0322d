using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Timing;

namespace Morrowquill.Game.Ambience;

/// <summary>Flickers a light: a new range between 12 and 14 every 0.3 seconds, for as long as the object lives.</summary>
public sealed class CAmbiosLuz : Behaviour
{
    public const float MinRange = 12f;

    public const float MaxRange = 14f;

    public const float Interval = 0.3f;

    /// <summary>The light whose range flickers.</summary>
    public Light? lt;

    protected override void Start() => StartCoroutine(Flicker());

    private IEnumerator<Wait> Flicker()
    {
        var light = lt ?? throw new MissingComponentException($"CAmbiosLuz on \"{GameObject.Path}\" has no light (lt) to flicker");
        while (true)
        {
            light.range = RandomRange.Between(Random, MinRange, MaxRange);
            yield return Wait.ForSeconds(Interval);
        }
    }
}
