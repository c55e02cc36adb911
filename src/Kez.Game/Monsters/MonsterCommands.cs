using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Kez.Engine;
using Kez.Game.Combat;
using Kez.Game.WebApi;
using Kez.Game.World;
using Kez.Shared.Realtime;

namespace Kez.Game.Monsters;

/// <summary>
/// The monsters' web API commands: the list of monsters around the player (stored in the monster table, then
/// the missing figures are built), the report of a monster's death (the reward is shown and the world's items
/// reloaded, to show what it left), and the strikes between the local player and a monster, whose replies go to
/// the monster table and, through the combat commands, to the character and the HUD. A service of the world
/// scene; each command is a waiting task the caller starts on its own component.
/// </summary>
public sealed class MonsterCommands
{
    public const string ListModule = "monsters", KillModule = "killmonster", KillSharedModule = "killmonster_shared";

    readonly IWebApi api;
    readonly IWorldRoots world;
    readonly MonsterTable table;
    readonly LocalMonsters spawner;
    readonly CombatCommands combat;
    readonly IWorldLoads loads;
    readonly Log log;

    public MonsterCommands(IWebApi api, IWorldRoots world, MonsterTable table, LocalMonsters spawner, CombatCommands combat,
        IWorldLoads loads, Log log)
    {
        this.api = api;
        this.world = world;
        this.table = table;
        this.spawner = spawner;
        this.combat = combat;
        this.loads = loads;
        this.log = log;
        strikes = api.Repeating<PlayerStrike>(CombatCommands.MonsterStrikeModule(false), (result, strike) => AfterStrike(result, strike, false));
        sharedStrikes = api.Repeating<PlayerStrike>(CombatCommands.MonsterStrikeModule(true), (result, strike) => AfterStrike(result, strike, true));
        struckBy = api.Repeating<MonsterStrike>(CombatCommands.StruckByMonsterModule(false), (result, strike) => AfterStruck(result, strike));
        struckByShared = api.Repeating<MonsterStrike>(CombatCommands.StruckByMonsterModule(true), (result, strike) => AfterStruck(result, strike));
    }

    // A fight's strikes go out every second or two each way: repeating commands, sent again rather than made anew.
    // Their replies are applied as they arrive, one at a time, so one outcome serves them all.
    readonly RepeatingCommand<PlayerStrike> strikes, sharedStrikes;
    readonly RepeatingCommand<MonsterStrike> struckBy, struckByShared;
    readonly StrikeOutcome fightOutcome = new();

    /// <summary>What a strike's reply is about: the monster struck and the strike's animation.</summary>
    readonly record struct PlayerStrike(int MonsterId, int Animation);

    /// <summary>What a monster's strike's reply is about: the monster, whose object must still be there.</summary>
    readonly record struct MonsterStrike(int MonsterId, Component Striker);

    /// <summary>
    /// Asks for the monsters around the player and stores each under its id, replacing the older record; records
    /// the reply does not name stay (with their figures). A reply that is not a list changes nothing; any list,
    /// even an empty one, then builds the figures of records that have none.
    /// </summary>
    public IEnumerator LoadMonsters(ApiResult? result = null)
    {
        log.Info("LoadMonsters() - start!");
        var player = world.Player;
        var at = SceneObject.IsAlive(player) ? player!.Transform.Position : Vector3.Zero;
        result ??= new ApiResult();
        yield return api.Post(ListModule, api.Form().Add("user_coords", CoordinateText.Format(at)), result);
        if (!result.Arrived) yield break;
        if (result.Node is not JsonArray list)
        {
            log.Warning($"LoadMonsters: the reply is not a list of monsters ({(result.Info.Length > 0 ? result.Info : "no reason given")}).");
            yield break;
        }
        table.StoreAll(list, log);
        spawner.SpawnMonsters();
    }

    /// <summary>
    /// Reports a monster's death. When the server grants it the record goes, the experience gained shows, a
    /// new level is applied, and the world's items are reloaded; a refusal grants and changes nothing.
    /// </summary>
    public IEnumerator KillMonster(bool shared, int monsterId, Vector3 monsterPosition, KillOutcome? outcome = null, ApiResult? result = null)
    {
        log.Info("KillMonster(shared = " + (shared ? "True" : "False") + ") - start!");
        outcome ??= new KillOutcome();
        outcome.Granted = false;
        result ??= new ApiResult();
        yield return api.Post(shared ? KillSharedModule : KillModule,
            api.Form().Add("monster_id", monsterId).Add("coords", CoordinateText.Format(monsterPosition)), result);
        if (!result.Ok || result.Json is not { } json) yield break;
        outcome.Granted = true;
        table.Remove(monsterId);
        combat.ApplyExperience(json);
        combat.ApplyNewLevel(json);
        yield return loads.LoadWorldItems();
    }

    /// <summary>
    /// The local player strikes a monster. The monster's new life goes to the table, the target frame is filled
    /// again (or let go once the monster has no life), and a strike on a shared monster is told to the other
    /// players ("udarmon:").
    /// </summary>
    public IEnumerator StrikeMonster(bool shared, int monsterId, Vector3 monsterPosition, int strike, StrikeOutcome? outcome = null, ApiResult? result = null)
    {
        outcome ??= new StrikeOutcome();
        yield return combat.StrikeMonster(shared, monsterId, monsterPosition, outcome, result);
        AfterStrike(outcome, shared, monsterId, strike);
    }

    /// <summary>The same as <see cref="StrikeMonster"/>, sent as a repeating command (a fight's strikes follow one another).</summary>
    public void SendStrike(bool shared, int monsterId, Vector3 monsterPosition, int strike)
    {
        var command = shared ? sharedStrikes : strikes;
        combat.MonsterStrikeForm(command.Form(), shared, monsterId, monsterPosition, fightOutcome);
        command.Send(new PlayerStrike(monsterId, strike));
    }

    void AfterStrike(ApiResult result, PlayerStrike strike, bool shared)
    {
        fightOutcome.Reset();
        combat.TakeMonsterStrike(result, fightOutcome);
        AfterStrike(fightOutcome, shared, strike.MonsterId, strike.Animation);
    }

    void AfterStrike(StrikeOutcome outcome, bool shared, int monsterId, int strike)
    {
        if (!outcome.Accepted) return;
        if (shared)
            combat.Send(new SharedMonsterStrikeMessage(monsterId, strike, outcome.OwnLife, outcome.TargetLife, combat.NextMessageId()).Format());
        // The monster may be gone by now (killed, reloaded): the rest of the reply still counts.
        table.SetLife(monsterId, outcome.TargetLife);
        // A monster left without life lets the frame go at once, whichever figure it shows.
        if (outcome.TargetLife <= 0) combat.Hud.HideTargetPanel(force: true);
        else combat.Hud.RefreshTargetPanel(Hud.HudController.EnemyKind);
    }

    /// <summary>
    /// Another player's strike on a shared monster, as its "udarmon:" message tells it: the monster's life goes
    /// to the table. False when it is not here.
    /// </summary>
    public bool ApplyOthersStrike(int monsterId, int life) => table.SetLife(monsterId, life);

    /// <summary>A monster strikes the local player; the monster's life the reply gives goes to the table.</summary>
    public IEnumerator StrikeByMonster(bool shared, int monsterId, Vector3 playerPosition, StrikeOutcome? outcome = null, ApiResult? result = null)
    {
        outcome ??= new StrikeOutcome();
        yield return combat.StrikeByMonster(shared, monsterId, playerPosition, outcome, result);
        if (outcome.Accepted) table.SetLife(monsterId, outcome.TargetLife);
    }

    /// <summary>
    /// The same as <see cref="StrikeByMonster"/>, sent as a repeating command; the reply applies only while the
    /// striking monster is there, as a strike that was the monster's own task ended with it.
    /// </summary>
    public void SendStruckBy(bool shared, Component striker, int monsterId, Vector3 playerPosition)
    {
        var command = shared ? struckByShared : struckBy;
        combat.StruckByMonsterForm(command.Form(), shared, monsterId, playerPosition, fightOutcome);
        command.Send(new MonsterStrike(monsterId, striker));
    }

    void AfterStruck(ApiResult result, MonsterStrike strike)
    {
        if (strike.Striker.IsDestroyed || !strike.Striker.SceneObject.ActiveInHierarchy) return;
        fightOutcome.Reset();
        combat.TakeStruckByMonster(result, fightOutcome);
        if (fightOutcome.Accepted) table.SetLife(strike.MonsterId, fightOutcome.TargetLife);
    }
}
