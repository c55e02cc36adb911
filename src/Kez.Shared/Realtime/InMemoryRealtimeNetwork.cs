/*
 * Links client and server transports inside one process through two kinds of inbox: clients put
 * requests, data and departures into the server's, and the server puts answers and data into the
 * client's. Handlers run only inside Poll, so a connection takes a Connect, then a server Poll
 * that accepts it, then a client Poll that reports it. The network object holds the current
 * server, which clients look up by port, and the loss chance both directions share. There is no
 * locking, so the ends must be stepped from one thread.
 */
namespace Kez.Shared.Realtime;

/// <summary>
/// An in-memory twin of the UDP transport for stepped tests: every frame is still encoded and decoded, but it
/// travels through queues that each side drains when it polls, so a test decides when things arrive. Movement
/// frames (channel 1) can be dropped with a seeded chance; the reliable channel never loses a frame.
/// </summary>
public sealed class InMemoryRealtimeNetwork
{
    /// <summary>
    /// Shared by both directions: the same seed gives the same losses only if movement frames are
    /// sent in the same order.
    /// </summary>
    readonly Random random;
    InMemoryServerTransport? server;

    public InMemoryRealtimeNetwork(int seed = 1) => random = new Random(seed);

    /// <summary>Chance, 0 to 1, that a movement-channel frame is lost.</summary>
    public double MovementLossChance { get; set; }

    public InMemoryServerTransport? Server => server;

    /// <summary>Opens the server end (a previous one is closed first, as after a restart).</summary>
    public InMemoryServerTransport StartServer(int port = 7779)
    {
        StopServer();
        server = new InMemoryServerTransport(this, port);
        return server;
    }

    /// <summary>The server goes away: every connected client hears that its connection closed.</summary>
    public void StopServer()
    {
        var s = server;
        if (s is null) return;
        // Cleared before the clients are told, so a lookup from here on finds no server.
        server = null;
        s.CloseAll();
    }

    public InMemoryClientTransport CreateClient() => new(this);

    /// <summary>
    /// The random number is drawn only for movement frames with a chance above 0, so reliable
    /// traffic does not shift the seeded sequence. NextDouble stays below 1, so a chance of 1 drops
    /// every movement frame.
    /// </summary>
    internal bool Drops(int channel) =>
        channel == RealtimeWire.MovementChannel && MovementLossChance > 0 && random.NextDouble() < MovementLossChance;

    internal InMemoryServerTransport? FindServer(int port) => server is { } s && s.Port == port ? s : null;
}

public sealed class InMemoryClientTransport : IRealtimeClientTransport
{
    enum Kind { Connected, Disconnected, Data }
    readonly record struct Item(Kind Kind, int Channel, byte[]? Data, DisconnectCause Cause);

    readonly InMemoryRealtimeNetwork network;
    readonly Queue<Item> inbox = new();
    InMemoryServerTransport? server;
    int connection = -1;
    bool connecting;
    /// <summary>
    /// Tells a live request from a stale one. A first Connect raises it to 1 in Stop and sends 2; a
    /// second Connect goes to 3 and sends 4, so the queued request 2 no longer matches when the
    /// server polls.
    /// </summary>
    int attempt;

    internal InMemoryClientTransport(InMemoryRealtimeNetwork network) => this.network = network;

    public bool IsActive => connecting || connection >= 0;
    /// <summary>
    /// Turns true while the server polls, before this client's own Poll raises OnConnected.
    /// </summary>
    public bool IsConnected => connection >= 0;
    public int SentFrames { get; private set; }

    public void Connect(string host, int port, ReadOnlySpan<byte> connectData)
    {
        Stop();
        connecting = true;
        server = network.FindServer(port);
        // The failure is queued rather than raised here, so the caller hears of it in Poll.
        if (server is null) inbox.Enqueue(new Item(Kind.Disconnected, 0, null, DisconnectCause.ConnectFailed));
        else server.Request(this, connectData.ToArray(), ++attempt);
    }

    public bool Send(int channel, ReadOnlySpan<byte> frame)
    {
        if (connection < 0 || server is null) return false;
        SentFrames++;
        // A dropped frame still counts as sent and returns true, as a sender over UDP cannot see
        // the loss. The span is copied because it outlives this call in the queue.
        if (!network.Drops(channel)) server.Deliver(connection, channel, frame.ToArray());
        return true;
    }

    public void Poll(IRealtimeClientEvents events)
    {
        // The count is checked again after each item, so a handler that calls Stop empties the
        // inbox and ends the loop.
        while (inbox.Count > 0)
        {
            var item = inbox.Dequeue();
            switch (item.Kind)
            {
                case Kind.Connected: events.OnConnected(); break;
                case Kind.Disconnected: events.OnDisconnected(item.Cause); break;
                case Kind.Data:
                    // One send may hold several frames; they are split here and raised one by one,
                    // whereas the server's Poll hands over the data whole.
                    var frames = new WireFrames(item.Data);
                    while (frames.Next(out var frame)) events.OnReceived(item.Channel, frame);
                    break;
            }
        }
    }

    public void Flush() { }

    public void Stop()
    {
        // Must come before the fields are reset, since it needs both the server and the connection
        // number. The server learns of it in its next Poll, after data already queued. This client
        // gets no OnDisconnected for its own Stop.
        if (connection >= 0) server?.ClientLeft(connection);
        attempt++;
        connection = -1;
        connecting = false;
        server = null;
        inbox.Clear();
    }

    public void Dispose() => Stop();

    /// <summary>A request that this client has since given up is not answered.</summary>
    internal bool IsAttempt(InMemoryServerTransport s, int a) => connecting && server == s && attempt == a;

    internal void Accepted(int conn)
    {
        connecting = false;
        connection = conn;
        inbox.Enqueue(new Item(Kind.Connected, 0, null, default));
    }

    internal void Refused()
    {
        connecting = false;
        server = null;
        inbox.Enqueue(new Item(Kind.Disconnected, 0, null, DisconnectCause.ConnectFailed));
    }

    internal void Closed(DisconnectCause cause = DisconnectCause.Closed)
    {
        connection = -1;
        connecting = false;
        server = null;
        // Queued behind data already received, so that data is still delivered before the
        // disconnect.
        inbox.Enqueue(new Item(Kind.Disconnected, 0, null, cause));
    }

    internal void Receive(int channel, byte[] data)
    {
        if (!network.Drops(channel)) inbox.Enqueue(new Item(Kind.Data, channel, data, default));
    }
}

public sealed class InMemoryServerTransport : IRealtimeServerTransport
{
    enum Kind { Request, Left, Data }
    readonly record struct Item(Kind Kind, int Connection, int Channel, byte[]? Data, InMemoryClientTransport? Client, int Attempt);

    readonly InMemoryRealtimeNetwork network;
    readonly Queue<Item> inbox = new();
    readonly Dictionary<int, InMemoryClientTransport> clients = new();

    internal InMemoryServerTransport(InMemoryRealtimeNetwork network, int port)
    {
        this.network = network;
        Port = port;
    }

    public int Port { get; }
    public int ConnectionCount => clients.Count;

    public void Poll(IRealtimeServerEvents events)
    {
        while (inbox.Count > 0)
        {
            var item = inbox.Dequeue();
            switch (item.Kind)
            {
                case Kind.Request:
                    // Skips a request whose client has stopped or connected again since, before
                    // the handler can assign it a connection.
                    if (!item.Client!.IsAttempt(this, item.Attempt)) break;
                    int conn = events.OnConnectRequest(item.Data);
                    // The handler picks the connection number: a negative one refuses, and one
                    // already in use is refused too, so no client is displaced.
                    if (conn < 0 || clients.ContainsKey(conn)) item.Client.Refused();
                    else
                    {
                        clients[conn] = item.Client;
                        // Registering and accepting come before OnConnected, so a frame the
                        // handler sends at once finds its client and queues behind that client's
                        // Connected item.
                        item.Client.Accepted(conn);
                        events.OnConnected(conn);
                    }
                    break;
                case Kind.Left:
                    // Remove fails if the server had already dropped this connection, so the
                    // departure is not reported twice.
                    if (clients.Remove(item.Connection)) events.OnDisconnected(item.Connection);
                    break;
                case Kind.Data:
                    // Data still queued from a connection that has been removed is discarded.
                    if (clients.ContainsKey(item.Connection)) events.OnReceived(item.Connection, item.Channel, item.Data);
                    break;
            }
        }
    }

    public bool Send(int connection, int channel, ReadOnlySpan<byte> frame)
    {
        if (!clients.TryGetValue(connection, out var c)) return false;
        c.Receive(channel, frame.ToArray());
        return true;
    }

    public void Disconnect(int connection, DisconnectCause cause = DisconnectCause.Closed)
    {
        // The client is told through its inbox; the server's own OnDisconnected is not raised for
        // a disconnect it makes itself.
        if (clients.Remove(connection, out var c)) c.Closed(cause);
    }

    public void Flush() { }

    public void Dispose() => network.StopServer();

    internal void Request(InMemoryClientTransport client, byte[] data, int attempt) =>
        inbox.Enqueue(new Item(Kind.Request, -1, 0, data, client, attempt));

    internal void Deliver(int connection, int channel, byte[] data) =>
        inbox.Enqueue(new Item(Kind.Data, connection, channel, data, null, 0));

    internal void ClientLeft(int connection) => inbox.Enqueue(new Item(Kind.Left, connection, 0, null, null, 0));

    internal void CloseAll()
    {
        // Closed only queues an item and runs no handler, so the dictionary cannot change during
        // this loop.
        foreach (var c in clients.Values) c.Closed();
        clients.Clear();
        inbox.Clear();
    }
}
