namespace Morrowquill.Host.Cameras;

/// <summary>
/// A behaviour on a trigger zone that changes the live view as characters walk through it. The
/// debugging overlay outlines such zones apart from other triggers and labels them with
/// <see cref="ViewsLabel"/>.
/// </summary>
public interface ICameraZone
{
    /// <summary>A short text naming the views the zone switches between.</summary>
    string ViewsLabel { get; }
}
