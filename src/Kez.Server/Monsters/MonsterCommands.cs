using System.Numerics;
using System.Text.Json.Nodes;
using Kez.Server.Api;
using Kez.Server.Combat;
using Kez.Server.Data;
using Kez.Server.Inventory;
using Kez.Server.World;
using Kez.Shared.Monsters;

namespace Kez.Server.Monsters;

/// <summary>
/// The local monsters' commands. "monsters" lists the caller's monsters around a position near the last
/// uploaded one: each spawn point within reach gets its monster row the first time (with its kind's full
/// life), a monster killed long enough ago stands up again at its spawn point, and the living ones are
/// listed. "udartomonster" (the character strikes) and "udartoplayer" (the monster strikes) settle a strike
/// from both sides' values; "killmonster" grants the reward once, only for a monster the server itself saw
/// lose its life. Every id must be the caller's own monster, every claimed position near where the server
/// last knew it; a refusal changes nothing.
/// </summary>
sealed class MonsterCommands : IApiModule
{
    public const string ListModule = "monsters", StrikeMonsterModule = "udartomonster", StrikePlayerModule = "udartoplayer",
        KillModule = "killmonster";

    /// <summary>Spawn points this far around the asked position are listed.</summary>
    public const float ListRadius = 150f;

    /// <summary>How far an asked or claimed position may lie from the caller's last uploaded one (an upload comes every few seconds).</summary>
    public const float ClaimedPositionSlack = 60f;

    /// <summary>How far from its spawn point a monster may be fought: it patrols near it and gives up a chase not much further.</summary>
    public const float Leash = 45f;

    /// <summary>A monster strikes at most once this often, less a little for the network's jitter.</summary>
    public const int MonsterStrikeMilliseconds = 2000, CharacterStrikeMilliseconds = 1000, JitterMilliseconds = 250;

    /// <summary>A killed monster stands up again after this long.</summary>
    public const int RespawnSeconds = 90;

    /// <summary>Drops land this far around the monster.</summary>
    public const float DropSpread = 1.2f;

    const string Schema = """
        CREATE TABLE IF NOT EXISTS monsters (
            id             {id},
            user_id        BIGINT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            spawn          INTEGER NOT NULL,
            kind           TEXT NOT NULL,
            coord_x        REAL NOT NULL, coord_y REAL NOT NULL, coord_z REAL NOT NULL,
            lifenow        INTEGER NOT NULL,
            lifefull       INTEGER NOT NULL,
            died_at        BIGINT NOT NULL DEFAULT 0,
            granted        INTEGER NOT NULL DEFAULT 0,
            next_strike_ms BIGINT NOT NULL DEFAULT 0,
            UNIQUE (user_id, spawn)
        );
        CREATE TABLE IF NOT EXISTS combat_strikes (
            user_id        BIGINT PRIMARY KEY REFERENCES users(id) ON DELETE CASCADE,
            next_strike_ms BIGINT NOT NULL DEFAULT 0
        );
        """;

    public void Map(ApiRegistry api)
    {
        api.AddSchema(Schema);
        api.MapWorld(ListModule, r => r.Write(tx => List(r, tx)));
        api.MapWorld(StrikeMonsterModule, r => r.Write(tx => StrikeMonster(r, tx)));
        api.MapWorld(StrikePlayerModule, r => r.Write(tx => StrikePlayer(r, tx)));
        api.MapWorld(KillModule, r => r.Write(tx => Kill(r, tx)));
    }

    /// <summary>The caller's last uploaded position, or null without a character.</summary>
    public static Vector3? LastPosition(DataTransaction tx, long user) =>
        tx.Row("SELECT coord_x, coord_y, coord_z FROM characters WHERE user_id = @u", ("u", user)) is { } row
            ? new Vector3(row.Float("coord_x"), row.Float("coord_y"), row.Float("coord_z"))
            : null;

    internal static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    static ApiReply List(ApiRequest r, DataTransaction tx)
    {
        var user = r.UserId!.Value;
        if (!WorldObjectCommands.TryReadPosition(r.Field("user_coords"), out var at)) return ApiReply.Refusal("monsters:coords");
        if (LastPosition(tx, user) is not { } last) return ApiReply.Refusal("monsters:user");
        // Near the last upload, or just through a passage the client takes by itself (a location's monsters are
        // asked for as the player arrives, before the next upload).
        if (Flat(at, last) > ClaimedPositionSlack && !World.MovementRules.ThroughPassage(last, at)) return ApiReply.Refusal("monsters:far");

        foreach (var s in MonsterData.Spawns)
        {
            if (Flat(s.At, at) > ListRadius) continue;
            var kind = s.Type;
            tx.Execute("""
                INSERT INTO monsters(user_id, spawn, kind, coord_x, coord_y, coord_z, lifenow, lifefull)
                VALUES (@u, @s, @k, @x, @y, @z, @l, @l) ON CONFLICT (user_id, spawn) DO NOTHING
                """, ("u", user), ("s", s.Index), ("k", kind.Type), ("x", s.At.X), ("y", s.At.Y), ("z", s.At.Z), ("l", kind.LifeFull));
        }
        // The dead stand up again once their time is over, with full life.
        tx.Execute("UPDATE monsters SET lifenow = lifefull, died_at = 0, granted = 0, next_strike_ms = 0 WHERE user_id = @u AND died_at > 0 AND died_at <= @t",
            ("u", user), ("t", tx.Now - RespawnSeconds));

        var list = new JsonArray();
        foreach (var row in tx.Rows("""
            SELECT id, kind, coord_x, coord_y, coord_z, lifenow, lifefull FROM monsters
            WHERE user_id = @u AND lifenow > 0 AND coord_x BETWEEN @x0 AND @x1 AND coord_z BETWEEN @z0 AND @z1 ORDER BY id
            """, ("u", user), ("x0", at.X - ListRadius), ("x1", at.X + ListRadius), ("z0", at.Z - ListRadius), ("z1", at.Z + ListRadius)))
        {
            if (MonsterData.FindType(row.Text("kind")) is not { } kind) continue;
            var place = new Vector3(row.Float("coord_x"), row.Float("coord_y"), row.Float("coord_z"));
            if (Flat(place, at) > ListRadius || !Locations.LocationPages.SamePlace(place, at)) continue;
            list.Add(MonsterDefinitions.Entry(kind, row.Long("id"), place.X, place.Y, place.Z, row.Int("lifenow"), kind.ManaFull));
        }
        return ApiReply.Json(list);
    }

    /// <summary>A monster type's values as one side of a strike.</summary>
    public static Fighter FighterOf(MonsterType t)
    {
        int A(string key) => t.Attributes.TryGetValue(key, out var v) ? v : 0;
        return new(t.Level, A("sila"), A("lovkost"), A("udacha"), A("uronbonus"), A("armorbonus"), A("sokrush"), A("uvorot"),
            A("antikrit"), A("antiuvorot"), A("tochnost"));
    }

    /// <summary>The caller's monster row by the request's "monster_id", or null.</summary>
    static DbRow? OwnMonster(ApiRequest r, DataTransaction tx)
    {
        var id = r.IntField("monster_id", 0);
        if (id <= 0) return null;
        return tx.Row("SELECT id, kind, coord_x, coord_y, coord_z, lifenow, lifefull, died_at, granted, next_strike_ms FROM monsters WHERE id = @id AND user_id = @u",
            ("id", (long)id), ("u", r.UserId!.Value));
    }

    /// <summary>
    /// The checks both strikes share: the caller's living character, its own monster, a claimed position
    /// near the character's last upload and within the monster's leash. The refusal's reason, or null.
    /// </summary>
    static string? Check(ApiRequest r, DataTransaction tx, string module, out DbRow monster, out DbRow character, out MonsterType kind)
    {
        monster = null!;
        character = null!;
        kind = null!;
        if (!WorldObjectCommands.TryReadPosition(r.Field("coords"), out var claimed)) return module + ":coords";
        if (OwnMonster(r, tx) is not { } m) return module + ":monster";
        if (MonsterData.FindType(m.Text("kind")) is not { } k) return module + ":monster";
        var home = new Vector3(m.Float("coord_x"), m.Float("coord_y"), m.Float("coord_z"));
        if (CheckStriker(r, tx, module, claimed, home, m.Int("lifenow"), out character) is { } refused) return refused;
        monster = m;
        kind = k;
        return null;
    }

    /// <summary>
    /// The striker's share of a strike's checks, for local and shared monsters alike: the caller's living
    /// character, a living monster, a claimed position near the character's last upload and within the
    /// monster's leash. The refusal's reason, or null with the character's row.
    /// </summary>
    internal static string? CheckStriker(ApiRequest r, DataTransaction tx, string module, Vector3 claimed, Vector3 home, int monsterLife,
        out DbRow character)
    {
        character = null!;
        var c = tx.Row($"SELECT {Fighter.Columns}, lifenow, lifefull, coord_x, coord_y, coord_z FROM characters WHERE user_id = @u", ("u", r.UserId!.Value));
        if (c is null) return module + ":user";
        if (c.Int("lifenow") <= 0) return module + ":user_dead";
        if (monsterLife <= 0) return module + ":monster_dead";
        var last = new Vector3(c.Float("coord_x"), c.Float("coord_y"), c.Float("coord_z"));
        if (Flat(claimed, last) > ClaimedPositionSlack || Flat(claimed, home) > Leash) return module + ":far";
        character = c;
        return null;
    }

    static ApiReply StrikeMonster(ApiRequest r, DataTransaction tx)
    {
        var refused = Check(r, tx, StrikeMonsterModule, out var m, out var c, out var kind);
        if (refused is not null) return ApiReply.Refusal(refused);
        var user = r.UserId!.Value;
        var now = CombatRules.NowMilliseconds(r);
        // The character's strike takes its time, whatever the client's animation says.
        tx.Execute("INSERT INTO combat_strikes(user_id, next_strike_ms) VALUES (@u, 0) ON CONFLICT (user_id) DO NOTHING", ("u", user));
        if (tx.Execute("UPDATE combat_strikes SET next_strike_ms = @next WHERE user_id = @u AND next_strike_ms <= @now",
                ("u", user), ("now", now), ("next", now + CharacterStrikeMilliseconds - JitterMilliseconds)) != 1)
            return ApiReply.Refusal(StrikeMonsterModule + ":too_soon");

        var (damage, type) = CombatRules.Strike(Combat.Fighter.From(c), FighterOf(kind), Random.Shared);
        var life = Math.Max(0, m.Int("lifenow") - damage);
        // Its time to stand up again runs from the strike that took its last life.
        tx.Execute("UPDATE monsters SET lifenow = @l, died_at = @died WHERE id = @id", ("l", life), ("died", life == 0 ? tx.Now : 0L), ("id", m.Long("id")));
        return StrikeReply(c.Int("lifenow"), life, damage, type);
    }

    static ApiReply StrikePlayer(ApiRequest r, DataTransaction tx)
    {
        var refused = Check(r, tx, StrikePlayerModule, out var m, out var c, out var kind);
        if (refused is not null) return ApiReply.Refusal(refused);
        var now = CombatRules.NowMilliseconds(r);
        if (tx.Execute("UPDATE monsters SET next_strike_ms = @next WHERE id = @id AND next_strike_ms <= @now",
                ("id", m.Long("id")), ("now", now), ("next", now + MonsterStrikeMilliseconds - JitterMilliseconds)) != 1)
            return ApiReply.Refusal(StrikePlayerModule + ":too_soon");

        var (damage, type) = CombatRules.Strike(FighterOf(kind), Combat.Fighter.From(c), Random.Shared);
        var life = Math.Max(0, c.Int("lifenow") - damage);
        tx.Execute("UPDATE characters SET lifenow = @l, die = die + @d WHERE user_id = @u",
            ("l", life), ("d", life == 0 ? 1 : 0), ("u", r.UserId!.Value));
        return StrikeReply(life, m.Int("lifenow"), damage, type);
    }

    internal static ApiReply StrikeReply(int userLife, int monsterLife, int damage, string type) => ApiReply.Json(new JsonObject
    {
        ["status"] = "ok",
        ["lifeuser"] = userLife,
        ["lifemonster"] = monsterLife,
        ["uron"] = damage,
        ["udar_type"] = type,
    });

    /// <summary>The money and what the monster carried lie where it fell, for anyone to pick up.</summary>
    internal static void DropReward(DataTransaction tx, MonsterData.Reward reward, Vector3 at)
    {
        var rnd = Random.Shared;
        void DropAt(ItemData.Template t, int stack)
        {
            var a = rnd.NextSingle() * MathF.Tau;
            ItemRows.Insert(tx, null, ItemRows.World, 0, t, stack, at.X + MathF.Cos(a) * DropSpread, at.Y + 0.3f,
                at.Z + MathF.Sin(a) * DropSpread, 0, rnd.Next(360), 0);
        }
        if (ItemData.Find("coins") is { } coins) DropAt(coins, rnd.Next(reward.MinMoney, reward.MaxMoney + 1));
        foreach (var drop in reward.Drops)
            if (rnd.Next(100) < drop.Percent && ItemData.Find(drop.Template) is { } t) DropAt(t, t.Stack > 0 ? 1 : 0);
    }

    static ApiReply Kill(ApiRequest r, DataTransaction tx)
    {
        var user = r.UserId!.Value;
        if (!WorldObjectCommands.TryReadPosition(r.Field("coords"), out var claimed)) return ApiReply.Refusal(KillModule + ":coords");
        if (OwnMonster(r, tx) is not { } m || MonsterData.FindType(m.Text("kind")) is not { } kind) return ApiReply.Refusal(KillModule + ":monster");
        var reward = MonsterData.RewardFor(kind);
        // Only a monster this server saw lose its life, and only once.
        if (m.Int("lifenow") > 0) return ApiReply.Refusal(KillModule + ":alive");
        if (m.Int("granted") != 0) return ApiReply.Refusal(KillModule + ":granted");
        var home = new Vector3(m.Float("coord_x"), m.Float("coord_y"), m.Float("coord_z"));
        if (LastPosition(tx, user) is not { } last || Flat(claimed, last) > ClaimedPositionSlack || Flat(claimed, home) > Leash)
            return ApiReply.Refusal(KillModule + ":far");
        if (tx.Execute("UPDATE monsters SET granted = 1 WHERE id = @id AND granted = 0", ("id", m.Long("id"))) != 1)
            return ApiReply.Refusal(KillModule + ":granted");

        var (newLevel, oput, from, to) = CombatRules.GrantExperience(tx, user, reward.Experience);

        DropReward(tx, reward, claimed);

        return ApiReply.Json(new JsonObject
        {
            ["status"] = "ok",
            ["new_oput"] = reward.Experience,
            ["cur_oput"] = oput,
            ["new_level"] = newLevel,
            ["otlevel_oput"] = from,
            ["dolevel_oput"] = to,
        });
    }
}
