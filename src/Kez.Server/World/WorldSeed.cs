using System.Globalization;
using System.Numerics;
using System.Text;
using Kez.Server.Inventory;
using Kez.Shared.World;

namespace Kez.Server.World;

/// <summary>
/// The world's first items, ore deposits and plants, placed once over the map: a few in sight of the
/// meadow where new characters start, the rest scattered from a fixed seed over dry, gentle ground around
/// the meadow, the town and along the roads, each on the ground's height (items a little above it, so they
/// settle). The same seed gives the same world on every server; a database that was seeded keeps its rows.
/// </summary>
public static class WorldSeed
{
    public const int Seed = 20261230;
    public const string Marker = "objects";

    public sealed record Placed(string Kind, string Name, string Model, Vector3 At, float Yaw = 0f, int Stack = 0);

    internal static readonly (string Name, string Model)[] OreKinds =
        [("Железная руда", "rock_iron"), ("Медная руда", "rock_copper"), ("Золотая руда", "rock_gold")];

    internal static readonly (string Name, string Model)[] PlantKinds =
        [("Ромашка", "plant_chamomile"), ("Крапива", "plant_nettle"), ("Мухомор", "plant_mushroom")];

    /// <summary>Item templates scattered over the map, with how often each is picked.</summary>
    static readonly (string Template, int Weight, int Stack)[] ScatteredItems =
    [
        ("coins", 5, 25), ("potion_life", 4, 1), ("potion_mana", 3, 1), ("herb_heal", 4, 2), ("ore_iron", 3, 3),
        ("ingot_iron", 2, 1), ("leather_scraps", 3, 2), ("sword_novice", 1, 0), ("shield_wood", 1, 0),
        ("helmet_leather", 1, 0), ("armor_leather", 1, 0), ("gloves_leather", 1, 0), ("belt_leather", 1, 0),
        ("boots_leather", 1, 0), ("ring_copper", 1, 0), ("ring_silver", 1, 0), ("amulet_old", 1, 0),
        ("axe_wood", 1, 0), ("mace_iron", 1, 0), ("pickaxe_iron", 2, 0),
    ];

    /// <summary>Everything the seed places: items by template code, ore and plants by name and model.</summary>
    public static List<Placed> Place(TerrainShape? ground = null)
    {
        ground ??= new TerrainShape();
        var placed = new List<Placed>();
        var rnd = new Random(Seed);
        Vector3 On(float x, float z, float lift = 0f) => new(x, ground.HeightAt(x, z) + lift, z);

        // In sight of a new character: ahead of the start, between the meadow and the lake.
        (string Template, float X, float Z, int Stack)[] firstItems =
        [
            ("coins", 1.6f, 4.5f, 25), ("potion_life", -1.5f, 5.2f, 1), ("sword_novice", 0.3f, 7f, 0), ("pickaxe_iron", 2.8f, 7.6f, 0),
            ("ring_silver", -2.8f, 7.4f, 0), ("helmet_leather", 1.2f, 9.5f, 0),
        ];
        foreach (var (t, x, z, stack) in firstItems) placed.Add(new("item", t, "", On(x, z, 0.3f), x * 40f, stack));
        placed.Add(Ore(0, On(7.5f, 11.5f)));
        placed.Add(Ore(2, On(-8f, 13f)));
        placed.Add(Plant(0, On(-3.5f, 4.5f)));
        placed.Add(Plant(1, On(3.8f, 4.2f)));
        placed.Add(Plant(2, On(-6f, 9f)));
        placed.Add(Plant(0, On(6.5f, 8f)));

        // Scattered: around the meadow, around the town, and along the roads.
        var town = WorldPlaces.TownPlateauCentre;
        var areas = new (Vector2 Centre, float Inner, float Outer, int Items, int Ore, int Plants)[]
        {
            (Vector2.Zero, 20f, 170f, 30, 20, 110),
            (town, 48f, 130f, 14, 16, 50),
            (new Vector2(WorldPlaces.DungeonReturn.X, WorldPlaces.DungeonReturn.Z), 30f, 110f, 6, 10, 30),
            (new Vector2(WorldPlaces.Market2.X, WorldPlaces.Market2.Z), 36f, 110f, 6, 6, 30),
        };
        var totalWeight = 0;
        foreach (var s in ScatteredItems) totalWeight += s.Weight;
        foreach (var (centre, inner, outer, items, ore, plants) in areas)
        {
            for (var i = 0; i < items; i++)
                if (Spot(ground, rnd, centre, inner, outer) is { } p)
                {
                    var roll = rnd.Next(totalWeight);
                    foreach (var (t, w, stack) in ScatteredItems)
                    {
                        if ((roll -= w) >= 0) continue;
                        placed.Add(new("item", t, "", p + new Vector3(0, 0.3f, 0), rnd.Next(360), stack));
                        break;
                    }
                }
            for (var i = 0; i < ore; i++)
                if (Spot(ground, rnd, centre, inner, outer) is { } p) placed.Add(Ore(rnd.Next(OreKinds.Length), p));
            for (var i = 0; i < plants; i++)
                if (Spot(ground, rnd, centre, inner, outer) is { } p) placed.Add(Plant(rnd.Next(PlantKinds.Length), p));
        }
        foreach (var (from, _, to, _) in WorldPlaces.Roads)
            for (var t = 0.1f; t < 0.95f; t += 0.08f)
            {
                var along = Vector2.Lerp(from, to, t);
                var side = new Vector2(-(to - from).Y, (to - from).X);
                side = Vector2.Normalize(side) * (WorldPlaces.RoadHalfWidth + 3f + (float)rnd.NextDouble() * 10f) * (rnd.Next(2) * 2 - 1);
                var p = along + side;
                if (Fits(ground, p.X, p.Y)) placed.Add(Plant(rnd.Next(PlantKinds.Length), On(p.X, p.Y)));
            }
        return placed;
    }

    static Placed Ore(int kind, Vector3 at) => new("ore", OreKinds[kind].Name, OreKinds[kind].Model, at);

    static Placed Plant(int kind, Vector3 at) => new("plant", PlantKinds[kind].Name, PlantKinds[kind].Model, at);

    /// <summary>A point of an annulus on dry, gentle ground, or null after a few misses.</summary>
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

    /// <summary>Dry, gentle ground inside the map, off the roads and clear of the town's buildings and the lake.</summary>
    static bool Fits(TerrainShape g, float x, float z)
    {
        if (!g.Contains(x, z) || g.HeightAt(x, z) < TerrainShape.WaterLevel + 0.6f || g.SlopeAt(x, z) > 24f) return false;
        if (TerrainShape.DistanceToRoad(x, z, out _) < WorldPlaces.RoadHalfWidth + 1f) return false;
        if (Vector2.Distance(new Vector2(x, z), WorldPlaces.TownPlateauCentre) < 45f) return false;
        if (Vector2.Distance(new Vector2(x, z), TerrainShape.LakeCentre) < TerrainShape.LakeRadius * 1.2f) return false;
        return x * x + z * z > 9f;
    }

    /// <summary>
    /// The seed as SQL that runs at every start and inserts only into a database not yet seeded. Only values
    /// of this file and of the item catalogue become part of it, never request values.
    /// </summary>
    public static string Sql()
    {
        static string Text(string? s) => s is null ? "NULL" : "'" + s.Replace("'", "''", StringComparison.Ordinal) + "'";
        static string Num(float v) => v.ToString("R", CultureInfo.InvariantCulture);
        static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);
        const string NotSeeded = $"WHERE NOT EXISTS (SELECT 1 FROM world_seed WHERE name = '{Marker}')";
        var sql = new StringBuilder();
        foreach (var p in Place())
        {
            if (p.Kind == "item")
            {
                var t = ItemData.Find(p.Name) ?? throw new InvalidOperationException("The world seed names an item template the catalogue lacks: " + p.Name);
                sql.Append(CultureInfo.InvariantCulture, $"""
                    INSERT INTO items(user_id, place, slot, template, name, type, modelname, cena, aura, updates, resurs, level, properties,
                        coord_x, coord_y, coord_z, rotate_x, rotate_y, rotate_z, placed_at)
                    SELECT NULL, '{ItemRows.World}', 0, {Text(t.Code)}, {Text(t.Name)}, {Text(t.Type)}, {Text(t.ModelName)}, {Int(t.Price)},
                        {Int(t.Aura)}, {Int(t.Upgrades)}, {Int(p.Stack)}, {Int(t.Level)}, {Text(t.Properties)},
                        {Num(p.At.X)}, {Num(p.At.Y)}, {Num(p.At.Z)}, 0, {Num(p.Yaw)}, 0, 0 {NotSeeded};

                    """);
            }
            else
            {
                var table = p.Kind == "ore" ? "world_ore" : "world_plants";
                sql.Append(CultureInfo.InvariantCulture, $"""
                    INSERT INTO {table}(name, modelname, coord_x, coord_y, coord_z)
                    SELECT {Text(p.Name)}, {Text(p.Model)}, {Num(p.At.X)}, {Num(p.At.Y)}, {Num(p.At.Z)} {NotSeeded};

                    """);
            }
        }
        sql.Append($"INSERT INTO world_seed(name) VALUES ('{Marker}') ON CONFLICT (name) DO NOTHING;");
        return sql.ToString();
    }
}
