using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Ui;
using Kez.Shared.Inventory;

namespace Kez.Game.Inventory;

/// <summary>
/// One slot of the inventory window, named by its slot number: a tap opens the item menu (a bag slot) or
/// the take-off menu (an equipment slot); a drag carries the slot's picture on the window's drag layer, and
/// the release over another slot moves, swaps, joins, wears or takes off (<see cref="Inventory.SetNewSlot"/>),
/// over the drop area drops the thing into the world. What a tap and a drop do is the slot actions' the item
/// menus registered with the window. While a drag is open the inventory window stays open.
/// </summary>
public sealed class InventorySlot : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IDropHandler, IPointerEnterHandler, ICancelHandler
{
    InventoryWindow? window;
    Hud.IHud? hud;

    /// <summary>Hands the slot its window and the HUD that keeps the inventory's drag lock (copies keep them).</summary>
    public void Install(InventoryWindow inventoryWindow, Hud.IHud bagHud)
    {
        window = inventoryWindow;
        hud = bagHud;
    }

    InventoryWindow? Window => window;

    IBagSlotActions? Menu => window?.SlotActions;

    int Number => int.TryParse(SceneObject.Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;

    public void OnPointerClick(PointerEventData e)
    {
        if (ItemKeys.IsEquipmentSlot(Number)) Menu?.SelectWornItem(Number);
        else Menu?.SelectItem(Number);
    }

    /// <summary>Lifts the slot's picture onto the drag layer, drawn above the slots.</summary>
    public void OnBeginDrag(PointerEventData e)
    {
        if (Window is not { DragLayer: { } layer } w) return;
        layer.SetAsLastSibling();
        w.DragSourceSlot = SceneObject.Name;
        if (SceneObject.ChildCount > 0) SceneObject.GetChild(0).SetParent(layer);
        if (hud is not null) hud.InventoryLock = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (Window?.DragLayer is { ChildCount: > 0 } layer)
            layer.GetChild(0).Transform.Position = new Vector3(e.Position, 0);
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (Window is { } w) w.DropTargetSlot = SceneObject.Name;
    }

    /// <summary>The release over this slot: the slot it came from onto this one.</summary>
    public void OnDrop(PointerEventData e)
    {
        // Only a drag that began in this window drops here: one from the chest leaves the bag alone.
        if (Window is not { } w || hud is not { InventoryLock: true }) return;
        // The pointer is over this slot now, whatever it entered last.
        w.DropTargetSlot = SceneObject.Name;
        Menu?.Drop(w.DragSourceSlot, w.DropTargetSlot);
    }

    /// <summary>
    /// The drag ended (after any drop): nothing more. A release over a slot or the drop area has done its
    /// work; after a release over nothing the picture stays on the drag layer, and the inventory open, until
    /// the next redraw (a tap on a slot, a reload).
    /// </summary>
    public void OnEndDrag(PointerEventData e) { }

    /// <summary>A cancelled drag (the cancel key on the slot): the window is redrawn, which ends it.</summary>
    public void OnCancel() => CancelDrag();

    public void CancelDrag() => Window?.RefreshInventory();
}

/// <summary>What taps and drops on the bag window's slots do; the item menus register it with the window.</summary>
public interface IBagSlotActions
{
    /// <summary>A tap on a bag slot.</summary>
    void SelectItem(int slot);

    /// <summary>A tap on an equipment slot.</summary>
    void SelectWornItem(int slot);

    /// <summary>A release over a slot: from the slot where the drag began onto this one.</summary>
    void Drop(string fromSlot, string toSlot);
}
