using System.Numerics;

namespace Kez.Shared.Realtime;

/// <summary>
/// Frames of a shared monster's object: its spawn (the head of a player's spawn with the monster kind, then the
/// 27-field first state), its state updates, and the two calls the server makes for all clients: "RpcUpdate"
/// (position, heading in degrees, speed) and "RpcMessage" (action, target). The client never sends either.
/// </summary>
public static class MonsterMessages
{
    /// <summary>The only action of "RpcMessage": a strike; its target is the struck player's user id in decimal.</summary>
    public const string StrikeAction = "udar";
    public static ReadOnlySpan<byte> StrikeActionUtf8 => "udar"u8;

    /// <summary>Longest action or target text a client takes.</summary>
    public const int MaxCallTextBytes = 64;

    public static void WriteSpawn(WireWriter w, uint objectId, Vector3 position, float heading, float speed, MonsterSyncState state)
    {
        w.Begin(RealtimeWire.ObjectSpawn);
        w.WritePacked(objectId);
        w.WritePacked(RealtimeWire.MonsterKind);
        WriteVector(w, position);
        w.WriteFloat(heading);
        w.WriteFloat(speed);
        w.WriteBool(false);
        state.WriteInitial(w);
        w.End();
    }

    public static void WriteStateUpdate(WireWriter w, uint objectId, uint mask, MonsterSyncState state)
    {
        w.Begin(RealtimeWire.StateUpdate);
        w.WritePacked(objectId);
        state.WriteUpdate(w, mask);
        w.End();
    }

    public static void WriteRpcUpdate(WireWriter w, uint objectId, Vector3 position, float heading, float speed)
    {
        w.Begin(RealtimeWire.RemoteCall);
        w.WritePacked(RealtimeWire.RpcUpdate);
        w.WritePacked(objectId);
        WriteVector(w, position);
        w.WriteFloat(heading);
        w.WriteFloat(speed);
        w.End();
    }

    public static void WriteRpcMessage(WireWriter w, uint objectId, ReadOnlySpan<byte> action, ReadOnlySpan<byte> target)
    {
        w.Begin(RealtimeWire.RemoteCall);
        w.WritePacked(RealtimeWire.RpcMessage);
        w.WritePacked(objectId);
        w.WriteText(action);
        w.WriteText(target);
        w.End();
    }

    /// <summary>"RpcMessage" "udar" with the struck player's id, written without making a string.</summary>
    public static void WriteStrike(WireWriter w, uint objectId, int userId)
    {
        Span<byte> digits = stackalloc byte[12];
        userId.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        WriteRpcMessage(w, objectId, StrikeActionUtf8, digits[..n]);
    }

    /// <summary>The arguments of "RpcUpdate", after the call identifier and object id; non-finite numbers are refused.</summary>
    public static bool TryReadRpcUpdate(ref WireReader r, out Vector3 position, out float heading, out float speed)
    {
        heading = speed = 0;
        position = default;
        return r.TryReadFloat(out position.X) && r.TryReadFloat(out position.Y) && r.TryReadFloat(out position.Z)
            && r.TryReadFloat(out heading) && r.TryReadFloat(out speed) && r.AtEnd
            && float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z)
            && float.IsFinite(heading) && float.IsFinite(speed);
    }

    public static bool TryReadRpcMessage(ref WireReader r, out ReadOnlySpan<byte> action, out ReadOnlySpan<byte> target)
    {
        target = default;
        return r.TryReadText(out action, MaxCallTextBytes) & r.TryReadText(out target, MaxCallTextBytes) && r.AtEnd;
    }

    static void WriteVector(WireWriter w, Vector3 v)
    {
        w.WriteFloat(v.X);
        w.WriteFloat(v.Y);
        w.WriteFloat(v.Z);
    }
}
