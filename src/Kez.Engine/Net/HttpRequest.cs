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
/// </summary>
public sealed class HttpRequest : IBackgroundWait
{
    const int Finished = 1;

    readonly GameClock clock;
    readonly CancellationTokenSource cancel = new();
    readonly double timeoutSeconds;
    readonly bool idleTimeout;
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

    readonly HttpService? service;

    internal HttpRequest(GameClock clock, string method, string url, float timeoutSeconds, bool idleTimeout, HttpService? service = null)
    {
        this.clock = clock;
        this.service = service;
        Method = method;
        Url = url;
        this.timeoutSeconds = timeoutSeconds > 0 ? timeoutSeconds : HttpService.DefaultTimeoutSeconds;
        this.idleTimeout = idleTimeout;
        deadline = clock.Time + this.timeoutSeconds;
    }

    public string Method { get; }
    public string Url { get; }

    internal CancellationToken Token => cancel.Token;
    internal Task? Running { get; set; }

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
        lock (cancel)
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
