using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Kez.Shared.Realtime;

namespace Kez.Server.Realtime;

/// <summary>
/// What a tick sends: every frame for a client goes into that client's batch of its channel, and the batches go
/// out as packets of whole frames at the end of the tick (a batch that would outgrow a packet goes out first).
/// Moves are kept, not relayed: once a tick each watcher gets the latest move of each player near it that moved,
/// nearest first, the nearest <see cref="RealtimeServerOptions.FullRateWatch"/> of them every tick and the others
/// every <see cref="RealtimeServerOptions.FarMoveEveryTicks"/> ticks (their latest place, so none is lost).
/// The sending tick works on arrays by slot (a player's slot is its connection's number): places, move frames,
/// and each watcher's due moves, so a crowd's fan-out walks a few blocks of memory rather than its objects.
/// Nothing here allocates once the buffers have grown to the crowd.
/// </summary>
public sealed partial class RealtimeGameServer
{
    /// <summary>Frames waiting for the end of the tick, for one client on one channel.</summary>
    sealed class OutBatch
    {
        public byte[] Buffer = new byte[1500];
        public int Length, Frames;
    }

    /// <summary>Room for one "RpcUserUpdate" (at most 35 bytes: header, call, id, place, yaw, speed, jump).</summary>
    const int MoveFrameStride = 48;

    readonly byte[] moveFrames;
    readonly int[] moveFrameLength;
    /// <summary>By watcher slot: the squared distance within which the movers not in their far round are looked at
    /// for the full rate, times the number of such movers in the tick it was found (so a tick with more movers looks
    /// less far: moves come in waves, and the reach of a quiet tick would take in every mover of a busy one).</summary>
    readonly float[] fullRateReach;
    /// <summary>By slot, this tick: 0 not moving, 1 moved this tick, 2 in its far round (with a move of its last round).</summary>
    readonly byte[] moverKind;
    /// <summary>This tick's movers (kind 1 or 2) side by side, for the watchers that watch more players than move.</summary>
    Mover[] movers = new Mover[64];
    int moverCount;
    /// <summary>One watcher's due moves at a time, before they are ordered and capped (with room for the rank sort's
    /// padding), the same in order, and in the order they leave.</summary>
    ulong[] nearDue = new ulong[68], farDue = new ulong[68], nearSorted = new ulong[68], farSorted = new ulong[68], ordered = new ulong[68];

    readonly record struct Mover(Vector3 Place, int Slot, bool FarRound);

    /// <summary>A move frame's stride as one value, to copy it in one go.</summary>
    [System.Runtime.CompilerServices.InlineArray(MoveFrameStride / 8)]
    struct MoveStride
    {
        ulong element;
    }

    void ResetWatcher(int slot)
    {
        fullRateReach[slot] = float.PositiveInfinity;
    }

    /// <summary>The frame <paramref name="p"/>'s watchers get for its move, written once as the move is taken.</summary>
    void KeepMove(PlayerObject p, in MoveArgs m)
    {
        p.Move = m;
        p.MovedTick = thisTick;
        int slot = p.Slot;
        placeOf[slot] = m.Position;
        PlayerMessages.WriteRpcUserUpdate(writer, p.Id, m);
        var frame = writer.Written;
        frame.CopyTo(moveFrames.AsSpan(slot * MoveFrameStride, MoveFrameStride));
        moveFrameLength[slot] = frame.Length;
    }

    /// <summary>Hands each watcher the moves due to it this tick, nearest first.</summary>
    void SendMoves()
    {
        long t = thisTick;
        int farEvery = Math.Max(1, options.FarMoveEveryTicks);
        if (movers.Length < players.Count) movers = new Mover[Math.Max(players.Count, movers.Length * 2)];
        if (nearDue.Length < players.Count + 4)
        {
            int size = Math.Max(players.Count + 4, nearDue.Length * 2);
            nearDue = new ulong[size];
            farDue = new ulong[size];
            nearSorted = new ulong[size];
            farSorted = new ulong[size];
            ordered = new ulong[size];
        }
        moverCount = 0;
        int moved = 0;
        foreach (var p in players)
        {
            byte kind = 0;
            if (p.MovedTick >= 0 && p.MovedTick > t - farEvery)
            {
                bool farRound = FarRound(p, t, farEvery);
                if (farRound) kind = 2;
                else if (p.MovedTick == t) kind = 1;
            }
            moverKind[p.Slot] = kind;
            if (kind == 1) moved++;
            if (kind != 0) movers[moverCount++] = new Mover(placeOf[p.Slot], p.Slot, kind == 2);
        }
        if (moverCount == 0) return;
        int cap = Math.Max(1, options.FullRateWatch);
        // Watcher by watcher, each walking the shorter of what it watches and what moved; its due moves are one
        // number each, the squared distance's bits (which order as the distances do) above the mover's slot, so
        // ordering them is a sort of plain numbers, in lists shared by all the watchers.
        foreach (var own in players)
        {
            var c = own.Owner;
            int w = own.Slot;
            var at = placeOf[w];
            float reach = moved == 0 ? float.PositiveInfinity : fullRateReach[w] / moved;
            int near = 0, far = 0, beyond = 0;
            if (c.Visible.Count <= moverCount)
            {
                foreach (int slot in new SetBits(c.Sees))
                {
                    int kind = moverKind[slot];
                    if (kind == 0) continue;
                    FileDue(Vector3.DistanceSquared(placeOf[slot], at), slot, kind == 2, reach, ref near, ref far, ref beyond);
                }
            }
            else
            {
                for (int i = 0; i < moverCount; i++)
                {
                    ref readonly var m = ref movers[i];
                    if (!c.SeesSlot(m.Slot)) continue;
                    FileDue(Vector3.DistanceSquared(m.Place, at), m.Slot, m.FarRound, reach, ref near, ref far, ref beyond);
                }
            }
            if (near + far + beyond == 0) continue;
            var nearSpan = Order(nearDue, near, nearSorted);
            var farSpan = Order(farDue, far, farSorted);
            // The next ticks look only at movers within one and a half times the farthest of the nearest cap that
            // moved (squared: 2.25; with the far round's among them, the nearest cap can only be nearer), as many
            // as moved now; when fewer were looked at, further (at all of them when none was left out).
            if (near >= cap) fullRateReach[w] = BitConverter.UInt32BitsToSingle((uint)(nearSpan[cap - 1] >> 32)) * 2.25f * moved;
            else if (near + beyond > 0) fullRateReach[w] = beyond == 0 || fullRateReach[w] <= 0 ? float.PositiveInfinity : fullRateReach[w] * 4f;
            // The nearest cap of both at full rate, in order; then the rest of those in their far round, nearest first.
            int n = 0, f = 0, o = 0;
            while (o < cap && (n < near || f < far))
                ordered[o++] = f == far || n < near && nearSpan[n] < farSpan[f] ? nearSpan[n++] : farSpan[f++];
            while (f < far) ordered[o++] = farSpan[f++];
            if (o > 0) SendMoveFrames(c, ordered.AsSpan(0, o));
        }
    }

    /// <summary>
    /// Files one of a watcher's due moves as one number, the squared distance's bits (which order as the distances
    /// do) above the mover's slot: a far round's with the far ones; a full-rate one with the near ones when within
    /// <paramref name="reach"/>, else only counted (well beyond the watcher's nearest of the last ticks, it waits
    /// for its slower round, unlooked at).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void FileDue(float d, int slot, bool farRound, float reach, ref int near, ref int far, ref int beyond)
    {
        ulong key = ((ulong)BitConverter.SingleToUInt32Bits(d) << 32) | (uint)slot;
        if (farRound)
        {
            farDue[far++] = key;
            return;
        }
        int inReach = d <= reach ? 1 : 0;
        nearDue[near] = key;
        near += inReach;
        beyond += 1 - inReach;
    }

    /// <summary>
    /// The first <paramref name="n"/> keys of <paramref name="keys"/> in order. A watcher's lists are short (a few
    /// dozen), where placing each key by the count of keys below it, four compared at once, beats a sort's
    /// unforeseeable branches; longer ones are sorted in place. The keys are unique and below 2^63 (a distance's
    /// bits, never negative, above a slot), so they compare as signed numbers.
    /// </summary>
    static ReadOnlySpan<ulong> Order(ulong[] keys, int n, ulong[] into)
    {
        if (n > 64 || !Vector256.IsHardwareAccelerated)
        {
            var span = keys.AsSpan(0, n);
            span.Sort();
            return span;
        }
        int padded = (n + 3) & ~3;
        // The padding counts below none.
        keys.AsSpan(n, padded - n).Fill(long.MaxValue);
        ref long first = ref Unsafe.As<ulong, long>(ref MemoryMarshal.GetArrayDataReference(keys));
        for (int i = 0; i < n; i++)
        {
            var key = Vector256.Create((long)keys[i]);
            var below = Vector256<long>.Zero;
            for (int j = 0; j < padded; j += 4)
                below -= Vector256.GreaterThan(key, Vector256.LoadUnsafe(ref first, (nuint)j));
            into[(int)Vector256.Sum(below)] = keys[i];
        }
        return into.AsSpan(0, n);
    }

    /// <summary>Packs the due moves into the watcher's batch of the movement channel, in their order.</summary>
    void SendMoveFrames(Connection c, ReadOnlySpan<ulong> due)
    {
        var batch = c.Movement;
        int max = PacketLimit(c, RealtimeWire.MovementChannel);
        // Room for a whole stride past the limit: each frame is copied as its stride (one fixed-size copy), and
        // the next starts where the frame ends.
        if (batch.Buffer.Length < max + MoveFrameStride) Array.Resize(ref batch.Buffer, max + MoveFrameStride);
        ref byte frames = ref MemoryMarshal.GetArrayDataReference(moveFrames);
        foreach (var key in due)
        {
            int mover = (int)(uint)key;
            int length = moveFrameLength[mover];
            if (length > max)
            {
                SendFrame(c, RealtimeWire.MovementChannel, moveFrames.AsSpan(mover * MoveFrameStride, length));
                continue;
            }
            if (batch.Length > 0 && batch.Length + length > max) FlushBatch(c, RealtimeWire.MovementChannel, batch);
            Unsafe.WriteUnaligned(ref batch.Buffer[batch.Length], Unsafe.ReadUnaligned<MoveStride>(ref Unsafe.Add(ref frames, mover * MoveFrameStride)));
            batch.Length += length;
            batch.Frames++;
        }
        if (batch.Length > 0 && !c.Pending)
        {
            c.Pending = true;
            pendingConnections.Add(c);
        }
    }

    /// <summary>Whether this tick brings a player's latest move to the watchers that do not get it at full rate
    /// (spread over the ticks by id, so the far rounds do not all fall on one tick).</summary>
    static bool FarRound(PlayerObject p, long tick, int farEvery) => (tick + p.Id) % farEvery == 0;

    void Send(Connection c, int channel) => SendFrame(c, channel, writer.Written);

    /// <summary>Adds a frame to the client's batch of the channel; the batch goes out at the end of the tick.</summary>
    void SendFrame(Connection c, int channel, ReadOnlySpan<byte> frame)
    {
        var batch = channel == RealtimeWire.MovementChannel ? c.Movement : c.Reliable;
        int max = PacketLimit(c, channel);
        if (batch.Length > 0 && batch.Length + frame.Length > max) FlushBatch(c, channel, batch);
        if (frame.Length > max)
        {
            // Larger than a packet: alone (the reliable channel cuts it up; a move that large is refused).
            if (transport.Send(c.Number, channel, frame)) Stats.CountSent(1, frame.Length);
            return;
        }
        if (batch.Buffer.Length < batch.Length + frame.Length) Array.Resize(ref batch.Buffer, Math.Max(batch.Buffer.Length * 2, batch.Length + frame.Length));
        frame.CopyTo(batch.Buffer.AsSpan(batch.Length));
        batch.Length += frame.Length;
        batch.Frames++;
        if (!c.Pending)
        {
            c.Pending = true;
            pendingConnections.Add(c);
        }
    }

    readonly List<Connection> pendingConnections = new(64);

    int PacketLimit(Connection c, int channel)
    {
        int max = transport.MaxPacketBytes(c.Number, channel);
        return max <= 0 ? options.MaxPacketBytes : Math.Min(max, options.MaxPacketBytes);
    }

    void FlushBatch(Connection c, int channel, OutBatch batch)
    {
        if (batch.Length == 0) return;
        if (connections[c.Number] == c && transport.Send(c.Number, channel, batch.Buffer.AsSpan(0, batch.Length)))
            Stats.CountSent(batch.Frames, batch.Length);
        batch.Length = 0;
        batch.Frames = 0;
    }

    /// <summary>Sends every client's waiting frames: the reliable ones first, then the moves.</summary>
    void FlushBatches()
    {
        foreach (var c in pendingConnections)
        {
            c.Pending = false;
            FlushBatch(c, RealtimeWire.ReliableChannel, c.Reliable);
            FlushBatch(c, RealtimeWire.MovementChannel, c.Movement);
        }
        pendingConnections.Clear();
    }
}
