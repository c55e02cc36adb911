using Kez.Game.Tests.Api;

namespace Kez.Game.Tests.WebApi;

/// <summary>
/// What the built world's steady frames allocate on the main thread while its periodic requests run (the
/// position upload, the chat poll, the refresh around the player) against the stand-in server over loopback:
/// forming the texts, enciphering, sending, deciphering and parsing run on the request's own thread, so the
/// frame pays only for starting a request and applying its reply.
/// </summary>
[Collection(SteadyFrameCollection.Name)]
public sealed class RequestFrameAllocationTests : WorldClientTest
{
    // 20 s of frames hold four position uploads, polls and two refreshes. Before the request threads took
    // the forming and reading they cost 57 KB here; what is left is the request objects and the applying.
    const int Frames = 1200;
    const long MostBytes = 20_000;

    [Fact]
    public void Steady_frames_with_the_periodic_requests_running_allocate_little_on_the_main_thread()
    {
        EnterBuiltWorld();
        // The world's first requests and loads settle.
        for (var i = 0; i < 600; i++) Frame();
        var uploads = CountRequests("updateplayer");
        var polls = CountRequests("load_chat_v2");
        var total = 0L;
        for (var i = 0; i < Frames; i++)
        {
            Http.WaitForInFlight(TimeSpan.FromSeconds(10));
            Rt.Scheduler.WaitForBackground(TimeSpan.FromSeconds(10));
            var before = GC.GetAllocatedBytesForCurrentThread();
            Host.Step(1f / 60f);
            total += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(uploads.Count >= 3 && polls.Count >= 1, $"{uploads.Count} uploads and {polls.Count} polls ran");
        Assert.True(total <= MostBytes, $"{total} bytes over {Frames} frames");
    }

    void Frame()
    {
        Http.WaitForInFlight(TimeSpan.FromSeconds(10));
        Rt.Scheduler.WaitForBackground(TimeSpan.FromSeconds(10));
        Host.Step(1f / 60f);
    }
}
