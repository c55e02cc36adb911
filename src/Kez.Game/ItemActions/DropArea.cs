using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Inventory;
using Kez.Game.Ui;

namespace Kez.Game.ItemActions;

/// <summary>The drop area beside the inventory window: a slot released over it is thrown into the world.</summary>
public sealed class DropArea : Component, IDropHandler
{
    IInventoryWindow? window;
    Hud.IHud? hud;
    IItemMenu? items;

    /// <summary>Hands the area the bag's window, the HUD that keeps the drag lock and the item menu.</summary>
    public void Install(IInventoryWindow inventoryWindow, Hud.IHud bagHud, IItemMenu itemMenu)
    {
        window = inventoryWindow;
        hud = bagHud;
        items = itemMenu;
    }

    public void OnDrop(PointerEventData e)
    {
        if (window is not null && hud is { InventoryLock: true }) items?.DropToWorld(window.DragSourceSlot);
    }
}
