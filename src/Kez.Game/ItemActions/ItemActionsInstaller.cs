using Kez.Game.FollowCamera;
using Kez.Game.Scenes;

namespace Kez.Game.ItemActions;

/// <summary>
/// The item actions in the world scene: their commands, the item menus with their popup answers, the drop
/// area beside the inventory window, and taps on world items, which pick them up.
/// </summary>
public static class ItemActionsInstaller
{
    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        if (rt.GetService<ItemActionCommands>() is null) rt.SetService(new ItemActionCommands(rt));
        var holder = c.Canvas ?? rt.CreateObject("ItemMenu");
        var menu = holder.GetComponent<ItemMenu>() ?? holder.AddComponent<ItemMenu>();
        if (c.Menu is { } controller)
        {
            menu.RouteAnswers(controller);
            if (controller.DropPanel is { } drop && drop.GetComponent<DropArea>() is null) drop.AddComponent<DropArea>();
        }
        WorldTapRoutes.Of(rt).Route(TapReach.WorldItem, tap => rt.GetService<Inventory.Inventory>()?.TakeWorldItem(tap.Target));
    }
}
