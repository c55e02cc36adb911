using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Game.Figure;
using Kez.Engine.Hosting;
using Kez.Engine.Net;
using Kez.Game.Character;
using Kez.Game.Movement;
using Kez.Game.OtherPlayers;
using Kez.Game.Realtime;
using Kez.Game.Tests.Server;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Game.WorldSession;
using Kez.Server.Realtime;
using Kez.Shared.Realtime;
using Kez.Shared.WebApi;

namespace Kez.Game.Tests.Realtime;

/// <summary>
/// Two game runtimes side by side on this thread, each logged in as its own character in a headless world scene,
/// with the real realtime server over loopback UDP and tickets from the web API.
/// </summary>
public sealed class RealtimeWorldTests : IDisposable
{
    // New characters stand at the meadow's origin here (not at their spread start places), so the moves below are measured from one spot.
    sealed class Player(TestServer server, int realtimePort, string login, Player? sameCharacterAs = null)
        : NetworkedGame(server, realtimePort, login, sameCharacterAs is { } other ? (other.UserId, other.Session) : null,
            storedAt: sameCharacterAs is null ? Vector3.Zero : null);

    readonly TestServer server = new();
    readonly List<Player> players = new();
    readonly List<RealtimeTestClient> bare = new();
    RealtimeHost host;
    readonly int port;

    public RealtimeWorldTests()
    {
        host = StartRealtime(0);
        port = host.Port;
    }

    RealtimeHost StartRealtime(int atPort, (string, int)[]? registry = null) =>
        RealtimeHost.Start(server.Server.Context.RealtimeTickets!, new RealtimeServerOptions { Port = atPort }, registry: registry);

    Player Join(string login)
    {
        var p = new Player(server, port, login);
        players.Add(p);
        Assert.True(Pump(() => p.Connection.LocalObject is { } own && own.State.Id == p.UserId), "joined");
        return p;
    }

    /// <summary>Steps every runtime (letting web API replies land first) until the condition holds: within
    /// <paramref name="maxSeconds"/> of wall time for what the realtime server must send, of game time for what
    /// the games do by themselves.</summary>
    bool Pump(Func<bool> done, float maxSeconds = 30f, bool gameTime = false) =>
        NetworkedGame.Pump(players, done, maxSeconds, gameTime, eachStep: () => { foreach (var c in bare) c.Poll(); });

    [Fact]
    public void Two_players_see_each_other_walk_and_a_leaving_one_goes()
    {
        var anna = Join("anna");
        var boris = Join("boris");
        Assert.True(Pump(() => anna.FigureOf(boris.UserId) is not null && boris.FigureOf(anna.UserId) is not null));

        // Each one's own networked figure is there but hidden; the other's shows the body of its sex mark.
        var ownOnAnna = anna.FigureOf(anna.UserId)!;
        Assert.False(ownOnAnna.SceneObject.Find(Figures.MaleBodyName)!.ActiveSelf);
        var borisOnAnna = anna.FigureOf(boris.UserId)!;
        Assert.True(borisOnAnna.SceneObject.Find(Figures.MaleBodyName)!.ActiveSelf);
        Assert.Equal(2f, borisOnAnna.WalkThreshold);
        Assert.Equal(OtherPlayerFigure.Tag, borisOnAnna.SceneObject.Tag);

        // Boris walks: Anna's figure of him follows, her table holds his record.
        boris.Figure.Transform.Position = new Vector3(3, 0, 1);
        Assert.True(Pump(() => borisOnAnna.TargetPosition == new Vector3(3, 0, 1)));
        Assert.True(Pump(() => Vector3.Distance(borisOnAnna.Transform.Position, new Vector3(3, 0, 1)) < 0.35f, 5, gameTime: true), $"at {borisOnAnna.Transform.Position} speed {borisOnAnna.NetworkSpeed} user {borisOnAnna.UserId} parent {borisOnAnna.SceneObject.Parent?.Name}");
        Assert.True(anna.Others.TryGet(boris.UserId, out var record));
        Assert.Equal(3f, record.X);
        Assert.True(record.IsUpdated);

        // A skill reaches the other side once, through the data command, and is cleared after it was sent.
        var local = boris.Figure.GetComponent<LocalPlayer>()!;
        local.ActionMessage = "skill:skill_heal_4";
        Assert.True(Pump(() => borisOnAnna.LastEffect == "heal_LV3"));
        Assert.Equal("", local.ActionMessage);
        Assert.True(Pump(() => anna.Others.TryGet(boris.UserId, out var r) && r.ActionMessage == ""));
        // A flight stands until it ends, and sits the figure down meanwhile.
        local.ActionMessage = NetworkPlayer.FlightMessage;
        Assert.True(Pump(() => borisOnAnna.Mounted));
        Assert.Equal(NetworkPlayer.FlightMessage, local.ActionMessage);
        local.ActionMessage = "";
        Assert.True(Pump(() => !borisOnAnna.Mounted));

        // Boris leaves the world: his figure goes from Anna's.
        boris.Rt.Scenes.Load("login");
        Assert.True(Pump(() => anna.FigureOf(boris.UserId) is null));
        Assert.NotNull(anna.FigureOf(anna.UserId));
    }

    [Fact]
    public void The_stored_transport_settings_reach_the_live_transport_and_its_connection()
    {
        var carla = new Player(server, port, "carla");
        players.Add(carla);
        // As a login reply's "net_manager" would have left them, before the connection starts.
        var s = carla.Rt.Settings;
        s.SetFloat("znt_maxDelay", 0.05f);
        s.SetInt("zcc_AckDelay", 40);
        s.SetInt("zcc_SendDelay", 10);
        s.SetInt("zcc_DisconnectTimeout", 7000);
        s.SetInt("zcc_PingTimeout", 1500);
        s.SetInt("zcc_ConnectTimeout", 3000);
        s.SetInt("zcc_MaxConnectionAttempt", 6);
        s.SetInt("zcc_PacketSize", 1300);
        s.SetInt("zgc_MaxPacketSize", 1100);
        s.SetInt("zcc_AllCostTimeout", 30);
        s.SetInt("zcc_MaxSentMessageQueueSize", 300);
        s.SetInt("zgc_ReactorMaximumSentMessages", 200);
        s.SetInt("zgc_ThreadAwakeTimeout", 2);
        Assert.True(Pump(() => carla.Connection.LocalObject is { } own && own.State.Id == carla.UserId), "joined");

        var live = Assert.IsType<LiteNetRealtimeClient>(carla.Connection.ActiveTransport).Live!;
        Assert.Equal(40, live.UpdateTimeMs);
        Assert.Equal(7000, live.DisconnectTimeoutMs);
        Assert.Equal(1500, live.PingIntervalMs);
        Assert.Equal(6, live.MaxConnectAttempts);
        Assert.Equal(500, live.ReconnectDelayMs);
        // The connection's own packet size: the smaller of the packet and the transport's largest packet.
        Assert.Equal(1100, live.MtuOverride);
        Assert.Equal(30f, live.ResendFixedDelayMs);
        Assert.Equal(200, live.MaxSendQueue);
        Assert.Equal(2000, live.ReceivePollMicroseconds);
    }

    [Fact]
    public void A_second_window_of_the_same_character_takes_over_the_first_is_told_and_takes_it_back_by_answering()
    {
        var first = Join("anna");
        var watcher = Join("boris");
        var second = new Player(server, port, "", sameCharacterAs: first);
        players.Add(second);
        Assert.True(Pump(() => second.Connection.IsConnected && !first.Connection.IsConnected));
        Assert.True(Pump(() => watcher.Others.Root.Children.Count(c => c.Name == Numbers.Format(first.UserId)) == 1));
        // The first window tells its player and does not take the connection back by itself.
        Assert.Equal(RealtimeConnection.ReplacedPopupType, first.Menu.OpenPopupType);
        Assert.Equal(RealtimeConnection.ReplacedText, first.Menu.LastPopupDesc);
        for (int i = 0; i < 40; i++) Pump(() => false, 0.02f);
        Assert.False(first.Connection.IsClientActive);
        Assert.True(second.Connection.IsConnected);
        Assert.Equal("", second.Menu.OpenPopupType);

        // Its "OK" plays here again, and now the second window is the one told.
        first.Menu.PopupResult(true);
        Assert.True(Pump(() => first.Connection.IsConnected && !second.Connection.IsConnected));
        Assert.True(Pump(() => second.Menu.OpenPopupType == RealtimeConnection.ReplacedPopupType));
        Assert.True(Pump(() => watcher.Others.Root.Children.Count(c => c.Name == Numbers.Format(first.UserId)) == 1));
    }

    [Fact]
    public void After_the_realtime_server_restarts_both_join_again()
    {
        var anna = Join("anna");
        var boris = Join("boris");
        Assert.True(Pump(() => anna.FigureOf(boris.UserId) is not null));

        host.Dispose();
        Assert.True(Pump(() => anna.FigureOf(boris.UserId) is null && !anna.Connection.IsConnected && !boris.Connection.IsConnected));
        host = StartRealtime(port);
        Assert.True(Pump(() => anna.FigureOf(boris.UserId) is not null && boris.FigureOf(anna.UserId) is not null, 60));
        Assert.Equal(0, anna.LoginScenes + boris.LoginScenes);
    }

    [Fact]
    public void A_server_whose_component_types_differ_logs_the_player_out()
    {
        // A port of its own: the one just let go may have been handed to another socket meanwhile.
        host.Dispose();
        host = StartRealtime(0, [("NetworkPlayer", 0), ("Enemy", 1)]);
        var p = new Player(server, host.Port, "carol");
        players.Add(p);
        Assert.True(Pump(() => p.LoginScenes == 1));
        Assert.True(WebApiInstaller.Marks(p.Rt).ServerErrorPending);
        Assert.False(p.Connection.IsClientActive);
    }

    [Fact]
    public void Forgeries_and_a_flood_are_refused_and_the_players_play_on()
    {
        var anna = Join("anna");
        var boris = Join("boris");
        Assert.True(Pump(() => anna.FigureOf(boris.UserId) is not null));
        boris.Figure.Transform.Position = new Vector3(2, 0, 2);
        Assert.True(Pump(() => anna.FigureOf(boris.UserId)!.TargetPosition == new Vector3(2, 0, 2)));

        // A cheat with a real ticket of its own, speaking the frames by hand.
        var (cheatId, session) = server.Server.AddAccount("cheat" + Guid.NewGuid().ToString("N")[..6]);
        var store = server.Server.Context.RealtimeTickets!;
        var cheat = new RealtimeTestClient(new LiteNetRealtimeClient());
        bare.Add(cheat);
        cheat.Connect(port, store.Issue(new PlayerIdentity((int)cheatId, "cheat", "M", default)));
        Assert.True(Pump(() => cheat.Own != 0 && cheat.ObjectOf(boris.UserId) != 0));
        _ = session;

        var stats = host.Server.Stats;
        // The forged move goes on the reliable channel, which a cheat may use as well as any: each forgery is
        // counted once, and a busy loopback that drops datagrams cannot lose it.
        cheat.Move(new Vector3(40, 0, 40), objectId: cheat.ObjectOf(boris.UserId), channel: RealtimeWire.ReliableChannel); // another's object
        cheat.Identify(boris.UserId, "boris", "W");                                    // another's id
        cheat.Data(1, sword: new string('x', 1000));                                    // oversize text
        Assert.True(Pump(() => stats.DroppedTotal >= 3));
        Assert.Equal(1, stats.Dropped(DropReason.ForeignObject));
        Assert.Equal(1, stats.Dropped(DropReason.ForgedId));
        Assert.True(stats.Dropped(DropReason.Malformed) + stats.Dropped(DropReason.Oversize) >= 1);

        // A flood of moves on the movement channel, a burst of 500 each step until the server cuts the cheat
        // off: one burst outruns the rate many times over, but its datagrams are not resent, and a loopback
        // that another program's traffic overflows drops them (a single burst then fell short of the limit).
        var flooded = 0;
        Assert.True(Pump(() =>
        {
            if (cheat.Disconnected) return true;
            if (stats.CutOff == 0 && flooded < 20_000)
                for (int i = 0; i < 500; i++, flooded++) cheat.Move(new Vector3(0.001f * i, 0, 0));
            return false;
        }), $"still connected after {flooded} moves: the server took {stats.Received} frames, refused {stats.Dropped(DropReason.Flood)} as a flood and cut off {stats.CutOff}");
        Assert.True(stats.Dropped(DropReason.Flood) > 0);

        // Nothing of it reached the players: Boris stands where he walked, with his own id and mark.
        Assert.True(Pump(() => anna.FigureOf((int)cheatId) is null));
        var borisOnAnna = anna.FigureOf(boris.UserId)!;
        Assert.Equal(new Vector3(2, 0, 2), borisOnAnna.TargetPosition);
        Assert.True(anna.Others.TryGet(boris.UserId, out var r) && r.SexMark == "M" && r.Sword == "");
        boris.Figure.Transform.Position = new Vector3(2.5f, 0, 2);
        Assert.True(Pump(() => borisOnAnna.TargetPosition == new Vector3(2.5f, 0, 2)));
        Assert.True(anna.Connection.IsConnected && boris.Connection.IsConnected);
    }

    public void Dispose()
    {
        foreach (var c in bare) c.Transport.Dispose();
        foreach (var p in players) p.Rt.Scenes.Load("login");
        foreach (var p in players) p.Host.Step();
        host.Dispose();
        server.Dispose();
        var errors = players.SelectMany(p => p.Host.Errors).Select(e => e.Message).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
