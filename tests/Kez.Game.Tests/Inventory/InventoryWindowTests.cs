/*
 * Checks how the inventory window draws the bag table into its 46 slots and how the tooltip
 * follows a slot. The constructor builds the preview scene, fetches the window, bag, menu and
 * tooltip from it and makes the bag slots, so each test starts with slots ready. Tests put items
 * straight into the table, which draws nothing until RefreshInventory, ReplaceItems or opening the
 * window redraws it. A second class measures that an open, filled window allocates nothing per
 * frame.
 */
using Kez.Game.Common;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Tests;
using Kez.Engine.UI;
using Kez.Game.Inventory;
using Kez.Game.Scenes;
using Kez.Game.Ui;

namespace Kez.Game.Tests.Inventory;

/// <summary>The inventory window and the tooltip as the world scene's installers build them, headless.</summary>
public sealed class InventoryWindowTests : Kez.Game.Tests.Api.WorldClientTest
{
    readonly InventoryWindow window;
    readonly Game.Inventory.Inventory bag;
    readonly MenuController menu;
    readonly TooltipPanel tooltip;

    public InventoryWindowTests()
    {
        // The preview's interface has no server behind it.
        ExpectError("no web API endpoint is configured");
        // The error is announced before the scene loads, because building it without an endpoint
        // raises it.
        Rt.Scenes.Register("bag-window", Kez.Demos.InventoryPreviewScene.BuildHeadless);
        Rt.Scenes.Load("bag-window");
        Host.Step();
        window = Rt.GetService<InventoryWindow>()!;
        bag = Rt.GetService<Game.Inventory.Inventory>()!;
        menu = Rt.GetService<MenuController>()!;
        tooltip = Rt.GetService<TooltipPanel>()!;
        // Slots 12 to 46 exist only after this call, and most tests look up slot 20.
        window.CreateBagSlots();
    }

    /// <summary>
    /// Slots are found by their number as object name, so a slot that was not made fails at the
    /// caller's first use.
    /// </summary>
    SceneObject Slot(int n) => window.SlotsPanel!.Find(Numbers.Format(n))!;

    /// <summary>
    /// Writes to the table without a redraw; the caller has to refresh the window before looking at
    /// slots. An existing item with the same id is replaced.
    /// </summary>
    Item Put(int id, int slot, int stack = 0, int upgrades = 0, int aura = 0, string model = "sword_1")
    {
        var item = new Item { Id = id, Slot = slot, Stack = stack, Upgrades = upgrades, Aura = aura, ModelName = model, Name = "N" + id, Price = 1234567 };
        bag.Items[id] = item;
        return item;
    }

    [Fact]
    public void The_bag_slots_follow_the_equipment_slots_and_the_template_is_gone()
    {
        var names = Enumerable.Range(0, window.SlotsPanel!.ChildCount).Select(i => window.SlotsPanel.GetChild(i).Name).ToList();
        // The first 11 children are equipment slots; the 35 after them must run from 12 to 46 in
        // order.
        Assert.Equal(Enumerable.Range(12, 35).Select(n => Numbers.Format(n)), names.Skip(11));
        // Eleven distinct numbers from 1 to 11 means each equipment slot is there once, in
        // whatever order the children stand.
        Assert.Equal(11, names.Take(11).Select(int.Parse).Where(n => n is >= 1 and < 12).Distinct().Count());
        Assert.Null(window.EmptySlot);
        // A second call must add nothing: 11 + 35 stays 46.
        window.CreateBagSlots();
        Assert.Equal(46, window.SlotsPanel.ChildCount);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void A_stack_count_shows_from_2(int stack, bool shown)
    {
        Put(1, 20, stack);
        window.RefreshInventory();
        var count = Slot(20).Find("itemSlot/resursText");
        Assert.Equal(shown, count is not null);
        // A stack of 1 has no count object at all, so there is no text or position left to check.
        if (count is null) return;
        Assert.Equal("2", count.GetComponentInChildren<Text>(true)!.Value);
        Assert.Equal(new Vector2(-30, 10), count.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(7, 3)]
    public void Upgrades_fill_up_to_three_stars(int upgrades, int filled)
    {
        Put(1, 20, upgrades: upgrades);
        window.RefreshInventory();
        var stars = Slot(20).Find("itemSlot/Stars");
        Assert.Equal(upgrades > 0, stars is not null);
        if (stars is null) return;
        for (var k = 1; k <= 3; k++)
        {
            // Each star holds both pictures and exactly one is active: with 1 upgrade, star 1 is
            // filled and stars 2 and 3 are empty. With 7, all three are filled.
            Assert.Equal(k <= filled, stars.Find($"Star{k}/FilledImage")!.ActiveSelf);
            Assert.Equal(k > filled, stars.Find($"Star{k}/EmptyImage")!.ActiveSelf);
        }
    }

    [Fact]
    public void An_aura_lies_under_the_picture_and_equipment_pictures_fit_their_slot()
    {
        Put(1, 1, aura: 2);
        Put(2, 20, aura: 0);
        window.RefreshInventory();
        var holder = Slot(1).Find("itemSlot")!;
        // Child order is draw order, so the aura must come first to lie beneath the item picture.
        Assert.Equal(["auraImage", "itemImage"], Enumerable.Range(0, holder.ChildCount).Select(i => holder.GetChild(i).Name));
        Assert.Equal("Aura_2", holder.GetChild(0).GetComponent<Image>()!.Sprite!.Name);
        var slotSize = Slot(1).GetComponent<RectTransform>()!.Rect.Size;
        // An equipment picture is its slot's size less 2 on each axis, while a bag picture has the
        // fixed BagPictureSize.
        Assert.Equal(slotSize - new Vector2(2, 2), holder.Find("itemImage")!.GetComponent<RectTransform>()!.SizeDelta);
        Assert.Equal(new Vector2(60, 60), holder.GetComponent<RectTransform>()!.SizeDelta);
        Assert.Null(Slot(20).Find("itemSlot/auraImage"));
        Assert.Equal(InventoryWindow.BagPictureSize, Slot(20).Find("itemSlot/itemImage")!.GetComponent<RectTransform>()!.SizeDelta);
    }

    [Fact]
    public void An_item_of_a_slot_the_window_lacks_is_not_drawn_and_a_redraw_ends_a_drag()
    {
        // Slot 47 is one past the last slot, 46.
        Put(1, 47);
        // The lock and the child in the drag layer imitate a drag under way; the redraw must clear
        // both, or the inventory would stay locked.
        menu.Hud().InventoryLock = true;
        window.DragLayer!.CreateChild("dragged");
        window.RefreshInventory();
        Assert.All(Enumerable.Range(0, window.SlotsPanel!.ChildCount), i => Assert.Equal(0, window.SlotsPanel.GetChild(i).ChildCount));
        Assert.Equal(0, window.DragLayer.ChildCount);
        Assert.False(menu.Hud().InventoryLock);
    }

    [Fact]
    public void An_empty_table_empties_every_slot_and_its_tooltip()
    {
        Put(1, 20);
        window.RefreshInventory();
        Assert.True(Slot(20).GetComponent<ItemTooltip>()!.Visible);
        // ReplaceItems redraws by itself, so no RefreshInventory call follows.
        bag.ReplaceItems([]);
        Assert.Equal(0, Slot(20).ChildCount);
        var t = Slot(20).GetComponent<ItemTooltip>()!;
        // The tooltip component stays on the slot, so its fields must be reset or they would still
        // describe the removed item.
        Assert.Equal((false, "", "", 0), (t.Visible, t.Title, t.Description, t.Money));
    }

    [Fact]
    public void Two_items_in_one_slot_are_both_drawn_and_the_later_is_described()
    {
        Put(1, 20);
        // Drawing follows the table's order, so item 2 comes last and overwrites the slot's
        // tooltip fields.
        Put(2, 20, model: "shield_1");
        window.RefreshInventory();
        Assert.Equal(2, Slot(20).ChildCount);
        Assert.Equal("N2", Slot(20).GetComponent<ItemTooltip>()!.Title);
    }

    [Fact]
    public void The_tooltip_grows_from_the_slot_toward_the_middle_of_the_screen()
    {
        // With this size the middle of the screen is at (640, 360), which decides the quarter for
        // each probe position below.
        Rt.Input.ScreenSize = new Vector2(1280, 720);
        var probe = UiBuild.Rect(Rt.Find("/Canvas")!, "Probe", UiBuild.BottomLeft, Vector2.Zero, new Vector2(60, 60));
        // PrepareSlot gives the probe the ItemTooltip that the next line fetches.
        window.PrepareSlot(probe.SceneObject);
        var tip = probe.SceneObject.GetComponent<ItemTooltip>()!;
        tip.Visible = true;
        tip.Title = "Меч";
        tip.Money = 0;
        Host.Step();

        // Lower left quarter: up and to the right.
        probe.Position = new Vector3(100, 100, 0);
        tip.OnEnter();
        Assert.True(tooltip.Shown);
        // A pivot of zero puts the panel's lower left corner at the slot, so it extends up and to
        // the right.
        Assert.Equal(Vector2.Zero, tooltip.Panel!.Pivot);
        Assert.Equal(new Vector3(1, 1, 1), tooltip.Anchor!.LocalScale);
        Assert.Equal("Меч", tooltip.TitleLabel!.Value);
        // A price of 0: copper "0", no gold or silver.
        Assert.False(tooltip.MoneyLine!.Find("Gold")!.ActiveSelf);
        Assert.False(tooltip.MoneyLine.Find("Silver")!.ActiveSelf);
        Assert.Equal("0", tooltip.MoneyLine.Find("Copper")!.GetComponentInChildren<Text>(true)!.Value);

        // Upper right quarter, and exactly half the width counts as the right half.
        probe.Position = new Vector3(640, 600, 0);
        tip.OnEnter();
        Assert.Equal(new Vector2(1, 1), tooltip.Panel.Pivot);
        // The anchor is mirrored on both axes to match the pivot at the upper right corner.
        Assert.Equal(new Vector3(-1, -1, 1), tooltip.Anchor.LocalScale);
        var size = probe.WorldRect.Size;
        // The panel moves in by half the slot's size less 10: for a size of 60 by 60 that is 20
        // per axis, giving (620, 580).
        Assert.Equal(new Vector3(640 - (size.X * 0.5f - 10), 600 - (size.Y * 0.5f - 10), 0), tooltip.Panel.Position);

        // Entering an empty slot changes nothing; hiding empties the texts.
        tip.Visible = false;
        // The panel is still shown from the previous entry, so this tells "ignored" apart from
        // "hidden".
        tip.OnEnter();
        Assert.True(tooltip.Shown);
        tooltip.Hide();
        Assert.False(tooltip.Shown);
        Assert.Equal("", tooltip.TitleLabel.Value);
    }

    [Fact]
    public void The_hot_button_shows_its_items_picture()
    {
        var potion = Sprite.Circle(20, Color.Red, "potion_hp");
        // The picture is registered under the name the record carries, so the button must find
        // this very sprite.
        Rt.GetService<ItemPictures>()!.AddMissing(new Dictionary<string, Sprite> { ["potion_hp"] = potion });
        Game.Character.CharacterCommands.ShowActionButtons(menu.Hud(), new Game.Character.CharacterRecord { ItemButtonItemId = 5, ItemButtonPicture = "potion_hp" });
        Assert.True(menu.Hud().Widgets.HotButton!.ActiveSelf);
        Assert.Same(potion, menu.Hud().Widgets.HotButtonImage!.Sprite);
        // A fresh record names no item, which hides the button again.
        Game.Character.CharacterCommands.ShowActionButtons(menu.Hud(), new Game.Character.CharacterRecord());
        Assert.False(menu.Hud().Widgets.HotButton.ActiveSelf);
    }

    [Fact]
    public void The_bag_button_hides_the_tooltip_and_forgets_the_drag_and_redraws_when_it_opens()
    {
        Put(1, 20);
        // The source slot and the shown panel stand for leftovers of an earlier use that opening
        // must clear.
        window.DragSourceSlot = "20";
        tooltip.Panel!.SceneObject.SetActive(true);
        // Item 1 was put in without a refresh, so its picture can only come from the redraw on
        // opening.
        menu.Hud().ToggleInventory();
        Assert.True(menu.Hud().InventoryPanel!.ActiveSelf);
        Assert.False(tooltip.Shown);
        Assert.Equal("", window.DragSourceSlot);
        Assert.NotNull(Slot(20).Find("itemSlot/itemImage"));
    }
}

/// <summary>A steady frame of the open inventory window with all 46 slots filled allocates nothing.</summary>
public sealed class InventoryFrameTests : Kez.Game.Tests.Api.WorldClientTest
{
    [Fact]
    public void A_frame_of_the_open_window_with_46_filled_slots_allocates_nothing()
    {
        // The preview's interface has no server behind it.
        ExpectError("no web API endpoint is configured");
        Rt.Scenes.Register("bag-bench", Kez.Demos.InventoryPreviewScene.BuildHeadless);
        Rt.Scenes.Load("bag-bench");
        Host.Step();
        var scene = Kez.Demos.InventoryPreviewScene.Fill(Rt);
        Host.StepFrames(3);
        Assert.Equal(46, scene.FilledSlots);
        // The pointer rests on a bag slot: its tooltip shows.
        Host.Input.SetMousePosition(scene.BagSlotScreenPoint);
        Host.StepFrames(2);
        Assert.True(Rt.GetService<TooltipPanel>()!.Shown);
        // Past the frame counter's first texts and whatever the first seconds make once.
        Host.StepFrames(300);
        // A frame that allocates does so in every window; a window that the runtime itself touched once
        // (seen only with the whole suite running) is measured again.
        long allocated = -1;
        // The start value -1 lets the loop begin, and the first window of 120 frames with 0 bytes
        // ends it. The test fails only if all three windows allocate.
        for (var window = 0; window < 3 && allocated != 0; window++)
        {
            // The counter covers the calling thread alone, so tests running on other threads do
            // not add to it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Host.StepFrames(120);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
    }
}
