namespace Kez.Shared.Inventory;

/// <summary>
/// What the client and the stand-in server both know of the storage chest: its slot numbers, how many slots
/// a character may have, which of the four buy buttons is offered at a slot count, and how near its user
/// must stand.
/// </summary>
public static class ChestRules
{
    /// <summary>A chest has at least 40 and at most 60 slots; each buy button stands for five more above 40.</summary>
    public const int MinSlots = 40, MaxSlots = 60, SlotsPerPurchase = 5, BuyButtons = 4;

    /// <summary>The k-th chest slot (k from 1) is numbered 1000 + k.</summary>
    public const int SlotBase = 1000;

    /// <summary>The client acts on the chest only closer than this to it.</summary>
    public const float Reach = 5f;

    /// <summary>The "chestslots" of a record, within 40..60.</summary>
    public static int Clamp(int slots) => Math.Clamp(slots, MinSlots, MaxSlots);

    /// <summary>Whether a slot number is one of a chest of that many slots.</summary>
    public static bool IsChestSlot(int slot, int slots) => slot > SlotBase && slot <= SlotBase + Clamp(slots);

    /// <summary>
    /// The buy button offered at a slot count (1 up to 40, 2 from 41 to 45, 3 from 46 to 50, 4 from 51 to 55),
    /// or 0 once 56 or more slots leave none.
    /// </summary>
    public static int OfferedButton(int slots)
    {
        var c = Clamp(slots);
        if (c <= MinSlots) return 1;
        if (c > MaxSlots - SlotsPerPurchase) return 0;
        return (c - MinSlots - 1) / SlotsPerPurchase + 2;
    }

    /// <summary>The slot count after buying with button k: 45, 50, 55 or 60.</summary>
    public static int SlotsAfter(int button) => MinSlots + SlotsPerPurchase * button;
}
