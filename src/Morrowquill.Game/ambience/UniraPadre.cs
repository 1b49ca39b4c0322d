using System.Numerics;
using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Ambience;

/// <summary>
/// Before its first frame, turns the object named "Player" half a turn about the vertical axis
/// and becomes its child, keeping its own world placement, so it follows the player from then on.
/// </summary>
public sealed class UniraPadre : Behaviour
{
    public const string PlayerName = "Player";

    /// <summary>The player found at start.</summary>
    public GameObject? go;

    protected override void Start()
    {
        go = Find(PlayerName);
        var e = go.Transform.EulerAngles;
        go.Transform.EulerAngles = new Vector3(e.X, e.Y + 180f, e.Z);
        Transform.SetParent(go.Transform, worldPositionStays: true);
    }
}
