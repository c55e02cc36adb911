using System.Collections;
using Kez.Engine;
using Kez.Game.Inventory;
using Kez.Game.Session;
using Kez.Game.Ui;
using Kez.Game.WorldSession;

namespace Kez.Demos;

/// <summary>
/// Plays the inventory as a new player would, in the real game against the program's stand-in server
/// (<c>--scene bagtour --frames N</c>): registers a new character on the login screen, enters the world,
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

    sealed class Tour : Component
    {
        public bool CloseAtEnd;

        protected override void Start() => StartTask(Play());

        IEnumerator Play()
        {
            // The help has been read on this machine, so it does not cover the world.
            Settings.SetInt(Kez.Game.Help.HelpWindow.SeenKey, 1);
            Runtime.Scenes.Load(LoginScene.Name);
            yield return null;
            yield return null;
            var login = Runtime.FindFirst<LoginScreen>();
            if (login is null)
            {
                Log.Warning("Inventory tour: no login screen.");
                yield break;
            }
            login.LoginEndEdit("tour" + Numbers.Format(Runtime.Random.Range(10000, 99999)));
            login.PasswordEndEdit("secret_1");
            login.NewUserToggle(true);
            login.SubmitButton();

            // The world: its session start loads the character, the catalogue, the bag and the world.
            WorldSessionStart? start = null;
            yield return Wait.Until(() => (start = Runtime.GetService<WorldSessionStart>()) is { Started: true });
            Runtime.GetService<Kez.Game.Hud.IHud>()?.ToggleInventory();
            var bag = Runtime.GetService<Inventory>();
            var sword = bag?.Items.Values.FirstOrDefault(i => i.ModelName == "sword_1");
            if (bag is not null && sword is not null) bag.WearItem(sword.Id);
            yield return Wait.Until(() => sword is null || bag!.ItemById(sword.Id).IsWorn);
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
