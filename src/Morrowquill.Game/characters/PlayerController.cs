using System.Diagnostics.CodeAnalysis;
using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Characters;

/// <summary>
/// Keeps one instance of its object alive across scene loads: the first one created is kept and
/// registered; a copy that arrives with a later scene removes its own object at creation while
/// the first one lives.
/// </summary>
public sealed class PlayerController : Behaviour
{
    /// <summary>The registered instance; one whose object was destroyed counts as none.</summary>
    [SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible",
        Justification = "The class-wide registration is part of the behaviour's contract.")]
    public static PlayerController? controlPlayer;

    protected override void Awake()
    {
        if (controlPlayer is null || controlPlayer.IsDestroyed)
        {
            DontDestroyOnLoad(GameObject);
            controlPlayer = this;
        }
        else if (controlPlayer != this)
        {
            // At once, so that the copy's other behaviours never wake up beside the kept one.
            DestroyImmediate(GameObject);
        }
    }
}
