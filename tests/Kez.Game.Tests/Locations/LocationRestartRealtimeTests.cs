using System.Numerics;
using Kez.Engine;
using Kez.Game.Realtime;
using Kez.Game.Tests.Api;
using Kez.Server.Realtime;
using Kez.Shared.Realtime;

namespace Kez.Game.Tests.Locations;

/// <summary>
/// A game closed inside a location and started again, as the realtime server and another player see it: the
/// world scene as the program builds it against the real web API over loopback, its realtime connection on the
/// in-memory twin with the server stepped on the game's clock, and a bare client watching by the way out.
/// </summary>
public sealed class LocationRestartRealtimeTests() : Kez.Game.Tests.Realtime.SteppedRealtimeWorldTest(13)
{
    [Theory]
    [InlineData(-790f, 500.1f, -600f, -660f, 20.2f, -115f)]
    [InlineData(-430f, -491.8f, 515f, -439.22f, 30.85f, 503.73f)]
    public void The_figure_placed_at_the_way_out_walks_on_with_no_move_refused(float x, float y, float z, float ox, float oy, float oz)
    {
        var wayOut = new Vector3(ox, oy, oz);
        var (watcherId, _) = Server.Server.AddAccount("by_the_door" + Guid.NewGuid().ToString("N")[..6]);
        Server.Server.PlaceCharacter(watcherId, wayOut + new Vector3(4, 0, 0));
        Watcher.Connect(7779, Server.Server.Context.RealtimeTickets!.Issue(new PlayerIdentity((int)watcherId, "w", "M", wayOut + new Vector3(4, 0, 0))));
        var (id, session) = Server.Server.AddAccount("closed" + Guid.NewGuid().ToString("N")[..6]);
        Server.Server.Context.Database.Write(tx => tx.Execute(
            "UPDATE characters SET coord_x = @x, coord_y = @y, coord_z = @z, moved_at = moved_at - 600 WHERE user_id = @u",
            ("x", x), ("y", y), ("z", z), ("u", id)));
        var connection = EnterSteppedWorld(session);
        Assert.True(Step(() => Rt.GetService<Kez.Game.WorldSession.WorldSessionStart>()?.Started == true
            && connection.LocalObject is { } own && own.State.Id == (int)id && Watcher.ObjectOf((int)id) != 0),
            $"started {Rt.GetService<Kez.Game.WorldSession.WorldSessionStart>()?.Started}, own {connection.LocalObject?.State.Id}, watcher {Watcher.Connected} {Watcher.ObjectOf((int)id)}, {string.Join(" | ", Host.Captured.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).Take(5))}");

        // The figure settles at the way out and walks on: the watcher sees every step there.
        var figure = Rt.GetService<Kez.Game.World.WorldObjects>()!.Player!;
        Assert.True(Step(() => Watcher.Moves.TryGetValue(Watcher.ObjectOf((int)id), out var m)
            && Vector2.Distance(new Vector2(m.Position.X, m.Position.Z), new Vector2(ox, oz)) < 1f));
        var settled = figure.Transform.Position;
        for (int i = 1; i <= 3; i++)
        {
            var to = settled + new Vector3(0, 0, 0.5f * i);
            Kez.Game.Locations.LocationSteps.MovePlayer(figure, to);
            Assert.True(Step(() => Watcher.Moves.TryGetValue(Watcher.ObjectOf((int)id), out var m) && Vector3.Distance(m.Position, to) < 0.3f), $"step {i} seen");
        }
        Assert.Equal(0, Realtime.Stats.Dropped(DropReason.Impossible));
    }
}
