using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Game.Chest;
using Kez.Game.Inventory;
using Kez.Game.ItemActions;
using Kez.Game.Shop;
using Kez.Game.Ui;
using Kez.Game.World;
using Kez.Game.WorldSession;
using Kez.Shared.World;

namespace Kez.Demos;

/// <summary>
/// Plays the chest and the merchants as a new player would, in the real game against the program's stand-in
/// server: <c>--scene chesttour</c> registers a character, walks it to the town's chest, opens the chest, puts
/// the herbs in and leaves the chest window and the bag open with a stored thing's tooltip; <c>--scene shoptour</c>
/// stands it at market 1 and opens the first trader on his weapons tab. For looking at them in the window.
/// </summary>
public static class ChestTourScene
{
    public const string ChestName = "chesttour", ShopName = "shoptour";

    public static void BuildChest(EngineRuntime rt) => Start(rt, shop: false);

    public static void BuildShop(EngineRuntime rt) => Start(rt, shop: true);

    static void Start(EngineRuntime rt, bool shop)
    {
        var driver = rt.CreateObject("ChestTour");
        rt.Scenes.KeepAcrossScenes(driver);
        driver.AddComponent<Tour>().Shop = shop;
    }

    sealed class Tour : TourRun
    {
        public bool Shop { get; set; }

        protected override string TourName => Shop ? "Shop tour" : "Chest tour";

        /// <summary>Puts the figure there and uploads the place, as walking there would.</summary>
        IEnumerator StandAt(Vector3 p)
        {
            yield return PreviewPlace.Tell(Runtime, p);
            Runtime.GetService<WorldObjects>()?.TeleportPlayer(p.X, p.Y, p.Z);
            yield return Wait.Seconds(0.5f);
            // Twice: an upload of the old place still under way could otherwise land after the new one.
            for (var i = 0; i < 2 && Runtime.GetService<WorldObjects>()?.Player?.GetComponent<PositionUpload>() is { } upload; i++)
            {
                var figure = upload.Transform;
                yield return upload.UploadPosition(figure.Position, figure.EulerAngles.Y);
                yield return Wait.Seconds(0.5f);
            }
        }

        protected override IEnumerator Play()
        {
            yield return RegisterAndEnter(Shop ? "shop" : "chest");
            var menu = Runtime.GetService<MenuController>();
            // The server's greeting would cover the windows.
            menu?.ClosePopup();
            if (Shop)
            {
                yield return StandAt(WorldPlaces.Market1 + new Vector3(-2.5f, 0.3f, -6f));
                Runtime.GetService<MerchantShop>()?.OpenTrader(1, 0);
                Log.Info("Shop tour: trader 1 is open on his first tab.");
                yield break;
            }
            yield return StandAt(WorldPlaces.Chest + new Vector3(2.2f, 0.3f, 0));
            if (Runtime.GetService<ChestWindow>() is not { } chest)
            {
                Fail("no chest window");
                yield break;
            }
            yield return chest.ChestOpen();
            var hud = Runtime.GetService<Kez.Game.Hud.IHud>();
            hud?.ToggleInventory();
            var bag = Runtime.GetService<Inventory>();
            var herbs = bag?.Items.Values.FirstOrDefault(i => i.ModelName == "herb_1");
            if (bag is not null && herbs is not null && Runtime.GetService<ItemMenu>() is { } items && menu is not null)
            {
                items.SelectItem(herbs.Slot);
                menu.PopupResultNames(5);
                yield return Until(() => !bag.Items.ContainsKey(herbs.Id), "the herbs out of the bag");
            }
            var ore = bag?.Items.Values.FirstOrDefault(i => i.ModelName == "ore_iron");
            if (ore is not null && Runtime.GetService<ChestCommands>() is { } commands)
                yield return commands.BagToChest(ore.Id);
            // The chest shows what went in when it is opened again, which it is only without the bag.
            hud?.ToggleInventory();
            chest.ChestClose();
            yield return chest.ChestOpen();
            hud?.ToggleInventory();
            if (herbs is not null) yield return Until(() => chest.Items.ContainsKey(herbs.Id), "the herbs in the chest");
            yield return Wait.Seconds(0.5f);
            chest.SlotsPanel?.Find("1001")?.GetComponent<ItemTooltip>()?.OnEnter();
            Log.Info("Chest tour: the chest holds the herbs and the ore; the bag is open beside it.");
        }
    }
}
