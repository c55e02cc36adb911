using Kez.Shared.World;
using System.Numerics;

namespace Kez.Game.Terrain;

public enum PropKind { BroadTree, Pine, Rock, Crate, FencePost, FenceRail, Pier, House, Stall, Chest, Arch, Barrel, Well, Lamp }

/// <summary>One prop of the scenery: its kind, the point where it meets the ground, its yaw and its size.</summary>
public readonly record struct PropPlacement(PropKind Kind, Vector3 Position, float Yaw, Vector3 Size);

/// <summary>
/// Where the world's obstacles stand: a few placed by hand around the start meadow (so the first view has
/// something to walk to and bump into), a wooden pier out into the lake, and trees and rocks scattered by
/// a seeded jittered grid over the land, clear of the meadow, the water and steep slopes; the town with its
/// market, chest and houses, the second market, and the stone arch at the dungeons' return.
/// </summary>
public static class WorldLayout
{
    /// <summary>Scattered scenery stays within this distance of the start.</summary>
    public const float ScatterRadius = 170f;

    public static List<PropPlacement> Place(TerrainShape ground, int seed = 11)
    {
        var props = new List<PropPlacement>();
        PlaceStartMeadow(ground, props);
        PlacePier(ground, props);
        Scatter(ground, seed, props);
        PlaceTown(ground, props);
        // Woods around the far places too, clear of their flat middles and of the roads.
        ScatterAround(ground, seed + 1, props, WorldPlaces.TownPlateauCentre, WorldPlaces.TownFlatRadius + 8f, 150f);
        ScatterAround(ground, seed + 2, props, new Vector2(WorldPlaces.Market2.X, WorldPlaces.Market2.Z), WorldPlaces.Market2FlatRadius + 6f, 110f);
        ScatterAround(ground, seed + 3, props, new Vector2(WorldPlaces.DungeonReturn.X, WorldPlaces.DungeonReturn.Z), WorldPlaces.DungeonFlatRadius + 6f, 110f);
        PlaceMarket(ground, props, WorldPlaces.Market2, 11f);
        PlaceDungeonReturn(ground, props);
        return props;
    }

    static void ScatterAround(TerrainShape g, int seed, List<PropPlacement> props, Vector2 centre, float inner, float outer)
    {
        var rnd = new Random(seed);
        const float cell = 9f;
        var n = (int)(outer / cell);
        for (var i = -n; i <= n; i++)
        for (var j = -n; j <= n; j++)
        {
            var x = centre.X + (i + (float)rnd.NextDouble()) * cell;
            var z = centre.Y + (j + (float)rnd.NextDouble()) * cell;
            var roll = (float)rnd.NextDouble();
            var size = 0.8f + 0.6f * (float)rnd.NextDouble();
            var yaw = (float)rnd.NextDouble() * 360f;
            var r = Vector2.Distance(new Vector2(x, z), centre);
            if (r > outer || r < inner || !g.Contains(x, z) || roll > 0.45f) continue;
            var h = g.HeightAt(x, z);
            if (h < TerrainShape.WaterLevel + 0.6f || g.SlopeAt(x, z) > 28f) continue;
            if (TerrainShape.DistanceToRoad(x, z, out _) < WorldPlaces.RoadHalfWidth + 4f) continue;
            var kind = roll < 0.05f ? PropKind.Rock : roll < 0.3f ? PropKind.Pine : PropKind.BroadTree;
            var dims = kind == PropKind.Rock ? new Vector3(1.4f * size, 0.9f * size, 1.2f * size) : new Vector3(size);
            props.Add(new(kind, new Vector3(x, h, z), yaw, dims));
        }
    }

    /// <summary>A house's footprint: width along its local X, depth along Z; the door is in the front (−Z) wall.</summary>
    public static readonly Vector3 HouseSize = new(8f, 5.5f, 6.5f);

    /// <summary>
    /// The town: the market's stalls around market 1, the chest by the square, the house with an interior
    /// and other houses around the plateau's rim with their doors to the middle, lamps and barrels. The duel
    /// respawn point and the salt marsh's return are left open.
    /// </summary>
    static void PlaceTown(TerrainShape g, List<PropPlacement> props)
    {
        PlaceMarket(g, props, WorldPlaces.Market1, 9f);
        var chest = WorldPlaces.Chest;
        props.Add(new(PropKind.Chest, OnGround(g, chest.X, chest.Z), 200f, new Vector3(1.1f, 0.8f, 0.7f)));

        var centre = WorldPlaces.TownPlateauCentre;
        (float X, float Z)[] houses =
        [
            (WorldPlaces.HouseCentre.X, WorldPlaces.HouseCentre.Y), (-600f, -72f), (-585f, -130f), (-595f, -150f),
            (-648f, -150f), (-672f, -92f), (-626f, -62f),
        ];
        foreach (var (x, z) in houses)
        {
            // The house with the interior faces straight down −Z, where its spawn point is; the others face the middle.
            var yaw = x == WorldPlaces.HouseCentre.X && z == WorldPlaces.HouseCentre.Y ? 0f
                : MathF.Atan2(centre.X - x, centre.Y - z) * (180f / MathF.PI) + 180f;
            props.Add(new(PropKind.House, OnGround(g, x, z), yaw, HouseSize));
        }
        (float X, float Z)[] lamps = [(-617f, -104f), (-633f, -104f), (-617f, -118f), (-633f, -118f), (-610f, -90f), (-655f, -100f), (-626f, -126f)];
        foreach (var (x, z) in lamps) props.Add(new(PropKind.Lamp, OnGround(g, x, z), 0f, new Vector3(0.25f, 3.2f, 0.25f)));
        (float X, float Z)[] barrels = [(-598.5f, -95.5f), (-599.5f, -97f), (-645f, -86f), (-644f, -87.3f), (-640f, -134f)];
        foreach (var (x, z) in barrels) props.Add(new(PropKind.Barrel, OnGround(g, x, z), x * 13f, new Vector3(0.7f, 1f, 0.7f)));
        props.Add(new(PropKind.Well, OnGround(g, -640f, -120f), 0f, new Vector3(2.2f, 1f, 2.2f)));
    }

    /// <summary>Four stalls in a square around a market's point, open towards it.</summary>
    static void PlaceMarket(TerrainShape g, List<PropPlacement> props, Vector3 market, float spread)
    {
        (float Dx, float Dz, float Yaw)[] stalls = [(0, spread, 180f), (spread, 0, 270f), (0, -spread, 0f), (-spread, 0, 90f)];
        foreach (var (dx, dz, yaw) in stalls)
            props.Add(new(PropKind.Stall, OnGround(g, market.X + dx, market.Z + dz), yaw, new Vector3(3.4f, 2.8f, 1.8f)));
        props.Add(new(PropKind.Crate, OnGround(g, market.X + spread * 0.7f, market.Z + spread * 0.75f), 15f, new Vector3(0.9f)));
        props.Add(new(PropKind.Barrel, OnGround(g, market.X - spread * 0.75f, market.Z - spread * 0.7f), 0f, new Vector3(0.7f, 1f, 0.7f)));
    }

    /// <summary>A stone arch a few steps north of where the dungeons let the player out.</summary>
    static void PlaceDungeonReturn(TerrainShape g, List<PropPlacement> props)
    {
        var r = WorldPlaces.DungeonReturn;
        props.Add(new(PropKind.Arch, OnGround(g, r.X, r.Z + 7f), 0f, new Vector3(4.5f, 4.5f, 1.2f)));
        props.Add(new(PropKind.Lamp, OnGround(g, r.X - 3.5f, r.Z + 4f), 0f, new Vector3(0.25f, 3.2f, 0.25f)));
        props.Add(new(PropKind.Lamp, OnGround(g, r.X + 3.5f, r.Z + 4f), 0f, new Vector3(0.25f, 3.2f, 0.25f)));
    }

    static Vector3 OnGround(TerrainShape g, float x, float z) => new(x, g.HeightAt(x, z), z);

    static void PlaceStartMeadow(TerrainShape g, List<PropPlacement> props)
    {
        // A boulder ahead and to the left of the start.
        props.Add(new(PropKind.Rock, OnGround(g, -4.5f, 13f), 20f, new Vector3(3.2f, 2.2f, 2.8f)));
        props.Add(new(PropKind.Rock, OnGround(g, -2.6f, 14.8f), 75f, new Vector3(1.2f, 0.8f, 1.1f)));

        // Crates by the path to the right: two on the ground, one on top.
        props.Add(new(PropKind.Crate, OnGround(g, 6.6f, 4.6f), 8f, new Vector3(1f, 1f, 1f)));
        props.Add(new(PropKind.Crate, OnGround(g, 7.7f, 4.9f), -12f, new Vector3(1f, 1f, 1f)));
        props.Add(new(PropKind.Crate, OnGround(g, 7.15f, 4.75f) + new Vector3(0, 1f, 0), 30f, new Vector3(0.9f, 0.9f, 0.9f)));

        // A fence along the left side of the meadow.
        const float x = -9f, z0 = -4f, z1 = 20f, step = 3f;
        for (var z = z0; z <= z1 + 0.01f; z += step)
            props.Add(new(PropKind.FencePost, OnGround(g, x, z), 0f, new Vector3(0.18f, 1.2f, 0.18f)));
        for (var z = z0; z < z1 - 0.01f; z += step)
        {
            var mid = OnGround(g, x, z + step / 2);
            props.Add(new(PropKind.FenceRail, mid + new Vector3(0, 0.55f, 0), 0f, new Vector3(0.08f, 0.12f, step)));
            props.Add(new(PropKind.FenceRail, mid + new Vector3(0, 0.95f, 0), 0f, new Vector3(0.08f, 0.12f, step)));
        }

        // A few trees framing the meadow.
        (float X, float Z, PropKind Kind, float Size)[] trees =
        [
            (9.5f, 9f, PropKind.BroadTree, 1.1f), (-13f, 9f, PropKind.Pine, 1.2f), (-12f, 24f, PropKind.Pine, 1.0f),
            (18f, 22f, PropKind.BroadTree, 1.3f), (-6f, 30f, PropKind.BroadTree, 1.0f), (11f, -6f, PropKind.Pine, 1.1f),
            (-15f, -8f, PropKind.BroadTree, 1.2f), (17f, 6f, PropKind.Pine, 1.3f),
        ];
        foreach (var t in trees)
            props.Add(new(t.Kind, OnGround(g, t.X, t.Z), t.X * 37f % 360f, new Vector3(t.Size)));
    }

    /// <summary>The pier runs from the shore nearest the start out over the water.</summary>
    static void PlacePier(TerrainShape g, List<PropPlacement> props)
    {
        var lake = TerrainShape.LakeCentre;
        var outward = Vector2.Normalize(-lake);
        var shore = lake;
        for (var d = 0f; d < TerrainShape.LakeRadius * 2f; d += 0.5f)
        {
            shore = lake + outward * d;
            if (g.HeightAt(shore.X, shore.Y) > TerrainShape.WaterLevel + 0.2f) break;
        }
        const float length = 14f;
        var start = shore + outward * 2f;
        var centre = start - outward * (length / 2);
        var yaw = MathF.Atan2(-outward.X, -outward.Y) * (180f / MathF.PI);
        var top = TerrainShape.WaterLevel + 0.45f;
        props.Add(new(PropKind.Pier, new Vector3(centre.X, top, centre.Y), yaw, new Vector3(2.4f, 0.25f, length)));
    }

    static void Scatter(TerrainShape g, int seed, List<PropPlacement> props)
    {
        var rnd = new Random(seed);
        const float cell = 8f;
        var n = (int)(ScatterRadius / cell);
        var pier = props[^1];
        for (var i = -n; i <= n; i++)
        for (var j = -n; j <= n; j++)
        {
            var x = (i + (float)rnd.NextDouble()) * cell;
            var z = (j + (float)rnd.NextDouble()) * cell;
            var roll = (float)rnd.NextDouble();
            var kindRoll = (float)rnd.NextDouble();
            var size = 0.8f + 0.6f * (float)rnd.NextDouble();
            var yaw = (float)rnd.NextDouble() * 360f;

            var r = MathF.Sqrt(x * x + z * z);
            if (r > ScatterRadius || r < TerrainShape.SpawnRadius + 8f) continue;
            if (!g.Contains(x, z)) continue;
            var h = g.HeightAt(x, z);
            if (h < TerrainShape.WaterLevel + 0.6f || g.SlopeAt(x, z) > 28f) continue;
            if (Vector2.Distance(new Vector2(x, z), new Vector2(pier.Position.X, pier.Position.Z)) < pier.Size.Z / 2 + 4f) continue;
            if (TerrainShape.DistanceToPath(x, z) < TerrainShape.PathHalfWidth + 2.5f) continue;

            // Woods grow in patches: denser where a slow wave is high, sparse in the open.
            var patch = 0.5f + 0.5f * MathF.Sin(x * 0.045f + 1.3f) * MathF.Cos(z * 0.038f - 0.4f);
            if (roll > 0.12f + 0.5f * patch) continue;

            var kind = kindRoll < 0.12f ? PropKind.Rock : h > 9f || kindRoll < 0.5f ? PropKind.Pine : PropKind.BroadTree;
            var dims = kind == PropKind.Rock
                ? new Vector3(1.4f * size, 0.9f * size, 1.2f * size)
                : new Vector3(size);
            props.Add(new(kind, new Vector3(x, h, z), yaw, dims));
        }
    }
}
