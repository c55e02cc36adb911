using System.Net;
using System.Net.Sockets;
using Kez.Shared.Realtime;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Kez.Server.Realtime;

/// <summary>
/// The server's UDP end over LiteNetLib: channel 0 reliable and ordered, channel 1 sequenced (the newest move
/// wins). Events are taken on the tick thread in <see cref="Poll"/>; <see cref="Flush"/> sends at once what
/// the tick queued instead of waiting for the library's own update.
/// </summary>
public sealed class LiteNetServerTransport : IRealtimeServerTransport, INetEventListener
{
    readonly NetManager net;
    readonly Dictionary<int, int> connectionOfPeer = new();
    NetPeer?[] peerOfConnection;
    IRealtimeServerEvents? events;
    readonly int attemptsPerAddress;
    readonly long attemptWindow = System.Diagnostics.Stopwatch.Frequency * 10;
    readonly Dictionary<IPAddress, (long WindowStart, int Count)> attempts = new();

    /// <summary>Connection requests refused because their address had used up its attempts.</summary>
    public long RefusedAttempts { get; private set; }

    /// <param name="connectAttemptsPerAddress">Connection requests one address may make in ten seconds; 0: no limit.
    /// Past it a request is rejected before its ticket is looked at, so a flood of forged tickets costs no lookups.</param>
    public LiteNetServerTransport(string bindAddress, int port, int maxConnections, PacketLayerBase? layer = null,
        int disconnectTimeoutMs = 5000, bool enableStatistics = false, int connectAttemptsPerAddress = 0)
    {
        attemptsPerAddress = connectAttemptsPerAddress;
        peerOfConnection = new NetPeer?[Math.Max(1, maxConnections)];
        net = new NetManager(this, layer)
        {
            ChannelsCount = RealtimeWire.ChannelCount,
            AutoRecycle = true,
            UnsyncedEvents = false,
            DisconnectTimeout = disconnectTimeoutMs,
            UpdateTime = 15,
            IPv6Enabled = false,
            EnableStatistics = enableStatistics,
            PacketPoolSize = PacketPoolSizeFor(maxConnections),
            // The clients' packet size ("zcc_PacketSize"), so a tick's moves for one client fit one packet
            // (the library's own first guess is much smaller, and it does not look for more by itself), held
            // to the largest the library's buffers take: past it, its logic thread overruns them and drops sends.
            MtuOverride = Mtu,
        };
        var address = IPAddress.Parse(bindAddress);
        if (!net.Start(address, IPAddress.IPv6Any, port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
    }

    /// <summary>
    /// A tick sends each client a packet or two of packed frames (its moves, its reliable frames, their resends
    /// until acknowledged): a pool sized for that keeps the sending tick from allocating a packet each time the
    /// library's small default pool runs dry.
    /// </summary>
    /// <summary>The largest packet sent, headers included: the clients' default packet size.</summary>
    public const int PacketSize = 1440;

    /// <summary>The packet size the peers are given: <see cref="PacketSize"/> held to the library's largest.</summary>
    public static int Mtu => Math.Min(PacketSize, NetConstants.MaxPacketSize);

    public static int PacketPoolSizeFor(int maxConnections) => Math.Max(256, maxConnections * 8);

    public int Port => net.LocalPort;
    /// <summary>Datagrams and bytes, when made with statistics on.</summary>
    public NetStatistics Statistics => net.Statistics;

    public void Poll(IRealtimeServerEvents e)
    {
        events = e;
        try { net.PollEvents(); }
        finally { events = null; }
    }

    public bool Send(int connection, int channel, ReadOnlySpan<byte> frame)
    {
        if ((uint)connection >= (uint)peerOfConnection.Length || peerOfConnection[connection] is not { } peer) return false;
        var method = channel == RealtimeWire.MovementChannel ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered;
        if (method == DeliveryMethod.Sequenced && frame.Length > peer.GetMaxSinglePacketSize(method)) return false;
        peer.Send(frame, (byte)channel, method);
        return true;
    }

    public int MaxPacketBytes(int connection, int channel)
    {
        if ((uint)connection >= (uint)peerOfConnection.Length || peerOfConnection[connection] is not { } peer) return 0;
        return peer.GetMaxSinglePacketSize(channel == RealtimeWire.MovementChannel ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);
    }

    public void Disconnect(int connection, DisconnectCause cause = DisconnectCause.Closed)
    {
        if ((uint)connection >= (uint)peerOfConnection.Length || peerOfConnection[connection] is not { } peer) return;
        peerOfConnection[connection] = null;
        connectionOfPeer.Remove(peer.Id);
        // The cause travels as the one byte of the disconnection's data.
        net.DisconnectPeer(peer, [(byte)cause]);
    }

    public void Flush() => net.TriggerUpdate();

    public void Dispose() => net.Stop();

    bool TakeAttempt(IPAddress address)
    {
        if (attemptsPerAddress <= 0) return true;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (attempts.Count > 4096)
            foreach (var (a, e) in attempts)
                if (now - e.WindowStart > attemptWindow) attempts.Remove(a);
        var entry = attempts.TryGetValue(address, out var found) && now - found.WindowStart <= attemptWindow ? found : (now, 0);
        attempts[address] = (entry.Item1, entry.Item2 + 1);
        return entry.Item2 < attemptsPerAddress;
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (!TakeAttempt(request.RemoteEndPoint.Address))
        {
            RefusedAttempts++;
            request.Reject();
            return;
        }
        int conn = events?.OnConnectRequest(request.Data.GetRemainingBytesSpan()) ?? -1;
        if (conn < 0 || conn >= peerOfConnection.Length)
        {
            request.Reject();
            return;
        }
        var peer = request.Accept();
        if (peer is null)
        {
            events?.OnDisconnected(conn);
            return;
        }
        peerOfConnection[conn] = peer;
        connectionOfPeer[peer.Id] = conn;
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (connectionOfPeer.TryGetValue(peer.Id, out int conn)) events?.OnConnected(conn);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (!connectionOfPeer.Remove(peer.Id, out int conn)) return;
        if (peerOfConnection[conn] == peer) peerOfConnection[conn] = null;
        events?.OnDisconnected(conn);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (connectionOfPeer.TryGetValue(peer.Id, out int conn))
            events?.OnReceived(conn, channel, reader.GetRemainingBytesSpan());
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
