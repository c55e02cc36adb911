using System.Net;
using System.Net.Sockets;
using Kez.Shared.Realtime;
using LiteNetLib;
using LiteNetLib.Layers;
using LiteNetLib.Utils;

namespace Kez.Engine.Net;

/// <summary>The transport values that LiteNetLib has a counterpart for.</summary>
public sealed record RealtimeTransportConfig
{
    /// <summary>The packet sizes a connection may be held to: the least any network carries, and the library's largest.</summary>
    public const int LeastPacket = 576;
    public static int LargestPacket => NetConstants.MaxPacketSize;

    /// <summary>The library's update period, on which it sends what is queued and acknowledges, ms.</summary>
    public int UpdateTimeMs { get; init; } = 15;
    public int DisconnectTimeoutMs { get; init; } = 5000;
    public int PingIntervalMs { get; init; } = 1000;
    public int MaxConnectAttempts { get; init; } = 10;
    /// <summary>Wait between connection attempts, ms.</summary>
    public int ReconnectDelayMs { get; init; } = 500;
    /// <summary>Largest datagram; 0 lets the library find it.</summary>
    public int MtuOverride { get; init; }
    /// <summary>The fixed part of a reliable packet's resend delay (the round trip adds the rest), ms.</summary>
    public float ResendFixedDelayMs { get; init; } = 25;
    /// <summary>Reliable packets a channel may hold unacknowledged; a send past them is refused.</summary>
    public int MaxSendQueue { get; init; } = 512;
    /// <summary>How long the receive thread waits for a datagram before it looks round, microseconds.</summary>
    public int ReceivePollMicroseconds { get; init; } = 50_000;
    /// <summary>Share of received datagrams to drop, percent (the library's own simulation does nothing in its
    /// released build, so our own packet layer drops them, from a seeded random).</summary>
    public float PacketLossPercent { get; init; }
    public int LossSeed { get; init; } = 1;
}

/// <summary>
/// The client's UDP end over LiteNetLib. Events are delivered only in <see cref="Poll"/>, on the caller's
/// thread (the game's main thread); <see cref="Flush"/> sends what the frame queued at once.
/// </summary>
public sealed class LiteNetRealtimeClient : IRealtimeClientTransport, INetEventListener
{
    readonly RealtimeTransportConfig config;
    readonly NetDataWriter connectWriter = new();
    NetManager? net;
    NetPeer? peer;
    IRealtimeClientEvents? events;
    SeededLossLayer? loss;
    bool connected;

    public LiteNetRealtimeClient(RealtimeTransportConfig? config = null) => this.config = config ?? new RealtimeTransportConfig();

    public bool IsActive => net is not null;
    public bool IsConnected => connected;

    /// <summary>Datagrams the loss setting dropped, over every connection of this client.</summary>
    public long DroppedByLoss => droppedBefore + (loss?.Dropped ?? 0);
    long droppedBefore;

    public void Connect(string host, int port, ReadOnlySpan<byte> connectData)
    {
        Stop();
        droppedBefore += loss?.Dropped ?? 0;
        loss = config.PacketLossPercent > 0 ? new SeededLossLayer(config.PacketLossPercent, config.LossSeed) : null;
        var n = new NetManager(this, loss)
        {
            ChannelsCount = RealtimeWire.ChannelCount,
            AutoRecycle = true,
            UnsyncedEvents = false,
            IPv6Enabled = false,
            UpdateTime = Math.Clamp(config.UpdateTimeMs, 1, 1000),
            DisconnectTimeout = Math.Max(100, config.DisconnectTimeoutMs),
            PingInterval = Math.Max(50, config.PingIntervalMs),
            MaxConnectAttempts = Math.Max(1, config.MaxConnectAttempts),
            ReconnectDelay = Math.Max(10, config.ReconnectDelayMs),
            ReceivePollingTime = Math.Clamp(config.ReceivePollMicroseconds, 1, 1_000_000),
        };
        if (config.MtuOverride > 0) n.MtuOverride = config.MtuOverride;
        net = n;
        if (!n.Start())
        {
            net = null;
            pendingFailure = true;
            return;
        }
        connectWriter.Reset();
        connectWriter.Put(connectData.ToArray());
        peer = n.Connect(host, port, connectWriter);
        if (peer is null) pendingFailure = true;
        else peer.ResendFixedDelay = Math.Max(1f, config.ResendFixedDelayMs);
    }

    bool pendingFailure;
    bool stopAfterPoll;

    public bool Send(int channel, ReadOnlySpan<byte> frame)
    {
        if (!connected || peer is null) return false;
        var method = channel == RealtimeWire.MovementChannel ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered;
        if (method == DeliveryMethod.Sequenced && frame.Length > peer.GetMaxSinglePacketSize(method)) return false;
        // A full send queue refuses, as the transport settings' queue length asks.
        if (method == DeliveryMethod.ReliableOrdered && peer.GetPacketsCountInReliableQueue((byte)channel, ordered: true) >= config.MaxSendQueue) return false;
        peer.Send(frame, (byte)channel, method);
        return true;
    }

    public void Poll(IRealtimeClientEvents e)
    {
        if (pendingFailure)
        {
            pendingFailure = false;
            Stop();
            e.OnDisconnected(DisconnectCause.ConnectFailed);
            return;
        }
        if (net is null) return;
        events = e;
        try { net.PollEvents(); }
        finally { events = null; }
        // Stopped after the poll, not from inside the library's own event loop.
        if (stopAfterPoll) Stop();
    }

    public void Flush() => net?.TriggerUpdate();

    /// <summary>
    /// What the live transport holds, read back from the library (its update period, time-outs, attempts,
    /// packet size, resend delay and receive wait; the packet size the connection has once connected), or none
    /// while no transport runs.
    /// </summary>
    public RealtimeTransportConfig? Live => net is not { } n ? null : new RealtimeTransportConfig
    {
        UpdateTimeMs = n.UpdateTime,
        DisconnectTimeoutMs = n.DisconnectTimeout,
        PingIntervalMs = n.PingInterval,
        MaxConnectAttempts = n.MaxConnectAttempts,
        ReconnectDelayMs = n.ReconnectDelay,
        MtuOverride = connected && peer is not null ? peer.Mtu : n.MtuOverride,
        ResendFixedDelayMs = peer?.ResendFixedDelay ?? 0,
        MaxSendQueue = config.MaxSendQueue,
        ReceivePollMicroseconds = n.ReceivePollingTime,
        PacketLossPercent = config.PacketLossPercent,
    };

    public void Stop()
    {
        var n = net;
        net = null;
        peer = null;
        connected = false;
        stopAfterPoll = false;
        n?.Stop(sendDisconnectMessages: true);
    }

    public void Dispose() => Stop();

    void INetEventListener.OnPeerConnected(NetPeer p)
    {
        if (p != peer) return;
        connected = true;
        events?.OnConnected();
    }

    void INetEventListener.OnPeerDisconnected(NetPeer p, DisconnectInfo info)
    {
        if (p != peer) return;
        bool wasConnected = connected;
        var cause = info.Reason switch
        {
            DisconnectReason.Timeout => wasConnected ? DisconnectCause.TimedOut : DisconnectCause.ConnectFailed,
            DisconnectReason.ConnectionFailed or DisconnectReason.ConnectionRejected or DisconnectReason.HostUnreachable
                or DisconnectReason.NetworkUnreachable or DisconnectReason.InvalidProtocol => DisconnectCause.ConnectFailed,
            _ => wasConnected ? DisconnectCause.Closed : DisconnectCause.ConnectFailed,
        };
        // The server says why it closed a connection in one byte.
        if (info.Reason == DisconnectReason.RemoteConnectionClose && info.AdditionalData is { AvailableBytes: 1 } data
            && data.PeekByte() is (byte)DisconnectCause.Replaced or (byte)DisconnectCause.CutOff)
            cause = (DisconnectCause)data.PeekByte();
        connected = false;
        peer = null;
        stopAfterPoll = true;
        events?.OnDisconnected(cause);
    }

    void INetEventListener.OnNetworkReceive(NetPeer p, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (p != peer || events is null) return;
        // A packet may carry several frames; the receiver takes them one at a time.
        var frames = new WireFrames(reader.GetRemainingBytesSpan());
        while (frames.Next(out var frame)) events.OnReceived(channel, frame);
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer p, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer p, object userData) { }
    void INetEventListener.OnNtpResponse(NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer p, IPEndPoint previousAddress) { }
}

/// <summary>Drops a share of received datagrams, from a seeded random, so loss is the same on every run.</summary>
public sealed class SeededLossLayer : PacketLayerBase
{
    readonly Random random;
    readonly double chance;

    public SeededLossLayer(float percent, int seed) : base(0)
    {
        chance = Math.Clamp(percent, 0, 100) / 100.0;
        random = new Random(seed);
    }

    long dropped;
    public long Dropped => Interlocked.Read(ref dropped);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        lock (random)
            if (random.NextDouble() < chance)
            {
                length = 0;
                Interlocked.Increment(ref dropped);
            }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
}
