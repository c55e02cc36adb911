using System.Text.Json.Nodes;

namespace Kez.Game.Inventory;

/// <summary>
/// Things in numbered slots, as the server last sent them: the bag's and the chest's tables. Every list
/// replaces the table whole and raises <see cref="Changed"/>. A drop rearranges the table at once (the
/// window shows the new layout while it is being saved); a layout the server refuses is put back to the
/// one its last list gave, also at once, so the refused layout does not stay on screen.
/// </summary>
public sealed class SlotTable
{
    readonly Dictionary<int, Item> items = new();
    readonly Dictionary<int, int> confirmedSlots = new();

    /// <summary>The things by id, in the order the last list gave them.</summary>
    public Dictionary<int, Item> Items => items;

    /// <summary>Raised after the table changed: a new list, a rearrangement or a layout put back.</summary>
    public event Action? Changed;

    /// <summary>Empties the table, fills it from the list (names translated) and tells the subscribers.</summary>
    public void Replace(JsonArray list, Func<string, string>? translate)
    {
        Item.ReadList(list, items, translate);
        confirmedSlots.Clear();
        foreach (var item in items.Values) confirmedSlots[item.Id] = item.Slot;
        Changed?.Invoke();
    }

    /// <summary>The first thing, in table order, in that slot; a new empty record (id 0) when none is.</summary>
    public Item ItemInSlot(int slot)
    {
        foreach (var item in items.Values)
            if (item.Slot == slot) return item;
        return new Item();
    }

    public Item ItemById(int id) => items.TryGetValue(id, out var item) ? item : new Item();

    /// <summary>
    /// A drop of one slot onto another: a thing onto an empty slot moves, onto another thing the two swap.
    /// False (and nothing changed) when the first slot is empty. Joining stacks is the server's, not this.
    /// </summary>
    public bool MoveOrSwap(int fromSlot, int toSlot)
    {
        var a = ItemInSlot(fromSlot);
        var b = ItemInSlot(toSlot);
        if (a.Id <= 0) return false;
        if (b.Id == 0) a.Slot = toSlot;
        else (a.Slot, b.Slot) = (b.Slot, a.Slot);
        return true;
    }

    /// <summary>Puts every thing back in the slot the last list gave it and tells the subscribers.</summary>
    public void PutBackLayout()
    {
        foreach (var item in items.Values)
            if (confirmedSlots.TryGetValue(item.Id, out var slot)) item.Slot = slot;
        Changed?.Invoke();
    }

    /// <summary>Tells the subscribers of a change made to the records themselves.</summary>
    public void NotifyChanged() => Changed?.Invoke();
}
