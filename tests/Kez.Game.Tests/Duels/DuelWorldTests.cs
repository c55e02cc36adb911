using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.Hosting;
using Kez.Engine.Net;
using Kez.Engine.Physics;
using Kez.Engine.UI;
using Kez.Game.Bundles;
using Kez.Game.Character;
using Kez.Game.Duels;
using Kez.Game.FollowCamera;
using Kez.Game.Movement;
using Kez.Game.OtherPlayers;
using Kez.Game.Player;
using Kez.Game.Realtime;
using Kez.Game.Scenes;
using Kez.Game.Tests.Server;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Game.WorldSession;
using Kez.Server.Realtime;
using Kez.Shared.World;

namespace Kez.Game.Tests.Duels;

/// <summary>
/// Two whole games in one process, each in its world scene as its own character, against the real web API
/// and realtime servers: one challenges the other from the other's card, the other accepts, they fight, and
/// the loser falls and stands up at the duel respawn.
/// </summary>
public sealed class DuelWorldTests : IDisposable
{
    sealed class Game
    {
        public readonly HeadlessHost Host = new();
        public EngineRuntime Rt => Host.Runtime;
        public int UserId;
        public string Name = "";
        public bool InWorld => Rt.GetService<WorldSessionStart>() is { Started: true } && Rt.GetService<RealtimeConnection>() is { IsConnected: true };
        public DuelController Duel => Rt.GetService<DuelController>()!;
        public MenuController Menu => Rt.GetService<MenuController>()!;
        public StatusPanel Status => Rt.GetService<StatusPanel>()!;
        public SceneObject Figure => Rt.GetService<LocalPlayer>()!.SceneObject;
        public OtherPlayerFigure? FigureOf(int id) => Rt.GetService<OtherPlayersTable>()?.Root.Find(Numbers.Format(id))?.GetComponent<OtherPlayerFigure>();
    }

    /// <summary>The web API's clock follows the first game's, so that strike intervals and challenge times count in game time.</summary>
    sealed class GameTime : TimeProvider
    {
        public static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
        public Func<double> Seconds = () => 0;
        public override DateTimeOffset GetUtcNow() => Start.AddSeconds(Seconds());
    }

    readonly GameTime time = new();
    readonly TestServer server;
    readonly RealtimeHost host;
    readonly List<Game> games = new();
    readonly List<string> caches = new();

    public DuelWorldTests()
    {
        server = TestServer.With(o => o.Time = time);
        time.Seconds = () => games.Count > 0 ? games[0].Rt.Clock.Time : 0;
        // As the program runs it: a jump to where the web API put the character (the respawn) is taken.
        host = RealtimeHost.Start(server.Server.Context.RealtimeTickets!, new RealtimeServerOptions { Port = 0 },
            places: new DatabaseStoredPlaces(server.Server.Context.Database));
    }

    void Sql(string sql, params (string, object?)[] args) => server.Server.Context.Database.Write(tx => tx.Execute(sql, args));

    Game Enter(string login, Vector3 at)
    {
        var g = new Game();
        var cache = Path.Combine(Path.GetTempPath(), "kez2-duel-cache-" + Guid.NewGuid().ToString("N")[..8]);
        caches.Add(cache);
        BundlesManager.Of(g.Rt).CacheDirectory = cache;
        GameSetup.Register(g.Rt);
        Assert.NotNull(WebApiEndpoint.Register(g.Rt, server.ApiBase));
        RealtimeEndpoint.Register(g.Rt, "127.0.0.1", host.Port);
        g.Name = login + Guid.NewGuid().ToString("N")[..6];
        var (id, session) = server.Server.AddAccount(g.Name);
        g.UserId = (int)id;
        // The welcome messages are behind them.
        Sql("UPDATE characters SET coord_x = @x, coord_y = @y, coord_z = @z WHERE user_id = @u", ("x", at.X), ("y", at.Y), ("z", at.Z), ("u", id));
        Sql("INSERT INTO popup_seen(user_id, popup_id, seen_at) SELECT @u, id, 0 FROM server_messages", ("u", id));
        g.Rt.Settings.SetString("user_language", "ru");
        g.Rt.Settings.SetString("session", session);
        g.Rt.Settings.SetInt("view_help", 1);
        g.Rt.Scenes.Load(WorldScene.Name);
        games.Add(g);
        return g;
    }

    bool Step(Func<bool> done, float maxSeconds = 60f)
    {
        var wall = DateTime.UtcNow.AddSeconds(120);
        for (var t = 0f; !done(); t += 1f / 30f)
        {
            if (t > maxSeconds || DateTime.UtcNow > wall) return false;
            foreach (var g in games)
            {
                HttpService.For(g.Rt).WaitForInFlight(TimeSpan.FromSeconds(20));
                g.Rt.Scheduler.WaitForBackground(TimeSpan.FromSeconds(20));
                g.Host.Step(1f / 30f);
            }
        }
        return true;
    }

    string Warnings() => string.Join(" | ", games.SelectMany(g => g.Host.Captured.Entries).Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).Take(20));

    [Fact]
    public void Two_games_duel_from_the_card_to_the_loser_standing_up_at_the_duel_respawn()
    {
        // In the town, a dozen steps from the respawn point, so each still sees the other after the fall.
        var anna = Enter("anna", new Vector3(-615f, WorldPlaces.TownHeight, -116f));
        var boris = Enter("boris", new Vector3(-615f, WorldPlaces.TownHeight, -114.6f));
        Assert.True(Step(() => anna.InWorld && boris.InWorld && anna.FigureOf(boris.UserId) is { Level: > 0 } && boris.FigureOf(anna.UserId) is { Level: > 0 }), Warnings());
        // Anna faces Boris.
        anna.Figure.Transform.EulerAngles = Vector3.Zero;

        // Anna taps Boris's figure: his card opens with its duel button.
        var borisOnAnna = anna.FigureOf(boris.UserId)!;
        anna.Rt.FindFirst<PlayerCamera>()!.Tap(borisOnAnna.SceneObject);
        Assert.True(anna.Duel.PlayerCard!.ActiveSelf);
        Button? duelButton = null;
        Assert.True(Step(() => (duelButton = anna.Duel.PageWriter!.Area.GetComponentsInChildren<Button>()
            .FirstOrDefault(b => b.SceneObject.GetComponentsInChildren<Text>().Any(t => t.Value.Contains("дуэль", StringComparison.Ordinal)))) is not null), Warnings());
        duelButton!.Press();
        Assert.False(anna.Duel.PlayerCard.ActiveSelf);
        Assert.Equal(DuelController.OfferPopupType, anna.Menu.OpenPopupType);
        anna.Menu.PopupResult(true);

        // Boris is asked, both count down the challenge; he accepts and both see the battle's 00:59.
        Assert.True(Step(() => boris.Menu.OpenPopupType == DuelController.ChallengePopupType), Warnings());
        Assert.Equal(DuelState.Challenge, anna.Duel.State);
        Assert.StartsWith(anna.Name + " [1] ", boris.Menu.PopupDescription!.Value);
        boris.Menu.PopupResult(true);
        Assert.True(Step(() => boris.Duel.InBattle && anna.Duel.InBattle), Warnings());
        Assert.Equal("00:59", anna.Duel.TimerText!.Value);
        Assert.Equal("00:59", boris.Duel.TimerText!.Value);
        Assert.True(anna.Duel.TimerPanel!.ActiveSelf && boris.Duel.TimerPanel!.ActiveSelf);

        // Anna strikes until Boris falls (his life made short so that the duel ends soon).
        Sql("UPDATE characters SET lifenow = 3 WHERE user_id = @u", ("u", boris.UserId));
        var actions = anna.Rt.GetService<PlayerActions>()!;
        Assert.True(Step(() =>
        {
            actions.AttackButtonPressed = true;
            return anna.Duel.State == DuelState.Ended;
        }, 40f), Warnings());
        Assert.False(anna.Duel.TimerPanel.ActiveSelf);

        // Boris lies down on his screen, then the server brings him back at the duel respawn.
        Assert.True(Step(() => boris.Status.IsDead, 10f), Warnings());
        Assert.True(boris.Figure.GetComponent<Animator>()!.GetBool("IsDie"));
        Assert.True(Step(() => !boris.Status.IsDead && boris.Status.Record.Life > 0, 20f), Warnings());
        var at = boris.Figure.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), WorldPlaces.TownCentre) < 2f, $"Boris stands at {at}");
        Assert.Equal(DuelState.Ended, boris.Duel.State);
        Assert.False(boris.Duel.TimerPanel.ActiveSelf);

        // On Anna's screen he fell and stood up at the duel respawn too, and stays there.
        Assert.True(Step(() => Vector3.Distance(anna.FigureOf(boris.UserId)!.Transform.Position, WorldPlaces.DuelRespawn) < 2.5f, 10f),
            $"Boris on Anna's screen at {anna.FigureOf(boris.UserId)!.Transform.Position}");
        Step(() => false, 10f);
        Assert.True(Vector2.Distance(new Vector2(anna.FigureOf(boris.UserId)!.Transform.Position.X, anna.FigureOf(boris.UserId)!.Transform.Position.Z), WorldPlaces.TownCentre) < 3f,
            $"Boris on Anna's screen at {anna.FigureOf(boris.UserId)!.Transform.Position}, target {anna.FigureOf(boris.UserId)!.TargetPosition}, own {boris.Figure.Transform.Position}, refused {host.Server.Stats.Dropped(DropReason.Impossible)}, life seen {anna.FigureOf(boris.UserId)!.Life}");
    }

    [Fact]
    public void A_flying_player_sits_on_a_griffin_that_follows_under_him_on_the_others_screen()
    {
        // Both by the first griffin keeper; Boris can pay for a flight.
        var keeper = Kez.Shared.Travel.FlightKeepers.Places[0];
        var anna = Enter("anna", keeper + new Vector3(2f, 0, 0));
        var boris = Enter("boris", keeper + new Vector3(0, 0, 1f));
        Sql("UPDATE characters SET money = 100000 WHERE user_id = @u", ("u", boris.UserId));
        Assert.True(Step(() => anna.InWorld && boris.InWorld && anna.FigureOf(boris.UserId) is { Level: > 0 }), Warnings());
        var borisOnAnna = anna.FigureOf(boris.UserId)!;

        var flight = boris.Rt.GetService<Kez.Game.Travel.Flight>()!;
        boris.Rt.GetService<WebApiClient>()!.StartTask(flight.BuyFly(0, 1));
        Assert.True(Step(() => flight.IsFlying, 10f), Warnings());
        Assert.True(Step(() => borisOnAnna.Mount is not null, 10f), Warnings());
        // As he flies on and turns, the griffin stays a step behind him and 2 below, never at his feet, until he
        // lands or flies out of Anna's sight.
        var seen = 0;
        Assert.True(Step(() =>
        {
            if (!flight.IsFlying || !SceneObject.IsAlive(borisOnAnna.SceneObject)) return true;
            if (borisOnAnna.Mount is not { } mount) return false;
            var expected = borisOnAnna.Transform.Position - borisOnAnna.Transform.Forward - new Vector3(0, 2f, 0);
            Assert.True(Vector3.Distance(mount.Transform.Position, expected) < 0.01f, $"the griffin at {mount.Transform.Position}, its place {expected}");
            seen++;
            return false;
        }, 120f), Warnings());
        Assert.True(seen > 30, $"seen {seen}");
    }

    [Fact]
    public void The_duel_tour_plays_to_the_respawn()
    {
        var g = new Game();
        var cache = Path.Combine(Path.GetTempPath(), "kez2-duel-cache-" + Guid.NewGuid().ToString("N")[..8]);
        caches.Add(cache);
        BundlesManager.Of(g.Rt).CacheDirectory = cache;
        GameSetup.Register(g.Rt);
        g.Rt.Scenes.Register(Kez.Demos.DuelTourScene.Name, Kez.Demos.DuelTourScene.Build);
        Assert.NotNull(WebApiEndpoint.Register(g.Rt, server.ApiBase));
        RealtimeEndpoint.Register(g.Rt, "127.0.0.1", host.Port);
        games.Add(g);
        g.Rt.Scenes.Load(Kez.Demos.DuelTourScene.Name);
        // Whether the player's game ever showed the player fallen: it does when the killing strike's realtime
        // message reaches it before its next position upload is answered "restart"; when the answer comes
        // first, the game is brought back without having shown the fall. Which comes first is the machine's
        // doing, so the test follows what the game received rather than the timing.
        var fell = false;
        Assert.True(Step(() =>
        {
            fell |= g.Rt.GetService<StatusPanel>() is { IsDead: true };
            return g.Host.Captured.Contains(LogLevel.Info, "Duel tour: respawn.");
        }, 120f), string.Join(" | ", g.Host.Captured.Entries.Where(e => e.Message.StartsWith("Duel tour", StringComparison.Ordinal) || e.Level >= LogLevel.Warning).Select(e => e.Message)));
        // The friend's strikes reached the player and the server brought the player back at the respawn, with
        // the full life; a fall shown on the player's screen ended in the stand-up. When not, say what the
        // realtime server refused meanwhile (its flood and speed checks run on its own clock) and what the
        // player's game logged.
        var story = "fell " + fell + "; the server refused " + string.Join(", ", Enum.GetValues<DropReason>().Select(r => r + " " + host.Server.Stats.Dropped(r)))
            + " | " + string.Join(" | ", g.Host.Captured.Entries.Where(e => e.Message.StartsWith("Duel", StringComparison.Ordinal) || e.Message.StartsWith("pvp", StringComparison.Ordinal)
                || e.Message.StartsWith("Start", StringComparison.Ordinal) || e.Message == "Restart" || e.Level >= LogLevel.Warning).Select(e => e.Message));
        Assert.True(g.Host.Captured.Contains(LogLevel.Info, "pvp:"), story);
        var status = g.Rt.GetService<StatusPanel>()!;
        var at = g.Rt.GetService<LocalPlayer>()!.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), WorldPlaces.TownCentre) < 2f, $"the player stands at {at}; " + story);
        Assert.True(!status.IsDead && status.Record.Life == status.Record.MaxLife && status.Record.Life > 0, $"life {status.Record.Life} of {status.Record.MaxLife}; " + story);
        Assert.True(g.Host.Captured.Contains(LogLevel.Info, "Restart") == fell, story);
        // Through, the tour asks the program to end, with nothing failed.
        Assert.True(Step(() => g.Rt.QuitRequested, 10f), "the tour did not end the run");
        Assert.True(g.Host.Captured.Contains(LogLevel.Info, "Duel tour: done."));
        Assert.Equal(0, Kez.Demos.TourOutcome.ExitCodeOf(g.Rt));
    }

    public void Dispose()
    {
        foreach (var g in games) g.Rt.Scenes.Load("login");
        foreach (var g in games) g.Host.Step();
        host.Dispose();
        server.Dispose();
        foreach (var dir in caches)
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        // The games enter the world without a login, so without a bundle list.
        var errors = games.SelectMany(g => g.Host.Errors).Select(e => e.Message)
            .Where(m => !Kez.Game.Tests.Api.WorldClientTest.NoBundleListLines.Contains(m)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
