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
