using Kez.Engine.Backend;

namespace Kez.Engine.Tests.Backend;

public class SettledHeapTests
{
    const long MB = 1L << 20;

    /// <summary>Frames fed as runs of (frames, main-thread bytes each); the frame numbers (from 1) that ask for a collection.</summary>
    static List<int> CollectionsOver(params (int Frames, long Bytes)[] runs)
    {
        var heap = new SettledHeap();
        long main = 1000;
        var at = new List<int>();
        var frame = 0;
        foreach (var (frames, bytes) in runs)
            for (var i = 0; i < frames; i++)
            {
                main += bytes;
                frame++;
                if (heap.Frame(main)) at.Add(frame);
            }
        return at;
    }

    [Fact]
    public void A_loading_is_collected_once_the_main_thread_has_been_quiet_for_a_while()
    {
        var q = SettledHeap.QuietFrames;
        // 40 frames of loading (4 MB each), then steady frames: one collection, the quiet-th frame after it.
        Assert.Equal([40 + q], CollectionsOver((40, 4 * MB), (3 * q, 0)));
        // Steady frames that allocate a little (under the quiet bound) count as quiet.
        Assert.Equal([40 + q], CollectionsOver((40, 4 * MB), (3 * q, 1024)));
        // Two loadings with quiet between: each is collected once.
        Assert.Equal([40 + q, 40 + q + 10 + 40 + q], CollectionsOver((40, 4 * MB), (q + 10, 0), (40, 4 * MB), (2 * q, 0)));
    }

    [Fact]
    public void Nothing_is_collected_while_the_main_thread_works_or_after_too_little_was_allocated()
    {
        var q = SettledHeap.QuietFrames;
        // The start of a run is no loading: the login screen's few megabytes are left to the collector.
        Assert.Empty(CollectionsOver((5 * q, 0)));
        Assert.Empty(CollectionsOver((10, 1 * MB), (5 * q, 0)));
        // A main thread that keeps allocating is still loading (or playing with garbage the collector handles).
        Assert.Empty(CollectionsOver((40, 4 * MB), (5 * q, 64 * 1024)));
        // A little at a time never adds up to a loading: 8 KB a frame for 5,000 frames is 40 MB in quiet frames.
        Assert.Empty(CollectionsOver((5000, 8 * 1024)));
        // Busy frames count wherever they come: two short loadings of 20 MB, apart, make one collection after the second.
        Assert.Equal([5 + q + 5 + q], CollectionsOver((5, 4 * MB), (q, 0), (5, 4 * MB), (2 * q, 0)));
    }
}
