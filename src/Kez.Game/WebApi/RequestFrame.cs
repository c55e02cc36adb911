using System.Collections;
using System.Text.Json.Nodes;
using Kez.Engine;
using Kez.Engine.Net;

namespace Kez.Game.WebApi;

/// <summary>
/// One run of the request frame, as an object a waiting task steps: it sends the module's request until a
/// body arrives, retrying a failed attempt every <see cref="WebApiClient.RetrySeconds"/> with the reconnect
/// message, and leaves the world once <see cref="WebApiClient.LogoutAfterFailures"/> attempts in a row have
/// failed across all requests. A typed frame hands the reply its request's thread read to an
/// <see cref="ApiResult"/>, a raw one the body's text to a callback.
/// The frame is written out by hand rather than as an iterator so that one object serves sending after
/// sending: the client keeps finished frames for its next requests, and a repeating command keeps its own.
/// </summary>
internal sealed class RequestFrame : IEnumerator
{
    enum Step { Send, Sent, Retried, Done }

    readonly WaitSeconds retryWait = new(WebApiClient.RetrySeconds);

    readonly WebApiClient client;
    readonly Func<byte[], object?> readOnWorker;
    // The reader of a result with its own shape, made once for the frame.
    readonly Func<byte[], object?> readShapedOnWorker;
    Func<JsonObject, object?>? shape;
    Action<RequestFrame>? ended;
    string module = "";
    ApiForm? form;
    ApiResult? result;
    Action<string>? raw;
    HttpRequest? request;
    Step step = Step.Done;

    public RequestFrame(WebApiClient client, Func<byte[], object?> readOnWorker)
    {
        this.client = client;
        this.readOnWorker = readOnWorker;
        readShapedOnWorker = body => client.ReadOnWorker(body, Volatile.Read(ref shape)!);
    }

    /// <summary>True while the frame runs; a finished frame may be set up again.</summary>
    public bool Running => step != Step.Done;

    public string Module => module;

    /// <summary>
    /// Sets the frame up for one request: a GET when <paramref name="form"/> is null, else a POST of its fields;
    /// the reply goes to <paramref name="result"/> (typed) or its text to <paramref name="raw"/>. Once the
    /// frame has ended <paramref name="ended"/> runs, on the main thread, in the same step.
    /// </summary>
    public RequestFrame Set(string module, ApiForm? form, ApiResult? result, Action<string>? raw, Action<RequestFrame>? ended)
    {
        this.module = module;
        this.form = form;
        this.result = result;
        this.raw = raw;
        this.ended = ended;
        shape = result?.Shape;
        // A frame whose task the scene stopped still holds its cancelled request.
        request?.Release();
        request = null;
        result?.Clear();
        step = Step.Send;
        return this;
    }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        while (true)
        {
            switch (step)
            {
                case Step.Send:
                    // Nothing goes out once the client is leaving the world.
                    if (client.LogoutInProgress || client.Http is not { } http) return End(arrived: false);
                    var url = client.Address(module);
                    var reader = result is null ? null : shape is null ? readOnWorker : readShapedOnWorker;
                    request = form is null
                        ? reader is null ? http.Get(url) : http.Get(url, reader)
                        : http.Post(url, form.Content, reader);
                    step = Step.Sent;
                    Current = request;
                    return true;

                case Step.Sent:
                    var sent = request!;
                    if (sent.Succeeded)
                    {
                        client.Succeeded();
                        // An empty body is asked for again at once, without counting.
                        if (sent.Body.Length > 0) return End(arrived: !client.LogoutInProgress);
                        Again();
                    }
                    else if (sent.Failure == HttpFailure.Cancelled)
                    {
                        return End(arrived: false);
                    }
                    else
                    {
                        client.Failed(module, sent);
                        Again();
                        step = Step.Retried;
                        Current = retryWait;
                        return true;
                    }
                    if (AfterAttempt()) return End(arrived: false);
                    break;

                case Step.Retried:
                    if (AfterAttempt()) return End(arrived: false);
                    break;

                default:
                    Current = null;
                    return false;
            }
        }
    }

    // Ten failures in a row leave the world; leaving ends the frame. Else the next attempt goes out.
    bool AfterAttempt()
    {
        if (client.FailuresInARow >= WebApiClient.LogoutAfterFailures) client.Logout();
        if (client.LogoutInProgress) return true;
        step = Step.Send;
        return false;
    }

    // The attempt is over: its request object goes back to the service.
    void Again()
    {
        request?.Release();
        request = null;
    }

    bool End(bool arrived)
    {
        step = Step.Done;
        Current = null;
        var sent = request;
        request = null;
        if (result is not null) result.Read(client, module, arrived ? sent!.Reply as DecodedReply ?? DecodedReply.Undecipherable : null);
        else if (arrived) raw?.Invoke(sent!.Text);
        sent?.Release();
        var then = ended;
        form = null;
        result = null;
        raw = null;
        ended = null;
        then?.Invoke(this);
        return false;
    }

    public void Reset() => throw new NotSupportedException("A request frame is set up again with Set.");
}
