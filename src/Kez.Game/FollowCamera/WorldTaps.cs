using Kez.Engine;

namespace Kez.Game.FollowCamera;

/// <summary>A tap, click or gamepad press that reached a scene object within its tag's reach.</summary>
public readonly record struct WorldTap(SceneObject Target, string Tag, float Distance)
{
    /// <summary>The number in the object's name after a prefix ("Trader12" with "Trader" gives 12), or 0.</summary>
    public int NameNumber(string prefix)
    {
        var name = Target.Name;
        var digits = name.StartsWith(prefix, StringComparison.Ordinal) ? name[prefix.Length..] : name.Replace(prefix, "", StringComparison.Ordinal);
        return int.TryParse(digits, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
    }
}

/// <summary>
/// The tags a tap acts on, each with its reach: a tap on an object farther than its tag's reach does
/// nothing. Monsters are reached within the camera's monster range (100, 30 underground).
/// </summary>
public static class TapReach
{
    public const string WorldItem = "WorldItem", TradeNpc = "TradeNPS", FlyTradeNpc = "FlyTradeNPS", QuestNpc = "QuestNPS";
    public const string Enemy = "Enemy", EnemySingle = "EnemySingle", OtherUser = "OtherUser", Forge = "Forge";
    public const string SmeltPile = "SmeltPile", Alchemist = "Alchemist", AlchemistNpc = "AlchemistNPS", TavernNpc = "TavernNPS";
    public const string Chest = "Chest", AuctionNpc = "AuctionNPS", DungeonNpc = "DungeonNPS", DungeonDoor = "DungeonDoor";
    public const string SaltmarshNpc = "SaltmarshNPS", SaltmarshDoor = "SaltmarshDoor", NewYearTree = "NewYearTree", Untagged = "Untagged";

    public const float Near = 4f, Trader = 7f;

    /// <summary>Reach of each tag that a tap acts on; tags not listed do nothing.</summary>
    static readonly Dictionary<string, float> reaches = new(StringComparer.Ordinal)
    {
        [WorldItem] = Near, [TradeNpc] = Trader, [FlyTradeNpc] = Near, [QuestNpc] = float.PositiveInfinity,
        [OtherUser] = float.PositiveInfinity, [Forge] = Near, [SmeltPile] = Near, [Alchemist] = Near, [Chest] = Near,
        [AuctionNpc] = Near, [AlchemistNpc] = Near, [TavernNpc] = Near, [DungeonNpc] = Near, [DungeonDoor] = Near,
        [SaltmarshNpc] = Near, [SaltmarshDoor] = Near, [NewYearTree] = Near, [Untagged] = float.PositiveInfinity,
    };

    /// <summary>The tags the gamepad's press looks for in front of the figure.</summary>
    public static readonly HashSet<string> GamepadTargets = new(StringComparer.Ordinal)
    {
        TradeNpc, FlyTradeNpc, QuestNpc, Enemy, EnemySingle, OtherUser, Forge, SmeltPile, Alchemist, AlchemistNpc,
        TavernNpc, Chest, AuctionNpc, DungeonNpc, DungeonDoor, SaltmarshNpc, SaltmarshDoor, NewYearTree,
    };

    /// <summary>Whether a tap on an object of this tag at this distance acts (strictly nearer than the reach).</summary>
    public static bool Acts(string tag, float distance, float enemyRange)
    {
        if (tag is Enemy or EnemySingle) return distance < enemyRange;
        return reaches.TryGetValue(tag, out var reach) && distance < reach;
    }
}

/// <summary>
/// Who acts on a tap of each tag: the feature that owns the tapped kind of object registers its handler
/// (the inventory for "WorldItem", the merchants for "TradeNPS", the flights for "FlyTradeNPS"...). A tap
/// within reach whose tag has no handler yet is logged and does nothing.
/// </summary>
public sealed class WorldTapRoutes
{
    readonly Dictionary<string, Action<WorldTap>> routes = new(StringComparer.Ordinal);

    /// <summary>The handler for a tag; a second registration replaces the first.</summary>
    public void Route(string tag, Action<WorldTap> handler) => routes[tag] = handler;

    public bool Has(string tag) => routes.ContainsKey(tag);

    Action nothingFaced = static () => { };

    /// <summary>What a gamepad press with nothing it acts on in front of the figure does first (the target frame's reach check).</summary>
    public void RouteNothingFaced(Action handler) => nothingFaced = handler;

    /// <summary>Runs the handler for a gamepad press that faced nothing.</summary>
    public void DispatchNothingFaced() => nothingFaced();

    /// <summary>Runs the tag's handler; false when none is registered.</summary>
    public bool Dispatch(in WorldTap tap)
    {
        if (!routes.TryGetValue(tap.Tag, out var handler)) return false;
        handler(tap);
        return true;
    }

}
