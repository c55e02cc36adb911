using System.Numerics;
using Kez.Server.Realtime;
using Kez.Shared.Realtime;

namespace Kez.Game.Tests.Realtime;

/// <summary>A transport that hands the server the same prepared frames every poll and throws sends away (allocation tests).</summary>
sealed class ReplayTransport : IRealtimeServerTransport
{
    public readonly List<(int Connection, int Channel, byte[] Frame)> Frames = new();
    public readonly List<byte[]> Requests = new();
    public long Sent;

    public int Port => 1;

    public void Poll(IRealtimeServerEvents events)
    {
        foreach (var r in Requests)
        {
            int c = events.OnConnectRequest(r);
            if (c >= 0) events.OnConnected(c);
        }
        Requests.Clear();
        foreach (var (c, ch, f) in Frames) events.OnReceived(c, ch, f);
    }

    public bool Send(int connection, int channel, ReadOnlySpan<byte> frame)
    {
        Sent++;
        return true;
    }

    public void Disconnect(int connection, DisconnectCause cause = DisconnectCause.Closed) { }
    public void Flush() { }
    public void Dispose() { }
}

/// <summary>The server's steady ticks (moves in, calls and state updates out, interest passes) allocate nothing.</summary>
public class RealtimeServerAllocationTests
{
    [Fact]
    public void Steady_ticks_allocate_nothing()
    {
        var transport = new ReplayTransport();
        var tickets = new MemoryTicketStore();
        var server = new RealtimeGameServer(transport, tickets, new RealtimeServerOptions { InterestEveryTicks = 1, MessagesPerSecond = 1000, MessageBurst = 1000, BytesPerSecond = 1e7f, ByteBurst = 1e7f });
        const int players = 60;
        for (int i = 0; i < players; i++)
            transport.Requests.Add(RealtimeHandshake.Write(tickets.Issue(new PlayerIdentity(i + 1, "P" + i, "M", new Vector3(i % 8 * 6, 0, i / 8 * 6)))));
        double now = 0;
        server.Tick(now += 1.0 / 30);
        Assert.Equal(players, server.PlayerCount);

        // Each player walks on the spot and changes its level: one move and one data command a tick each.
        var w = new WireWriter();
        var moves = new byte[2][][];
        for (int k = 0; k < 2; k++)
        {
            moves[k] = new byte[players][];
            for (int i = 0; i < players; i++)
            {
                PlayerMessages.WriteCmdMove(w, (uint)(i + 1), new MoveArgs { Speed = 2, Position = new Vector3(i % 8 * 6 + k * 0.1f, 0, i / 8 * 6) });
                moves[k][i] = w.Written.ToArray();
            }
        }
        var data = new byte[2][][];
        for (int k = 0; k < 2; k++)
        {
            data[k] = new byte[players][];
            for (int i = 0; i < players; i++)
            {
                PlayerMessages.WriteCmdData(w, (uint)(i + 1), 1 + k, 10, 10, 5, 5, "Sword_1", "", "", "", "", "", "");
                data[k][i] = w.Written.ToArray();
            }
        }

        void Feed(int k)
        {
            transport.Frames.Clear();
            for (int i = 0; i < players; i++)
            {
                transport.Frames.Add((i, RealtimeWire.MovementChannel, moves[k][i]));
                transport.Frames.Add((i, RealtimeWire.ReliableChannel, data[k][i]));
            }
        }

        for (int t = 0; t < 50; t++)
        {
            Feed(t % 2);
            server.Tick(now += 1.0 / 30);
        }
        long sentBefore = transport.Sent;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int t = 0; t < 200; t++)
        {
            Feed(t % 2);
            server.Tick(now += 1.0 / 30);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, server.Stats.DroppedTotal);
        Assert.True(transport.Sent - sentBefore > 200 * players, "calls and updates went out");
        Assert.Equal(0, allocated);
    }
}

/// <summary>The server's ticks over its real UDP transport, with a crowd big enough to drain a small packet pool.</summary>
public sealed class RealtimeUdpAllocationTests
{
    [Fact]
    public void A_crowd_s_ticks_over_udp_allocate_no_packets()
    {
        var tickets = new MemoryTicketStore();
        using var transport = new LiteNetServerTransport("127.0.0.1", 0, 64);
        var server = new RealtimeGameServer(transport, tickets, new RealtimeServerOptions { InterestEveryTicks = 1 });
        var clients = new List<RealtimeTestClient>();
        const int players = 40;
        for (int i = 0; i < players; i++)
        {
            var c = new RealtimeTestClient(new Kez.Engine.Net.LiteNetRealtimeClient());
            c.Connect(transport.Port, tickets.Issue(new PlayerIdentity(i + 1, "P" + i, "M", new Vector3(i % 8 * 2, 0, i / 8 * 2))));
            clients.Add(c);
        }
        double now = 0;
        void Tick(int k)
        {
            // Every player takes a small step each tick, so each watcher of each gets a packet.
            for (int i = 0; i < players; i++) clients[i].Move(new Vector3(i % 8 * 2 + (k % 2) * 0.05f, 0, i / 8 * 2), speed: 1);
            foreach (var c in clients) c.Poll();
            Thread.Sleep(2);
            server.Tick(now += 1.0 / 30);
        }
        var end = DateTime.UtcNow.AddSeconds(20);
        while (clients.Any(c => !c.Connected || c.Objects.Count < players) && DateTime.UtcNow < end) Tick(0);
        Assert.All(clients, c => Assert.Equal(players, c.Objects.Count));
        for (int k = 0; k < 60; k++) Tick(k);

        // Measured on the tick alone (the clients' own work happens on this thread too), over up to three windows,
        // as a loaded machine's late resend can land in one; a drained pool allocates in every window.
        var windows = new List<long>();
        for (int window = 0; window < 3 && (windows.Count == 0 || windows[^1] > 0); window++)
        {
            long allocated = 0;
            for (int k = 0; k < 30; k++)
            {
                for (int i = 0; i < players; i++) clients[i].Move(new Vector3(i % 8 * 2 + (k % 2) * 0.05f, 0, i / 8 * 2), speed: 1);
                foreach (var c in clients) c.Poll();
                Thread.Sleep(2);
                var before = GC.GetAllocatedBytesForCurrentThread();
                server.Tick(now += 1.0 / 30);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            windows.Add(allocated);
        }
        foreach (var c in clients) c.Transport.Stop();
        Assert.True(windows[^1] == 0, "bytes allocated by each window of 30 ticks: " + string.Join(", ", windows));
    }
}
