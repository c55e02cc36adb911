/*
 * Plays item actions through the menu, the HUD and the item commands in the world scene, and
 * checks the client's state against the server's rows. Every test starts with EnterWorldScene,
 * which the helpers rely on for the menu, bag and world. Commands finish over later frames, so a
 * test pumps until the awaited change shows before it goes on. The later tests cover cases where
 * nothing may happen: a full bag, a sale of no item, a replaced popup or an expired text.
 */
using Kez.Game.Hud;
using Kez.Game.ItemActions;
using Kez.Server.Api;

namespace Kez.Game.Tests.ItemActions;

/// <summary>A new player's session with the item actions, in the real world scene against the real server.</summary>
public sealed class ItemActionFlowTests : ItemActionWorldTest
{
    [Fact]
    public void A_new_player_moves_an_item_drinks_twice_drops_picks_up_and_quits()
    {
        EnterWorldScene();
        var menu = TheMenu;

        // Drag the sword onto an empty bag slot, and back.
        var sword = ByModel("sword_1");
        var home = sword.Slot;
        var free = Bag.FirstFreeBagSlot();
        ItemMenu.Drop(Numbers.Format(home), Numbers.Format(free));
        // The drag back starts only once the server has the new slot, since it names that slot as
        // its source.
        Assert.True(Pump(() => ItemRow(sword.Id)!.Value.Slot == free));
        ItemMenu.Drop(Numbers.Format(free), Numbers.Format(home));
        // Both sides are awaited because the later drop selects the sword by its home slot.
        Assert.True(Pump(() => ItemRow(sword.Id)!.Value.Slot == home && Bag.ItemById(sword.Id).Slot == home));

        // Drink a life potion from the item menu: life rises on the server and in the record.
        Sql("UPDATE characters SET lifenow = 10 WHERE user_id = @u", ("u", UserId));
        var potion = ByModel("potion_hp");
        // The number is kept before drinking, because the reloaded bag holds the lowered one.
        var stack = potion.Stack;
        ItemMenu.SelectItem(potion.Slot);
        Assert.Equal(ItemMenu.BagMenuType, menu.OpenPopupType);
        menu.PopupResultNames(1);
        // One potion gives 30 life: 10 becomes 40 here, and the drink from the button below makes
        // it 70.
        Assert.True(Pump(() => Status.Record.Life == 40 && Bag.ItemById(potion.Id).Stack == stack - 1));
        Assert.Equal(40, CharacterInt("lifenow"));

        // Put it on the item button and drink from there once the button's cooldown ran out.
        ItemMenu.SelectItem(potion.Slot);
        menu.PopupResultNames(2);
        Assert.True(Pump(() => Status.Record.ItemButtonItemId == potion.Id && menu.Hud().Widgets.HotButton!.ActiveSelf));
        Assert.True(Pump(() => Status.Record.ItemButtonSecondsLeft == 0));
        menu.Hud().Widgets.HotButton!.GetComponent<Kez.Engine.UI.Button>()!.Press();
        Assert.True(Pump(() => Status.Record.Life == 70));

        // Drop the sword: it lies in the world in front of the player; the first drop warns once.
        ItemMenu.SelectItem(home);
        menu.PopupResultNames(5);
        Assert.True(Pump(() => World.ItemsRoot!.Find(Numbers.Format(sword.Id)) is not null));
        Assert.Equal("world", ItemRow(sword.Id)!.Value.Place);
        Assert.False(Bag.Items.ContainsKey(sword.Id));
        Assert.Equal(ItemMenu.DiscardWarningText, menu.LastPopupDesc);
        // The warning is answered so that it is not still open when the next steps run.
        menu.PopupResult(true);

        // Pick it up again through the pick-up button.
        var lying = World.ItemsRoot!.Find(Numbers.Format(sword.Id))!;
        // The button acts on the offered item, so the offer must come before the press.
        menu.Hud().OfferTakeItem(sword.Id);
        Hud.PressTakeItem();
        // Both must hold: the sword is back in the table and its world object is destroyed.
        Assert.True(Pump(() => Bag.Items.ContainsKey(sword.Id) && !Kez.Engine.SceneObject.IsAlive(lying)));
        Assert.Equal("bag", ItemRow(sword.Id)!.Value.Place);
        Assert.False(Use.PickUpBusy);

        // Quit through the exit button.
        Assert.NotNull(Rt.Find("/Canvas/HUD/ExitButton"));
        Hud.ExitButton();
        Assert.Equal(HudController.ExitType, menu.OpenPopupType);
        menu.PopupResult(true);
        Host.Step();
        // Quitting overwrites the stored session with this word.
        Assert.Equal("logout", Rt.Settings.GetString("session"));
    }

    [Fact]
    public void With_a_full_bag_each_tap_on_a_world_item_raises_it_by_one_unit_and_takes_nothing()
    {
        EnterWorldScene();
        var template = Kez.Server.Inventory.ItemData.Find("ore_iron")!;
        Server.Server.Context.Database.Write(tx =>
        {
            // Only empty slots get ore, so the new player's own items stay and no slot is used
            // twice.
            for (var s = Kez.Shared.Inventory.ItemKeys.FirstBagSlot; s <= Kez.Shared.Inventory.ItemKeys.LastBagSlot; s++)
                if (!tx.Exists("SELECT 1 FROM items WHERE user_id = @u AND place = 'bag' AND slot = @s", ("u", UserId), ("s", s)))
                    Kez.Server.Inventory.ItemRows.Insert(tx, UserId, "bag", s, template, 1);
            return 0;
        });
        // The rows were written directly in the database, so the client learns of the full bag
        // only by this reload.
        var load = Run(Rt.GetService<Game.WebApi.WebApiClient>()!.LoadInventory());
        Assert.True(Pump(() => load.IsDone));
        // 0 means that no bag slot is free.
        Assert.Equal(0, Bag.FirstFreeBagSlot());

        var lying = World.ItemsRoot!.GetChild(0);
        // Without this, gravity could move the item between taps and spoil the height check.
        if (lying.GetComponent<Kez.Engine.Physics.Rigidbody>() is { } body) body.IsKinematic = true;
        var at = lying.Transform.Position;
        var takes = CountRequests(ItemActionCommands.TakeItemModule);
        var bagItems = Bag.Items.Count;
        for (var tap = 1; tap <= 3; tap++)
        {
            Use.PickUp(lying);
            Assert.True(Pump(() => !Use.PickUpBusy));
            // The height is measured from the starting point, so the taps add up: +1, +2, +3.
            Assert.Equal(at.Y + tap, lying.Transform.Position.Y, 3);
            Assert.Equal((at.X, at.Z), (lying.Transform.Position.X, lying.Transform.Position.Z));
        }
        // Nothing is asked of the server and nothing is said.
        Assert.Equal(0, takes.Count);
        Assert.Equal(bagItems, Bag.Items.Count);
        Assert.False(TheMenu.PopupShown && TheMenu.LastPopupDesc == Game.World.WorldRefresh.NoSlotsText);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_sale_answered_for_no_item_sends_nothing_and_shows_nothing(int itemId)
    {
        EnterWorldScene();
        var at = Kez.Shared.World.WorldPlaces.Market1 + new System.Numerics.Vector3(2, 0.5f, 2);
        World.Player!.GetComponent<Kez.Engine.Physics.CharacterController>()!.Teleport(at);
        Host.Step();
        var sales = CountRequests(ItemActionCommands.SellItemModule);
        // The item id is the last argument; the "yes" that follows would sell that item if the id
        // were above 0.
        TheMenu.ShowPopup(ItemMenu.SellType, "yesno", true, "", "", 0, itemId);
        TheMenu.PopupResult(true);
        // The condition is never true, so this runs for its whole time limit and gives a late
        // request the chance to be counted.
        Pump(() => false, 2f);
        Assert.Equal(0, sales.Count);
        Assert.False(TheMenu.PopupShown);
    }

    [Fact]
    public void A_refresh_closes_only_its_own_loading_popup()
    {
        EnterWorldScene();
        var menu = TheMenu;
        Hud.RefreshData();
        Assert.Equal(HudController.LoadingType, menu.OpenPopupType);
        // A sale question comes up while the reloads run.
        var potion = ByModel("potion_hp");
        // This replaces the loading popup, so when the refresh ends, the open popup is no longer
        // its own.
        menu.ShowPopup(ItemMenu.SellType, "yesno", true, potion.Name, "", 10, potion.Id);
        Assert.True(Pump(() => !Hud.Refreshing));
        Assert.Equal(ItemMenu.SellType, menu.OpenPopupType);
        Assert.True(menu.PopupShown);
        // A further second shows that no delayed close hits the question either.
        Host.StepSeconds(1f, 0.1f);
        Assert.Equal(ItemMenu.SellType, menu.OpenPopupType);
    }

    [Fact]
    public void An_answer_given_to_a_replaced_popup_is_dropped()
    {
        EnterWorldScene();
        var menu = TheMenu;
        // ShowPopup returns a number for each popup, by which answers and closings name the one
        // they mean.
        var first = menu.ShowPopup(HudController.ExitType, "yesno", false, "", "", 0);
        var second = menu.ShowPopup("message", "ok", false, "", "", 0);
        Assert.NotEqual(first, second);
        // The number is that of the replaced popup, so the message stays open; the same goes for
        // the close below.
        menu.PopupResult(first, true);
        Assert.True(menu.PopupShown);
        Assert.Equal("message", menu.OpenPopupType);
        menu.ClosePopup(first);
        Assert.True(menu.PopupShown);
        menu.ClosePopup(second);
        Assert.False(menu.PopupShown);
    }

    [Fact]
    public void An_older_floating_text_does_not_hide_a_newer_one()
    {
        EnterWorldScene();
        var menu = TheMenu;
        Hud.PlayerDamage("12", "");
        Host.StepSeconds(0.8f, 0.05f);
        Hud.PlayerDamage("30", HudController.CriticalKind);
        // The first text is now 1.4 seconds old and the second 0.6.
        Host.StepSeconds(0.6f, 0.05f);
        // The first text's time is up, the second's is not.
        Assert.True(menu.Hud().Widgets.PlayerDamagePanel!.ActiveSelf);
        Assert.Equal("30", menu.Hud().Widgets.PlayerDamageText!.Value);
        // Full opacity shows that the first text's fading does not carry over to the second.
        Assert.Equal(1f, menu.Hud().Widgets.PlayerDamageText.Color.A);
        // The second text is now 1.1 seconds old and its own time is up.
        Host.StepSeconds(0.5f, 0.05f);
        Assert.False(menu.Hud().Widgets.PlayerDamagePanel.ActiveSelf);
    }

    /// <summary>
    /// Swaps the server's handler for one module, wrapping a plain reply in a finished task. It is
    /// called after the entry, which therefore runs on the real handlers.
    /// </summary>
    void Replace(string module, Func<ApiRequest, ApiReply> handler) =>
        Server.Server.Registry.ReplaceWorld(module, r => Task.FromResult(handler(r)));

    [Fact]
    public void An_accepted_drop_without_a_world_item_loads_none()
    {
        EnterWorldScene();
        var loaded = new List<string?>();
        // The reply accepts the drop but names no world item.
        Replace("save_dropitem", r => ApiReply.Json(new System.Text.Json.Nodes.JsonObject { ["status"] = "ok" }));
        // Each requested id is noted, so a load attempt shows up even though it is refused.
        Replace("items_world_id", r => { loaded.Add(r.Field("item_id")); return ApiReply.Refusal("items_world_id:not_found"); });
        var sword = ByModel("sword_1");
        var task = ItemMenu.StartTask(ItemMenu.DropRemote(sword.Slot));
        Assert.True(Pump(() => task.IsDone));
        Assert.Empty(loaded);
    }
}
