using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Ambience;

/// <summary>
/// Turns its object back to the unrotated pose (Euler 0, 720, 0 is two whole turns) at 5
/// degrees a second, then leaves it still.
/// </summary>
public sealed class MoverFondo : Behaviour
{
    /// <summary>Degrees turned per second.</summary>
    public const float DegreesPerSecond = 5f;

    private static readonly System.Numerics.Quaternion Target = MathUtil.FromEuler(0f, 720f, 0f);

    // Every frame: one rotation step, no allocation.
    protected override void Update() =>
        Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, Target, Time.DeltaTime * DegreesPerSecond);
}
