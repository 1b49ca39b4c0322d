using Morrowquill.Host.Scene;

namespace Morrowquill.Game.State;

/// <summary>A hotspot that saves the game when the player taps it.</summary>
/// <remarks>It uses the registered save controller, which works even after that controller's
/// object is gone, as long as one has ever registered.</remarks>
public sealed class Savepoint : Behaviour
{
    protected override void OnMouseDown()
    {
        var controller = SaveLoadController.control;
        if (controller is null || controller.World != World)
            throw new InvalidOperationException("no save controller has registered; nothing is saved");
        controller.SaveGame();
    }
}
