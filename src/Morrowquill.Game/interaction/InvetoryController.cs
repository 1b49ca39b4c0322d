using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Interaction;

/// <summary>
/// Keeps one inventory-holding object alive across scene loads: the first one created is kept
/// and registered; a later copy removes its own object at creation while the first one lives.
/// </summary>
public sealed class InvetoryController : Behaviour
{
    /// <summary>The registered instance; one whose object was destroyed, or of another world, counts as none.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible",
        Justification = "The class-wide registration is part of the behaviour's contract with other behaviours.")]
    public static InvetoryController? control;

    protected override void Awake()
    {
        // One left behind by an earlier world of the same process (a finished headless run) counts as none.
        if (control is null || control.IsDestroyed || control.World != World)
        {
            DontDestroyOnLoad(GameObject);
            control = this;
        }
        else if (control != this)
        {
            // At once, so that the copy's inventory never wakes up beside the kept one.
            DestroyImmediate(GameObject);
        }
    }
}
