using Kez.Game.Tests.Api;

namespace Kez.Game.Tests.WebApi;

/// <summary>
/// What the built world's steady frames allocate on the main thread while its periodic requests run (the
/// position upload, the chat poll, the refresh around the player) against the stand-in server over loopback:
/// forming the texts, enciphering, sending, deciphering and parsing run on the request's own thread, and the
/// repeating commands, their forms, request frames, request objects and waiting tasks are kept and sent
/// again, so a frame that sends one or applies its reply makes nothing.
/// </summary>
[Collection(SteadyFrameCollection.Name)]
public sealed class RequestFrameAllocationTests : WorldClientTest
{
    // 20 s of frames hold four position uploads and two polls. Before the request threads took the forming
    // and reading they cost 57 KB here, and 13.7 KB before the commands were kept and sent again.
    const int Frames = 1200;

    // What the other frames may make: the world's own trigger handlers, not the requests.
    const long MostBytesElsewhere = 2_000;

    [Fact]
    public void Frames_that_send_the_periodic_requests_or_apply_their_replies_allocate_nothing_on_the_main_thread()
    {
        EnterBuiltWorld();
        // The world's first requests and loads settle, and each repeating command has been sent once.
        for (var i = 0; i < 900; i++) Frame();
        var uploads = CountRequests("updateplayer");
        var polls = CountRequests("load_chat_v2");
        long requestBytes = 0, otherBytes = 0;
        var requestFrames = 0;
        var sentBefore = false;
        for (var i = 0; i < Frames; i++)
        {
            // Every reply has landed before the frame: a request sent in one frame is applied in the next.
            Assert.True(Http.WaitForInFlight(TimeSpan.FromSeconds(60)), "a loopback request still runs after a minute");
            Assert.True(Rt.Scheduler.WaitForBackground(TimeSpan.FromSeconds(60)), "background work still runs after a minute");
            var startedBefore = Http.StartedCount;
            var before = GC.GetAllocatedBytesForCurrentThread();
            Host.Step(1f / 60f);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Counted, not looked at in flight: on a busy machine a loopback reply may be back before this line.
            var sent = Http.StartedCount != startedBefore;
            if (sent || sentBefore)
            {
                requestFrames++;
                requestBytes += bytes;
            }
            else otherBytes += bytes;
            sentBefore = sent;
        }
        Assert.True(uploads.Count >= 3 && polls.Count >= 1, $"{uploads.Count} uploads and {polls.Count} polls ran");
        Assert.True(requestFrames >= 2 * (uploads.Count + polls.Count), $"{requestFrames} frames sent or applied a request");
        Assert.Equal(0, requestBytes);
        Assert.True(otherBytes <= MostBytesElsewhere, $"{otherBytes} bytes over the frames without requests");
    }

    void Frame()
    {
        Http.WaitForInFlight(TimeSpan.FromSeconds(10));
        Rt.Scheduler.WaitForBackground(TimeSpan.FromSeconds(10));
        Host.Step(1f / 60f);
    }
}
