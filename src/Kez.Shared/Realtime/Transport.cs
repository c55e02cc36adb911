namespace Kez.Shared.Realtime;

/// <summary>Why a client's connection ended.</summary>
public enum DisconnectCause
{
    /// <summary>We stopped it.</summary>
    Stopped,
    /// <summary>The server could not be reached, or refused the connection.</summary>
    ConnectFailed,
    /// <summary>The server closed it or went away.</summary>
    Closed,
    /// <summary>No answer within the disconnect time-out.</summary>
    TimedOut,
    /// <summary>The server took a newer connection of the same character instead (another window).</summary>
    Replaced,
    /// <summary>The server cut the connection off for refused messages.</summary>
    CutOff,
}

/// <summary>What a client transport reports when it is polled, on the caller's thread.</summary>
public interface IRealtimeClientEvents
{
    void OnConnected();
    void OnDisconnected(DisconnectCause cause);
    void OnReceived(int channel, ReadOnlySpan<byte> data);
}

/// <summary>
/// The client's end of the realtime connection. Nothing is delivered outside <see cref="Poll"/>, so the game
/// handles the network on its main thread; <see cref="Flush"/> sends what the frame queued.
/// </summary>
public interface IRealtimeClientTransport : IDisposable
{
    /// <summary>Connecting or connected.</summary>
    bool IsActive { get; }
    bool IsConnected { get; }

    void Connect(string host, int port, ReadOnlySpan<byte> connectData);
    /// <summary>Queues one frame; false (and nothing sent) when not connected or too large for one packet.</summary>
    bool Send(int channel, ReadOnlySpan<byte> frame);
    void Poll(IRealtimeClientEvents events);
    void Flush();
    /// <summary>Closes the connection at once; no event follows.</summary>
    void Stop();
}

/// <summary>What a server transport reports when it is polled, on the server's tick thread.</summary>
public interface IRealtimeServerEvents
{
    /// <summary>Decides a connection request by its data: the connection's number (0 or more) to accept, or -1.</summary>
    int OnConnectRequest(ReadOnlySpan<byte> connectData);
    void OnConnected(int connection);
    void OnDisconnected(int connection);
    void OnReceived(int connection, int channel, ReadOnlySpan<byte> data);
}

/// <summary>The server's end: connections are known by the number the server gave them when it accepted.</summary>
public interface IRealtimeServerTransport : IDisposable
{
    int Port { get; }
    void Poll(IRealtimeServerEvents events);
    /// <summary>Queues one packet of one or more whole frames; false (and nothing sent) when it cannot go.</summary>
    bool Send(int connection, int channel, ReadOnlySpan<byte> frame);
    /// <summary>The most bytes one packet to this connection may carry on this channel without being cut up;
    /// the server packs whole frames up to it.</summary>
    int MaxPacketBytes(int connection, int channel) => 1200;
    /// <summary>Closes one connection, telling the client why; the server hears nothing more from it.</summary>
    void Disconnect(int connection, DisconnectCause cause = DisconnectCause.Closed);
    void Flush();
}
