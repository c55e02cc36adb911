namespace Kez.Shared.Inventory;

/// <summary>
/// What the client and the stand-in server both say about items: the keys of the web API's item object and
/// of the "item_params" reply, the item categories, and where the equipment, bag and chest slots lie.
/// </summary>
public static class ItemKeys
{
    // The item object of every item list ("items", "chestitems", "items_world"...).
    public const string Id = "ID", Slot = "invslot", Name = "name", Price = "cena", Worn = "odet", Type = "type",
        ModelName = "modelname", Aura = "aura", Upgrades = "updates", Stack = "resurs", Level = "level",
        Properties = "properties";

    public const string X = "coord_x", Y = "coord_y", Z = "coord_z", RotationX = "rotate_x", RotationY = "rotate_y",
        RotationZ = "rotate_z";

    // The catalogue reply ("item_params").
    public const string ParamsList = "itemParams", TypesList = "itemTypes", EquipSlotsList = "itemOdetSlots",
        EntryName = "name", EntryLabel = "label", EntrySlot = "slot";

    // Categories, the values of "itemTypes".
    public const string Clothing = "clothing", SlottedPotions = "slotted_potions", NonslottedPotions = "nonslotted_potions",
        UnusedItems = "unused_items", Coins = "coins";

    /// <summary>The key of the item list inside "save_invslots" and "save_itemodet" replies.</summary>
    public const string ItemsReply = "items";

    /// <summary>Equipment slots lie below the first bag slot; the bag is 12..46 (35 slots); the chest's slots start at 1001.</summary>
    public const int FirstBagSlot = 12, LastBagSlot = 46, FirstChestSlot = 1001;

    public static bool IsBagSlot(int slot) => slot is >= FirstBagSlot and <= LastBagSlot;

    public static bool IsEquipmentSlot(int slot) => slot < FirstBagSlot;
}
