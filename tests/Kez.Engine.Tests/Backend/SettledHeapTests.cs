using Kez.Engine.Backend;

namespace Kez.Engine.Tests.Backend;

public class SettledHeapTests
{
    const long MB = 1L << 20;

    /// <summary>
    /// Frames fed as (main thread bytes this frame, process bytes this frame) runs; the frame numbers (from 1) at
    /// which a collection is asked for.
    /// </summary>
    static List<int> CollectionsOver(params (int Frames, long Main, long Process)[] runs)
    {
        var heap = new SettledHeap();
        long main = 1000, process = 5000;
        var at = new List<int>();
        var frame = 0;
        foreach (var (frames, m, p) in runs)
            for (var i = 0; i < frames; i++)
            {
                main += m; process += p;
                frame++;
                if (heap.Frame(main, process)) at.Add(frame);
            }
        return at;
    }

    [Fact]
    public void A_loading_is_collected_once_the_main_thread_has_been_quiet_for_a_while()
    {
        var q = SettledHeap.QuietFrames;
        // 40 frames of loading (4 MB each on the main thread), then steady frames: one collection, the
        // quiet-th frame after the loading.
        Assert.Equal([40 + q], CollectionsOver((40, 4 * MB, 4 * MB), (3 * q, 0, 0)));
        // Steady frames that allocate a little (under the quiet bound) count as quiet.
        Assert.Equal([40 + q], CollectionsOver((40, 4 * MB, 4 * MB), (3 * q, 1024, 1024)));
        // Two loadings with quiet between: each is collected once.
        Assert.Equal([40 + q, 40 + q + 10 + 40 + q],
            CollectionsOver((40, 4 * MB, 4 * MB), (q + 10, 0, 0), (40, 4 * MB, 4 * MB), (2 * q, 0, 0)));
    }

    [Fact]
    public void Nothing_is_collected_while_the_main_thread_works_or_after_too_little_was_allocated()
    {
        var q = SettledHeap.QuietFrames;
        // The start of a run is no loading: the login screen's few megabytes are left to the collector.
        Assert.Empty(CollectionsOver((5 * q, 0, 0)));
        Assert.Empty(CollectionsOver((10, 1 * MB, 1 * MB), (5 * q, 0, 0)));
        // A main thread that keeps allocating is still loading (or playing with garbage the collector handles).
        Assert.Empty(CollectionsOver((40, 4 * MB, 4 * MB), (5 * q, 64 * 1024, 64 * 1024)));
        // Other threads (a server inside the process, replies read off the main thread) allocating while the
        // main thread is quiet: a collection each time their allocations add up to a burst.
        var framesPerBurst = (int)(SettledHeap.BurstBytes / (256 * 1024));
        Assert.True(framesPerBurst > q);
        // (The first frame is where the count starts.)
        Assert.Equal([framesPerBurst + 1, 2 * framesPerBurst + 1], CollectionsOver((2 * framesPerBurst + framesPerBurst / 2, 0, 256 * 1024)));
    }
}
