using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Kez.Engine;
using Kez.Game.Character;
using Kez.Game.Movement;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Shared.World;

namespace Kez.Game.Combat;

/// <summary>
/// The strikes, settled by the web API: the local player strikes a monster or a duel opponent, or a monster
/// strikes the local player. The client only shows what the server answers. Each command hands what its
/// reply says about the local player to the character (his life, kept within 0 and the full life) and the
/// damage to the HUD, and returns the rest in its <see cref="StrikeOutcome"/>: the monster's or the opponent's
/// life belongs to the feature that keeps that record, which applies it. A service of the world scene; each
/// command is a waiting task the caller starts on its own component.
/// </summary>
public sealed class CombatCommands
{
    public const string StrikeMonsterModule = "udartomonster", StrikeSharedMonsterModule = "udartomonster_shared",
        StrikePlayerModule = "udartoplayer", StrikePlayerSharedModule = "udartoplayer_shared",
        StrikeOpponentModule = "udarpvp";

    readonly IWebApi api;
    readonly ICharacter character;
    readonly Hud.IHud hud;
    readonly ILocalPlayer local;
    readonly GameClock clock;
    readonly Log log;
    long lastMessageId = long.MinValue;

    public CombatCommands(IWebApi api, ICharacter character, Hud.IHud hud, ILocalPlayer local, EngineRuntime runtime)
    {
        this.api = api;
        this.character = character;
        this.hud = hud;
        this.local = local;
        clock = runtime.Clock;
        log = runtime.Log;
    }

    /// <summary>The HUD the strikes show their numbers on.</summary>
    public Hud.IHud Hud => hud;

    /// <summary>
    /// An action message's identifier: the running time in milliseconds, but always above the last one, so
    /// two messages made in the same millisecond still differ and the receiver keeps both.
    /// </summary>
    public long NextMessageId()
    {
        var id = (long)(clock.Time * 1000.0);
        if (id <= lastMessageId) id = lastMessageId + 1;
        lastMessageId = id;
        return id;
    }

    /// <summary>Hands an action message to the networked local player, which sends it and empties it.</summary>
    public void Send(string message) => local.ActionMessage = message;

    /// <summary>A life within 0 and the full life (a full life of 0 or less only bounds it below).</summary>
    public static int Clamp(int life, int full) => full > 0 ? Math.Clamp(life, 0, full) : Math.Max(0, life);

    /// <summary>The local player's life as a reply gives it, to the character, whose panel follows.</summary>
    public void SetOwnLife(int life) => character.SetLife(life);

    /// <summary>The local player strikes a monster; the outcome carries the monster's life.</summary>
    public IEnumerator StrikeMonster(bool shared, int monsterId, Vector3 monsterPosition, StrikeOutcome outcome, ApiResult? result = null)
    {
        result ??= new ApiResult();
        yield return api.Post(MonsterStrikeModule(shared), MonsterStrikeForm(api.Form(), shared, monsterId, monsterPosition, outcome), result);
        TakeMonsterStrike(result, outcome);
    }

    /// <summary>The module of the player's strike on a monster.</summary>
    public static string MonsterStrikeModule(bool shared) => shared ? StrikeSharedMonsterModule : StrikeMonsterModule;

    /// <summary>Starts the player's strike on a monster: logged, the outcome emptied, the form filled.</summary>
    public ApiForm MonsterStrikeForm(ApiForm form, bool shared, int monsterId, Vector3 monsterPosition, StrikeOutcome outcome)
        => StartStrike(form, shared ? "UdarToMonster(shared = True) - start!" : "UdarToMonster(shared = False) - start!",
            monsterId, monsterPosition, outcome);

    /// <summary>The reply to the player's strike on a monster: the player's life to the character, the damage to the HUD.</summary>
    public void TakeMonsterStrike(ApiResult result, StrikeOutcome outcome)
    {
        if (TakeMonsterReply(result, outcome)) hud.PlayerDamage(outcome.Damage, outcome.Kind);
    }

    /// <summary>A monster strikes the local player; the outcome carries the monster's life.</summary>
    public IEnumerator StrikeByMonster(bool shared, int monsterId, Vector3 playerPosition, StrikeOutcome outcome, ApiResult? result = null)
    {
        result ??= new ApiResult();
        yield return api.Post(StruckByMonsterModule(shared), StruckByMonsterForm(api.Form(), shared, monsterId, playerPosition, outcome), result);
        TakeStruckByMonster(result, outcome);
    }

    /// <summary>The module of a monster's strike on the local player.</summary>
    public static string StruckByMonsterModule(bool shared) => shared ? StrikePlayerSharedModule : StrikePlayerModule;

    /// <summary>Starts a monster's strike on the local player: logged, the outcome emptied, the form filled.</summary>
    public ApiForm StruckByMonsterForm(ApiForm form, bool shared, int monsterId, Vector3 playerPosition, StrikeOutcome outcome)
        => StartStrike(form, shared ? "UdarToPlayer(shared = True) - start!" : "UdarToPlayer(shared = False) - start!",
            monsterId, playerPosition, outcome);

    /// <summary>Both strikes between the player and a monster start alike: logged, the outcome emptied, the form filled.</summary>
    private ApiForm StartStrike(ApiForm form, string startLine, int monsterId, Vector3 position, StrikeOutcome outcome)
    {
        log.Info(startLine);
        outcome.Reset();
        return form.Add("monster_id", monsterId).Add("coords", position);
    }

    /// <summary>The reply to a monster's strike on the local player: his life to the character, the damage to the HUD.</summary>
    public void TakeStruckByMonster(ApiResult result, StrikeOutcome outcome)
    {
        if (TakeMonsterReply(result, outcome)) hud.EnemyDamage(outcome.Damage, outcome.Kind);
    }

    /// <summary>Both replies between the player and a monster carry the monster's life and give the player's to the character; false when there is none.</summary>
    private bool TakeMonsterReply(ApiResult result, StrikeOutcome outcome)
    {
        if (!result.Ok || result.Json is not { } json) return false;
        outcome.Accept(json, "lifemonster");
        SetOwnLife(outcome.OwnLife);
        return true;
    }

    /// <summary>The local player strikes his duel opponent; the outcome carries the opponent's life and the whole reply.</summary>
    public IEnumerator StrikeOpponent(int opponentId, Vector3 opponentPosition, StrikeOutcome outcome, ApiResult? result = null)
    {
        log.Info("UdarToOtheruser() - start!");
        outcome.Reset();
        result ??= new ApiResult();
        yield return api.Post(StrikeOpponentModule,
            api.Form().Add("opponent_id", opponentId).Add("coords", CoordinateText.Format(opponentPosition)), result);
        if (!result.Ok || result.Json is not { } json) yield break;
        outcome.Accept(json, "lifeopponent");
        SetOwnLife(outcome.OwnLife);
        hud.PlayerDamage(outcome.Damage, outcome.Kind);
    }

    /// <summary>A reply's experience, when it brought some ("new_oput" shown, "cur_oput" kept).</summary>
    public void ApplyExperience(JsonObject json)
    {
        var gained = ReplyFields.Int(json, "new_oput");
        if (gained <= 0) return;
        hud.NewExperience(gained);
        character.SetExperience(ReplyFields.Int(json, "cur_oput"));
    }

    /// <summary>A reply's new level, when it brought one, with the experience where it starts and ends.</summary>
    public void ApplyNewLevel(JsonObject json)
    {
        var level = ReplyFields.Int(json, "new_level");
        if (level <= 0) return;
        character.ApplyLevel(level, ReplyFields.Int(json, "otlevel_oput"), ReplyFields.Int(json, "dolevel_oput"));
    }
}
