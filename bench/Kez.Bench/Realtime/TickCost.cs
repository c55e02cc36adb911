using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kez.Server.Realtime;
using Kez.Shared.Realtime;

namespace Kez.Bench;

/// <summary>
/// The game server's own cost of a tick, without sockets: N players in one square (or spread as in the load
/// bench), a third of them moving each tick, fed through a transport that keeps nothing. Tells the server's work
/// apart from the library's in the load bench's tick times.
///
///   dotnet run -c Release --project bench/Kez.Bench -- --realtime-tick-cost [players 400] [--spread]
/// </summary>
static class TickCost
{
    sealed class NullTransport : IRealtimeServerTransport
    {
        public readonly List<byte[]> Requests = new();
        public readonly List<(int Connection, byte[] Frame)> Frames = new();
        public long Packets, Bytes;
        public int Port => 1;

        public void Poll(IRealtimeServerEvents events)
        {
            foreach (var r in Requests)
            {
                int c = events.OnConnectRequest(r);
                if (c >= 0) events.OnConnected(c);
            }
            Requests.Clear();
            foreach (var (c, f) in Frames) events.OnReceived(c, RealtimeWire.MovementChannel, f);
        }

        public bool Send(int connection, int channel, ReadOnlySpan<byte> frame)
        {
            Packets++;
            Bytes += frame.Length;
            return true;
        }

        public void Disconnect(int connection, DisconnectCause cause = DisconnectCause.Closed) { }
        public void Flush() { }
        public void Dispose() { }
    }

    public static int Run(string[] args)
    {
        int n = args.Length >= 2 && int.TryParse(args[1], out var count) ? count : 400;
        bool spread = args.Contains("--spread");
        float side = spread ? RealtimeLoad.WorldSide(n) : RealtimeLoad.SquareSide;
        var transport = new NullTransport();
        var tickets = new MemoryTicketStore();
        var options = new RealtimeServerOptions { MaxConnections = Math.Max(1024, n), MessagesPerSecond = 1000, MessageBurst = 1000, BytesPerSecond = 1e7f, ByteBurst = 1e7f };
        int k = Array.IndexOf(args, "--interest-every");
        if (k > 0) options.InterestEveryTicks = int.Parse(args[k + 1], CultureInfo.InvariantCulture);
        k = Array.IndexOf(args, "--full-rate");
        if (k > 0) options.FullRateWatch = int.Parse(args[k + 1], CultureInfo.InvariantCulture);
        var server = new RealtimeGameServer(transport, tickets, options);
        var rnd = new Random(7);
        var at = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            at[i] = new Vector3(rnd.NextSingle() * side, 0, rnd.NextSingle() * side);
            transport.Requests.Add(RealtimeHandshake.Write(tickets.Issue(new PlayerIdentity(i + 1, "P" + i, "M", at[i]))));
        }
        double now = 0;
        server.Tick(now += 1.0 / 30);
        var w = new WireWriter();
        var times = new List<double>();
        for (int t = 0; t < 600; t++)
        {
            transport.Frames.Clear();
            // A third of the crowd moves each tick (ten moves a second at thirty ticks).
            for (int i = t % 3; i < n; i += 3)
            {
                at[i] += new Vector3(0.4f, 0, 0) * (t / 3 % 2 == 0 ? 1 : -1);
                PlayerMessages.WriteCmdMove(w, (uint)(i + 1), new MoveArgs { Speed = 2, Position = at[i] });
                transport.Frames.Add((i, w.Written.ToArray()));
            }
            if (t == 100) server.Phases.Clear();
            var start = Stopwatch.GetTimestamp();
            server.Tick(now += 1.0 / 30);
            if (t >= 100) times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{n} players {(spread ? "spread" : "in one square")}: tick p50 {times[times.Count / 2]:0.000} ms, p99 {times[(int)(times.Count * 0.99)]:0.000} ms; {transport.Packets / 600.0:0} packets and {transport.Bytes / 600.0:0} bytes a tick; dropped {server.Stats.DroppedTotal}"));
        Console.WriteLine("by parts (mean ms a tick): " + server.Phases);
        return 0;
    }
}
