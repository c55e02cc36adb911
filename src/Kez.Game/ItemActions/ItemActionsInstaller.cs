using Kez.Game.Common;
using Kez.Engine;
using Kez.Game.FollowCamera;
using Kez.Game.Localization;
using Kez.Game.Scenes;

namespace Kez.Game.ItemActions;

/// <summary>
/// The item actions in the world scene: their commands, the item menus with their popup answers, the drop
/// area beside the inventory window, and taps on world items, which pick them up.
/// </summary>
public static class ItemActionsInstaller
{
    public const string LocalizationResource = "LocalizeItemActions";

    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        LoadTexts(rt);
        if (rt.GetService<ItemActionCommands>() is null) rt.SetService(new ItemActionCommands(rt));
        var holder = c.Canvas ?? rt.CreateObject("ItemMenu");
        var menu = holder.GetComponent<ItemMenu>() ?? holder.AddComponent<ItemMenu>();
        c.Provide<IItemMenu>(menu);
        c.Provide(menu);
        if (c.Menu is { } controller)
        {
            menu.RouteAnswers(controller);
            if (controller.DropPanel is { } drop && drop.GetComponent<DropArea>() is null) drop.AddComponent<DropArea>();
        }
        WorldTapRoutes.Of(rt).Route(TapReach.WorldItem, tap => rt.GetService<Inventory.Inventory>()?.TakeWorldItem(tap.Target));
    }

    /// <summary>Adds the item menus' and the HUD's translations to the scene's table.</summary>
    static void LoadTexts(EngineRuntime rt)
    {
        if (rt.GetService<Translator>() is not { } l) return;
        try { l.LoadXmlText(File.ReadAllText(Translator.ResourcePath(LocalizationResource)), LocalizationResource); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Warning($"World scene: the item action texts could not be read ({e.Message}).");
        }
    }
}
