namespace Kez.Engine.Backend;

/// <summary>
/// Tells the window when to give the managed heap's loading garbage back to the system. Steady frames allocate
/// nothing, so after a scene has loaded no collection comes by itself, and what the loading left (tens of
/// megabytes of parsed bundles, built meshes, replies) would stay committed for the whole session. Once the
/// process has allocated <see cref="BurstBytes"/> since the last such collection and the main thread has then
/// gone <see cref="QuietFrames"/> frames allocating less than <see cref="QuietBytesPerFrame"/> each (the loading
/// is over), one compacting collection that returns the freed memory is asked for.
/// </summary>
internal sealed class SettledHeap
{
    public const long BurstBytes = 32L << 20;
    public const long QuietBytesPerFrame = 16 << 10;
    public const int QuietFrames = 90;

    long processMark = -1, threadLast = -1;
    int quiet;

    /// <summary>
    /// Called once a frame with the bytes the main thread and the whole process have allocated so far; true
    /// when a collection is due now (the marks then start again from these figures).
    /// </summary>
    public bool Frame(long mainThreadBytes, long processBytes)
    {
        if (processMark < 0) processMark = processBytes;
        var step = threadLast < 0 ? 0 : mainThreadBytes - threadLast;
        threadLast = mainThreadBytes;
        quiet = step < QuietBytesPerFrame ? quiet + 1 : 0;
        if (quiet < QuietFrames || processBytes - processMark < BurstBytes) return false;
        processMark = processBytes;
        quiet = 0;
        return true;
    }
}
