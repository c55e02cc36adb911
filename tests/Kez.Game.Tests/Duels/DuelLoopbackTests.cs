/*
 * Plays whole duels between two or three game runtimes, stepped together by Pump, so nothing
 * reaches a game while a test is not pumping. Meet joins the players and waits until they see each
 * other, Challenge brings two of them into a running challenge, and the tests go on from there.
 * Results are checked in each game's controller and popups, in the server's tables and in the
 * realtime server's counters. Countdowns run on game time and the server's deadlines on
 * ManualTime, so a challenge runs out on both sides only when both are moved.
 */
using Kez.Game.Common;
using System.Collections;
using Kez.Engine;
using Kez.Engine.Hosting;
using Kez.Engine.Net;
using Kez.Game.Character;
using Kez.Game.Combat;
using Kez.Game.Duels;
using Kez.Game.Figure;
using Kez.Game.Movement;
using Kez.Game.OtherPlayers;
using Kez.Game.Realtime;
using Kez.Game.Scenes;
using Kez.Game.Tests.Realtime;
using Kez.Game.Tests.Server;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Game.WorldSession;
using Kez.Server.Realtime;
using Kez.Shared.WebApi;

namespace Kez.Game.Tests.Duels;

/// <summary>
/// Duels between game runtimes side by side on this thread, each logged in as its own character, against the
/// real stand-in server (web API over loopback, realtime over loopback UDP). The server's clock is a manual
/// one, moved only where a test lets a challenge expire.
/// </summary>
public sealed class DuelLoopbackTests : IDisposable
{
    sealed class ManualTime : TimeProvider
    {
        /// <summary>
        /// Stands still until a test adds to it, so pumping, however long, does not age a challenge
        /// on the server.
        /// </summary>
        public DateTimeOffset Now = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    sealed class Player(TestServer server, int realtimePort, string login) : NetworkedGame(server, realtimePort, login)
    {
        public DuelController Duel => Rt.GetService<DuelController>()!;
        public CombatCommands Combat => Rt.GetService<CombatCommands>()!;
        /// <summary>
        /// Handed to StrikeOpponent to receive the outcome; one instance serves all strikes of this
        /// player.
        /// </summary>
        public StrikeOutcome LastStrike { get; } = new();
        public StatusPanel Status => Rt.GetService<StatusPanel>()!;

        protected override void BeforeFights(WorldContext c)
        {
            c.Provide(Kez.Game.Tests.Player.PlayerParts.AddTo(Figure, Menu));
        }

        /// <summary>
        /// The duels are installed last, after the pages, since the player card shows a page and a
        /// page command can start a battle.
        /// </summary>
        protected override void AddFeatures(EngineRuntime rt)
        {
            Kez.Game.Sounds.SoundsInstaller.Build(Context);
            Kez.Game.Tests.Pages.PageSceneParts.Provide(Context);
            Kez.Game.Pages.PagesInstaller.Build(Context);
            DuelsInstaller.Build(Context);
        }

        /// <summary>
        /// Runs a command on the web API client directly, so a test can send what the popups and
        /// buttons would not offer at that moment.
        /// </summary>
        public void Run(IEnumerator command) => Api.StartTask(command);
    }

    readonly ManualTime time = new();
    readonly TestServer server;
    readonly List<Player> players = new();
    readonly RealtimeHost host;
    readonly int port;

    public DuelLoopbackTests()
    {
        server = TestServer.With(o => o.Time = time);
        // The realtime host checks players with the web server's tickets, so that server must
        // exist first. Port 0 lets the system pick a free port, read back below.
        host = RealtimeHost.Start(server.Server.Context.RealtimeTickets!, new RealtimeServerOptions { Port = 0 });
        port = host.Port;
    }

    Player Join(string login)
    {
        var p = new Player(server, port, login);
        // Added before the wait, because Pump steps only the players in this list.
        players.Add(p);
        Assert.True(Pump(() => p.Connection.LocalObject is { } own && own.State.Id == p.UserId && p.Status.Record.TerritoryId == p.UserId), "joined");
        return p;
    }

    /// <summary>Players who see each other's figures.</summary>
    Player[] Meet(params string[] logins)
    {
        // Players join one after another, and each wait also steps those who joined before.
        var ps = logins.Select(Join).ToArray();
        // A level above 0 means that the other player's data has arrived, not just an empty
        // figure; a player is not compared with itself.
        Assert.True(Pump(() => ps.All(a => ps.All(b => a == b || a.FigureOf(b.UserId) is { Level: > 0 }))), "all see each other");
        return ps;
    }

    /// <summary>Steps every runtime (letting web API replies land first) until the condition holds, or up to a game-time limit.</summary>
    bool Pump(Func<bool> done, float maxSeconds = 30f) => NetworkedGame.Pump(players, done, maxSeconds, gameTime: true);

    T Db<T>(Func<Kez.Server.Data.DataTransaction, T> read) => server.Server.Context.Database.Read(read);

    /// <summary>The challenges and duels of either that still stand on the server's clock.</summary>
    long DuelRows(Player a, Player b) => Db(tx => tx.Long(
        "SELECT COUNT(*) FROM duels WHERE ends_at > @now AND (challenger IN (@a, @b) OR opponent IN (@a, @b))",
        ("now", time.Now.ToUnixTimeMilliseconds()), ("a", a.UserId), ("b", b.UserId)) ?? 0);

    /// <summary>The challenger asks through the card's duel button and answers its question yes.</summary>
    void Challenge(Player from, Player to)
    {
        from.Duel.OfferDuel(to.UserId);
        Assert.Equal(DuelController.OfferPopupType, from.Menu.OpenPopupType);
        from.Menu.PopupResult(true);
        // Both sides are awaited, because the challenged game learns of it only through the
        // realtime server, some steps after the challenger's yes.
        Assert.True(Pump(() => from.Duel.State == DuelState.Challenge && to.Duel.State == DuelState.Challenge
                               && to.Menu.OpenPopupType == DuelController.ChallengePopupType), "the challenge arrives");
        Assert.Equal(to.UserId, from.Duel.ChallengedId);
        Assert.Equal(from.UserId, to.Duel.ChallengerId);
        Assert.Equal(from.UserId, to.Menu.OpenPopupDataId);
    }

    [Fact]
    public void A_refusal_ends_the_challengers_countdown_at_once_and_says_who_refused()
    {
        var p = Meet("anna", "boris");
        var (anna, boris) = (p[0], p[1]);
        // Offering and then answering the own question no sends nothing.
        anna.Duel.OfferDuel(boris.UserId);
        anna.Menu.PopupResult(false);
        // The condition is never true, so this simply plays one second, time enough for a
        // challenge sent by mistake to show up.
        Pump(() => false, 1f);
        Assert.Equal(DuelState.None, anna.Duel.State);
        Assert.Equal(0, DuelRows(anna, boris));

        Challenge(anna, boris);
        // The server's clock has not moved, so the challenge still stands as one row.
        Assert.Equal(1, DuelRows(anna, boris));

        boris.Menu.PopupResult(false);
        Assert.True(Pump(() => anna.Duel.State == DuelState.Ended && anna.Menu.PopupShown), "the refusal arrives");
        Assert.Equal("message", anna.Menu.OpenPopupType);
        Assert.Equal("Поединок", anna.Menu.LastPopupTitle);
        Assert.Equal(boris.Name + " [1] {отказался от дуэли с Вами.}", anna.Menu.LastPopupDesc);
        Assert.False(anna.Duel.TimerPanel!.ActiveSelf);
        Assert.Equal(DuelState.Ended, boris.Duel.State);
        Assert.Equal(0, DuelRows(anna, boris));

        // A refused challenge cannot be accepted afterwards: the server says no and stores nothing.
        var late = new ApiResult();
        // The question is already closed, so the yes (1) is sent as a command; the server's answer
        // lands in late.
        boris.Run(boris.Duel.StartDuel(anna.UserId, 1, late));
        Assert.True(Pump(() => late.Arrived));
        Assert.Equal("startpvp:no_challenge", late.Info);
        Assert.Equal(0, DuelRows(anna, boris));
        Assert.Equal(DuelState.Ended, boris.Duel.State);
    }

    [Fact]
    public void An_unanswered_challenge_times_out_on_both_and_its_question_closes()
    {
        var p = Meet("anna", "boris");
        var (anna, boris) = (p[0], p[1]);
        Challenge(anna, boris);
        // 12 seconds of game time leave some room over the 10 of the countdown.
        Assert.True(Pump(() => anna.Duel.State == DuelState.Ended && boris.Duel.State == DuelState.Ended, 12f), "both countdowns end");
        Assert.Equal("00:00", anna.Duel.TimerText!.Value);
        Assert.Equal("00:00", boris.Duel.TimerText!.Value);
        Assert.False(boris.Menu.PopupShown);
        Assert.False(anna.Duel.TimerPanel!.ActiveSelf || boris.Duel.TimerPanel!.ActiveSelf);

        // On the server the challenge ran out too: a late yes starts nothing.
        time.Now += TimeSpan.FromSeconds(DuelCommandsAnswerSeconds + 1);
        var late = new ApiResult();
        boris.Run(boris.Duel.StartDuel(anna.UserId, 1, late));
        Assert.True(Pump(() => late.Arrived));
        Assert.Equal("startpvp:no_challenge", late.Info);
        Assert.Equal(0, DuelRows(anna, boris));
        Assert.Equal(DuelState.Ended, boris.Duel.State);
        Assert.False(boris.Duel.TimerPanel.ActiveSelf);
    }

    /// <summary>
    /// Seconds the server is taken to wait for an answer; the timeout test goes one beyond it.
    /// </summary>
    const int DuelCommandsAnswerSeconds = 8;

    [Fact]
    public void A_strike_outside_a_duel_is_refused_and_changes_nothing()
    {
        var p = Meet("anna", "boris");
        var (anna, boris) = (p[0], p[1]);
        // Read before the strike, to be compared with the stored life after each refusal.
        var life = Db(tx => tx.Long("SELECT lifenow FROM characters WHERE user_id = @u", ("u", boris.UserId)));
        Assert.False(anna.Rt.GetService<Kez.Game.Player.PlayerActions>()!.InDuel!());

        var strike = new ApiResult();
        // Sent as a command and not through the attack button, so that it is the server that has
        // to refuse it.
        anna.Run(anna.Duel.StrikeOpponent(boris.UserId, 1, boris.Figure.Transform.Position, anna.LastStrike, strike));
        Assert.True(Pump(() => strike.Arrived));
        Assert.Equal("udarpvp:no_duel", strike.Info);
        Assert.False(anna.LastStrike.Accepted);
        Assert.Equal(life, Db(tx => tx.Long("SELECT lifenow FROM characters WHERE user_id = @u", ("u", boris.UserId))));
        Assert.False(Db(tx => tx.Exists("SELECT 1 FROM combat_strikes WHERE user_id = @u", ("u", anna.UserId))));
        // An empty action message means that the refused strike was not announced to the other
        // players.
        Assert.Equal("", anna.Figure.GetComponent<LocalPlayer>()!.ActionMessage);

        // Nor during a challenge that nobody has accepted yet.
        Challenge(anna, boris);
        // A new result is needed: the first one has already arrived, so waiting on it would end at
        // once and read the old answer.
        strike = new ApiResult();
        anna.Run(anna.Duel.StrikeOpponent(boris.UserId, 1, boris.Figure.Transform.Position, anna.LastStrike, strike));
        Assert.True(Pump(() => strike.Arrived));
        Assert.Equal("udarpvp:no_duel", strike.Info);
        Assert.Equal(life, Db(tx => tx.Long("SELECT lifenow FROM characters WHERE user_id = @u", ("u", boris.UserId))));
    }

    [Fact]
    public void A_third_players_answer_is_ignored_and_its_challenge_leaves_a_battle_alone()
    {
        var p = Meet("anna", "boris", "carl");
        var (anna, boris, carl) = (p[0], p[1], p[2]);
        Challenge(anna, boris);

        // Carl was not challenged; his "yes" (never accepted by the server) must not start Anna's battle: the
        // realtime server says it as nothing (Anna's own check of an answer is the duel controller's test).
        var dropped = host.Server.Stats.Dropped(Kez.Server.Realtime.DropReason.Impossible);
        // Writing the action message directly skips the web API, so only the realtime server
        // stands between Carl's false yes and Anna.
        carl.Figure.GetComponent<LocalPlayer>()!.ActionMessage = "startpvp:" + Numbers.Format(anna.UserId) + ":1";
        Assert.True(Pump(() => host.Server.Stats.Dropped(Kez.Server.Realtime.DropReason.Impossible) > dropped), "Carl's message is refused");
        Assert.False(anna.Host.Captured.Contains(LogLevel.Info, "an answer 1 from player " + Numbers.Format(carl.UserId)));
        Assert.Equal(DuelState.Challenge, anna.Duel.State);
        Assert.Equal(boris.UserId, anna.Duel.ChallengedId);

        // Boris accepts: both fight, both countdowns start at 00:59.
        boris.Menu.PopupResult(true);
        Assert.True(Pump(() => anna.Duel.InBattle && boris.Duel.InBattle), "the battle starts on both");
        Assert.Equal(boris.UserId, anna.Duel.OpponentId);
        Assert.Equal(anna.UserId, boris.Duel.OpponentId);
        Assert.Equal(DuelController.BattleColor, anna.Duel.TimerText!.Color);

        // Carl's real challenge is refused by the server, and a forged one does not end Anna's battle.
        var refused = new ApiResult();
        // This challenge takes the proper way through the web API, which knows that Anna is
        // fighting; Carl's own countdown ends with the refusal.
        carl.Run(carl.Duel.StartDuel(anna.UserId, 0, refused));
        Assert.True(Pump(() => refused.Arrived));
        Assert.Equal("startpvp:opponent_alredy_in_boj", refused.Info);
        Assert.Equal("Сейчас этот игрок находится в другом бою. Попробуйте позже.", carl.Menu.LastPopupDesc);
        Assert.Equal(DuelState.Ended, carl.Duel.State);
        carl.Figure.GetComponent<LocalPlayer>()!.ActionMessage = "startpvp:" + Numbers.Format(anna.UserId) + ":0";
        // Unlike the false yes, the forged challenge does reach Anna. Waiting for her log line
        // makes sure the checks below run after it came, not before.
        Assert.True(Pump(() => anna.Host.Captured.Contains(LogLevel.Info, "a challenge from player " + Numbers.Format(carl.UserId))));
        Assert.True(anna.Duel.InBattle);
        Assert.Equal(boris.UserId, anna.Duel.OpponentId);
        Assert.False(anna.Menu.PopupShown);
    }

    /// <summary>
    /// The games leave the world while both servers still run, and only then are the servers
    /// closed. Errors are gathered last, so those logged while leaving count too, and any one fails
    /// the test.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in players) p.Rt.Scenes.Load("login");
        foreach (var p in players) p.Host.Step();
        host.Dispose();
        server.Dispose();
        var errors = players.SelectMany(p => p.Host.Errors).Select(e => e.Message).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
