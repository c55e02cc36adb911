/*
 * Tests the HTTP service against a scripted server on loopback, whose Script decides the reply and
 * whose Requests list shows what arrived. Two clocks are at work: sockets run in real time, while
 * time-outs count engine time, which moves only when Host steps a frame. Tests that want a reply
 * use Pump, which waits for the network and then steps. Tests of time-outs and cancelling first
 * wait in real time with SpinUntil until the server or client has reached a known state, and then
 * step exact amounts.
 */
using System.Collections;
using System.Text;
using Kez.Engine.Net;

namespace Kez.Engine.Tests.Net;

public sealed class HttpServiceTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so scripts and recorded requests do
    /// not carry over.
    /// </summary>
    readonly ScriptedHttpServer server = new();
    HttpService Http => HttpService.For(Rt);

    /// <summary>Steps frames, letting loopback replies land before each one, so the stepped clock never outruns them.</summary>
    bool Pump(Func<bool> done, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Http.WaitForInFlight(TimeSpan.FromSeconds(30));
            Host.Step(0.1f);
        }
        // Asked once more, because the last permitted frame may be the one that completed it.
        return done();
    }

    [Fact]
    public void Get_delivers_the_body_of_a_success()
    {
        server.Script = _ => new() { Body = Encoding.UTF8.GetBytes("{\"status\":\"ok\"}") };
        var r = Http.Get(server.Base + "/api:news");
        Assert.True(Pump(() => r.IsDone));
        Assert.True(r.Succeeded);
        Assert.Equal(HttpFailure.None, r.Failure);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal("{\"status\":\"ok\"}", r.Text);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(302)]
    public void A_non_success_status_is_a_failure_without_a_body(int status)
    {
        // The server does send a body here, yet Text and Body must stay empty on failure. The 302
        // case also shows that a redirect is reported as a failure and not followed.
        server.Script = _ => new() { Status = status, Body = "error page"u8.ToArray() };
        var r = Http.Get(server.Base + "/x");
        Assert.True(Pump(() => r.IsDone));
        Assert.Equal(HttpFailure.Status, r.Failure);
        Assert.Equal(status, r.StatusCode);
        Assert.Equal("", r.Text);
        Assert.True(r.Body.IsEmpty);
    }

    [Fact]
    public void Requests_held_for_a_starting_server_go_once_it_is_up_and_fail_when_it_never_comes()
    {
        server.Script = _ => new() { Body = "up"u8.ToArray() };
        var starting = new TaskCompletionSource();
        // The hold has to be in place before Get, which then queues the request: five frames pass
        // and the server has still seen nothing.
        Http.HoldUntil(starting.Task);
        var r = Http.Get(server.Base + "/x");
        for (var i = 0; i < 5; i++) Host.Step(0.1f);
        Assert.False(r.IsDone);
        Assert.Empty(server.Requests);
        starting.SetResult();
        Assert.True(Pump(() => r.IsDone));
        Assert.Equal("up", r.Text);

        var failing = new TaskCompletionSource();
        Http.HoldUntil(failing.Task);
        var held = Http.Get(server.Base + "/y");
        // A start task that fails releases the held request too, as a transport failure, so
        // callers are not left waiting.
        failing.SetException(new IOException("no database"));
        Assert.True(Pump(() => held.IsDone));
        Assert.Equal(HttpFailure.Transport, held.Failure);
        Assert.Contains("did not start", held.ErrorText, StringComparison.Ordinal);
    }

    [Fact]
    public void A_refused_connection_is_a_transport_failure()
    {
        int port;
        // Port 0 lets the system choose a free port. Disposing the listener closes it again, so
        // the port is known but nobody listens there and the connection is refused.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        var r = Http.Get($"http://127.0.0.1:{port}/x");
        Assert.True(Pump(() => r.IsDone));
        Assert.Equal(HttpFailure.Transport, r.Failure);
        Assert.Equal("", r.Text);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not an address")]
    public void An_address_that_is_not_http_fails_at_once(string url)
    {
        var r = Http.Get(url);
        // No frame is stepped: the request is already finished when Get returns.
        Assert.True(r.IsDone);
        Assert.Equal(HttpFailure.Transport, r.Failure);
    }

    [Fact]
    public void A_silent_server_times_out_on_the_engine_clock()
    {
        server.Script = _ => new() { Silent = true };
        var r = Http.Get(server.Base + "/x", timeoutSeconds: 3f);
        // Waits in real time until the request has arrived, so that the engine time stepped next
        // is spent on a silent server and not on connecting.
        Assert.True(SpinUntil(() => server.Requests.Count == 1));
        // 2.9 seconds stay under the limit of 3; the further 0.2 bring it to 3.1 and past it.
        Host.StepSeconds(2.9f, 0.1f);
        Assert.False(r.IsDone);
        Host.StepSeconds(0.2f, 0.1f);
        Assert.True(r.IsDone);
        Assert.Equal(HttpFailure.Timeout, r.Failure);
        Assert.True(server.ConnectionClosed.Wait(TimeSpan.FromSeconds(30)), "the timed-out request should close its connection");
    }

    [Fact]
    public void A_form_post_sends_its_fields_in_order_and_encoded()
    {
        var r = Http.PostForm(server.Base + "/api:login", [
            new("userlogin", "Вася_1"), new("userpass", "a&b=c d"), new("ver", "2.0.1"), new("ud_id", ""),
        ]);
        Assert.True(Pump(() => r.IsDone));
        Assert.True(r.Succeeded);
        var seen = Assert.Single(server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("/api:login", seen.Path);
        // A space becomes +, the & and = inside a value become %26 and %3D, and Cyrillic letters
        // are percent-encoded as UTF-8. An empty value keeps its name and equals sign.
        Assert.Equal("userlogin=%D0%92%D0%B0%D1%81%D1%8F_1&userpass=a%26b%3Dc+d&ver=2.0.1&ud_id=", seen.Body);
    }

    [Fact]
    public void A_download_reports_bytes_received_and_times_out_only_when_stalled()
    {
        var data = new byte[300_000];
        // The fixed seed gives the same bytes on each run, and varied content lets the final
        // comparison catch lost or misplaced pieces, which a block of zeros would hide.
        new Random(3).NextBytes(data);
        server.Script = _ => new() { Body = data, StallAfterBytes = 100_000 };
        var r = Http.Download(server.Base + "/bundles/x", stallTimeoutSeconds: 2f);
        // Bytes are counted as they arrive, without a frame being stepped, so this waits until the
        // server has sent all it will before stalling.
        Assert.True(SpinUntil(() => r.BytesReceived == 100_000));
        Assert.Equal(300_000, r.ContentLength);
        // A waiting task reads IsDone every frame; the stall is counted from the last progress it saw.
        Assert.False(r.IsDone);
        // 19 steps of 0.1 make 1.9 seconds, just inside the stall limit of 2; the 0.2 after the
        // loop pass it.
        for (var i = 0; i < 19; i++)
        {
            Host.Step(0.1f);
            Assert.False(r.IsDone);
        }
        Host.StepSeconds(0.2f, 0.1f);
        Assert.Equal(HttpFailure.Timeout, r.Failure);

        server.Script = _ => new() { Body = data };
        var whole = Http.Download(server.Base + "/bundles/x");
        Assert.True(Pump(() => whole.IsDone));
        Assert.True(whole.Succeeded);
        Assert.Equal(data.Length, whole.BytesReceived);
        Assert.Equal(data, whole.BodyBytes);
    }

    [Fact]
    public void A_download_over_the_size_limit_is_refused()
    {
        server.Script = _ => new() { Body = new byte[5000] };
        // The body of 5000 bytes exceeds the limit of 4096, and this counts as a transport failure
        // although the server replied normally.
        var r = Http.Download(server.Base + "/big", maxBytes: 4096);
        Assert.True(Pump(() => r.IsDone));
        Assert.Equal(HttpFailure.Transport, r.Failure);
    }

    sealed class Asker : Component
    {
        public string Url = "";
        public HttpRequest? Request;
        public bool Resumed;

        /// <summary>
        /// Yielding the request suspends the task until it is done. Resumed therefore tells whether
        /// the code after the wait ever ran.
        /// </summary>
        public IEnumerator Ask()
        {
            // The 60 second limit is far longer than the single frame the test steps, so a
            // time-out cannot be mistaken for the cancellation.
            Request = HttpService.For(Runtime).Get(Url, 60f);
            yield return Request;
            Resumed = true;
        }
    }

    [Fact]
    public void Destroying_the_owner_cancels_its_request_and_drops_the_reply()
    {
        server.Script = _ => new() { Silent = true };
        var asker = Rt.CreateObject("Asker").AddComponent<Asker>();
        asker.Url = server.Base + "/slow";
        asker.StartTask(asker.Ask());
        // The request must have reached the server before the owner is destroyed, or there would
        // be no open connection whose closing could be observed.
        Assert.True(SpinUntil(() => server.Requests.Count == 1));
        asker.SceneObject.Destroy();
        // Gives the task a frame in which it would resume if it had outlived its owner.
        Host.Step();
        Assert.Equal(HttpFailure.Cancelled, asker.Request!.Failure);
        Assert.False(asker.Resumed);
        Assert.True(server.ConnectionClosed.Wait(TimeSpan.FromSeconds(30)));
    }

    /// <summary>
    /// Whatever follows the first ? or # is replaced by ?…, so a fragment is shown as a query too;
    /// an address with neither stays as it is.
    /// </summary>
    [Theory]
    [InlineData("http://h:1/api:login", "http://h:1/api:login")]
    [InlineData("http://h/api.php?save_coords&session=abc", "http://h/api.php?…")]
    [InlineData("http://h/x#frag", "http://h/x?…")]
    public void Addresses_in_the_log_drop_their_query(string url, string shown) =>
        Assert.Equal(shown, Http.Redact(url));

    [Fact]
    public void The_program_adds_its_own_redaction_after_the_query()
    {
        // Works on the address after its query is cut: /a/SeCrEt?x=1 first becomes /a/SeCrEt?… and
        // then /a/…?….
        Http.AddressRedaction = u => u.Replace("SeCrEt", "…", StringComparison.Ordinal);
        Assert.Equal("http://h/a/…?…", Http.Redact("http://h/a/SeCrEt?x=1"));
        var r = Http.Get(server.Base + "/a/SeCrEt");
        // The request's own text goes through the same redaction, so printing a request does not
        // show the hidden part.
        Assert.Equal("GET " + server.Base + "/a/…", r.ToString());
        // Lets the request finish before Dispose takes the server away.
        Http.WaitForInFlight(TimeSpan.FromSeconds(30));
    }

    // A ceiling only: on a loaded machine a loopback request may take seconds to reach the scripted server.
    static bool SpinUntil(Func<bool> condition) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(30));

    /// <summary>
    /// xUnit calls this after each test; as an override it has to call the base as well, or the
    /// engine set up there would not be disposed.
    /// </summary>
    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }
}
