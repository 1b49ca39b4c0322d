using Morrowquill.Game.State;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;

namespace Morrowquill.Game.Interaction;

/// <summary>
/// Picks an item up once, when a story flowchart says so: as soon as the boolean
/// <see cref="varname"/> of <see cref="flow"/> is true, the item <see cref="nameObject"/> goes
/// into the inventory and its world-state key becomes 0, so its scene object stays away.
/// </summary>
public sealed class AddItemInventory : Behaviour, IStoryMessages
{
    IEnumerable<(Flowchart? Flowchart, string Variable)> IStoryMessages.ReadBooleans => [(flow, varname)];

    /// <summary>The flowchart whose boolean announces the pick-up.</summary>
    public Flowchart? flow;

    /// <summary>The name of that boolean.</summary>
    public string varname = "";

    /// <summary>The item to add; also the world-state key of the item's scene object.</summary>
    public string nameObject = "";

    /// <summary>The inventory of "Mochila", found before the first frame.</summary>
    public Inventory? inventory;

    /// <summary>True while the pick-up is still to happen.</summary>
    public bool isAdded;

    protected override void Start()
    {
        isAdded = true;
        inventory = Find(Inventory.HolderName).GetComponent<Inventory>();
    }

    // Every frame: one flowchart read; no lookups.
    protected override void Update()
    {
        if (!isAdded || !ContentFields.Required(flow, nameof(flow)).GetBooleanVariable(varname))
            return;
        var target = inventory ?? throw new InvalidOperationException(
            $"no inventory to add \"{nameObject}\" to: no Inventory was found on \"{Inventory.HolderName}\" before the first frame");
        isAdded = false;
        // A full inventory loses the item, but the pick-up is still done with.
        target.AddItem(nameObject);
        Prefs.SetInt(nameObject, 0);
    }
}
