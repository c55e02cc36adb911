using Kez.Shared.Inventory;
using Kez.Game.Tests.Server;

namespace Kez.Game.Tests.Inventory;

/// <summary>The catalogue and the bag loaded from the stand-in server, as a new character has them.</summary>
public sealed class InventoryLoadTests : InventoryTestBase
{
    [Fact]
    public void A_new_character_carries_something_of_every_category()
    {
        EnterWithInventory();
        LoadAll();
        var categories = Bag.Items.Values.Select(i => Bag.CategoryOf(i.Type)).ToHashSet();
        // The expected set comes first, so further categories in the bag do not fail this; only a
        // missing one of these four does.
        Assert.Superset(new HashSet<string> { ItemKeys.Clothing, ItemKeys.SlottedPotions, ItemKeys.NonslottedPotions, ItemKeys.UnusedItems }, categories);
        Assert.All(Bag.Items.Values, i => Assert.True(ItemKeys.IsBagSlot(i.Slot)));
        // Equal counts mean that no two items share a slot.
        Assert.Equal(Bag.Items.Count, Bag.Items.Values.Select(i => i.Slot).Distinct().Count());
        // Every wearable type has its equipment slot below the bag.
        foreach (var i in Bag.Items.Values.Where(i => Bag.CategoryOf(i.Type) == ItemKeys.Clothing))
            Assert.InRange(Bag.Catalogue.GetWornSlot(i.Type), 1, ItemKeys.FirstBagSlot - 1);
        Assert.Equal(5, ByModel("potion_hp").Stack);
        Assert.Equal("Сила", Bag.Catalogue.GetItemParamLabel("sila"));
    }

    [Fact]
    public void A_second_catalogue_replaces_the_first()
    {
        EnterWithInventory();
        // These names are seeded by hand, so finding "stale" after the load would mean that the
        // tables were merged, not replaced.
        Bag.Catalogue = Game.Inventory.ItemCatalogue.Read((System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(
            """{"itemTypes":[{"name":"stale","label":"coins"}],"itemParams":[{"name":"stale","label":"x"}]}""")!);
        RunToEnd(Commands.LoadItemCatalogue());
        Assert.Equal("", Bag.CategoryOf("stale"));
        Assert.Equal("", Bag.Catalogue.GetItemParamLabel("stale"));
        Assert.Equal("clothing", Bag.CategoryOf("oruzhie"));
    }

    [Fact]
    public void The_list_mirrors_the_server_and_an_empty_list_empties_the_table()
    {
        EnterWithInventory();
        LoadAll();
        // Both sides are sorted because table order does not matter here, and the int keys are
        // widened to match the row ids.
        Assert.Equal(Rows().Select(r => r.Id).Order(), Bag.Items.Keys.Select(k => (long)k).Order());
        // The rows go behind the client's back, so its table stays filled until the next load.
        Server.Server.Context.Database.Write(tx => tx.Execute("DELETE FROM items WHERE user_id = @u", ("u", UserId)));
        RunToEnd(Commands.LoadInventory());
        Assert.Empty(Bag.Items);
    }

    [Fact]
    public async Task The_item_objects_carry_the_bag_keys_and_no_position()
    {
        EnterWithInventory();
        var http = new WorldHttp(Server.ApiBase);
        var list = await http.WorldList(Session, "items");
        var first = (System.Text.Json.Nodes.JsonObject)list[0]!;
        foreach (var key in new[] { "ID", "invslot", "name", "cena", "odet", "type", "modelname", "aura", "updates", "resurs", "level" })
            Assert.True(first.ContainsKey(key), key);
        Assert.False(first.ContainsKey("coord_x"));
    }
}
