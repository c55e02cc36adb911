/*
 * Runs a world scene with one networked player and checks what its connection sends and how it
 * comes back after a drop. The constructor starts the server and a watching client; Enter loads
 * the scene and waits until the player has its own object and the watcher sees it. From then on
 * Step, StepSeconds and Frame move the game, the server and the watcher on together, and the tests
 * read the server's count of received frames, the watcher's copy of the moves or the log. A test
 * that stops the server puts a new one in the shared field, because that field is what gets
 * ticked.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Net;
using Kez.Game.Character;
using Kez.Game.Figure;
using Kez.Game.Movement;
using Kez.Game.OtherPlayers;
using Kez.Game.Realtime;
using Kez.Game.Tests.Api;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Game.WorldSession;
using Kez.Server.Realtime;
using Kez.Shared.Realtime;

namespace Kez.Game.Tests.Realtime;

/// <summary>
/// What the networked local player sends, on the stepped clock: a game runtime with its ticket from the real web
/// API over loopback, its realtime connection on the in-memory twin, the server stepped with it and a bare
/// client watching.
/// </summary>
public sealed class RealtimeSendTests : WorldClientTest
{
    readonly InMemoryRealtimeNetwork net = new(9);
    RealtimeGameServer realtime;
    readonly RealtimeTestClient watcher;
    SceneObject figure = null!;
    RealtimeConnection connection = null!;
    int userId;
    /// <summary>
    /// The server's own clock, raised by 0.05 a tick. It runs on when a test replaces the server.
    /// </summary>
    double serverTime;

    public RealtimeSendTests()
    {
        realtime = new RealtimeGameServer(net.StartServer(), Server.Server.Context.RealtimeTickets!);
        watcher = new RealtimeTestClient(net.CreateClient());
        var (watcherId, _) = Server.Server.AddAccount("watcher" + Guid.NewGuid().ToString("N")[..6]);
        // The ticket comes from the store the server checks. The connection is only asked for
        // here; it completes during the steps in Enter, as the server must tick first.
        watcher.Connect(7779, Server.Server.Context.RealtimeTickets!.Issue(new PlayerIdentity((int)watcherId, "w", "M", new Vector3(1, 0, 1))));
    }

    void Enter()
    {
        var (id, session) = Server.Server.AddAccount("sender" + Guid.NewGuid().ToString("N")[..6]);
        userId = (int)id;
        // The session and the endpoint must be in place before the scene loads, since the
        // connection built there depends on them.
        Rt.Settings.SetString("session", session);
        RealtimeEndpoint.Register(Rt, "127.0.0.1", 7779);
        Rt.Scenes.Register("l1-send", rt =>
        {
            var ui = Kez.Game.Scenes.WorldScene.AssembleOnly(rt, Kez.Game.Scenes.WorldScene.Interface);
            figure = Figures.Create(rt, "Player");
            figure.AddComponent<LocalPlayer>();
            var api = ui.Require<WebApiClient>();
            Character.CharacterParts.AddTo(figure, api, ui.Require<Kez.Game.Hud.IHud>());
            var start = api.SceneObject.AddComponent<WorldSessionStart>();
            start.Figure = figure;
            Kez.Game.Tests.WorldSession.PartialWorldSession.Start(start, api);
            var c = FightInstallers.Fights(rt, figure, ui.Require<MenuController>(), api);
            RealtimeInstaller.Build(c);
            connection = c.Require<RealtimeConnection>();
            // Set while the scene is still being built, so the first connection already goes over
            // the in-memory network.
            connection.TransportFactory = _ => net.CreateClient();
        });
        Rt.Scenes.Load("l1-send");
        Assert.True(Step(() => connection.LocalObject is { } own && own.State.Id == userId && watcher.ObjectOf(userId) != 0));
    }

    /// <summary>Frames of 0.05 s, each followed by a server tick and the watcher's poll.</summary>
    bool Step(Func<bool> done, float maxSeconds = 20f) => Pump(() =>
    {
        // The server ticks before the watcher polls, so the condition sees what that tick sent
        // out.
        realtime.Tick(serverTime += 0.05);
        watcher.Poll();
        return done();
    }, maxSeconds, 0.05f);

    void Frame()
    {
        // Web replies arrive in real time while the game clock is stepped, so they are waited for
        // before the frame runs.
        Http.WaitForInFlight(TimeSpan.FromSeconds(10));
        Host.Step(0.05f);
        realtime.Tick(serverTime += 0.05);
        watcher.Poll();
    }

    void StepSeconds(float seconds)
    {
        // Measured on the game clock: 2 seconds are about 40 frames, however long they really
        // take.
        var end = Rt.Clock.Time + seconds;
        Step(() => Rt.Clock.Time >= end);
    }

    MoveArgs Seen => watcher.Moves[watcher.ObjectOf(userId)];

    [Fact]
    public void Standing_still_sends_no_move_and_a_turn_must_pass_five_degrees()
    {
        Enter();
        // The first second lets the traffic of entering die down, so that the count taken next is
        // a steady base.
        StepSeconds(1);
        long received = realtime.Stats.Received;
        StepSeconds(2);
        Assert.Equal(received, realtime.Stats.Received);

        figure.Transform.EulerAngles = new Vector3(0, 5, 0);
        StepSeconds(1);
        Assert.Equal(received, realtime.Stats.Received);

        // The turn is measured from the last yaw sent, still 0, and not from the 5 of the step
        // before: 6 passes the limit, whereas 6 - 5 = 1 would not.
        figure.Transform.EulerAngles = new Vector3(0, 6, 0);
        Assert.True(Step(() => Seen.RotationY == 6));
        Assert.Equal(received + 1, realtime.Stats.Received);
    }

    /// <summary>
    /// 92.5 and 93.5 both go to the even neighbour. The result is also brought into 0 to 359: -90
    /// becomes 270, and 359.6 rounds to 360, which is sent as 0.
    /// </summary>
    [Theory]
    [InlineData(92.5f, 92f)]
    [InlineData(93.5f, 94f)]
    [InlineData(10.4f, 10f)]
    [InlineData(-90f, 270f)]
    [InlineData(359.6f, 0f)]
    public void The_yaw_goes_in_whole_degrees_halves_to_even(float yaw, float sent) =>
        Assert.Equal(sent, NetworkPlayer.WireYaw(yaw));

    [Fact]
    public void The_figure_s_yaw_reaches_the_others_in_whole_degrees()
    {
        Enter();
        figure.Transform.EulerAngles = new Vector3(0, 40.4f, 0);
        Assert.True(Step(() => Seen.RotationY == 40));
    }

    [Fact]
    public void Moves_go_at_most_four_times_a_second()
    {
        Enter();
        long received = realtime.Stats.Received;
        // Forty frames of 0.05 s with 0.05 of way in each: two seconds, ending at x = 2.
        for (int i = 1; i <= 40; i++)
        {
            figure.Transform.Position = new Vector3(0.05f * i, 0, 0);
            Frame();
        }
        // Two seconds of walking: at most eight moves (and the data already went when the record loaded).
        Assert.InRange(realtime.Stats.Received - received, 4, 9);
        // The limit may delay a move but must not swallow the last one, or the others would see
        // the figure stop short.
        Assert.True(Step(() => Seen.Position == new Vector3(2, 0, 0)));
    }

    [Fact]
    public void After_a_drop_it_waits_out_the_web_api_s_failures_then_connects_again()
    {
        Enter();
        var api = Rt.GetService<WebApiClient>()!;
        // Set before the drop, so the connection already finds the web API failing when it decides
        // whether to try again.
        api.FailuresInARow = 3;
        net.StopServer();
        StepSeconds(2.5f);
        Assert.Null(connection.LocalObject);
        Assert.True(Logged(Kez.Engine.LogLevel.Info, RealtimeConnection.WaitLine));
        Assert.False(connection.IsClientActive);

        // The new server shares the ticket store, so tickets from the web API are good there too.
        // The connection starts only once the failure count is back at 0.
        realtime = new RealtimeGameServer(net.StartServer(), Server.Server.Context.RealtimeTickets!);
        api.FailuresInARow = 0;
        Assert.True(Step(() => connection.LocalObject is { } own && own.State.Id == userId));
    }

    [Fact]
    public void A_drop_with_a_healthy_web_api_starts_the_client_again_in_the_same_frame_every_time()
    {
        Enter();
        net.StopServer();
        // Each failed try comes back as a drop, and each drop starts the next try in its own frame: no wait grows.
        int Count(string start) => Host.Captured.Entries.Count(e => e.Message.StartsWith(start, StringComparison.Ordinal));
        var frames = 0;
        // The frame limit keeps a connection that stops trying from hanging the test; the count of
        // 4 below then fails instead.
        while (Count("Realtime: disconnected") < 4 && frames++ < 200)
        {
            Frame();
            // Compared after every frame, not just at the end, as this is what proves that the
            // retry falls in the frame of its drop.
            Assert.Equal(Count("Realtime: disconnected"), Count("Realtime: reconnecting"));
        }
        Assert.Equal(4, Count("Realtime: disconnected"));
        Assert.False(Logged(Kez.Engine.LogLevel.Info, RealtimeConnection.WaitLine));

        realtime = new RealtimeGameServer(net.StartServer(), Server.Server.Context.RealtimeTickets!);
        Assert.True(Step(() => connection.LocalObject is { } own && own.State.Id == userId));
    }

    [Theory]
    [InlineData("Anna", null, "Anna")]
    [InlineData("Anna", "", "Anna")]
    [InlineData("Anna", "Owls", "Anna\n<color=#00AAAA>Owls</color>")]
    public void The_name_label_carries_the_clan_in_colour(string name, string? clan, string label) =>
        Assert.Equal(label, NetworkPlayer.NameLabel(name, clan));

    public override void Dispose()
    {
        // Leaves the world scene, with one step to carry it out, before the base class tears the
        // rest down.
        Rt.Scenes.Load("login");
        Host.Step();
        base.Dispose();
    }

    [Fact]
    public void Starting_the_networking_while_a_client_runs_or_connects_makes_no_second_client()
    {
        Enter();
        var made = 0;
        // Replaced after Enter, so the client already running is not counted and only new ones
        // are.
        connection.TransportFactory = _ => { made++; return net.CreateClient(); };
        connection.StartNetworking();
        StepSeconds(1);
        Assert.Equal(0, made);

        connection.StopNetworking();
        Assert.False(connection.IsClientActive);
        connection.StartNetworking();
        // The second call comes with no frame in between, while the first is still connecting; the
        // third comes once connected. One client made in all shows that both were ignored.
        connection.StartNetworking();
        Assert.True(Step(() => connection.LocalObject is { } own && own.State.Id == userId));
        connection.StartNetworking();
        StepSeconds(1);
        Assert.Equal(1, made);
    }
}
