using System.Numerics;
using Kez.Server.Realtime;
using Kez.Shared.Realtime;

namespace Kez.Server.Tests.Realtime;

/// <summary>
/// How a crowd's moves reach a watcher: once a tick, packed, nearest first; the nearest few every tick and the
/// rest less often, each with its latest place, so none is lost for good.
/// </summary>
public class RealtimeFanOutTests
{
    const int Crowd = 30, FullRate = 6, FarEvery = 5;

    static (RealtimeGameServer Server, List<RealtimeTestClient> Clients, Vector3[] At, Func<double> Step) Square()
    {
        var net = new InMemoryRealtimeNetwork(5);
        var tickets = new MemoryTicketStore();
        var server = new RealtimeGameServer(net.StartServer(), tickets, new RealtimeServerOptions
        {
            FullRateWatch = FullRate, FarMoveEveryTicks = FarEvery, InterestEveryTicks = 1,
            MessagesPerSecond = 1000, MessageBurst = 1000, BytesPerSecond = 1e7f, ByteBurst = 1e7f,
        });
        var clients = new List<RealtimeTestClient>();
        // A row of players 1 apart: player i stands i from the first.
        var at = Enumerable.Range(0, Crowd).Select(i => new Vector3(i, 0, 0)).ToArray();
        double now = 0;
        double Step()
        {
            server.Tick(now += 1.0 / 30);
            foreach (var c in clients) c.Poll();
            return now;
        }
        for (int i = 0; i < Crowd; i++)
        {
            var c = new RealtimeTestClient(net.CreateClient());
            c.Connect(7779, tickets.Issue(new PlayerIdentity(i + 1, "P" + i, "M", at[i])));
            clients.Add(c);
        }
        Step();
        Step();
        return (server, clients, at, Step);
    }

    [Fact]
    public void Each_tick_a_watcher_gets_the_nearest_movers_first_and_the_far_ones_in_their_round()
    {
        var (server, clients, at, step) = Square();
        var watcher = clients[0];
        Assert.Equal(Crowd, watcher.Objects.Count);
        var objectOfUser = Enumerable.Range(1, Crowd).ToDictionary(u => watcher.ObjectOf(u), u => u);
        int farRounds = 0;
        for (int t = 0; t < 3 * FarEvery; t++)
        {
            // Everybody takes a small step every tick.
            for (int i = 0; i < Crowd; i++)
            {
                at[i] += new Vector3(0, 0, t % 2 == 0 ? 0.1f : -0.1f);
                clients[i].Move(at[i]);
            }
            watcher.MoveCalls.Clear();
            step();
            var users = watcher.MoveCalls.Select(o => objectOfUser[o]).ToList();
            // The watcher itself and the nearest others, every tick, nearest first ...
            Assert.Equal(Enumerable.Range(1, FullRate), users.Take(FullRate));
            // ... then, farther and in order, only some of the rest: those whose round it is.
            var rest = users.Skip(FullRate).ToList();
            Assert.Equal(rest.Order(), rest);
            Assert.True(rest.Count < Crowd - FullRate, "the far ones come less often: " + string.Join(",", rest));
            farRounds += rest.Count;
        }
        // Over the far rounds' period every far player came once a round.
        Assert.Equal((Crowd - FullRate) * 3, farRounds);
        Assert.Equal(0, server.Stats.DroppedTotal);
    }

    [Fact]
    public void A_far_player_that_stops_is_seen_where_it_stopped_within_its_round()
    {
        var (_, clients, at, step) = Square();
        var watcher = clients[0];
        for (int t = 0; t < 4; t++)
        {
            for (int i = 0; i < Crowd; i++)
            {
                at[i] += new Vector3(0, 0, 0.2f);
                clients[i].Move(at[i]);
            }
            step();
        }
        // Everybody stands still now; within one far round the watcher has everybody's last place.
        for (int t = 0; t < FarEvery; t++) step();
        for (int i = 1; i < Crowd; i++) Assert.Equal(at[i], watcher.Moves[watcher.ObjectOf(i + 1)].Position);
        // And nothing more comes for players who stand still.
        watcher.MoveCalls.Clear();
        for (int t = 0; t < 2 * FarEvery; t++) step();
        Assert.Empty(watcher.MoveCalls);
    }
}
