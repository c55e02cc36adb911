/*
 * Plays many walking players against a realtime server on the loopback address for a given time.
 * Run reads one ticket and start position per line, connects a Client for each and splits them
 * among a few threads. Drive then loops over its share: it polls the network, sends a move when
 * one is due and updates the manager. Each client belongs to one thread once the threads run, so
 * its fields need no locks.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Kez.Shared.Realtime;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Kez.Bench;

/// <summary>
/// The simulated clients of the realtime load, in their own process: each is a LiteNetLib manager in manual
/// mode (no threads of its own), driven in turn by a few worker threads; each walks at a walking pace and sends
/// a "CmdMove" ten times a second, after one "CmdData".
/// </summary>
static class LoadClients
{
    /// <summary>
    /// One simulated player and its network callbacks. In manual mode the callbacks run inside
    /// PollEvents, on the thread that drives this client.
    /// </summary>
    sealed class Client : INetEventListener
    {
        public readonly NetManager Net;
        public NetPeer? Peer;
        /// <summary>
        /// Stays 1 until an owner mark from the server brings the real id.
        /// </summary>
        public uint ObjectId = 1;
        public bool Ready;
        public Vector3 Position;
        public Vector3 Heading;
        /// <summary>
        /// Seconds on the shared stopwatch at which the next move is due; 0 means that nothing has
        /// been sent yet.
        /// </summary>
        public double NextMove;
        public readonly WireWriter Writer = new(128);

        public Client(Vector3 start, Random rnd)
        {
            Net = new NetManager(this) { ChannelsCount = RealtimeWire.ChannelCount, AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 10000 };
            Position = start;
            float a = (float)(rnd.NextDouble() * Math.PI * 2);
            Heading = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            // One packet can hold several frames, so all are walked and those that aren't owner
            // marks are skipped. AutoRecycle takes the reader back after this call, so nothing may
            // keep the span.
            var frames = new WireFrames(reader.GetRemainingBytesSpan());
            while (frames.Next(out var frame))
            {
                var r = new WireReader(frame);
                if (r.TryReadHeader(out short type) && type == RealtimeWire.OwnerMark && PlayerMessages.TryReadObjectId(ref r, out uint id))
                    ObjectId = id;
            }
        }

        public void OnPeerConnected(NetPeer peer) => Ready = true;
        /// <summary>
        /// A dropped client isn't connected again; Drive goes on polling it but sends nothing more.
        /// </summary>
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info) => Ready = false;
        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }

    /// <summary>
    /// Arguments from index 1: port, ticket file, seconds, side of the square, then optionally the
    /// corner's x and z.
    /// </summary>
    public static int Run(string[] args)
    {
        int port = int.Parse(args[1], CultureInfo.InvariantCulture);
        var tickets = File.ReadAllLines(args[2]);
        double seconds = double.Parse(args[3], CultureInfo.InvariantCulture);
        float side = float.Parse(args[4], CultureInfo.InvariantCulture);
        // Optional corner of the square the clients walk in (the crowded-world bench puts it round the player).
        var origin = args.Length >= 7
            ? new Vector3(float.Parse(args[5], CultureInfo.InvariantCulture), 0, float.Parse(args[6], CultureInfo.InvariantCulture))
            : Vector3.Zero;
        // The fixed seed gives the same ticket order the same headings on every run.
        var rnd = new Random(11);
        var clients = new Client[tickets.Length];
        for (int i = 0; i < clients.Length; i++)
        {
            // Each line: the ticket and where the web API last saw the character.
            var parts = tickets[i].Split(' ');
            // A line "abc 12.5 -3" gives the ticket abc and the start (12.5, 0, -3).
            var start = new Vector3(float.Parse(parts[1], CultureInfo.InvariantCulture), 0, float.Parse(parts[2], CultureInfo.InvariantCulture));
            var c = clients[i] = new Client(start, rnd);
            c.Net.StartInManualMode(0);
            var w = new NetDataWriter();
            w.Put(RealtimeHandshake.Write(parts[0]));
            c.Peer = c.Net.Connect("127.0.0.1", port, w);
        }
        // A third of the processors, from 1 to 4: 2 processors give 1 worker, 8 give 2 and 16 give
        // 4.
        int workers = Math.Clamp(Environment.ProcessorCount / 3, 1, 4);
        var sw = Stopwatch.StartNew();
        var threads = Enumerable.Range(0, workers).Select(k => new Thread(() => Drive(clients, k, workers, sw, seconds, side, origin))).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        return 0;
    }

    /// <summary>
    /// Worker k drives clients k, k + workers and so on; with 3 workers, worker 1 has 1, 4, 7. The
    /// shares never overlap.
    /// </summary>
    static void Drive(Client[] clients, int k, int workers, Stopwatch sw, double seconds, float side, Vector3 origin)
    {
        double last = sw.Elapsed.TotalMilliseconds;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            double nowMs = sw.Elapsed.TotalMilliseconds;
            // Milliseconds since this worker's last pass, sleep included, because ManualUpdate has
            // to be told how much time went by.
            float elapsed = (float)(nowMs - last);
            last = nowMs;
            double now = nowMs / 1000;
            for (int i = k; i < clients.Length; i += workers)
            {
                var c = clients[i];
                c.Net.PollEvents();
                if (c.Ready && c.Peer is { } peer && now >= c.NextMove)
                {
                    // The first pass after connecting sends the character's data, then falls
                    // through to the first move. Setting NextMove to now starts the ten-a-second
                    // rhythm from this moment.
                    if (c.NextMove == 0)
                    {
                        PlayerMessages.WriteCmdData(c.Writer, c.ObjectId, 10, 100, 100, 50, 50, "Sword_1", "", "", "", "", "", "");
                        peer.Send(c.Writer.Written, RealtimeWire.ReliableChannel, DeliveryMethod.ReliableOrdered);
                        c.NextMove = now;
                    }
                    // Walk at 4 units a second, turning back at the world's edge.
                    c.Position += c.Heading * (4f / 10);
                    var local = c.Position - origin;
                    // The step over the edge is still sent, and the next one leads back along the
                    // same line: with a side of 100, x goes 99.9, 100.3, 99.9.
                    if (local.X < 0 || local.X > side || local.Z < 0 || local.Z > side) c.Heading = -c.Heading;
                    var move = new MoveArgs { Speed = 2, Position = c.Position, RotationY = 90 };
                    PlayerMessages.WriteCmdMove(c.Writer, c.ObjectId, move);
                    peer.Send(c.Writer.Written, RealtimeWire.MovementChannel, DeliveryMethod.Sequenced);
                    c.NextMove += 1.0 / 10;
                    // Counting from the due time keeps the rate when a pass is a little late: due
                    // at 1.00 and sent at 1.03, the next is due at 1.10. Sent at 1.25, it moves to
                    // 1.35, so missed moves are dropped and not sent in a burst.
                    if (c.NextMove < now) c.NextMove = now + 1.0 / 10;
                }
                // Runs for clients that aren't ready too, since connecting, resending and timeouts
                // depend on it.
                c.Net.ManualUpdate(elapsed);
            }
            Thread.Sleep(1);
        }
        for (int i = k; i < clients.Length; i += workers) clients[i].Net.Stop();
    }
}
