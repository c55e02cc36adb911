/*
 * Drives the client's item commands end to end and judges them by the server's database. A test
 * logs in through Enter and then arranges its case with direct SQL, which changes the server's
 * rows while the client's loaded bag stays as it was. RunCommand runs a command's enumerator to
 * its end and hands back the reply. The refusal theory compares a text snapshot of the rows from
 * just before the request with one from after it. The success test instead takes one character
 * through a chain of actions, where later steps rely on rows left by earlier ones.
 */
using System.Numerics;
using Kez.Game.ItemActions;
using Kez.Game.Tests.Inventory;
using Kez.Game.WebApi;
using Kez.Shared.World;

namespace Kez.Game.Tests.ItemActions;

/// <summary>
/// The item action commands of the client against the real stand-in server over loopback: what each
/// accepts, and that every refusal leaves the rows as they were.
/// </summary>
public sealed class ItemActionServerTests : InventoryTestBase
{
    ItemActionCommands Actions => Rt.GetService<ItemActionCommands>()!;

    /// <summary>
    /// Has to come first in a test: Actions resolves the service registered here, and ByModel needs
    /// the loaded bag.
    /// </summary>
    void Enter()
    {
        EnterWithInventory(rt => rt.SetService(new ItemActionCommands(rt.GetService<Game.WebApi.WebApiClient>()!)));
        LoadAll();
    }

    /// <summary>
    /// Writes straight to the server's database, so the client learns nothing of the change.
    /// </summary>
    void Sql(string sql, params (string, object?)[] args) => Server.Server.Context.Database.Write(tx => tx.Execute(sql, args));

    /// <summary>
    /// The text is pasted into the statement as SQL, which lets a case set one column from another,
    /// as in "lifenow = lifefull". Only the user id is a parameter.
    /// </summary>
    void Character(string set) => Sql($"UPDATE characters SET {set} WHERE user_id = @u", ("u", UserId));

    void StandAt(Vector3 p) => Sql("UPDATE characters SET coord_x = @x, coord_y = @y, coord_z = @z WHERE user_id = @u",
        ("x", p.X), ("y", p.Y), ("z", p.Z), ("u", UserId));

    Vector3 Position => Server.Server.Context.Database.Read(tx => tx.Row("SELECT coord_x, coord_y, coord_z FROM characters WHERE user_id = @u", ("u", UserId))) is { } r
        ? new Vector3(r.Float("coord_x"), r.Float("coord_y"), r.Float("coord_z")) : default;

    /// <summary>Everything a command could change: the character's things, the world's things and the character's numbers.</summary>
    string Snapshot() => Server.Server.Context.Database.Read(tx =>
    {
        // World rows count for any owner, so a refused pick-up that still moved the thing would
        // show. The order by id keeps the two texts comparable.
        var items = string.Join(";", tx.Rows("SELECT id, user_id, place, slot, resurs, coord_x FROM items WHERE user_id = @u OR place = 'world' ORDER BY id", ("u", UserId))
            .Select(r => $"{r.Long("id")},{r.Long("user_id")},{r.Text("place")},{r.Int("slot")},{r.Int("resurs")},{r.Float("coord_x")}"));
        var c = tx.Row("SELECT lifenow, mananow, money, hotbtn1_item, skillbtn1_until, skill_worked FROM characters WHERE user_id = @u", ("u", UserId))!;
        return items + "|" + $"{c.Int("lifenow")},{c.Int("mananow")},{c.Long("money")},{c.Long("hotbtn1_item")},{c.Long("skillbtn1_until")},{c.Text("skill_worked")}";
    });

    /// <summary>
    /// The command fills the same ApiResult that is returned. Arrived is checked first, so callers
    /// can read Ok and Info as the server's answer.
    /// </summary>
    ApiResult RunCommand(Func<ApiResult, System.Collections.IEnumerator> command)
    {
        var result = new ApiResult();
        RunToEnd(command(result));
        Assert.True(result.Arrived);
        return result;
    }

    /// <summary>
    /// Puts a thing on the ground with no owner. The stack goes into resurs, which for coins is the
    /// sum paid out: 25 adds 25 to money.
    /// </summary>
    long WorldItem(Vector3 at, string template = "potion_life", int stack = 1) => Server.Server.Context.Database.Write(tx =>
        tx.Long("""
            INSERT INTO items(user_id, place, slot, template, name, type, modelname, cena, resurs, coord_x, coord_y, coord_z)
            VALUES (NULL, 'world', 0, @t, 'x', @type, 'm', 1, @s, @x, @y, @z) RETURNING id
            """, ("t", template), ("type", template == "coins" ? "monety" : "zelie"), ("s", stack), ("x", at.X), ("y", at.Y), ("z", at.Z))!.Value);

    /// <summary>
    /// Each row pairs a case name with the expected refusal. The name must have an arm in the
    /// switch of the test below, or that row throws ArgumentException.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "use_level", "save_useitem:user_level" },
        { "use_life_full", "save_useitem:life_ok" },
        { "use_mana_full", "save_useitem:mana_ok" },
        { "use_not_potion", "save_useitem:notfound" },
        { "skill_none", "save_useskill:no_skill" },
        { "skill_wait", "save_useskill:time_wait" },
        { "skill_no_mana", "save_useskill:mana_no" },
        { "skill_life_full", "save_useskill:life_ok" },
        { "skill_button", "save_useskill:num_button" },
        { "hot_not_potion", "save_addtohotbutton:type" },
        { "hot_not_mine", "save_addtohotbutton:notfound" },
        { "take_gone", "save_takeitem:item_not_found" },
        { "take_far", "save_takeitem:far" },
        { "take_slot_taken", "save_takeitem:mesto" },
        { "take_slot_range", "save_takeitem:mesto" },
        { "drop_far", "save_dropitem:far" },
        { "drop_wrong_slot", "save_dropitem:notfound" },
        { "drop_bad_coords", "save_dropitem:coords" },
        { "sell_far", "lavkasell:far" },
        { "sell_not_mine", "lavkasell:notfound" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refusal_changes_nothing(string name, string info)
    {
        Enter();
        var potion = ByModel("potion_hp");
        var mana = ByModel("potion_mp");
        var sword = ByModel("sword_1");
        // Read before the command is built, so distances in the cases are measured from where the
        // character starts.
        var here = Position;
        var other = Server.Server.AddAccount("oth" + Guid.NewGuid().ToString("N")[..8]).UserId;
        var othersItem = Server.Server.Context.Database.Read(tx => tx.Long("SELECT id FROM items WHERE user_id = @u ORDER BY id", ("u", other)))!.Value;
        // A common start in which neither life nor mana is full. Mana of 5 is too little for the
        // skill, so skill_no_mana needs no setup, while skill_wait and skill_life_full fill the
        // mana first to get past that refusal.
        Character("lifenow = 10, mananow = 5, skillbtn1 = 'skill_heal', up_skill = 1");
        // Each arm does its own SQL setup when it is called and then returns the command. Setups
        // clear other grounds for refusal: sell_not_mine stands the character at a market, so that
        // ownership and not distance decides. The far cases use 7 units for taking and 5 for
        // dropping.
        Func<ApiResult, System.Collections.IEnumerator> command = name switch
        {
            "use_level" => r => { Sql("UPDATE items SET level = 99 WHERE id = @id", ("id", (long)potion.Id)); return Actions.UseItem(potion.Id, r); },
            "use_life_full" => r => { Character("lifenow = lifefull"); return Actions.UseItem(potion.Id, r); },
            "use_mana_full" => r => { Character("mananow = manafull"); return Actions.UseItem(mana.Id, r); },
            "use_not_potion" => r => Actions.UseItem(sword.Id, r),
            "skill_none" => r => { Character("skillbtn1 = NULL"); return Actions.UseSkill(1, r); },
            "skill_wait" => r => { Character("mananow = manafull, skillbtn1_until = 99999999999"); return Actions.UseSkill(1, r); },
            "skill_no_mana" => r => Actions.UseSkill(1, r),
            "skill_life_full" => r => { Character("mananow = manafull, lifenow = lifefull"); return Actions.UseSkill(1, r); },
            "skill_button" => r => Actions.UseSkill(2, r),
            "hot_not_potion" => r => Actions.AddToHotButton(sword.Id, r),
            "hot_not_mine" => r => Actions.AddToHotButton((int)othersItem, r),
            "take_gone" => r => Actions.TakeItem(int.MaxValue, Bag.FirstFreeBagSlot(), r),
            "take_far" => r => Actions.TakeItem((int)WorldItem(here + new Vector3(7, 0, 0)), Bag.FirstFreeBagSlot(), r),
            "take_slot_taken" => r => Actions.TakeItem((int)WorldItem(here), sword.Slot, r),
            "take_slot_range" => r => Actions.TakeItem((int)WorldItem(here), 47, r),
            "drop_far" => r => Actions.DropItem(sword.Id, sword.Slot, here + new Vector3(5, 0, 0), r, _ => { }),
            "drop_wrong_slot" => r => Actions.DropItem(sword.Id, potion.Slot, here, r, _ => { }),
            "drop_bad_coords" => r => Actions.DropItem(sword.Id, sword.Slot, new Vector3(float.NaN, 0, 0), r, _ => { }),
            "sell_far" => r => Actions.SellItem(sword.Id, r),
            "sell_not_mine" => r => { StandAt(WorldPlaces.Market1); return Actions.SellItem((int)othersItem, r); },
            _ => throw new ArgumentException(name),
        };
        var before = "";
        var result = RunCommand(r =>
        {
            var run = command(r);
            // Has to sit between setup and request: command(r) has already run the setup SQL,
            // while the returned enumerator is only stepped later by RunToEnd. Taken any earlier,
            // the setup itself would look like a change made by the refused command.
            before = Snapshot();
            return run;
        });
        Assert.False(result.Ok);
        Assert.Equal(info, result.Info);
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void Potions_skills_the_item_button_pick_ups_and_sales_are_the_servers_own()
    {
        Enter();
        var potion = ByModel("potion_hp");
        // The maximum of 35 lies below 10 + 30, so the potion's cap is visible. The mana and the
        // skill level are for the skill step further down.
        Character("lifenow = 10, lifefull = 35, mananow = 50, skillbtn1 = 'skill_heal', up_skill = 2");
        Assert.True(RunCommand(r => Actions.UseItem(potion.Id, r)).Ok);
        // Reads the database afresh on each call; an absent value throws rather than passing for
        // 0.
        int Column(string c) => (int)Server.Server.Context.Database.Read(tx => tx.Long($"SELECT {c} FROM characters WHERE user_id = @u", ("u", UserId)))!.Value;
        Assert.Equal(35, Column("lifenow")); // 30 restored, but no more than the maximum

        // Raising the maximum to 500 keeps the cap out of the way: at level 2 the skill lifts life
        // from 10 to 90 and takes mana from 50 to 30.
        Character("lifenow = 10, lifefull = 500");
        Assert.True(RunCommand(r => Actions.UseSkill(1, r)).Ok);
        Assert.Equal(90, Column("lifenow"));
        Assert.Equal(30, Column("mananow"));
        // The remaining 30 mana would pay for another 20, so it is the wait begun by the first use
        // that refuses this one.
        Assert.Equal("save_useskill:time_wait", RunCommand(r => Actions.UseSkill(1, r)).Info);

        // Also prepares the sale below, which must clear this button again.
        Assert.True(RunCommand(r => Actions.AddToHotButton(potion.Id, r)).Ok);
        Assert.Equal(potion.Id, Column("hotbtn1_item"));

        // Two players reach for one thing: the first takes it.
        var here = Position;
        var thing = (int)WorldItem(here);
        Assert.True(RunCommand(r => Actions.TakeItem(thing, Bag.FirstFreeBagSlot(), r)).Ok);
        // Aims one past the first free slot, so the missing thing is the reason for the refusal
        // even if the client's bag still counts the slot just filled as free.
        Assert.Equal("save_takeitem:item_not_found", RunCommand(r => Actions.TakeItem(thing, Bag.FirstFreeBagSlot() + 1, r)).Info);
        var coins = (int)WorldItem(here, "coins", 25);
        // Taken before the coins are picked up; both later money checks add to this figure.
        var money = Column("money");
        Assert.True(RunCommand(r => Actions.TakeItem(coins, Bag.FirstFreeBagSlot(), r)).Ok);
        Assert.Equal(money + 25, Column("money"));

        // A sale at the second market pays 70 % of the price, rounded down; the item button lets go of it.
        StandAt(WorldPlaces.Market2 + new Vector3(19.9f, 0, 0));
        Assert.True(RunCommand(r => Actions.SellItem(potion.Id, r)).Ok);
        // The expected sum comes from the client's own price rule, so this also holds client and
        // server to the same rounding.
        Assert.Equal(money + 25 + ItemMenu.SalePrice(potion.Price), Column("money"));
        Assert.Equal(0, Column("hotbtn1_item"));
        Assert.DoesNotContain(Rows(), row => row.Id == potion.Id);
    }

    /// <summary>
    /// Price 1 gives 0.7 and pays nothing; 15 gives 10.5 and pays 10.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(10, 7)]
    [InlineData(15, 10)]
    public void The_sale_price_is_seventy_percent_rounded_down(int price, int paid) => Assert.Equal(paid, ItemMenu.SalePrice(price));

    [Fact]
    public void The_drop_point_is_two_ahead_and_two_up() =>
        Assert.Equal("12|7|20", CoordinateText.Format(ItemActionCommands.DropPoint(new Vector3(10, 5, 20), Vector3.UnitX)));
}
