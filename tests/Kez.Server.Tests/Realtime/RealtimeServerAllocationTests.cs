using System.Numerics;
using Kez.Server.Realtime;
using Kez.Shared.Realtime;

namespace Kez.Server.Tests.Realtime;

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

    [Fact]
    public void Ticks_of_a_crowd_walking_into_cells_nobody_stood_in_allocate_nothing()
    {
        var transport = new ReplayTransport();
        var tickets = new MemoryTicketStore();
        var options = new RealtimeServerOptions { InterestEveryTicks = 1, MessagesPerSecond = 1000, MessageBurst = 1000, BytesPerSecond = 1e7f, ByteBurst = 1e7f };
        var server = new RealtimeGameServer(transport, tickets, options);
        // Pairs a step apart, each pair on a line of its own far from the others, walking on along the line: every
        // cell they walk into is one nobody stood in yet.
        const int pairs = 20, warmTicks = 30, ticks = 300;
        const float step = 0.3f;
        Vector3 Place(int player, int tick) => new(tick * step, 0, player / 2 * options.InterestRadius * 4 + player % 2);
        for (int i = 0; i < 2 * pairs; i++)
            transport.Requests.Add(RealtimeHandshake.Write(tickets.Issue(new PlayerIdentity(i + 1, "P" + i, "M", Place(i, 0)))));
        double now = 0;
        server.Tick(now += 1.0 / 30);
        Assert.Equal(2 * pairs, server.PlayerCount);

        var w = new WireWriter();
        var moves = new byte[warmTicks + ticks][][];
        for (int t = 0; t < moves.Length; t++)
        {
            moves[t] = new byte[2 * pairs][];
            for (int i = 0; i < 2 * pairs; i++)
            {
                PlayerMessages.WriteCmdMove(w, (uint)(i + 1), new MoveArgs { Speed = 9, Position = Place(i, t + 1) });
                moves[t][i] = w.Written.ToArray();
            }
        }
        void Tick(int t)
        {
            transport.Frames.Clear();
            for (int i = 0; i < 2 * pairs; i++) transport.Frames.Add((i, RealtimeWire.MovementChannel, moves[t][i]));
            server.Tick(now += 1.0 / 30);
        }

        for (int t = 0; t < warmTicks; t++) Tick(t);
        long sentBefore = transport.Sent;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int t = warmTicks; t < warmTicks + ticks; t++) Tick(t);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, server.Stats.DroppedTotal);
        // The walk crossed into new cells: 300 ticks at 0.3 a tick is 90, more than a cell (the interest radius).
        Assert.True(ticks * step > options.InterestRadius);
        Assert.True(transport.Sent - sentBefore >= ticks * 2 * pairs, "each watcher got its partner's moves every tick");
        Assert.Equal(0, allocated);
    }
}

/// <summary>
/// A crowd's sending tick fits the UDP transport's packet pool, counted on a transport that keeps no time: each
/// watcher gets its moves packed in one packet a tick, and the pool the transport makes for a connection cap holds
/// every packet one tick sends to that many players, so the library never allocates a packet for want of one. (The same crowd over real UDP, measured in bytes, is the
/// bench's "--realtime-udp-allocation".)
/// </summary>
public sealed class RealtimePacketPoolTests
{
    [Theory]
    [InlineData(40, 64)]
    [InlineData(64, 64)]
    public void A_crowd_s_tick_sends_no_more_packets_than_the_pool_holds(int players, int maxConnections)
    {
        var transport = new ReplayTransport();
        var tickets = new MemoryTicketStore();
        var server = new RealtimeGameServer(transport, tickets, new RealtimeServerOptions { InterestEveryTicks = 1, MaxConnections = maxConnections });
        for (int i = 0; i < players; i++)
            transport.Requests.Add(RealtimeHandshake.Write(tickets.Issue(new PlayerIdentity(i + 1, "P" + i, "M", new Vector3(i % 8 * 2, 0, i / 8 * 2)))));
        double now = 0;
        server.Tick(now += 1.0 / 30);
        Assert.Equal(players, server.PlayerCount);
        var w = new WireWriter();
        var moves = new byte[2][][];
        for (int k = 0; k < 2; k++)
        {
            moves[k] = new byte[players][];
            for (int i = 0; i < players; i++)
            {
                PlayerMessages.WriteCmdMove(w, (uint)(i + 1), new MoveArgs { Speed = 1, Position = new Vector3(i % 8 * 2 + k * 0.05f, 0, i / 8 * 2) });
                moves[k][i] = w.Written.ToArray();
            }
        }
        long most = 0;
        for (int t = 0; t < 60; t++)
        {
            // Every player takes a small step each tick, so each watcher of each gets a packet.
            transport.Frames.Clear();
            for (int i = 0; i < players; i++) transport.Frames.Add((i, RealtimeWire.MovementChannel, moves[t % 2][i]));
            long before = transport.Sent;
            server.Tick(now += 1.0 / 30);
            if (t >= 10) most = Math.Max(most, transport.Sent - before);
        }
        // One packet a watcher holds the moves of all the players near it.
        Assert.True(most >= players, "each watcher got its packet of moves: " + most);
        Assert.True(most <= 2L * players, $"a tick sent {most} packets to {players} watchers");
        Assert.True(most <= LiteNetServerTransport.PacketPoolSizeFor(maxConnections),
            $"a tick sent {most} packets, the pool holds {LiteNetServerTransport.PacketPoolSizeFor(maxConnections)}");
    }
}
