using System.Numerics;
using System.Text.Json.Nodes;
using Kez.Server.Api;
using Kez.Server.Data;
using Kez.Server.Monsters;
using Kez.Server.World;

namespace Kez.Server.Combat;

/// <summary>
/// Duels between two characters. "startpvp" challenges a character standing near (status 0), accepts a
/// challenge that character made (1) or refuses it (-1); an accepted duel runs for a minute. Only the
/// challenged character answers, and only while the challenge stands: it stands for 8 of the 10 seconds the
/// clients count down, so that an acceptance reaches the challenger's client before its countdown ends. "udarpvp"
/// settles a strike on the opponent of a running duel, from both sides' values; the strike that takes the
/// opponent's last life ends the duel and rewards the winner. Both sides must be alive and near each other
/// as the server last knew them; a refusal changes nothing.
/// </summary>
sealed class DuelCommands : IApiModule
{
    public const string StartModule = "startpvp", StrikeModule = "udarpvp";

    public const string UserInDuel = "startpvp:user_alredy_in_boj", OpponentInDuel = "startpvp:opponent_alredy_in_boj";

    /// <summary>How long a challenge can be answered, and how long a duel runs (milliseconds of the server's clock).</summary>
    public const long AnswerMilliseconds = 8_000, DuelMilliseconds = 60_000;

    /// <summary>How near the two must stand to start a duel or strike.</summary>
    public const float Reach = 30f;

    const string Schema = """
        CREATE TABLE IF NOT EXISTS duels (
            id          {id},
            challenger  BIGINT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            opponent    BIGINT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            fighting    INTEGER NOT NULL DEFAULT 0,
            ends_at     BIGINT NOT NULL -- milliseconds since 1970
        );
        CREATE INDEX IF NOT EXISTS duels_challenger ON duels(challenger);
        CREATE INDEX IF NOT EXISTS duels_opponent ON duels(opponent);
        """;

    public void Map(ApiRegistry api)
    {
        api.AddSchema(Schema);
        api.MapWorld(StartModule, r => r.Write(tx => Start(r, tx)));
        api.MapWorld(StrikeModule, r => r.Write(tx => Strike(r, tx)));
    }

    static bool Fighting(DataTransaction tx, long now, long user) => tx.Exists(
        "SELECT 1 FROM duels WHERE fighting = 1 AND ends_at > @now AND (challenger = @u OR opponent = @u)", ("now", now), ("u", user));

    static DbRow? Character(DataTransaction tx, long user) =>
        tx.Row($"SELECT {Fighter.Columns}, lifenow, coord_x, coord_y, coord_z FROM characters WHERE user_id = @u", ("u", user));

    static Vector3 At(DbRow c) => new(c.Float("coord_x"), c.Float("coord_y"), c.Float("coord_z"));

    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    static ApiReply Start(ApiRequest r, DataTransaction tx)
    {
        var user = r.UserId!.Value;
        var opponent = (long)r.IntField("opponent_id", 0);
        var status = r.IntField("status", int.MinValue);
        if (status is not (0 or 1 or -1)) return ApiReply.Refusal("startpvp:status");
        if (opponent <= 0 || opponent == user || Character(tx, opponent) is not { } other) return ApiReply.Refusal("startpvp:opponent");
        var me = Character(tx, user)!;
        var now = CombatRules.NowMilliseconds(r);
        // Old challenges and ended duels are gone for both.
        tx.Execute("DELETE FROM duels WHERE ends_at <= @now AND (challenger IN (@u, @o) OR opponent IN (@u, @o))", ("now", now), ("u", user), ("o", opponent));

        if (status == -1)
        {
            var refused = tx.Execute("DELETE FROM duels WHERE challenger = @o AND opponent = @u AND fighting = 0", ("o", opponent), ("u", user));
            return refused > 0 ? Ok() : ApiReply.Refusal("startpvp:no_challenge");
        }
        if (Fighting(tx, now, user)) return ApiReply.Refusal(UserInDuel);
        if (Fighting(tx, now, opponent)) return ApiReply.Refusal(OpponentInDuel);
        if (me.Int("lifenow") <= 0 || other.Int("lifenow") <= 0) return ApiReply.Refusal("startpvp:dead");
        if (Flat(At(me), At(other)) > Reach) return ApiReply.Refusal("startpvp:far");

        if (status == 0)
        {
            tx.Execute("DELETE FROM duels WHERE challenger = @u AND fighting = 0", ("u", user));
            tx.Execute("INSERT INTO duels(challenger, opponent, fighting, ends_at) VALUES (@u, @o, 0, @end)",
                ("u", user), ("o", opponent), ("end", now + AnswerMilliseconds));
            return Ok();
        }
        var accepted = tx.Execute("UPDATE duels SET fighting = 1, ends_at = @end WHERE challenger = @o AND opponent = @u AND fighting = 0",
            ("o", opponent), ("u", user), ("end", now + DuelMilliseconds));
        if (accepted == 0) return ApiReply.Refusal("startpvp:no_challenge");
        // Any other challenge either had made is void now.
        tx.Execute("DELETE FROM duels WHERE fighting = 0 AND (challenger IN (@u, @o) OR opponent IN (@u, @o))", ("u", user), ("o", opponent));
        return Ok();
    }

    static ApiReply Strike(ApiRequest r, DataTransaction tx)
    {
        var user = r.UserId!.Value;
        var opponent = (long)r.IntField("opponent_id", 0);
        if (!WorldObjectCommands.TryReadPosition(r.Field("coords"), out var claimed)) return ApiReply.Refusal("udarpvp:coords");
        if (opponent <= 0 || opponent == user) return ApiReply.Refusal("udarpvp:opponent");
        var now = CombatRules.NowMilliseconds(r);
        var duel = tx.Row("""
            SELECT id FROM duels WHERE fighting = 1 AND ends_at > @now
            AND ((challenger = @u AND opponent = @o) OR (challenger = @o AND opponent = @u))
            """, ("now", now), ("u", user), ("o", opponent));
        if (duel is null) return ApiReply.Refusal("udarpvp:no_duel");
        var me = Character(tx, user)!;
        var other = Character(tx, opponent);
        if (other is null) return ApiReply.Refusal("udarpvp:opponent");
        if (me.Int("lifenow") <= 0 || other.Int("lifenow") <= 0) return ApiReply.Refusal("udarpvp:dead");
        if (Flat(claimed, At(other)) > MonsterCommands.ClaimedPositionSlack || Flat(At(me), At(other)) > Reach)
            return ApiReply.Refusal("udarpvp:far");
        tx.Execute("INSERT INTO combat_strikes(user_id, next_strike_ms) VALUES (@u, 0) ON CONFLICT (user_id) DO NOTHING", ("u", user));
        if (tx.Execute("UPDATE combat_strikes SET next_strike_ms = @next WHERE user_id = @u AND next_strike_ms <= @now",
                ("u", user), ("now", now), ("next", now + MonsterCommands.CharacterStrikeMilliseconds - MonsterCommands.JitterMilliseconds)) != 1)
            return ApiReply.Refusal("udarpvp:too_soon");

        var (damage, type) = CombatRules.Strike(Fighter.From(me), Fighter.From(other), Random.Shared);
        var life = Math.Max(0, other.Int("lifenow") - damage);
        tx.Execute("UPDATE characters SET lifenow = @l WHERE user_id = @o", ("l", life), ("o", opponent));
        var reply = new JsonObject
        {
            ["status"] = "ok",
            ["lifeuser"] = me.Int("lifenow"),
            ["lifeopponent"] = life,
            ["uron"] = damage,
            ["udar_type"] = type,
        };
        if (life > 0) return ApiReply.Json(reply);

        // The duel is won: it ends, the loser comes back in town at the next upload, the winner gains.
        tx.Execute("DELETE FROM duels WHERE id = @id", ("id", duel.Long("id")));
        tx.Execute("UPDATE characters SET die = die + 1 WHERE user_id = @o", ("o", opponent));
        tx.Execute("UPDATE characters SET win = win + 1 WHERE user_id = @u", ("u", user));
        var gained = 10 * Math.Max(1, other.Int("level"));
        var (newLevel, oput, from, to) = CombatRules.GrantExperience(tx, user, gained);
        reply["new_oput"] = gained;
        reply["cur_oput"] = oput;
        reply["new_level"] = newLevel;
        reply["otlevel_oput"] = from;
        reply["dolevel_oput"] = to;
        return ApiReply.Json(reply);
    }

    static ApiReply Ok() => ApiReply.Json(new JsonObject { ["status"] = "ok" });
}
