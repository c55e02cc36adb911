/*
 * Drives the chest window by writing straight to the state it reads, then checks the slots,
 * buttons and panels that result. The slot count comes from the status panel's record, the things
 * from a list handed to the chest commands, and a drag is imitated by setting the lock by hand.
 * The constructor enters the built world first, because the window and the panel are looked up as
 * services there. xUnit makes a new instance for each test case, so no case sees another's slots
 * or hidden buttons.
 */
using Kez.Game.Common;
using System.Text.Json.Nodes;
using Kez.Engine;
using Kez.Engine.Tests;
using Kez.Engine.UI;
using Kez.Game.Chest;
using Kez.Game.Inventory;
using Kez.Game.Scenes;
using Kez.Game.Ui;

namespace Kez.Game.Tests.Chest;

/// <summary>The chest window in the world scene as the program builds it, headless: its slots, buy buttons and redraw.</summary>
public sealed class ChestWindowTests : Kez.Game.Tests.Api.WorldClientTest
{
    readonly ChestWindow chest;
    readonly Kez.Game.Character.StatusPanel status;

    public ChestWindowTests()
    {
        EnterBuiltWorld();
        chest = Rt.GetService<ChestWindow>()!;
        status = Rt.GetService<Kez.Game.Character.StatusPanel>()!;
    }

    /// <summary>Each button's state: O offered, L locked, H hidden.</summary>
    string Buttons() => string.Concat(chest.BuyButtons.Select(b =>
        !b!.ActiveSelf ? 'H' : b.GetComponent<Button>()!.Interactable && b.Find(ChestWindow.BuyTextName)!.ActiveSelf &&
            !b.Find(ChestWindow.ClosedTextName)!.ActiveSelf ? 'O' :
        !b.GetComponent<Button>()!.Interactable && b.Find(ChestWindow.ClosedTextName)!.ActiveSelf && !b.Find(ChestWindow.BuyTextName)!.ActiveSelf ? 'L' : '?'));

    /// <summary>
    /// Each row is a recorded count, the count made from it and the expected button letters. Counts
    /// are held between 40 and 60: 0 becomes 40 and 75 becomes 60. Rows 51 and 55 offer the same
    /// last button, while 56 offers none.
    /// </summary>
    [Theory]
    [InlineData(0, 40, "OLLL")]
    [InlineData(40, 40, "OLLL")]
    [InlineData(45, 45, "HOLL")]
    [InlineData(51, 51, "HHHO")]
    [InlineData(55, 55, "HHHO")]
    [InlineData(56, 56, "HHHH")]
    [InlineData(75, 60, "HHHH")]
    public void The_slots_follow_the_record_s_count_and_the_band_s_button_is_offered(int recorded, int made, string buttons)
    {
        status.Record.ChestSlots = recorded;
        chest.CreateChestSlots();
        // The corrected count is written back to the record, so a recorded 75 reads 60 afterwards.
        Assert.Equal(made, status.Record.ChestSlots);
        Assert.Equal(made, chest.SlotsCount);
        Assert.Equal(made, chest.SlotsPanel!.ChildCount);
        Assert.Equal("1001", chest.SlotsPanel.GetChild(0).Name);
        // Names start at 1001 while child indexes start at 0: with 45 slots the last child is
        // index 44, named 1045.
        Assert.Equal((1000 + made).ToString(System.Globalization.CultureInfo.InvariantCulture), chest.SlotsPanel.GetChild(made - 1).Name);
        Assert.Equal(buttons, Buttons());
    }

    [Fact]
    public void A_purchase_from_40_to_45_adds_five_slots_after_1040_and_a_second_open_with_the_same_count_changes_nothing()
    {
        // The first call turns 0 into 40, so the second call meets an unchanged count and must
        // keep the same slot objects.
        status.Record.ChestSlots = 0;
        chest.CreateChestSlots();
        var first = chest.SlotsPanel!.GetChild(0);
        chest.CreateChestSlots();
        Assert.Equal(40, chest.SlotsPanel.ChildCount);
        Assert.Same(first, chest.SlotsPanel.GetChild(0));
        status.Record.ChestSlots = 45;
        chest.CreateChestSlots();
        // Indexes 39 to 44 cover the last old slot and the five new ones, which proves the new
        // slots are appended in order.
        Assert.Equal(["1040", "1041", "1042", "1043", "1044", "1045"], Enumerable.Range(39, 6).Select(i => chest.SlotsPanel.GetChild(i).Name));
        Assert.Equal("HOLL", Buttons());
        // A hidden button stays hidden, whatever count comes later.
        status.Record.ChestSlots = 40;
        chest.CreateChestSlots();
        Assert.False(chest.BuyButtons[0]!.ActiveSelf);
    }

    /// <summary>
    /// Builds one entry as the item list carries it; only the id, slot and stack vary, so a test
    /// can choose where a thing lies.
    /// </summary>
    static JsonObject Thing(int id, int slot, int stack = 1) => new()
    {
        ["ID"] = id, ["invslot"] = slot, ["name"] = "Руда", ["cena"] = 10, ["odet"] = 0, ["type"] = "resurs", ["modelname"] = "ore_iron",
        ["aura"] = 0, ["updates"] = 0, ["resurs"] = stack, ["level"] = 0,
    };

    [Fact]
    public void Things_outside_the_made_slots_are_not_drawn_and_an_empty_list_empties_the_window_and_ends_a_drag()
    {
        status.Record.ChestSlots = 40;
        chest.CreateChestSlots();
        var commands = Rt.GetService<ChestCommands>()!;
        // With 40 slots only 1001 exists. The things at 1045 and 1061 are still kept in the item
        // list, but have no slot to be drawn in.
        commands.ReplaceChestItems([Thing(1, 1001, 3), Thing(2, 1045), Thing(3, 1061)]);
        Assert.Equal(3, chest.Items.Count);
        Assert.NotNull(chest.SlotsPanel!.Find("1001/itemSlot/itemImage"));
        Assert.NotNull(chest.SlotsPanel.Find("1001/itemSlot/resursText"));
        Assert.Equal(1, Enumerable.Range(0, chest.SlotsPanel.ChildCount).Count(i => chest.SlotsPanel.GetChild(i).ChildCount > 0));
        Assert.True(chest.SlotsPanel.Find("1001")!.GetComponent<ItemTooltip>()!.Visible);

        // A drag lifts the picture; the next list, empty as it is, redraws, lifts the lock and empties the layer.
        chest.ChestLock = true;
        // Lifts the picture out of its slot as a drag in progress would, so the redraw has both a
        // lock and a filled drag layer to clear.
        chest.SlotsPanel.Find("1001")!.GetChild(0).SetParent(chest.DragLayer);
        commands.ReplaceChestItems([]);
        Host.Step();
        Assert.Empty(chest.Items);
        Assert.False(chest.ChestLock);
        Assert.Equal(0, chest.DragLayer!.ChildCount);
        Assert.Null(chest.SlotsPanel.Find("1001/itemSlot"));
        Assert.False(chest.SlotsPanel.Find("1001")!.GetComponent<ItemTooltip>()!.Visible);
    }

    [Fact]
    public void While_a_drag_holds_the_lock_the_close_control_leaves_the_window_and_a_later_close_hides_it()
    {
        chest.ChestPanel!.SetActive(true);
        chest.ContentPanel!.SetActive(true);
        chest.ChestLock = true;
        chest.ChestClose();
        Assert.True(chest.IsOpen);
        // The redraw releases the lock; without it the second close would be refused like the
        // first.
        chest.RefreshChest();
        chest.ChestClose();
        Assert.False(chest.IsOpen);
        Assert.False(chest.ContentPanel.ActiveSelf);
    }

    [Fact]
    public void A_buy_button_asks_with_its_number_as_the_popup_s_data()
    {
        status.Record.ChestSlots = 40;
        chest.CreateChestSlots();
        chest.ChestPanel!.SetActive(true);
        chest.ContentPanel!.SetActive(true);
        chest.BuyButtons[0]!.GetComponent<Button>()!.Press();
        var menu = Rt.GetService<MenuController>()!;
        Assert.Equal(ChestWindow.BuyPopupType, menu.OpenPopupType);
        // The popup carries the button's number counted from 1, so the button at index 0 gives 1.
        Assert.Equal(1, menu.OpenPopupDataId);
        Assert.Equal(ChestWindow.BuyQuestion, menu.LastPopupDesc);
    }
}
