using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Inventory;
using Kez.Game.Ui;
using Kez.Shared.Inventory;

namespace Kez.Game.ItemActions;

/// <summary>
/// One slot of the inventory window, named by its slot number: a tap opens the item menu (a bag slot) or
/// the take-off menu (an equipment slot); a drag carries the slot's picture on the window's drag layer, and
/// the release over another slot moves, swaps, joins, wears or takes off (<see cref="Inventory.Inventory.SetNewSlot"/>),
/// over the drop area drops the thing into the world. While a drag is open the inventory window stays open.
/// </summary>
public sealed class InventorySlot : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IDropHandler, IPointerEnterHandler
{
    InventoryWindow? Window => Runtime.GetService<InventoryWindow>();

    ItemMenu? Menu => Runtime.GetService<ItemMenu>();

    int Number => int.TryParse(SceneObject.Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;

    public void OnPointerClick(PointerEventData e)
    {
        if (ItemKeys.IsEquipmentSlot(Number)) Menu?.SelectWornItem(Number);
        else Menu?.SelectItem(Number);
    }

    /// <summary>Lifts the slot's picture onto the drag layer, drawn above the slots.</summary>
    public void OnBeginDrag(PointerEventData e)
    {
        if (Window is not { DragLayer: { } layer } window) return;
        layer.SetAsLastSibling();
        window.DragSourceSlot = SceneObject.Name;
        if (SceneObject.ChildCount > 0) SceneObject.GetChild(0).SetParent(layer);
        if (Runtime.GetService<MenuController>() is { } menu) menu.InventoryLock = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (Window?.DragLayer is { ChildCount: > 0 } layer)
            layer.GetChild(0).Transform.Position = new Vector3(e.Position, 0);
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (Window is { } window) window.DropTargetSlot = SceneObject.Name;
    }

    /// <summary>The release over this slot: the slot it came from onto this one.</summary>
    public void OnDrop(PointerEventData e)
    {
        // Only a drag that began in this window drops here: one from the chest leaves the bag alone.
        if (Window is not { } window || Runtime.GetService<MenuController>() is not { InventoryLock: true }) return;
        // The pointer is over this slot now, whatever it entered last.
        window.DropTargetSlot = SceneObject.Name;
        Menu?.Drop(window.DragSourceSlot, window.DropTargetSlot);
    }

    /// <summary>
    /// The drag ended (after any drop): the window is redrawn from the table, so the picture never stays on the
    /// drag layer, also after a release over nothing or a refused drop.
    /// </summary>
    public void OnEndDrag(PointerEventData e)
    {
        if (Window is { } window && Runtime.GetService<MenuController>() is { InventoryLock: true }) window.RefreshInventory();
    }
}

/// <summary>The drop area beside the inventory window: a slot released over it is thrown into the world.</summary>
public sealed class DropArea : Component, IDropHandler
{
    public void OnDrop(PointerEventData e)
    {
        if (Runtime.GetService<InventoryWindow>() is { } window && Runtime.GetService<MenuController>() is { InventoryLock: true })
            Runtime.GetService<ItemMenu>()?.DropToWorld(window.DragSourceSlot);
    }
}
