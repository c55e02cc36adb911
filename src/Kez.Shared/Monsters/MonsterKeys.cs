namespace Kez.Shared.Monsters;

/// <summary>The keys of one monster in the web API's monster list, which the client reads and the stand-in server writes.</summary>
public static class MonsterKeys
{
    public const string Id = "usermonID";

    /// <summary>The fighting attributes, each sent under its own name as a whole number.</summary>
    public static IReadOnlyList<string> Attributes { get; } =
    [
        "uronbonus", "armorbonus", "sila", "lovkost", "intelect", "udacha", "zhivuchest", "sokrush", "uvorot",
        "antikrit", "antiuvorot", "soprotiv", "tochnost",
    ];
}
