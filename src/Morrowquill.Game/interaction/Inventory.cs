using Morrowquill.Host.Content;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.UI;

namespace Morrowquill.Game.Interaction;

/// <summary>
/// The ten inventory slots of the player, on the object "Mochila". A slot holds an item name
/// (in the world-state key form) or the text "null" when it is empty; each slot has a button in
/// the inventory panel that shows the item's icon.
/// </summary>
/// <remarks>
/// At creation the icons of <see cref="rutaFicheros"/> are loaded into <see cref="dibujos"/> and
/// every slot is emptied. A new item goes into the lowest empty slot; names are compared exactly.
/// Other behaviours reach the inventory as the <see cref="Inventory"/> of the active object named
/// "Mochila".
/// </remarks>
public sealed class Inventory : Behaviour, IContentChecked
{
    /// <summary>The text of an empty slot.</summary>
    public const string Empty = "null";

    /// <summary>The number of slots; slot numbers are 0 to 9, and each is its button's index too.</summary>
    public const int SlotCount = 10;

    /// <summary>The object other behaviours find the inventory on.</summary>
    public const string HolderName = "Mochila";

    /// <summary>Slot 0 to 9: an item name, or "null".</summary>
    public string[] inventory = NewSlots();

    /// <summary>The button of each slot, in slot order (set by the scene).</summary>
    public Button?[] InventoryButtons = new Button?[SlotCount];

    /// <summary>The item icons: every picture of <see cref="rutaFicheros"/>, each named like its item.</summary>
    public Sprite[] dibujos = [];

    /// <summary>The picture folder of the icons, inside content/pictures (set by the scene).</summary>
    public string rutaFicheros = "";

    private static string[] NewSlots()
    {
        var slots = new string[SlotCount];
        Array.Fill(slots, Empty);
        return slots;
    }

    protected override void Awake()
    {
        // Emptied first, so that a missing icon folder still leaves a working inventory.
        Clean();
        dibujos = [.. World.Service<ContentLibrary>().LoadSprites(rutaFicheros)];
    }

    /// <summary>Empties all ten slots; the buttons keep what they show.</summary>
    public void Clean()
    {
        if (inventory is null || inventory.Length != SlotCount)
            inventory = new string[SlotCount];
        Array.Fill(inventory, Empty);
    }

    /// <summary>
    /// Puts <paramref name="nameObject"/> into the lowest empty slot and shows its icon on that
    /// slot's button; a full inventory logs "Inventory Full" and stays as it is.
    /// </summary>
    public void AddItem(string nameObject)
    {
        ArgumentNullException.ThrowIfNull(nameObject);
        var slot = Array.IndexOf(inventory, Empty);
        if (slot < 0)
        {
            Log("Inventory Full");
            return;
        }
        inventory[slot] = nameObject;
        Log(nameObject + " was added");
        Sprite? icon = null;
        foreach (var sprite in dibujos)
        {
            // The last of several pictures of one name is the one shown.
            if (sprite.name == nameObject)
                icon = sprite;
        }
        // A slot without a button holds its item with no icon (the content check warns of it),
        // so a continue into a smaller bag still restores every item and every key after them.
        if (icon is not null && SlotButton(slot) is { } button)
            button.overrideSprite = icon;
    }

    /// <summary>Whether any slot holds exactly this name ("null" when any slot is empty).</summary>
    public bool FindItem(string nameObject) => Array.IndexOf(inventory, nameObject) >= 0;

    /// <summary>The content of slot <paramref name="index"/> (0 to 9), "null" when it is empty.</summary>
    public string FindItemByIndex(int index) => inventory[CheckSlot(index)];

    /// <summary>
    /// Empties the lowest slot that holds this name; true if one did. The slot's button keeps its
    /// icon and label.
    /// </summary>
    public bool DeleteItem(string nameObject)
    {
        for (var i = 0; i < SlotCount; i++)
        {
            Log("inventory: " + inventory[i]);
            Log("nombre: " + nameObject);
            if (inventory[i] == nameObject)
            {
                inventory[i] = Empty;
                Log("objeto encontrado");
                return true;
            }
        }
        return false;
    }

    /// <summary>Empties slot <paramref name="index"/> and clears its button's icon and label.</summary>
    public void DeleteItembyIndex(int index)
    {
        CheckSlot(index);
        inventory[index] = Empty;
        if (SlotButton(index) is not { } button)
            return;
        button.overrideSprite = null;
        var label = button.GetComponentInChildren<Text>();
        if (label is not null)
            label.text = "";
    }

    public void CheckContent(ContentCheck check)
    {
        if (inventory is null || inventory.Length != SlotCount)
            check.Error($"Inventory.inventory must have {SlotCount} slots, not {inventory?.Length ?? 0}");
        if (InventoryButtons is null || InventoryButtons.Length != SlotCount || Array.IndexOf(InventoryButtons, null) >= 0)
            check.Warning($"Inventory on \"{GameObject.Path}\": InventoryButtons should name {SlotCount} buttons, one per slot; a slot without one shows no icon");
        var library = World.Service<ContentLibrary>();
        if (!library.HasFolder(rutaFicheros))
        {
            check.Error($"Inventory.rutaFicheros: no picture folder \"{rutaFicheros}\" in content/{ContentLibrary.PicturesFolder}");
            return;
        }
        foreach (var twice in library.LoadSprites(rutaFicheros).GroupBy(s => s.name).Where(g => g.Count() > 1))
            check.Warning($"Inventory.rutaFicheros: the icon \"{twice.Key}\" is there {twice.Count()} times ({string.Join(", ", twice.Select(s => Path.GetFileName(s.Path)))}); the last one shows");
    }

    private static int CheckSlot(int index)
    {
        if (index is < 0 or >= SlotCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"inventory slot {index} does not exist (slots are 0 to {SlotCount - 1})");
        return index;
    }

    /// <summary>The button of a slot, or null when the scene gives it none.</summary>
    private Button? SlotButton(int slot) =>
        InventoryButtons is not null && slot < InventoryButtons.Length ? InventoryButtons[slot] : null;
}
