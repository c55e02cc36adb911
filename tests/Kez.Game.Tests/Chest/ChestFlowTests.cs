using System.Numerics;
using Kez.Engine;
using Kez.Engine.Physics;
using Kez.Game.Chest;
using Kez.Game.FollowCamera;
using Kez.Game.ItemActions;
using Kez.Game.Tests.ItemActions;
using Kez.Shared.Inventory;
using Kez.Shared.World;

namespace Kez.Game.Tests.Chest;

/// <summary>A new player at the market and the chest, in the real world scene against the real server.</summary>
public sealed class ChestFlowTests : ItemActionWorldTest
{
    ChestWindow Chest => Rt.GetService<ChestWindow>()!;

    /// <summary>Puts the figure there and tells the server, as the next position upload would.</summary>
    void StandAt(Vector3 p)
    {
        World.Player!.GetComponent<CharacterController>()!.Teleport(p + new Vector3(0, 0.5f, 0));
        Host.Step(0.1f);
        Sql("UPDATE characters SET coord_x = @x, coord_y = @y, coord_z = @z WHERE user_id = @u", ("x", p.X), ("y", p.Y), ("z", p.Z), ("u", UserId));
    }

    List<(long Id, int Slot, int Stack)> ServerChest() => Db(tx =>
        tx.Rows("SELECT id, slot, resurs FROM items WHERE user_id = @u AND place = 'chest' ORDER BY id", ("u", UserId))
            .Select(r => (r.Long("id"), r.Int("slot"), r.Int("resurs"))).ToList());

    List<(long Id, int Slot, int Stack)> ClientChest() =>
        Chest.Items.Values.Select(i => ((long)i.Id, i.Slot, i.Stack)).OrderBy(i => i.Item1).ToList();

    [Fact]
    public void A_new_player_sells_at_the_market_stores_things_in_the_chest_buys_slots_and_finds_the_chest_again()
    {
        EnterWorldScene();
        var menu = TheMenu;

        // Sell the novice sword at market 1: the money rises by the server's price.
        StandAt(WorldPlaces.Market1 + new Vector3(3, 0, 3));
        var money = Status.Record.Money;
        var sword = ByModel("sword_1");
        ItemMenu.SelectItem(sword.Slot);
        menu.PopupResultNames(4);
        Assert.Equal(ItemMenu.SellType, menu.OpenPopupType);
        menu.PopupResult(true);
        Assert.True(Pump(() => Status.Record.Money == money + ItemMenu.SalePrice(sword.Price) && !Bag.Items.ContainsKey(sword.Id)));
        Assert.Equal(money + ItemMenu.SalePrice(sword.Price), CharacterInt("money"));
        menu.PopupResult(true);

        // Walk to the chest and tap it: the window opens with its 40 slots, empty.
        var chestObject = Rt.FindWithTag(TapReach.Chest)!;
        StandAt(WorldPlaces.Chest + new Vector3(2.2f, 0, 0));
        Assert.True(Chest.IsPlayerNearChest());
        Rt.GetService<PlayerCamera>()!.Tap(chestObject);
        Assert.True(Pump(() => Chest.IsOpen && Chest.ContentPanel!.ActiveSelf));
        Assert.Equal(40, Chest.SlotsCount);
        Assert.Equal("1040", Chest.SlotsPanel!.GetChild(39).Name);
        Assert.Empty(Chest.Items);

        // Split the herbs in the bag and put both halves into the chest through the item menu, with the bag open.
        menu.Hud().ToggleInventory();
        var herbs = ByModel("herb_1");
        Assert.Equal(4, herbs.Stack);
        ItemMenu.SelectItem(herbs.Slot);
        menu.PopupResultNames(3);
        menu.ChangePopupSlider(2);
        menu.PopupResult(true);
        Assert.True(Pump(() => Bag.Items.Values.Count(i => i.ModelName == "herb_1") == 2));
        // The chest is not reloaded by a thing put in: it loads its things when its window opens.
        var chestLoads = CountRequests(ChestCommands.ItemsModule);
        foreach (var half in Bag.Items.Values.Where(i => i.ModelName == "herb_1").ToList())
        {
            ItemMenu.SelectItem(half.Slot);
            Assert.Equal(1, Rt.Settings.GetInt(ItemMenu.NearChestKey));
            menu.PopupResultNames(5);
            Assert.True(Pump(() => !Bag.Items.ContainsKey(half.Id)));
        }
        Assert.Equal([(1001, 2), (1002, 2)], ServerChest().Select(r => (r.Slot, r.Stack)).OrderBy(r => r.Slot).ToList());
        Assert.Equal(0, chestLoads.Count);
        Assert.Empty(Chest.Items);

        // Closed and opened again (the bag put away first, as the chest opens only without it), the chest shows them.
        menu.Hud().ToggleInventory();
        Chest.ChestClose();
        Rt.GetService<PlayerCamera>()!.Tap(chestObject);
        Assert.True(Pump(() => Chest.IsOpen && Chest.ContentPanel!.ActiveSelf && Chest.Items.Count == 2));
        Assert.Equal(1, chestLoads.Count);
        Assert.NotNull(Chest.SlotsPanel.Find("1001/itemSlot/itemImage"));
        menu.Hud().ToggleInventory();

        // Drag the second half to slot 1010, then take the first half out into the bag.
        var slots = Chest.SlotsPanel;
        slots.Find("1002")!.GetComponent<ChestSlot>()!.BeginDrag();
        Assert.True(Chest.ChestLock);
        Chest.DropTargetSlot = "1010";
        slots.Find("1010")!.GetComponent<ChestSlot>()!.Drop();
        Assert.True(Pump(() => ServerChest().Any(r => r.Slot == 1010) && !Chest.ChestLock));
        Assert.NotNull(slots.Find("1010/itemSlot"));
        var first = Chest.ItemInSlot(1001);
        slots.Find("1001")!.GetComponent<ChestSlot>()!.SelectItem();
        Assert.Equal(ChestSlot.PopupType, menu.OpenPopupType);
        menu.PopupResultNames(1);
        Assert.True(Pump(() => !Chest.Items.ContainsKey(first.Id)));
        // The emptied slot shows nothing any more.
        Assert.Null(slots.Find("1001/itemSlot"));
        Assert.Equal("bag", ItemRow(first.Id)!.Value.Place);

        // Buy five more slots: refused without the money, bought once the money is there.
        Chest.BuyButtons[0]!.GetComponent<Kez.Engine.UI.Button>()!.Press();
        Assert.Equal(ChestWindow.BuyPopupType, menu.OpenPopupType);
        menu.PopupResult(true);
        Assert.True(Pump(() => menu.OpenPopupType == ChestCommands.NoMoneyPopup));
        menu.PopupResultNames(2);
        Assert.Equal(40, CharacterInt("chestslots"));
        Sql("UPDATE characters SET money = money + 50000 WHERE user_id = @u", ("u", UserId));
        Chest.BuyButtons[0]!.GetComponent<Kez.Engine.UI.Button>()!.Press();
        menu.PopupResult(true);
        Assert.True(Pump(() => Chest.SlotsCount == 45));
        Assert.Equal(45, CharacterInt("chestslots"));
        Assert.Equal("1045", slots.GetChild(44).Name);
        Assert.False(Chest.BuyButtons[0]!.ActiveSelf);
        Assert.True(Chest.BuyButtons[1]!.GetComponent<Kez.Engine.UI.Button>()!.Interactable);

        // Close the chest (the bag is reloaded), log out, log in again: the chest is as it was.
        var kept = ServerChest();
        Assert.Equal(kept, ClientChest());
        menu.Hud().ToggleInventory();
        Chest.ChestClose();
        Assert.False(Chest.IsOpen);
        Hud.ExitButton();
        menu.PopupResult(true);
        Host.Step();
        Assert.Equal("logout", Rt.Settings.GetString("session"));

        var session = Server.Server.Context.Database.Write(tx => Server.Server.Context.Sessions.Create(tx, UserId));
        Rt.Settings.SetString("session", session);
        Rt.Scenes.Load(Kez.Game.Scenes.WorldScene.Name);
        Assert.True(Pump(() => Rt.GetService<Kez.Game.WorldSession.WorldSessionStart>()?.Started == true && Bag.Items.Count > 0));
        StandAt(WorldPlaces.Chest + new Vector3(2.2f, 0, 0));
        Rt.GetService<PlayerCamera>()!.Tap(Rt.FindWithTag(TapReach.Chest)!);
        Assert.True(Pump(() => Chest.IsOpen && Chest.ContentPanel!.ActiveSelf && Chest.Items.Count == kept.Count));
        Assert.Equal(kept, ClientChest());
        Assert.Equal(45, Chest.SlotsCount);
        Assert.NotNull(Chest.SlotsPanel!.Find("1010/itemSlot"));
        // Nothing on the way was shown without its translation.
        Assert.DoesNotContain(Host.Captured.Entries, e => e.Message.StartsWith(Kez.Game.Localization.Translator.MissingKeyLog, StringComparison.Ordinal));
    }
}
