using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Game.Appearance;
using Kez.Game.Figure;
using Kez.Engine.Audio;
using Kez.Engine.Physics;
using Kez.Game.Character;
using Kez.Game.Movement;
using Kez.Game.OtherPlayers;
using Kez.Shared.Realtime;

namespace Kez.Game.Realtime;

/// <summary>
/// The networked part of a player figure: one per player object the server announced. On our own object it
/// sends who we are, where the local character stands and moves, and its level, life, mana, worn models and
/// action message; on every object it takes the state and moves the server sends, places the figure under the
/// other players' root named by the user id, and hands the values to the figure and to the other players'
/// table. <see cref="RealtimeConnection"/> steps it once a frame.
/// </summary>
public sealed class NetworkPlayer : Component
{
    public const string UnplacedName = "NetworkPlayer";
    public const float SendInterval = 0.25f;
    public const float MoveThreshold = 0.15f;
    public const float TurnThreshold = 5f;
    public const float SnapDistance = 5f;
    public const string FlightMessage = Kez.Shared.Realtime.FlightMessage.Text;
    const string clanColourStart = "\n<color=#00AAAA>", clanColourEnd = "</color>";

    RealtimeConnection? connection;
    IOtherPlayerFigure? figure;
    readonly OtherPlayerRecord record = new();
    int placedId;
    bool hiddenAsOwn;

    /// <summary>The synchronised fields, as the server last sent them.</summary>
    public PlayerSyncState State { get; } = new();
    public uint ObjectId { get; private set; }

    /// <summary>Set on our own object, which the server marks as ours.</summary>
    public bool IsLocal { get; internal set; }

    /// <summary>The values of the last "RpcUserUpdate" (the spawn's place until the first one).</summary>
    public MoveArgs Remote { get; private set; }

    public OtherPlayerRecord Record => record;
    public IOtherPlayerFigure? Figure => figure;

    // Sender bookkeeping (our own object only).
    double lastSendTime;
    Vector3 lastSentPosition;
    float lastSentRotationY;
    int lastLevel, lastLife, lastMaxLife, lastMana, lastMaxMana;
    readonly string[] lastWorn = ["", "", "", "", "", ""];
    string lastMessage = "";

    protected override void Awake() => figure = GetComponent<IOtherPlayerFigure>();

    internal void Attach(RealtimeConnection owner, uint objectId, in MoveArgs spawnedAt)
    {
        connection = owner;
        ObjectId = objectId;
        // The figure starts where the server says the player stands, not at the origin.
        Remote = spawnedAt;
        Transform.Position = spawnedAt.Position;
        Transform.EulerAngles = new Vector3(0, spawnedAt.RotationY, 0);
    }

    /// <summary>Reads a first state or an update; a new action message is handed to the figure once.</summary>
    internal bool ReadState(ref WireReader r, bool initial)
    {
        if (!State.TryRead(ref r, initial, out var changed)) return false;
        // Each new action message goes to the figure as it arrives, so one that is replaced within the same
        // frame still acts. A message in the first state was said before this client came: only a flight stands.
        if ((changed & RealtimeWire.BitUniMessage) != 0 && (!initial || State.UniMessage.Value == FlightMessage))
            figure?.ReceiveMessage(State.UniMessage.Value);
        return true;
    }

    internal void OnUserUpdate(in MoveArgs move) => Remote = move;

    /// <summary>One frame: identify, place, send, receive, in that order.</summary>
    internal void Step()
    {
        var panel = connection!.Character;
        int localId = panel.Record.TerritoryId;
        // Our own object speaks only over a live connection (objects outlive none in the game).
        bool speaks = IsLocal && connection.IsConnected;
        if (speaks) Identify(panel.Record);
        Place(localId);
        if (speaks && Time.Time > lastSendTime + SendInterval) SendMoveAndData(panel.Record);
        Receive();
    }

    void Identify(CharacterRecord me)
    {
        if (State.Id == me.TerritoryId || Time.Time <= lastSendTime + SendInterval) return;
        PlayerMessages.WriteCmdMU(connection!.Writer, ObjectId, me.TerritoryId, NameLabel(me.Name ?? "", me.ClanName), me.SexMark ?? "");
        Send(RealtimeWire.ReliableChannel, "CmdMU");
        lastSendTime = Time.Time;
    }

    /// <summary>The name over the figure: the name alone, or with a clan a line break and the clan in colour.</summary>
    public static string NameLabel(string name, string? clan) =>
        string.IsNullOrEmpty(clan) ? name : name + clanColourStart + clan + clanColourEnd;

    void Place(int localId)
    {
        int id = State.Id;
        if (id <= 0) return;
        if (placedId == id)
        {
            if (id == localId && !hiddenAsOwn) HideAsOwn();
            return;
        }
        var root = connection!.Players.Root;
        {
            // A figure made earlier for the same user goes.
            for (int i = root.ChildCount - 1; i >= 0; i--)
            {
                var child = root.GetChild(i);
                if (child != SceneObject && Numbers.TryParseInt(child.Name, out var n) && n == id) child.Destroy();
            }
            SceneObject.Name = Numbers.Format(id);
            SceneObject.SetParent(root);
            figure?.Place(id, State.Stat.Value);
        }
        placedId = id;
        Log.Info($"Realtime: placed the figure of player {Numbers.Format(id)} (mark \"{State.Stat.Value}\"{(id == localId ? ", our own" : "")}) at {Transform.Position}.");
        if (id == localId) HideAsOwn();
    }

    /// <summary>Our own object stays invisible: the local figure is what the player sees.</summary>
    void HideAsOwn()
    {
        hiddenAsOwn = true;
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule is not null) capsule.Enabled = false;
        var audio = GetComponent<AudioSource>();
        if (audio is not null) audio.Enabled = false;
        SceneObject.Find(Figures.MaleBodyName)?.SetActive(false);
        SceneObject.Find(Figures.FemaleBodyName)?.SetActive(false);
    }

    void SendMoveAndData(CharacterRecord me)
    {
        if (State.Id != me.TerritoryId) return;
        var local = connection!.Local;
        var body = local.SceneObject.Transform;
        var position = body.Position;
        float yaw = WireYaw(body.EulerAngles.Y);
        bool sent = false;
        if (Vector3.Distance(position, lastSentPosition) > MoveThreshold || MathF.Abs(yaw - lastSentRotationY) > TurnThreshold)
        {
            var animator = local.SceneObject.GetComponent<Animator>();
            var move = new MoveArgs
            {
                Speed = animator?.GetFloat("Speed") ?? 0f,
                Jump = animator?.GetBool("Jump") ?? false,
                Position = position,
                RotationY = yaw,
            };
            PlayerMessages.WriteCmdMove(connection!.Writer, ObjectId, move);
            Send(RealtimeWire.MovementChannel, "CmdMove");
            lastSentPosition = position;
            lastSentRotationY = yaw;
            sent = true;
        }
        var message = local.ActionMessage ?? "";
        bool worn = WornChanged(connection.Appearance);
        if (me.Level != lastLevel || me.Life != lastLife || me.MaxLife != lastMaxLife || me.Mana != lastMana
            || me.MaxMana != lastMaxMana || message != lastMessage || worn)
        {
            PlayerMessages.WriteCmdData(connection!.Writer, ObjectId, me.Level, me.Life, me.MaxLife, me.Mana, me.MaxMana,
                lastWorn[0], lastWorn[1], lastWorn[2], lastWorn[3], lastWorn[4], lastWorn[5], message);
            Send(RealtimeWire.ReliableChannel, "CmdData");
            (lastLevel, lastLife, lastMaxLife, lastMana, lastMaxMana) = (me.Level, me.Life, me.MaxLife, me.Mana, me.MaxMana);
            lastMessage = message;
            // The message goes out once; its clearing goes out as the next data, one interval later.
            if (message != FlightMessage) local.ActionMessage = "";
            sent = true;
        }
        if (sent) lastSendTime = Time.Time;
    }

    /// <summary>Takes the worn model names when one differs from the last sent (they stay in <see cref="lastWorn"/>).</summary>
    bool WornChanged(IPlayerAppearance appearance)
    {
        bool changed = false;
        for (int i = 0; i < lastWorn.Length; i++)
        {
            var now = appearance.WornName(i);
            if (now == lastWorn[i]) continue;
            lastWorn[i] = now;
            changed = true;
        }
        return changed;
    }

    void Receive()
    {
        int id = State.Id;
        if (id == 0 || id == IgnoredUser()) return;
        var remote = Remote;
        var message = State.UniMessage.Value;
        if (Vector3.Distance(Transform.Position, remote.Position) > SnapDistance && message != FlightMessage)
        {
            Transform.Position = remote.Position;
            Transform.EulerAngles = new Vector3(0, remote.RotationY, 0);
        }
        record.Fill(State, remote);
        connection!.Players.Store(record);
        if (figure is null) return;
        figure.CopyFrom(State, remote);
    }

    /// <summary>The player whose figure must not be touched while a duel defeat is shown (0: none).</summary>
    int IgnoredUser() => connection!.Players.HeldPlayerId;

    void Send(int channel, string what)
    {
        var c = connection;
        if (c is null || !c.IsConnected)
        {
            Log.Error($"Realtime: {what} not sent, no client is active.");
            return;
        }
        c.SendFrame(channel, c.Writer.Written);
    }

    /// <summary>The yaw as sent: whole degrees from 0 to 359, halves to the even number.</summary>
    public static float WireYaw(float degrees)
    {
        degrees %= 360f;
        if (degrees < 0) degrees += 360f;
        float whole = MathF.Round(degrees, MidpointRounding.ToEven);
        return whole >= 360f ? whole - 360f : whole;
    }
}
