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
public sealed class FlightRealtimeTests : Kez.Game.Tests.Realtime.SteppedRealtimeWorldTest
{
    public FlightRealtimeTests() : base(11)
    {
        var (watcherId, _) = Server.Server.AddAccount("watcher" + Guid.NewGuid().ToString("N")[..6]);
        Watcher.Connect(7779, Server.Server.Context.RealtimeTickets!.Issue(new PlayerIdentity((int)watcherId, "w", "M", FlightKeepers.Places[0])));
    }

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
        var connection = EnterSteppedWorld(session);
        Assert.True(Step(() => Rt.GetService<Kez.Game.WorldSession.WorldSessionStart>()?.Started == true
            && connection.LocalObject is { } own && own.State.Id == (int)id && Watcher.ObjectOf((int)id) != 0, 0.05f, 20f));

        var flight = Rt.GetService<Flight>()!;
        flight.StartTask(flight.BuyFly(0, 1));
        Assert.True(Step(() => flight.IsFlying, 0.05f, 20f));
        var route = FlightKeepers.Route(0, 1);
        var offRoute = new List<Vector3>();
        Assert.True(Step(() =>
        {
            if (Watcher.Moves.TryGetValue(Watcher.ObjectOf((int)id), out var seen)
                && !Kez.Server.World.MovementRules.NearRoute(seen.Position, route) && Vector3.Distance(seen.Position, FlightKeepers.Places[0]) > 25f)
                offRoute.Add(seen.Position);
            return !flight.IsFlying;
        }, frame, 120f));
        Assert.Equal(0, Realtime.Stats.Dropped(DropReason.Impossible));
        Assert.Empty(offRoute);
    }
}
