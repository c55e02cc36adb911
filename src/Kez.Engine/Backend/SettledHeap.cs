namespace Kez.Engine.Backend;

/// <summary>
/// Tells the window when to give the managed heap's loading garbage back to the system. Steady frames allocate
/// nothing, so after a scene has loaded no collection comes by itself, and what the loading left (tens of
/// megabytes of parsed bundles, built meshes, replies) would stay committed for the whole session. Once the
/// main thread, where scenes are built, has allocated <see cref="BurstBytes"/> in busy frames since the last
/// such collection and has then gone <see cref="QuietFrames"/> frames allocating less than <see cref="QuietBytesPerFrame"/> each
/// (the loading is over), one compacting collection that returns the freed memory is asked for. Other threads
/// (a server inside the process, replies read off the main thread) never ask for one: their garbage is the
/// collector's usual work, and a full collection for it would only pause the frames.
/// </summary>
internal sealed class SettledHeap
{
    public const long BurstBytes = 32L << 20;
    public const long QuietBytesPerFrame = 16 << 10;
    public const int QuietFrames = 90;

    long last = -1, loaded;
    int quiet;

    /// <summary>
    /// Called once a frame with the bytes the main thread has allocated so far; true when a collection is due
    /// now. Only busy frames (at or above the quiet bound) count towards the burst, so the few bytes a steady
    /// frame may make never add up to one.
    /// </summary>
    public bool Frame(long mainThreadBytes)
    {
        var step = last < 0 ? 0 : mainThreadBytes - last;
        last = mainThreadBytes;
        if (step < QuietBytesPerFrame) quiet++;
        else
        {
            quiet = 0;
            loaded += step;
        }
        if (quiet < QuietFrames || loaded < BurstBytes) return false;
        loaded = 0;
        return true;
    }
}
