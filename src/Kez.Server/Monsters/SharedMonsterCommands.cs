using System.Numerics;
using System.Text.Json.Nodes;
using Kez.Server.Api;
using Kez.Server.Combat;
using Kez.Server.Data;
using Kez.Server.World;

namespace Kez.Server.Monsters;

/// <summary>
/// The shared monsters' strikes and kills, which the realtime server's monsters are for everyone. The monster's
/// life is kept here: "udartomonster_shared" settles a character's strike and lowers the one stored life all
/// players see (the realtime server learns it from <see cref="SharedMonsterStore"/>); "udartoplayer_shared"
/// settles the monster's strike on the caller. The strike that takes the last life grants the kill at once, to
/// every character who struck the monster in that life, each once, and leaves the reward on the ground; a kill
/// report ("killmonster_shared") only tells a rewarded caller what it got, once, however many clients report.
/// A client that says a monster died when the stored life is above 0 is refused and the monster lives on.
/// </summary>
sealed class SharedMonsterCommands : IApiModule
{
    public const string StrikeMonsterModule = "udartomonster_shared", StrikePlayerModule = "udartoplayer_shared",
        KillModule = "killmonster_shared";

    public void Map(ApiRegistry api)
    {
        api.AddSchema(SharedMonsterStore.Schema);
        api.MapWorld(StrikeMonsterModule, r => r.Write(tx => StrikeMonster(r, tx)));
        api.MapWorld(StrikePlayerModule, r => r.Write(tx => StrikePlayer(r, tx)));
        api.MapWorld(KillModule, r => r.Write(tx => Kill(r, tx)));
    }

    /// <summary>A shared monster's stored row, stood up again first when its time has come.</summary>
    sealed record Row(int Index, SharedMonster Monster, int Life, int LifeNumber);

    static Row? Load(ApiRequest r, DataTransaction tx, SharedMonsterStore store)
    {
        var id = r.IntField("monster_id", 0);
        if (!store.TryIndexOf(id, out var index)) return null;
        var row = tx.Row("SELECT lifenow, lifefull, died_at, life_no FROM shared_monsters WHERE id = @id", ("id", (long)id));
        if (row is null) return null;
        int life = row.Int("lifenow"), number = row.Int("life_no");
        long died = row.Long("died_at");
        if (life <= 0 && SharedMonsterStore.IsBackUp(died, tx.Now))
        {
            tx.Execute("UPDATE shared_monsters SET lifenow = lifefull, died_at = 0, life_no = life_no + 1 WHERE id = @id AND life_no = @n",
                ("id", (long)id), ("n", number));
            life = row.Int("lifefull");
            number++;
            int l = life, n = number;
            tx.OnCommitted(() => store.Set(index, l, 0, n));
        }
        return new Row(index, store[index], life, number);
    }

    /// <summary>The checks both strikes share; the refusal's reason, or null.</summary>
    static string? Check(ApiRequest r, DataTransaction tx, string module, out SharedMonsterStore store, out Row monster, out DbRow character)
    {
        store = r.Server.SharedMonsters!;
        monster = null!;
        character = null!;
        if (r.Server.SharedMonsters is null) return module + ":off";
        if (!WorldObjectCommands.TryReadPosition(r.Field("coords"), out var claimed)) return module + ":coords";
        if (Load(r, tx, store) is not { } m) return module + ":monster";
        if (MonsterCommands.CheckStriker(r, tx, module, claimed, m.Monster.Home, m.Life, out character) is { } refused) return refused;
        monster = m;
        return null;
    }

    static ApiReply StrikeMonster(ApiRequest r, DataTransaction tx)
    {
        var refused = Check(r, tx, StrikeMonsterModule, out var store, out var m, out var c);
        if (refused is not null) return ApiReply.Refusal(refused);
        var user = r.UserId!.Value;
        var now = CombatRules.NowMilliseconds(r);
        tx.Execute("INSERT INTO combat_strikes(user_id, next_strike_ms) VALUES (@u, 0) ON CONFLICT (user_id) DO NOTHING", ("u", user));
        if (tx.Execute("UPDATE combat_strikes SET next_strike_ms = @next WHERE user_id = @u AND next_strike_ms <= @now",
                ("u", user), ("now", now), ("next", now + MonsterCommands.CharacterStrikeMilliseconds - MonsterCommands.JitterMilliseconds)) != 1)
            return ApiReply.Refusal(StrikeMonsterModule + ":too_soon");

        var kind = m.Monster.Type;
        var (damage, type) = CombatRules.Strike(Fighter.From(c), MonsterCommands.FighterOf(kind), Random.Shared);
        long id = m.Monster.Id;
        // Several players strike the one life at once: each takes its damage from what is stored now.
        var after = tx.Row("""
            UPDATE shared_monsters SET lifenow = CASE WHEN lifenow > @d THEN lifenow - @d ELSE 0 END
            WHERE id = @id AND life_no = @n AND lifenow > 0 RETURNING lifenow
            """, ("d", damage), ("id", id), ("n", m.LifeNumber));
        if (after is null) return ApiReply.Refusal(StrikeMonsterModule + ":monster_dead");
        var life = after.Int("lifenow");
        tx.Execute("""
            INSERT INTO shared_monster_hits(monster_id, life_no, user_id) VALUES (@id, @n, @u)
            ON CONFLICT (monster_id, life_no, user_id) DO NOTHING
            """, ("id", id), ("n", m.LifeNumber), ("u", user));
        long died = 0;
        if (life == 0)
        {
            died = tx.Now;
            tx.Execute("UPDATE shared_monsters SET died_at = @t WHERE id = @id", ("t", died), ("id", id));
            GrantKill(tx, m, r.Field("coords"));
        }
        int index = m.Index, number = m.LifeNumber;
        tx.OnCommitted(() => store.Set(index, life, died, number));
        return MonsterCommands.StrikeReply(c.Int("lifenow"), life, damage, type);
    }

    /// <summary>
    /// The kill, granted once: every character who struck the monster in this life gets the experience (and its
    /// levels) now, whether or not its client ever reports the kill; the money and the drops lie where it fell.
    /// </summary>
    static void GrantKill(DataTransaction tx, Row m, string? at)
    {
        var reward = MonsterData.RewardFor(m.Monster.Type);
        foreach (var hit in tx.Rows("SELECT user_id FROM shared_monster_hits WHERE monster_id = @id AND life_no = @n AND granted = 0 ORDER BY user_id",
                     ("id", (long)m.Monster.Id), ("n", m.LifeNumber)))
        {
            var user = hit.Long("user_id");
            var (newLevel, oput, from, to) = CombatRules.GrantExperience(tx, user, reward.Experience);
            tx.Execute("""
                UPDATE shared_monster_hits SET granted = 1, new_oput = @e, cur_oput = @o, new_level = @l, otlevel_oput = @f, dolevel_oput = @t
                WHERE monster_id = @id AND life_no = @n AND user_id = @u
                """, ("e", reward.Experience), ("o", oput), ("l", newLevel), ("f", from), ("t", to), ("id", (long)m.Monster.Id),
                ("n", m.LifeNumber), ("u", user));
        }
        if (WorldObjectCommands.TryReadPosition(at, out var place)) MonsterCommands.DropReward(tx, reward, place);
    }

    static ApiReply StrikePlayer(ApiRequest r, DataTransaction tx)
    {
        var refused = Check(r, tx, StrikePlayerModule, out _, out var m, out var c);
        if (refused is not null) return ApiReply.Refusal(refused);
        var user = r.UserId!.Value;
        var now = CombatRules.NowMilliseconds(r);
        long id = m.Monster.Id;
        // A monster strikes one player at most every two seconds, whatever the client reports.
        tx.Execute("INSERT INTO shared_monster_aims(monster_id, user_id) VALUES (@id, @u) ON CONFLICT (monster_id, user_id) DO NOTHING",
            ("id", id), ("u", user));
        if (tx.Execute("UPDATE shared_monster_aims SET next_strike_ms = @next WHERE monster_id = @id AND user_id = @u AND next_strike_ms <= @now",
                ("id", id), ("u", user), ("now", now), ("next", now + MonsterCommands.MonsterStrikeMilliseconds - MonsterCommands.JitterMilliseconds)) != 1)
            return ApiReply.Refusal(StrikePlayerModule + ":too_soon");

        var (damage, type) = CombatRules.Strike(MonsterCommands.FighterOf(m.Monster.Type), Fighter.From(c), Random.Shared);
        var life = Math.Max(0, c.Int("lifenow") - damage);
        tx.Execute("UPDATE characters SET lifenow = @l, die = die + @d WHERE user_id = @u", ("l", life), ("d", life == 0 ? 1 : 0), ("u", user));
        return MonsterCommands.StrikeReply(life, m.Life, damage, type);
    }

    static ApiReply Kill(ApiRequest r, DataTransaction tx)
    {
        if (r.Server.SharedMonsters is not { } store) return ApiReply.Refusal(KillModule + ":off");
        var user = r.UserId!.Value;
        if (!WorldObjectCommands.TryReadPosition(r.Field("coords"), out var claimed)) return ApiReply.Refusal(KillModule + ":coords");
        if (Load(r, tx, store) is not { } m) return ApiReply.Refusal(KillModule + ":monster");
        long id = m.Monster.Id;
        var grant = tx.Row("""
            SELECT life_no, new_oput, cur_oput, new_level, otlevel_oput, dolevel_oput FROM shared_monster_hits
            WHERE monster_id = @id AND user_id = @u AND granted = 1 AND told = 0 ORDER BY life_no DESC
            """, ("id", id), ("u", user));
        if (grant is null)
        {
            // The stored life decides a death, never the client.
            if (m.Life > 0) return ApiReply.Refusal(KillModule + ":alive");
            return ApiReply.Refusal(tx.Exists("SELECT 1 FROM shared_monster_hits WHERE monster_id = @id AND user_id = @u AND life_no = @n",
                ("id", id), ("u", user), ("n", m.LifeNumber)) ? KillModule + ":granted" : KillModule + ":not_yours");
        }
        if (MonsterCommands.LastPosition(tx, user) is not { } last || MonsterCommands.Flat(claimed, last) > MonsterCommands.ClaimedPositionSlack
            || MonsterCommands.Flat(claimed, m.Monster.Home) > MonsterCommands.Leash)
            return ApiReply.Refusal(KillModule + ":far");
        if (tx.Execute("UPDATE shared_monster_hits SET told = 1 WHERE monster_id = @id AND user_id = @u AND life_no = @n AND told = 0",
                ("id", id), ("u", user), ("n", grant.Int("life_no"))) != 1)
            return ApiReply.Refusal(KillModule + ":granted");
        return ApiReply.Json(new JsonObject
        {
            ["status"] = "ok",
            ["new_oput"] = grant.Int("new_oput"),
            ["cur_oput"] = grant.Int("cur_oput"),
            ["new_level"] = grant.Int("new_level"),
            ["otlevel_oput"] = grant.Int("otlevel_oput"),
            ["dolevel_oput"] = grant.Int("dolevel_oput"),
        });
    }
}
