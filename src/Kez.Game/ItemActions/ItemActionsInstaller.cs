using Kez.Game.Common;
using Kez.Engine;
using Kez.Game.FollowCamera;
using Kez.Game.Character;
using Kez.Game.Inventory;
using Kez.Game.Localization;
using Kez.Game.Movement;
using Kez.Game.Sounds;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Game.World;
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
        var translator = c.Require<ITranslator>();
        LoadTexts(rt, translator);
        var api = c.Require<IWebApi>();
        var bag = c.Require<IBag>();
        var bagWindow = c.Require<IInventoryWindow>();
        var popups = c.Require<IPopups>();
        var character = c.Require<ICharacter>();
        var sounds = c.Require<ISounds>();
        var roots = c.Require<IWorldRoots>();
        var loads = c.Require<IWorldLoads>();
        var actions = c.Provide(new ItemActionCommands(api));
        // The HUD's refresh: record, bag and world items again behind the loading popup.
        var hud = c.Require<Hud.IHud>();
        Action refreshHud = hud.RefreshData;
        var localPlayer = c.Require<ILocalPlayer>();
        var use = new ItemUse(bag, actions, api, character, popups, sounds, localPlayer, c.Require<IWorldEffects>(),
            c.Require<IGroundItems>(), loads, refreshHud, rt.Random);
        c.Provide<IItemUse>(use);

        var holder = c.Canvas ?? rt.CreateObject("ItemMenu");
        var menu = holder.GetComponent<ItemMenu>() ?? holder.AddComponent<ItemMenu>();
        menu.Install(bag, bagWindow, popups, actions, c.Require<InventoryCommands>(), api, use, roots, loads, character, sounds, refreshHud);
        c.Provide<IItemMenu>(menu);
        c.Provide(menu);
        bagWindow.UseSlotActions(menu);
        var drop = hud.DropPanel;
        (drop.GetComponent<DropArea>() ?? drop.AddComponent<DropArea>()).Install(bagWindow, hud, menu);
        c.Require<WorldTapRoutes>().Route(TapReach.WorldItem, tap => use.PickUp(tap.Target));

        // The HUD's action buttons use the item and the skill on them; its pick-up button takes the world item it
        // offers, if that still lies in the world; a data refresh lets a pick-up start again.
        hud.HotButtonPressed += use.UseItemButton;
        hud.SkillButtonPressed += use.UseSkillButton;
        hud.TakeItemPressed += id =>
        {
            if (roots.ItemsRoot is not { } root) return;
            var name = Numbers.Format(id);
            for (var i = 0; i < root.ChildCount; i++)
                if (root.GetChild(i).Name == name)
                {
                    use.PickUp(root.GetChild(i));
                    return;
                }
        };
        hud.DataRefreshed += () => use.PickUpBusy = false;
    }

    /// <summary>Adds the item menus' and the HUD's translations to the scene's table.</summary>
    static void LoadTexts(EngineRuntime rt, ITranslator l)
    {
        try { l.LoadXmlText(File.ReadAllText(TranslationResources.PathOf(LocalizationResource)), LocalizationResource); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Warning($"World scene: the item action texts could not be read ({e.Message}).");
        }
    }
}
