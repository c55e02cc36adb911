namespace Kez.Shared.Character;

/// <summary>The "user" reply's attribute and text keys, which the client reads and the stand-in server writes.</summary>
public static class CharacterKeys
{
    public static IReadOnlyList<string> Attributes { get; } =
    [
        "uronbonus", "armorbonus", "sila", "lovkost", "intelect", "udacha", "zhivuchest", "sokrush", "uvorot",
        "antikrit", "antiuvorot", "soprotiv", "find_gold", "find_items", "tochnost", "rudokop", "kuznec",
        "alximik", "regen_hp", "regen_ma",
    ];

    /// <summary>The keys of the "user" reply that hold text; every other record key holds a number.</summary>
    public static IReadOnlyList<string> Texts { get; } =
        ["name", "klanname", "klanstat", "stat", "hotbtn1_image", "potion_param1", "skill_worked", "skillbtn1"];
}
