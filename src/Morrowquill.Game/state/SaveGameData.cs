namespace Morrowquill.Game.State;

/// <summary>
/// The content of a save file: the game's <c>PlayerData</c> record without the runtime classes.
/// </summary>
/// <param name="Inventory">
/// The ten inventory slots: an item name, the text "null" for an empty slot, or a missing string
/// (a fresh record). String identity matters when writing: the same string instance in several
/// slots, or in a slot and an entry name, is written once and referred to afterwards.
/// </param>
/// <param name="Entries">The saved world-state entries, in save order, duplicates included.</param>
/// <remarks>
/// Record equality compares <see cref="Inventory"/> and <see cref="Entries"/> by reference, as
/// records do for collections; compare their contents when the content is what matters.
/// </remarks>
public sealed record SaveGameData(string?[] Inventory, IReadOnlyList<SavedEntry> Entries)
{
    /// <summary>
    /// A fresh record, as the game's controller starts one: ten missing strings (not the text
    /// "null") and no entries.
    /// </summary>
    public static SaveGameData CreateEmpty() => new(new string?[SaveFileCodec.InventoryLength], []);
}

/// <summary>
/// One saved world-state entry: a key of the preference store and the value saved for it.
/// Written as one <c>ObjSetting</c> object (members <c>name</c> and <c>activo</c>).
/// </summary>
/// <remarks>
/// A value type: entries have no identity of their own, so every entry is written as its own
/// object. Entries whose <see cref="Name"/> is the same string instance share that string.
/// </remarks>
public readonly record struct SavedEntry(string Name, int Activo);
