using System.Text;

namespace Kez.Engine.Net;

/// <summary>Why a request did not deliver a body.</summary>
public enum HttpFailure
{
    None,
    /// <summary>No connection, a reset, a refused address, a reply larger than allowed.</summary>
    Transport,
    /// <summary>The engine clock passed the request's time-out.</summary>
    Timeout,
    /// <summary>The server answered with a status outside 200-299.</summary>
    Status,
    /// <summary>The owner ended before the reply (its task stopped), or the request was cancelled.</summary>
    Cancelled,
}

/// <summary>
/// One HTTP exchange a waiting task yields. It is done when the body was delivered or a failure is known;
/// a failure never carries a body, so callers cannot mistake an error page for a reply. State is written
/// by the background completion and read on the main thread.
/// A caller that reads nothing more of a finished request may <see cref="Release"/> it: the service then
/// hands the same object out again once its background work has ended, so a steady run of requests makes
/// none on the main thread. A request never released is simply collected.
/// </summary>
public sealed class HttpRequest : IBackgroundWait
{
    const int Finished = 1;

    readonly GameClock clock;
    readonly HttpService? service;
    readonly Lock gate = new();
    readonly Work work;
    CancellationTokenSource cancel = new();
    double timeoutSeconds;
    bool idleTimeout;
    double deadline;
    long lastSeenBytes;
    int state;
    byte[]? body;
    object? reply;
    HttpFailure failure;
    int statusCode;
    string errorText = "";
    long bytesReceived;
    long contentLength = -1;
    // The caller's hold and the background work's: back to the service's spares when both have let go.
    int holds;

    internal HttpRequest(GameClock clock, HttpService? service = null)
    {
        this.clock = clock;
        this.service = service;
        work = new Work(this);
    }

    /// <summary>Readies the object for a new exchange (a new one, or a spare whose last exchange is over).</summary>
    internal void Begin(string method, string url, float timeoutSeconds, bool idleTimeout)
    {
        if (!cancel.TryReset())
        {
            cancel.Dispose();
            cancel = new CancellationTokenSource();
        }
        Method = method;
        Url = url;
        this.timeoutSeconds = timeoutSeconds > 0 ? timeoutSeconds : HttpService.DefaultTimeoutSeconds;
        this.idleTimeout = idleTimeout;
        deadline = clock.Time + this.timeoutSeconds;
        lastSeenBytes = 0;
        body = null;
        reply = null;
        failure = HttpFailure.None;
        statusCode = 0;
        errorText = "";
        Interlocked.Exchange(ref bytesReceived, 0);
        Interlocked.Exchange(ref contentLength, -1);
        Volatile.Write(ref holds, 1);
        Volatile.Write(ref state, 0);
    }

    public string Method { get; private set; } = "";
    public string Url { get; private set; } = "";

    internal CancellationToken Token => cancel.Token;

    // What the background work sends and how it reads the reply, set by the service before it is queued.
    internal Uri? Uri;
    internal HttpMethod Verb = HttpMethod.Get;
    internal HttpContent? Content;
    internal Func<HttpContent>? MakeContent;
    internal Func<byte[], object?>? ReadReply;
    internal IReadOnlyList<KeyValuePair<string, string>>? Headers;
    internal long MaxBytes;

    /// <summary>Hands the request to a pool thread with the object's own work item, so queuing it makes nothing.</summary>
    internal void Queue()
    {
        Interlocked.Increment(ref holds);
        ThreadPool.UnsafeQueueUserWorkItem(work, preferLocal: false);
    }

    /// <summary>The background work has ended (its last act).</summary>
    internal void WorkEnded()
    {
        Uri = null;
        Content = null;
        MakeContent = null;
        ReadReply = null;
        Headers = null;
        LetGo();
    }

    /// <summary>
    /// The caller reads nothing more of this request (its body, reply and state): the service may reuse the
    /// object once the background work has ended. Release only a finished request you made, once.
    /// </summary>
    public void Release() => LetGo();

    void LetGo()
    {
        if (Interlocked.Decrement(ref holds) == 0) service?.TakeBack(this);
    }

    sealed class Work(HttpRequest request) : IThreadPoolWorkItem
    {
        public void Execute() => request.service!.Execute(request);
    }

    /// <summary>True once the body arrived or the failure is known. Reading it checks the time-out.</summary>
    public bool IsDone
    {
        get
        {
            if (Volatile.Read(ref state) == Finished) return true;
            CheckTimeout();
            return Volatile.Read(ref state) == Finished;
        }
    }

    public HttpFailure Failure => IsDone ? failure : HttpFailure.None;
    public bool Succeeded => IsDone && failure == HttpFailure.None;

    /// <summary>The HTTP status code, or 0 when none was received.</summary>
    public int StatusCode => IsDone ? statusCode : 0;

    /// <summary>A short description of the failure for the log (never holds form values).</summary>
    public string ErrorText => IsDone ? errorText : "";

    /// <summary>The delivered body; empty unless <see cref="Succeeded"/>.</summary>
    public ReadOnlySpan<byte> Body => Succeeded && body is not null ? body : ReadOnlySpan<byte>.Empty;

    public byte[] BodyBytes => Succeeded && body is not null ? body : Array.Empty<byte>();

    /// <summary>What the request's reader made of a non-empty body on the request's own thread; null unless <see cref="Succeeded"/>.</summary>
    public object? Reply => Succeeded ? reply : null;

    /// <summary>The delivered body as UTF-8 text; empty unless <see cref="Succeeded"/>.</summary>
    public string Text => Succeeded && body is not null ? Encoding.UTF8.GetString(body) : "";

    /// <summary>Bytes of the body received so far (for download progress).</summary>
    public long BytesReceived => Interlocked.Read(ref bytesReceived);

    /// <summary>The length the server announced, or -1.</summary>
    public long ContentLength => Interlocked.Read(ref contentLength);

    /// <summary>Ends the request; it finishes as <see cref="HttpFailure.Cancelled"/> unless it already ended.</summary>
    public void Cancel()
    {
        if (Complete(null, HttpFailure.Cancelled, 0, "cancelled")) cancel.Cancel();
    }

    void CheckTimeout()
    {
        var now = clock.Time;
        if (idleTimeout)
        {
            // Downloads may take long; they time out only when no byte arrived for the whole period.
            var seen = BytesReceived;
            if (seen != lastSeenBytes)
            {
                lastSeenBytes = seen;
                deadline = now + timeoutSeconds;
                return;
            }
        }
        if (now >= deadline && Complete(null, HttpFailure.Timeout, 0, $"no reply within {Numbers.Format(timeoutSeconds)} s"))
            cancel.Cancel();
    }

    internal void SetContentLength(long length) => Interlocked.Exchange(ref contentLength, length);
    internal void AddReceived(long count) => Interlocked.Add(ref bytesReceived, count);

    /// <summary>First completion wins; later ones (a reply after the time-out) are dropped.</summary>
    internal bool Complete(byte[]? data, HttpFailure why, int status, string error, object? read = null)
    {
        lock (gate)
        {
            if (state == Finished) return false;
            body = why == HttpFailure.None ? data : null;
            reply = why == HttpFailure.None ? read : null;
            failure = why;
            statusCode = status;
            errorText = error;
            Volatile.Write(ref state, Finished);
            return true;
        }
    }

    public override string ToString() => $"{Method} {(service is null ? HttpService.DropQuery(Url) : service.Redact(Url))}";
}
