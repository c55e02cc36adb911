using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Kez.Server.Realtime;
using Kez.Shared.Realtime;
using LiteNetLib;

namespace Kez.Bench;

/// <summary>
/// Load of the realtime game server: N simulated clients, in a process of their own, each sending ten moves a
/// second on loopback; the server's tick time, its messages and bytes a second and its CPU, side by side with
/// a bare LiteNetLib echo server fed the same traffic. The echo sends each move back to its sender alone, far less
/// than the game server sends (one packet of the moves near it to every watcher each tick); with --fan-out a third
/// row is a bare LiteNetLib server doing the game server's sending without its work: each tick, every client one
/// packet of the size the game server's packets had in the same run (whole move frames), as many as it sent a tick.
///
///   dotnet run -c Release --project bench/Kez.Bench -- --realtime-load [100,500,1000] [seconds] [--square] [--fan-out]
/// With --square everybody walks in one 50 m square (each sees all the others), else the world grows with the
/// crowd so each sees about five others.
/// </summary>
public static class RealtimeLoad
{
    const int TickRate = 30;
    const int MovesPerSecond = 10;

    public static int Run(string[] args)
    {
        bool fanOut = args.Contains("--fan-out");
        if (args.Length >= 1 && args[0] == "--realtime-clients") return LoadClients.Run(args);
        if (args.Length >= 1 && args[0] == "--realtime-monsters") return MonsterLoad.Run(args);
        if (args.Length >= 1 && args[0] == "--realtime-udp-allocation") return UdpAllocation.Run(args);
        if (args.Length >= 1 && args[0] == "--realtime-tick-cost") return TickCost.Run(args);
        var counts = args.Length >= 2 ? args[1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray() : [100, 500, 1000];
        int seconds = args.Length >= 3 && !args[2].StartsWith("--", StringComparison.Ordinal) ? int.Parse(args[2], CultureInfo.InvariantCulture) : 10;
        float? square = args.Contains("--square") ? SquareSide : null;
        var rows = new List<string>
        {
            "| clients | server | tick p50 ms | tick p99 ms | frames in/s | frames out/s | UDP packets in/s | UDP packets out/s | bytes in/s | bytes out/s | server CPU % | clients CPU % | bytes allocated a tick (tick thread / process) |",
            "|---|---|---|---|---|---|---|---|---|---|---|---|---|",
        };
        var parts = new List<string>();
        foreach (int n in counts)
        {
            var game = Measure(n, seconds, echo: false, side: square);
            rows.Add(Row(game, "game server"));
            parts.Add($"{n} clients, the game server's tick by parts (mean ms): {game.Phases}");
            rows.Add(RunOne(n, seconds, echo: true, side: square));
            if (fanOut) rows.Add(Row(Measure(n, seconds, echo: true, side: square, fanOut: FanOutOf(game)), "bare LiteNetLib fan-out"));
        }
        double load = double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);
        Console.WriteLine($"{Environment.ProcessorCount} cores (load {load.ToString("0.0", CultureInfo.InvariantCulture)} at the end), {TickRate} server ticks a second, {MovesPerSecond} moves a second per client, {seconds} s measured after 3 s of warm-up");
        foreach (var r in rows) Console.WriteLine(r);
        foreach (var p in parts) Console.WriteLine(p);
        return 0;
    }

    /// <summary>The world the clients walk in grows with their number, so each sees a like crowd around it.</summary>
    internal static float WorldSide(int n) => MathF.Sqrt(n) * 50f;

    /// <summary>The side of the one square a whole crowd walks in (each client sees all the others).</summary>
    internal const float SquareSide = 50f;

    /// <summary>What one run measured.</summary>
    internal sealed record Result(int Clients, int Connected, double P50, double P99, double FramesIn, double FramesOut,
        double PacketsIn, double PacketsOut, double BytesIn, double BytesOut, double Cpu, double ClientsCpu,
        double TickThreadBytesPerTick, double ProcessBytesPerTick, double AllocatingTicksShare, double LateTickThreadBytesPerTick,
        string Phases = "");

    /// <summary>One row; with <paramref name="monsters"/> the game server runs those shared monsters, and
    /// <paramref name="between"/> runs between ticks (the web API's writes of their lives).</summary>
    internal static string RunOne(int n, int seconds, bool echo, Kez.Server.Monsters.SharedMonsterStore? monsters = null,
        Action? between = null, string? label = null, float? side = null, List<string>? parts = null)
    {
        var r = Measure(n, seconds, echo, monsters, between, side);
        parts?.Add($"{n} clients, the game server's tick by parts (mean ms): {r.Phases}");
        return Row(r, label ?? (echo ? "bare LiteNetLib echo" : "game server"));
    }

    /// <summary>What the fan-out reference sends: the game server's packets a client a tick and bytes a packet, as measured.</summary>
    internal readonly record struct FanOut(double PacketsPerClientTick, int PacketBytes);

    internal static FanOut FanOutOf(Result game) =>
        new(game.PacketsOut / TickRate / Math.Max(1, game.Connected), (int)Math.Clamp(game.BytesOut / Math.Max(1, game.PacketsOut), 16, LiteNetServerTransport.Mtu - 8));

    static string Row(Result r, string label)
    {
        int n = r.Clients;
        string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        string R(double v) => v.ToString("0", CultureInfo.InvariantCulture);
        return $"| {n} (connected {r.Connected}) | {label} | {F(r.P50)} | {F(r.P99)} | "
            + $"{R(r.FramesIn)} | {R(r.FramesOut)} | {R(r.PacketsIn)} | {R(r.PacketsOut)} | {R(r.BytesIn)} | {R(r.BytesOut)} | {F(r.Cpu)} | {F(r.ClientsCpu)} | "
            + $"{R(r.TickThreadBytesPerTick)} / {R(r.ProcessBytesPerTick)} ({F(r.AllocatingTicksShare * 100)} % of ticks; second half {R(r.LateTickThreadBytesPerTick)}) |";
    }

    /// <summary>One run of <paramref name="n"/> clients against the game server or the echo; <paramref name="side"/>
    /// names the square they walk in (default: the world grows with them).</summary>
    internal static Result Measure(int n, int seconds, bool echo, Kez.Server.Monsters.SharedMonsterStore? monsters = null,
        Action? between = null, float? side = null, FanOut? fanOut = null)
    {
        // The server's default connection cap, or the crowd's when larger.
        var options = new RealtimeServerOptions { Port = 0, TicksPerSecond = TickRate };
        options.MaxConnections = Math.Max(options.MaxConnections, n + 16);
        var store = new MemoryTicketStore(lifetime: TimeSpan.FromMinutes(10));
        var ticketFile = Path.GetTempFileName();
        var rnd = new Random(7);
        float worldSide = side ?? WorldSide(n);
        File.WriteAllLines(ticketFile, Enumerable.Range(1, n).Select(i =>
        {
            var at = new Vector3((float)rnd.NextDouble() * worldSide, 0, (float)rnd.NextDouble() * worldSide);
            var ticket = store.Issue(new PlayerIdentity(i, "Load" + i, i % 2 == 0 ? "M" : "W", at));
            return string.Create(CultureInfo.InvariantCulture, $"{ticket} {at.X} {at.Z}");
        }));

        ILoadServer server = fanOut is { } f ? new FanOutServer(f) : echo ? new EchoServer() : new GameServer(store, options, monsters);
        using var _ = server;
        var psi = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal)) psi.ArgumentList.Add(typeof(RealtimeLoad).Assembly.Location);
        foreach (var a in new[] { "--realtime-clients", server.Port.ToString(CultureInfo.InvariantCulture), ticketFile,
                     (seconds + 6).ToString(CultureInfo.InvariantCulture), worldSide.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var clients = Process.Start(psi)!;

        var me = Process.GetCurrentProcess();
        var sw = Stopwatch.StartNew();
        // Warm-up: everyone connected and walking.
        while (sw.Elapsed < TimeSpan.FromSeconds(3)) server.Tick(sw.Elapsed.TotalSeconds);
        server.ResetCounters();
        (server as GameServer)?.Server.Phases.Clear();
        me.Refresh();
        clients.Refresh();
        var cpu0 = me.TotalProcessorTime;
        var ccpu0 = clients.TotalProcessorTime;
        var t0 = sw.Elapsed;
        long threadBytes = 0, ticks = 0, allocating = 0, lateBytes = 0, lateTicks = 0;
        long process0 = GC.GetTotalAllocatedBytes();
        while (sw.Elapsed - t0 < TimeSpan.FromSeconds(seconds))
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            server.Tick(sw.Elapsed.TotalSeconds);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            threadBytes += bytes;
            ticks++;
            if (bytes > 0) allocating++;
            // The second half, once lists and cells have grown to the crowd.
            if (sw.Elapsed - t0 > TimeSpan.FromSeconds(seconds / 2.0))
            {
                lateBytes += bytes;
                lateTicks++;
            }
            between?.Invoke();
        }
        long processBytes = GC.GetTotalAllocatedBytes() - process0;
        var phases = (server as GameServer)?.Server.Phases.ToString() ?? "";
        var wall = (sw.Elapsed - t0).TotalSeconds;
        me.Refresh();
        clients.Refresh();
        double cpu = (me.TotalProcessorTime - cpu0).TotalSeconds / wall * 100;
        double ccpu = (clients.TotalProcessorTime - ccpu0).TotalSeconds / wall * 100;
        var c = server.Counters();
        int connected = server.Connected;
        clients.Kill();
        clients.WaitForExit();
        File.Delete(ticketFile);
        return new Result(n, connected, server.Percentile(0.5), server.Percentile(0.99), c.FramesIn / wall, c.FramesOut / wall,
            c.PacketsIn / wall, c.PacketsOut / wall, c.BytesIn / wall, c.BytesOut / wall, cpu, ccpu,
            (double)threadBytes / Math.Max(1, ticks), (double)processBytes / Math.Max(1, ticks),
            (double)allocating / Math.Max(1, ticks), (double)lateBytes / Math.Max(1, lateTicks), phases);
    }

    readonly record struct Counts(long FramesIn, long FramesOut, long PacketsIn, long PacketsOut, long BytesIn, long BytesOut);

    interface ILoadServer : IDisposable
    {
        int Port { get; }
        int Connected { get; }
        /// <summary>One tick, then waits for the next tick's time.</summary>
        void Tick(double now);
        void ResetCounters();
        Counts Counters();
        double Percentile(double share);
    }

    /// <summary>Paces ticks and keeps their durations.</summary>
    abstract class Paced
    {
        readonly TickTimes times = new(1 << 16);
        double next;

        protected void Step(double now, Action tick)
        {
            long start = Stopwatch.GetTimestamp();
            tick();
            times.Add(Stopwatch.GetElapsedTime(start).Ticks);
            next = Math.Max(next + 1.0 / TickRate, now);
            var wait = next - now;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }

        protected void ClearTimes() => times.Clear();
        public double Percentile(double share) => times.PercentileMs(share);
    }

    sealed class GameServer : Paced, ILoadServer
    {
        readonly LiteNetServerTransport transport;
        readonly RealtimeGameServer server;
        long frames0In, frames0Out;

        public GameServer(IRealtimeTicketStore store, RealtimeServerOptions options, Kez.Server.Monsters.SharedMonsterStore? monsters = null)
        {
            transport = new LiteNetServerTransport(options.BindAddress, 0, options.MaxConnections, enableStatistics: true);
            server = new RealtimeGameServer(transport, store, options, monsters: monsters);
        }

        public RealtimeGameServer Server => server;

        public int Port => transport.Port;
        public int Connected => server.PlayerCount;

        // One delegate made once (a lambda capturing the time would be a new object every tick, counted as the tick's).
        double tickNow;
        Action? tick;

        public void Tick(double now)
        {
            tickNow = now;
            Step(now, tick ??= () => server.Tick(tickNow));
        }

        public void ResetCounters()
        {
            ClearTimes();
            transport.Statistics.Reset();
            frames0In = server.Stats.Received;
            frames0Out = server.Stats.Sent;
        }

        public Counts Counters()
        {
            var s = transport.Statistics;
            return new Counts(server.Stats.Received - frames0In, server.Stats.Sent - frames0Out, s.PacketsReceived, s.PacketsSent, s.BytesReceived, s.BytesSent);
        }

        public void Dispose() => transport.Dispose();
    }

    /// <summary>A bare LiteNetLib server on loopback: its counters, its clients' acceptance and the callbacks it ignores.</summary>
    abstract class BareServer : Paced, ILoadServer, INetEventListener
    {
        protected readonly NetManager net;
        protected long framesIn, framesOut;

        /// <param name="tune">Sets what a server needs beyond the common settings, before it starts.</param>
        protected BareServer(Action<NetManager>? tune = null)
        {
            net = new NetManager(this) { ChannelsCount = RealtimeWire.ChannelCount, AutoRecycle = true, EnableStatistics = true, IPv6Enabled = false, UpdateTime = 15 };
            tune?.Invoke(net);
            net.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        }

        public int Port => net.LocalPort;
        public int Connected => net.ConnectedPeersCount;

        public abstract void Tick(double now);

        public void ResetCounters()
        {
            ClearTimes();
            net.Statistics.Reset();
            framesIn = framesOut = 0;
        }

        public Counts Counters()
        {
            var s = net.Statistics;
            return new Counts(framesIn, framesOut, s.PacketsReceived, s.PacketsSent, s.BytesReceived, s.BytesSent);
        }

        public void Dispose() => net.Stop();

        public void OnConnectionRequest(ConnectionRequest request) => request.Accept();
        public abstract void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method);
        public virtual void OnPeerConnected(NetPeer peer) { }
        public virtual void OnPeerDisconnected(NetPeer peer, DisconnectInfo info) { }
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }

    /// <summary>
    /// A bare LiteNetLib server that takes the clients' moves and, each tick, sends every client the number of packets
    /// a tick and the packet size the game server sent in the same run, filled with whole move frames (the newest
    /// move received, again and again): the game server's network work without its own.
    /// </summary>
    sealed class FanOutServer : BareServer
    {
        readonly List<NetPeer> peers = new();
        readonly byte[] packet;
        readonly double packetsPerClientTick;
        double owed;
        readonly int framesPerPacket;

        public FanOutServer(FanOut f)
            : base(n => { n.PacketPoolSize = LiteNetServerTransport.PacketPoolSizeFor(1024); n.MtuOverride = LiteNetServerTransport.Mtu; })
        {
            var w = new WireWriter();
            PlayerMessages.WriteRpcUserUpdate(w, 1, new MoveArgs { Speed = 2, Position = new Vector3(1, 0, 1), RotationY = 90 });
            var frame = w.Written.ToArray();
            framesPerPacket = Math.Max(1, f.PacketBytes / frame.Length);
            packet = new byte[framesPerPacket * frame.Length];
            for (int i = 0; i < framesPerPacket; i++) frame.CopyTo(packet, i * frame.Length);
            packetsPerClientTick = f.PacketsPerClientTick;
        }

        Action? tick;

        public override void Tick(double now) => Step(now, tick ??= () =>
        {
            net.PollEvents();
            // Whole packets a client this tick, the fraction carried to the next.
            owed += packetsPerClientTick;
            int each = (int)owed;
            owed -= each;
            foreach (var peer in peers)
                for (int k = 0; k < each; k++)
                {
                    peer.Send(packet, RealtimeWire.MovementChannel, DeliveryMethod.Sequenced);
                    framesOut += framesPerPacket;
                }
            net.TriggerUpdate();
        });

        public override void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method) => framesIn++;
        public override void OnPeerConnected(NetPeer peer) => peers.Add(peer);
        public override void OnPeerDisconnected(NetPeer peer, DisconnectInfo info) => peers.Remove(peer);
    }

    /// <summary>A bare LiteNetLib server that sends every packet back to its sender on the same channel.</summary>
    sealed class EchoServer : BareServer
    {
        Action? tick;

        public override void Tick(double now) => Step(now, tick ??= () =>
        {
            net.PollEvents();
            net.TriggerUpdate();
        });

        public override void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            framesIn++;
            peer.Send(reader.GetRemainingBytesSpan(), channel, method);
            framesOut++;
        }
    }
}
