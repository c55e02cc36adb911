/*
 * Plays two characters, me and other, against the chest commands. The constructor stands both at
 * the chest, because the commands refuse from afar; tests move me away with StandAt to get that
 * refusal and then back, so later steps fail for their own reason only. Starting states are
 * written straight into the server's database and results read from it, while the actions under
 * test go over HTTP with a session. Chest slots count from 1001, so a chest of 40 ends at 1040.
 */
using Kez.Shared.Inventory;
using Kez.Shared.World;

namespace Kez.Server.Tests.Chest;

/// <summary>
/// The stand-in server's chest commands, sent as a client would (enciphered, over loopback): what each
/// accepts, and that each refusal names its reason and leaves every row of both characters as it was.
/// </summary>
public sealed class ChestServerTests : ItemServerTest
{
    public ChestServerTests() : base("chest")
    {
        // The base constructor has run by now, so me and other exist and their rows can be moved.
        StandAt(me.Id, WorldPlaces.Chest);
        StandAt(other.Id, WorldPlaces.Chest);
    }

    /// <summary>
    /// Runs one statement directly on the server's database, past the checks of any command, to set
    /// a purse, a place or a slot count.
    /// </summary>
    void Sql(string sql, params (string, object?)[] args) => server.Server.Context.Database.Write(tx => tx.Execute(sql, args));

    /// <summary>
    /// Moves a character by its stored coordinates, which are what the distance checks of the next
    /// command depend on.
    /// </summary>
    void StandAt(long user, System.Numerics.Vector3 p) =>
        Sql("UPDATE characters SET coord_x = @x, coord_y = @y, coord_z = @z WHERE user_id = @u", ("x", p.X), ("y", p.Y), ("z", p.Z), ("u", user));

    // A chest refusal also leaves the purse, the slot count and the item button as they were.
    protected override string Snapshot() => base.Snapshot() + "|" + server.Server.Context.Database.Read(tx =>
        string.Join(";", tx.Rows("SELECT user_id, money, rubin, chestslots, hotbtn1_item FROM characters ORDER BY user_id")
            .Select(r => $"{r.Long("user_id")},{r.Long("money")},{r.Long("rubin")},{r.Int("chestslots")},{r.Long("hotbtn1_item")}")));

    (string Place, int Slot) Where(long id) => server.Server.Context.Database.Read(tx =>
        tx.Row("SELECT place, slot FROM items WHERE id = @id", ("id", id)) is { } r ? (r.Text("place")!, r.Int("slot")) : ("", 0));

    /// <summary>
    /// Gives -1 when the query yields no number, which matches no expected value here. The column
    /// goes into the SQL text because a parameter cannot stand for a column name; callers pass
    /// fixed names such as chestslots.
    /// </summary>
    int Character(long user, string column) => server.Server.Context.Database.Read(tx =>
        (int)(tx.Long($"SELECT {column} FROM characters WHERE user_id = @u", ("u", user)) ?? -1));

    /// <summary>
    /// Sends as me and requires the status ok, so a failed setup step stops the test where it
    /// happened.
    /// </summary>
    async Task Ok(string module, params (string, string)[] fields)
    {
        var reply = await http.World(me.Session, module, fields);
        Assert.Equal("ok", (string?)reply["status"]);
    }

    /// <summary>Fills the character's chest up to its count with stacks of one ore each.</summary>
    void FillChest(long user)
    {
        // The chest must be empty beforehand: the loop inserts into every slot without looking
        // whether it is held, unlike the loop that fills the bag further down.
        var template = Kez.Server.Inventory.ItemData.Find("ore_iron")!;
        server.Server.Context.Database.Write(tx =>
        {
            for (var s = ChestRules.SlotBase + 1; s <= ChestRules.SlotBase + ChestRules.MinSlots; s++)
                Kez.Server.Inventory.ItemRows.Insert(tx, user, "chest", s, template, 1);
            // Write takes a function with a result; this one has nothing to report.
            return 0;
        });
    }

    [Fact]
    public async Task A_thing_goes_into_the_first_free_chest_slot_is_listed_and_comes_back_into_the_bag()
    {
        var sword = Item(me.Id, "sword_1");
        // Remembered because the way back names no slot, yet the sword has to end up where it
        // began.
        var bagSlot = Where(sword).Slot;
        Assert.Empty(await http.WorldList(me.Session, "chestitems"));
        await Ok("save_invtochest", ("item_id", S(sword)));
        Assert.Equal(("chest", 1001), Where(sword));
        var list = await http.WorldList(me.Session, "chestitems");
        var listed = Assert.Single(list)!.AsObject();
        Assert.Equal(sword, (long)listed[ItemKeys.Id]!);
        Assert.Equal(1001, (int)listed[ItemKeys.Slot]!);
        Assert.Equal(0, (int)listed[ItemKeys.Worn]!);
        // The bag's list no longer holds it.
        Assert.DoesNotContain(await http.WorldList(me.Session, "items"), n => (long)n![ItemKeys.Id]! == sword);

        await Ok("save_chesttoinv", ("item_id", S(sword)));
        Assert.Equal(("bag", bagSlot), Where(sword));
    }

    [Fact]
    public async Task Moving_into_and_out_of_the_chest_is_refused_for_another_s_thing_far_away_a_full_chest_and_a_full_bag()
    {
        var sword = Item(me.Id, "sword_1");
        var theirs = Item(other.Id, "sword_1");
        // Another player's thing gets the same answer as an id that has no row, as two lines
        // below.
        await Refused("save_invtochest", "save_invtochest:notfound", ("item_id", S(theirs)));
        // Text that is not a number is refused as field, apart from notfound for a number that
        // matches nothing.
        await Refused("save_invtochest", "save_invtochest:field", ("item_id", "1 OR 1=1"));
        await Refused("save_invtochest", "save_invtochest:notfound", ("item_id", S(int.MaxValue)));

        // The other's chest thing cannot be taken into my bag.
        await http.World(other.Session, "save_invtochest", ("item_id", S(theirs)));
        // The call above does not check its reply, so this makes sure the thing really lies in the
        // other's chest before the refusal is tried.
        Assert.Equal("chest", Where(theirs).Place);
        await Refused("save_chesttoinv", "save_chesttoinv:notfound", ("item_id", S(theirs)));
        // A bag thing is not a chest thing.
        await Refused("save_chesttoinv", "save_chesttoinv:notfound", ("item_id", S(sword)));

        // Ten units along x is already too far to put a thing in; below, eight along z is too far
        // to take one out.
        StandAt(me.Id, WorldPlaces.Chest + new System.Numerics.Vector3(10, 0, 0));
        await Refused("save_invtochest", "save_invtochest:far", ("item_id", S(sword)));
        StandAt(me.Id, WorldPlaces.Chest);

        FillChest(me.Id);
        // The sword is mine, in the bag and near the chest, so the full chest is the only reason
        // left.
        await Refused("save_invtochest", "save_invtochest:no_slots", ("item_id", S(sword)));

        // Out again with a full bag.
        var ore = server.Server.Context.Database.Read(tx => tx.Long("SELECT id FROM items WHERE user_id = @u AND place = 'chest' ORDER BY id", ("u", me.Id)))!.Value;
        StandAt(me.Id, WorldPlaces.Chest + new System.Numerics.Vector3(0, 0, 8));
        await Refused("save_chesttoinv", "save_chesttoinv:far", ("item_id", S(ore)));
        StandAt(me.Id, WorldPlaces.Chest);
        var template = Kez.Server.Inventory.ItemData.Find("ore_iron")!;
        server.Server.Context.Database.Write(tx =>
        {
            // Fills only the gaps: the sword still holds a bag slot, and one slot must not get two
            // things.
            for (var s = ItemKeys.FirstBagSlot; s <= ItemKeys.LastBagSlot; s++)
                if (!tx.Exists("SELECT 1 FROM items WHERE user_id = @u AND place = 'bag' AND slot = @s", ("u", me.Id), ("s", s)))
                    Kez.Server.Inventory.ItemRows.Insert(tx, me.Id, "bag", s, template, 1);
            return 0;
        });
        await Refused("save_chesttoinv", "save_chesttoinv:no_slots", ("item_id", S(ore)));
    }

    [Fact]
    public async Task The_chest_layout_takes_only_the_caller_s_chest_things_into_its_own_slots_one_per_slot()
    {
        // Leaves the sword in 1001 and the shield in 1002, which the swap below turns round.
        var sword = Item(me.Id, "sword_1");
        var shield = Item(me.Id, "shield_1");
        var theirs = Item(other.Id, "sword_1");
        await Ok("save_invtochest", ("item_id", S(sword)));
        await Ok("save_invtochest", ("item_id", S(shield)));
        await http.World(other.Session, "save_invtochest", ("item_id", S(theirs)));

        // Swap the two, and move the sword to the last slot.
        var swapped = await http.World(me.Session, "save_invslots", ("inventar_id", "2"), ("slot1002", S(sword)), ("slot1001", S(shield)));
        Assert.Equal("ok", (string?)swapped["status"]);
        Assert.Equal(2, swapped["items"]!.AsArray().Count);
        // Each target was held by the other thing when the request came, so the layout has to be
        // judged as a whole: a slot whose thing moves away in the same request is not taken.
        Assert.Equal(1002, Where(sword).Slot);
        Assert.Equal(1001, Where(shield).Slot);
        await Ok("save_invslots", ("inventar_id", "2"), ("slot1040", S(sword)));
        Assert.Equal(("chest", 1040), Where(sword));

        // A layout only rearranges what already lies in the caller's chest: another's chest thing
        // and a new potion of my own are both refused as item.
        await Refused("save_invslots", "save_invslots:item", ("inventar_id", "2"), ("slot1003", S(theirs)));
        await Refused("save_invslots", "save_invslots:item", ("inventar_id", "2"), ("slot1003", S(Item(me.Id, "potion_hp"))));
        // The edges of a chest of 40: 1041 is one past the last slot, 1000 one before the first,
        // and 20 belongs to the bag.
        await Refused("save_invslots", "save_invslots:slot", ("inventar_id", "2"), ("slot1041", S(sword)));
        await Refused("save_invslots", "save_invslots:slot", ("inventar_id", "2"), ("slot1000", S(sword)));
        await Refused("save_invslots", "save_invslots:slot", ("inventar_id", "2"), ("slot20", S(sword)));
        // The shield lies in 1001 and this request does not move it, so the slot is taken, unlike
        // in the swap.
        await Refused("save_invslots", "save_invslots:slot_taken", ("inventar_id", "2"), ("slot1001", S(sword)));
        // Both slots are free, so the refusal comes from naming one thing twice.
        await Refused("save_invslots", "save_invslots:twice", ("inventar_id", "2"), ("slot1003", S(sword)), ("slot1004", S(sword)));
        await Refused("save_invslots", "save_invslots:field", ("inventar_id", "2"), ("slot1003", "x"));
        // A bag layout cannot name chest things, nor chest slots.
        await Refused("save_invslots", "save_invslots:item", ("inventar_id", "1"), ("slot20", S(sword)));
        // The sword and the slot would be accepted at the chest; only the distance has changed.
        StandAt(me.Id, WorldPlaces.Market1);
        await Refused("save_invslots", "save_invslots:far", ("inventar_id", "2"), ("slot1003", S(sword)));
        StandAt(me.Id, WorldPlaces.Chest);

        // With 45 slots the 45th takes a thing.
        Sql("UPDATE characters SET chestslots = 45 WHERE user_id = @u", ("u", me.Id));
        await Ok("save_invslots", ("inventar_id", "2"), ("slot1045", S(sword)));
        // An empty chest layout is a layout too.
        var empty = await http.World(other.Session, "save_invslots", ("inventar_id", "2"));
        Assert.Equal("ok", (string?)empty["status"]);
    }

    [Fact]
    public async Task Two_chest_stacks_of_one_kind_join_near_the_chest_and_not_a_chest_stack_with_a_bag_one()
    {
        var template = Kez.Server.Inventory.ItemData.Find("ore_iron")!;
        // Inserted directly to get known sizes and the ids of the new rows: 3 and 4 in the chest,
        // 5 in the bag.
        var (a, b, bag) = server.Server.Context.Database.Write(tx => (
            Kez.Server.Inventory.ItemRows.Insert(tx, me.Id, "chest", 1001, template, 3),
            Kez.Server.Inventory.ItemRows.Insert(tx, me.Id, "chest", 1002, template, 4),
            Kez.Server.Inventory.ItemRows.Insert(tx, me.Id, "bag", 40, template, 5)));
        // Tried while standing at the chest, so the mix of places and not the distance causes the
        // refusal.
        await Refused("save_soeditem", "save_soeditem:notfound", ("item_id1", S(a)), ("item_id2", S(bag)));
        StandAt(me.Id, WorldPlaces.Market1);
        await Refused("save_soeditem", "save_soeditem:far", ("item_id1", S(a)), ("item_id2", S(b)));
        StandAt(me.Id, WorldPlaces.Chest);
        await Ok("save_soeditem", ("item_id1", S(a)), ("item_id2", S(b)));
        // Where returns an empty place for an id without a row: the second stack is gone and the
        // first holds 3 + 4 = 7.
        Assert.Equal("", Where(b).Place);
        Assert.Equal(7, server.Server.Context.Database.Read(tx => (int)tx.Long("SELECT resurs FROM items WHERE id = @id", ("id", a))!.Value));
    }

    [Fact]
    public async Task Slots_are_bought_band_by_band_with_the_server_s_price_and_refused_without_money_or_rubies()
    {
        // A new character has 150 copper: not enough for the first band.
        await Refused("save_chestbuyslots", "chestbuyslots:nomoney", ("num", "1"));
        // Enough money for the first two bands, but 5 rubies fall short of the 10 that the third
        // costs, so the ruby refusal is reached later.
        Sql("UPDATE characters SET money = 100000, rubin = 5 WHERE user_id = @u", ("u", me.Id));
        // Only the offered button buys.
        await Refused("save_chestbuyslots", "chestbuyslots:num", ("num", "2"));
        // With 40 slots only button 1 is on offer. Zero, a number past the last button and a word
        // are refused with the same reason as the wrong button.
        await Refused("save_chestbuyslots", "chestbuyslots:num", ("num", "0"));
        await Refused("save_chestbuyslots", "chestbuyslots:num", ("num", "5"));
        await Refused("save_chestbuyslots", "chestbuyslots:num", ("num", "one"));
        StandAt(me.Id, WorldPlaces.Market2);
        await Refused("save_chestbuyslots", "chestbuyslots:far", ("num", "1"));
        StandAt(me.Id, WorldPlaces.Chest);

        // Each purchase adds five slots and moves the offer on: 40 to 45 here, after which button
        // 1 is refused and button 2 sells.
        await Ok("save_chestbuyslots", ("num", "1"));
        Assert.Equal(45, Character(me.Id, "chestslots"));
        // Prices is indexed by the button number, so entry 1 is the band just bought.
        Assert.Equal(100000 - Kez.Server.Chest.ChestCommands.Prices[1].Money, Character(me.Id, "money"));
        await Refused("save_chestbuyslots", "chestbuyslots:num", ("num", "1"));
        await Ok("save_chestbuyslots", ("num", "2"));
        Assert.Equal(50, Character(me.Id, "chestslots"));
        // The third band costs rubies.
        await Refused("save_chestbuyslots", "chestbuyslots:norubin", ("num", "3"));
        Sql("UPDATE characters SET rubin = 1000 WHERE user_id = @u", ("u", me.Id));
        await Ok("save_chestbuyslots", ("num", "3"));
        await Ok("save_chestbuyslots", ("num", "4"));
        Assert.Equal(60, Character(me.Id, "chestslots"));
        // The third band took 10 rubies and the fourth 25, which leaves 965.
        Assert.Equal(1000 - 10 - 25, Character(me.Id, "rubin"));
        // At 60 slots nothing is offered any more, so even the last button is refused by number,
        // not for lack of rubies.
        await Refused("save_chestbuyslots", "chestbuyslots:num", ("num", "4"));
        // The other character paid nothing and kept 40.
        Assert.Equal(40, Character(other.Id, "chestslots"));
    }

    /// <summary>
    /// The cases sit on both sides of each band's edge. A button stays on offer up to 40, 45, 50
    /// and 55 slots in turn, so 45 still gives button 2 and 46 gives button 3; from 56 on the
    /// result is 0, no button.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(40, 1)]
    [InlineData(41, 2)]
    [InlineData(45, 2)]
    [InlineData(46, 3)]
    [InlineData(50, 3)]
    [InlineData(51, 4)]
    [InlineData(55, 4)]
    [InlineData(56, 0)]
    [InlineData(75, 0)]
    public void The_offered_buy_button_follows_the_slot_count(int slots, int button) =>
        Assert.Equal(button, ChestRules.OfferedButton(slots));
}
