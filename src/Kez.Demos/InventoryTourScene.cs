using System.Collections;
using Kez.Engine;
using Kez.Game.Inventory;
using Kez.Game.Ui;

namespace Kez.Demos;

/// <summary>
/// Plays the inventory as a new player would, in the real game against the program's stand-in server
/// (<c>--scene bagtour</c>): registers a new character on the login screen, enters the world,
/// opens the bag, wears the sword and shows the tooltip of the old amulet. For looking at the whole path
/// in the window; the game never opens it.
/// </summary>
public static class InventoryTourScene
{
    public const string Name = "bagtour";

    /// <summary>The same tour ending with the bag closed again, to see the worn sword in the figure's hand.</summary>
    public const string WornName = "bagtour-worn";

    public static void Build(EngineRuntime rt) => Start(rt, closeAtEnd: false);

    public static void BuildWorn(EngineRuntime rt) => Start(rt, closeAtEnd: true);

    static void Start(EngineRuntime rt, bool closeAtEnd)
    {
        var driver = rt.CreateObject("InventoryTour");
        rt.Scenes.KeepAcrossScenes(driver);
        driver.AddComponent<Tour>().CloseAtEnd = closeAtEnd;
    }

    sealed class Tour : TourRun
    {
        public bool CloseAtEnd { get; set; }

        protected override string TourName => "Inventory tour";

        protected override IEnumerator Play()
        {
            // The world: its session start loads the character, the catalogue, the bag and the world.
            yield return RegisterAndEnter("tour");
            Runtime.GetService<Kez.Game.Hud.IHud>()?.ToggleInventory();
            var bag = Runtime.GetService<Inventory>();
            var sword = bag?.Items.Values.FirstOrDefault(i => i.ModelName == "sword_1");
            if (bag is null || sword is null)
            {
                Fail("no sword in the new player's bag");
                yield break;
            }
            bag.WearItem(sword.Id);
            yield return Until(() => bag.ItemById(sword.Id).IsWorn, "the sword worn");
            yield return Wait.Seconds(0.5f);
            var amulet = bag?.Items.Values.FirstOrDefault(i => i.ModelName == "amulet_1");
            if (amulet is not null)
                Runtime.GetService<InventoryWindow>()?.SlotsPanel?.Find(Numbers.Format(amulet.Slot))?.GetComponent<ItemTooltip>()?.OnEnter();
            if (CloseAtEnd)
            {
                Runtime.GetService<TooltipPanel>()?.Hide();
                Runtime.GetService<Kez.Game.Hud.IHud>()?.ToggleInventory();
                Log.Info("Inventory tour: the sword is worn and the bag closed again.");
            }
            else Log.Info("Inventory tour: the bag is open, the sword worn, the amulet's tooltip shown.");
        }
    }
}
