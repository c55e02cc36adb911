using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Inventory;
using Kez.Game.Ui;

namespace Kez.Game.ItemActions;

/// <summary>The drop area beside the inventory window: a slot released over it is thrown into the world.</summary>
public sealed class DropArea : Component, IDropHandler
{
    IInventoryWindow? window;
    MenuController? menu;
    IItemMenu? items;

    /// <summary>Hands the area the bag's window, the menu that keeps the drag lock and the item menu.</summary>
    public void Install(IInventoryWindow inventoryWindow, MenuController menuController, IItemMenu itemMenu)
    {
        window = inventoryWindow;
        menu = menuController;
        items = itemMenu;
    }

    public void OnDrop(PointerEventData e)
    {
        if (window is not null && menu is { InventoryLock: true }) items?.DropToWorld(window.DragSourceSlot);
    }
}
