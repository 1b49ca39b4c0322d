using System.Numerics;
using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Ambience;

/// <summary>Drifts its object along the world's negative depth axis at 0.2 units a second, for ever.</summary>
public sealed class MoveClouds : Behaviour
{
    /// <summary>Seconds to drift one unit.</summary>
    public const float SecondsPerUnit = 5f;

    // Every frame: one vector sum, no allocation.
    protected override void Update() =>
        Transform.Position += new Vector3(0f, 0f, -1f) * Time.DeltaTime / SecondsPerUnit;
}
