using System.Numerics;
using Kez.Engine;
using Kez.Engine.Physics;
using Kez.Game.Chest;
using Kez.Game.ItemActions;
using Kez.Game.Tests.ItemActions;
using Kez.Server.Inventory;
using Kez.Shared.World;

namespace Kez.Game.Tests.Chest;

/// <summary>Taps and drags on the chest's slots in the real world scene against the real server.</summary>
public sealed class ChestSlotTests : ItemActionWorldTest
{
    ChestWindow Chest => Rt.GetService<ChestWindow>()!;
    ChestSlot Slot(int n) => Chest.SlotsPanel!.Find(Numbers.Format(n))!.GetComponent<ChestSlot>()!;

    int Sent(string line) => Host.Captured.Entries.Count(e => e.Message.Contains(line, StringComparison.Ordinal));

    void StandAt(Vector3 p)
    {
        World.Player!.GetComponent<CharacterController>()!.Teleport(p);
        World.Player.Transform.Position = p;
        Sql("UPDATE characters SET coord_x = @x, coord_y = @y, coord_z = @z WHERE user_id = @u", ("x", p.X), ("y", p.Y), ("z", p.Z), ("u", UserId));
    }

    long Put(string template, int slot, int stack) => Server.Server.Context.Database.Write(tx =>
        ItemRows.Insert(tx, UserId, "chest", slot, ItemData.Find(template)!, stack));

    int ServerSlot(long id) => ItemRow(id)?.Slot ?? 0;

    /// <summary>The chest beside the player, open, holding two ore stacks, two swords and a potion.</summary>
    (long OreA, long OreB, long SwordA, long SwordB) OpenChestWithThings()
    {
        EnterWorldScene();
        var things = (Put("ore_iron", 1001, 3), Put("ore_iron", 1002, 4), Put("sword_novice", 1003, 0), Put("sword_novice", 1004, 0));
        StandAt(WorldPlaces.Chest + new Vector3(2.2f, 0.3f, 0));
        Chest.StartTask(Chest.ChestOpen());
        Assert.True(Pump(() => Chest.ContentPanel!.ActiveSelf && Chest.Items.Count == 4));
        return things;
    }

    void Drag(int from, int to)
    {
        Slot(from).BeginDrag();
        Chest.DropTargetSlot = Numbers.Format(to);
        Slot(to).Drop();
    }

    [Fact]
    public void A_drag_moves_swaps_or_joins_and_a_release_where_it_began_or_from_an_empty_slot_sends_nothing()
    {
        var (oreA, oreB, swordA, swordB) = OpenChestWithThings();
        var saves = Sent("SaveChestSlots() - start!");

        // Released where it began: redrawn, nothing sent.
        Drag(1003, 1003);
        Assert.False(Chest.ChestLock);
        Assert.NotNull(Chest.SlotsPanel!.Find("1003/itemSlot"));
        // From an empty slot onto a full one: redrawn, nothing sent.
        Drag(1020, 1003);
        Host.Step();
        Assert.False(Chest.ChestLock);
        Assert.Equal(saves, Sent("SaveChestSlots() - start!"));

        // Onto an empty slot: the thing's slot changes and the whole layout is sent once.
        Drag(1003, 1010);
        Assert.True(Pump(() => ServerSlot(swordA) == 1010 && !Chest.ChestLock));
        Assert.Equal(saves + 1, Sent("SaveChestSlots() - start!"));
        Assert.NotNull(Chest.SlotsPanel.Find("1010/itemSlot"));

        // Two swords (no stacks) of one model swap.
        Drag(1010, 1004);
        Assert.True(Pump(() => ServerSlot(swordA) == 1004 && ServerSlot(swordB) == 1010));
        Assert.Equal(saves + 2, Sent("SaveChestSlots() - start!"));

        // Two stacks of one kind join: the join is sent, not the layout.
        var joins = Sent("SaveSoedItem() - start!");
        Drag(1002, 1001);
        Assert.True(Pump(() => Chest.Items.Count == 3 && !Chest.Items.ContainsKey((int)oreB)));
        Assert.Equal(joins + 1, Sent("SaveSoedItem() - start!"));
        Assert.Equal(saves + 2, Sent("SaveChestSlots() - start!"));
        Assert.Equal(7, ItemRow(oreA)!.Value.Stack);
        Assert.Null(ItemRow(oreB));
    }

    [Fact]
    public void Far_from_the_chest_a_tap_or_a_drag_only_says_so_and_a_tap_on_an_empty_slot_forgets_the_drag()
    {
        OpenChestWithThings();
        var menu = TheMenu;
        Assert.True(Chest.IsPlayerNearChest());

        Chest.DragSourceSlot = "1003";
        Chest.DropTargetSlot = "1004";
        var popups = menu.OpenPopupId;
        Slot(1030).SelectItem();
        Assert.Equal("", Chest.DragSourceSlot);
        Assert.Equal("", Chest.DropTargetSlot);
        Assert.Equal(popups, menu.OpenPopupId);

        Slot(1003).SelectItem();
        Assert.Equal(ChestSlot.PopupType, menu.OpenPopupType);
        Assert.Equal(ItemMenu.SalePrice(150), menu.LastPopupMoney);
        menu.PopupResultNames(2);

        World.Player!.Transform.Position = WorldPlaces.Chest + new Vector3(4.9f, 0, 0);
        Assert.True(Chest.IsPlayerNearChest());
        World.Player.Transform.Position = WorldPlaces.Chest + new Vector3(5f, 0, 0);
        Assert.False(Chest.IsPlayerNearChest());
        Chest.DragSourceSlot = "1001";
        Slot(1003).BeginDrag();
        Assert.Equal(ChestSlot.FarText, menu.LastPopupDesc);
        Assert.False(Chest.ChestLock);
        Assert.Equal("1001", Chest.DragSourceSlot);
        Assert.NotNull(Chest.SlotsPanel!.Find("1003/itemSlot"));
        menu.PopupResult(true);
        Slot(1003).SelectItem();
        Assert.Equal(ChestSlot.FarText, menu.LastPopupDesc);
        Assert.Equal("message", menu.OpenPopupType);
    }

    [Fact]
    public void A_drag_from_one_window_released_over_the_other_moves_nothing_and_the_next_tap_ends_it()
    {
        var (_, _, swordA, _) = OpenChestWithThings();
        var menu = TheMenu;
        menu.Hud().ToggleInventory();
        var bagWindow = Rt.GetService<Game.Inventory.InventoryWindow>()!;
        var bagShield = ByModel("shield_1");
        var bagSlot = bagShield.Slot;
        var pointer = new Kez.Engine.UI.PointerEventData();

        // From the chest onto a bag slot, with an old bag drag's names still set: the bag moves nothing.
        bagWindow.DragSourceSlot = Numbers.Format(bagSlot);
        Slot(1003).BeginDrag();
        var target = bagWindow.SlotsPanel!.Find(Numbers.Format(Bag.FirstFreeBagSlot()))!;
        target.GetComponent<Kez.Game.Inventory.InventorySlot>()!.OnDrop(pointer);
        Slot(1003).OnEndDrag(pointer);
        Host.Step();
        Assert.False(Pump(() => ItemRow(bagShield.Id)!.Value.Slot != bagSlot, 2f));
        Assert.Equal(1003, ServerSlot(swordA));
        // The end of the drag does nothing: the picture stays on the drag layer and the chest locked...
        Assert.True(Chest.ChestLock);
        Assert.Equal(1, Chest.DragLayer!.ChildCount);
        // ...until the next tap on a chest slot redraws it.
        Slot(1001).SelectItem();
        Assert.False(Chest.ChestLock);
        Assert.Equal(0, Chest.DragLayer.ChildCount);
        Assert.NotNull(Chest.SlotsPanel!.Find("1003/itemSlot"));
        menu.ClosePopup();

        // From the bag onto a chest slot, with an old chest drag's names still set: the chest moves nothing.
        Chest.DragSourceSlot = "1003";
        var bagSource = bagWindow.SlotsPanel.Find(Numbers.Format(bagSlot))!.GetComponent<Kez.Game.Inventory.InventorySlot>()!;
        bagSource.OnBeginDrag(pointer);
        Assert.True(menu.Hud().InventoryLock);
        Chest.SlotsPanel.Find("1010")!.GetComponent<ChestSlot>()!.OnDrop(pointer);
        bagSource.OnEndDrag(pointer);
        Host.Step();
        Assert.False(Pump(() => ServerSlot(swordA) != 1003, 2f));
        Assert.Equal(("bag", bagSlot), (ItemRow(bagShield.Id)!.Value.Place, ItemRow(bagShield.Id)!.Value.Slot));
        Assert.True(menu.Hud().InventoryLock);
        Assert.Equal(1, bagWindow.DragLayer!.ChildCount);
        // A cancelled drag redraws the bag as a tap would.
        bagSource.CancelDrag();
        Assert.False(menu.Hud().InventoryLock);
        Assert.Equal(0, bagWindow.DragLayer.ChildCount);
        Assert.NotNull(bagWindow.SlotsPanel.Find(Numbers.Format(bagSlot) + "/itemSlot"));
    }

    [Fact]
    public void A_potion_on_the_item_button_stored_in_the_chest_leaves_the_button_the_record_reloaded_before_the_bag()
    {
        OpenChestWithThings();
        var potion = ByModel("potion_hp");
        Sql("UPDATE characters SET hotbtn1_item = @i, hotbtn1_image = 'potion_hp' WHERE user_id = @u", ("i", (long)potion.Id), ("u", UserId));
        RunToEnd(WebApiClient.LoadCharacter());
        Assert.Equal(potion.Id, Status.Record.ItemButtonItemId);
        TheMenu.Hud().ToggleInventory();
        var mark = Host.Captured.Entries.Count;
        var chestLoads = CountRequests(Game.Chest.ChestCommands.ItemsModule);
        ItemMenu.SelectItem(potion.Slot);
        TheMenu.PopupResultNames(5);
        Assert.True(Pump(() => Status.Record.ItemButtonItemId == 0 && !Bag.Items.ContainsKey(potion.Id)));
        Assert.Equal(0, CharacterInt("hotbtn1_item"));
        Assert.Equal("chest", ItemRow(potion.Id)!.Value.Place);
        // The chest is not reloaded: it loads its things when its window opens.
        Pump(() => false, 2f);
        Assert.Equal(0, chestLoads.Count);
        var lines = Host.Captured.Entries.Skip(mark).Select(e => e.Message).ToList();
        var sent = lines.IndexOf("InventarToChest() - start!");
        var record = lines.IndexOf("LoadUser() - start!", Math.Max(sent, 0));
        var bag = lines.IndexOf("LoadInventar() - start!", Math.Max(sent, 0));
        Assert.True(sent >= 0 && sent < record && record < bag, $"sent {sent}, record {record}, bag {bag}");
    }

    void RunToEnd(System.Collections.IEnumerator command)
    {
        var task = Run(command);
        Assert.True(Pump(() => task.IsDone));
    }
}
