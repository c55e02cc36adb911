using Kez.Shared.Realtime;
using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Game.Character;
using Kez.Game.Localization;
using Kez.Game.Movement;
using Kez.Game.OtherPlayers;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Game.World;
using Kez.Shared.World;

namespace Kez.Game.Combat;

/// <summary>
/// The strikes, settled by the web API: the local player strikes a monster or a duel opponent, a monster
/// strikes the local player, and a duel is challenged, accepted or refused. The client only shows what the
/// server answers: life values (kept within 0 and the full life), the damage, the target frame, and for what
/// the other players must see an action message. A service of the world scene's runtime; each command is a
/// waiting task the caller starts on its own component.
/// </summary>
public sealed class CombatCommands
{
    public const string StrikeMonsterModule = "udartomonster", StrikeSharedMonsterModule = "udartomonster_shared",
        StrikePlayerModule = "udartoplayer", StrikePlayerSharedModule = "udartoplayer_shared",
        StrikeOpponentModule = "udarpvp", StartDuelModule = "startpvp";

    public const string DuelTitle = "Поединок";

    /// <summary>The duel refusals the player is told about; other reasons are not shown.</summary>
    public static readonly IReadOnlyDictionary<string, string> DuelRefusals = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["startpvp:user_alredy_in_boj"] = "Сейчас Вы находитесь в другом бою. Сперва завершите текущий бой.",
        ["startpvp:opponent_alredy_in_boj"] = "Сейчас этот игрок находится в другом бою. Попробуйте позже.",
    };

    /// <summary>Where a defeated opponent's figure is put after its fall.</summary>
    public static readonly Vector3 DefeatedPlace = WorldPlaces.DuelRespawn;

    public const float DefeatFallSeconds = 3f, DefeatRestSeconds = 5f;

    readonly EngineRuntime runtime;
    long lastMessageId = long.MinValue;

    public CombatCommands(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>True after the last strike of each kind was accepted; false while one is under way or after a refusal.</summary>
    public bool MonsterStrikeAccepted { get; private set; }
    public bool PlayerStrikeAccepted { get; private set; }
    public bool DuelStrikeAccepted { get; private set; }

    /// <summary>A defeated duel opponent whose figure plays its fall; its network updates wait meanwhile (0: none).</summary>
    public int IgnoreOtherUser { get; private set; }

    WebApiClient? Api => runtime.GetService<WebApiClient>();
    WorldObjects? World => runtime.GetService<WorldObjects>();
    MenuController? Menu => runtime.GetService<MenuController>();
    StatusPanel? Status => runtime.GetService<StatusPanel>();
    Duels.DuelController? Duel => runtime.GetService<Duels.DuelController>();
    Log Log => runtime.Log;

    /// <summary>
    /// An action message's identifier: the running time in milliseconds, but always above the last one, so
    /// two messages made in the same millisecond still differ and the receiver keeps both.
    /// </summary>
    public long NextMessageId()
    {
        var id = (long)(runtime.Clock.Time * 1000.0);
        if (id <= lastMessageId) id = lastMessageId + 1;
        lastMessageId = id;
        return id;
    }

    /// <summary>Hands an action message to the networked local player, which sends it and empties it.</summary>
    void Send(string message)
    {
        if (runtime.GetService<LocalPlayer>() is { } local) local.ActionMessage = message;
    }

    static int Clamp(int life, int full) => full > 0 ? Math.Clamp(life, 0, full) : Math.Max(0, life);

    void SetOwnLife(int life)
    {
        if (Status is not { } status) return;
        status.Record.Life = Clamp(life, status.Record.MaxLife);
        // The bar follows the record by itself; the "[life/full]" line is written when the panel refreshes.
        status.RefreshStatusPanel();
    }

    public IEnumerator UdarToMonster(bool shared, int monsterId, Vector3 monsterPosition, int strike, ApiResult? result = null)
    {
        if (Api is not { } api) yield break;
        Log.Info("UdarToMonster(shared = " + (shared ? "True" : "False") + ") - start!");
        MonsterStrikeAccepted = false;
        result ??= new ApiResult();
        yield return api.Post(shared ? StrikeSharedMonsterModule : StrikeMonsterModule,
            api.Form().Add("monster_id", monsterId).Add("coords", CoordinateText.Format(monsterPosition)), result);
        if (!result.Ok || result.Json is not { } json) yield break;
        int userLife = ReplyFields.Int(json, "lifeuser"), monsterLife = ReplyFields.Int(json, "lifemonster"), damage = ReplyFields.Int(json, "uron");
        var type = ReplyFields.Text(json, "udar_type") ?? "";
        MonsterStrikeAccepted = true;
        if (shared)
            Send(new SharedMonsterStrikeMessage(monsterId, strike, userLife, monsterLife, NextMessageId()).Format());
        SetOwnLife(userLife);
        // The monster may be gone by now (killed, reloaded): the rest of the reply still counts.
        Monsters.MonsterRecord? monster = null;
        if (World is { } world && world.Monsters.TryGetValue(monsterId, out monster)) monster.Life = Clamp(monsterLife, monster.MaxLife);
        CombatHud.PlayerDamage(Menu, damage, type);
        if (monsterLife <= 0 || monster is null) CombatHud.HideTarget(Menu);
        else CombatHud.ShowMonster(Menu, monster, runtime.GetService<Translator>());
    }

    public IEnumerator UdarToPlayer(bool shared, int monsterId, Vector3 playerPosition, ApiResult? result = null)
    {
        if (Api is not { } api) yield break;
        Log.Info("UdarToPlayer(shared = " + (shared ? "True" : "False") + ") - start!");
        PlayerStrikeAccepted = false;
        result ??= new ApiResult();
        yield return api.Post(shared ? StrikePlayerSharedModule : StrikePlayerModule,
            api.Form().Add("monster_id", monsterId).Add("coords", CoordinateText.Format(playerPosition)), result);
        if (!result.Ok || result.Json is not { } json) yield break;
        PlayerStrikeAccepted = true;
        SetOwnLife(ReplyFields.Int(json, "lifeuser"));
        if (World is { } world && world.Monsters.TryGetValue(monsterId, out var monster))
            monster.Life = Clamp(ReplyFields.Int(json, "lifemonster"), monster.MaxLife);
        CombatHud.EnemyDamage(Menu, ReplyFields.Int(json, "uron"), ReplyFields.Text(json, "udar_type") ?? "");
    }

    public IEnumerator UdarToOtheruser(int opponentId, int strike, Vector3 opponentPosition, ApiResult? result = null)
    {
        if (Api is not { } api) yield break;
        Log.Info("UdarToOtheruser() - start!");
        DuelStrikeAccepted = false;
        result ??= new ApiResult();
        yield return api.Post(StrikeOpponentModule,
            api.Form().Add("opponent_id", opponentId).Add("coords", CoordinateText.Format(opponentPosition)), result);
        if (!result.Ok || result.Json is not { } json) yield break;
        DuelStrikeAccepted = true;
        int damage = ReplyFields.Int(json, "uron"), opponentLife = ReplyFields.Int(json, "lifeopponent");
        var type = ReplyFields.Text(json, "udar_type") ?? "";
        SetOwnLife(ReplyFields.Int(json, "lifeuser"));
        var table = runtime.GetService<OtherPlayersTable>();
        if (table is not null && table.TryGet(opponentId, out var opponent)) opponent.Life = Clamp(opponentLife, opponent.MaxLife);
        Send(new DuelStrikeMessage(opponentId, strike, damage, type, opponentLife, NextMessageId()).Format());
        CombatHud.PlayerDamage(Menu, damage, type);
        if (opponentLife >= 1)
        {
            runtime.GetService<Hud.HudController>()?.RefreshTargetPanel(Hud.HudController.OtherUserKind);
            table?.RefreshOtherUserById(opponentId);
            yield break;
        }

        // The duel is won.
        CombatHud.HideTarget(Menu);
        Duel?.EndBattleTimer();
        var gained = ReplyFields.Int(json, "new_oput");
        if (gained > 0)
        {
            CombatHud.NewExperience(Menu, gained);
            if (Status is { } s) s.Record.Experience = ReplyFields.Int(json, "cur_oput");
        }
        ApplyNewLevel(json);
        yield return PlayDefeat(opponentId);
    }

    /// <summary>A reply's new level, when it brought one, with the experience where it starts and ends.</summary>
    public void ApplyNewLevel(System.Text.Json.Nodes.JsonObject json)
    {
        var level = ReplyFields.Int(json, "new_level");
        if (level <= 0 || Status is not { } s) return;
        s.Record.Level = level;
        s.Record.LevelStartExperience = ReplyFields.Int(json, "otlevel_oput");
        s.Record.NextLevelExperience = ReplyFields.Int(json, "dolevel_oput");
        s.RefreshStatusPanel();
    }

    /// <summary>The defeated opponent's figure falls, and after a while stands up at the duel's return place.</summary>
    IEnumerator PlayDefeat(int opponentId)
    {
        var root = World?.OtherPlayersRoot;
        if (root is null) yield break;
        var figures = new List<SceneObject>();
        for (var i = 0; i < root.ChildCount; i++) figures.Add(root.GetChild(i));
        foreach (var figure in figures)
        {
            if (!int.TryParse(figure.Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id)
                || id != opponentId) continue;
            IgnoreOtherUser = id;
            figure.GetComponentInChildren<Kez.Engine.Animation.Animator>()?.SetTrigger("Die");
            yield return Wait.Seconds(DefeatFallSeconds);
            if (SceneObject.IsAlive(figure))
            {
                if (figure.GetComponent<OtherPlayerFigure>() is { } control)
                {
                    control.TargetPosition = DefeatedPlace;
                    control.Life = 0;
                }
                figure.Transform.Position = DefeatedPlace;
                figure.GetComponentInChildren<Kez.Engine.Animation.Animator>()?.SetTrigger("Restart");
            }
            yield return Wait.Seconds(DefeatRestSeconds);
            IgnoreOtherUser = 0;
        }
    }

    /// <summary>Challenges (0), accepts (1) or refuses (-1) a duel with another player.</summary>
    public IEnumerator StartPVP(int opponentId, int duelStatus, ApiResult? result = null)
    {
        if (Api is not { } api) yield break;
        Log.Info("StartPVP() - start!");
        Duel?.EndBattleTimer();
        result ??= new ApiResult();
        yield return api.Post(StartDuelModule, api.Form().Add("opponent_id", opponentId).Add("status", duelStatus), result);
        if (result.Json is { } json && json.ContainsKey("info")) ShowStartPvpError(result.Info);
        if (!result.Ok) yield break;
        Send(new DuelStartMessage(opponentId, duelStatus).Format());
        if (duelStatus == 0) Duel?.StartChallengeTimer(opponentId, sentByUs: true);
        else if (duelStatus == 1) Duel?.StartBattleTimer(opponentId);
    }

    /// <summary>Tells the player why a duel step was refused, for the reasons that have a message.</summary>
    public void ShowStartPvpError(string info)
    {
        if (DuelRefusals.TryGetValue(info, out var message)) Menu?.ShowPopup("message", "ok", false, DuelTitle, message, 0);
    }
}
