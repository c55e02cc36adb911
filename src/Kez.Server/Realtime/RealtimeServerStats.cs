namespace Kez.Server.Realtime;

/// <summary>Why the server dropped a client's message.</summary>
public enum DropReason
{
    Malformed,
    Oversize,
    /// <summary>A command for an object that is not the sender's.</summary>
    ForeignObject,
    /// <summary>A "CmdMU" with another user id than the ticket's.</summary>
    ForgedId,
    /// <summary>Non-finite numbers, a move faster than running, a teleport, a stat out of range.</summary>
    Impossible,
    Flood,
}

/// <summary>Counters of the realtime server, written by its tick thread and readable from others.</summary>
public sealed class RealtimeServerStats
{
    readonly long[] drops = new long[Enum.GetValues<DropReason>().Length];
    long received, receivedBytes, sent, sentBytes, cutOff, joined, left, refusedTickets, storeFailures;

    public long Received => Interlocked.Read(ref received);
    public long ReceivedBytes => Interlocked.Read(ref receivedBytes);
    /// <summary>Frames sent (several go in one packet).</summary>
    public long Sent => Interlocked.Read(ref sent);
    public long SentBytes => Interlocked.Read(ref sentBytes);
    public long CutOff => Interlocked.Read(ref cutOff);
    public long Joined => Interlocked.Read(ref joined);
    public long Left => Interlocked.Read(ref left);
    public long RefusedTickets => Interlocked.Read(ref refusedTickets);
    /// <summary>Connection requests refused, or far moves not checked, because the shared store could not be read.</summary>
    public long StoreFailures => Interlocked.Read(ref storeFailures);
    public long Dropped(DropReason r) => Interlocked.Read(ref drops[(int)r]);

    public long DroppedTotal
    {
        get
        {
            long n = 0;
            for (int i = 0; i < drops.Length; i++) n += Interlocked.Read(ref drops[i]);
            return n;
        }
    }

    internal void CountReceived(int bytes)
    {
        Interlocked.Increment(ref received);
        Interlocked.Add(ref receivedBytes, bytes);
    }

    internal void CountSent(int frames, int bytes)
    {
        Interlocked.Add(ref sent, frames);
        Interlocked.Add(ref sentBytes, bytes);
    }

    internal void CountDrop(DropReason r) => Interlocked.Increment(ref drops[(int)r]);
    internal void CountCutOff() => Interlocked.Increment(ref cutOff);
    internal void CountJoined() => Interlocked.Increment(ref joined);
    internal void CountLeft() => Interlocked.Increment(ref left);
    internal void CountRefusedTicket() => Interlocked.Increment(ref refusedTickets);
    internal void CountStoreFailure() => Interlocked.Increment(ref storeFailures);
}
