using System.Numerics;
using System.Text;
using Kez.Shared.Realtime;

namespace Kez.Server.Realtime;

/// <summary>
/// The realtime game server's players: one player object per connection, named by the ticket the connection
/// presented, announced to the clients within the interest radius and marked local on its owner. It owns every
/// object: a client may only command its own, and every command is checked before it changes anything. All of
/// it runs on the one thread that calls <see cref="Tick"/>.
/// </summary>
public sealed partial class RealtimeGameServer : IRealtimeServerEvents
{

    sealed class PlayerObject
    {
        public readonly uint Id;
        public readonly Connection Owner;
        public readonly PlayerSyncState State = new();
        public readonly List<Connection> Watchers = new(16);
        public MoveArgs Move;
        public bool HasMoved;
        /// <summary>The tick of the last move taken (-1: none yet); the move's frame for the watchers is kept by slot.</summary>
        public long MovedTick = -1;
        public double LastMoveTime;
        public double LastPlaceLookup = double.NegativeInfinity;
        /// <summary>The last lookup found the move where the web API had put the character (a move of its own, which may
        /// come in twos: the next is looked up at once).</summary>
        public bool PlaceLookupMatched;
        public ushort Dirty;
        public bool Flying;
        /// <summary>The server's time until which the flight the web API sold lasts.</summary>
        public double FlightUntil;
        public double LastFlightLookup = double.NegativeInfinity, LastFlightMoveLookup = double.NegativeInfinity;
        /// <summary>The level, life and mana as the web API stored them, when read; read again when a claim disagrees.</summary>
        public StoredStats? Stored;
        public double StoredReadAt = double.NegativeInfinity;
        public bool StoredStale;
        /// <summary>The worn model names the data claims, slot by slot, and the model names of what the character wears as stored.</summary>
        public readonly WireText[] ClaimedWorn = [new(), new(), new(), new(), new(), new()];
        public byte[][]? StoredWorn;
        public double WornReadAt = double.NegativeInfinity;
        public bool WornStale, WornUnchecked;

        /// <summary>Its slot in the server's arrays by connection: its owner's number.</summary>
        public int Slot => Owner.Number;

        public PlayerObject(uint id, Connection owner)
        {
            Id = id;
            Owner = owner;
        }
    }

    sealed class Connection
    {
        public readonly int Number;
        public PlayerIdentity Identity = null!;
        public PlayerObject? Player;
        public readonly List<PlayerObject> Visible = new(16);
        public readonly MonsterSet VisibleMonsters;
        public float MessageTokens, ByteTokens, Violations;
        public bool Open;
        /// <summary>Frames waiting for the end of the tick, and whether the connection is in the tick's list of them.</summary>
        public readonly OutBatch Reliable = new(), Movement = new();
        public bool Pending;
        /// <summary>Refusals since the last told, and when the next may be told.</summary>
        public int RefusedSinceTold;
        public double NextTellAt;
        /// <summary>The players it watches, a bit each by slot (the interest pass and the sending tick walk these, not the objects).</summary>
        public readonly ulong[] Sees;

        public Connection(int number, int connectionSlots, int monsters)
        {
            Number = number;
            Sees = new ulong[(connectionSlots + 63) / 64];
            VisibleMonsters = new MonsterSet(monsters);
        }

        public bool SeesSlot(int slot) => (Sees[slot >> 6] & (1UL << (slot & 63))) != 0;
        public void SetSees(int slot, bool on)
        {
            if (on) Sees[slot >> 6] |= 1UL << (slot & 63);
            else Sees[slot >> 6] &= ~(1UL << (slot & 63));
        }
    }

    readonly IRealtimeServerTransport transport;
    readonly IRealtimeTicketStore tickets;
    readonly IStoredPlaces? places;
    readonly RealtimeServerOptions options;
    readonly (string Name, int Channel)[] registry;
    readonly Connection?[] connections;
    /// <summary>Each player's latest place, by slot (its connection's number), for the walks of the interest pass and the sending tick.</summary>
    readonly Vector3[] placeOf;
    readonly Stack<int> freeNumbers = new();
    readonly Dictionary<int, Connection> byUser = new();
    readonly List<PlayerObject> players = new();
    readonly List<PlayerObject> near = new(64);
    readonly List<PlayerObject> far = new(64);
    readonly List<Connection> watchersCopy = new(64);
    readonly List<Connection> cutList = new(8);
    readonly WireWriter writer = new(1024);
    readonly TickTimes tickTimes = new(8192);
    readonly TickPhases phases = new();
    readonly float cellSize;
    uint nextObjectId = 1;
    long tickCount, thisTick;
    double now, lastTick;
    bool ticked;

    public RealtimeGameServer(IRealtimeServerTransport transport, IRealtimeTicketStore tickets,
        RealtimeServerOptions? options = null, (string Name, int Channel)[]? registry = null,
        Monsters.SharedMonsterStore? monsters = null, IStoredPlaces? places = null)
    {
        this.transport = transport;
        this.tickets = tickets;
        this.places = places;
        this.options = options ?? new RealtimeServerOptions();
        this.registry = registry ?? RealtimeWire.ComponentRegistry;
        connections = new Connection?[Math.Max(1, this.options.MaxConnections)];
        placeOf = new Vector3[connections.Length];
        moveFrames = new byte[connections.Length * MoveFrameStride];
        moveFrameLength = new int[connections.Length];
        fullRateReach = new float[connections.Length];
        moverKind = new byte[connections.Length];

        for (int i = connections.Length - 1; i >= 0; i--) freeNumbers.Push(i);
        cellSize = Math.Max(1f, this.options.InterestRadius);
        CreateMonsters(monsters);
    }

    public RealtimeServerStats Stats { get; } = new();
    public TickTimes TickTimes => tickTimes;
    /// <summary>Where the ticks' time went, part by part (read on the ticking thread).</summary>
    public TickPhases Phases => phases;
    public int PlayerCount => players.Count;
    public int Port => transport.Port;

    /// <summary>One server step at <paramref name="nowSeconds"/>: take what arrived, work out interest, send
    /// the changed states, flush.</summary>
    public void Tick(double nowSeconds)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        now = nowSeconds;
        float dt = ticked ? (float)Math.Clamp(now - lastTick, 0, 1) : 0f;
        lastTick = now;
        ticked = true;
        thisTick = tickCount;
        phases.Start(start);
        Refill(dt);
        gridFresh = false;
        transport.Poll(this);
        phases.Mark(TickPhases.Receive);
        BuildGrid();
        UpdateInterest(tickCount++);
        phases.Mark(TickPhases.Interest);
        TickMonsters(dt);
        if (staleStats > 0) RefreshStaleStats();
        phases.Mark(TickPhases.Monsters);
        SendMoves();
        phases.Mark(TickPhases.Moves);
        SendDirtyStates();
        CutOffOffenders();
        phases.Mark(TickPhases.States);
        FlushBatches();
        phases.Mark(TickPhases.Send);
        transport.Flush();
        phases.Mark(TickPhases.TransportFlush);
        tickTimes.Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).Ticks);
    }

    // Connection events.

    public int OnConnectRequest(ReadOnlySpan<byte> connectData)
    {
        if (!RealtimeHandshake.TryRead(connectData, out var ticket) || !TryRedeem(ticket, out var identity))
        {
            Stats.CountRefusedTicket();
            return -1;
        }
        if (freeNumbers.Count == 0) return -1;
        // A character connects once: a new connection of the same character replaces the old one.
        if (byUser.TryGetValue(identity.UserId, out var old)) Drop(old, DisconnectCause.Replaced);
        int number = freeNumbers.Pop();
        var c = new Connection(number, connections.Length, monsterObjects.Length) { Identity = identity, MessageTokens = options.MessageBurst, ByteTokens = options.ByteBurst };
        connections[number] = c;
        ResetWatcher(number);
        byUser[identity.UserId] = c;
        return number;
    }

    /// <summary>A store that fails (its database away) refuses the request rather than stopping the tick.</summary>
    bool TryRedeem(ReadOnlySpan<byte> ticket, out PlayerIdentity identity)
    {
        try { return tickets.TryRedeem(ticket, out identity); }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            Stats.CountStoreFailure();
            identity = null!;
            return false;
        }
    }

    public void OnConnected(int connection)
    {
        if (Find(connection) is not { } c || c.Open) return;
        c.Open = true;
        Stats.CountJoined();
        PlayerMessages.WriteRegistry(writer, registry);
        Send(c, RealtimeWire.ReliableChannel);

        var p = new PlayerObject(nextObjectId++, c);
        var id = c.Identity;
        p.State.Id = id.UserId;
        p.State.Name.Set(id.NameLabel);
        p.State.Stat.Set(id.Mark);
        p.Move.Position = id.Position;
        placeOf[c.Number] = id.Position;
        // The stored place counts as this server's last accepted one, taken when the web API stored it.
        p.LastMoveTime = now - Math.Clamp(id.PlaceAge, 0, options.FirstMoveSeconds);
        c.Player = p;
        players.Add(p);
        gridFresh = false;
        Show(c, p);
        PlayerMessages.WriteOwnerMark(writer, p.Id);
        Send(c, RealtimeWire.ReliableChannel);
        // The newcomer sees who is near at once, and they see it, without waiting for the next interest pass.
        UpdateInterestOf(c);
        CollectNear(p.Move.Position, options.InterestRadius, p.Slot, near);
        foreach (var other in near) Show(other.Owner, p);
    }

    public void OnDisconnected(int connection)
    {
        if (Find(connection) is { } c) Drop(c, null);
    }

    public void OnReceived(int connection, int channel, ReadOnlySpan<byte> data)
    {
        if (Find(connection) is not { Open: true } c) return;
        Stats.CountReceived(data.Length);
        c.MessageTokens -= 1;
        c.ByteTokens -= data.Length;
        if (c.MessageTokens < 0 || c.ByteTokens < 0)
        {
            Refuse(c, DropReason.Flood, 1);
            return;
        }
        if (data.Length > options.MaxClientFrameBytes)
        {
            Refuse(c, DropReason.Oversize, 5);
            return;
        }
        var r = new WireReader(data);
        if (!r.TryReadHeader(out short type) || type != RealtimeWire.Command
            || !PlayerMessages.TryReadCall(ref r, out uint call, out uint objectId))
        {
            Refuse(c, DropReason.Malformed, 5);
            return;
        }
        var p = c.Player;
        if (p is null || objectId != p.Id)
        {
            Refuse(c, DropReason.ForeignObject, 5);
            return;
        }
        switch (call)
        {
            case RealtimeWire.CmdMove: OnMove(c, p, ref r); break;
            case RealtimeWire.CmdData: OnData(c, p, ref r); break;
            case RealtimeWire.CmdMU: OnIdentify(c, p, ref r); break;
            default: Refuse(c, DropReason.Malformed, 5); break;
        }
    }

    // Commands.

    void OnIdentify(Connection c, PlayerObject p, ref WireReader r)
    {
        if (!PlayerMessages.TryReadCmdMU(ref r, out int userId, out _, out _, options.MaxNameBytes * 2))
        {
            Refuse(c, DropReason.Malformed, 5);
            return;
        }
        if (userId != c.Identity.UserId)
        {
            Refuse(c, DropReason.ForgedId, 5);
            return;
        }
        // Id, name and mark come from the ticket, whatever the label and mark say; say them again.
        var id = c.Identity;
        if (p.State.SetInt(0, id.UserId)) p.Dirty |= RealtimeWire.BitId;
        if (p.State.Name.Set(id.NameLabel)) p.Dirty |= RealtimeWire.BitName;
        if (p.State.Stat.Set(id.Mark)) p.Dirty |= RealtimeWire.BitStat;
    }

    void OnMove(Connection c, PlayerObject p, ref WireReader r)
    {
        if (!PlayerMessages.TryReadCmdMove(ref r, out var m))
        {
            Refuse(c, DropReason.Malformed, 5);
            return;
        }
        if (!m.IsFinite || m.Speed < 0 || m.Speed > 100 || MathF.Abs(m.RotationY) > 100_000 || !(IsPossibleMove(p, m, p.Flying && now < p.FlightUntil) || IsPassage(p, m) || IsFlightMove(p, m) || IsStoredPlace(p, m)))
        {
            Refuse(c, DropReason.Impossible, 2, ToldSoon(c)
                ? string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"a move to {m.Position} from {p.Move.Position} after {now - p.LastMoveTime:0.00} s{(p.HasMoved ? "" : " (the first)")}")
                : "a move");
            return;
        }
        KeepMove(p, m);
        p.HasMoved = true;
        p.LastMoveTime = now;
    }

    bool IsPossibleMove(PlayerObject p, in MoveArgs m, bool flying)
    {
        var from = p.Move.Position;
        // On this server's clock, from the last accepted place (at first the stored one, as old as it was).
        float dt = (float)Math.Clamp(now - p.LastMoveTime, 0.05, p.HasMoved ? options.MaxMoveInterval : options.FirstMoveSeconds);
        float speed = flying ? options.MaxFlightSpeed : options.MaxGroundSpeed;
        var d = m.Position - from;
        float ground = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float allowed = speed * dt + options.MoveSlack;
        // Falls may be fast; climbing is bound like walking.
        return ground <= allowed && d.Y <= allowed && d.Y >= -(allowed + 60f * dt);
    }

    /// <summary>
    /// A move through one of the world's passages that the game takes by itself (a house's door in and out, the
    /// mine's mouth and ladder), by the web API's own rule: the figure is there before its next upload says so.
    /// </summary>
    static bool IsPassage(PlayerObject p, in MoveArgs m) => World.MovementRules.ThroughPassage(p.Move.Position, m.Position);

    /// <summary>
    /// A move at the griffin's pace while a flight the web API sold is under way, before the flight's message has
    /// come (the figure climbs onto the griffin as the flight starts). A bare server takes no such move.
    /// </summary>
    bool IsFlightMove(PlayerObject p, in MoveArgs m) =>
        places is not null && (now < p.FlightUntil || FlightSold(p, ref p.LastFlightMoveLookup)) && IsPossibleMove(p, m, flying: true);

    /// <summary>
    /// A jump to where the web API has put the character (looked up at most once a second per player, as
    /// only a far move asks, and a flood of them must not load the store).
    /// </summary>
    bool IsStoredPlace(PlayerObject p, in MoveArgs m)
    {
        if (places is null || !p.PlaceLookupMatched && now - p.LastPlaceLookup < 1.0) return false;
        p.LastPlaceLookup = now;
        p.PlaceLookupMatched = false;
        Vector3 stored;
        try
        {
            if (!places.TryGet(p.Owner.Identity.UserId, out stored)) return false;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            Stats.CountStoreFailure();
            return false;
        }
        return p.PlaceLookupMatched = Vector3.Distance(stored, m.Position) <= options.FirstMoveRadius;
    }

    /// <summary>
    /// Whether the web API sold the character a flight that is under way (looked up at most once a second per
    /// player). A server without the web API's records beside it (a bare one) takes the client's word.
    /// </summary>
    bool FlightSold(PlayerObject p) => FlightSold(p, ref p.LastFlightLookup);

    /// <summary>The same for a fast move, on a clock of its own so that a refused move does not hold up the
    /// flight's message.</summary>
    bool FlightSold(PlayerObject p, ref double lastLookup)
    {
        if (places is null)
        {
            p.FlightUntil = double.PositiveInfinity;
            return true;
        }
        if (now - lastLookup < 1.0) return false;
        lastLookup = now;
        try
        {
            if (!places.TryGetFlight(p.Owner.Identity.UserId, out var left)) return false;
            p.FlightUntil = now + left;
            return true;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            Stats.CountStoreFailure();
            return false;
        }
    }

    int staleStats;

    void ReadStats(PlayerObject p)
    {
        p.StoredReadAt = now;
        if (p.StoredStale)
        {
            p.StoredStale = false;
            staleStats--;
        }
        try
        {
            if (places!.TryGetStats(p.Owner.Identity.UserId, out var stored)) p.Stored = stored;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            Stats.CountStoreFailure();
        }
    }

    void RefreshStaleStats()
    {
        foreach (var p in players)
        {
            if (p.StoredStale && now - p.StoredReadAt >= 1.0)
            {
                ReadStats(p);
                if (p.Stored is { } stored) p.Dirty |= SetStats(p, stored);
            }
            if (p.WornStale && now - p.WornReadAt >= 1.0)
            {
                p.WornStale = false;
                staleStats--;
                p.Dirty |= SetWorn(p);
            }
        }
    }

    static readonly ushort[] WornBits =
        [RealtimeWire.BitSword, RealtimeWire.BitShield, RealtimeWire.BitHelmet, RealtimeWire.BitGloves, RealtimeWire.BitArmor, RealtimeWire.BitBelt];

    /// <summary>
    /// The worn models others see: each claimed one only when the character wears a thing of that model as stored
    /// (read again, at most once a second, when a claim names one not in the last read; meanwhile shown as none).
    /// </summary>
    ushort SetWorn(PlayerObject p)
    {
        var s = p.State;
        ushort dirty = 0;
        for (int i = 0; i < 6; i++)
        {
            var claimed = p.ClaimedWorn[i].Bytes;
            if (places is not null && claimed.Length > 0 && !Wears(p, claimed))
            {
                bool read = now - p.WornReadAt >= 1.0;
                if (read) ReadWorn(p);
                if (!Wears(p, claimed))
                {
                    // Read just now and still not worn: a claim the record does not bear out.
                    if (read)
                    {
                        Stats.CountDrop(DropReason.Impossible);
                        Tell(p.Owner, DropReason.Impossible, "a worn model the record does not bear out");
                    }
                    else if (!p.WornStale)
                    {
                        p.WornStale = true;
                        staleStats++;
                    }
                    claimed = default;
                }
            }
            if (WornText(s, i).Set(claimed)) dirty |= WornBits[i];
        }
        return dirty;
    }

    static WireText WornText(PlayerSyncState s, int slot) => slot switch
    {
        0 => s.Sword, 1 => s.Shield, 2 => s.Helmet, 3 => s.Gloves, 4 => s.Armor, _ => s.Belt,
    };

    static bool Wears(PlayerObject p, ReadOnlySpan<byte> model)
    {
        if (p.WornUnchecked) return true;
        if (p.StoredWorn is not { } worn) return false;
        foreach (var w in worn)
            if (model.SequenceEqual(w)) return true;
        return false;
    }

    void ReadWorn(PlayerObject p)
    {
        p.WornReadAt = now;
        try
        {
            // A character without a record (a store that does not know it) wears what it says.
            p.WornUnchecked = !places!.TryGetWorn(p.Owner.Identity.UserId, out var models);
            p.StoredWorn = p.WornUnchecked ? null : models.Select(m => Encoding.UTF8.GetBytes(m)).ToArray();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            Stats.CountStoreFailure();
        }
    }

    static ushort SetStats(PlayerObject p, in StoredStats v)
    {
        var s = p.State;
        ushort dirty = 0;
        if (s.SetInt(3, v.Level)) dirty |= RealtimeWire.BitLevel;
        if (s.SetInt(4, v.LifeNow)) dirty |= RealtimeWire.BitLifeNow;
        if (s.SetInt(5, v.LifeFull)) dirty |= RealtimeWire.BitLifeFull;
        if (s.SetInt(6, v.ManaNow)) dirty |= RealtimeWire.BitManaNow;
        if (s.SetInt(7, v.ManaFull)) dirty |= RealtimeWire.BitManaFull;
        return dirty;
    }

    void OnData(Connection c, PlayerObject p, ref WireReader r)
    {
        if (!PlayerMessages.TryReadCmdData(ref r, out var d, options.MaxNameBytes, options.MaxMessageBytes))
        {
            // Over-long texts read as a refusal of the whole frame.
            Refuse(c, DropReason.Malformed, 5);
            return;
        }
        int max = options.MaxStat;
        if (d.Level < 0 || d.Level > max || d.LifeFull < 0 || d.LifeFull > max || d.LifeNow < 0 || d.LifeNow > d.LifeFull
            || d.ManaFull < 0 || d.ManaFull > max || d.ManaNow < 0 || d.ManaNow > d.ManaFull)
        {
            Refuse(c, DropReason.Impossible, 2);
            return;
        }
        var s = p.State;
        // A new action message is checked once, as it arrives; the same one again is the one already taken.
        var message = d.UniMessage.SequenceEqual(s.UniMessage.Bytes) ? d.UniMessage : CheckedMessage(p, d.UniMessage);
        // An action message is said once: one still waiting for this tick's update goes out before the next
        // replaces it, so two commands in one tick do not swallow it.
        if ((p.Dirty & RealtimeWire.BitUniMessage) != 0 && !message.SequenceEqual(s.UniMessage.Bytes)) SendState(p);
        var claimed = new StoredStats(d.Level, d.LifeNow, d.LifeFull, d.ManaNow, d.ManaFull);
        // Others see the level, life and mana the web API stored (the monsters choose by that life too); a claim
        // that disagrees has them read again, at most once a second, and meanwhile shows the last read.
        if (places is not null && p.Stored != claimed)
        {
            if (now - p.StoredReadAt >= 1.0) ReadStats(p);
            else if (!p.StoredStale)
            {
                p.StoredStale = true;
                staleStats++;
            }
        }
        ushort dirty = SetStats(p, p.Stored ?? claimed);
        p.ClaimedWorn[0].Set(d.Sword);
        p.ClaimedWorn[1].Set(d.Shield);
        p.ClaimedWorn[2].Set(d.Helmet);
        p.ClaimedWorn[3].Set(d.Gloves);
        p.ClaimedWorn[4].Set(d.Armor);
        p.ClaimedWorn[5].Set(d.Belt);
        dirty |= SetWorn(p);
        if (s.UniMessage.Set(message))
        {
            dirty |= RealtimeWire.BitUniMessage;
            p.Flying = FlightMessage.Is(message);
        }
        p.Dirty |= dirty;
    }

    // Interest.

    /// <summary>Each connection's interest is worked out again every <see cref="RealtimeServerOptions.InterestEveryTicks"/>
    /// ticks, a share of the connections each tick, so no tick carries them all.</summary>
    void UpdateInterest(long tick)
    {
        int every = Math.Max(1, options.InterestEveryTicks);
        for (int i = (int)(tick % every); i < connections.Length; i += every)
            if (connections[i] is { Open: true } c) UpdateInterestOf(c);
    }

    void UpdateInterestOf(Connection c)
    {
        var own = c.Player;
        if (own is null) return;
        var at = placeOf[c.Number];
        float keep = options.InterestRadius * 1.2f;
        far.Clear();
        foreach (int slot in new SetBits(c.Sees))
            if (slot != c.Number && Vector3.DistanceSquared(placeOf[slot], at) > keep * keep) far.Add(connections[slot]!.Player!);
        foreach (var v in far) Hide(c, v);
        CollectNear(at, options.InterestRadius, c.Number, near, unseenBy: c);
        foreach (var other in near) Show(c, other);
        UpdateMonsterInterestOf(c);
    }

    // The players' grid: a sorted array of cell-and-slot keys with the places beside them, built again once a tick
    // after the moves are taken, so the interest pass reads neighbours from one block of memory and a crowd walking
    // into new cells allocates nothing. Between a connection's change and the next build, the exact way is a walk
    // over every player's place (a join or a leave, not a tick's work).
    ulong[] gridKeys = new ulong[64];
    Vector3[] gridPlaces = new Vector3[64];
    int gridCount;
    bool gridFresh;

    void BuildGrid()
    {
        int n = players.Count;
        if (gridKeys.Length < n)
        {
            gridKeys = new ulong[Math.Max(n, gridKeys.Length * 2)];
            gridPlaces = new Vector3[gridKeys.Length];
        }
        for (int i = 0; i < n; i++)
        {
            int slot = players[i].Slot;
            var at = placeOf[slot];
            gridKeys[i] = GridKey(CellCoordinate(at.X), CellCoordinate(at.Z)) | (uint)slot;
        }
        gridKeys.AsSpan(0, n).Sort();
        for (int i = 0; i < n; i++) gridPlaces[i] = placeOf[(int)(uint)gridKeys[i]];
        gridCount = n;
        gridFresh = true;
    }

    /// <summary>A cell's coordinate along one axis, held within what the key's 16 bits carry (with a cell either side).</summary>
    int CellCoordinate(float v) => (int)Math.Clamp(MathF.Floor(v / cellSize), -30_000f, 30_000f);

    static ulong GridKey(int x, int z) => ((ulong)(ushort)(x + 32768) << 48) | ((ulong)(ushort)(z + 32768) << 32);

    /// <summary>Fills <paramref name="into"/> with every other player within <paramref name="radius"/> of a point
    /// (with <paramref name="unseenBy"/>, only those that connection does not watch yet).</summary>
    void CollectNear(Vector3 at, float radius, int exceptSlot, List<PlayerObject> into, Connection? unseenBy = null)
    {
        into.Clear();
        float r2 = radius * radius;
        if (!gridFresh)
        {
            foreach (var o in players)
                if (o.Slot != exceptSlot && (unseenBy is null || !unseenBy.SeesSlot(o.Slot))
                    && Vector3.DistanceSquared(placeOf[o.Slot], at) <= r2) into.Add(o);
            return;
        }
        int cx = CellCoordinate(at.X), cz = CellCoordinate(at.Z);
        var keys = gridKeys.AsSpan(0, gridCount);
        for (int dx = -1; dx <= 1; dx++)
        {
            // Cells (x, z - 1) to (x, z + 1) lie side by side in key order.
            ulong low = GridKey(cx + dx, cz - 1), high = GridKey(cx + dx, cz + 1) | uint.MaxValue;
            for (int i = LowerBound(keys, low); i < keys.Length && keys[i] <= high; i++)
            {
                int slot = (int)(uint)keys[i];
                if (slot == exceptSlot || unseenBy is not null && unseenBy.SeesSlot(slot)) continue;
                if (Vector3.DistanceSquared(gridPlaces[i], at) <= r2) into.Add(connections[slot]!.Player!);
            }
        }
    }

    static int LowerBound(ReadOnlySpan<ulong> keys, ulong value)
    {
        int lo = 0, hi = keys.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (keys[mid] < value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    void Show(Connection c, PlayerObject p)
    {
        if (c.SeesSlot(p.Slot)) return;
        c.SetSees(p.Slot, true);
        c.Visible.Add(p);
        p.Watchers.Add(c);
        PlayerMessages.WriteSpawn(writer, p.Id, RealtimeWire.PlayerKind, p.Move, p.State);
        Send(c, RealtimeWire.ReliableChannel);
    }

    void Hide(Connection c, PlayerObject p)
    {
        if (!c.SeesSlot(p.Slot)) return;
        c.SetSees(p.Slot, false);
        c.Visible.Remove(p);
        p.Watchers.Remove(c);
        PlayerMessages.WriteDestroy(writer, p.Id);
        Send(c, RealtimeWire.ReliableChannel);
    }

    void SendDirtyStates()
    {
        foreach (var p in players)
            if (p.Dirty != 0) SendState(p);
    }

    void SendState(PlayerObject p)
    {
        PlayerMessages.WriteStateUpdate(writer, p.Id, p.Dirty, p.State);
        p.Dirty = 0;
        var frame = writer.Written;
        foreach (var w in p.Watchers) SendFrame(w, RealtimeWire.ReliableChannel, frame);
    }

    // Limits.

    void Refill(float dt)
    {
        if (dt <= 0) return;
        float m = options.MessagesPerSecond * dt, b = options.BytesPerSecond * dt;
        for (int i = 0; i < connections.Length; i++)
        {
            if (connections[i] is not { } c) continue;
            c.MessageTokens = Math.Min(options.MessageBurst, c.MessageTokens + m);
            c.ByteTokens = Math.Min(options.ByteBurst, c.ByteTokens + b);
            c.Violations = Math.Max(0, c.Violations - dt);
        }
    }

    void Refuse(Connection c, DropReason reason, float weight, string what = "a message")
    {
        Stats.CountDrop(reason);
        Tell(c, reason, what);
        c.Violations += weight;
        if (c.Violations > options.ViolationLimit && !cutList.Contains(c)) cutList.Add(c);
    }

    /// <summary>Where refusals are told (the host's warning log): the first of a connection at once, then at most
    /// one line every five seconds with the count since the last.</summary>
    public Action<string>? Warn { get; set; }

    bool ToldSoon(Connection c) => Warn is not null && now >= c.NextTellAt;

    void Tell(Connection c, DropReason reason, string what)
    {
        c.RefusedSinceTold++;
        if (!ToldSoon(c)) return;
        Warn!(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Realtime: refused {what} ({reason}) from character {c.Identity.UserId}{(c.RefusedSinceTold > 1 ? $"; {c.RefusedSinceTold} refusals since the last line" : "")}."));
        c.RefusedSinceTold = 0;
        c.NextTellAt = now + 5;
    }

    void CutOffOffenders()
    {
        if (cutList.Count == 0) return;
        foreach (var c in cutList)
            if (c.Open)
            {
                Stats.CountCutOff();
                Drop(c, DisconnectCause.CutOff);
            }
        cutList.Clear();
    }

    /// <summary>Removes a connection and its object; with a cause, the transport closes it and tells the client why.</summary>
    void Drop(Connection c, DisconnectCause? cause)
    {
        if (connections[c.Number] != c) return;
        if (c.Open) Stats.CountLeft();
        if (c.Player is { } p)
        {
            // Copy: hiding edits the list walked.
            watchersCopy.Clear();
            watchersCopy.AddRange(p.Watchers);
            foreach (var w in watchersCopy) if (w != c) Hide(w, p);
            foreach (var v in c.Visible) v.Watchers.Remove(c);
            c.Visible.Clear();
            ForgetMonsterWatcher(c);
            p.Watchers.Clear();
            players.Remove(p);
            gridFresh = false;
            if (p.StoredStale) staleStats--;
            if (p.WornStale) staleStats--;
            c.Player = null;
        }
        c.Open = false;
        connections[c.Number] = null;
        freeNumbers.Push(c.Number);
        if (byUser.TryGetValue(c.Identity.UserId, out var u) && u == c)
        {
            byUser.Remove(c.Identity.UserId);
            duelBooks.Remove(c.Identity.UserId);
        }
        if (cause is { } why) transport.Disconnect(c.Number, why);
    }

    // Helpers.

    Connection? Find(int number) => (uint)number < (uint)connections.Length ? connections[number] : null;

    long CellOf(Vector3 p) => Key((int)MathF.Floor(p.X / cellSize), (int)MathF.Floor(p.Z / cellSize));
    static long Key(int x, int z) => ((long)x << 32) | (uint)z;
}
