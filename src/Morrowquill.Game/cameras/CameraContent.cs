using Morrowquill.Host.Physics;
using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Cameras;

/// <summary>
/// The load-time checks of the camera behaviours: a reference the behaviour cannot work without,
/// and a zone that nothing could ever enter, are content mistakes found when the scene loads
/// (file and line) rather than error lines in the middle of play, or nothing at all.
/// </summary>
internal static class CameraContent
{
    /// <summary>Reports each of <paramref name="fields"/> whose value is not set.</summary>
    public static void Require(ContentCheck check, Component owner, params (object? Value, string Field)[] fields)
    {
        foreach (var (value, field) in fields)
        {
            if (value is null)
                check.Error($"{owner.GetType().Name}.{field} is not set");
        }
    }

    /// <summary>Reports a zone behaviour whose object has no trigger volume.</summary>
    public static void NeedsTrigger(ContentCheck check, Component zone)
    {
        foreach (var component in zone.GameObject.Components)
        {
            if (component is Collider { isTrigger: true })
                return;
        }
        check.Error($"{zone.GetType().Name}: \"{zone.GameObject.Path}\" has no trigger collider (a collider with isTrigger: true), so nothing can enter the zone");
    }
}
