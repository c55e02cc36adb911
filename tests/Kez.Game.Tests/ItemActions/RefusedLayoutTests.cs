using System.Numerics;
using Kez.Engine;
using Kez.Engine.Physics;
using Kez.Game.Chest;
using Kez.Game.Inventory;
using Kez.Server.Inventory;
using Kez.Shared.World;

namespace Kez.Game.Tests.ItemActions;

/// <summary>
/// A drop shows the new layout at once; when the server refuses it (here because a slot the client saw
/// empty is taken on the server), the old layout is back on screen with the refusal, and nothing is reloaded.
/// In the real world scene against the real server.
/// </summary>
public sealed class RefusedLayoutTests : ItemActionWorldTest
{
    InventoryWindow Window => Rt.GetService<InventoryWindow>()!;
    ChestWindow Chest => Rt.GetService<ChestWindow>()!;

    long PutOnServer(string place, int slot, string template = "sword_novice") => Server.Server.Context.Database.Write(tx =>
        ItemRows.Insert(tx, UserId, place, slot, ItemData.Find(template)!, 0));

    static bool Shows(SceneObject? slots, int slot) => slots!.Find(Numbers.Format(slot) + "/" + InventoryWindow.ItemSlotName) is not null;

    [Fact]
    public void A_bag_layout_the_server_refuses_is_put_back_at_once_and_the_bag_is_not_reloaded()
    {
        EnterWorldScene();
        var sword = ByModel("sword_1");
        var home = sword.Slot;
        var free = Bag.FirstFreeBagSlot();
        var hidden = PutOnServer(ItemRows.Bag, free);
        var bagLoads = CountRequests(Game.Inventory.InventoryCommands.ItemsModule);
        var saves = CountRequests(Game.Inventory.InventoryCommands.SaveSlotsModule);

        ItemMenu.Drop(Numbers.Format(home), Numbers.Format(free));
        // The new layout is the bag's at once; the window draws it when the drag ends.
        Assert.Equal(free, Bag.ItemById(sword.Id).Slot);
        Window.RefreshInventory();
        Assert.True(Shows(Window.SlotsPanel, free) && !Shows(Window.SlotsPanel, home));

        // The refusal (a reply without "items") puts it back and redraws; the bag is not asked for again.
        Assert.True(Pump(() => Bag.ItemById(sword.Id).Slot == home));
        Assert.True(Shows(Window.SlotsPanel, home) && !Shows(Window.SlotsPanel, free));
        Assert.Equal(home, ItemRow(sword.Id)!.Value.Slot);
        Pump(() => false, 3f);
        Assert.Equal(1, saves.Count);
        Assert.Equal(0, bagLoads.Count);
        Assert.False(Bag.Items.ContainsKey((int)hidden));
    }

    [Fact]
    public void A_chest_layout_the_server_refuses_is_put_back_at_once_without_a_reload()
    {
        EnterWorldScene();
        var at = WorldPlaces.Chest + new Vector3(2.2f, 0.3f, 0);
        World.Player!.GetComponent<CharacterController>()!.Teleport(at);
        World.Player.Transform.Position = at;
        Sql("UPDATE characters SET coord_x = @x, coord_y = @y, coord_z = @z WHERE user_id = @u", ("x", at.X), ("y", at.Y), ("z", at.Z), ("u", UserId));
        var sword = PutOnServer(ItemRows.Chest, 1003);
        Chest.StartTask(Chest.ChestOpen());
        Assert.True(Pump(() => Chest.ContentPanel!.ActiveSelf && Chest.Items.Count == 1));
        // Something reaches slot 1010 on the server that the open window does not show.
        var hidden = PutOnServer(ItemRows.Chest, 1010);
        var loads = CountRequests(ChestCommands.ItemsModule);

        var from = Chest.SlotsPanel!.Find("1003")!.GetComponent<ChestSlot>()!;
        from.BeginDrag();
        Chest.DropTargetSlot = "1010";
        Chest.SlotsPanel.Find("1010")!.GetComponent<ChestSlot>()!.Drop();
        Assert.Equal(1010, Chest.ItemById((int)sword).Slot);
        // The drag's end does nothing: the picture rides on the drag layer until the reply.
        from.OnEndDrag(null!);
        Assert.Equal(1, Chest.DragLayer!.ChildCount);

        Assert.True(Pump(() => Chest.ItemById((int)sword).Slot == 1003));
        Assert.True(Shows(Chest.SlotsPanel, 1003) && !Shows(Chest.SlotsPanel, 1010));
        Assert.Equal(0, Chest.DragLayer.ChildCount);
        Assert.False(Chest.Items.ContainsKey((int)hidden));
        Pump(() => false, 3f);
        Assert.Equal(0, loads.Count);
        Assert.Equal(1003, ItemRow(sword)!.Value.Slot);
    }
}
