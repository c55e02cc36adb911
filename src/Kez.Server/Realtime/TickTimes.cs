namespace Kez.Server.Realtime;

/// <summary>The durations of the latest server ticks, kept in a ring without allocating.</summary>
public sealed class TickTimes
{
    readonly long[] ticks;
    long count;

    public TickTimes(int capacity) => ticks = new long[capacity];

    public long Count => Interlocked.Read(ref count);

    public void Add(long elapsedTicks)
    {
        ticks[count % ticks.Length] = elapsedTicks;
        Interlocked.Increment(ref count);
    }

    public void Clear() => Interlocked.Exchange(ref count, 0);

    /// <summary>The duration below which the given share (0 to 1) of the kept ticks fell, in milliseconds.</summary>
    public double PercentileMs(double share)
    {
        int n = (int)Math.Min(Count, ticks.Length);
        if (n == 0) return 0;
        var copy = new long[n];
        Array.Copy(ticks, copy, n);
        Array.Sort(copy);
        int i = (int)Math.Clamp(Math.Ceiling(share * n) - 1, 0, n - 1);
        return TimeSpan.FromTicks(copy[i]).TotalMilliseconds;
    }
}

/// <summary>
/// Where the ticks' time goes: the time of each part of the tick, added up since the last clear, so a bench can
/// tell the server's own work from the transport's. Kept and read on the ticking thread.
/// </summary>
public sealed class TickPhases
{
    public const int Receive = 0, Interest = 1, Monsters = 2, Moves = 3, States = 4, Send = 5, TransportFlush = 6;
    public static readonly string[] Names = ["receive", "interest", "monsters", "moves", "states", "send", "transport flush"];

    readonly long[] ticks = new long[Names.Length];
    long last, count;

    internal void Start(long timestamp)
    {
        last = timestamp;
        count++;
    }

    internal void Mark(int phase)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        ticks[phase] += now - last;
        last = now;
    }

    public void Clear()
    {
        Array.Clear(ticks);
        count = 0;
    }

    /// <summary>The mean time of a part a tick since the last clear, in milliseconds.</summary>
    public double MeanMs(int phase) => count == 0 ? 0 : ticks[phase] * 1000.0 / System.Diagnostics.Stopwatch.Frequency / count;

    /// <summary>Every part's mean, as "receive 0.12, interest 0.20, ..." (milliseconds a tick).</summary>
    public override string ToString() =>
        string.Join(", ", Names.Select((n, i) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{n} {MeanMs(i):0.000}")));
}
