/*
 * Puts items on the ground by inserting rows directly, then tries to pick them up with an unusable
 * slot number. Each attempt goes through the base class's refusal check, which compares the item
 * rows before and after; money is compared here, because that snapshot does not hold it.
 */
using System.Globalization;
using Kez.Shared.Inventory;

namespace Kez.Server.Tests.ItemActions;

/// <summary>"save_takeitem" takes a thing only into a free bag slot, and coins only with one of the bag's slots named.</summary>
public sealed class PickUpSlotTests : ItemServerTest
{
    public PickUpSlotTests() : base("pickup") { }

    /// <summary>
    /// A ground item has no owner, the place 'world' and fixed coordinates; RETURNING hands back
    /// its new id in the same statement.
    /// </summary>
    long WorldItem(string template, string type, int stack) => server.Server.Context.Database.Write(tx =>
        tx.Long("""
            INSERT INTO items(user_id, place, slot, template, name, type, modelname, cena, resurs, coord_x, coord_y, coord_z)
            VALUES (NULL, 'world', 0, @t, 'x', @type, 'm', 1, @s, 1, 0, 1) RETURNING id
            """, ("t", template), ("type", type), ("s", stack))!.Value);

    int Money() => (int)server.Server.Context.Database.Read(tx => tx.Long("SELECT money FROM characters WHERE user_id = @u", ("u", me.Id))!.Value);

    /// <summary>
    /// The lowest bag slot in use, taken from the starting items.
    /// </summary>
    int TakenSlot() => (int)server.Server.Context.Database.Read(tx =>
        tx.Long("SELECT slot FROM items WHERE user_id = @u AND place = 'bag' ORDER BY slot", ("u", me.Id))!.Value);

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(ItemKeys.LastBagSlot + 1)]
    [InlineData(int.MaxValue)]
    public async Task A_slot_that_is_no_bag_slot_takes_neither_coins_nor_a_thing(int slot)
    {
        var money = Money();
        // The item is inserted while the arguments are evaluated, before Refused takes its first
        // snapshot, so the new row does not count as a change.
        await Refused("save_takeitem", "save_takeitem:mesto", ("world_id", S(WorldItem("coins", "monety", 25))), ("mesto", slot.ToString(CultureInfo.InvariantCulture)));
        await Refused("save_takeitem", "save_takeitem:mesto", ("world_id", S(WorldItem("potion_life", "zelie", 1))), ("mesto", slot.ToString(CultureInfo.InvariantCulture)));
        Assert.Equal(money, Money());
    }

    [Fact]
    public async Task A_thing_is_not_taken_into_a_slot_another_fills()
    {
        await Refused("save_takeitem", "save_takeitem:mesto", ("world_id", S(WorldItem("potion_life", "zelie", 1))), ("mesto", S(TakenSlot())));
    }
}
