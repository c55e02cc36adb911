using System.Numerics;
using Kez.Shared.Realtime;

namespace Kez.Server.Realtime;

/// <summary>
/// What a tick sends: every frame for a client goes into that client's batch of its channel, and the batches go
/// out as packets of whole frames at the end of the tick (a batch that would outgrow a packet goes out first).
/// Moves are kept, not relayed: once a tick each watcher gets the latest move of each player near it that moved,
/// nearest first, the nearest <see cref="RealtimeServerOptions.FullRateWatch"/> of them every tick and the others
/// every <see cref="RealtimeServerOptions.FarMoveEveryTicks"/> ticks (their latest place, so none is lost).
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

    readonly List<Connection> watchersDue = new(64);

    /// <summary>The frame <paramref name="p"/>'s watchers get for its move, written once as the move is taken.</summary>
    void KeepMove(PlayerObject p, in MoveArgs m)
    {
        p.Move = m;
        p.MovedTick = thisTick;
        PlayerMessages.WriteRpcUserUpdate(writer, p.Id, m);
        var frame = writer.Written;
        if (p.MoveFrame.Length < frame.Length) p.MoveFrame = new byte[frame.Length];
        frame.CopyTo(p.MoveFrame);
        p.MoveFrameLength = frame.Length;
    }

    /// <summary>Hands each watcher the moves due to it this tick, nearest first.</summary>
    void SendMoves()
    {
        long t = thisTick;
        int farEvery = Math.Max(1, options.FarMoveEveryTicks);
        // Each due move a watcher gets is one number: the squared distance's bits (which order as the distances
        // do) above the mover's place in the players' list, so ordering them is a sort of plain numbers.
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (p.MovedTick < 0 || p.MovedTick <= t - farEvery) continue;
            bool farRound = FarRound(p, t, farEvery);
            if (p.MovedTick != t && !farRound) continue;
            var at = p.Move.Position;
            foreach (var w in p.Watchers)
            {
                if (w.Player is not { } own) continue;
                float d = Vector3.DistanceSquared(at, own.Move.Position);
                // Well beyond the watcher's nearest of the last tick: it waits for its slower round, unlooked at.
                if (!w.InDueList)
                {
                    w.InDueList = true;
                    watchersDue.Add(w);
                }
                if (!farRound && d > w.FullRateReach)
                {
                    w.BeyondReach++;
                    continue;
                }
                if (w.DueCount == w.Due.Length) Array.Resize(ref w.Due, w.Due.Length * 2);
                w.Due[w.DueCount++] = ((ulong)BitConverter.SingleToUInt32Bits(d) << 32) | (uint)i;
            }
        }
        int cap = Math.Max(1, options.FullRateWatch);
        foreach (var w in watchersDue)
        {
            var due = w.Due.AsSpan(0, w.DueCount);
            w.DueCount = 0;
            w.InDueList = false;
            int beyond = w.BeyondReach;
            w.BeyondReach = 0;
            if (due.Length > cap)
            {
                // The nearest cap at full rate; of the rest only those due for their slower round, nearest first.
                SelectNearest(due, cap);
                int kept = cap;
                for (int i = cap; i < due.Length; i++)
                    if (FarRound(players[(int)(uint)due[i]], t, farEvery)) due[kept++] = due[i];
                due[..cap].Sort();
                due[cap..kept].Sort();
                // Next tick looks only at movers within one and a half times the farthest of these (squared: 2.25).
                w.FullRateReach = BitConverter.UInt32BitsToSingle((uint)(due[cap - 1] >> 32)) * 2.25f;
                due = due[..kept];
            }
            else
            {
                due.Sort();
                // Too few looked at: look further next tick (at all of them when none was left out).
                w.FullRateReach = beyond == 0 ? float.PositiveInfinity : w.FullRateReach * 4f;
            }
            foreach (var key in due)
            {
                var p = players[(int)(uint)key];
                SendFrame(w, RealtimeWire.MovementChannel, p.MoveFrame.AsSpan(0, p.MoveFrameLength));
            }
        }
        watchersDue.Clear();
    }

    /// <summary>Whether this tick brings a player's latest move to the watchers that do not get it at full rate
    /// (spread over the ticks by id, so the far rounds do not all fall on one tick).</summary>
    static bool FarRound(PlayerObject p, long tick, int farEvery) => (tick + p.Id) % farEvery == 0;

    /// <summary>Moves the <paramref name="k"/> smallest to the front (in no order).</summary>
    static void SelectNearest(Span<ulong> a, int k)
    {
        int lo = 0, hi = a.Length - 1;
        while (lo < hi)
        {
            ulong pivot = a[(lo + hi) >> 1];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (a[i] < pivot) i++;
                while (a[j] > pivot) j--;
                if (i <= j)
                {
                    (a[i], a[j]) = (a[j], a[i]);
                    i++;
                    j--;
                }
            }
            if (k - 1 <= j) hi = j;
            else if (k - 1 >= i) lo = i;
            else return;
        }
    }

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
