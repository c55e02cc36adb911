using Kez.Game.Appearance;
using Kez.Game.Inventory;
using Kez.Game.Scenes;
using Kez.Game.Tests.Api;
using Kez.Game.Ui;
using Kez.Game.WorldSession;

namespace Kez.Game.Tests.Inventory;

/// <summary>The world scene as the program builds it, against the stand-in server: the bag at the start, and wearing.</summary>
public sealed class InventoryWorldTests : WorldClientTest
{
    [Fact]
    public void The_session_start_loads_the_bag_makes_its_slots_and_wearing_dresses_the_figure()
    {
        GameSetup.Register(Rt);
        UseEndpoint(Server.ApiBase);
        // Endpoint and session are stored before the scene loads, so the session start finds them.
        Rt.Settings.SetString("session", Server.Server.AddAccount("tester" + Guid.NewGuid().ToString("N")[..8]).Session);
        Rt.Scenes.Load(WorldScene.Name);
        Assert.True(Pump(() => Rt.GetService<WorldSessionStart>()?.Started == true));

        var bag = Rt.GetService<Game.Inventory.Inventory>()!;
        var window = Rt.GetService<InventoryWindow>()!;
        Assert.Equal(46, window.SlotsPanel!.ChildCount);
        Assert.Equal("clothing", bag.CategoryOf("oruzhie"));
        // Single also demands that the new character has exactly one sword.
        var sword = bag.Items.Values.Single(i => i.ModelName == "sword_1");

        // The bag button opens the window drawn from the table.
        Rt.GetService<MenuController>()!.Hud().ToggleInventory();
        Assert.NotNull(window.SlotsPanel.Find(Kez.Shared.Numbers.Format(sword.Slot) + "/itemSlot/itemImage"));

        bag.WearItem(sword.Id);
        Assert.True(Pump(() => bag.ItemById(sword.Id).IsWorn && Rt.GetService<PlayerAppearance>()!.WornWeaponModel == "sword_1"));
        Assert.Equal("sword_1", Rt.Settings.GetString("LastLogin_sword"));
        // Slot 1 is the weapon's equipment slot, so the picture has moved there from the bag.
        Assert.NotNull(window.SlotsPanel.Find("1/itemSlot/itemImage"));

        bag.TakeOffItem(sword.Id);
        Assert.True(Pump(() => !bag.ItemById(sword.Id).IsWorn && Rt.GetService<PlayerAppearance>()!.WornWeaponModel == ""));
        // The whole holder is gone, not just its picture.
        Assert.Null(window.SlotsPanel.Find("1/itemSlot"));
    }
}
