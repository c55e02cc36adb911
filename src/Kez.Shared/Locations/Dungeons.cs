using System.Numerics;

namespace Kez.Shared.Locations;

/// <summary>The salt marsh's fixed places and ranges, which the client and the server both use.</summary>
public static class SaltMarshPlace
{
    /// <summary>Where the grid level is laid out from, high above the world's western edge.</summary>
    public static readonly Vector3 Origin = new(-850f, 500f, -650f);

    /// <summary>Where the exit door puts the player back: by the town.</summary>
    public static readonly Vector3 Return = new(-660f, 20.2f, -115f);

    public const int MinSize = 8, MaxSize = 48, MinDensity = 1, MaxDensity = 12;

    /// <summary>Where the salt marsh's keeper stands (on the ground there), a few steps from the return.</summary>
    public static readonly Vector3 Keeper = Return + new Vector3(-3f, 0, -4f);

    /// <summary>Positions this close to the level's height are inside the salt marsh.</summary>
    public const float HeightBand = 60f;

    public static bool Holds(Vector3 p) => MathF.Abs(p.Y - Origin.Y) < HeightBand;

    /// <summary>Inside the largest grid laid out from the origin (with a margin), at the level's height.</summary>
    public static bool Contains(Vector3 p) =>
        Holds(p) && p.X >= Origin.X - 50f && p.X <= Origin.X + 50f + GridLevel.MaxSize * GridLevel.CellSize
        && p.Z >= Origin.Z - 50f && p.Z <= Origin.Z + 50f + GridLevel.MaxSize * GridLevel.CellSize;

    /// <summary>The level as the location lays it out: sizes and density held in range, the location's origin.</summary>
    public static GridLevel Level(int level, int sizeX, int sizeY, int density)
    {
        var g = new GridLevel();
        g.SetSizeX(Math.Clamp(sizeX, MinSize, MaxSize));
        g.SetSizeY(Math.Clamp(sizeY, MinSize, MaxSize));
        g.Seed = level;
        g.Density = Math.Clamp(density, MinDensity, MaxDensity);
        g.Origin = Origin;
        return g;
    }
}

/// <summary>One block of a dungeon: a template name, its world position and its turn about the vertical axis (degrees).</summary>
public readonly record struct DungeonBlockPlacement(string Name, Vector3 Position, float Yaw);

/// <summary>
/// Dungeons: the block templates both sides know, each an 8-unit square whose open sides are listed in its own
/// frame (bit 0 toward +Z, bit 1 +X, bit 2 −Z, bit 3 −X; a quarter turn moves each side one bit up), and the
/// layouts the server hands out: blocks on a square grid from the entry, every opening facing another's.
/// </summary>
public static class Dungeons
{
    public const float BlockSize = 8f;

    /// <summary>Where the player is put on entry, and where the dungeon's door puts the player back in the world.</summary>
    public static readonly Vector3 Entry = new(-432f, -491.5f, 508f);
    public static readonly Vector3 Return = new(-439.22f, 30.85f, 503.73f);

    /// <summary>Where the dungeons' keeper stands (on the ground there), by the return arch.</summary>
    public static readonly Vector3 Keeper = Return + new Vector3(4f, 0, -3f);

    /// <summary>The floors' top: half a unit under the entry point.</summary>
    public const float FloorTop = -492f;

    /// <summary>Positions this close to the floors' height are inside a dungeon.</summary>
    public const float HeightBand = 60f;

    /// <summary>The most blocks a dungeon may have; a longer list is cut.</summary>
    public const int MaxBlocks = 256;

    /// <summary>How far from the entry, along X or Z, a block of the most blocks in a row can lie; a block further out is skipped.</summary>
    public const float MaxReach = MaxBlocks * BlockSize;

    /// <summary>Whether a listed block's place is one a dungeon can have: finite and within <see cref="MaxReach"/> of the entry.</summary>
    public static bool WithinReach(Vector3 p) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)
        && MathF.Abs(p.X - Entry.X) <= MaxReach && MathF.Abs(p.Z - Entry.Z) <= MaxReach && MathF.Abs(p.Y - FloorTop) <= MaxReach;

    public const string EntryBlock = "DungeonEntry", DeadEnd = "DungeonDeadEnd", Crypt = "DungeonCrypt",
        Corridor = "DungeonCorridor", Corner = "DungeonCorner", Junction = "DungeonJunction", Cross = "DungeonCross", Hall = "DungeonHall";

    /// <summary>Each block template's open sides in its own frame.</summary>
    public static readonly IReadOnlyDictionary<string, int> Openings = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        [EntryBlock] = 1, [DeadEnd] = 1, [Crypt] = 1, [Corridor] = 1 | 4, [Corner] = 1 | 2, [Junction] = 1 | 2 | 8,
        [Cross] = 15, [Hall] = 15,
    };

    public static bool Holds(Vector3 p) => MathF.Abs(p.Y - FloorTop) < HeightBand;

    /// <summary>
    /// On a dungeon's floors around the entry; the town house's interior, built at about the same depth, is no
    /// dungeon.
    /// </summary>
    public static bool Contains(Vector3 p) =>
        Holds(p) && MathF.Abs(p.X - Entry.X) <= MaxReach && MathF.Abs(p.Z - Entry.Z) <= MaxReach
        && !Kez.Shared.World.WorldPlaces.InHouseInterior(p);

    /// <summary>Open sides after a number of quarter turns (90° of yaw each).</summary>
    public static int Turn(int openings, int quarterTurns)
    {
        var k = ((quarterTurns % 4) + 4) % 4;
        return ((openings << k) | (openings >> (4 - k))) & 15;
    }

    static readonly (int Dx, int Dz)[] Sides = [(0, 1), (1, 0), (0, -1), (-1, 0)];

    /// <summary>
    /// A dungeon of about <paramref name="blocks"/> blocks grown from the entry (which opens toward +Z), the same
    /// for the same seed. Returns the blocks in order, entry first, and the block cells where monsters stand.
    /// </summary>
    public static (List<DungeonBlockPlacement> Blocks, List<Vector3> MonsterSpots) Layout(int seed, int blocks)
    {
        blocks = Math.Clamp(blocks, 2, 64);
        var random = new Random(seed);
        var cells = new Dictionary<(int X, int Z), int> { [(0, 0)] = 1, [(0, 1)] = 4 };
        var order = new List<(int X, int Z)> { (0, 0), (0, 1) };
        for (var tries = 0; order.Count < blocks && tries < blocks * 40; tries++)
        {
            var from = order[1 + random.Next(order.Count - 1)];
            var side = random.Next(4);
            var (dx, dz) = Sides[side];
            var to = (from.X + dx, from.Z + dz);
            // Nothing grows back past the entry's row, so the entry stays a dead end with its door behind it.
            if (to.Item2 <= 0 || cells.ContainsKey(to)) continue;
            cells[from] |= 1 << side;
            cells[to] = 1 << ((side + 2) % 4);
            order.Add(to);
        }

        var list = new List<DungeonBlockPlacement>();
        var spots = new List<Vector3>();
        var rooms = 0;
        foreach (var cell in order)
        {
            var open = cells[cell];
            var name = cell == (0, 0) ? EntryBlock : BitCount(open) switch
            {
                1 => random.Next(2) == 0 ? DeadEnd : Crypt,
                2 => (open == 5 || open == 10) ? Corridor : Corner,
                3 => Junction,
                _ => random.Next(2) == 0 ? Hall : Cross,
            };
            var turns = 0;
            while (turns < 3 && Turn(Openings[name], turns) != open) turns++;
            var at = new Vector3(Entry.X + cell.X * BlockSize, FloorTop, Entry.Z + cell.Z * BlockSize);
            list.Add(new DungeonBlockPlacement(name, at, turns * 90f));
            // Monsters keep to the rooms away from the entry, one in every other such room.
            if (Math.Abs(cell.X) + cell.Z >= 2 && (name is Hall or Cross or Crypt or DeadEnd or Junction) && (rooms++ & 1) == 0)
                spots.Add(at + new Vector3(1.2f, 0, -1.2f));
        }
        return (list, spots);
    }

    static int BitCount(int v) => System.Numerics.BitOperations.PopCount((uint)v);
}

/// <summary>The ways out of the locations, which the game and the server both place a character at.</summary>
public static class LocationExits
{
    /// <summary>
    /// The way out of the salt marsh or a dungeon for a place inside it (where their doors put the player);
    /// null for a place in neither.
    /// </summary>
    public static Vector3? WayOut(Vector3 p) =>
        SaltMarshPlace.Contains(p) ? SaltMarshPlace.Return : Dungeons.Contains(p) ? Dungeons.Return : null;
}
