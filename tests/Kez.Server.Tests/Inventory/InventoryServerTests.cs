/*
 * Sends inventory commands for one character and compares both the reply and the stored item rows
 * with what is expected. The base class starts a server with two accounts, finds their starting
 * items by model name, and checks a refusal by comparing a snapshot from before with one from
 * after. Most tests run refused commands first, so the accepted command that follows starts from
 * untouched rows. Steps within a test depend on each other: a worn or split item stays so for the
 * next step. The parallel test has a server of its own and sends competing commands together.
 */
using System.Text.Json.Nodes;
using Kez.Server.Data;

namespace Kez.Server.Tests.Inventory;

/// <summary>
/// The stand-in server's inventory commands, sent as a client would (enciphered, over loopback): each
/// refusal names its reason and leaves every row of both characters as it was.
/// </summary>
public sealed class InventoryServerTests : ItemServerTest
{
    public InventoryServerTests() : base("bag") { }

    /// <summary>
    /// Writes the level straight into the row, so a test can pass the level requirement without
    /// earning it.
    /// </summary>
    void SetLevel(long user, int level) => server.Server.Context.Database.Write(tx =>
        tx.Execute("UPDATE characters SET level = @l WHERE user_id = @u", ("l", level), ("u", user)));

    [Fact]
    public async Task Wearing_is_refused_for_another_characters_item_the_wrong_slot_a_low_level_and_a_taken_slot()
    {
        // The same model is taken from both characters, so the refusal of the second can only be
        // due to its owner.
        var mine = Item(me.Id, "sword_1");
        var theirs = Item(other.Id, "sword_1");
        await Refused("save_itemodet", "save_itemodet:notfound", ("item_id", S(theirs)), ("odet", "1"), ("newslot_id", "1"));
        await Refused("save_itemodet", "save_itemodet:slot", ("item_id", S(mine)), ("odet", "1"), ("newslot_id", "2"));
        await Refused("save_itemodet", "save_itemodet:slot", ("item_id", S(Item(me.Id, "potion_hp"))), ("odet", "1"), ("newslot_id", "1"));
        // At the starting level sword_2 fails on its requirement even though slot 1 is still free;
        // the same request is repeated below for a different reason.
        await Refused("save_itemodet", "save_itemodet:treb", ("item_id", S(Item(me.Id, "sword_2"))), ("odet", "1"), ("newslot_id", "1"));
        // The text is refused as a malformed field before it can select an item.
        await Refused("save_itemodet", "save_itemodet:field", ("item_id", "1 OR 1=1"), ("odet", "1"), ("newslot_id", "1"));

        var ok = await http.World(me.Session, "save_itemodet", ("item_id", S(mine)), ("odet", "1"), ("newslot_id", "1"));
        Assert.Equal("ok", (string?)ok["status"]);
        // The reply carries the items after the change. Single also fails if the worn sword were
        // listed twice or not at all.
        var worn = ((JsonArray)ok["items"]!).Select(n => (JsonObject)n!).Single(o => (long)o["ID"]! == mine);
        Assert.Equal((1, 1), ((int)worn["invslot"]!, (int)worn["odet"]!));

        // With the level raised, sword_2 meets its requirement, so the request now reaches the
        // check for an occupied slot, where sword_1 is worn.
        SetLevel(me.Id, 10);
        await Refused("save_itemodet", "save_itemodet:odet_other_item", ("item_id", S(Item(me.Id, "sword_2"))), ("odet", "1"), ("newslot_id", "1"));
        // Taking off goes only into a free bag slot.
        await Refused("save_itemodet", "save_itemodet:slot", ("item_id", S(mine)), ("odet", "0"), ("newslot_id", "47"));
        // Slots 11 and 47 lie on either side of the bag, so both are refused by range; 13 is a bag
        // slot but holds another item, which is a different reason.
        await Refused("save_itemodet", "save_itemodet:slot", ("item_id", S(mine)), ("odet", "0"), ("newslot_id", "11"));
        await Refused("save_itemodet", "save_itemodet:slot_taken", ("item_id", S(mine)), ("odet", "0"), ("newslot_id", "13"));
        // The flag is either 1 for putting on or 0 for taking off, and 2 is refused although slot
        // 40 is free, as the accepted request after it shows.
        await Refused("save_itemodet", "save_itemodet:odet", ("item_id", S(mine)), ("odet", "2"), ("newslot_id", "40"));
        var off = await http.World(me.Session, "save_itemodet", ("item_id", S(mine)), ("odet", "0"), ("newslot_id", "40"));
        Assert.Equal("ok", (string?)off["status"]);
    }

    [Fact]
    public async Task A_split_leaves_something_on_both_sides_and_only_of_ones_own_bag()
    {
        // The starting stack holds 5. Splitting off 5 would leave nothing behind, 0 would create
        // an empty stack, and -2 would make the source grow to 7.
        var potions = Item(me.Id, "potion_hp");
        await Refused("save_razdelitem", "save_razdelitem:cnt_resurs", ("item_id", S(potions)), ("cnt_resurs", "5"));
        await Refused("save_razdelitem", "save_razdelitem:cnt_resurs", ("item_id", S(potions)), ("cnt_resurs", "0"));
        await Refused("save_razdelitem", "save_razdelitem:cnt_resurs", ("item_id", S(potions)), ("cnt_resurs", "-2"));
        await Refused("save_razdelitem", "save_razdelitem:notfound", ("item_id", S(Item(other.Id, "potion_hp"))), ("cnt_resurs", "2"));
        // A single thing is no stack.
        await Refused("save_razdelitem", "save_razdelitem:cnt_resurs", ("item_id", S(Item(me.Id, "sword_1"))), ("cnt_resurs", "1"));

        var ok = await http.World(me.Session, "save_razdelitem", ("item_id", S(potions)), ("cnt_resurs", "2"));
        Assert.Equal("ok", (string?)ok["status"]);
        // Ordered by id, the old stack comes first and the new row second: 5 - 2 leaves 3, and the
        // new stack has 2.
        var stacks = server.Server.Context.Database.Read(tx => tx.Rows(
            "SELECT resurs FROM items WHERE user_id = @u AND modelname = 'potion_hp' ORDER BY id", ("u", me.Id)).Select(r => r.Int("resurs")).ToArray());
        Assert.Equal([3, 2], stacks);
    }

    [Fact]
    public async Task A_join_takes_one_kind_only_and_keeps_the_total()
    {
        var potions = Item(me.Id, "potion_hp");
        // Two potions of different models are not one kind, so being potions is not enough.
        await Refused("save_soeditem", "save_soeditem:kind", ("item_id1", S(potions)), ("item_id2", S(Item(me.Id, "potion_mp"))));
        // Joining a stack with itself must be stopped separately, since it would pass the check of
        // kind and could double or delete the only row.
        await Refused("save_soeditem", "save_soeditem:same", ("item_id1", S(potions)), ("item_id2", S(potions)));
        await Refused("save_soeditem", "save_soeditem:notfound", ("item_id1", S(potions)), ("item_id2", S(Item(other.Id, "potion_hp"))));
        await Refused("save_soeditem", "save_soeditem:kind", ("item_id1", S(Item(me.Id, "sword_1"))), ("item_id2", S(Item(me.Id, "shield_1"))));

        // Splits 5 into 4 and 1, to have two stacks of one kind. The query then finds the new one
        // as the row whose id is not the original's.
        await http.World(me.Session, "save_razdelitem", ("item_id", S(potions)), ("cnt_resurs", "1"));
        var split = server.Server.Context.Database.Read(tx => tx.Long(
            "SELECT id FROM items WHERE user_id = @u AND modelname = 'potion_hp' AND id <> @p", ("u", me.Id), ("p", potions))!.Value);
        var ok = await http.World(me.Session, "save_soeditem", ("item_id1", S(potions)), ("item_id2", S(split)));
        Assert.Equal("ok", (string?)ok["status"]);
        var left = server.Server.Context.Database.Read(tx => tx.Rows(
            "SELECT resurs FROM items WHERE user_id = @u AND modelname = 'potion_hp'", ("u", me.Id)).Select(r => r.Int("resurs")).ToArray());
        // One row with 4 + 1 = 5 shows both that the count was kept and that the emptied stack's
        // row is gone.
        Assert.Equal([5], left);
    }

    [Fact]
    public async Task The_slot_layout_is_refused_for_foreign_items_slots_out_of_range_shared_slots_and_moved_worn_things()
    {
        var sword = Item(me.Id, "sword_1");
        var shield = Item(me.Id, "shield_1");
        // The field name carries the slot number and its value the item id, so "slot30" with an id
        // asks for that item in slot 30.
        await Refused("save_invslots", "save_invslots:item", ("inventar_id", "1"), ("slot30", S(Item(other.Id, "sword_1"))));
        await Refused("save_invslots", "save_invslots:slot", ("inventar_id", "1"), ("slot47", S(sword)));
        await Refused("save_invslots", "save_invslots:slot", ("inventar_id", "1"), ("slot3", S(sword)));
        await Refused("save_invslots", "save_invslots:slot_taken", ("inventar_id", "1"), ("slot13", S(sword)));
        // The same field is sent twice with different items, so the repeated name has to be
        // noticed and not quietly reduced to one of its values.
        await Refused("save_invslots", "save_invslots:twice", ("inventar_id", "1"), ("slot30", S(sword)), ("slot30", S(shield)));
        // Here the field's name is malformed, in the next request its value; both must be plain
        // numbers.
        await Refused("save_invslots", "save_invslots:field", ("inventar_id", "1"), ("slot1;DROP", S(sword)));
        await Refused("save_invslots", "save_invslots:field", ("inventar_id", "1"), ("slot30", "x"));
        await Refused("save_invslots", "save_invslots:inventar_id", ("inventar_id", "3"), ("slot1001", S(sword)));
        // The chest's layout ("2") is the chest's: away from it, nothing is taken.
        await Refused("save_invslots", "save_invslots:far", ("inventar_id", "2"), ("slot1001", S(sword)));

        // A swap named whole is taken.
        var ok = await http.World(me.Session, "save_invslots", ("inventar_id", "1"), ("slot13", S(sword)), ("slot12", S(shield)));
        Assert.Equal("ok", (string?)ok["status"]);
        var items = ((JsonArray)ok["items"]!).Select(n => (JsonObject)n!).ToDictionary(o => (long)o["ID"]!, o => (int)o["invslot"]!);
        Assert.Equal((13, 12), (items[sword], items[shield]));

        // A worn thing may be named where it is, never moved.
        await http.World(me.Session, "save_itemodet", ("item_id", S(sword)), ("odet", "1"), ("newslot_id", "1"));
        // Slot 1 is where the sword is already worn, so naming it moves nothing and the shield's
        // move is still carried out. Sending the sword to 31 would take it off by way of the
        // layout, which is refused.
        Assert.Equal("ok", (string?)(await http.World(me.Session, "save_invslots", ("inventar_id", "1"), ("slot1", S(sword)), ("slot30", S(shield))))["status"]);
        await Refused("save_invslots", "save_invslots:slot", ("inventar_id", "1"), ("slot31", S(sword)));
    }

    [Fact]
    public async Task Sorting_takes_only_its_own_orderings()
    {
        await Refused("iventar_sort", "iventar_sort:type_button", ("type_button", "9"));
        await Refused("iventar_sort", "iventar_sort:type_button", ("type_button", "name; DROP TABLE items"));
        // Ordering "2" is by price, highest first. The items are also renumbered from the first
        // bag slot without gaps, so three items would stand in 12, 13 and 14.
        var list = await http.WorldList(me.Session, "iventar_sort", ("type_button", "2"));
        var prices = list.Select(n => (int)n!["cena"]!).ToArray();
        Assert.Equal(prices.OrderDescending(), prices);
        Assert.Equal(Enumerable.Range(12, prices.Length), list.Select(n => (int)n!["invslot"]!));
    }

    [Fact]
    public async Task Another_session_sees_only_its_own_things()
    {
        var mine = (await http.WorldList(me.Session, "items")).Select(n => (long)n!["ID"]!).ToHashSet();
        var theirs = (await http.WorldList(other.Session, "items")).Select(n => (long)n!["ID"]!).ToHashSet();
        // Without this check two empty lists would pass, as their intersection is empty too.
        Assert.NotEmpty(mine);
        Assert.Empty(mine.Intersect(theirs));
    }
}

/// <summary>Commands on one character's things sent at once keep every count: nothing is joined twice.</summary>
public sealed class InventoryParallelTests : IDisposable
{
    readonly TestServer server = new();

    public void Dispose() => server.Dispose();

    [Fact]
    public async Task Parallel_joins_of_one_stack_count_it_once()
    {
        var http = new WorldHttp(server.ApiBase);
        (long Id, string Session) me = server.Server.AddAccount("bag_par" + Guid.NewGuid().ToString("N")[..6]);
        // SUM over no rows is NULL, which becomes 0 here, so a lost stack shows up as a wrong
        // count.
        long Potions() => server.Server.Context.Database.Read(tx => tx.Long(
            "SELECT SUM(resurs) FROM items WHERE user_id = @u AND modelname = 'potion_hp'", ("u", me.Id)) ?? 0);
        // Sorted by id, so index 0 is the original stack, the one the loop takes from: 5, 4, 3, 2,
        // then 1.
        List<long> Stacks() => server.Server.Context.Database.Read(tx => tx.Rows(
            "SELECT id FROM items WHERE user_id = @u AND modelname = 'potion_hp' ORDER BY id", ("u", me.Id)).Select(r => r.Long("id")).ToList());
        static string S(long v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // Five stacks of one potion each.
        for (var i = 0; i < 4; i++)
            await http.World(me.Session, "save_razdelitem", ("item_id", S(Stacks()[0])), ("cnt_resurs", "1"));
        Assert.Equal(5, Stacks().Count);
        // The ids are fixed before the parallel part, so the four requests name the same last
        // stack even after one of them has used it up.
        var stacks = Stacks();
        // The last stack is joined into each of the others at the same time; only one join may take it.
        var replies = await Task.WhenAll(stacks.Take(4).Select(target =>
            http.World(me.Session, "save_soeditem", ("item_id1", S(target)), ("item_id2", S(stacks[4])))));
        // One join succeeds and the other three find the stack gone. The total stays 2 + 1 + 1 + 1
        // = 5; a second success would have counted the same potion twice.
        Assert.Equal(1, replies.Count(r => (string?)r["status"] == "ok"));
        Assert.Equal(5, Potions());
    }
}
