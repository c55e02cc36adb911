/*
 * Exercises the bag's wear, move, split, join and sort routines and checks their outcome in the
 * client's items and, in several tests, in the rows that Rows() returns. Each test first calls
 * EnterWithInventory and LoadAll, since the items are then looked up by model name. Routines of
 * Commands go through RunToEnd, those of the bag through RunOnBag, and calls that return before
 * their effect shows are followed by Wait.
 */
using Kez.Game.Inventory;
using Kez.Game.WebApi;
using Kez.Shared.Inventory;

namespace Kez.Game.Tests.Inventory;

/// <summary>
/// What a player does with the bag, through the inventory's own routines against the stand-in server over
/// loopback: wear and take off, split and join, move and swap, and finding the bag the same after logging in
/// again.
/// </summary>
public sealed class InventoryFlowTests : InventoryTestBase
{
    /// <summary>
    /// A condition that Pump does not see met fails the test here, so later asserts do not run on a
    /// half-finished state.
    /// </summary>
    void Wait(Func<bool> done) => Assert.True(Pump(done), "the routine ends");

    void RunOnBag(System.Collections.IEnumerator routine)
    {
        var task = Bag.StartTask(routine);
        Wait(() => task.IsDone);
    }

    [Fact]
    public void A_sword_is_worn_into_its_slot_and_taken_off_into_the_first_free_bag_slot()
    {
        EnterWithInventory();
        LoadAll();
        var sword = ByModel("sword_1");
        // Copied before the wear, because wearing moves the sword to slot 1 and the take-off is
        // checked against the bag slot it left.
        var from = sword.Slot;
        Bag.WearItem(sword.Id);
        Wait(() => Bag.ItemById(sword.Id).IsWorn);
        Assert.Equal(1, Bag.ItemById(sword.Id).Slot);
        Assert.Equal("sword_1", Bag.WornModelName("oruzhie"));
        Assert.Contains(Rows(), r => r.Id == sword.Id && r.Place == "equipment" && r.Slot == 1);

        Bag.TakeOffItem(sword.Id);
        Wait(() => !Bag.ItemById(sword.Id).IsWorn);
        // Its old slot is the first free one again.
        Assert.Equal(from, Bag.ItemById(sword.Id).Slot);
        Assert.Equal("", Bag.WornModelName("oruzhie"));
    }

    [Fact]
    public void A_level_too_low_shows_its_message_and_changes_nothing()
    {
        EnterWithInventory();
        LoadAll();
        var before = Rows();
        var sword = ByModel("sword_2");
        // Slot 1 is where sword_1 is worn in the test above, so the slot fits and the popup's text
        // shows that the level stopped it.
        RunOnBag(Bag.Wear(sword.Slot, 1));
        Assert.Equal("message", PopupType);
        Assert.Equal(Game.Inventory.Inventory.WearLevelText, Rt.GetService<Kez.Game.Ui.MenuController>()!.LastPopupDesc);
        Assert.Equal(before, Rows());
        Assert.False(Bag.ItemById(sword.Id).IsWorn);
    }

    [Fact]
    public void A_wear_onto_another_slot_reloads_instead_of_asking()
    {
        EnterWithInventory();
        LoadAll();
        var sword = ByModel("sword_1");
        // Slot 2 is not the sword's own slot, which is 1. It must stay in bag slot 12, and the
        // missing log line shows that no wear request was begun.
        RunOnBag(Bag.SetNewSlot(sword.Slot, 2));
        Assert.False(Bag.ItemById(sword.Id).IsWorn);
        Assert.Equal(12, Bag.ItemById(sword.Id).Slot);
        Assert.False(Logged(Kez.Engine.LogLevel.Info, "SaveItemOdet() - start!"));
    }

    [Fact]
    public void A_stack_is_split_and_joined_again_and_the_bag_is_the_same_after_logging_in_again()
    {
        EnterWithInventory();
        LoadAll();
        var potions = ByModel("potion_hp");
        var result = new ApiResult();
        RunToEnd(Commands.SplitStack(potions.Id, 2, result));
        Assert.True(result.Ok);
        // An accepted split and the new stack's arrival in the bag are awaited separately. Taking
        // 2 from 5 leaves 3 under the old id and puts 2 under a new one.
        Wait(() => Bag.Items.Values.Count(i => i.ModelName == "potion_hp") == 2);
        var part = Bag.Items.Values.Single(i => i.ModelName == "potion_hp" && i.Id != potions.Id);
        Assert.Equal((3, 2), (Bag.ItemById(potions.Id).Stack, part.Stack));
        Assert.True(Bag.FirstFreeBagSlot() > 0);

        // The split-off stack dropped on the first joins it.
        RunOnBag(Bag.SetNewSlot(part.Slot, potions.Slot));
        Assert.Single(Bag.Items.Values, i => i.ModelName == "potion_hp");
        Assert.Equal(5, Bag.ItemById(potions.Id).Stack);

        // ToList takes the values now; a lazy query would be read only after the Clear below and
        // find whatever the bag held then.
        var layout = Bag.Items.Values.Select(i => (i.Id, i.Slot, i.Stack)).OrderBy(x => x.Id).ToList();
        // A new login: a fresh client reads the same bag.
        Bag.Items.Clear();
        RunToEnd(Commands.LoadInventory());
        Assert.Equal(layout, Bag.Items.Values.Select(i => (i.Id, i.Slot, i.Stack)).OrderBy(x => x.Id).ToList());
    }

    [Fact]
    public void A_split_of_the_whole_stack_is_refused_and_reloads_nothing()
    {
        EnterWithInventory();
        LoadAll();
        var potions = ByModel("potion_hp");
        var before = Rows();
        var result = new ApiResult();
        RunToEnd(Commands.SplitStack(potions.Id, potions.Stack, result));
        Assert.False(result.Ok);
        Assert.Equal("save_razdelitem:cnt_resurs", result.Info);
        Assert.Equal(before, Rows());
    }

    [Fact]
    public void Moving_to_an_empty_slot_and_swapping_save_the_whole_layout()
    {
        EnterWithInventory();
        LoadAll();
        var sword = ByModel("sword_1");
        var shield = ByModel("shield_1");
        RunOnBag(Bag.SetNewSlot(sword.Slot, 40));
        Assert.Equal(40, Bag.ItemById(sword.Id).Slot);
        Assert.Contains(Rows(), r => r.Id == sword.Id && r.Slot == 40);

        // Read before the swap, which gives this slot to the sword and sends the shield to 40,
        // where the sword was just moved.
        var shieldSlot = shield.Slot;
        RunOnBag(Bag.SetNewSlot(40, shieldSlot));
        Assert.Equal((shieldSlot, 40), (Bag.ItemById(sword.Id).Slot, Bag.ItemById(shield.Id).Slot));
        Assert.Contains(Rows(), r => r.Id == shield.Id && r.Slot == 40);
    }

    [Fact]
    public void A_layout_the_server_refuses_is_put_back_and_not_reloaded()
    {
        EnterWithInventory();
        LoadAll();
        var sword = ByModel("sword_1");
        // Something the server does not know of, put in by hand, makes the layout wrong.
        Bag.Items[999999] = new Item { Id = 999999, Slot = 45 };
        // Moves the sword from 12 to 44 on the client alone; SaveBagSlots then submits the layout
        // together with the unknown item.
        sword.Slot = 44;
        RunToEnd(Commands.SaveBagSlots());
        // The sword is back where the last list had it; the stranger stays until a reload brings the server's bag.
        Assert.Equal(12, Bag.ItemById(sword.Id).Slot);
        Assert.True(Bag.Items.ContainsKey(999999));
    }

    [Fact]
    public void A_sort_refused_keeps_the_bag_and_a_sort_taken_replaces_it()
    {
        EnterWithInventory();
        LoadAll();
        var before = Bag.Items.Values.Select(i => (i.Id, i.Slot)).ToList();
        RunToEnd(Commands.SortInventory(7));
        Assert.Equal(before, Bag.Items.Values.Select(i => (i.Id, i.Slot)).ToList());
        RunToEnd(Commands.SortInventory(2));
        // Prices read in slot order must equal their own descending sort, so items of equal price
        // may stand either way round.
        var bySlot = Bag.Items.Values.OrderBy(i => i.Slot).Select(i => i.Price).ToArray();
        Assert.Equal(bySlot.OrderDescending(), bySlot);
    }

    [Fact]
    public void A_take_off_with_a_full_bag_does_nothing()
    {
        EnterWithInventory();
        LoadAll();
        var sword = ByModel("sword_1");
        Bag.WearItem(sword.Id);
        Wait(() => Bag.ItemById(sword.Id).IsWorn);
        // Runs after the wear, which frees a bag slot that must be filled too. An Id of 0 marks an
        // empty slot, and negated slot numbers give each filler its own key, such as -12 for slot
        // 12.
        for (var slot = ItemKeys.FirstBagSlot; slot <= ItemKeys.LastBagSlot; slot++)
            if (Bag.ItemInSlot(slot).Id == 0) Bag.Items[-slot] = new Item { Id = -slot, Slot = slot };
        Assert.Equal(0, Bag.FirstFreeBagSlot());
        Bag.TakeOffItem(sword.Id);
        // Nothing is expected to happen, so there is no condition to wait for; a few frames give a
        // take-off the chance to start and log its line.
        Host.StepFrames(3);
        Assert.False(Logged(Kez.Engine.LogLevel.Info, "Razdet - act!"));
    }
}
