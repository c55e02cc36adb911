using System.Collections;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.UI;
using Kez.Game.Character;
using Kez.Game.Common;
using Kez.Game.Combat;
using Kez.Game.Hud;
using Kez.Game.Movement;
using Kez.Game.OtherPlayers;
using Kez.Game.Pages;
using Kez.Game.Player;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Shared.World;
using Kez.Shared.Realtime;

namespace Kez.Game.Duels;

/// <summary>Where the local player's duel stands.</summary>
public enum DuelState
{
    /// <summary>No duel since the world scene started.</summary>
    None,
    /// <summary>A challenge is pending, sent or received ("zajavka"): the 10-second countdown runs.</summary>
    Challenge,
    /// <summary>The battle is on ("inboj"): the 60-second countdown runs and strikes on the opponent count.</summary>
    Battle,
    /// <summary>The last challenge or battle ended ("endboj").</summary>
    Ended,
}

/// <summary>
/// The local player's duel ("Pvp"): the duel state with its countdown on the screen, another player's card
/// opened by a tap on the figure, and the duel answers that other players' action messages bring, turned into
/// questions and countdowns. The challenge, the answer and every strike go through the web API (the combat
/// commands); this component only keeps what the local player sees. A service of the world scene's runtime.
/// <para>
/// It remembers whom the local player challenged, who challenged the local player and whom the battle is
/// against: an acceptance or a refusal counts only from the player we challenged while that challenge runs, a
/// challenge arriving during a battle leaves the battle alone, the same answer seen again acts once, and the
/// end of a countdown closes only the question the duel itself asked.
/// </para>
/// </summary>
public sealed class DuelController : Component, IDuels
{
    public const string OfferPopupType = "pvp_status_0", ChallengePopupType = "pvp_status_1";
    public const string Title = "Поединок";
    public const string OfferQuestion = "{Предложить игроку дуэль?}";
    public const string ChallengeQuestionTail = "] {вызывает Вас на дуэль. Вы согласны?}";
    public const string RefusalTail = "] {отказался от дуэли с Вами.}";
    public const string StartMessage = DuelStartMessage.Prefix, StrikeMessage = DuelStrikeMessage.Prefix;
    public const string StartDuelModule = "startpvp";

    /// <summary>The duel refusals the player is told about; other reasons are not shown.</summary>
    public static readonly IReadOnlyDictionary<string, string> DuelRefusals = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["startpvp:user_alredy_in_boj"] = "Сейчас Вы находитесь в другом бою. Сперва завершите текущий бой.",
        ["startpvp:opponent_alredy_in_boj"] = "Сейчас этот игрок находится в другом бою. Попробуйте позже.",
    };

    /// <summary>Where a defeated opponent's figure is put after its fall, and how long it lies and rests.</summary>
    public static readonly System.Numerics.Vector3 DefeatedPlace = WorldPlaces.DuelRespawn;
    public const float DefeatFallSeconds = 3f, DefeatRestSeconds = 5f;

    /// <summary>The player card's page module, page, parameter and value prefix.</summary>
    public const string PlayerPageModule = "userinfo", PlayerPage = "main", PlayerPageParam = "user", PlayerPagePrefix = "user_id:";

    public const float ChallengeSeconds = 10f, BattleSeconds = 60f;

    /// <summary>A tap on another player's figure nearer than this opens the card.</summary>
    public const float CardReach = 4f;

    /// <summary>The hit reaction to an opponent's strike comes this long after it.</summary>
    public const float HitDelaySeconds = 0.3f;

    public static readonly Color ChallengeColor = new(0f, 1f, 1f, 1f), BattleColor = new(1f, 0.47f, 0f, 1f);

    /// <summary>The player card's panel and the writer that draws the card into it.</summary>
    public SceneObject? PlayerCard { get; private set; }
    public IPageWriter? PageWriter { get; private set; }

    /// <summary>The countdown's panel and its text.</summary>
    public SceneObject? TimerPanel { get; private set; }
    public Text? TimerText { get; private set; }

    IPopups menu = null!;
    ICharacter character = null!;
    IOtherPlayers players = null!;
    CombatCommands combat = null!;
    IWebApi api = null!;
    IWorldClicks canvas = null!;
    IPlayerActions actions = null!;
    IHud hud = null!;

    public DuelState State { get; private set; } = DuelState.None;
    public float SecondsLeft { get; private set; }

    /// <summary>The player the local player's pending challenge went to (0: none).</summary>
    public int ChallengedId { get; private set; }

    /// <summary>The player whose challenge the local player is being asked about (0: none).</summary>
    public int ChallengerId { get; private set; }

    /// <summary>The player the running battle is against (0: none).</summary>
    public int OpponentId { get; private set; }

    /// <summary>The identity of the duel question on the screen (0: none).</summary>
    int questionPopupId;

    /// <summary>The whole seconds the countdown text shows, so the text is made once a second.</summary>
    int shownSeconds = -1;

    public bool InBattle => State == DuelState.Battle;

    /// <summary>While a challenge or a battle runs, no card opens and no duel can be offered.</summary>
    public bool Busy => State is DuelState.Challenge or DuelState.Battle;

    int LocalId => character.Record.TerritoryId;

    /// <summary>Hands the duel what it uses; called once by the installer.</summary>
    public void Install(IPopups popups, ICharacter localCharacter, IOtherPlayers others, CombatCommands strikes, IWebApi webApi,
        IWorldClicks worldClicks, IPlayerActions playerActions, IHud hudController)
    {
        menu = popups;
        character = localCharacter;
        players = others;
        combat = strikes;
        api = webApi;
        canvas = worldClicks;
        actions = playerActions;
        hud = hudController;
    }

    /// <summary>The countdown's panel and text, and the player card's panel and writer, as the installer built them.</summary>
    public void SetWidgets(SceneObject? timerPanel, Text? timerText, SceneObject? userPage, IPageWriter? pageWriter)
    {
        TimerPanel = timerPanel;
        TimerText = timerText;
        PlayerCard = userPage;
        PageWriter = pageWriter;
    }
    protected override void OnDestroy()
    {
        Runtime.RemoveService(this);
        Runtime.RemoveService<IDuels>(this);
    }

    protected override void Update()
    {
        if (!Busy) return;
        SecondsLeft -= Time.DeltaTime;
        ShowSeconds(SecondsLeft);
        if (SecondsLeft <= 0f) EndBattleTimer();
    }

    void ShowSeconds(float seconds)
    {
        var whole = (int)MathF.Floor(MathF.Max(0f, seconds));
        if (whole == shownSeconds) return;
        shownSeconds = whole;
        TimerText?.SetText(ClockText.MinutesSeconds(MathF.Max(0f, seconds)));
    }

    // ---- The player card ------------------------------------------------------------------------

    /// <summary>A tap on another player's figure nearby: opens that player's card, unless a duel is running.</summary>
    public void OpenPlayerCard(string userId)
    {
        Log.Info("ClickToUser:" + userId);
        if (!Numbers.TryParseInt(userId, out var id) || !players.TryGet(id, out _))
            return;
        if (PlayerCard is null || PlayerCard.ActiveSelf || Busy) return;
        canvas.CanvasOpen();
        PlayerCard.SetActive(true);
        if (PageWriter is { } writer)
        {
            writer.ModuleName = PlayerPageModule;
            writer.StartPage(PlayerPage, PlayerPageParam, PlayerPagePrefix + Numbers.Format(id));
        }
    }

    /// <summary>The card's close button.</summary>
    public void ClosePlayerCard()
    {
        if (PlayerCard is not { ActiveSelf: true }) return;
        PlayerCard.SetActive(false);
        canvas.CanvasClose();
    }

    /// <summary>
    /// The card's duel button: asks whether to challenge the player ("pvp_status_0"), whose "yes" sends the
    /// challenge. Nothing while a challenge or a battle runs, nor for a player the world does not show.
    /// </summary>
    public void OfferDuel(int playerId)
    {
        if (Busy) return;
        if (!players.TryGet(playerId, out var player))
        {
            Log.Info("Duel: player " + Numbers.Format(playerId) + " is not in this place; no duel is offered.");
            return;
        }
        canvas.CanvasClose();
        PlayerCard?.SetActive(false);
        // The title is the player's name and level, never a phrase to translate; the question's braces still are.
        questionPopupId = menu.ShowPopup(OfferPopupType, "yesno", false, player.Name + " [" + Numbers.Format(player.Level) + "]",
            OfferQuestion, 0, playerId, translated: true);
    }

    /// <summary>A clan duel that a server page started: the others are told, the card goes, the battle starts.</summary>
    public void StartClanDuel(int opponentId)
    {
        combat.Send(new DuelStartMessage(opponentId, 1).Format());
        if (PlayerCard is { ActiveSelf: true }) PlayerCard.SetActive(false);
        StartBattleTimer(opponentId);
    }

    // ---- Answers from the other players ---------------------------------------------------------

    /// <summary>
    /// A "startpvp:" message addressed to the local player, from the sender with that id, label and level:
    /// -1 a refusal, 1 an acceptance (both only of the challenge we sent to that sender, while it runs), 0 a
    /// challenge (not during a battle). The same answer seen again while it stands does nothing.
    /// </summary>
    public void HandleDuelReply(int senderId, string name, int level, int status)
    {
        switch (status)
        {
            case -1 or 1:
                if (State != DuelState.Challenge || ChallengedId != senderId)
                {
                    Log.Info("Duel: an answer " + Numbers.Format(status) + " from player " + Numbers.Format(senderId) + " to no challenge of ours; ignored.");
                    return;
                }
                EndBattleTimer();
                if (status == 1) StartBattleTimer(senderId);
                else menu.ShowPopup("message", "ok", false, Title, name + " [" + Numbers.Format(level) + RefusalTail, 0);
                return;
            case 0:
                if (State == DuelState.Battle)
                {
                    Log.Info("Duel: a challenge from player " + Numbers.Format(senderId) + " during a battle; ignored.");
                    return;
                }
                // A challenge sent again asks again, and its countdown starts over.
                EndBattleTimer();
                questionPopupId = menu.ShowPopup(ChallengePopupType, "yesno", false, Title,
                    name + " [" + Numbers.Format(level) + ChallengeQuestionTail, 0, senderId);
                StartChallengeTimer(senderId, sentByUs: false);
                return;
        }
    }

    /// <summary>What another player's figure hands over for a "startpvp:" message.</summary>
    public void OnStartMessage(IOtherPlayerFigure sender, string message)
    {
        if (!DuelStartMessage.TryParse(message, out var m) || m.OpponentId == 0 || m.OpponentId != LocalId) return;
        HandleDuelReply(sender.UserId, sender.PlayerName, sender.Level, m.Status);
    }

    /// <summary>
    /// What another player's figure hands over for a "pvp:" message: the sender's strike plays; a strike on
    /// the local player counts only from the opponent of the running battle (the server settled it; the life
    /// shown here is what the next position upload confirms), a strike on a third player plays its hit.
    /// </summary>
    public void OnStrikeMessage(IOtherPlayerFigure sender, string message)
    {
        if (!DuelStrikeMessage.TryParse(message, out var m)) return;
        Log.Info(DuelStrikeMessage.Prefix + Numbers.Format(m.MessageId));
        if (sender.SceneObject.GetComponent<Animator>() is { } animator)
        {
            animator.SetTrigger("StrikeEnd");
            animator.SetFloat("Strike", m.Strike);
        }
        var localId = LocalId;
        if (m.OpponentId != localId || localId == 0)
        {
            players.PlayHitOf(m.OpponentId);
            return;
        }
        if (!InBattle || OpponentId != sender.UserId)
        {
            Log.Info("Duel: a strike from player " + Numbers.Format(sender.UserId) + ", who is not our opponent; ignored.");
            return;
        }
        combat.SetOwnLife(m.OpponentLife);
        hud.EnemyDamage(m.Damage, m.StrikeType);
        StartTask(actions.GetHitDelay(HitDelaySeconds));
    }

    // ---- Countdowns -----------------------------------------------------------------------------

    /// <summary>The 10-second challenge countdown, for the challenge we sent or the one we are asked about.</summary>
    public void StartChallengeTimer(int otherId, bool sentByUs)
    {
        ShowTimer("00:10", ChallengeColor, ChallengeSeconds);
        State = DuelState.Challenge;
        ChallengedId = sentByUs ? otherId : 0;
        ChallengerId = sentByUs ? 0 : otherId;
        OpponentId = 0;
    }

    /// <summary>The 60-second battle countdown against that opponent.</summary>
    public void StartBattleTimer(int opponentId)
    {
        ShowTimer("00:59", BattleColor, BattleSeconds);
        State = DuelState.Battle;
        ChallengedId = ChallengerId = 0;
        OpponentId = opponentId;
    }

    void ShowTimer(string text, Color colour, float seconds)
    {
        if (TimerPanel is { ActiveSelf: false }) TimerPanel.SetActive(true);
        if (TimerText is not null)
        {
            TimerText.SetText(text);
            TimerText.Color = colour;
        }
        SecondsLeft = seconds;
        shownSeconds = (int)seconds - 1;
    }

    /// <summary>Ends the countdown and the duel on this client, closing the duel's own question if it is still open.</summary>
    public void EndBattleTimer()
    {
        if (TimerPanel is { ActiveSelf: true }) TimerPanel.SetActive(false);
        TimerText?.SetText("00:00");
        shownSeconds = -1;
        SecondsLeft = 0f;
        State = DuelState.Ended;
        ChallengedId = ChallengerId = OpponentId = 0;
        if (questionPopupId != 0) menu.ClosePopup(questionPopupId);
        questionPopupId = 0;
    }

    // ---- Commands -------------------------------------------------------------------------------

    /// <summary>Challenges (0), accepts (1) or refuses (-1) a duel with another player, settled by the web API.</summary>
    public IEnumerator StartDuel(int opponentId, int duelStatus, ApiResult? result = null)
    {
        Log.Info("StartPVP() - start!");
        EndBattleTimer();
        result ??= new ApiResult();
        yield return api.Post(StartDuelModule, api.Form().Add("opponent_id", opponentId).Add("status", duelStatus), result);
        if (result.Json is { } json && json.ContainsKey("info")) ShowDuelRefusal(result.Info);
        if (!result.Ok) yield break;
        combat.Send(new DuelStartMessage(opponentId, duelStatus).Format());
        if (duelStatus == 0) StartChallengeTimer(opponentId, sentByUs: true);
        else if (duelStatus == 1) StartBattleTimer(opponentId);
    }

    /// <summary>Tells the player why a duel step was refused, for the reasons that have a message.</summary>
    public void ShowDuelRefusal(string info)
    {
        if (DuelRefusals.TryGetValue(info, out var message)) menu.ShowPopup("message", "ok", false, Title, message, 0);
    }

    /// <summary>
    /// The local player strikes the opponent. The opponent's life goes to the other players' table and the strike
    /// to the other players ("pvp:"); while the opponent lives the target frame shows him and his figure plays the
    /// hit, and when he has no life left the duel is won: the frame goes, the duel ends, the experience and a new
    /// level apply, and his figure falls and stands up again at the duels' return place.
    /// </summary>
    public IEnumerator StrikeOpponent(int opponentId, int strike, System.Numerics.Vector3 opponentPosition, StrikeOutcome? outcome = null, ApiResult? result = null)
    {
        outcome ??= new StrikeOutcome();
        yield return combat.StrikeOpponent(opponentId, opponentPosition, outcome, result);
        if (!outcome.Accepted || outcome.Reply is not { } json) yield break;
        int opponentLife = outcome.TargetLife;
        players.SetLife(opponentId, opponentLife);
        combat.Send(new DuelStrikeMessage(opponentId, strike, outcome.Damage, outcome.Kind, opponentLife, combat.NextMessageId()).Format());
        if (opponentLife >= 1)
        {
            hud.RefreshTargetPanel(HudController.OtherUserKind);
            players.PlayHitOf(opponentId);
            yield break;
        }
        hud.HideTargetPanel(force: true);
        EndBattleTimer();
        combat.ApplyExperience(json);
        combat.ApplyNewLevel(json);
        yield return PlayDefeat(opponentId);
    }

    /// <summary>The defeated opponent's figure falls, and after a while stands up at the duels' return place.</summary>
    IEnumerator PlayDefeat(int opponentId)
    {
        var root = players.Root;
        var figures = new List<SceneObject>();
        for (var i = 0; i < root.ChildCount; i++) figures.Add(root.GetChild(i));
        foreach (var figure in figures)
        {
            if (!int.TryParse(figure.Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id)
                || id != opponentId) continue;
            players.Hold(id);
            figure.GetComponentInChildren<Animator>()?.SetTrigger("Die");
            yield return Wait.Seconds(DefeatFallSeconds);
            if (SceneObject.IsAlive(figure))
            {
                figure.GetComponent<IOtherPlayerFigure>()?.ShowDefeated(DefeatedPlace);
                figure.Transform.Position = DefeatedPlace;
                figure.GetComponentInChildren<Animator>()?.SetTrigger("Restart");
            }
            yield return Wait.Seconds(DefeatRestSeconds);
            players.Release();
        }
    }
}
