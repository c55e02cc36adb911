using System.Collections;
using Kez.Engine;
using Kez.Game.Hud;
using Kez.Game.Inventory;
using Kez.Game.ItemActions;
using Kez.Game.Session;
using Kez.Game.Ui;

namespace Kez.Demos;

/// <summary>
/// The item menu as a new player meets it, in the real game against the program's stand-in server
/// (<c>--scene itemtour</c>): registers, enters, opens the bag, taps the life potions (their menu
/// stays up) while a strike's damage and gained experience float over the HUD.
/// </summary>
public static class ItemTourScene
{
    public const string Name = "itemtour";

    public static void Build(EngineRuntime rt)
    {
        var driver = rt.CreateObject("ItemTour");
        rt.Scenes.KeepAcrossScenes(driver);
        driver.AddComponent<Tour>();
    }

    sealed class Tour : TourRun
    {
        protected override string TourName => "Item tour";

        protected override IEnumerator Play()
        {
            yield return RegisterAndEnter("items");
            Runtime.GetService<Kez.Game.Hud.IHud>()?.ToggleInventory();
            var bag = Runtime.GetService<Inventory>();
            var potion = bag?.Items.Values.FirstOrDefault(i => i.ModelName == "potion_hp");
            if (potion is not null) Runtime.GetService<ItemMenu>()?.SelectItem(potion.Slot);
            var hud = Runtime.GetService<HudController>();
            hud?.NewExperience(40);
            hud?.PlayerDamage("27", HudController.CriticalKind);
            Log.Info("Item tour: the potions' menu is open.");
        }
    }
}
