using System.Collections;
using Kez.Engine;
using Kez.Engine.Net;
using Kez.Game.Appearance;
using Kez.Game.Character;
using Kez.Game.Monsters;
using Kez.Game.Movement;
using Kez.Game.OtherPlayers;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Shared.Realtime;

namespace Kez.Game.Realtime;

/// <summary>
/// The world scene's one connection to the realtime game server ("NetManager"). When it starts it reads the
/// transport settings, fetches a ticket from the web API and connects; then, once a frame, it takes what
/// arrived, steps every networked player, and sends what they queued at once. After a drop or an error it
/// connects again at once (once the web API has no failures in a row; a failed try comes back as another drop,
/// paced by the transport's connect time-out); a connection taken over by another window of this character
/// tells the player, who takes it back by answering; a server whose networked component types differ from
/// ours (error code 10) logs the player out. It stops when the player logs out, when the scene ends and when a
/// location played without the server is entered. Reached as the runtime's service.
/// </summary>
public sealed class RealtimeConnection : Component, IRealtimeClientEvents, IRealtime
{
    public const string ObjectName = "NetManager";
    public const string WaitLine = "toLogoutErrors!=0. Wait 1 sec...";

    /// <summary>The question a connection taken over by another window of this character asks; "OK" takes it back.</summary>
    public const string ReplacedPopupType = "realtime_replaced";
    public const string ReplacedTitle = "Внимание:";
    public const string ReplacedText = "Этот персонаж вошёл в игру в другом окне. Нажмите «OK», чтобы играть здесь.";

    /// <summary>A refused ticket is asked for again after this wait, seconds, so a refusing web API is not asked every frame.</summary>
    public const float TicketRetrySeconds = 1f;

    readonly Dictionary<uint, NetworkPlayer> objects = new();
    readonly Dictionary<uint, INetworkMonster> monsters = new();
    readonly List<NetworkPlayer> stepping = new();
    readonly List<uint> gone = new();

    IRealtimeClientTransport? transport;
    WaitingTask? connecting;
    WaitingTask? reconnecting;
    // What a poll reported, handled once the poll is over (the transport is not stopped from inside it).
    int pendingError;
    bool dropped;
    DisconnectCause dropCause;

    /// <summary>Makes the transport (LiteNetLib over UDP unless a test gives its in-memory twin).</summary>
    public Func<TransportSettings, IRealtimeClientTransport> TransportFactory { get; set; } =
        s => new LiteNetRealtimeClient(s.ToTransportConfig());

    /// <summary>The settings applied when the component started.</summary>
    public TransportSettings? Transport { get; private set; }
    public string Host { get; private set; } = "";
    public int Port { get; private set; }

    /// <summary>The writer every networked player frames its commands in.</summary>
    internal WireWriter Writer { get; } = new(512);

    /// <summary>The transport of the client now running, if any (for tools and tests: what the live transport holds).</summary>
    public IRealtimeClientTransport? ActiveTransport => transport;

    public bool IsClientActive => transport?.IsActive == true || connecting is { IsDone: false };
    public bool IsConnected => transport?.IsConnected == true;

    /// <summary>Our own player object (marked local by the server), once announced.</summary>
    public NetworkPlayer? LocalObject { get; private set; }
    public IReadOnlyDictionary<uint, NetworkPlayer> Objects => objects;

    /// <summary>The shared monsters the server shows us, by object id; each steps itself.</summary>
    public IReadOnlyDictionary<uint, INetworkMonster> Monsters => monsters;

    IWebApi api = null!;
    IPopups popups = null!;
    INetworkMonsters sharedMonsters = null!;
    RealtimeEndpoint endpoint = null!;
    string builtInHost = "";

    /// <summary>The local character's status, whose id tells our own object apart.</summary>
    internal ICharacter Character { get; private set; } = null!;
    internal IOtherPlayers Players { get; private set; } = null!;

    /// <summary>What our own object sends: the local figure's place, moves and action message, and the worn models.</summary>
    internal ILocalPlayer Local { get; private set; } = null!;
    internal IPlayerAppearance Appearance { get; private set; } = null!;

    /// <summary>Hands the connection what it uses; called once by the installer, before the component starts.</summary>
    public void Install(IWebApi webApi, IPopups popupDialog, ICharacter character, IOtherPlayers players, INetworkMonsters networkMonsters,
        ILocalPlayer local, IPlayerAppearance appearance, RealtimeEndpoint realtimeEndpoint, string gameServerHost)
    {
        api = webApi;
        popups = popupDialog;
        Character = character;
        Players = players;
        sharedMonsters = networkMonsters;
        Local = local;
        Appearance = appearance;
        endpoint = realtimeEndpoint;
        builtInHost = gameServerHost;
    }

    protected override void Start()
    {
        Transport = TransportSettings.Read(Settings);
        Host = Transport.UseBuiltInAddress ? builtInHost : endpoint.Host;
        Port = endpoint.Port ?? Transport.Port;
        // What the transport cannot take is said once, with what it takes instead.
        Transport.ToTransportConfig(Log.Warning);
        Log.Info($"Realtime: client active {IsClientActive}, server active false; server {Host}:{Numbers.Format(Port)}.");
        if (!IsClientActive) StartClient();
    }

    protected override void OnDestroy()
    {
        StopNetworking();
        Runtime.RemoveService(this);
        Runtime.RemoveService<IRealtime>(this);
    }

    /// <summary>
    /// Starts the client with the settings already applied (after a location played without the server). A
    /// client that runs, connects or waits to reconnect is left alone, so two starts never make two clients.
    /// </summary>
    public void StartNetworking()
    {
        if (Transport is null || IsClientActive || reconnecting is { IsDone: false }) return;
        StartClient();
    }

    /// <summary>Stops the client if it runs and shuts the transport down, also when no client was active.</summary>
    public void StopNetworking()
    {
        StopTask(reconnecting);
        reconnecting = null;
        StopTask(connecting);
        connecting = null;
        if (transport is { IsActive: true }) Log.Info("Realtime: client stopped.");
        transport?.Dispose();
        transport = null;
        ClearObjects();
    }

    protected override void Update()
    {
        var t = transport;
        if (t is null) return;
        t.Poll(this);
        if (pendingError != 0)
        {
            int code = pendingError;
            pendingError = 0;
            OnError(code);
            return;
        }
        if (dropped)
        {
            dropped = false;
            Dropped(dropCause);
            return;
        }
        // A copy: a step may not change the table, but a destroyed object is dropped here.
        stepping.Clear();
        foreach (var (_, p) in objects) stepping.Add(p);
        foreach (var p in stepping)
        {
            if (p.IsDestroyed) continue;
            // One broken figure must not keep the others from their step or the frame's sends from going out.
            try { p.Step(); }
            catch (Exception e) { Log.Error($"Realtime: the step of object {Numbers.Format(p.ObjectId)} failed.", e); }
        }
        t.Flush();
    }

    internal void SendFrame(int channel, ReadOnlySpan<byte> frame)
    {
        if (transport is { } t && !t.Send(channel, frame)) Log.Warning("Realtime: a frame was too large to send.");
    }

    void StartClient()
    {
        if (connecting is { IsDone: false }) return;
        connecting = StartTask(Connect());
    }

    /// <summary>A ticket from the web API, then the connection request carrying it.</summary>
    IEnumerator Connect()
    {
        // Who we are comes with the character record: until it is loaded our own object could not be told apart.
        while (!api.LogoutInProgress && Character.Record.TerritoryId == 0)
            yield return null;
        if (api.LogoutInProgress) yield break;
        var ticket = new ApiResult();
        yield return RealtimeCommands.Ticket(api, ticket);
        var text = ticket.Ok && ticket.Json is { } json ? ReplyFields.Text(json, "ticket") : null;
        if (text is null || text.Length is 0 or > RealtimeHandshake.MaxTicketBytes || !IsPlainTicket(text))
        {
            Log.Warning($"Realtime: no ticket (\"{ticket.Info}\"); trying again later.");
            connecting = null;
            ScheduleReconnect(TicketRetrySeconds);
            yield break;
        }
        transport?.Dispose();
        transport = TransportFactory(Transport!);
        transport.Connect(Host, Port, RealtimeHandshake.Write(text));
        Log.Info("Realtime: client started.");
        connecting = null;
    }

    static bool IsPlainTicket(string s)
    {
        foreach (var ch in s)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_')) return false;
        return true;
    }

    // Transport events, on the main thread inside Update.

    public void OnConnected() => Log.Info($"Realtime: connected to {Host}:{Numbers.Format(Port)}.");

    public void OnDisconnected(DisconnectCause cause)
    {
        dropped = true;
        dropCause = cause;
    }

    void Dropped(DisconnectCause cause)
    {
        Log.Info($"Realtime: disconnected ({cause}) from {Host}:{Numbers.Format(Port)}.");
        transport?.Dispose();
        transport = null;
        ClearObjects();
        if (cause == DisconnectCause.Replaced)
        {
            // Another window plays this character now: taking the connection back at once would throw that one
            // out, and it this one, on and on. The player is told, and taking it back is the player's answer.
            Log.Warning("Realtime: this character has connected from elsewhere; reconnecting when the player says so.");
            popups.ShowPopup(ReplacedPopupType, "ok", false, ReplacedTitle, ReplacedText, 0);
            return;
        }
        ScheduleReconnect();
    }

    /// <summary>A transport error with its code: 10 (the server's component types differ) logs out, others reconnect.</summary>
    public void OnError(int code)
    {
        Log.Warning($"Realtime: error {Numbers.Format(code)}.");
        if (code == RealtimeWire.RegistryMismatchError)
        {
            api.Logout();
            return;
        }
        transport?.Dispose();
        transport = null;
        ClearObjects();
        ScheduleReconnect();
    }

    public void OnReceived(int channel, ReadOnlySpan<byte> data)
    {
        if (pendingError != 0 || dropped) return;
        var r = new WireReader(data);
        if (!r.TryReadHeader(out var type))
        {
            Refused("a frame whose length does not match");
            return;
        }
        switch (type)
        {
            case RealtimeWire.Registry:
                if (!PlayerMessages.TryReadRegistryMatches(ref r, RealtimeWire.ComponentRegistry, out var same)) Refused("a broken registry");
                else if (!same) pendingError = RealtimeWire.RegistryMismatchError;
                break;
            case RealtimeWire.ObjectSpawn: OnSpawn(ref r); break;
            case RealtimeWire.OwnerMark:
                if (PlayerMessages.TryReadObjectId(ref r, out var own) && r.AtEnd && objects.TryGetValue(own, out var mine))
                {
                    LocalObject = mine;
                    mine.IsLocal = true;
                }
                else Refused("an owner mark of no object");
                break;
            case RealtimeWire.StateUpdate when PeekObject(r) is { } mid && monsters.TryGetValue(mid, out var monster):
                if (!PlayerMessages.TryReadObjectId(ref r, out _) || !monster.State.TryRead(ref r, initial: false, out _) || !r.AtEnd)
                    Refused("a monster's state update that does not read");
                break;
            case RealtimeWire.RemoteCall when PeekCall(r) is RealtimeWire.RpcUpdate or RealtimeWire.RpcMessage:
                OnMonsterCall(ref r);
                break;
            case RealtimeWire.StateUpdate:
                if (!PlayerMessages.TryReadObjectId(ref r, out var id) || !objects.TryGetValue(id, out var p)
                    || !p.ReadState(ref r, initial: false) || !r.AtEnd)
                    Refused("a state update that does not read");
                break;
            case RealtimeWire.RemoteCall:
                if (!PlayerMessages.TryReadCall(ref r, out var call, out var target) || call != RealtimeWire.RpcUserUpdate
                    || !PlayerMessages.TryReadRpcUserUpdate(ref r, out var move) || !objects.TryGetValue(target, out var q))
                    Refused("a call that does not read");
                else q.OnUserUpdate(move);
                break;
            case RealtimeWire.ObjectDestroy:
                if (PlayerMessages.TryReadObjectId(ref r, out var gone) && r.AtEnd) Remove(gone);
                else Refused("a broken removal");
                break;
            default:
                Refused("a frame of an unknown type");
                break;
        }
    }

    static uint? PeekObject(WireReader r) => PlayerMessages.TryReadObjectId(ref r, out var id) ? id : null;
    static uint? PeekCall(WireReader r) => r.TryReadPacked(out var call) ? call : null;

    void OnMonsterCall(ref WireReader r)
    {
        if (!PlayerMessages.TryReadCall(ref r, out var call, out var target) || !monsters.TryGetValue(target, out var m))
        {
            Refused("a monster's call of no monster");
            return;
        }
        if (call == RealtimeWire.RpcUpdate)
        {
            if (MonsterMessages.TryReadRpcUpdate(ref r, out var at, out var heading, out var speed)) m.OnRpcUpdate(at, heading, speed);
            else Refused("an \"RpcUpdate\" that does not read");
        }
        else if (MonsterMessages.TryReadRpcMessage(ref r, out var action, out var whom)) m.OnRpcMessage(action, whom);
        else Refused("an \"RpcMessage\" that does not read");
    }

    /// <summary>A shared monster: its figure from the template its model names, its first state read before its first frame.</summary>
    void OnMonsterSpawn(uint id, in MoveArgs move, ref WireReader r)
    {
        var state = new MonsterSyncState();
        if (!state.TryRead(ref r, initial: true, out _) || !r.AtEnd)
        {
            Refused("a monster whose state does not read");
            return;
        }
        Remove(id);
        monsters[id] = sharedMonsters.Spawn(id, state, () => IsClientActive, move.Position, move.RotationY);
    }

    void OnSpawn(ref WireReader r)
    {
        var peek = r;
        if (PlayerMessages.TryReadSpawnHead(ref peek, out var monsterId, out var monsterKind, out var monsterMove) && monsterKind == RealtimeWire.MonsterKind)
        {
            OnMonsterSpawn(monsterId, monsterMove, ref peek);
            return;
        }
        if (!PlayerMessages.TryReadSpawnHead(ref r, out var id, out var kind, out var move) || kind != RealtimeWire.PlayerKind)
        {
            Refused("an object that does not read");
            return;
        }
        var figure = Players.CreateFigure(NetworkPlayer.UnplacedName);
        var player = figure.SceneObject.AddComponent<NetworkPlayer>();
        if (!player.ReadState(ref r, initial: true) || !r.AtEnd)
        {
            Refused("an object whose state does not read");
            figure.SceneObject.Destroy();
            return;
        }
        Remove(id);
        player.Attach(this, id, move);
        objects[id] = player;
    }

    void Remove(uint id)
    {
        if (monsters.Remove(id, out var m))
        {
            if (!m.SceneObject.IsDestroyed) m.SceneObject.Destroy();
            return;
        }
        if (!objects.Remove(id, out var p)) return;
        if (p == LocalObject) LocalObject = null;
        if (!p.SceneObject.IsDestroyed) p.SceneObject.Destroy();
    }

    void ClearObjects()
    {
        gone.Clear();
        foreach (var (id, _) in objects) gone.Add(id);
        foreach (var (id, _) in monsters) gone.Add(id);
        foreach (var id in gone) Remove(id);
        LocalObject = null;
    }

    void Refused(string what) => Log.Warning($"Realtime: skipped {what} from the server.");

    /// <summary>
    /// One reconnection at a time (a drop and an error of one failure make one, not two clients): after the wait
    /// asked for (none after a drop), and while the web API is in a failure streak, then it starts the client.
    /// </summary>
    void ScheduleReconnect(float wait = 0f)
    {
        if (reconnecting is { IsDone: false }) return;
        reconnecting = StartTask(Reconnect(wait));
    }

    IEnumerator Reconnect(float wait)
    {
        if (wait > 0) yield return Wait.Seconds(wait);
        while (api.FailuresInARow > 0)
        {
            Log.Info(WaitLine);
            yield return Wait.Seconds(1f);
        }
        Log.Info($"Realtime: reconnecting; client active {IsClientActive}.");
        reconnecting = null;
        if (transport is { IsActive: true })
        {
            transport.Dispose();
            transport = null;
            yield return Wait.Seconds(1f);
        }
        StartClient();
    }
}
