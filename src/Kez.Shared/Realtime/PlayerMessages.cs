/*
 * Turns player-object traffic into frames and back, pairing a writer with a reader for most of
 * them. A writer opens a frame with its message type, appends fields in a fixed order and closes
 * it; the wire holds no field names, so the matching reader must take the same fields in the same
 * order. For a call, TryReadCall comes first, and its call id tells which argument reader to use
 * next. Readers return false on a short, overlong or malformed payload, but they don't judge
 * whether the values make sense. Nothing is kept between calls: all state is in the writer, the
 * reader and the PlayerSyncState passed in.
 */
using System.Numerics;

namespace Kez.Shared.Realtime;

/// <summary>"CmdMove": speed, jump, position, whole-degree yaw.</summary>
public struct MoveArgs
{
    public float Speed;
    public bool Jump;
    public Vector3 Position;
    public float RotationY;

    /// <summary>
    /// A float read accepts any four bytes, NaN and infinity included, so a successful read does
    /// not imply this is true.
    /// </summary>
    public readonly bool IsFinite =>
        float.IsFinite(Speed) && float.IsFinite(Position.X) && float.IsFinite(Position.Y)
        && float.IsFinite(Position.Z) && float.IsFinite(RotationY);
}

/// <summary>"CmdData": five stats, six model names and the action message, as received (texts not copied).</summary>
public ref struct DataArgs
{
    public int Level, LifeNow, LifeFull, ManaNow, ManaFull;
    /// <summary>
    /// These spans point into the received packet, which is why the type is a ref struct. Copy the
    /// bytes out before that buffer is reused.
    /// </summary>
    public ReadOnlySpan<byte> Sword, Shield, Helmet, Gloves, Armor, Belt, UniMessage;
}

/// <summary>
/// Frames of the player object: the three commands a client sends for its own object, the remote call the
/// server makes for all clients, and the object frames (spawn, owner mark, state update, destroy, registry).
/// Writers start and end a frame in the given writer; readers take a reader positioned after the header.
/// </summary>
public static class PlayerMessages
{
    public static void WriteCmdMU(WireWriter w, uint objectId, int userId, string label, string mark)
    {
        BeginCall(w, RealtimeWire.Command, RealtimeWire.CmdMU, objectId);
        w.WriteInt(userId);
        w.WriteText(label);
        w.WriteText(mark);
        w.End();
    }

    public static void WriteCmdMove(WireWriter w, uint objectId, in MoveArgs m)
    {
        BeginCall(w, RealtimeWire.Command, RealtimeWire.CmdMove, objectId);
        w.WriteFloat(m.Speed);
        w.WriteBool(m.Jump);
        WriteVector(w, m.Position);
        w.WriteFloat(m.RotationY);
        w.End();
    }

    /// <summary>
    /// Neighbouring arguments share a type, so two swapped ones still compile and read back without
    /// an error, just in the wrong fields. Keep this order equal to TryReadCmdData.
    /// </summary>
    public static void WriteCmdData(WireWriter w, uint objectId, int level, int lifeNow, int lifeFull, int manaNow,
        int manaFull, string sword, string shield, string helmet, string gloves, string armor, string belt,
        string uniMessage)
    {
        BeginCall(w, RealtimeWire.Command, RealtimeWire.CmdData, objectId);
        w.WriteInt(level);
        w.WriteInt(lifeNow);
        w.WriteInt(lifeFull);
        w.WriteInt(manaNow);
        w.WriteInt(manaFull);
        w.WriteText(sword);
        w.WriteText(shield);
        w.WriteText(helmet);
        w.WriteText(gloves);
        w.WriteText(armor);
        w.WriteText(belt);
        w.WriteText(uniMessage);
        w.End();
    }

    /// <summary>"RpcUserUpdate": position, yaw, speed, jump (note the order differs from "CmdMove").</summary>
    public static void WriteRpcUserUpdate(WireWriter w, uint objectId, in MoveArgs m)
    {
        BeginCall(w, RealtimeWire.RemoteCall, RealtimeWire.RpcUserUpdate, objectId);
        WriteVector(w, m.Position);
        w.WriteFloat(m.RotationY);
        w.WriteFloat(m.Speed);
        w.WriteBool(m.Jump);
        w.End();
    }

    /// <summary>An object as it stands now: its place, yaw, speed and jump, then its first state.</summary>
    public static void WriteSpawn(WireWriter w, uint objectId, uint kind, in MoveArgs move, PlayerSyncState state)
    {
        w.Begin(RealtimeWire.ObjectSpawn);
        w.WritePacked(objectId);
        w.WritePacked(kind);
        WriteVector(w, move.Position);
        w.WriteFloat(move.RotationY);
        w.WriteFloat(move.Speed);
        w.WriteBool(move.Jump);
        // Writes all sixteen fields without a mask, so the receiver must call TryRead with initial
        // set to true.
        state.WriteInitial(w);
        w.End();
    }

    public static void WriteStateUpdate(WireWriter w, uint objectId, ushort mask, PlayerSyncState state)
    {
        w.Begin(RealtimeWire.StateUpdate);
        w.WritePacked(objectId);
        state.WriteUpdate(w, mask);
        w.End();
    }

    public static void WriteOwnerMark(WireWriter w, uint objectId) => WriteObjectFrame(w, RealtimeWire.OwnerMark, objectId);
    public static void WriteDestroy(WireWriter w, uint objectId) => WriteObjectFrame(w, RealtimeWire.ObjectDestroy, objectId);

    public static void WriteRegistry(WireWriter w, ReadOnlySpan<(string Name, int Channel)> registry)
    {
        w.Begin(RealtimeWire.Registry);
        w.WritePacked((uint)registry.Length);
        foreach (var (name, channel) in registry)
        {
            w.WriteText(name);
            w.WritePacked((uint)channel);
        }
        w.End();
    }

    /// <summary>Reads a registry frame and compares it with ours, entry by entry.</summary>
    public static bool TryReadRegistryMatches(ref WireReader r, ReadOnlySpan<(string Name, int Channel)> ours, out bool matches)
    {
        // The return value says whether the frame was well formed, matches whether the lists
        // agree. A readable but different registry gives true with matches false.
        matches = false;
        if (!r.TryReadPacked(out uint count) || count > 64) return false;
        bool same = count == ours.Length;
        // Runs over the received count even after a difference, because the rest must still be
        // read to prove the frame whole.
        for (int i = 0; i < count; i++)
        {
            if (!r.TryReadText(out var name, 256) || !r.TryReadPacked(out uint channel)) return false;
            // Testing same first also guards the index: with 3 entries received and 2 of ours,
            // same starts false and ours[2] is never touched.
            if (same && (!Utf8Equals(name, ours[i].Name) || channel != ours[i].Channel)) same = false;
        }
        if (!r.AtEnd) return false;
        matches = same;
        return true;
    }

    public static bool TryReadCall(ref WireReader r, out uint callId, out uint objectId)
    {
        objectId = 0;
        // The single & runs both reads. A failed packed read does not advance, so after a bad call
        // id the second read fails on the same byte and both ids are 0. On success the reader
        // stands at the arguments.
        return r.TryReadPacked(out callId) & r.TryReadPacked(out objectId);
    }

    public static bool TryReadObjectId(ref WireReader r, out uint objectId) => r.TryReadPacked(out objectId);

    public static bool TryReadCmdMU(ref WireReader r, out int userId, out ReadOnlySpan<byte> label,
        out ReadOnlySpan<byte> mark, int maxTextBytes)
    {
        // The && chain may stop before these are read, so they need a value first.
        label = default;
        mark = default;
        return r.TryReadInt(out userId) && r.TryReadText(out label, maxTextBytes)
            && r.TryReadText(out mark, maxTextBytes) && r.AtEnd;
    }

    public static bool TryReadCmdMove(ref WireReader r, out MoveArgs m)
    {
        m = default;
        return r.TryReadFloat(out m.Speed) && r.TryReadBool(out m.Jump) && TryReadVector(ref r, out m.Position)
            && r.TryReadFloat(out m.RotationY) && r.AtEnd;
    }

    /// <summary>
    /// This layout and CmdMove's both take 21 bytes (five floats and a bool), so length cannot tell
    /// them apart; only the call id does.
    /// </summary>
    public static bool TryReadRpcUserUpdate(ref WireReader r, out MoveArgs m)
    {
        m = default;
        return TryReadVector(ref r, out m.Position) && r.TryReadFloat(out m.RotationY)
            && r.TryReadFloat(out m.Speed) && r.TryReadBool(out m.Jump) && r.AtEnd;
    }

    /// <summary>Model names may hold <paramref name="maxNameBytes"/>, the action message <paramref name="maxMessageBytes"/>.</summary>
    public static bool TryReadCmdData(ref WireReader r, out DataArgs d, int maxNameBytes, int maxMessageBytes)
    {
        d = default;
        // Stops at the first failure and leaves earlier fields filled, so use d only after true.
        // AtEnd refuses trailing bytes.
        return r.TryReadInt(out d.Level) && r.TryReadInt(out d.LifeNow) && r.TryReadInt(out d.LifeFull)
            && r.TryReadInt(out d.ManaNow) && r.TryReadInt(out d.ManaFull)
            && r.TryReadText(out d.Sword, maxNameBytes) && r.TryReadText(out d.Shield, maxNameBytes)
            && r.TryReadText(out d.Helmet, maxNameBytes) && r.TryReadText(out d.Gloves, maxNameBytes)
            && r.TryReadText(out d.Armor, maxNameBytes) && r.TryReadText(out d.Belt, maxNameBytes)
            && r.TryReadText(out d.UniMessage, maxMessageBytes) && r.AtEnd;
    }

    /// <summary>Spawn frame up to the object's first state, which <see cref="PlayerSyncState.TryRead"/> reads next.</summary>
    public static bool TryReadSpawnHead(ref WireReader r, out uint objectId, out uint kind, out MoveArgs move)
    {
        kind = 0;
        move = default;
        // No AtEnd check here, since the object's state follows in the same frame.
        return r.TryReadPacked(out objectId) && r.TryReadPacked(out kind) && TryReadVector(ref r, out move.Position)
            && r.TryReadFloat(out move.RotationY) && r.TryReadFloat(out move.Speed) && r.TryReadBool(out move.Jump);
    }

    /// <summary>
    /// Leaves the frame open for the arguments; the caller must call End.
    /// </summary>
    static void BeginCall(WireWriter w, short type, uint callId, uint objectId)
    {
        w.Begin(type);
        w.WritePacked(callId);
        w.WritePacked(objectId);
    }

    static void WriteObjectFrame(WireWriter w, short type, uint objectId)
    {
        w.Begin(type);
        w.WritePacked(objectId);
        w.End();
    }

    static void WriteVector(WireWriter w, Vector3 v)
    {
        w.WriteFloat(v.X);
        w.WriteFloat(v.Y);
        w.WriteFloat(v.Z);
    }

    static bool TryReadVector(ref WireReader r, out Vector3 v)
    {
        // With only 8 bytes left, X and Y are filled, Z stays 0 and the result is false.
        v = default;
        return r.TryReadFloat(out v.X) && r.TryReadFloat(out v.Y) && r.TryReadFloat(out v.Z);
    }

    static bool Utf8Equals(ReadOnlySpan<byte> utf8, string s)
    {
        // Matches the 256-byte limit the registry reader puts on received names, so a longer name
        // of ours could not be equal anyway.
        Span<byte> buf = stackalloc byte[256];
        int n = System.Text.Encoding.UTF8.GetByteCount(s);
        // GetBytes throws when the destination is too small, so this must come before it.
        if (n > buf.Length) return false;
        System.Text.Encoding.UTF8.GetBytes(s, buf);
        // Compares only the bytes written, 5 for "Enemy"; the match is exact, case included.
        return utf8.SequenceEqual(buf[..n]);
    }
}
