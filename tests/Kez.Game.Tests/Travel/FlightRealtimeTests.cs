using System.Numerics;
using Kez.Engine;
using Kez.Game.Realtime;
using Kez.Game.Tests.Api;
using Kez.Game.Travel;
using Kez.Server.Realtime;
using Kez.Shared.Realtime;
using Kez.Shared.Travel;

namespace Kez.Game.Tests.Travel;

/// <summary>
/// A paid flight as the realtime server and another player see it: the world scene as the program builds it,
/// its flight bought from the real web API over loopback, its realtime connection on the in-memory twin with
/// the server stepped on the game's clock, and a bare client watching from the keeper.
/// </summary>
public sealed class FlightRealtimeTests : WorldClientTest
{
    readonly InMemoryRealtimeNetwork net = new(11);
    readonly RealtimeGameServer realtime;
    readonly RealtimeTestClient watcher;
    double serverTime;

    public FlightRealtimeTests()
    {
        realtime = new RealtimeGameServer(net.StartServer(), Server.Server.Context.RealtimeTickets!,
            places: new DatabaseStoredPlaces(Server.Server.Context.Database));
        watcher = new RealtimeTestClient(net.CreateClient());
        var (watcherId, _) = Server.Server.AddAccount("watcher" + Guid.NewGuid().ToString("N")[..6]);
        watcher.Connect(7779, Server.Server.Context.RealtimeTickets!.Issue(new PlayerIdentity((int)watcherId, "w", "M", FlightKeepers.Places[0])));
    }

    /// <summary>Frames of the given length, each followed by a server tick of the same and the watcher's poll.</summary>
    bool Step(Func<bool> done, float dt, float maxSeconds) => Pump(() =>
    {
        realtime.Tick(serverTime += dt);
        watcher.Poll();
        return done();
    }, maxSeconds, dt);

    /// <summary>
    /// On a loaded machine's slow frames the seated figure's fall builds up while the griffin carries it: the
    /// figure must stay on the seat all the same, so no move the game sends is refused and the watcher sees it
    /// along the route.
    /// </summary>
    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.25f)]
    public void A_flight_ridden_on_slow_frames_reaches_the_others_along_its_route_with_no_move_refused(float frame)
    {
        var (id, session) = Server.Server.AddAccount("rider" + Guid.NewGuid().ToString("N")[..6]);
        Server.Server.PlaceCharacter(id, FlightKeepers.Places[0]);
        Server.Server.Context.Database.Write(tx => tx.Execute("UPDATE characters SET money = 300 WHERE user_id = @u", ("u", id)));
        GameSetup.Register(Rt);
        UseEndpoint(Server.ApiBase);
        Rt.Scenes.Register("login", _ => { });
        Rt.Settings.SetString("session", session);
        RealtimeEndpoint.Register(Rt, "127.0.0.1", 7779);
        Rt.Scenes.Load(Kez.Game.Scenes.WorldScene.Name);
        var connection = Rt.GetService<RealtimeConnection>()!;
        connection.TransportFactory = _ => net.CreateClient();
        Assert.True(Step(() => Rt.GetService<Kez.Game.WorldSession.WorldSessionStart>()?.Started == true
            && connection.LocalObject is { } own && own.State.Id == (int)id && watcher.ObjectOf((int)id) != 0, 0.05f, 20f));

        var flight = Rt.GetService<Flight>()!;
        flight.StartTask(flight.BuyFly(0, 1));
        Assert.True(Step(() => flight.IsFlying, 0.05f, 20f));
        var route = FlightKeepers.Route(0, 1);
        var offRoute = new List<Vector3>();
        Assert.True(Step(() =>
        {
            if (watcher.Moves.TryGetValue(watcher.ObjectOf((int)id), out var seen)
                && !Kez.Server.World.MovementRules.NearRoute(seen.Position, route) && Vector3.Distance(seen.Position, FlightKeepers.Places[0]) > 25f)
                offRoute.Add(seen.Position);
            return !flight.IsFlying;
        }, frame, 120f));
        Assert.Equal(0, realtime.Stats.Dropped(DropReason.Impossible));
        Assert.Empty(offRoute);
    }

    public override void Dispose()
    {
        watcher.Transport.Dispose();
        base.Dispose();
    }
}
