using Kez.Shared.Inventory;

namespace Kez.Server.Inventory;

/// <summary>
/// The stand-in server's item data: what each item type code is (its category and the equipment slot it is
/// worn in), the labels of the item properties, the item templates the world and the shops hand out, and
/// the things a new character starts with. The client holds none of this; it reads it from "item_params"
/// and from the item lists.
/// </summary>
public static class ItemData
{
    const string Clothing = ItemKeys.Clothing, SlottedPotions = ItemKeys.SlottedPotions,
        NonslottedPotions = ItemKeys.NonslottedPotions, UnusedItems = ItemKeys.UnusedItems, Coins = ItemKeys.Coins;

    /// <summary>Type code, category, equipment slot (0 when it is not worn).</summary>
    public static readonly (string Code, string Category, int Slot)[] Types =
    [
        ("oruzhie", Clothing, 1),
        ("shchit", Clothing, 2),
        ("shlem", Clothing, 3),
        ("bron", Clothing, 4),
        ("pojas", Clothing, 5),
        ("nogi", Clothing, 6),
        ("ruki", Clothing, 7),
        ("amulet", Clothing, 8),
        ("kol1", Clothing, 9),
        ("kol2", Clothing, 10),
        ("kol3", Clothing, 11),
        ("zelie", SlottedPotions, 0),
        ("zak", NonslottedPotions, 0),
        ("resurs", UnusedItems, 0),
        ("monety", Coins, 0),
    ];

    /// <summary>Property key and the label the client shows for it (a phrase it translates).</summary>
    public static readonly (string Key, string Label)[] Params =
    [
        ("uron", "Урон"),
        ("armor", "Броня"),
        ("sila", "Сила"),
        ("lovkost", "Ловкость"),
        ("intelect", "Интеллект"),
        ("udacha", "Удача"),
        ("zhivuchest", "Живучесть"),
        ("life", "Жизнь"),
        ("mana", "Мана"),
    ];

    /// <summary>An item as the server hands it out; every row of the items table starts as a copy of one.</summary>
    public sealed record Template(string Code, string Name, string Type, string ModelName, int Price,
        int Aura = 0, int Upgrades = 0, int Stack = 0, int Level = 0, string? Properties = null);

    public static readonly Template[] Templates =
    [
        new("sword_novice", "Меч новичка", "oruzhie", "sword_1", 150, Properties: "uron:3"),
        new("sword_steel", "Стальной меч", "oruzhie", "sword_2", 450, Aura: 2, Upgrades: 3, Level: 10, Properties: "uron:9/sila:2"),
        new("shield_wood", "Деревянный щит", "shchit", "shield_1", 120, Properties: "armor:2"),
        new("helmet_leather", "Кожаный шлем", "shlem", "helmet_1", 90, Properties: "armor:1"),
        new("armor_leather", "Кожаная броня", "bron", "armor_1", 300, Properties: "armor:4/zhivuchest:1"),
        new("gloves_leather", "Кожаные перчатки", "ruki", "gloves_1", 60, Properties: "armor:1"),
        new("belt_leather", "Кожаный пояс", "pojas", "belt_1", 50, Properties: "lovkost:1"),
        new("ring_copper", "Медное кольцо", "kol1", "ring_1", 400, Aura: 1, Upgrades: 1, Properties: "udacha:1"),
        new("amulet_old", "Старый амулет", "amulet", "amulet_1", 300, Upgrades: 2, Level: 5, Properties: "intelect:2/mana:10"),
        new("potion_life", "Зелье жизни", "zelie", "potion_hp", 25, Stack: 1, Properties: "life:30"),
        new("potion_mana", "Зелье маны", "zelie", "potion_mp", 25, Stack: 1, Properties: "mana:20"),
        new("herb_heal", "Целебная трава", "zak", "herb_1", 8, Stack: 1, Properties: "life:5"),
        new("ore_iron", "Железная руда", "resurs", "ore_iron", 12, Stack: 1),
        // Things found lying in the world, so every kind of item has a model there.
        new("pickaxe_iron", "Железная кирка", "oruzhie", "Pickaxe_1", 200, Properties: "uron:2"),
        new("axe_wood", "Топор лесоруба", "oruzhie", "axe_1", 180, Properties: "uron:4"),
        new("mace_iron", "Железная булава", "oruzhie", "mace_1", 350, Level: 3, Properties: "uron:6"),
        new("boots_leather", "Кожаные сапоги", "nogi", "boots_1", 70, Properties: "armor:1"),
        new("ring_silver", "Серебряное кольцо", "kol2", "ring_2", 600, Aura: 3, Properties: "lovkost:1"),
        new("coins", "Монеты", "monety", "coins_1", 0, Stack: 1),
        new("leather_scraps", "Обрезки кожи", "resurs", "craft_leather", 6, Stack: 1),
        new("ingot_iron", "Железный слиток", "resurs", "ingot_iron", 40, Stack: 1),
    ];

    /// <summary>What a new character carries: template, bag slot, stack count.</summary>
    public static readonly (string Template, int Slot, int Stack)[] StartingItems =
    [
        ("sword_novice", 12, 0),
        ("shield_wood", 13, 0),
        ("helmet_leather", 14, 0),
        ("armor_leather", 15, 0),
        ("gloves_leather", 16, 0),
        ("belt_leather", 17, 0),
        ("ring_copper", 18, 0),
        ("amulet_old", 19, 0),
        ("sword_steel", 20, 0),
        ("potion_life", 21, 5),
        ("potion_mana", 22, 3),
        ("herb_heal", 23, 4),
        ("ore_iron", 24, 10),
    ];

    public static Template? Find(string code) => Array.Find(Templates, t => t.Code == code);

    public static string Category(string type)
    {
        foreach (var t in Types)
            if (t.Code == type) return t.Category;
        return "";
    }

    /// <summary>The equipment slot of a type, or 0 when it is not worn.</summary>
    public static int EquipSlot(string type)
    {
        foreach (var t in Types)
            if (t.Code == type) return t.Slot;
        return 0;
    }
}
