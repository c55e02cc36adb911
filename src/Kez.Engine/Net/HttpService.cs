using System.Buffers;
using System.Net;

namespace Kez.Engine.Net;

/// <summary>
/// The engine's HTTP client: GET, form POST with ordered fields, and downloads with progress, each run on
/// the thread pool and handed back as an <see cref="HttpRequest"/> that a waiting task yields. Time-outs
/// are measured on the engine clock. When the yielding task ends early (its component is destroyed or
/// deactivated) the request is cancelled and its late reply is dropped.
/// Register one per runtime (<see cref="For"/>); all of them share one long-lived HttpClient.
/// Starting a request makes nothing on the caller's thread once the service has spare request objects
/// (see <see cref="HttpRequest.Release"/>) and has seen the address before: the request is its own
/// thread-pool work item, and the count of requests in flight is a number.
/// </summary>
public sealed class HttpService
{
    public const float DefaultTimeoutSeconds = 15f;

    /// <summary>Text replies above this size are refused rather than held in memory.</summary>
    public const long MaxTextBytes = 8L * 1024 * 1024;

    /// <summary>Downloads above this size are refused.</summary>
    public const long MaxDownloadBytes = 256L * 1024 * 1024;

    static readonly Lazy<HttpClient> Shared = new(() => new HttpClient(new SocketsHttpHandler
    {
        // No redirects: a redirect could carry a request from HTTPS to a plain address.
        AllowAutoRedirect = false,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        // The engine clock decides time-outs; the client itself never gives up on its own.
        Timeout = Timeout.InfiniteTimeSpan,
    });

    readonly GameClock clock;
    readonly HttpClient client;
    // Requests whose background work has not ended, and a gate a stepped test waits at until there are none.
    readonly Lock flight = new();
    readonly ManualResetEventSlim idle = new(true);
    int inFlight;
    long started;

    // Released requests whose work has ended, handed out again; and the addresses already parsed.
    readonly Lock spareGate = new();
    readonly Stack<HttpRequest> spares = new();
    readonly Dictionary<string, Uri?> addresses = new(StringComparer.Ordinal);
    const int KeptAddresses = 256;

    public HttpService(GameClock clock, HttpClient? client = null)
    {
        this.clock = clock;
        this.client = client ?? Shared.Value;
    }

    /// <summary>The runtime's HTTP service, made on first use.</summary>
    public static HttpService For(EngineRuntime runtime)
    {
        var s = runtime.GetService<HttpService>();
        if (s is null)
        {
            s = new HttpService(runtime.Clock);
            runtime.SetService(s);
        }
        return s;
    }

    /// <summary>Requests whose background work has not ended yet.</summary>
    public int InFlightCount => Volatile.Read(ref inFlight);

    /// <summary>Requests started since the service was made: a frame that sent one shows it here even when
    /// the reply came back before the caller looked at <see cref="InFlightCount"/>.</summary>
    public long StartedCount => Interlocked.Read(ref started);

    Task? ready;

    /// <summary>
    /// Holds every request until this task ends (the program's own server still starting), on the request's
    /// own thread, so the frames go on meanwhile; a request whose wait failed fails as unreachable.
    /// </summary>
    public void HoldUntil(Task serverReady) => ready = serverReady;

    public HttpRequest Get(string url, float timeoutSeconds = DefaultTimeoutSeconds) =>
        Send(HttpMethod.Get, url, null, timeoutSeconds, MaxTextBytes, idleTimeout: false);

    /// <summary>A GET with request headers of its own (a credential that must not go in the address).</summary>
    public HttpRequest Get(string url, IReadOnlyList<KeyValuePair<string, string>> headers, float timeoutSeconds = DefaultTimeoutSeconds) =>
        Send(HttpMethod.Get, url, null, timeoutSeconds, MaxTextBytes, idleTimeout: false, headers);

    /// <summary>A form POST (application/x-www-form-urlencoded) with the fields in the given order.</summary>
    public HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, float timeoutSeconds = DefaultTimeoutSeconds) =>
        Send(HttpMethod.Post, url, new FormUrlEncodedContent(fields), timeoutSeconds, MaxTextBytes, idleTimeout: false);

    /// <summary>A form POST with request headers of its own.</summary>
    public HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, IReadOnlyList<KeyValuePair<string, string>> headers,
        float timeoutSeconds = DefaultTimeoutSeconds) =>
        Send(HttpMethod.Post, url, new FormUrlEncodedContent(fields), timeoutSeconds, MaxTextBytes, idleTimeout: false, headers);

    /// <summary>
    /// A GET whose reply is also read on the request's own thread: <paramref name="readReply"/> turns the body
    /// into what the caller applies (<see cref="HttpRequest.Reply"/>), so deciphering and parsing a reply keep
    /// off the main thread. It must not throw.
    /// </summary>
    public HttpRequest Get(string url, Func<byte[], object?> readReply, float timeoutSeconds = DefaultTimeoutSeconds) =>
        Send(HttpMethod.Get, url, null, timeoutSeconds, MaxTextBytes, idleTimeout: false, readReply: readReply);

    /// <summary>
    /// A POST whose content is made on the request's own thread (a form enciphered there, say) and whose reply,
    /// when <paramref name="readReply"/> is given, is read there too (see <see cref="Get(string, Func{byte[], object?}, float)"/>).
    /// Neither may throw.
    /// </summary>
    public HttpRequest Post(string url, Func<HttpContent> makeContent, Func<byte[], object?>? readReply, float timeoutSeconds = DefaultTimeoutSeconds) =>
        Send(HttpMethod.Post, url, null, timeoutSeconds, MaxTextBytes, idleTimeout: false, makeContent: makeContent, readReply: readReply);

    /// <summary>
    /// A GET whose body may be large: <see cref="HttpRequest.BytesReceived"/> grows as it arrives, and the
    /// time-out counts from the last byte received rather than from the start.
    /// </summary>
    public HttpRequest Download(string url, float stallTimeoutSeconds = 30f, long maxBytes = MaxDownloadBytes) =>
        Send(HttpMethod.Get, url, null, stallTimeoutSeconds, maxBytes, idleTimeout: true);

    HttpRequest Send(HttpMethod method, string url, HttpContent? content, float timeout, long maxBytes, bool idleTimeout,
        IReadOnlyList<KeyValuePair<string, string>>? headers = null, Func<HttpContent>? makeContent = null,
        Func<byte[], object?>? readReply = null)
    {
        var request = Rent();
        request.Begin(method.Method, url, timeout, idleTimeout);
        if (ParsedAddress(url) is not { } uri)
        {
            content?.Dispose();
            request.Complete(null, HttpFailure.Transport, 0, "not an http(s) address");
            return request;
        }
        request.Uri = uri;
        request.Verb = method;
        request.Content = content;
        request.MakeContent = makeContent;
        request.ReadReply = readReply;
        request.Headers = headers;
        request.MaxBytes = maxBytes;
        // Counted from now until its work has ended, by the work itself: a continuation queued behind a busy
        // thread pool would leave an answered request counted for a while.
        lock (flight)
        {
            if (inFlight++ == 0) idle.Reset();
            started++;
        }
        request.Queue();
        return request;
    }

    HttpRequest Rent()
    {
        lock (spareGate)
            if (spares.TryPop(out var spare)) return spare;
        return new HttpRequest(clock, this);
    }

    /// <summary>A released request whose work has ended (on whichever thread let go last).</summary>
    internal void TakeBack(HttpRequest request)
    {
        lock (spareGate) spares.Push(request);
    }

    // An http(s) address parsed once: the web API's few addresses are sent again and again.
    Uri? ParsedAddress(string url)
    {
        lock (spareGate)
            if (addresses.TryGetValue(url, out var known)) return known;
        var uri = Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) ? u : null;
        lock (spareGate)
        {
            if (addresses.Count >= KeptAddresses) addresses.Clear();
            addresses[url] = uri;
        }
        return uri;
    }

    /// <summary>The request's background work, on a pool thread.</summary>
    internal void Execute(HttpRequest request) => _ = RunToEnd(request);

    async Task RunToEnd(HttpRequest request)
    {
        try
        {
            await Run(request, request.Content ?? request.MakeContent?.Invoke()).ConfigureAwait(false);
        }
        finally
        {
            // The object goes back to the spares (when its caller has let go) before the count says the work
            // is over, so a stepped test that waits for the count finds it there.
            request.WorkEnded();
            lock (flight)
            {
                if (--inFlight == 0) idle.Set();
            }
        }
    }

    // What it sends and how it reads the reply are the request's own, set by Send and kept until its work ends.
    async Task Run(HttpRequest request, HttpContent? content)
    {
        var token = request.Token;
        var maxBytes = request.MaxBytes;
        try
        {
            if (ready is { IsCompletedSuccessfully: false } waiting)
            {
                await waiting.WaitAsync(token).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                token.ThrowIfCancellationRequested();
                if (!waiting.IsCompletedSuccessfully)
                {
                    content?.Dispose();
                    request.Complete(null, HttpFailure.Transport, 0, "the server did not start");
                    return;
                }
            }
            using var message = new HttpRequestMessage(request.Verb, request.Uri) { Content = content };
            if (request.Headers is { } headers)
                foreach (var (name, value) in headers) message.Headers.TryAddWithoutValidation(name, value);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status < 200 || status > 299)
            {
                request.Complete(null, HttpFailure.Status, status, $"status {status}");
                return;
            }
            var announced = response.Content.Headers.ContentLength;
            if (announced is long len)
            {
                if (len > maxBytes)
                {
                    request.Complete(null, HttpFailure.Transport, status, $"reply of {len} bytes is over the limit");
                    return;
                }
                request.SetContentLength(len);
            }

            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            using var buffer = new MemoryStream(announced is long l && l > 0 ? (int)Math.Min(l, int.MaxValue) : 4096);
            var chunk = ArrayPool<byte>.Shared.Rent(64 * 1024);
            try
            {
                while (true)
                {
                    var n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
                    if (n == 0) break;
                    if (buffer.Length + n > maxBytes)
                    {
                        request.Complete(null, HttpFailure.Transport, status, "reply is over the size limit");
                        return;
                    }
                    buffer.Write(chunk, 0, n);
                    request.AddReceived(n);
                }
            }
            finally { ArrayPool<byte>.Shared.Return(chunk); }
            var body = buffer.ToArray();
            request.Complete(body, HttpFailure.None, status, "", body.Length > 0 ? request.ReadReply?.Invoke(body) : null);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            request.Complete(null, HttpFailure.Cancelled, 0, "cancelled");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            request.Complete(null, HttpFailure.Transport, 0, e.Message);
        }
    }

    /// <summary>
    /// Blocks the calling thread until no request is in flight (or the real-time limit passes). Tests call it
    /// before each stepped frame so that a loopback reply is never outrun by the stepped clock.
    /// </summary>
    public bool WaitForInFlight(TimeSpan limit) => idle.Wait(limit);

    /// <summary>
    /// The program's own rule for what else an address may carry that the log must not show (a session in
    /// the path, say), applied after the query is dropped. Set it before requests are made.
    /// </summary>
    public Func<string, string>? AddressRedaction { get; set; }

    /// <summary>An address fit for the log: no query or fragment, then <see cref="AddressRedaction"/>.</summary>
    public string Redact(string url)
    {
        url = DropQuery(url);
        return AddressRedaction is { } rule ? rule(url) : url;
    }

    /// <summary>The address without its query and fragment (shown as "?…").</summary>
    public static string DropQuery(string url)
    {
        var q = url.IndexOfAny(['?', '#']);
        return q >= 0 ? url[..q] + "?…" : url;
    }
}
