using Morrowquill.Game.State;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;

namespace Morrowquill.Game.Interaction;

/// <summary>
/// Opens and closes the inventory panel through the story: sets the flowchart booleans
/// "activarPanel" and "desactivarPanel" and broadcasts "mInventory", whose handler shows or hides
/// the panel.
/// </summary>
public sealed class DesactivarInventory : Behaviour
{
    public const string ActivarPanel = "activarPanel";
    public const string DesactivarPanel = "desactivarPanel";
    public const string Message = "mInventory";

    /// <summary>The flowchart that holds the two booleans.</summary>
    public Flowchart? flow;

    /// <summary>Closes the panel.</summary>
    public void DesactivarInv()
    {
        var f = ContentFields.Required(flow, nameof(flow));
        f.SetBooleanVariable(DesactivarPanel, true);
        f.SetBooleanVariable(ActivarPanel, false);
        BroadcastFungusMessage(Message);
    }

    /// <summary>Opens the panel; not while the story offers a choice (the strip would cover its box).</summary>
    public void ActivarInv()
    {
        var f = ContentFields.Required(flow, nameof(flow));
        if (World.Service<StoryService>().CurrentDialogue is { IsMenu: true })
            return;
        f.SetBooleanVariable(ActivarPanel, true);
        f.SetBooleanVariable(DesactivarPanel, false);
        BroadcastFungusMessage(Message);
    }
}
