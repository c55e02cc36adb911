using Kez.Engine;

namespace Kez.Game.Inventory;

/// <summary>
/// The bag's window: its slots made once the session starts, its redraw (which also ends a drag), the slots
/// of a drag, and the drawing of a thing in a slot, which the chest's window uses for its own slots.
/// </summary>
public interface IInventoryWindow
{
    /// <summary>Makes the bag slots once; a second call makes nothing.</summary>
    void CreateBagSlots();

    /// <summary>Redraws every slot from the bag and ends any drag.</summary>
    void RefreshInventory();

    /// <summary>Forgets the slots of a drag.</summary>
    void ClearDragSlots();

    /// <summary>The slot where the current drag began (empty when none).</summary>
    string DragSourceSlot { get; }

    /// <summary>What taps and drops on the window's slots do (the item menus register it).</summary>
    void UseSlotActions(IBagSlotActions actions);

    /// <summary>Readies a slot of another window to show things: its tooltip.</summary>
    void PrepareSlot(SceneObject slot);

    /// <summary>Empties a slot: its pictures and its tooltip.</summary>
    void ClearSlot(SceneObject slot);

    /// <summary>Draws a thing in an emptied slot as the bag does: aura, picture, stack count, stars and tooltip.</summary>
    void DrawInSlot(SceneObject slot, Item item, bool fitToSlot);
}
