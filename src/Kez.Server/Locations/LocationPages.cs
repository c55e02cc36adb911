using System.Numerics;
using System.Text.Json.Nodes;
using Kez.Server.Api;
using Kez.Server.Data;
using Kez.Server.Monsters;
using Kez.Server.Pages;
using Kez.Shared;
using Kez.Shared.Locations;

namespace Kez.Server.Locations;

/// <summary>
/// The keepers' pages of the salt marsh and the dungeons. Their "enter" action is the server's word that
/// starts a visit: the caller must stand by the keeper (by the last upload); the server chooses the level or
/// the layout itself, places that location's monsters for the caller from the same layout the client builds,
/// and answers with the page command that takes the player in. Nothing in the request picks a level, a size,
/// a block or a monster.
/// </summary>
static class LocationPages
{
    public const string SaltMarshModule = "saltmarsh", DungeonModule = "dungeon", EnterPage = "enter";

    /// <summary>How near the keeper the caller must have uploaded the last position.</summary>
    public const float KeeperReach = 12f;

    /// <summary>The salt marsh's grid and density, and the dungeon's size in blocks.</summary>
    public const int SaltMarshSize = 24, SaltMarshDensity = 10, DungeonBlocks = 11;

    /// <summary>Spawn numbers of the locations' monsters, above the open world's.</summary>
    public const int SaltMarshSpawnBase = 900_000, DungeonSpawnBase = 910_000, SpawnRange = 1000;

    public const int SaltMarshMonsters = 6;

    static readonly string[] SaltMarshKinds = ["wolf", "boar"], DungeonKinds = ["spider", "goblin"];

    const string Gold = "FFD27F", Pale = "E8DCC0";

    public static ApiReply SaltMarshMain(PageCall call, DataTransaction tx) => PageModule.Page(SaltMarshPage());

    public static ApiReply DungeonMain(PageCall call, DataTransaction tx) => PageModule.Page(DungeonPage());

    static PageText SaltMarshPage() => new PageText(728, 300)
        .Text(16, 10, 600, 36, "{Хранитель солончака}", 26, Gold)
        .RichText(16, 60, 696, 110, "{За городом лежит солончак: топкие протоки, солёные берега и звери, что там водятся. Каждый раз он другой. Войдёшь?}", 18, Pale)
        .Button(260, 200, 208, 56, "{Войти}", EnterPage, "", "", sprite: 1);

    static PageText DungeonPage() => new PageText(728, 300)
        .Text(16, 10, 600, 36, "{Страж подземелья}", 26, Gold)
        .RichText(16, 60, 696, 110, "{Под нами лежат залы и склепы древних. Мертвецы там не спят. Спустишься?}", 18, Pale)
        .Button(260, 200, 208, 56, "{Спуститься}", EnterPage, "", "", sprite: 1);

    static bool NearKeeper(DataTransaction tx, long user, Vector3 keeper) =>
        MonsterCommands.LastPosition(tx, user) is { } last
        && Vector2.Distance(new Vector2(last.X, last.Z), new Vector2(keeper.X, keeper.Z)) <= KeeperReach;

    /// <summary>A level number for the caller's next visit: new each time, the same on no two visits in a row.</summary>
    static int NextNumber(DataTransaction tx, long user, string kind)
    {
        tx.Execute("""
            INSERT INTO location_visits(user_id, kind, visits) VALUES (@u, @k, 1)
            ON CONFLICT (user_id, kind) DO UPDATE SET visits = location_visits.visits + 1
            """, ("u", user), ("k", kind));
        var visits = tx.Long("SELECT visits FROM location_visits WHERE user_id = @u AND kind = @k", ("u", user), ("k", kind)) ?? 1;
        // Spread over the numbers so neighbouring players and visits look different.
        return (int)((user * 7919 + visits * 104729) % 1_000_000) + 1;
    }

    public static ApiReply EnterSaltMarsh(PageCall call, DataTransaction tx)
    {
        if (!NearKeeper(tx, call.User, SaltMarshPlace.Keeper)) return PageModule.RefusedWith("", "load_writer:far", "{Хранитель солончака}#{Подойди ближе.}");
        var level = NextNumber(tx, call.User, SaltMarshModule);
        PlaceMonsters(tx, call.User, SaltMarshSpawnBase, SaltMarshKinds, SaltMarshSpots(level, SaltMarshSize, SaltMarshSize, SaltMarshDensity));
        return PageModule.Page(SaltMarshPage(), SaltMarshModule, more: reply =>
        {
            reply["command_id"] = level;
            reply["command_x"] = SaltMarshSize;
            reply["command_y"] = SaltMarshSize;
            reply["command_z"] = SaltMarshDensity;
        });
    }

    public static ApiReply EnterDungeon(PageCall call, DataTransaction tx)
    {
        if (!NearKeeper(tx, call.User, Dungeons.Keeper)) return PageModule.RefusedWith("", "load_writer:far", "{Страж подземелья}#{Подойди ближе.}");
        var seed = NextNumber(tx, call.User, DungeonModule);
        var (blocks, spots) = Dungeons.Layout(seed, DungeonBlocks);
        PlaceMonsters(tx, call.User, DungeonSpawnBase, DungeonKinds, spots);
        return PageModule.Page(DungeonPage(), DungeonModule, more: reply =>
        {
            reply["command_id"] = seed;
            reply["command_x"] = BlockList(blocks);
        });
    }

    /// <summary>The blocks as the page command carries them: name, position and rotation of each.</summary>
    public static JsonArray BlockList(IEnumerable<DungeonBlockPlacement> blocks)
    {
        var list = new JsonArray();
        foreach (var b in blocks)
            list.Add(new JsonObject
            {
                ["name"] = b.Name, ["position_x"] = b.Position.X, ["position_y"] = b.Position.Y, ["position_z"] = b.Position.Z,
                ["rotation_x"] = 0, ["rotation_y"] = b.Yaw, ["rotation_z"] = 0,
            });
        return list;
    }

    /// <summary>
    /// Where the salt marsh of a level has its monsters: cells of the level spread from the start to the exit,
    /// none near the start, on the level's floor.
    /// </summary>
    public static List<Vector3> SaltMarshSpots(int level, int sizeX, int sizeY, int density)
    {
        var g = SaltMarshPlace.Level(level, sizeX, sizeY, density);
        g.Generate(new GridLevelTemplates(Enumerable.Repeat("Floor", GridLevel.SegmentKinds).ToArray(), ["Empty"], ["Empty"], ["Empty"]));
        var start = g.StartPosition;
        var cells = new List<Vector3>();
        for (var y = 0; y < g.SizeY; y++)
            for (var x = 0; x < g.SizeX; x++)
                if (g.Rooms[x, y] != 0 && Vector3.Distance(g.CellPosition(x, y), start) > 14f) cells.Add(g.CellPosition(x, y));
        cells.Sort((a, b) => Vector3.Distance(a, start).CompareTo(Vector3.Distance(b, start)));
        var spots = new List<Vector3>();
        if (cells.Count == 0) return spots;
        var step = Math.Max(1, cells.Count / SaltMarshMonsters);
        for (var i = step / 2; i < cells.Count && spots.Count < SaltMarshMonsters; i += step) spots.Add(cells[i]);
        return spots;
    }

    /// <summary>Replaces the caller's monsters of one location by fresh ones at the spots, kinds taken in turn.</summary>
    static void PlaceMonsters(DataTransaction tx, long user, int spawnBase, string[] kinds, List<Vector3> spots)
    {
        tx.Execute("DELETE FROM monsters WHERE user_id = @u AND spawn >= @a AND spawn < @b",
            ("u", user), ("a", spawnBase), ("b", spawnBase + SpawnRange));
        for (var i = 0; i < spots.Count && i < SpawnRange; i++)
        {
            if (MonsterData.FindType(kinds[i % kinds.Length]) is not { } kind) continue;
            var at = spots[i];
            tx.Execute("""
                INSERT INTO monsters(user_id, spawn, kind, coord_x, coord_y, coord_z, lifenow, lifefull)
                VALUES (@u, @s, @k, @x, @y, @z, @l, @l)
                """, ("u", user), ("s", spawnBase + i), ("k", kind.Type), ("x", at.X), ("y", at.Y), ("z", at.Z), ("l", kind.LifeFull));
        }
    }

    public const string Schema = """
        CREATE TABLE IF NOT EXISTS location_visits (
            user_id  BIGINT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            kind     TEXT NOT NULL,
            visits   BIGINT NOT NULL DEFAULT 0,
            PRIMARY KEY (user_id, kind)
        );
        """;

    /// <summary>Which place a position is in: the open world (0), the salt marsh (1) or a dungeon (2).</summary>
    public static int PlaceOf(Vector3 p) => SaltMarshPlace.Holds(p) ? 1 : Dungeons.Holds(p) ? 2 : 0;

    /// <summary>A monster is listed only to a caller in the same place: a location's monsters never show in the world below, nor the world's inside.</summary>
    public static bool SamePlace(Vector3 monster, Vector3 caller) => PlaceOf(monster) == PlaceOf(caller);
}
