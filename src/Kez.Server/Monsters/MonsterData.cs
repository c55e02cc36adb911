using System.Numerics;
using Kez.Shared.Monsters;
using Kez.Shared.World;

namespace Kez.Server.Monsters;

/// <summary>
/// The local monsters as data: each kind's name, model, values and rewards, and the spawn points, placed once
/// from a fixed seed over dry, gentle ground in rings around the start meadow and the town and along the
/// road between them (none on the meadow where new characters start, nor inside the town).
/// </summary>
public static class MonsterData
{
    public const int Seed = 20261231;

    /// <summary>An item a kill may leave: its template and the chance in percent.</summary>
    public readonly record struct Drop(string Template, int Percent);

    public sealed record Kind(string Code, string Name, string Type, string ModelName, int Level, int Life, int Mana,
        int Strength, int Agility, int Luck, int Vitality, int DamageBonus, int Armor, int Dodge, int Accuracy,
        int Experience, int MinMoney, int MaxMoney, Drop[] Drops);

    public static readonly Kind[] Kinds =
    [
        new("wolf", "Серый волк", "beast", MonsterModels.Wolf, 1, 40, 0, 3, 6, 2, 3, 1, 1, 1, 1, 12, 4, 10,
            [new("leather_scraps", 35), new("herb_heal", 15)]),
        new("boar", "Дикий кабан", "beast", MonsterModels.Boar, 2, 70, 0, 5, 3, 2, 6, 2, 4, 0, 1, 20, 6, 14,
            [new("leather_scraps", 45), new("potion_life", 10)]),
        new("goblin", "Гоблин", "humanoid", MonsterModels.Goblin, 3, 90, 20, 6, 5, 4, 5, 3, 3, 2, 2, 32, 10, 25,
            [new("potion_life", 25), new("ring_copper", 6), new("ore_iron", 20)]),
    ];

    public static Kind? FindKind(string code) => Array.Find(Kinds, k => k.Code == code);

    public readonly record struct Spawn(int Index, string Kind, Vector3 At);

    /// <summary>Every spawn point, by index; the same seed gives the same points on every server.</summary>
    public static readonly IReadOnlyList<Spawn> Spawns = Place(new TerrainShape());

    static List<Spawn> Place(TerrainShape ground)
    {
        var list = new List<Spawn>();
        var rnd = new Random(Seed);
        var town = WorldPlaces.TownPlateauCentre;
        var areas = new (Vector2 Centre, float Inner, float Outer, int Count)[]
        {
            (Vector2.Zero, 28f, 160f, 50),
            (town, 70f, 190f, 45),
        };
        foreach (var (centre, inner, outer, count) in areas)
            for (var i = 0; i < count; i++)
                if (Spot(ground, rnd, centre, inner, outer) is { } p) list.Add(new(list.Count, KindFor(rnd), p));
        var road = WorldPlaces.Roads[0];
        for (var t = 0.12f; t < 0.9f; t += 0.06f)
        {
            var along = Vector2.Lerp(road.From, road.To, t);
            var side = Vector2.Normalize(new Vector2(-(road.To - road.From).Y, (road.To - road.From).X));
            var p = along + side * (WorldPlaces.RoadHalfWidth + 8f + (float)rnd.NextDouble() * 14f) * (rnd.Next(2) * 2 - 1);
            if (Fits(ground, p.X, p.Y)) list.Add(new(list.Count, KindFor(rnd), new Vector3(p.X, ground.HeightAt(p.X, p.Y), p.Y)));
        }
        return list;
    }

    /// <summary>Wolves mostly, boars often, goblins now and then.</summary>
    static string KindFor(Random rnd) => rnd.Next(10) switch { < 5 => "wolf", < 8 => "boar", _ => "goblin" };

    static Vector3? Spot(TerrainShape g, Random rnd, Vector2 centre, float inner, float outer)
    {
        for (var attempt = 0; attempt < 12; attempt++)
        {
            var a = rnd.NextDouble() * Math.PI * 2;
            var r = inner + (outer - inner) * MathF.Sqrt((float)rnd.NextDouble());
            var x = centre.X + r * (float)Math.Cos(a);
            var z = centre.Y + r * (float)Math.Sin(a);
            if (Fits(g, x, z)) return new Vector3(x, g.HeightAt(x, z), z);
        }
        return null;
    }

    /// <summary>Dry, gentle ground inside the map, off the roads, out of the town and the lake.</summary>
    static bool Fits(TerrainShape g, float x, float z)
    {
        if (!g.Contains(x - 12, z - 12) || !g.Contains(x + 12, z + 12)) return false;
        if (g.HeightAt(x, z) < TerrainShape.WaterLevel + 1f || g.SlopeAt(x, z) > 20f) return false;
        if (TerrainShape.DistanceToRoad(x, z, out _) < WorldPlaces.RoadHalfWidth + 4f) return false;
        if (Vector2.Distance(new Vector2(x, z), WorldPlaces.TownPlateauCentre) < 65f) return false;
        if (Vector2.Distance(new Vector2(x, z), TerrainShape.LakeCentre) < TerrainShape.LakeRadius * 1.4f) return false;
        return x * x + z * z > 25f * 25f;
    }
}
