using System.Numerics;
using Kez.Shared.World;

namespace Kez.Server.Monsters;

/// <summary>
/// The local monsters' spawn points and rewards. The points are drawn once from a fixed seed inside each
/// area of the monster definitions, on dry ground at the ground's height; a point's index stays the same
/// while the areas before it stay. What a kill gives (experience, money and the chances of items) goes by
/// the monster's type, with a rule by level for a type this table does not name.
/// </summary>
public static class MonsterData
{
    public const int Seed = 20261231;

    public static readonly MonsterDefinitions Definitions = MonsterDefinitions.Builtin();

    public readonly record struct Spawn(int Index, MonsterType Type, Vector3 At);

    /// <summary>Every spawn point; area n's points have indexes from n × 1000.</summary>
    public static readonly IReadOnlyList<Spawn> Spawns = Place(new TerrainShape(), Definitions.Areas, Seed);

    /// <summary>The shared monsters' points, drawn the same way from their own areas and seed.</summary>
    public static readonly IReadOnlyList<Spawn> SharedSpawns = Place(new TerrainShape(), Definitions.SharedAreas, Seed + 500);

    /// <summary>An item a kill may leave: its template and the chance in percent.</summary>
    public readonly record struct Drop(string Template, int Percent);

    public sealed record Reward(int Experience, int MinMoney, int MaxMoney, Drop[] Drops);

    static readonly Dictionary<string, Reward> Rewards = new(StringComparer.Ordinal)
    {
        ["wolf"] = new(12, 4, 10, [new("leather_scraps", 35), new("herb_heal", 15)]),
        ["boar"] = new(20, 6, 14, [new("leather_scraps", 45), new("potion_life", 10)]),
        ["spider"] = new(28, 8, 18, [new("herb_heal", 30), new("potion_mana", 12)]),
        ["goblin"] = new(40, 12, 28, [new("potion_life", 25), new("ring_copper", 6), new("ore_iron", 20)]),
    };

    public static Reward RewardFor(MonsterType t) =>
        Rewards.TryGetValue(t.Type, out var r) ? r : new(10 * t.Level + 2, 3 * t.Level, 8 * t.Level, [new("leather_scraps", 25), new("potion_life", 10)]);

    public static MonsterType? FindType(string? code) => code is not null && Definitions.Types.TryGetValue(code, out var t) ? t : null;

    /// <summary>Draws each area's points from a fixed seed, on dry ground at the ground's height.</summary>
    public static List<Spawn> Place(TerrainShape ground, IReadOnlyList<MonsterArea> areas, int seed)
    {
        var list = new List<Spawn>();
        for (var a = 0; a < areas.Count; a++)
        {
            var area = areas[a];
            if (FindType(area.Type) is not { } type) continue;
            var rnd = new Random(seed + a);
            for (var i = 0; i < area.Count; i++)
                for (var attempt = 0; attempt < 12; attempt++)
                {
                    var angle = rnd.NextDouble() * Math.PI * 2;
                    var r = area.Radius * MathF.Sqrt((float)rnd.NextDouble());
                    var x = area.X + r * (float)Math.Cos(angle);
                    var z = area.Z + r * (float)Math.Sin(angle);
                    if (!ground.Contains(x, z) || ground.IsUnderWater(x, z) || ground.SlopeAt(x, z) > 30f) continue;
                    list.Add(new(a * 1000 + i, type, new Vector3(x, ground.HeightAt(x, z), z)));
                    break;
                }
        }
        return list;
    }
}
