/*
 * Connects a test to the realtime server and turns what comes back into plain collections a test
 * can inspect. Connect opens the link with a handshake, and the sending methods pass bytes to the
 * transport and flush at once. The transport receives this object through Poll, which is how the
 * event methods get called, so a test has to keep polling before it looks for a change. OnReceived
 * picks a decoder by the frame's header type and either updates the dictionaries, lists and flags
 * or counts the frame as bad.
 */
using System.Numerics;
using Kez.Shared.Realtime;

namespace Kez.Server.Tests;

/// <summary>
/// A bare client of the realtime server for server tests: it speaks the real frames and keeps what it was
/// told (objects, their states and last moves, its own object), without any of the game.
/// </summary>
public sealed class RealtimeTestClient : IRealtimeClientEvents
{
    public readonly IRealtimeClientTransport Transport;
    public readonly Dictionary<uint, PlayerSyncState> Objects = new();
    public readonly Dictionary<uint, MoveArgs> Moves = new();
    public readonly List<uint> Destroyed = new();
    /// <summary>The objects whose "RpcUserUpdate" arrived, in the order they arrived (cleared by the test).</summary>
    public readonly List<uint> MoveCalls = new();
    /// <summary>Shared monsters: their states, their last "RpcUpdate" and every "RpcMessage" (object, action, target).</summary>
    public readonly Dictionary<uint, MonsterSyncState> Monsters = new();
    public readonly Dictionary<uint, (Vector3 Position, float Heading, float Speed)> MonsterMoves = new();
    public readonly List<(uint Object, string Action, string Target)> MonsterCalls = new();
    /// <summary>
    /// Reused by Move, Data and Identify, each of which encodes and sends before it returns, so one
    /// client must not send from two threads at once.
    /// </summary>
    public readonly WireWriter Writer = new();
    /// <summary>
    /// Stays 0 until an OwnerMark frame arrives. Move and Data fall back on it and Identify uses it
    /// outright, so wait for that frame before calling them.
    /// </summary>
    public uint Own;
    public bool Connected, Disconnected, RegistryMatched;
    public DisconnectCause Cause;
    /// <summary>
    /// Frames counts each frame received; BadFrames counts those that could not be decoded, had an
    /// unknown type, or updated an object not held here. One frame adds at most one to BadFrames.
    /// </summary>
    public int Frames, BadFrames;

    public RealtimeTestClient(IRealtimeClientTransport transport) => Transport = transport;

    public void Connect(int port, string ticket) => Transport.Connect("127.0.0.1", port, RealtimeHandshake.Write(ticket));

    public void Poll() => Transport.Poll(this);

    public PlayerSyncState? ByUser(int userId)
    {
        foreach (var (_, s) in Objects) if (s.Id == userId) return s;
        return null;
    }

    /// <summary>
    /// Returns 0 when no known object belongs to the user, so check for that before using the id.
    /// </summary>
    public uint ObjectOf(int userId)
    {
        foreach (var (id, s) in Objects) if (s.Id == userId) return id;
        return 0;
    }

    /// <param name="channel">The movement channel, as the game sends moves; a cheat may use the reliable one.</param>
    public void Move(Vector3 at, float speed = 2, uint? objectId = null, int channel = RealtimeWire.MovementChannel)
    {
        // Passing an objectId lets a test send a move for an object other than the client's own.
        PlayerMessages.WriteCmdMove(Writer, objectId ?? Own, new MoveArgs { Speed = speed, Position = at });
        Transport.Send(channel, Writer.Written);
        Transport.Flush();
    }

    public void Data(int level, string sword = "", string message = "", uint? objectId = null)
    {
        PlayerMessages.WriteCmdData(Writer, objectId ?? Own, level, 50, 100, 10, 20, sword, "", "", "", "", "", message);
        Transport.Send(RealtimeWire.ReliableChannel, Writer.Written);
        Transport.Flush();
    }

    public void Identify(int userId, string label = "x", string mark = "M")
    {
        PlayerMessages.WriteCmdMU(Writer, Own, userId, label, mark);
        Transport.Send(RealtimeWire.ReliableChannel, Writer.Written);
        Transport.Flush();
    }

    public void SendRaw(int channel, ReadOnlySpan<byte> bytes)
    {
        Transport.Send(channel, bytes);
        Transport.Flush();
    }

    public void OnConnected() => Connected = true;

    /// <summary>
    /// The collections keep what they last held, and Disconnected stays true even if the client
    /// connects again, because OnConnected leaves it alone.
    /// </summary>
    public void OnDisconnected(DisconnectCause cause)
    {
        Connected = false;
        Disconnected = true;
        Cause = cause;
    }

    public void OnReceived(int channel, ReadOnlySpan<byte> data)
    {
        Frames++;
        var r = new WireReader(data);
        if (!r.TryReadHeader(out var type)) { BadFrames++; return; }
        switch (type)
        {
            case RealtimeWire.Registry:
                // A registry that can be read but does not match is not a bad frame; it only
                // leaves RegistryMatched false.
                if (!PlayerMessages.TryReadRegistryMatches(ref r, RealtimeWire.ComponentRegistry, out RegistryMatched)) BadFrames++;
                break;
            case RealtimeWire.ObjectSpawn:
            {
                // The head has to be read first, since the kind in it decides which state type
                // decodes the rest.
                if (!PlayerMessages.TryReadSpawnHead(ref r, out var id, out var kind, out var move)) { BadFrames++; break; }
                if (kind == RealtimeWire.MonsterKind)
                {
                    var ms = new MonsterSyncState();
                    // The state is stored only after a full read that leaves no bytes over, so a
                    // malformed spawn never adds an object.
                    if (!ms.TryRead(ref r, true, out _) || !r.AtEnd) { BadFrames++; break; }
                    Monsters[id] = ms;
                    MonsterMoves[id] = (move.Position, move.RotationY, move.Speed);
                    break;
                }
                var s = new PlayerSyncState();
                if (!s.TryRead(ref r, true, out _) || !r.AtEnd) { BadFrames++; break; }
                Objects[id] = s;
                Moves[id] = move;
                break;
            }
            case RealtimeWire.OwnerMark:
                if (!PlayerMessages.TryReadObjectId(ref r, out Own)) BadFrames++;
                break;
            case RealtimeWire.ObjectDestroy:
                if (PlayerMessages.TryReadObjectId(ref r, out var gone))
                {
                    // The frame carries only an id, not a kind, so it is removed from both sets;
                    // removing an absent key does nothing.
                    Monsters.Remove(gone);
                    Objects.Remove(gone);
                    Moves.Remove(gone);
                    Destroyed.Add(gone);
                }
                else BadFrames++;
                break;
            case RealtimeWire.StateUpdate:
                if (!PlayerMessages.TryReadObjectId(ref r, out var sid)) BadFrames++;
                else if (Monsters.TryGetValue(sid, out var mst)) { if (!mst.TryRead(ref r, false, out _) || !r.AtEnd) BadFrames++; }
                else if (!Objects.TryGetValue(sid, out var st) || !st.TryRead(ref r, false, out _)) BadFrames++;
                break;
            case RealtimeWire.RemoteCall:
                // A known call whose arguments fail to decode falls through the remaining branches
                // to the last else, so it counts as bad just like an unknown call.
                if (!PlayerMessages.TryReadCall(ref r, out var call, out var oid)) BadFrames++;
                else if (call == RealtimeWire.RpcUserUpdate && PlayerMessages.TryReadRpcUserUpdate(ref r, out var m))
                {
                    Moves[oid] = m;
                    MoveCalls.Add(oid);
                }
                else if (call == RealtimeWire.RpcUpdate && MonsterMessages.TryReadRpcUpdate(ref r, out var p, out var h, out var v)) MonsterMoves[oid] = (p, h, v);
                else if (call == RealtimeWire.RpcMessage && MonsterMessages.TryReadRpcMessage(ref r, out var a, out var t))
                    MonsterCalls.Add((oid, System.Text.Encoding.UTF8.GetString(a), System.Text.Encoding.UTF8.GetString(t)));
                else BadFrames++;
                break;
            default:
                BadFrames++;
                break;
        }
    }
}
