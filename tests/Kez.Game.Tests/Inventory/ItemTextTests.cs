/*
 * Checks how item records and the catalogue are read from JSON and how their texts are made. Items
 * and catalogues are built in memory, with no server, and most description tests share the Labels
 * catalogue. Descriptions look up each property's label there and leave it in braces, which a
 * translating function may then replace. The last tests cover splitting a price into coins, first
 * as texts and then on a panel of scene objects.
 */
using System.Text.Json.Nodes;
using Kez.Engine.Tests;
using Kez.Engine.UI;
using Kez.Game.Inventory;

namespace Kez.Game.Tests.Inventory;

/// <summary>The item record as the web API's item object reads, the catalogue, and the item and coin texts.</summary>
public sealed class ItemTextTests : EngineTest
{
    static ItemCatalogue Catalogue(string json) => ItemCatalogue.Read((JsonObject)JsonNode.Parse(json)!);

    /// <summary>
    /// The list is uneven on purpose: "zelie" has a category but no slot, and "shchit" has a slot
    /// that is not a number and no category.
    /// </summary>
    static readonly ItemCatalogue Labels = Catalogue("""
        {"itemParams":[{"name":"sila","label":"Сила"}],
         "itemTypes":[{"name":"oruzhie","label":"clothing"},{"name":"zelie","label":"slotted_potions"}],
         "itemOdetSlots":[{"name":"oruzhie","slot":1},{"name":"shchit","slot":"x"}]}
        """);

    [Fact]
    public void An_item_object_reads_every_key_by_name_numbers_quoted_or_not()
    {
        // The function given to Read is applied to the name, so "{Зелье}" arrives as "Potion".
        var item = Item.Read((JsonObject)JsonNode.Parse("""
            {"resurs":"5","ID":"17","invslot":21,"name":"{Зелье}","cena":25,"odet":"0","type":"zelie","modelname":"potion_hp",
             "aura":2,"updates":"1","level":"x","properties":"life:30","coord_x":"1.5","rotate_y":90}
            """)!, s => s.Replace("{Зелье}", "Potion", StringComparison.Ordinal));
        Assert.Equal((17, 21, "Potion", 25, 0, "zelie", "potion_hp"), (item.Id, item.Slot, item.Name, item.Price, item.Worn, item.Type, item.ModelName));
        // The quoted "5" reads as 5, while the level "x" is no number and reads as 0.
        Assert.Equal((2, 1, 5, 0, "life:30", true), (item.Aura, item.Upgrades, item.Stack, item.Level, item.Properties, item.HasProperties));
        Assert.Equal(1.5f, item.Position.X);
        Assert.Equal(90f, item.Rotation.Y);
    }

    [Fact]
    public void A_new_record_is_empty_and_missing_texts_read_as_empty()
    {
        var item = Item.Read(new JsonObject());
        Assert.Equal((0, 0, "", "", "", "", false), (item.Id, item.Slot, item.Name, item.Type, item.ModelName, item.Properties, item.HasProperties));
    }

    [Fact]
    public void Two_records_with_one_id_leave_the_later_and_one_without_id_is_kept_under_0()
    {
        // Item 99 is there beforehand to show that ReadList empties the table first.
        var table = new Dictionary<int, Item> { [99] = new Item { Id = 99 } };
        Item.ReadList((JsonArray)JsonNode.Parse("""[{"ID":3,"name":"a"},{"ID":3,"name":"b"},{"name":"c"},7]""")!, table);
        // The second record with id 3 wins, the one without an id lands under 0, and the bare 7 is
        // skipped because it is no object.
        Assert.Equal([3, 0], table.Keys);
        Assert.Equal("b", table[3].Name);
    }

    [Fact]
    public void The_catalogue_maps_types_to_categories_and_slots()
    {
        Assert.Equal("clothing", Labels.GetItemType("oruzhie"));
        Assert.Equal("", Labels.GetItemType("nosuch"));
        Assert.Equal(1, Labels.GetWornSlot("oruzhie"));
        // A slot that is not a number maps to 0; a type without a slot gives -1.
        Assert.Equal(0, Labels.GetWornSlot("shchit"));
        Assert.Equal(-1, Labels.GetWornSlot("zelie"));
        Assert.Equal("Сила", Labels.GetItemParamLabel("sila"));
        Assert.Equal("", Labels.GetItemParamLabel("udacha"));
    }

    [Fact]
    public void A_repeated_name_keeps_its_first_entry_and_broken_lists_give_empty_tables()
    {
        // The second "a" and the entry without a name are dropped, which leaves one category. The
        // number in place of a list and the absent slot list both give empty tables.
        var c = Catalogue("""{"itemTypes":[{"name":"a","label":"clothing"},{"name":"a","label":"coins"},{"label":"x"}],"itemParams":5}""");
        Assert.Equal("clothing", c.GetItemType("a"));
        Assert.Single(c.Categories);
        Assert.Empty(c.ParamLabels);
        Assert.Empty(c.EquipSlots);
    }

    [Fact]
    public void Level_0_and_no_properties_give_the_header_after_two_line_breaks()
    {
        var item = new Item();
        // Level 0 gives an empty requirements text, so the joined text begins with the two breaks.
        Assert.Equal("\n\n<color=lime>{Свойства}:</color>",
            ItemTexts.DescribeRequirements(item) + "\n\n" + ItemTexts.DescribeProperties(item, Labels));
        // DescribeItem returns the same header without the leading breaks; with no translating
        // function the braces stay.
        Assert.Equal("<color=lime>{Свойства}:</color>", ItemTexts.DescribeItem(item, Labels, null));
    }

    [Fact]
    public void Only_labelled_properties_are_listed_after_the_requirements()
    {
        // The catalogue has no label for "udacha", so that property is left out.
        var item = new Item { Level = 5, Properties = "sila:5/udacha:3", HasProperties = true };
        Assert.Equal("<color=red>{Требования}:</color>\n{Уровень}: <b>5</b>\n\n<color=lime>{Свойства}:</color>\n{Сила}: <b>5</b>",
            ItemTexts.DescribeItem(item, Labels, null));
    }

    /// <summary>
    /// Pairs are split at "/" and name from value at ":". In "sila:2/sila:9/:/x" the first "sila"
    /// wins, ":" has no name and "x" no value; "sila:4:7" takes only the 4.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("sila", "")]
    [InlineData("sila:2/sila:9/:/x", "\n{Сила}: <b>2</b>")]
    [InlineData("sila:4:7", "\n{Сила}: <b>4</b>")]
    public void Pairs_without_a_value_are_not_read(string properties, string lines) =>
        Assert.Equal("<color=lime>{Свойства}:</color>" + lines,
            ItemTexts.DescribeProperties(new Item { Properties = properties, HasProperties = true }, Labels));

    [Fact]
    public void The_description_is_translated_and_trimmed()
    {
        var item = new Item { Properties = "sila:1", HasProperties = true };
        // Translation runs over the finished text, so it reaches both the header and the label.
        Assert.Equal("<color=lime>Properties:</color>\nStrength: <b>1</b>",
            ItemTexts.DescribeItem(item, Labels, s => s.Replace("{Свойства}", "Properties").Replace("{Сила}", "Strength").Trim()));
    }

    /// <summary>
    /// Copper is the last two digits, silver the two before, gold the rest. A coin is padded to two
    /// digits only when a higher one exists: 105 gives "1" and "05", but 7 gives "7". From 1000
    /// gold on, thousands are shown: 12345678 has 1234 gold and reads "1k".
    /// </summary>
    [Theory]
    [InlineData(0, "0", "0", "0")]
    [InlineData(7, "0", "0", "7")]
    [InlineData(105, "0", "1", "05")]
    [InlineData(10050, "1", "00", "50")]
    [InlineData(1234567, "123", "45", "67")]
    [InlineData(9999999, "999", "99", "99")]
    [InlineData(12345678, "1k", "56", "78")]
    public void Coin_texts(int money, string gold, string silver, string copper) =>
        Assert.Equal([gold, silver, copper], new[] { "gold", "silver", "copper" }.Select(k => ItemTexts.FormatMoneyShort(k, money)));

    [Fact]
    public void Another_coin_kind_reads_0() => Assert.Equal("0", ItemTexts.FormatMoneyShort("rubin", 500));

    /// <summary>
    /// Silver stays visible at 00 once there is gold, as with 10000. A null text marks a hidden
    /// coin, whose value is not checked.
    /// </summary>
    [Theory]
    [InlineData(7, false, false, null, null, "7")]
    [InlineData(100, false, true, null, "1", "00")]
    [InlineData(10000, true, true, "1", "00", "00")]
    [InlineData(1234567, true, true, "123", "45", "67")]
    [InlineData(12345678, true, true, "1k", "56", "78")]
    [InlineData(0, false, false, null, null, "0")]
    public void A_coin_panel_hides_gold_and_silver_when_there_are_none(int money, bool goldShown, bool silverShown,
        string? gold, string? silver, string copper)
    {
        var panel = Rt.CreateObject("money");
        // Each text sits in a child of its coin object, so visibility is checked on the text's
        // parent.
        var parts = new[] { "Gold", "Silver", "Copper" }.Select(n => panel.CreateChild(n).CreateChild("Text").AddComponent<Text>()).ToArray();
        // A child that is no coin must be left active.
        var other = panel.CreateChild("Caption");
        ItemTexts.ShowCoinPanel(money, panel);
        Assert.Equal(goldShown, parts[0].SceneObject.Parent!.ActiveSelf);
        Assert.Equal(silverShown, parts[1].SceneObject.Parent!.ActiveSelf);
        if (gold is not null) Assert.Equal(gold, parts[0].Value);
        if (silver is not null) Assert.Equal(silver, parts[1].Value);
        Assert.Equal(copper, parts[2].Value);
        Assert.True(parts[2].SceneObject.Parent!.ActiveSelf);
        Assert.True(other.ActiveSelf);
    }
}
