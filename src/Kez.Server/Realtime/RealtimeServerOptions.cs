namespace Kez.Server.Realtime;

/// <summary>Limits and sizes of the realtime game server.</summary>
public sealed class RealtimeServerOptions
{
    /// <summary>UDP port on loopback or the given address; 0 picks a free one.</summary>
    public int Port { get; set; } = 7779;
    public string BindAddress { get; set; } = "127.0.0.1";
    public int MaxConnections { get; set; } = 1024;
    public int TicksPerSecond { get; set; } = 30;

    /// <summary>A client receives the players within this distance of its own (and loses them beyond 1.2 times it).</summary>
    public float InterestRadius { get; set; } = 60f;
    /// <summary>Interest is worked out again every this many ticks.</summary>
    public int InterestEveryTicks { get; set; } = 3;
    /// <summary>A watcher gets the moves of this many of the nearest players that moved every tick; the others'
    /// latest moves every <see cref="FarMoveEveryTicks"/> ticks.</summary>
    public int FullRateWatch { get; set; } = 16;
    public int FarMoveEveryTicks { get; set; } = 15;
    /// <summary>Largest packet of frames the server sends (the transport's own limit may be lower).</summary>
    public int MaxPacketBytes { get; set; } = 1400;

    /// <summary>Largest frame a client may send, bytes.</summary>
    public int MaxClientFrameBytes { get; set; } = 1024;
    public int MaxNameBytes { get; set; } = 64;
    public int MaxMessageBytes { get; set; } = 256;
    public int MaxStat { get; set; } = 10_000_000;

    /// <summary>Fastest ground speed a move may show (a run with some allowance), units per second.</summary>
    public float MaxGroundSpeed { get; set; } = 12f;
    /// <summary>
    /// Fastest flight (on a griffin), units per second: twice its 25, as the ground's is twice a run, since moves
    /// that arrive bunched behind a delayed one seem faster on the server's clock than they were.
    /// </summary>
    public float MaxFlightSpeed { get; set; } = 50f;
    /// <summary>Distance allowed on top of speed times time, for rounding and jitter.</summary>
    public float MoveSlack { get; set; } = 2f;
    /// <summary>The longest time counted for one move, so a pause cannot bank a teleport.</summary>
    public float MaxMoveInterval { get; set; } = 1f;
    /// <summary>A move may land this far from where the web API has just put the character (a respawn, a journey, a door).</summary>
    public float FirstMoveRadius { get; set; } = 30f;
    /// <summary>
    /// The first move is measured like any other, from the place the web API stored, over the time since it stored
    /// it (the character may have walked on before the connection), counted up to this long: the client uploads
    /// its place every 5 seconds, so a character in the world is never further on than that (and 1 for the clocks).
    /// </summary>
    public float FirstMoveSeconds { get; set; } = 6f;

    /// <summary>Connection requests one address may make in ten seconds before the rest are rejected unread.</summary>
    public int ConnectAttemptsPerAddress { get; set; } = 50;

    /// <summary>Messages per second a connection may send, and the burst above it.</summary>
    public float MessagesPerSecond { get; set; } = 30f;
    public float MessageBurst { get; set; } = 60f;
    public float BytesPerSecond { get; set; } = 8192f;
    public float ByteBurst { get; set; } = 16384f;

    /// <summary>Each refused message adds to a score that falls by one a second; past this the peer is cut off.</summary>
    public float ViolationLimit { get; set; } = 40f;

    /// <summary>A dead shared monster stays on the clients this long (its fall plays) before it is removed, seconds.</summary>
    public double MonsterRemoveSeconds { get; set; } = 8;
}
